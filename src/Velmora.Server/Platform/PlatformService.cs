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
/// </summary>
internal sealed partial class PlatformService : IDisposable
{
    private const string RouteRefresh = "refresh";
    private const string RouteClaim = "claim";

    private readonly Database _db;
    private readonly ServerOptions _options;
    private readonly RequestSigner _signer;
    private readonly ILogger<PlatformService> _log;
    private readonly PartitionedRateLimiter<long> _accountLimiter;

    public PlatformService(Database db, ServerOptions options, ILogger<PlatformService> log)
    {
        _db = db;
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

    private static readonly ApiAnswer RateLimited =
        ApiAnswer.Message(StatusCodes.Status429TooManyRequests, "too many requests for this account; try again shortly");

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
            return ApiAnswer.Message(StatusCodes.Status401Unauthorized, "bad signature");
        }

        var known = await FindAccountAsync(key, ct).ConfigureAwait(false);
        if (known is null)
        {
            PasswordHasher.Waste(password, _options.PasswordIterations);
            return WrongCredentials;
        }

        if (!TryAcquire(known.Id))
        {
            return RateLimited;
        }

        if (!PasswordHasher.Verify(password, known.PasswordHash))
        {
            LogRejected(known.Id, "wrong password");
            return WrongCredentials;
        }

        var now = Now();
        await using var w = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        var account = (await ReadAccountAsync(w, known.Id, ct).ConfigureAwait(false))!;

        var used = await w.ScalarAsync("SELECT 1 FROM login_salts WHERE account_id = @a AND salt = @s", ct,
            ("@a", account.Id), ("@s", salt)).ConfigureAwait(false);
        if (used is not null)
        {
            LogRejected(account.Id, "sign-in salt reused");
            return ApiAnswer.Message(StatusCodes.Status409Conflict, "this sign-in salt was already used");
        }

        await w.ExecuteAsync("INSERT INTO login_salts (account_id, salt, used_at) VALUES (@a, @s, @t)", ct,
            ("@a", account.Id), ("@s", salt), ("@t", now)).ConfigureAwait(false);
        var replaced = await w.ExecuteAsync(
            "UPDATE sessions SET ended_at = @t, end_reason = 'replaced' WHERE account_id = @a AND ended_at IS NULL", ct,
            ("@t", now), ("@a", account.Id)).ConfigureAwait(false);

        var popups = new List<Popup>();
        if (account.FirstLogin is null)
        {
            popups.Add(new Popup { Title = "Welcome", Message = $"Welcome to Velmora, {account.DisplayName}!", Code = 10 });
        }

        if (AdvanceEnergy(account, now))
        {
            popups.Add(EnergyRefilled(account));
        }

        account.FirstLogin ??= now;
        account.LastLogin = now;
        await SaveAccountAsync(w, account, ct).ConfigureAwait(false);

        var code = Tokens.NewSessionCode();
        var gameSalt = Tokens.NewGameSalt();
        await w.ExecuteAsync(
            "INSERT INTO sessions (code, account_id, game_salt, created_at, strikes) VALUES (@c, @a, @g, @t, 0)", ct,
            ("@c", code), ("@a", account.Id), ("@g", gameSalt), ("@t", now)).ConfigureAwait(false);

        var answer = ApiAnswer.Ok(Response(account, now, popups, gameSalt, code));
        await w.CommitAsync(ct).ConfigureAwait(false);
        LogSignedIn(account.Id, replaced);
        return answer;
    }

    private static readonly ApiAnswer WrongCredentials =
        ApiAnswer.Message(StatusCodes.Status401Unauthorized, "unknown private key or wrong password");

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
                    popups.Add(EnergyRefilled(account));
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
            async (w, account, session, now) =>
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

                await w.ExecuteAsync(
                    "INSERT INTO ledger (account_id, session_code, game_id, score, duration, estimate, granted, ep_before, ep_after, plausible, created_at) " +
                    "VALUES (@a, @c, @g, @s, @d, @e, @n, @b, @f, @p, @t)", ct,
                    ("@a", account.Id), ("@c", session.Code), ("@g", (long)gameId), ("@s", (long)score), ("@d", (long)duration),
                    ("@e", estimate), ("@n", granted), ("@b", epBefore), ("@f", account.CurrentEp), ("@p", plausible ? 1L : 0L),
                    ("@t", now)).ConfigureAwait(false);

                var popups = new List<Popup> { ClaimPopup(score, duration, estimate, granted, plausible, account, now) };
                if (refilled)
                {
                    popups.Add(EnergyRefilled(account));
                }

                LogClaim(account.Id, score, duration, granted, plausible);
                return popups;
            }, ct).ConfigureAwait(false);
    }

    private Popup ClaimPopup(int score, int duration, long estimate, long granted, bool plausible, AccountRow account, long now)
    {
        var amount = TicketRules.ToWire(granted);
        if (!plausible)
        {
            return new Popup
            {
                Title = "No tickets",
                Message = $"No tickets: a score of {score} is not possible in {duration} seconds.",
                Code = 4,
                Amount = 0,
            };
        }

        if (granted < estimate)
        {
            var left = TicketRules.CycleSeconds - TicketRules.ElapsedInCycle(account.EpCycleStart, now);
            return new Popup
            {
                Title = "Tickets",
                Message = $"You earned {granted} of {estimate} tickets: your energy ran out. It refills in {FormatDuration(left)}.",
                Code = 2,
                Amount = amount,
            };
        }

        return granted == 0
            ? new Popup { Title = "Tickets", Message = "This run earned no tickets.", Code = 3, Amount = 0 }
            : new Popup { Title = "Tickets", Message = $"You earned {granted} tickets!", Code = 1, Amount = amount };
    }

    private static Popup EnergyRefilled(AccountRow account) =>
        new() { Title = "Energy", Message = $"Your energy is full again: {account.MaxEp} EP.", Code = 11 };

    internal static string FormatDuration(long seconds)
    {
        long h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        var text = "";
        if (h != 0)
        {
            text += $"{h}h ";
        }

        if (m != 0)
        {
            text += $"{m}m ";
        }

        return text + $"{s}s";
    }

    // ---- the session checks shared by refresh and claim ------------------------------------

    private delegate Task<List<Popup>> SessionWork(WriteScope w, AccountRow account, SessionRow session, long now);

    private async Task<ApiAnswer> InSessionAsync(string code, string privateKey, string salt, string hash, bool signatureOk,
        string route, SessionWork work, CancellationToken ct)
    {
        var accountId = await FindSessionAccountAsync(code, ct).ConfigureAwait(false);
        if (accountId is null)
        {
            // A session this server never issued: the client's only way forward is a new sign-in.
            return ApiAnswer.Message(ApiAnswer.SessionEnded, "unknown session; sign in again");
        }

        if (!TryAcquire(accountId.Value))
        {
            return RateLimited;
        }

        var now = Now();
        await using var w = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        // Lock order everywhere: the account first, then its session.
        var account = (await ReadAccountAsync(w, accountId.Value, ct).ConfigureAwait(false))!;
        var session = (await ReadSessionAsync(w, code, ct).ConfigureAwait(false))!;

        if (session.EndedAt is not null)
        {
            return ApiAnswer.Message(ApiAnswer.SessionEnded, "this session has ended; sign in again");
        }

        if (!signatureOk || !FixedEquals(privateKey, account.PrivateKey))
        {
            return await StrikeAsync(w, session, now, StatusCodes.Status401Unauthorized, "bad signature", ct).ConfigureAwait(false);
        }

        if (!string.Equals(salt, session.GameSalt, StringComparison.Ordinal))
        {
            // The same request again after its answer was lost: same salt, same signature, same route.
            if (session.LastAnswer is not null && route == session.LastRoute
                && string.Equals(salt, session.LastSalt, StringComparison.Ordinal) && FixedEquals(hash, session.LastHash))
            {
                return new ApiAnswer(StatusCodes.Status200OK, session.LastAnswer);
            }

            return await StrikeAsync(w, session, now, StatusCodes.Status409Conflict, "this game salt is not the current one", ct)
                .ConfigureAwait(false);
        }

        var popups = await work(w, account, session, now).ConfigureAwait(false);
        await SaveAccountAsync(w, account, ct).ConfigureAwait(false);

        var next = Tokens.NewGameSalt();
        var answer = ApiAnswer.Ok(Response(account, now, popups, next, session.Code));
        await w.ExecuteAsync(
            "UPDATE sessions SET game_salt = @g, last_salt = @s, last_hash = @h, last_route = @r, last_answer = @j WHERE code = @c", ct,
            ("@g", next), ("@s", salt), ("@h", hash), ("@r", route), ("@j", answer.Json), ("@c", session.Code)).ConfigureAwait(false);
        await w.CommitAsync(ct).ConfigureAwait(false);
        return answer;
    }

    private async Task<ApiAnswer> StrikeAsync(WriteScope w, SessionRow session, long now, int status, string reason, CancellationToken ct)
    {
        var strikes = session.Strikes + 1;
        var ends = strikes >= _options.BadSignatureLimit;
        await w.ExecuteAsync(
            "UPDATE sessions SET strikes = @n, ended_at = @e, end_reason = @r WHERE code = @c", ct,
            ("@n", strikes), ("@e", ends ? now : null), ("@r", ends ? "bad signatures" : null), ("@c", session.Code))
            .ConfigureAwait(false);
        await w.CommitAsync(ct).ConfigureAwait(false);
        LogRejected(session.AccountId, reason);
        return ends
            ? ApiAnswer.Message(ApiAnswer.SessionEnded, "session ended after repeated bad requests; sign in again")
            : ApiAnswer.Message(status, reason);
    }

    private static bool FixedEquals(string a, string? b) =>
        b is not null && CryptographicOperations.FixedTimeEquals(RequestSigner.ToSevenBitAscii(a), RequestSigner.ToSevenBitAscii(b));

    private bool AdvanceEnergy(AccountRow account, long now)
    {
        long start = account.EpCycleStart, ep = account.CurrentEp;
        var refilled = TicketRules.Advance(ref start, ref ep, account.MaxEp, now);
        account.EpCycleStart = start;
        account.CurrentEp = ep;
        return refilled;
    }

    // ---- reads and writes ------------------------------------------------------------------

    private async Task<AccountRow?> FindAccountAsync(string privateKey, CancellationToken ct)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT {AccountRow.Columns} FROM accounts WHERE private_key = @k";
        AddParameter(cmd, "@k", privateKey);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? AccountRow.Read(r) : null;
    }

    private async Task<long?> FindSessionAccountAsync(string code, CancellationToken ct)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT account_id FROM sessions WHERE code = @c";
        AddParameter(cmd, "@c", code);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private async Task<AccountRow?> ReadAccountAsync(WriteScope w, long id, CancellationToken ct)
    {
        await using var cmd = w.Command($"SELECT {AccountRow.Columns} FROM accounts WHERE id = @id{_db.ForUpdate}", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? AccountRow.Read(r) : null;
    }

    private async Task<SessionRow?> ReadSessionAsync(WriteScope w, string code, CancellationToken ct)
    {
        await using var cmd = w.Command($"SELECT {SessionRow.Columns} FROM sessions WHERE code = @c{_db.ForUpdate}", ("@c", code));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? SessionRow.Read(r) : null;
    }

    private static Task SaveAccountAsync(WriteScope w, AccountRow a, CancellationToken ct) =>
        w.ExecuteAsync(
            "UPDATE accounts SET first_login = @fl, last_login = @ll, tickets = @t, total_tickets = @tt, xp = @x, " +
            "current_ep = @ep, ep_cycle_start = @cs WHERE id = @id", ct,
            ("@fl", a.FirstLogin), ("@ll", a.LastLogin), ("@t", a.Tickets), ("@tt", a.TotalTickets), ("@x", a.Xp),
            ("@ep", a.CurrentEp), ("@cs", a.EpCycleStart), ("@id", a.Id));

    private static void AddParameter(System.Data.Common.DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    // ---- accounts --------------------------------------------------------------------------

    public Task<CreatedAccount> CreateAccountAsync(NewAccount spec, CancellationToken ct) =>
        Accounts.CreateAsync(_db, _options, spec, ct);

    // ---- answers ---------------------------------------------------------------------------

    private static MainResponse Response(AccountRow a, long now, List<Popup> popups, string gameSalt, string sessionCode)
    {
        var (rankId, rank) = TicketRules.Rank(a.TotalTickets);
        return new MainResponse
        {
            User = new User
            {
                Address = a.Address,
                PrivateKey = a.PrivateKey,
                Password = null,
                Balance = "0",
                Account = new Account
                {
                    DisplayName = a.DisplayName,
                    GivenName = a.GivenName,
                    IsFounder = a.IsFounder,
                    FirstLogin = Iso(a.FirstLogin),
                    LastLogin = Iso(a.LastLogin),
                    SeenTutorial = false,
                    AccountAge = (int)Math.Max(0, (now - a.CreatedAt) / TicketRules.CycleSeconds),
                    RankId = rankId,
                    Rank = rank,
                },
                Nfts = new Nfts(),
                Player = new Player
                {
                    Tickets = TicketRules.ToWire(a.Tickets),
                    TotalTickets = TicketRules.ToWire(a.TotalTickets),
                    Xp = TicketRules.ToWire(a.Xp),
                    Level = TicketRules.Level(a.Xp),
                    CurrentEP = TicketRules.ToWire(a.CurrentEp),
                    MaxEP = TicketRules.ToWire(a.MaxEp),
                    LastEPUpdate = Iso(a.EpCycleStart),
                    PassiveTicketRate = 0,
                    DailyBoxCount = 0,
                },
                Hangout = new Hangout(),
                Socials = new Socials(),
            },
            RefillTime = TicketRules.ElapsedInCycle(a.EpCycleStart, now),
            Popups = [.. popups],
            GameSalt = gameSalt,
            SessionCode = sessionCode,
        };
    }

    private static string? Iso(long? unixSeconds) => unixSeconds is { } s
        ? DateTimeOffset.FromUnixTimeSeconds(s).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)
        : null;

    // ---- logs: account ids only, never keys, passwords, salts, signatures or session codes --

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} signed in ({Replaced} older session(s) ended)")]
    private partial void LogSignedIn(long accountId, int replaced);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {AccountId} claimed: score {Score}, duration {Duration}s, granted {Granted}, plausible {Plausible}")]
    private partial void LogClaim(long accountId, int score, int duration, long granted, bool plausible);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request for account {AccountId} rejected: {Reason}")]
    private partial void LogRejected(long accountId, string reason);
}
