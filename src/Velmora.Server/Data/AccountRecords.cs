using System.Data.Common;

namespace Velmora.Server.Data;

internal sealed class AccountRow
{
    public const string Columns =
        "id, private_key, address, display_name, given_name, password_hash, is_founder, created_at, first_login, " +
        "last_login, tickets, total_tickets, xp, current_ep, max_ep, ep_cycle_start";

    public const int ColumnCount = 16;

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
    public const string Columns = "code, account_id, game_salt, ended_at, strikes, last_salt, last_hash, last_route, last_answer, end_reason";

    public required string Code { get; init; }
    public long AccountId { get; init; }
    public required string GameSalt { get; set; }
    public long? EndedAt { get; set; }
    public long Strikes { get; set; }
    public string? LastSalt { get; set; }
    public string? LastHash { get; set; }
    public string? LastRoute { get; set; }
    public string? LastAnswer { get; set; }
    public string? EndReason { get; set; }

    /// <summary>Reads <see cref="Columns"/> starting at column <paramref name="at"/>.</summary>
    public static SessionRow Read(DbDataReader r, int at = 0) => new()
    {
        Code = r.GetString(at),
        AccountId = r.GetInt64(at + 1),
        GameSalt = r.GetString(at + 2),
        EndedAt = r.IsDBNull(at + 3) ? null : r.GetInt64(at + 3),
        Strikes = r.GetInt64(at + 4),
        LastSalt = r.IsDBNull(at + 5) ? null : r.GetString(at + 5),
        LastHash = r.IsDBNull(at + 6) ? null : r.GetString(at + 6),
        LastRoute = r.IsDBNull(at + 7) ? null : r.GetString(at + 7),
        LastAnswer = r.IsDBNull(at + 8) ? null : r.GetString(at + 8),
        EndReason = r.IsDBNull(at + 9) ? null : r.GetString(at + 9),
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
    long CreatedAt)
{
    /// <summary>The score the claim's replay played to, when it was played.</summary>
    public long? VerifiedScore { get; init; }

    /// <summary>How the replay's check came out ("verified", or the reason nothing was granted); null when unchecked.</summary>
    public string? RunCheck { get; init; }

    public byte[]? Replay { get; init; }
}
