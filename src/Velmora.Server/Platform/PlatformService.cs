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
/// Sign-in, refresh and ticket claims. Every state change happens inside one transaction, after
/// every check has passed, so a rejected request leaves accounts, sessions and the ledger as they were
/// (the one exception is a session's count of bad signatures, which exists to end the session).
/// Refreshes and claims go through the group-commit <see cref="SessionWriter"/>, decided there by
/// <see cref="SessionChecks"/>; sign-ins write alone.
/// The statements live in <see cref="AccountStore"/>, the answers' shapes and texts in <see cref="PlatformAnswers"/>;
/// the claim's own flow is in PlatformService.Claims.cs.
/// </summary>
internal sealed partial class PlatformService : IDisposable
{
    private const string RouteRefresh = "refresh";
    private const string RouteClaim = SessionChecks.ClaimRoute;

    private readonly AccountStore _store;
    private readonly SessionWriter _writer;
    private readonly ServerOptions _options;
    private readonly RequestSigner _signer;
    private readonly ILogger<PlatformService> _log;
    private readonly RequestLimits _limits;
    private readonly HashingPool _hashing;
    private readonly RunChecker _runs;
    private readonly SessionChecks _checks;
    private readonly DailyRuns _daily;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _sessionAccounts = new(StringComparer.Ordinal);
    private readonly SessionFlights<ApiAnswer> _flights = new();

    public PlatformService(Database db, SessionWriter writer, ServerOptions options, RunChecker runs, RequestLimits limits,
        DailyRuns daily, ILogger<PlatformService> log)
    {
        _daily = daily;
        _store = new AccountStore(db);
        _writer = writer;
        _runs = runs;
        _options = options;
        _limits = limits;
        _log = log;
        _signer = new RequestSigner(options.SigningKey);
        _checks = new SessionChecks(options);
        _hashing = new HashingPool(options.PasswordHashing);
    }

    public void Dispose() => _hashing.Dispose();

    private long Now() => _options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();

    // ---- sign-in ---------------------------------------------------------------------------

    /// <summary>
    /// A sign-in; <paramref name="addressGroup"/> is where it came from, as the address limits count it,
    /// and <paramref name="addressVerdict"/> the address allowance's answer to this request.
    /// </summary>
    public async Task<ApiAnswer> ConnectAsync(ConnectBody body, string addressGroup, Task<ApiAnswer?> addressVerdict, CancellationToken ct)
    {
        if (await addressVerdict.ConfigureAwait(false) is { } addressLimited)
        {
            return addressLimited;
        }

        string key = body.PrivateKey!, password = body.Password!, salt = body.Salt!;
        if (!_signer.Verify(key + password + salt, body.Hash))
        {
            return PlatformAnswers.BadSignature;
        }

        // Failed sign-ins are held back on their own counters, never on the account's allowance, and a
        // known key costs what an unknown one costs: one lookup and one hash in the pool.
        var (attempt, heldBack) = await _limits.BeginSignInAsync(key, addressGroup, ct).ConfigureAwait(false);
        if (heldBack is not null)
        {
            return heldBack;
        }

        AccountRow? known;
        bool? passwordHeld;
        try
        {
            known = await _store.FindAccountAsync(key, ct).ConfigureAwait(false);
            // An address that proved the password before hashes in its own lane, out of a flood's way.
            var before = await _limits.SignedInBeforeAsync(key, addressGroup, ct).ConfigureAwait(false);
            passwordHeld = await _hashing.RunAsync(() => known is null
                ? PasswordHasher.Waste(password, _options.PasswordIterations)
                : PasswordHasher.Verify(password, known.PasswordHash), before, ct).ConfigureAwait(false);
            if (passwordHeld is true && known is not null)
            {
                await _limits.SignedInAsync(key, addressGroup, ct).ConfigureAwait(false);
            }
        }
        catch
        {
            await attempt!.TakeBackQuietlyAsync().ConfigureAwait(false);
            throw;
        }

        if (passwordHeld is false)
        {
            await attempt!.FailedAsync(ct).ConfigureAwait(false);
        }
        else
        {
            await attempt!.TakeBackAsync(ct).ConfigureAwait(false);
        }

        if (passwordHeld is null)
        {
            return PlatformAnswers.HashingBusy;
        }

        if (passwordHeld is false || known is null)
        {
            if (known is not null)
            {
                LogRejected(known.Id, "wrong password");
            }

            return PlatformAnswers.WrongCredentials;
        }

        if (await _limits.AccountAsync(known.Id, ct).ConfigureAwait(false) is { } limited)
        {
            return limited;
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
        await _store.SaveAccountAsync(w, account, ct).ConfigureAwait(false);

        var code = Tokens.NewSessionCode();
        var gameSalt = Tokens.NewGameSalt();
        await AccountStore.InsertSessionAsync(w, code, account.Id, gameSalt, now, ct).ConfigureAwait(false);

        var answer = ApiAnswer.Ok(PlatformAnswers.Response(account, now, popups, gameSalt, code));
        await w.CommitAsync(ct).ConfigureAwait(false);
        LogSignedIn(account.Id, replaced);
        return answer;
    }

    // ---- refresh ---------------------------------------------------------------------------

    public async Task<ApiAnswer> RefreshAsync(RefreshRequest body, Task<ApiAnswer?> addressVerdict, CancellationToken ct)
    {
        if ((await AdmitAsync(body.SessionCode!, addressVerdict, ct).ConfigureAwait(false)).Refusal is { } refused)
        {
            return refused;
        }

        var signatureOk = _signer.Verify(body.PrivateKey + body.Salt, body.Hash);
        return (await InSessionAsync(body.SessionCode!, body.PrivateKey!, body.Salt!, body.Hash!, signatureOk, RouteRefresh,
            (state, now) =>
            {
                var popups = new List<Popup>(1);
                if (AdvanceEnergy(state.Account, now))
                {
                    popups.Add(PlatformAnswers.EnergyRefilled(state.Account));
                }

                return (popups, null);
            }, ct).ConfigureAwait(false)).Answer;
    }

    // ---- the session checks shared by refresh and claim ------------------------------------

    /// <summary>
    /// The address's and the account's allowances, before anything costly (a replay, the writer): the
    /// account's hit is sent while the address's is still out, so on PostgreSQL both travel in one
    /// statement. A session code this server never issued is refused here too.
    /// </summary>
    private async Task<(ApiAnswer? Refusal, long AccountId)> AdmitAsync(string code, Task<ApiAnswer?> addressVerdict, CancellationToken ct)
    {
        // A session belongs to one account for good, so its account can be remembered.
        if (!_sessionAccounts.TryGetValue(code, out var accountId))
        {
            if (await _store.FindSessionAccountAsync(code, ct).ConfigureAwait(false) is not { } found)
            {
                return (await addressVerdict.ConfigureAwait(false) ?? PlatformAnswers.UnknownSession, 0);
            }

            if (_sessionAccounts.Count >= 100_000)
            {
                _sessionAccounts.Clear();
            }

            _sessionAccounts[code] = accountId = found;
        }

        var accountVerdict = _limits.AccountAsync(accountId, ct);
        return (await addressVerdict.ConfigureAwait(false) ?? await accountVerdict.ConfigureAwait(false), accountId);
    }

    /// <summary>Runs a refresh or claim through the group-commit writer; logs once it is committed.</summary>
    private async Task<SessionOutcome> InSessionAsync(string code, string privateKey, string salt, string hash, bool signatureOk,
        string route, SessionWork work, CancellationToken ct)
    {
        // Drawn here rather than on the writer, which every request waits for.
        var nextSalt = Tokens.NewGameSalt();
        var outcome = await _writer.RunAsync(code, state => _checks.Decide(state, privateKey, salt, hash, signatureOk, route, work, nextSalt), ct)
            .ConfigureAwait(false);
        if (outcome.Rejected is { } reason)
        {
            LogRejected(outcome.AccountId, reason);
        }

        return outcome;
    }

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

    public Task<CreatedAccount> CreateAccountAsync(PreparedAccount account, CancellationToken ct) =>
        Accounts.InsertAsync(_store, _options, account, ct);

    // ---- logs: account ids only, never keys, passwords, salts, signatures or session codes --

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in ({Replaced} older session(s) ended)")]
    private partial void LogSignedIn(long accountId, int replaced);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} claimed: score {Score}, duration {Duration}s, granted {Granted}, plausible {Plausible}")]
    private partial void LogClaim(long accountId, int score, int duration, long granted, bool plausible);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Account {AccountId} claimed score {ClaimedScore} in {ClaimedDuration}s; its replay plays to {VerifiedScore} in {VerifiedDuration}s: nothing granted")]
    private partial void LogRunMismatch(long accountId, int claimedScore, int verifiedScore, int claimedDuration, int verifiedDuration);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Account {AccountId} claimed score {ClaimedScore} without a usable replay: {Reason}")]
    private partial void LogRunRefused(long accountId, int claimedScore, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Account {AccountId} claimed a daily run of {Day} that retraces another account's: nothing granted")]
    private partial void LogDailyCopy(long accountId, string day);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request for account {AccountId} rejected: {Reason}")]
    private partial void LogRejected(long accountId, string reason);
}
