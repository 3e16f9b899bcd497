using System.Security.Cryptography;
using System.Text;
using Tavrel.Platform;

/// <summary>
/// The replays the game keeps: the last run and the best run of each player (an account, or the
/// guest), as .replay files in one folder. Every write goes to a temporary file that then replaces
/// the old one, so a crash mid-write leaves the previous replay whole.
/// <para>
/// The player's best score (<see cref="BestScores"/>) is the truth about their best: it is what the
/// menu shows and what every game over was measured against, while a replay file can be lost,
/// damaged or recorded by a build that can no longer play it. So a kept best stands only while
/// this build can play it and it scores the best score; any other is moved aside to
/// <see cref="ArchiveFolder"/> (never deleted), and only a run that reaches the best score takes
/// the slot.
/// </para>
/// </summary>
public sealed class ReplayShelf(string folder)
{
    public const string Guest = "guest";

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

    /// <summary>Where kept bests this build cannot play, or that are not the best score, are moved.</summary>
    public string ArchiveFolder => Path.Combine(Folder, "archive");

    /// <summary>
    /// Keeps a finished run as the owner's last, and as their best when it reaches
    /// <paramref name="bestScore"/> (the owner's best score, this run counted) and scores more than
    /// the best kept.
    /// </summary>
    /// <returns>Whether it became the best.</returns>
    public bool Keep(string owner, byte[] replay, int score, int bestScore)
    {
        Directory.CreateDirectory(Folder);
        WriteAtomically(PathOf(owner, best: false), replay);
        var kept = Best(owner, bestScore);
        // A best that could not be moved aside is never written over.
        if (score < bestScore || kept is not null && kept.Score >= score || kept is null && Has(owner, best: true)) return false;
        WriteAtomically(PathOf(owner, best: true), replay);
        return true;
    }

    /// <summary>
    /// The header of the owner's kept best when this build can play it and it scores at least
    /// <paramref name="bestScore"/>; a kept file that fails either is moved to the archive first.
    /// Null when none stands.
    /// </summary>
    public ReplayHeader? Best(string owner, int bestScore)
    {
        var path = PathOf(owner, best: true);
        var bytes = Read(owner, best: true);
        if (bytes is null) return null;
        var read = ReplayCheck.Read(bytes);
        if (read.Ok && read.Header!.Score >= bestScore) return read.Header;
        Archive(path, read.Ok ? $"it scores {read.Header!.Score}, below the best score {bestScore}" : read.Message);
        return null;
    }

    /// <summary>
    /// What the owner's kept last or best says about its run, with the time it was kept, when this
    /// build can play it; null otherwise. (A best is listed only once <see cref="Best"/> stands it.)
    /// </summary>
    public KeptReplay? Describe(string owner, bool best)
    {
        if (Read(owner, best) is not { } bytes || ReplayCheck.Read(bytes) is not { Ok: true } read) return null;
        DateTime kept;
        try { kept = File.GetLastWriteTimeUtc(PathOf(owner, best)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return new KeptReplay(best, read.Header!.Score, read.Header.DurationSeconds, kept);
    }

    /// <summary>Whether the owner's last run is kept and this build can play it.</summary>
    public bool CanPlayLast(string owner) => Read(owner, best: false) is { } bytes && ReplayCheck.Read(bytes).Ok;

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

    private void Archive(string path, string reason)
    {
        try
        {
            Directory.CreateDirectory(ArchiveFolder);
            var name = Path.GetFileNameWithoutExtension(path);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var target = Path.Combine(ArchiveFolder, $"{name}-{stamp}{ReplayFile.Extension}");
            for (int n = 2; File.Exists(target); n++) target = Path.Combine(ArchiveFolder, $"{name}-{stamp}-{n}{ReplayFile.Extension}");
            File.Move(path, target);
            DebugLog.Warning($"The kept best {Path.GetFileName(path)} was moved to {target}: {reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"The kept best {Path.GetFileName(path)} cannot be moved aside ({e.Message}); {reason}.");
        }
    }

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

/// <summary>One kept replay as the menu lists it: which, its score and seconds, when it was kept.</summary>
public sealed record KeptReplay(bool Best, int Score, int DurationSeconds, DateTime KeptUtc)
{
    /// <summary>"1,234 pts, 0:41, 2 Jan 19:02": the score, the run's length, the local date and time it was kept.</summary>
    public string Line() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Score:N0} pts, {DurationSeconds / 60}:{DurationSeconds % 60:00}, {KeptUtc.ToLocalTime():d MMM HH:mm}");
}
