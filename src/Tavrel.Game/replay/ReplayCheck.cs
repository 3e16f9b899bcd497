using Tavrel.Platform;

/// <summary>What playing a replay gave, or why it was not played.</summary>
/// <param name="Played">The run as this build plays it; null when the replay was refused.</param>
public sealed record ReplayVerdict(ReplayFault Fault, string Reason, ReplayHeader? Header, RunResult? Played)
{
    public bool Ok => Played is not null;

    /// <summary>A played daily run's path (see <see cref="RunPlayer.Play"/>); null for any other run.</summary>
    public byte[]? Trace { get; init; }

    /// <summary>Whether the file's own score, duration and steps are what the run played to.</summary>
    public bool HeaderAgrees => Played is { } p && Header is { } h && h.Score == p.Score && h.DurationSeconds == p.Duration && h.Steps == p.Steps;

    internal static ReplayVerdict Refused(ReplayFault fault, string reason, ReplayHeader? header = null) => new(fault, reason, header, null);
}

/// <summary>A day's shared seed the server takes a daily run of now.</summary>
public sealed record DailyOffer(DateOnly Date, int Seed);

/// <summary>
/// What an online claim's replay must have been recorded for: its session's game salt (an ordinary
/// run's seed, a daily run's player seed) and the daily seeds the server takes now.
/// </summary>
public sealed record ClaimSession(string GameSalt, IReadOnlyList<DailyOffer> Dailies)
{
    /// <summary>Why a replay with this header was not recorded for this session, or null when it was.</summary>
    public string? Problem(ReplayHeader h)
    {
        ArgumentNullException.ThrowIfNull(h);
        if (h.Daily is not { } daily)
            return h.Seed == RunIdentity.SeedFromGameSalt(GameSalt) ? null : ReplayCheck.OtherSession;
        if (daily.PlayerSeed != RunIdentity.PlayerSeedFromGameSalt(GameSalt))
            return "The daily run was played in another session (its player seed is not this session's).";
        var day = daily.Date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (Dailies.FirstOrDefault(d => d.Date == daily.Date) is not { } offer)
            return $"The daily run of {day} is not taken now: a daily run is claimed on its day, or just after midnight if it began before.";
        return offer.Seed == h.Seed ? null : $"The replay's seed is not the daily run's of {day}.";
    }
}

/// <summary>
/// This game's replays: writing a run's record, reading one back with every refusal this build
/// makes (the container's, then another build, step length or seed), and
/// playing one headless to see what it really scores. The client, the command line and the
/// server's verifier all read through here.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Steps a second of game time, as the header records the step length.</summary>
    public static int StepsPerSecond => (int)MathF.Round(1f / EngineTime.StepLength);

    public static byte[] Write(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var steps = run.Steps as StepInput[] ?? [.. run.Steps];
        var header = new ReplayHeader(RunIdentity.GameVersion, RunIdentity.BuildDigest, run.Seed, StepsPerSecond, steps.Length, run.Score, run.Duration)
        {
            Daily = run.Daily,
        };
        return ReplayFile.Write(header, steps, StepInputCodec.Instance);
    }

    /// <param name="maxSeconds">The longest run accepted, in seconds of game time.</param>
    public static ReplayLimits Limits(int maxBytes, int maxSeconds) => new(maxBytes, (int)Math.Min(int.MaxValue, (long)maxSeconds * StepsPerSecond));

    /// <summary>
    /// Reads a replay made by this build (or by <paramref name="build"/>); anything else is refused
    /// with a reason. Another build's replay is refused on its header, before its body is unpacked.
    /// </summary>
    public static ReplayRead<StepInput> Read(ReadOnlySpan<byte> file, ReplayLimits? limits = null, BuildIdentity? build = null)
    {
        var head = ReplayFile.ReadHeader<StepInput>(file, limits);
        if (!head.Ok) return head;
        if (OtherBuild(head.Header!, build) is { } other) return Refuse(head, other);
        return ReplayFile.Read(file, StepInputCodec.Instance, limits);
    }

    /// <summary>Why this build (or <paramref name="build"/>) cannot play a replay with this header, or null when it can.</summary>
    private static string? OtherBuild(ReplayHeader h, BuildIdentity? build = null)
    {
        build ??= RunIdentity.This;
        if (h.GameVersion != build.GameVersion)
            return $"The replay was recorded with another build ({Printable(h.GameVersion)}; this is {build.GameVersion}).";
        if (!build.Recorded(h))
            return "The replay was recorded with another build: its simulation's code or content is not this build's.";
        if (h.StepsPerSecond != StepsPerSecond)
            return $"The replay steps {h.StepsPerSecond} times a second; this build steps {StepsPerSecond}.";
        return null;
    }

    /// <summary>
    /// The look at a claimed run's replay before it is played: its header only (and the file's
    /// checksum), never its steps. Refuses what could not earn the claim whatever it plays to: a
    /// damaged or foreign file, another seed than the session's, another score or duration than the
    /// claim's, or fewer steps than the claimed duration holds (a run of D seconds has at least D
    /// seconds of running steps; paused steps come on top, so only the limit bounds it from above).
    /// Null when the replay is worth playing.
    /// </summary>
    public static string? Inspect(ReadOnlySpan<byte> file, int expectedSeed, int score, int duration, ReplayLimits? limits = null) =>
        Inspect(file, h => h.Seed == expectedSeed && h.Daily is null ? null : OtherSession, score, duration, limits);

    /// <summary>The same look for a claim of <paramref name="session"/>: its seed, or a daily run's day, seed and player seed.</summary>
    public static string? Inspect(ReadOnlySpan<byte> file, ClaimSession session, int score, int duration, ReplayLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        return Inspect(file, session.Problem, score, duration, limits);
    }

    internal const string OtherSession = "The replay was recorded for another session (its seed is not this session's).";

    private static string? Inspect(ReadOnlySpan<byte> file, Func<ReplayHeader, string?> sessionProblem, int score, int duration, ReplayLimits? limits)
    {
        var head = ReplayFile.ReadHeader<StepInput>(file, limits);
        if (!head.Ok) return head.Message;
        var h = head.Header!;
        if (OtherBuild(h) is { } other) return other;
        if (sessionProblem(h) is { } session) return session;
        if (h.Score != score || h.DurationSeconds != duration)
            return $"The replay says {h.Score} points in {h.DurationSeconds} s; the claim says {score} in {duration} s.";
        if (h.Steps < (long)duration * StepsPerSecond)
            return $"The replay holds {h.Steps} steps, too few for a run of {duration} s.";
        return null;
    }

    /// <summary>
    /// Reads and plays a replay. With <paramref name="expectedSeed"/> (an online claim: the seed its
    /// session's salt gives) a replay of another seed is refused unplayed. A replay that stops before
    /// its run ends, or goes on past it, is refused too: a run is one whole game.
    /// </summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, int? expectedSeed, ReplayLimits? limits = null, CancellationToken cancel = default,
        BuildIdentity? build = null) =>
        Verify(file, expectedSeed is { } seed ? h => h.Seed == seed && h.Daily is null ? null : OtherSession : null, limits, cancel, build);

    /// <summary>Reads and plays a claim's replay of <paramref name="session"/>; one recorded for another session, or a daily run not taken now, is refused unplayed.</summary>
    public static ReplayVerdict VerifyClaim(ReadOnlySpan<byte> file, ClaimSession session, ReplayLimits? limits = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return Verify(file, session.Problem, limits, cancel, null);
    }

    private static ReplayVerdict Verify(ReadOnlySpan<byte> file, Func<ReplayHeader, string?>? sessionProblem, ReplayLimits? limits,
        CancellationToken cancel, BuildIdentity? build)
    {
        var read = Read(file, limits, build);
        if (!read.Ok) return ReplayVerdict.Refused(read.Fault, read.Message, read.Header);
        var h = read.Header!;
        if (sessionProblem?.Invoke(h) is { } problem)
            return ReplayVerdict.Refused(ReplayFault.OtherBuild, problem, h);

        var trace = h.Daily is null ? null : new List<byte>(256);
        var played = RunPlayer.Play(h.Seed, read.Steps!, cancel: cancel, daily: h.Daily, trace: trace);
        if (!played.Ended)
            return ReplayVerdict.Refused(ReplayFault.Corrupt, $"The replay stops after {played.Steps} steps, before its run is over.", h);
        if (played.Steps != h.Steps)
            return ReplayVerdict.Refused(ReplayFault.Corrupt, $"The run is over after {played.Steps} steps; the replay goes on to {h.Steps}.", h);
        return new ReplayVerdict(ReplayFault.None, "", h, played) { Trace = trace?.ToArray() };
    }

    private static ReplayRead<StepInput> Refuse(ReplayRead<StepInput> read, string message) =>
        new(ReplayFault.OtherBuild, message, read.Header, null);

    private static string Printable(string text) =>
        text.Length == 0 ? "an unnamed build" : string.Concat(text.Where(c => !char.IsControl(c)));
}
