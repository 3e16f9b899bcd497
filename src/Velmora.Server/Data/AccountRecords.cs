using System.Data.Common;

namespace Velmora.Server.Data;

internal sealed class AccountRow
{
    /// <summary>
    /// The order is the contract: Read takes id at 0 and ep_cycle_start at 15, so a column added in
    /// the middle shifts every later index.
    /// </summary>
    public const string Columns =
        "id, private_key, address, display_name, given_name, password_hash, is_founder, created_at, first_login, " +
        "last_login, tickets, total_tickets, xp, current_ep, max_ep, ep_cycle_start";

    /// <summary>
    /// Must equal the number of names in Columns. In a row that lists these columns and then
    /// SessionRow.Columns, the session starts at 16, with its code at 16 and end_reason at 25.
    /// </summary>
    public const int ColumnCount = 16;

    public long Id { get; init; }
    public required string PrivateKey { get; init; }
    public required string Address { get; init; }
    public required string DisplayName { get; init; }
    public required string GivenName { get; init; }
    public required string PasswordHash { get; init; }
    public bool IsFounder { get; init; }
    public long CreatedAt { get; init; }
    /// <summary>
    /// Null until set, as InsertAccountAsync leaves it out. SaveAccountAsync writes back just the
    /// properties with a setter; a new mutable one must be added to its UPDATE or the change is
    /// lost.
    /// </summary>
    public long? FirstLogin { get; set; }
    public long? LastLogin { get; set; }
    public long Tickets { get; set; }
    public long TotalTickets { get; set; }
    public long Xp { get; set; }
    public long CurrentEp { get; set; }
    public long MaxEp { get; init; }
    public long EpCycleStart { get; set; }

    public static AccountRow Read(DbDataReader r) => Read(new ReaderColumns(r));

    /// <summary>
    /// The type parameter lets a struct such as ReaderColumns be passed without boxing.
    /// </summary>
    public static AccountRow Read<T>(T r) where T : IColumns => new()
    {
        Id = r.Int64(0),
        PrivateKey = r.String(1),
        Address = r.String(2),
        DisplayName = r.String(3),
        GivenName = r.String(4),
        PasswordHash = r.String(5),
        IsFounder = r.Int64(6) != 0,
        CreatedAt = r.Int64(7),
        FirstLogin = r.IsNull(8) ? null : r.Int64(8),
        LastLogin = r.IsNull(9) ? null : r.Int64(9),
        Tickets = r.Int64(10),
        TotalTickets = r.Int64(11),
        Xp = r.Int64(12),
        CurrentEp = r.Int64(13),
        MaxEp = r.Int64(14),
        EpCycleStart = r.Int64(15),
    };
}

internal sealed class SessionRow
{
    public const string Columns = "code, account_id, game_salt, ended_at, strikes, last_salt, last_hash, last_route, last_answer, end_reason";

    public required string Code { get; init; }
    public long AccountId { get; init; }
    public required string GameSalt { get; set; }
    /// <summary>
    /// Null means the session is open, which is what EndOpenSessionsAsync filters on.
    /// </summary>
    public long? EndedAt { get; set; }
    /// <summary>
    /// SetStrikesAsync stores this together with EndedAt and EndReason, so nulls passed there
    /// overwrite both.
    /// </summary>
    public long Strikes { get; set; }
    /// <summary>
    /// Null until the first accepted request; AdvanceSessionAsync then replaces all four Last
    /// values in one UPDATE.
    /// </summary>
    public string? LastSalt { get; set; }
    public string? LastHash { get; set; }
    public string? LastRoute { get; set; }
    /// <summary>The last answer's JSON in UTF-8, as sent.</summary>
    public byte[]? LastAnswer { get; set; }
    public string? EndReason { get; set; }

    public static SessionRow Read(DbDataReader r, int at = 0) => Read(new ReaderColumns(r), at);

    /// <summary>Reads <see cref="Columns"/> starting at column <paramref name="at"/>.</summary>
    public static SessionRow Read<T>(T r, int at = 0) where T : IColumns => new()
    {
        Code = r.String(at),
        AccountId = r.Int64(at + 1),
        GameSalt = r.String(at + 2),
        EndedAt = r.IsNull(at + 3) ? null : r.Int64(at + 3),
        Strikes = r.Int64(at + 4),
        LastSalt = r.IsNull(at + 5) ? null : r.String(at + 5),
        LastHash = r.IsNull(at + 6) ? null : r.String(at + 6),
        LastRoute = r.IsNull(at + 7) ? null : r.String(at + 7),
        LastAnswer = r.IsNull(at + 8) ? null : r.Utf8(at + 8),
        EndReason = r.IsNull(at + 9) ? null : r.String(at + 9),
    };
}

/// <summary>The current row's columns by position, whoever reads them.</summary>
internal interface IColumns
{
    long Int64(int column);

    string String(int column);

    /// <summary>A text column's UTF-8 bytes.</summary>
    byte[] Utf8(int column);

    /// <summary>
    /// Ask this before reading a nullable column, because the typed getters of DbDataReader throw
    /// on NULL.
    /// </summary>
    bool IsNull(int column);
}

internal readonly struct ReaderColumns(DbDataReader reader) : IColumns
{
    public long Int64(int column) => reader.GetInt64(column);

    public string String(int column) => reader.GetString(column);

    /// <summary>
    /// The reader yields a string, so the text is encoded back to UTF-8 here.
    /// </summary>
    public byte[] Utf8(int column) => System.Text.Encoding.UTF8.GetBytes(reader.GetString(column));

    public bool IsNull(int column) => reader.IsDBNull(column);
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

    /// <summary>The replay's bytes, kept only when it was played (verified or mismatched).</summary>
    public byte[]? Replay { get; init; }

    /// <summary>The length of the replay the claim carried, when it was read; kept for refused ones too.</summary>
    public long? ReplayLength { get; init; }

    /// <summary>The SHA-256 of the replay the claim carried, when it was read; kept for refused ones too.</summary>
    public byte[]? ReplaySha256 { get; init; }

    /// <summary>The run as it enters the boards: set only for a claim whose replay the server played and confirmed.</summary>
    public Boards.BoardRun? Board { get; init; }
}
