using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Platform;

/// <summary>
/// Decides one refresh or claim on its session's rows, which the writer has read and locked; null
/// when no session has the code. It runs on the writer, so it must be quick and must not block: it
/// changes the rows in memory and says what it changed. It can run more than once for the same
/// request (see <see cref="SessionWriter"/>), so it has no effect outside the rows and its outcome.
/// </summary>
internal delegate SessionOutcome SessionDecision(SessionState? state);

/// <summary>What a request decided: its answer, what it changed, and what to log once committed.</summary>
internal sealed class SessionOutcome(ApiAnswer answer)
{
    public ApiAnswer Answer { get; } = answer;
    public bool AccountChanged { get; init; }
    public bool SessionChanged { get; init; }
    public LedgerEntry? Ledger { get; init; }

    /// <summary>Why the request was refused, for the log; null when it was not.</summary>
    public string? Rejected { get; init; }

    public long AccountId { get; init; }
}

/// <summary>A refresh's or claim's own change to its session's rows once the checks passed: its popups and ledger row.</summary>
internal delegate (List<Popup> Popups, LedgerEntry? Ledger) SessionWork(SessionState state, long now);

/// <summary>
/// What every refresh and claim is decided by, on the <see cref="SessionWriter"/> (see
/// <see cref="SessionDecision"/>): the session is open, the request signed with its account's key,
/// and its salt the session's current one; then the route's work, and the session moves to its next
/// salt, keeping the request and its answer for a retry. A request that fails a check counts against
/// its session, which ends after <see cref="ServerOptions.BadSignatureLimit"/> of them; a retry of the
/// last accepted request gets the stored answer.
/// </summary>
internal sealed class SessionChecks(ServerOptions options)
{
    /// <summary>The route name of a ticket claim, the one request an ended session may still take.</summary>
    public const string ClaimRoute = "claim";

    /// <summary>Why a session a newer sign-in ended is over (as the sign-in writes it).</summary>
    public const string Replaced = "replaced";

    /// <summary>A replaced session that has since taken the claim its last salt was kept for.</summary>
    public const string LastClaimTaken = "replaced; last claim taken";

    /// <summary>How long after a newer sign-in ended it a session still takes its last claim.</summary>
    public const long LateClaimWindowSeconds = 24 * 60 * 60;

    /// <summary>The session checks, then the route's work, on the rows the writer read and locked.</summary>
    public SessionOutcome Decide(SessionState? state, string privateKey, string salt, string hash, bool signatureOk, string route,
        SessionWork work, string nextSalt)
    {
        if (state is null)
        {
            return new SessionOutcome(PlatformAnswers.UnknownSession);
        }

        var (account, session) = (state.Account, state.Session);
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        if (session.EndedAt is { } endedAt)
        {
            return AfterEnd(state, endedAt, now, privateKey, salt, hash, signatureOk, route, work, nextSalt);
        }

        if (!signatureOk || !FixedEquals(privateKey, account.PrivateKey))
        {
            return Strike(session, now, PlatformAnswers.BadSignature, "bad signature");
        }

        if (!string.Equals(salt, session.GameSalt, StringComparison.Ordinal))
        {
            // The same request again after its answer was lost: same salt, same signature, same route.
            if (session.LastAnswer is not null && route == session.LastRoute
                && string.Equals(salt, session.LastSalt, StringComparison.Ordinal) && FixedEquals(hash, session.LastHash))
            {
                return new SessionOutcome(new ApiAnswer(StatusCodes.Status200OK, session.LastAnswer));
            }

            return Strike(session, now, ApiAnswer.Message(StatusCodes.Status409Conflict, PlatformAnswers.StaleSaltReason),
                PlatformAnswers.StaleSaltReason);
        }

        return Accept(state, now, salt, hash, route, work, nextSalt);
    }

    /// <summary>
    /// A request on an ended session. A game that was signed in elsewhere (or restarted and signed in
    /// again) before its run's claim was answered still holds that claim, signed with the old
    /// session's last salt: the session takes that one claim, within <see cref="LateClaimWindowSeconds"/>
    /// of its end, and nothing else; a retry of it, or of the last claim taken before the end, gets
    /// the stored answer. Anything else is refused
    /// as ended, with no strike (the session is over already).
    /// </summary>
    private static SessionOutcome AfterEnd(SessionState state, long endedAt, long now, string privateKey, string salt, string hash,
        bool signatureOk, string route, SessionWork work, string nextSalt)
    {
        var (account, session) = (state.Account, state.Session);
        if (route != ClaimRoute || session.EndReason is not (Replaced or LastClaimTaken) || now - endedAt >= LateClaimWindowSeconds
            || !signatureOk || !FixedEquals(privateKey, account.PrivateKey))
        {
            return new SessionOutcome(PlatformAnswers.SessionOver);
        }

        if (session.EndReason == Replaced && string.Equals(salt, session.GameSalt, StringComparison.Ordinal))
        {
            // The salt handed out with this answer is never taken: the session has no claim left.
            session.EndReason = LastClaimTaken;
            return Accept(state, now, salt, hash, route, work, nextSalt);
        }

        // The last request the session took, sent again because its answer was lost before the session ended.
        return session.LastAnswer is not null && route == session.LastRoute
            && string.Equals(salt, session.LastSalt, StringComparison.Ordinal) && FixedEquals(hash, session.LastHash)
            ? new SessionOutcome(new ApiAnswer(StatusCodes.Status200OK, session.LastAnswer))
            : new SessionOutcome(PlatformAnswers.SessionOver);
    }

    /// <summary>
    /// Whether a session that ended <paramref name="endReason"/> at <paramref name="endedAt"/> may still
    /// take a claim signed with its last salt: it was ended by a newer sign-in, less than a day ago,
    /// and has not taken one since.
    /// </summary>
    public static bool MayClaimAfterEnd(string? endReason, long endedAt, long now) =>
        endReason == Replaced && now - endedAt < LateClaimWindowSeconds;

    /// <summary>The route's work on checked rows; the session moves to its next salt and keeps the request and answer for a retry.</summary>
    private static SessionOutcome Accept(SessionState state, long now, string salt, string hash, string route, SessionWork work,
        string nextSalt)
    {
        var (account, session) = (state.Account, state.Session);
        var (popups, ledger) = work(state, now);
        var answer = ApiAnswer.Ok(PlatformAnswers.Response(account, now, popups, nextSalt, session.Code));
        session.GameSalt = nextSalt;
        session.LastSalt = salt;
        session.LastHash = hash;
        session.LastRoute = route;
        session.LastAnswer = answer.Utf8Json;
        return new SessionOutcome(answer) { AccountChanged = true, SessionChanged = true, Ledger = ledger, AccountId = account.Id };
    }

    private SessionOutcome Strike(SessionRow session, long now, ApiAnswer refusal, string reason)
    {
        session.Strikes++;
        var ends = session.Strikes >= options.BadSignatureLimit;
        if (ends)
        {
            session.EndedAt = now;
            session.EndReason = "bad signatures";
        }

        return new SessionOutcome(ends ? PlatformAnswers.SessionStruckOut : refusal)
        {
            SessionChanged = true,
            Rejected = reason,
            AccountId = session.AccountId,
        };
    }

    /// <summary>Compares in time that does not depend on where the strings differ.</summary>
    internal static bool FixedEquals(string a, string? b) =>
        b is not null && CryptographicOperations.FixedTimeEquals(RequestSigner.ToSevenBitAscii(a), RequestSigner.ToSevenBitAscii(b));
}
