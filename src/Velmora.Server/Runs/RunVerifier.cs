namespace Velmora.Server.Runs;

/// <summary>What the server does with the replay a claim carries (<c>Velmora:Runs:Verify</c>).</summary>
public enum RunVerifyPolicy
{
    /// <summary>Replays are ignored; a claim is judged by its score's plausibility alone.</summary>
    Off,

    /// <summary>A claim with a replay is granted only what the replay earns; one without is judged as with off.</summary>
    Check,

    /// <summary>Only a claim whose replay plays to its score and duration earns tickets.</summary>
    Require,
}

/// <summary>A day's shared seed (UTC): everyone's daily run of that day plays it.</summary>
public sealed record DailySeed(DateOnly Date, int Seed);

/// <summary>A claimed run as the server hands it to its game's verifier.</summary>
/// <param name="GameId">The game the claim names.</param>
/// <param name="Score">The claimed score.</param>
/// <param name="DurationSeconds">The claimed duration, in whole seconds.</param>
/// <param name="GameSalt">The session's game salt the claim is signed with; the game derives the run's seed from it.</param>
/// <param name="Replay">The replay's bytes, at most <see cref="RunOptions.MaxReplayBytes"/>.</param>
/// <param name="MaxRunSeconds">The longest run of game time the verifier may play.</param>
public sealed record RunToVerify(int GameId, int Score, int DurationSeconds, string GameSalt, ReadOnlyMemory<byte> Replay, int MaxRunSeconds)
{
    /// <summary>
    /// The verifier calls this once it is ready and begins to play (after starting a worker, say);
    /// the time budget counts from here. Before it, only <see cref="RunOptions.StartLimit"/> applies.
    /// </summary>
    public Action BeginPlaying { get; init; } = static () => { };

    /// <summary>
    /// The daily seeds a daily run's replay may carry now: today's, and the day before's while its
    /// grace lasts for a run of this length. A daily replay of any other day or seed is refused.
    /// </summary>
    public IReadOnlyList<DailySeed> Dailies { get; init; } = [];
}

/// <summary>What playing a replay gave: the run's real score, duration and length, or why it could not be played.</summary>
public sealed record RunVerdict(bool Played, int Score, int DurationSeconds, int Steps, string Reason)
{
    /// <summary>
    /// The identity of the build the replay was made with and played by, as the game names it (its
    /// replay header's); opaque to the server, which keeps one set of boards per identity. Empty when
    /// the game names none.
    /// </summary>
    public string Build { get; init; } = "";

    /// <summary>For a daily run: the day whose seed it played (one of <see cref="RunToVerify.Dailies"/>); null for any other run.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>
    /// For a daily run: its path, the ship's place across the field (0 to 255, a byte) every half
    /// second of game time. Another account's daily run of the same day along nearly
    /// the same path is a copy, and is refused (see <see cref="Boards.DailyRuns"/>).
    /// </summary>
    public byte[]? Trace { get; init; }

    public static RunVerdict Of(int score, int durationSeconds, int steps) => new(true, score, durationSeconds, steps, "");

    /// <summary>The replay is unusable: damaged, for another build, seed or session, or not a finished run.</summary>
    public static RunVerdict Refused(string reason) => new(false, 0, 0, 0, reason);
}

/// <summary>
/// A game's way of playing a replay headless. The platform knows game code only through this: the
/// process that hosts the server registers one per game id (<see cref="RunOptions.AddVerifier"/>).
/// <see cref="Verify"/> is CPU work run off the request path, several at once; it must be
/// thread-safe and stop soon after its token is cancelled (by throwing
/// <see cref="OperationCanceledException"/>).
/// <para>
/// The contract that decides who pays for a failure: a replay that is bad (damaged, of another
/// build or session, not a finished run) is a <see cref="RunVerdict.Refused"/> verdict, which the
/// player's claim pays for (answered 200, salt spent, nothing granted). Any exception means the
/// verifier could not judge (a worker that crashed or would not start, a fault of its own): the
/// claim is answered 503 with Retry-After, spends nothing and records nothing, and the same claim
/// sent again is judged afresh. So never throw for a bad replay, and never refuse for a fault of
/// your own. <see cref="Verify"/> calls <see cref="RunToVerify.BeginPlaying"/> when it begins to play.
/// </para>
/// </summary>
public interface IRunVerifier
{
    int GameId { get; }

    RunVerdict Verify(RunToVerify run, CancellationToken ct);

    /// <summary>
    /// The cheap look before any play: a refusal when the replay's own header already shows it cannot
    /// earn the claim (damaged, another build or session, another score or duration, too few steps for
    /// the duration), null when it is worth playing. Runs in the server's process on the request's
    /// path, so it must not play, and must cost no more than reading the header and checking the file.
    /// </summary>
    RunVerdict? Inspect(RunToVerify run) => null;
}

/// <summary>The <c>Velmora:Runs</c> settings and the verifiers registered by the hosting process.</summary>
public sealed class RunOptions
{
    private readonly List<IRunVerifier> _verifiers = [];

    public RunVerifyPolicy Verify { get; set; } = RunVerifyPolicy.Off;

    /// <summary>The largest replay accepted, in bytes (before base64).</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>The longest run, in seconds of game time, that a replay may hold.</summary>
    public int MaxRunSeconds { get; set; } = 3600;

    /// <summary>Verifications running at once; 0 means one per processor.</summary>
    public int MaxConcurrent { get; set; }

    /// <summary>Claims that may wait for a free verification; beyond this they are answered 429 at once.</summary>
    public int MaxWaiting { get; set; } = 64;

    /// <summary>How long a claim waits for a free verification before it is answered 429.</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long one verification may play; past it the claim is answered 503 and may be sent again.</summary>
    public TimeSpan TimeBudget { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// How long a verifier may take to get ready before it plays (a worker's cold start); past it the
    /// claim is answered 503 as the verifier's failure. Not part of <see cref="TimeBudget"/>.
    /// </summary>
    public TimeSpan StartLimit { get; set; } = TimeSpan.FromSeconds(30);

    public IReadOnlyList<IRunVerifier> Verifiers => _verifiers;

    /// <summary>Registers the verifier of a game id; a later one for the same id replaces it.</summary>
    public RunOptions AddVerifier(IRunVerifier verifier)
    {
        ArgumentNullException.ThrowIfNull(verifier);
        _verifiers.RemoveAll(v => v.GameId == verifier.GameId);
        _verifiers.Add(verifier);
        return this;
    }

    /// <summary>The claim route's body cap: the other members plus the largest replay in base64.</summary>
    internal int MaxClaimBodyBytes(int maxBodyBytes) =>
        (int)Math.Min(int.MaxValue, maxBodyBytes + 4L * ((MaxReplayBytes + 2L) / 3) + 16);

    internal int Concurrency => MaxConcurrent > 0 ? MaxConcurrent : Environment.ProcessorCount;

    internal string? Problem(int gameId)
    {
        if (MaxReplayBytes <= 0 || MaxRunSeconds <= 0 || MaxConcurrent < 0 || MaxWaiting < 0
            || WaitLimit < TimeSpan.Zero || TimeBudget <= TimeSpan.Zero || StartLimit <= TimeSpan.Zero)
        {
            return "a Velmora:Runs setting is out of range";
        }

        return Verify != RunVerifyPolicy.Off && !_verifiers.Exists(v => v.GameId == gameId)
            ? $"Velmora:Runs:Verify is {Verify.ToString().ToLowerInvariant()} but no run verifier is registered for game {gameId}"
            : null;
    }
}
