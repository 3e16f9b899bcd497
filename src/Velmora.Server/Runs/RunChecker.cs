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
}

/// <summary>The outcome, what the replay gave, and the replay's bytes to keep with the claim.</summary>
internal sealed record RunCheck(RunCheckOutcome Outcome, RunVerdict? Verdict, string Reason, byte[]? Replay)
{
    public static readonly RunCheck NotChecked = new(RunCheckOutcome.NotChecked, null, "", null);

    /// <summary>Whether tickets may be granted (for the claimed score, which the replay then confirmed).</summary>
    public bool MayGrant => Outcome is RunCheckOutcome.NotChecked or RunCheckOutcome.Verified;
}

/// <summary>
/// Decides, before a claim's write scope opens, what its replay proves. Verifications are bounded:
/// at most <see cref="RunOptions.Concurrency"/> run at once, at most <see cref="RunOptions.MaxWaiting"/>
/// claims wait for a slot (for at most <see cref="RunOptions.WaitLimit"/>), and each runs within
/// <see cref="RunOptions.TimeBudget"/> of play (after at most <see cref="RunOptions.StartLimit"/> of
/// getting ready) on the thread pool, never on the request's own path.
/// </summary>
internal sealed partial class RunChecker : IDisposable
{
    private readonly RunOptions _runs;
    private readonly Dictionary<int, IRunVerifier> _verifiers;
    private readonly SemaphoreSlim _slots;
    private readonly ILogger<RunChecker> _log;
    private int _waiting;

    public RunChecker(ServerOptions options, ILogger<RunChecker> log)
    {
        _runs = options.Runs;
        _verifiers = _runs.Verifiers.ToDictionary(v => v.GameId);
        _slots = new SemaphoreSlim(_runs.Concurrency, _runs.Concurrency);
        _log = log;
    }

    public void Dispose() => _slots.Dispose();

    public RunVerifyPolicy Policy => _runs.Verify;

    public async Task<RunCheck> CheckAsync(int gameId, int score, int duration, string gameSalt, string? replayBase64, CancellationToken ct)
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

        if (Interlocked.Increment(ref _waiting) > _runs.MaxWaiting + _runs.Concurrency)
        {
            Interlocked.Decrement(ref _waiting);
            return Busy;
        }

        try
        {
            if (!await _slots.WaitAsync(_runs.WaitLimit, ct).ConfigureAwait(false))
            {
                return Busy;
            }

            try
            {
                return await PlayAsync(verifier, new RunToVerify(gameId, score, duration, gameSalt, replay, _runs.MaxRunSeconds),
                    replay, ct).ConfigureAwait(false);
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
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

        if (!verdict.Played)
        {
            return Refused(verdict.Reason, replay);
        }

        return verdict.Score == run.Score && verdict.DurationSeconds == run.DurationSeconds
            ? new RunCheck(RunCheckOutcome.Verified, verdict, "", replay)
            : new RunCheck(RunCheckOutcome.Mismatch, verdict,
                $"the replay scores {verdict.Score} in {verdict.DurationSeconds} s, the claim says {run.Score} in {run.DurationSeconds} s",
                replay);
    }

    private static readonly RunCheck Busy = new(RunCheckOutcome.Busy, null, "too many runs are being checked", null);

    private static readonly RunCheck Failed = new(RunCheckOutcome.Failed, null, "the replay could not be checked now", null);

    private static RunCheck Refused(string reason, byte[]? replay) => new(RunCheckOutcome.Refused, null, reason, replay);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A game {GameId} replay ran past its {Seconds} s budget")]
    private partial void LogTooSlow(int gameId, double seconds);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier was not ready to play within {Seconds} s")]
    private partial void LogNotReady(int gameId, double seconds);

    [LoggerMessage(Level = LogLevel.Error, Message = "The game {GameId} verifier threw {ExceptionType}: {Message}")]
    private partial void LogVerifierFailed(int gameId, string exceptionType, string message);
}
