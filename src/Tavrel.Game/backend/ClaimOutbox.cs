using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrel.Platform;

namespace Velmora;

/// <summary>A claim kept until the server answers it: whose it is, what it is for, and the signed body as sent.</summary>
public sealed record PendingClaim(string Account, string SessionCode, int Score, int Duration, string Body)
{
    /// <summary>The file name part: a digest of the body, so the same claim asked again is the same file.</summary>
    public string Id => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Body)))[..24];
}

[JsonSerializable(typeof(PendingClaim))]
internal sealed partial class OutboxJson : JsonSerializerContext;

/// <summary>
/// The claims of finished runs that the server has not answered yet, one file each in a folder of
/// the data folder. A claim is written (to a temporary file, flushed to the disk, then renamed)
/// before it is first sent and removed once the server answers it, so a claim outlives its result
/// panel, the scene, the process and a crash. While the scene that asked it lives, that scene's
/// claim flow sends it; after that, <see cref="ClaimOutboxSender"/> does, for the account signed in.
/// </summary>
public sealed class ClaimOutbox(string folder)
{
    private const string Extension = ".claim";

    // The claims a live scene's own flow is sending: the sender leaves them to it.
    private readonly Dictionary<string, Component> _heldBy = new(StringComparer.Ordinal);

    public string Folder { get; } = folder;

    /// <summary>Where a file that cannot be read is moved, never deleted.</summary>
    public string DamagedFolder => Path.Combine(Folder, "damaged");

    private string PathOf(string id) => Path.Combine(Folder, id + Extension);

    /// <summary>
    /// Keeps <paramref name="claim"/> on the disk before it is sent, held by <paramref name="heldBy"/>
    /// (the scene's claim flow) while that lives. False when it could not be written: the claim is
    /// still sent, but would not outlive the scene.
    /// </summary>
    public bool Put(PendingClaim claim, Component? heldBy)
    {
        ArgumentNullException.ThrowIfNull(claim);
        var id = claim.Id;
        if (heldBy is not null) _heldBy[id] = heldBy;
        var path = PathOf(id);
        if (File.Exists(path)) return true;
        try
        {
            Directory.CreateDirectory(Folder);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(JsonSerializer.SerializeToUtf8Bytes(claim, OutboxJson.Default.PendingClaim));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"The run's claim could not be kept for later: {e.Message}");
            return false;
        }
    }

    /// <summary>The server answered the claim: it goes.</summary>
    public void Done(PendingClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        _heldBy.Remove(claim.Id);
        try { File.Delete(PathOf(claim.Id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"An answered claim could not be removed: {e.Message}");
        }
    }

    /// <summary>Whether a live scene's flow is sending the claim itself.</summary>
    public bool IsHeld(PendingClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        if (!_heldBy.TryGetValue(claim.Id, out var owner)) return false;
        if (owner.IsAlive) return true;
        _heldBy.Remove(claim.Id);
        return false;
    }

    /// <summary>The claims still waiting, oldest first; a file that cannot be read is moved to <see cref="DamagedFolder"/>.</summary>
    public IReadOnlyList<PendingClaim> Pending()
    {
        if (!Directory.Exists(Folder)) return [];
        var found = new List<(DateTime At, PendingClaim Claim)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                var claim = JsonSerializer.Deserialize(File.ReadAllBytes(path), OutboxJson.Default.PendingClaim);
                if (claim is { Account.Length: > 0, Body.Length: > 0 } && claim.Id + Extension == Path.GetFileName(path))
                {
                    found.Add((File.GetLastWriteTimeUtc(path), claim));
                    continue;
                }
            }
            catch (JsonException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // read again next time
            }
            MoveAside(path);
        }
        return [.. found.OrderBy(f => f.At).Select(f => f.Claim)];
    }

    private void MoveAside(string path)
    {
        try
        {
            Directory.CreateDirectory(DamagedFolder);
            File.Move(path, Path.Combine(DamagedFolder, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"A damaged claim file could not be moved aside: {e.Message}");
        }
    }
}
