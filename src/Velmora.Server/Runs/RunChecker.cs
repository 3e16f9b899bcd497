using System.Buffers.Text;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;

namespace Velmora.Server.Runs;

/// <summary>How a claim's replay came out, for the grant to act on.</summary>
internal enum RunCheckOutcome
{
    /// <summary>Not verified (policy off, or check with no replay): the claim is judged as it always was.</summary>
    NotChecked,

    /// <summary>The replay plays to the claimed score and duration.</summary>
    Verified,

    /// <summary>The replay plays, but to another score or duration than the claim's.</summary>
    Mismatch,

    /// <summary>No usable replay where one is needed: nothing is granted.</summary>
    Refused,

    /// <summary>Every verification slot stayed busy: answered 429, nothing is recorded.</summary>
    Busy,

    /// <summary>The verification played past its time budget: answered 503, nothing is recorded.</summary>
    TooSlow,

    /// <summary>
    /// The verifier could not judge the replay (it threw, its worker died or would not start, or it
    /// did not get ready in time): the server's fault, answered 503, nothing is spent or recorded.
    /// </summary>
    Failed,

    /// <summary>The account overran the budget lately and must wait before it is verified again: answered 429, nothing is recorded.</summary>
    Cooling,
}

/// <summary>The length and SHA-256 of a claim's replay: what the ledger keeps of one it did not play.</summary>
internal sealed record ReplayDigest(long Length, byte[] Sha256)
{
    public static ReplayDigest Of(byte[] replay) => new(replay.Length, System.Security.Cryptography.SHA256.HashData(replay));
}

/// <summary>
/// The outcome, what the replay gave, the replay's bytes to keep with the claim (only when it was
/// played: verified or mismatched) and its digest (whenever it was read, refused ones included).
/// </summary>
internal sealed record RunCheck(RunCheckOutcome Outcome, RunVerdict? Verdict, string Reason, byte[]? Replay, ReplayDigest? Digest = null)
{
    /// <summary>For <see cref="RunCheckOutcome.Cooling"/>: how long until the account is verified again.</summary>
    public TimeSpan RetryAfter { get; init; }

    public static readonly RunCheck NotChecked = new(RunCheckOutcome.NotChecked, null, "", null);

    /// <summary>A replay not played because its session would refuse the claim anyway; should it still reach a grant, nothing is granted.</summary>
    public static readonly RunCheck NotPlayed = new(RunCheckOutcome.Refused, null, "the claim's session did not take it", null);

    /// <summary>Whether tickets may be granted (for the claimed score, which the replay then confirmed).</summary>
    public bool MayGrant => Outcome is RunCheckOutcome.NotChecked or RunCheckOutcome.Verified;
}

/// <summary>
/// Decides, before a claim's write scope opens, what its replay proves. The verifier's look at the
/// header comes first, in this process: a replay that could not earn the claim is refused unplayed.
/// Verifications are bounded: at most <see cref="RunOptions.Concurrency"/> run at once, at most
/// <see cref="RunOptions.MaxWaiting"/> claims wait for a slot (for at most <see cref="RunOptions.WaitLimit"/>),
/// each account and address group within its share of both (<see cref="VerificationSlots"/>), and each
/// runs within <see cref="RunOptions.TimeBudget"/> of play (after at most <see cref="RunOptions.StartLimit"/>
/// of getting ready) on the thread pool, never on the request's own path. An account whose replay
/// overran the budget waits before its next one (<see cref="Overruns"/>).
/// </summary>
internal sealed partial class RunChecker
{
    private readonly RunOptions _runs;
    private readonly Dictionary<int, IRunVerifier> _verifiers;
    private readonly VerificationSlots _slots;
    private readonly Overruns _overruns;
    private readonly ILogger<RunChecker> _log;

    public RunChecker(ServerOptions options, ILogger<RunChecker> log)
    {
        _runs = options.Runs;
        _verifiers = _runs.Verifiers.ToDictionary(v => v.GameId);
        _slots = new VerificationSlots(_runs.Concurrency, _runs.MaxWaiting);
        _overruns = new Overruns(_runs.TimeBudget, options.TimeProvider);
        _log = log;
    }

    public RunVerifyPolicy Policy => _runs.Verify;

    /// <summary>Whether a claim carrying <paramref name="replayBase64"/> would have it played (if it passes the cheap checks).</summary>
    public bool WouldPlay(string? replayBase64) => _runs.Verify != RunVerifyPolicy.Off && !string.IsNullOrEmpty(replayBase64);

    /// <summary>Judges a claim's replay; <paramref name="dailies"/> are the daily seeds a daily run's replay may carry now (see <see cref="RunToVerify.Dailies"/>).</summary>
    public async Task<RunCheck> CheckAsync(Claimant who, int gameId, int score, int duration, string gameSalt, string? replayBase64,
        IReadOnlyList<DailySeed> dailies, CancellationToken ct)
    {
        if (_runs.Verify == RunVerifyPolicy.Off)
        {
            return RunCheck.NotChecked;
        }

        if (string.IsNullOrEmpty(replayBase64))
        {
            return _runs.Verify == RunVerifyPolicy.Require
                ? Refused("this server grants tickets only for runs it can replay, and the claim carried no replay", null)
                : RunCheck.NotChecked;
        }

        if (!_verifiers.TryGetValue(gameId, out var verifier))
        {
            return Refused("this server cannot replay runs of this game", null);
        }

        if (replayBase64.Length > Base64.GetMaxEncodedToUtf8Length(_runs.MaxReplayBytes))
        {
            return Refused($"the replay is larger than {_runs.MaxReplayBytes} bytes", null);
        }

        byte[] replay;
        try
        {
            replay = Convert.FromBase64String(replayBase64);
        }
        catch (FormatException)
        {
            return Refused("the replay is not base64", null);
        }

        if (replay.Length > _runs.MaxReplayBytes)
        {
            return Refused($"the replay is larger than {_runs.MaxReplayBytes} bytes", null);
        }

        var run = new RunToVerify(gameId, score, duration, gameSalt, replay, _runs.MaxRunSeconds) { Dailies = dailies };
        if (Inspect(verifier, run) is { } refusal)
        {
            return Refused(refusal.Reason, ReplayDigest.Of(replay));
        }

        if (_overruns.WaitFor(who.AccountId) is var wait && wait > TimeSpan.Zero)
        {
            return new RunCheck(RunCheckOutcome.Cooling, null, "this account's replays ran too long lately", null) { RetryAfter = wait };
        }

        using var slot = await _slots.EnterAsync(who, _runs.WaitLimit, ct).ConfigureAwait(false);
        if (slot is null)
        {
            return Busy;
        }

        var check = await PlayAsync(verifier, run, replay, ct).ConfigureAwait(false);
        if (check.Outcome == RunCheckOutcome.TooSlow)
        {
            _overruns.Record(who.AccountId);
        }

        return check;
    }

    /// <summary>The verifier's look at the header; one that throws is logged and the replay is played to decide.</summary>
    private RunVerdict? Inspect(IRunVerifier verifier, RunToVerify run)
    {
        try
        {
            return verifier.Inspect(run) is { Played: false } refusal ? refusal : null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogInspectFailed(run.GameId, e.GetType().Name, e.Message);
            return null;
        }
    }

    private async Task<RunCheck> PlayAsync(IRunVerifier verifier, RunToVerify run, byte[] replay, CancellationToken ct)
    {
        // Getting ready (a worker's cold start) has a limit of its own; the budget counts from the
        // moment the verifier says it begins to play, so start-up never eats into it.
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(ct);
        int playing = 0;
        budget.CancelAfter(_runs.StartLimit);
        run = run with
        {
            BeginPlaying = () =>
            {
                if (Interlocked.Exchange(ref playing, 1) == 0)
                {
                    budget.CancelAfter(_runs.TimeBudget);
                }
            },
        };
        RunVerdict verdict;
        try
        {
            verdict = await Task.Run(() => verifier.Verify(run, budget.Token), budget.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested && Volatile.Read(ref playing) == 1)
        {
            LogTooSlow(run.GameId, _runs.TimeBudget.TotalSeconds);
            return new RunCheck(RunCheckOutcome.TooSlow, null, "the replay could not be checked in time", null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            LogNotReady(run.GameId, _runs.StartLimit.TotalSeconds);
            return Failed;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A bad replay is a refusal; a throw means the verifier could not judge, which is never the player's fault.
            LogVerifierFailed(run.GameId, e.GetType().Name, e.Message);
            return Failed;
        }

        // Off the writer's path: the writer only copies it into the ledger row.
        var digest = ReplayDigest.Of(replay);
        if (!verdict.Played)
        {
            return Refused(verdict.Reason, digest);
        }

        // A daily verdict names a day the server offered, and brings the path its copies are told by.
        if (verdict.Daily is { } day && (!run.Dailies.Any(d => d.Date == day) || verdict.Trace is null))
        {
            LogBadDaily(run.GameId);
            return Failed;
        }

        return verdict.Score == run.Score && verdict.DurationSeconds == run.DurationSeconds
            ? new RunCheck(RunCheckOutcome.Verified, verdict, "", replay, digest)
            : new RunCheck(RunCheckOutcome.Mismatch, verdict,
                $"the replay scores {verdict.Score} in {verdict.DurationSeconds} s, the claim says {run.Score} in {run.DurationSeconds} s",
                replay, digest);
    }

    private static readonly RunCheck Busy = new(RunCheckOutcome.Busy, null, "too many runs are being checked", null);

    private static readonly RunCheck Failed = new(RunCheckOutcome.Failed, null, "the replay could not be checked now", null);

    // A refused replay's bytes are never kept: storing what was not played would let anyone fill the disk.
    private static RunCheck Refused(string reason, ReplayDigest? digest) => new(RunCheckOutcome.Refused, null, reason, null, digest);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A game {GameId} replay ran past its {Seconds} s budget")]
    private partial void LogTooSlow(int gameId, double seconds);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier's look at a header threw {ExceptionType}: {Message}")]
    private partial void LogInspectFailed(int gameId, string exceptionType, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier was not ready to play within {Seconds} s")]
    private partial void LogNotReady(int gameId, double seconds);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier reported a daily run of a day it was not offered, or without its path")]
    private partial void LogBadDaily(int gameId);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier threw {ExceptionType}: {Message}")]
    private partial void LogVerifierFailed(int gameId, string exceptionType, string message);
}
