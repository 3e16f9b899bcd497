using System.Globalization;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Platform;

/// <summary>
/// Sign-in, refresh and ticket claims. Every state change happens inside one write scope, after
/// every check has passed, so a rejected request leaves accounts, sessions and the ledger as they were
/// (the one exception is a session's count of bad signatures, which exists to end the session).
/// The statements live in <see cref="AccountStore"/>, the answers' shapes and texts in <see cref="PlatformAnswers"/>.
/// </summary>
internal sealed partial class PlatformService : IDisposable
{
    private const string RouteRefresh = "refresh";
    private const string RouteClaim = "claim";

    private readonly AccountStore _store;
    private readonly ServerOptions _options;
    private readonly RequestSigner _signer;
    private readonly ILogger<PlatformService> _log;
    private readonly PartitionedRateLimiter<long> _accountLimiter;

    public PlatformService(Database db, ServerOptions options, ILogger<PlatformService> log)
    {
        _store = new AccountStore(db);
        _options = options;
        _log = log;
        _signer = new RequestSigner(options.SigningKey);
        var limits = options.RateLimits;
        _accountLimiter = PartitionedRateLimiter.Create<long, long>(id => RateLimitPartition.GetFixedWindowLimiter(id,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.AccountPermitLimit,
                Window = limits.AccountWindow,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public void Dispose() => _accountLimiter.Dispose();

    private long Now() => _options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();

    private bool TryAcquire(long accountId)
    {
        using var lease = _accountLimiter.AttemptAcquire(accountId);
        return lease.IsAcquired;
    }

    // ---- sign-in ---------------------------------------------------------------------------

    public async Task<ApiAnswer> ConnectAsync(ConnectBody body, CancellationToken ct)
    {
        string key = body.PrivateKey!, password = body.Password!, salt = body.Salt!;
        if (!_signer.Verify(key + password + salt, body.Hash))
        {
            return PlatformAnswers.BadSignature;
        }

        var known = await _store.FindAccountAsync(key, ct).ConfigureAwait(false);
        if (known is null)
        {
            PasswordHasher.Waste(password, _options.PasswordIterations);
            return PlatformAnswers.WrongCredentials;
        }

        if (!TryAcquire(known.Id))
        {
            return PlatformAnswers.RateLimited;
        }

        if (!PasswordHasher.Verify(password, known.PasswordHash))
        {
            LogRejected(known.Id, "wrong password");
            return PlatformAnswers.WrongCredentials;
        }

        var now = Now();
        await using var w = await _store.BeginWriteAsync(ct).ConfigureAwait(false);
        var account = (await _store.LockAccountAsync(w, known.Id, ct).ConfigureAwait(false))!;

        if (!await AccountStore.UseLoginSaltAsync(w, account.Id, salt, now, ct).ConfigureAwait(false))
        {
            LogRejected(account.Id, "sign-in salt reused");
            return PlatformAnswers.SignInSaltReused;
        }

        var replaced = await AccountStore.EndOpenSessionsAsync(w, account.Id, now, ct).ConfigureAwait(false);

        var popups = new List<Popup>();
        if (account.FirstLogin is null)
        {
            popups.Add(PlatformAnswers.Welcome(account));
        }

        if (AdvanceEnergy(account, now))
        {
            popups.Add(PlatformAnswers.EnergyRefilled(account));
        }

        account.FirstLogin ??= now;
        account.LastLogin = now;
        await AccountStore.SaveAccountAsync(w, account, ct).ConfigureAwait(false);

        var code = Tokens.NewSessionCode();
        var gameSalt = Tokens.NewGameSalt();
        await AccountStore.InsertSessionAsync(w, code, account.Id, gameSalt, now, ct).ConfigureAwait(false);

        var answer = ApiAnswer.Ok(PlatformAnswers.Response(account, now, popups, gameSalt, code));
        await w.CommitAsync(ct).ConfigureAwait(false);
        LogSignedIn(account.Id, replaced);
        return answer;
    }

    // ---- refresh ---------------------------------------------------------------------------

    public async Task<ApiAnswer> RefreshAsync(RefreshRequest body, CancellationToken ct)
    {
        var signatureOk = _signer.Verify(body.PrivateKey + body.Salt, body.Hash);
        return await InSessionAsync(body.SessionCode!, body.PrivateKey!, body.Salt!, body.Hash!, signatureOk, RouteRefresh,
            (w, account, session, now) =>
            {
                var popups = new List<Popup>();
                if (AdvanceEnergy(account, now))
                {
                    popups.Add(PlatformAnswers.EnergyRefilled(account));
                }

                return Task.FromResult(popups);
            }, ct).ConfigureAwait(false);
    }

    // ---- ticket claim ----------------------------------------------------------------------

    public async Task<ApiAnswer> ClaimAsync(TicketRequest body, CancellationToken ct)
    {
        int gameId = body.GameId!.Value, score = body.Properties![0], duration = body.GameDuration!.Value;
        var signed = string.Concat(body.PrivateKey, gameId.ToString(CultureInfo.InvariantCulture),
            score.ToString(CultureInfo.InvariantCulture), duration.ToString(CultureInfo.InvariantCulture), body.Salt);
        var signatureOk = _signer.Verify(signed, body.Hash);

        return await InSessionAsync(body.SessionCode!, body.PrivateKey!, body.Salt!, body.Hash!, signatureOk, RouteClaim,
            (w, account, session, now) => GrantAsync(w, account, session, gameId, score, duration, now, ct), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Grants a checked claim inside its session's write scope: the estimate capped by the energy
    /// left (nothing for an impossible score), the account's totals, and one ledger row.
    /// </summary>
    private async Task<List<Popup>> GrantAsync(WriteScope w, AccountRow account, SessionRow session, int gameId, int score,
        int duration, long now, CancellationToken ct)
    {
        var refilled = AdvanceEnergy(account, now);
        var epBefore = account.CurrentEp;
        var estimate = TicketRules.Estimate(score, _options.Coefficients);
        var plausible = TicketRules.IsPlausible(score, duration, _options.MaxScorePerSecond);
        var granted = plausible ? Math.Min(estimate, epBefore) : 0;

        account.CurrentEp -= granted;
        account.Tickets += granted;
        account.TotalTickets += granted;
        account.Xp += granted;

        await AccountStore.InsertLedgerAsync(w, new LedgerEntry(account.Id, session.Code, gameId, score, duration, estimate, granted,
            epBefore, account.CurrentEp, plausible, now), ct).ConfigureAwait(false);

        var popups = new List<Popup> { PlatformAnswers.Claim(score, duration, estimate, granted, plausible, account, now) };
        if (refilled)
        {
            popups.Add(PlatformAnswers.EnergyRefilled(account));
        }

        LogClaim(account.Id, score, duration, granted, plausible);
        return popups;
    }

    // ---- the session checks shared by refresh and claim ------------------------------------

    private delegate Task<List<Popup>> SessionWork(WriteScope w, AccountRow account, SessionRow session, long now);

    private async Task<ApiAnswer> InSessionAsync(string code, string privateKey, string salt, string hash, bool signatureOk,
        string route, SessionWork work, CancellationToken ct)
    {
        var accountId = await _store.FindSessionAccountAsync(code, ct).ConfigureAwait(false);
        if (accountId is null)
        {
            return PlatformAnswers.UnknownSession;
        }

        if (!TryAcquire(accountId.Value))
        {
            return PlatformAnswers.RateLimited;
        }

        var now = Now();
        await using var w = await _store.BeginWriteAsync(ct).ConfigureAwait(false);
        // Lock order everywhere: the account first, then its session.
        var account = (await _store.LockAccountAsync(w, accountId.Value, ct).ConfigureAwait(false))!;
        var session = (await _store.LockSessionAsync(w, code, ct).ConfigureAwait(false))!;

        if (session.EndedAt is not null)
        {
            return PlatformAnswers.SessionOver;
        }

        if (!signatureOk || !FixedEquals(privateKey, account.PrivateKey))
        {
            return await StrikeAsync(w, session, now, PlatformAnswers.BadSignature, "bad signature", ct).ConfigureAwait(false);
        }

        if (!string.Equals(salt, session.GameSalt, StringComparison.Ordinal))
        {
            // The same request again after its answer was lost: same salt, same signature, same route.
            if (session.LastAnswer is not null && route == session.LastRoute
                && string.Equals(salt, session.LastSalt, StringComparison.Ordinal) && FixedEquals(hash, session.LastHash))
            {
                return new ApiAnswer(StatusCodes.Status200OK, session.LastAnswer);
            }

            return await StrikeAsync(w, session, now, ApiAnswer.Message(StatusCodes.Status409Conflict, PlatformAnswers.StaleSaltReason),
                PlatformAnswers.StaleSaltReason, ct).ConfigureAwait(false);
        }

        var popups = await work(w, account, session, now).ConfigureAwait(false);
        await AccountStore.SaveAccountAsync(w, account, ct).ConfigureAwait(false);

        var next = Tokens.NewGameSalt();
        var answer = ApiAnswer.Ok(PlatformAnswers.Response(account, now, popups, next, session.Code));
        await AccountStore.AdvanceSessionAsync(w, session.Code, next, salt, hash, route, answer.Json, ct).ConfigureAwait(false);
        await w.CommitAsync(ct).ConfigureAwait(false);
        return answer;
    }

    private async Task<ApiAnswer> StrikeAsync(WriteScope w, SessionRow session, long now, ApiAnswer refusal, string reason, CancellationToken ct)
    {
        var strikes = session.Strikes + 1;
        var ends = strikes >= _options.BadSignatureLimit;
        await AccountStore.SetStrikesAsync(w, session.Code, strikes, ends ? now : null, ends ? "bad signatures" : null, ct)
            .ConfigureAwait(false);
        await w.CommitAsync(ct).ConfigureAwait(false);
        LogRejected(session.AccountId, reason);
        return ends ? PlatformAnswers.SessionStruckOut : refusal;
    }

    private static bool FixedEquals(string a, string? b) =>
        b is not null && CryptographicOperations.FixedTimeEquals(RequestSigner.ToSevenBitAscii(a), RequestSigner.ToSevenBitAscii(b));

    private static bool AdvanceEnergy(AccountRow account, long now)
    {
        long start = account.EpCycleStart, ep = account.CurrentEp;
        var refilled = TicketRules.Advance(ref start, ref ep, account.MaxEp, now);
        account.EpCycleStart = start;
        account.CurrentEp = ep;
        return refilled;
    }

    // ---- accounts --------------------------------------------------------------------------

    public Task<CreatedAccount> CreateAccountAsync(NewAccount spec, CancellationToken ct) =>
        Accounts.CreateAsync(_store, _options, spec, ct);

    // ---- logs: account ids only, never keys, passwords, salts, signatures or session codes --

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in ({Replaced} older session(s) ended)")]
    private partial void LogSignedIn(long accountId, int replaced);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} claimed: score {Score}, duration {Duration}s, granted {Granted}, plausible {Plausible}")]
    private partial void LogClaim(long accountId, int score, int duration, long granted, bool plausible);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request for account {AccountId} rejected: {Reason}")]
    private partial void LogRejected(long accountId, string reason);
}
