using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Velmora.Server.Api;
using Velmora.Server.Boards;
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Platform;

/// <summary>
/// The ticket claim's flow: the cheap checks, the replay played once per session within its share,
/// then the grant decided and written on the session writer with the session's other requests.
/// </summary>
internal sealed partial class PlatformService
{
    // ---- ticket claim ----------------------------------------------------------------------

    public async Task<ApiAnswer> ClaimAsync(TicketRequest body, string addressGroup, Task<ApiAnswer?> addressVerdict, CancellationToken ct)
    {
        var (refused, accountId) = await AdmitAsync(body.SessionCode!, addressVerdict, ct).ConfigureAwait(false);
        if (refused is not null)
        {
            return refused;
        }

        int gameId = body.GameId!.Value, score = body.Properties![0], duration = body.GameDuration!.Value;
        var signed = string.Concat(body.PrivateKey, gameId.ToString(CultureInfo.InvariantCulture),
            score.ToString(CultureInfo.InvariantCulture), duration.ToString(CultureInfo.InvariantCulture), body.Salt);
        var signatureOk = _signer.Verify(signed, body.Hash);
        var who = new Claimant(accountId, addressGroup);

        // The replay is played before the claim queues for the writer: it is the slow part, and it
        // decides the score the grant is made for; the writer only writes the grant. An unsigned
        // claim is not worth playing, nor one its session would refuse anyway (ended, another key,
        // a spent salt, or a retry the stored answer serves): the writer answers those unplayed.
        if (!signatureOk)
        {
            return await WriteClaimAsync(body, signatureOk, RunCheck.NotChecked, ct).ConfigureAwait(false);
        }

        if (!_runs.WouldPlay(body.Replay))
        {
            var unplayed = await _runs.CheckAsync(who, gameId, score, duration, body.Salt!, body.Replay, [], ct).ConfigureAwait(false);
            return await WriteClaimAsync(body, signatureOk, unplayed, ct).ConfigureAwait(false);
        }

        // One played claim per session at a time: the same body sent again while it is judged shares
        // its answer; another claim on the session is turned away, before its session is even read.
        // The session is read inside the flight, so a copy that comes once the first is answered
        // finds its salt spent and gets the stored answer unplayed.
        var identity = FlightIdentity(body);
        if (_flights.RunsOther(body.SessionCode!, identity))
        {
            return PlatformAnswers.RunAlreadyChecking;
        }

        var (ran, answer) = await _flights.RunAsync(body.SessionCode!, identity, async token =>
        {
            var run = await WorthPlayingAsync(body, token).ConfigureAwait(false)
                ? await BoundDailyAsync(who, await _runs.CheckAsync(who, gameId, score, duration, body.Salt!, body.Replay,
                    await _daily.AcceptedAsync(duration, token).ConfigureAwait(false), token).ConfigureAwait(false), gameId, token).ConfigureAwait(false)
                : RunCheck.NotPlayed;
            return await WriteClaimAsync(body, signatureOk, run, token).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return ran ? answer! : PlatformAnswers.RunAlreadyChecking;
    }

    /// <summary>
    /// A verified daily run stays verified only when it is its player's own: a path nearly another
    /// account's daily run of the same day is a copy of a downloaded replay, refused (its salt spent,
    /// nothing granted, no board). A run that stays is kept for the claims after it, before its grant
    /// is written, so it is compared against before its replay can be on a board.
    /// </summary>
    private async Task<RunCheck> BoundDailyAsync(Claimant who, RunCheck run, int gameId, CancellationToken ct)
    {
        if (run.Outcome != RunCheckOutcome.Verified || run.Verdict is not { Daily: { } day, Trace: { } trace })
        {
            return run;
        }

        if (await _daily.IsCopyAsync(gameId, day, who.AccountId, trace, ct).ConfigureAwait(false))
        {
            LogDailyCopy(who.AccountId, DailyRuns.DayText(day));
            return new RunCheck(RunCheckOutcome.Refused, null, "the run retraces another player's daily run of the day", null, run.Digest);
        }

        await _daily.KeepAsync(gameId, day, who.AccountId, trace, ct).ConfigureAwait(false);
        return run;
    }

    /// <summary>
    /// Whether the claim's session would take it now: open (or ended by a newer sign-in and still
    /// owed its last claim), the claim's key, and the claim's salt its current one.
    /// </summary>
    private async Task<bool> WorthPlayingAsync(TicketRequest body, CancellationToken ct) =>
        await _store.FindSessionSaltAsync(body.SessionCode!, ct).ConfigureAwait(false) is { } session
        && (session.EndedAt is not { } endedAt || SessionChecks.MayClaimAfterEnd(session.EndReason, endedAt, Now()))
        && SessionChecks.FixedEquals(body.PrivateKey!, session.PrivateKey)
        && string.Equals(body.Salt, session.GameSalt, StringComparison.Ordinal);

    /// <summary>What makes two claims the same request: salt, signature and replay (the signature covers the rest).</summary>
    private static string FlightIdentity(TicketRequest body)
    {
        var replay = SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes((body.Replay ?? "").AsSpan()));
        return string.Concat(body.Salt, " ", body.Hash, " ", Convert.ToHexString(replay));
    }

    /// <summary>Answers a claim whose replay has been judged: the refusals that record nothing, else the grant through the writer.</summary>
    private async Task<ApiAnswer> WriteClaimAsync(TicketRequest body, bool signatureOk, RunCheck run, CancellationToken ct)
    {
        int gameId = body.GameId!.Value, score = body.Properties![0], duration = body.GameDuration!.Value;
        if (run.Outcome == RunCheckOutcome.Busy)
        {
            return PlatformAnswers.RunCheckBusy;
        }

        if (run.Outcome == RunCheckOutcome.TooSlow)
        {
            return PlatformAnswers.RunCheckTooSlow;
        }

        if (run.Outcome == RunCheckOutcome.Cooling)
        {
            return PlatformAnswers.RunCheckCooling(run.RetryAfter);
        }

        // The verifier's failure is the server's: the salt stays unspent, so the game's retry of the
        // same claim is judged again once the verifier works.
        if (run.Outcome == RunCheckOutcome.Failed)
        {
            return PlatformAnswers.RunCheckFailed;
        }

        var outcome = await InSessionAsync(body.SessionCode!, body.PrivateKey!, body.Salt!, body.Hash!, signatureOk, RouteClaim,
            (state, now) => Grant(state, gameId, score, duration, run, now), ct).ConfigureAwait(false);
        // Only now is the grant committed; a retry answered from the stored answer granted nothing.
        if (outcome.Ledger is { } granted)
        {
            LogClaim(granted.AccountId, score, duration, granted.Granted, granted.Plausible);
            if (run.Outcome == RunCheckOutcome.Mismatch)
            {
                LogRunMismatch(granted.AccountId, score, run.Verdict!.Score, duration, run.Verdict.DurationSeconds);
            }
            else if (run.Outcome == RunCheckOutcome.Refused)
            {
                LogRunRefused(granted.AccountId, score, run.Reason);
            }
        }

        return outcome.Answer;
    }

    /// <summary>
    /// Writes the grant of a checked claim into its session's rows: the estimate capped by the energy
    /// left (nothing for an impossible score), the account's totals, and one ledger row.
    /// </summary>
    private (List<Popup> Popups, LedgerEntry? Ledger) Grant(SessionState state, int gameId, int score, int duration, RunCheck run,
        long now)
    {
        var account = state.Account;
        var refilled = AdvanceEnergy(account, now);
        var epBefore = account.CurrentEp;
        var estimate = TicketRules.Estimate(score, _options.Coefficients);
        var plausible = TicketRules.IsPlausible(score, duration, _options.MaxScorePerSecond);
        // A checked claim earns only what its replay proved: its own score when they agree, nothing otherwise.
        var granted = plausible && run.MayGrant ? TicketRules.Granted(estimate, epBefore) : 0;

        account.CurrentEp -= granted;
        account.Tickets += granted;
        account.TotalTickets += granted;
        account.Xp += granted;

        var entry = new LedgerEntry(account.Id, state.Session.Code, gameId, score, duration, estimate, granted,
            epBefore, account.CurrentEp, plausible, now)
        {
            VerifiedScore = run.Verdict?.Score,
            RunCheck = run.Outcome switch
            {
                RunCheckOutcome.NotChecked => null,
                RunCheckOutcome.Verified => "verified",
                _ => run.Reason,
            },
            Replay = run.Replay,
            ReplayLength = run.Digest?.Length,
            ReplaySha256 = run.Digest?.Sha256,
            // Only a run the server played and confirmed is shown to the world.
            Board = run.Outcome == RunCheckOutcome.Verified
                ? new BoardRun(Tokens.NewRunId(), run.Verdict!.Build, _options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds(),
                    run.Verdict.Daily is { } day ? DailyRuns.DayText(day) : null)
                : null,
        };
        var popups = new List<Popup>(2)
        {
            run.MayGrant
                ? PlatformAnswers.Claim(score, duration, estimate, granted, plausible, account, now)
                : PlatformAnswers.RunNotProven(run.Reason),
        };
        if (refilled)
        {
            popups.Add(PlatformAnswers.EnergyRefilled(account));
        }

        return (popups, entry);
    }
}
