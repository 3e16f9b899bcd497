using Tavrel.Platform;
using Velmora;

/// <summary>
/// Where the runs' replays go: an online run's claim carries its replay, every run played (not
/// watched) is kept on the shelf as the player's last and, when it beats it, best. One set of
/// static hooks for the process, as the recorder's are.
/// </summary>
public static class RunReplays
{
    private static RunRecord? s_encodedRun;
    private static byte[]? s_encoded;

    /// <summary>Set while a replay is being watched: its run is nobody's new last or best, and claims nothing.</summary>
    public static bool Watching { get; set; }

    /// <summary>The seed of a run nobody chose: an online player's from the session's game salt, a guest's at random.</summary>
    public static int SeedOfThisRun() =>
        ApiManager.main is { IsAlive: true, IsLoggedIn: true, gameSalt: { Length: > 0 } salt } && GameMode.main is { IsAlive: true, IsLocalGame: false }
            ? RunIdentity.SeedFromGameSalt(salt)
            : RunIdentity.GuestSeed();

    /// <summary>The replay's bytes; the last run's are made once, however often it is claimed or kept.</summary>
    public static byte[] BytesOf(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!ReferenceEquals(run, s_encodedRun) || s_encoded is null)
        {
            s_encoded = ReplayCheck.Write(run);
            s_encodedRun = run;
        }
        return s_encoded;
    }

    /// <summary>The last run's replay in base64 when it is the run being claimed (same score and duration), else null.</summary>
    public static string? ForClaim(int score, int duration) =>
        !Watching && RunRecorder.Last is { } run && run.Score == score && run.Duration == duration
            ? Convert.ToBase64String(BytesOf(run))
            : null;

    /// <summary>Whether the live game scene's recorder has yet to see its run end: a claim waits for it.</summary>
    public static bool Recording(Engine engine) => engine.FindFirst<RunRecorder>() is { IsAlive: true, IsRecording: true };

    /// <summary>Keeps every run that ends on <paramref name="shelf"/>; call once at start-up.</summary>
    public static void KeepOn(ReplayShelf shelf)
    {
        ReplayShelf.main = shelf;
        RunRecorder.RunEnded -= Keep;
        RunRecorder.RunEnded += Keep;
    }

    /// <summary>Nothing watched; runs are kept again on the shelf the host gave, if any (a restart of the scenes empties the recorder's event).</summary>
    public static void Reset()
    {
        Watching = false;
        RunRecorder.RunEnded -= Keep;
        if (ReplayShelf.main is not null) RunRecorder.RunEnded += Keep;
    }

    /// <summary>The shelf's owner of the run being played now: the signed-in player's account, or the guest.</summary>
    public static string CurrentOwner() =>
        GameMode.main is { IsAlive: true, IsLocalGame: false } && ApiManager.main is { IsAlive: true, IsLoggedIn: true } api
            ? ReplayShelf.OwnerOf(api.currentUser?.address)
            : ReplayShelf.Guest;

    /// <summary>
    /// The current player's kept best when it stands (this build plays it and it scores their best
    /// score; see <see cref="ReplayShelf"/>), else null. A best score below a standing best's was
    /// lost with a damaged scores file: it is raised to the replay's, so the two agree either way.
    /// </summary>
    public static ReplayHeader? KeptBest()
    {
        if (ReplayShelf.main is not { } shelf) return null;
        var key = BestScores.CurrentKey();
        var kept = shelf.Best(CurrentOwner(), BestScores.Get(key));
        if (kept is not null) BestScores.Record(key, kept.Score);
        return kept;
    }

    private static void Keep(RunRecord run)
    {
        if (Watching || ReplayShelf.main is not { } shelf) return;
        try
        {
            // The best score already counts this run (it is kept at game over, before the run's last step is recorded).
            shelf.Keep(CurrentOwner(), BytesOf(run), run.Score, BestScores.Get(BestScores.CurrentKey()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only data folder costs the replay, never the run.
            DebugLog.Error($"The run's replay could not be kept: {e.Message}");
        }
    }
}
