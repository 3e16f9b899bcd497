using System.Security.Cryptography;
using System.Text;
using Tavrel.Platform;

/// <summary>
/// The replays the game keeps: the last run and the best run of each player (an account, or the
/// guest), as .replay files in one folder. Every write goes to a temporary file that then replaces
/// the old one, so a crash mid-write leaves the previous replay whole.
/// </summary>
public sealed class ReplayShelf(string folder)
{
    public const string Guest = "guest";

    /// <summary>The shelf of this process, in the data folder; null until the host sets it (tests, the server).</summary>
    public static ReplayShelf? main;

    public string Folder { get; } = folder;

    /// <summary>
    /// The file name part of a player: "guest", or a digest of the account's address, so that no
    /// value from the server ever becomes a path and no credential is written in a file name.
    /// </summary>
    public static string OwnerOf(string? accountAddress) =>
        string.IsNullOrEmpty(accountAddress)
            ? Guest
            : "p" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountAddress)))[..16];

    public string PathOf(string owner, bool best) => Path.Combine(Folder, $"{(best ? "best" : "last")}-{owner}{ReplayFile.Extension}");

    /// <summary>Keeps a finished run as the owner's last, and as their best when it scores more than the best kept.</summary>
    /// <returns>Whether it became the best.</returns>
    public bool Keep(string owner, byte[] replay, int score)
    {
        Directory.CreateDirectory(Folder);
        WriteAtomically(PathOf(owner, best: false), replay);
        var best = Read(owner, best: true);
        if (best is not null && ReplayFile.ReadHeader<StepInput>(best) is { Ok: true, Header: { } header } && header.Score >= score) return false;
        WriteAtomically(PathOf(owner, best: true), replay);
        return true;
    }

    /// <summary>The kept bytes, or null when there are none or the file cannot be read.</summary>
    public byte[]? Read(string owner, bool best)
    {
        try
        {
            return File.ReadAllBytes(PathOf(owner, best));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Has(string owner, bool best) => File.Exists(PathOf(owner, best));

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
