using System.Globalization;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Wire;

namespace Velmora.Server.Platform;

/// <summary>What the flows answer: the wire record of an account, the popups, and the refusals' texts.</summary>
internal static class PlatformAnswers
{
    // ---- refusals ------------------------------------------------------------------------------

    public const string AccountLimitedMessage = "too many requests for this account; try again shortly";

    // The same words whether the key exists or not.
    public const string SignInsHeldBackMessage = "too many failed sign-ins; try again later";

    /// <summary>
    /// Sent when the hashing pool gave no verdict on the password. The attempt is taken back first,
    /// so it does not count as a failed sign-in.
    /// </summary>
    public static readonly ApiAnswer HashingBusy =
        ApiAnswer.Later(StatusCodes.Status503ServiceUnavailable, "the server is busy with other sign-ins; try again shortly", 2);

    /// <summary>
    /// Shared by sign-in, where it costs nothing further, and by session requests, where each one
    /// also adds a strike to the session.
    /// </summary>
    public static readonly ApiAnswer BadSignature = ApiAnswer.Message(StatusCodes.Status401Unauthorized, "bad signature");

    /// <summary>
    /// One answer for both cases, so a caller cannot learn from it whether a private key exists.
    /// </summary>
    public static readonly ApiAnswer WrongCredentials =
        ApiAnswer.Message(StatusCodes.Status401Unauthorized, "unknown private key or wrong password");

    /// <summary>
    /// Reached only after the password was accepted. The sign-in returns before it ends older
    /// sessions or commits, so those stay open.
    /// </summary>
    public static readonly ApiAnswer SignInSaltReused =
        ApiAnswer.Message(StatusCodes.Status409Conflict, "this sign-in salt was already used");

    // A session this server never issued: the client's only way forward is a new sign-in.
    public static readonly ApiAnswer UnknownSession = ApiAnswer.Message(ApiAnswer.SessionEnded, "unknown session; sign in again");

    /// <summary>
    /// For a session that exists but has its end time set. That is tested before the signature, so
    /// a badly signed request to an ended session gets this too and adds no strike.
    /// </summary>
    public static readonly ApiAnswer SessionOver = ApiAnswer.Message(ApiAnswer.SessionEnded, "this session has ended; sign in again");

    /// <summary>
    /// Replaces the usual refusal on the very strike that reaches the limit; later requests get
    /// SessionOver.
    /// </summary>
    public static readonly ApiAnswer SessionStruckOut =
        ApiAnswer.Message(ApiAnswer.SessionEnded, "session ended after repeated bad requests; sign in again");

    /// <summary>
    /// Kept as text rather than a ready answer because it serves both as the message of the 409 and
    /// as the reason written to the log.
    /// </summary>
    public const string StaleSaltReason = "this game salt is not the current one";

    /// <summary>Every verification slot stayed busy; nothing was played or recorded.</summary>
    public static readonly ApiAnswer RunCheckBusy =
        ApiAnswer.Later(StatusCodes.Status429TooManyRequests, "too many runs are being checked; try again shortly", 2);

    /// <summary>Another claim of the session is being played; nothing was played or recorded for this one.</summary>
    public static readonly ApiAnswer RunAlreadyChecking =
        ApiAnswer.Later(StatusCodes.Status429TooManyRequests, "a run of this session is being checked; try again shortly", 2);

    /// <summary>The account's replays ran past the time budget lately; nothing was played or recorded.</summary>
    public static ApiAnswer RunCheckCooling(TimeSpan wait) =>
        ApiAnswer.Later(StatusCodes.Status429TooManyRequests, "this account's runs took too long to check lately; try again later",
            Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)));

    public static readonly ApiAnswer RunCheckTooSlow =
        ApiAnswer.Later(StatusCodes.Status503ServiceUnavailable, "the run could not be checked in time; try again", 5);

    /// <summary>The verifier failed: the server's fault, so the same claim is worth sending again.</summary>
    public static readonly ApiAnswer RunCheckFailed =
        ApiAnswer.Later(StatusCodes.Status503ServiceUnavailable, "the run could not be checked just now; try again", 5);

    // ---- popups --------------------------------------------------------------------------------

    public static Popup Welcome(AccountRow account) =>
        new() { Title = "Welcome", Message = $"Welcome to Velmora, {account.DisplayName}!", Code = 10 };

    /// <summary>
    /// Names the maximum rather than the current energy, which a claim in the same request may
    /// already have drawn on.
    /// </summary>
    public static Popup EnergyRefilled(AccountRow account) =>
        new() { Title = "Energy", Message = $"Your energy is full again: {account.MaxEp} EP.", Code = 11 };

    /// <summary>A claim whose replay did not prove its score: nothing is granted, and the player is told why.</summary>
    public static Popup RunNotProven(string reason) =>
        new() { Title = "No tickets", Message = $"No tickets: {reason}.", Code = 5, Amount = 0 };

    /// <summary>The claim's popup; its amount is always the tickets granted.</summary>
    public static Popup Claim(int score, int duration, long estimate, long granted, bool plausible, AccountRow account, long now)
    {
        var amount = TicketRules.ToWire(granted);
        // Tested first because an implausible claim is granted 0, which would otherwise pass for
        // exhausted energy below whenever the estimate is above 0.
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

        // The grant is the smaller of estimate and energy left, so falling short means the energy
        // ran out. With an estimate of 50 and 20 energy left, 20 are granted and the text says 20
        // of 50. Claims whose replay proved nothing must go to RunNotProven instead, or they would
        // be told this.
        if (granted < estimate)
        {
            // Relies on the cycle start having been advanced to now beforehand; a stale start
            // would give the wrong remaining time.
            var left = TicketRules.CycleSeconds - TicketRules.ElapsedInCycle(account.EpCycleStart, now);
            return new Popup
            {
                Title = "Tickets",
                Message = $"You earned {granted} of {estimate} tickets: your energy ran out. It refills in {FormatDuration(left)}.",
                Code = 2,
                Amount = amount,
            };
        }

        // Here the grant covers the whole estimate, so zero means the score itself was worth no
        // tickets, not that energy was missing.
        return granted == 0
            ? new Popup { Title = "Tickets", Message = "This run earned no tickets.", Code = 3, Amount = 0 }
            : new Popup { Title = "Tickets", Message = $"You earned {granted} tickets!", Code = 1, Amount = amount };
    }

    /// <summary>
    /// Zero hours and minutes are left out but seconds are always written, so the text is never
    /// empty: 3725 gives "1h 2m 5s", 3600 gives "1h 0s" and 0 gives "0s".
    /// </summary>
    internal static string FormatDuration(long seconds)
    {
        // The operators run left to right: for 3725, the remainder 125 is divided by 60 to give 2
        // minutes.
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

    // ---- the account on the wire ---------------------------------------------------------------

    public static MainResponse Response(AccountRow a, long now, List<Popup> popups, string gameSalt, string sessionCode)
    {
        // Rank follows the running total of tickets, not the Tickets balance. In the record below,
        // the password is left null, and the account age counts whole cycles since creation, held
        // at 0 if the clock reads earlier than that.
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

    // yyyy-MM-ddTHH:mm:ssZ: the sortable form, which formats without parsing a pattern (three in
    // every answer, on the session writer), and the zone.
    private static string? Iso(long? unixSeconds) => unixSeconds is { } s
        ? string.Create(20, DateTimeOffset.FromUnixTimeSeconds(s).UtcDateTime, static (text, time) =>
        {
            time.TryFormat(text, out _, "s", CultureInfo.InvariantCulture);
            text[19] = 'Z';
        })
        : null;
}
