using System.Data.Common;

namespace Velmora.Server.Data;

internal sealed class AccountRow
{
    public const string Columns =
        "id, private_key, address, display_name, given_name, password_hash, is_founder, created_at, first_login, " +
        "last_login, tickets, total_tickets, xp, current_ep, max_ep, ep_cycle_start";

    public long Id { get; init; }
    public required string PrivateKey { get; init; }
    public required string Address { get; init; }
    public required string DisplayName { get; init; }
    public required string GivenName { get; init; }
    public required string PasswordHash { get; init; }
    public bool IsFounder { get; init; }
    public long CreatedAt { get; init; }
    public long? FirstLogin { get; set; }
    public long? LastLogin { get; set; }
    public long Tickets { get; set; }
    public long TotalTickets { get; set; }
    public long Xp { get; set; }
    public long CurrentEp { get; set; }
    public long MaxEp { get; init; }
    public long EpCycleStart { get; set; }

    public static AccountRow Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        PrivateKey = r.GetString(1),
        Address = r.GetString(2),
        DisplayName = r.GetString(3),
        GivenName = r.GetString(4),
        PasswordHash = r.GetString(5),
        IsFounder = r.GetInt64(6) != 0,
        CreatedAt = r.GetInt64(7),
        FirstLogin = r.IsDBNull(8) ? null : r.GetInt64(8),
        LastLogin = r.IsDBNull(9) ? null : r.GetInt64(9),
        Tickets = r.GetInt64(10),
        TotalTickets = r.GetInt64(11),
        Xp = r.GetInt64(12),
        CurrentEp = r.GetInt64(13),
        MaxEp = r.GetInt64(14),
        EpCycleStart = r.GetInt64(15),
    };
}

internal sealed class SessionRow
{
    public const string Columns = "code, account_id, game_salt, ended_at, strikes, last_salt, last_hash, last_route, last_answer";

    public required string Code { get; init; }
    public long AccountId { get; init; }
    public required string GameSalt { get; init; }
    public long? EndedAt { get; init; }
    public long Strikes { get; init; }
    public string? LastSalt { get; init; }
    public string? LastHash { get; init; }
    public string? LastRoute { get; init; }
    public string? LastAnswer { get; init; }

    public static SessionRow Read(DbDataReader r) => new()
    {
        Code = r.GetString(0),
        AccountId = r.GetInt64(1),
        GameSalt = r.GetString(2),
        EndedAt = r.IsDBNull(3) ? null : r.GetInt64(3),
        Strikes = r.GetInt64(4),
        LastSalt = r.IsDBNull(5) ? null : r.GetString(5),
        LastHash = r.IsDBNull(6) ? null : r.GetString(6),
        LastRoute = r.IsDBNull(7) ? null : r.GetString(7),
        LastAnswer = r.IsDBNull(8) ? null : r.GetString(8),
    };
}

/// <summary>One claim as the ledger keeps it: what was asked, what was granted, and the energy around it.</summary>
internal sealed record LedgerEntry(
    long AccountId,
    string SessionCode,
    long GameId,
    long Score,
    long Duration,
    long Estimate,
    long Granted,
    long EpBefore,
    long EpAfter,
    bool Plausible,
    long CreatedAt);
