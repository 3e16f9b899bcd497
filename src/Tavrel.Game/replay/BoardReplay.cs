using System.Globalization;
using Velmora;

/// <summary>What a replay played to when it was played out of the game's process, or why it was refused.</summary>
public sealed record PlayedOut(bool Played, int Score, int Duration, string Reason)
{
    public static PlayedOut Refused(string reason) => new(false, 0, 0, reason);
}

/// <summary>
/// Plays a replay's bytes headless, away from the live scenes (the game keeps process-wide state, so
/// the host plays it in a worker process), and says what it played to. It may block; it is called
/// off the frame thread and should give up when <paramref name="cancel"/> fires.
/// </summary>
public delegate PlayedOut ReplayPlayer(byte[] replay, CancellationToken cancel);

/// <summary>
/// The checks a run downloaded from a board passes before it is watched: its header first (a replay
/// this build cannot play, or one that names another score than its row, is refused unplayed), then
/// what it really plays to, which must be the row's score and time. A board lists runs its server
/// played, but a server is not this build: the player is shown only what this build would show.
/// </summary>
public static class BoardReplay
{
    /// <summary>The largest replay downloaded: the largest a server takes with a claim.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The longest run played to check one, in seconds of game time: the longest a server plays.</summary>
    public const int MaxRunSeconds = 3600;

    /// <summary>Why this build will not play the downloaded bytes for a row of this score and time, or null when they are worth playing.</summary>
    public static string? Look(byte[] replay, long score, long duration)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var read = ReplayCheck.Read(replay, ReplayCheck.Limits(MaxBytes, MaxRunSeconds));
        if (!read.Ok) return read.Message;
        var h = read.Header!;
        return h.Score != score || h.DurationSeconds != duration ? Mismatch("says", h.Score, h.DurationSeconds, score, duration) : null;
    }

    /// <summary>Why a run that played as <paramref name="played"/> is not the row's, or null when it plays to the row's score and time.</summary>
    public static string? Judge(PlayedOut played, long score, long duration)
    {
        ArgumentNullException.ThrowIfNull(played);
        if (!played.Played) return "This run cannot be watched: " + played.Reason;
        return played.Score != score || played.Duration != duration ? Mismatch("plays to", played.Score, played.Duration, score, duration) : null;
    }

    private static string Mismatch(string verb, long runScore, long runSeconds, long score, long duration) =>
        string.Create(CultureInfo.InvariantCulture,
            $"This run does not play to its board score: its replay {verb} {runScore:N0} pts in {TopRunsText.Time(runSeconds)}, the board says {score:N0} in {TopRunsText.Time(duration)}.");
}
