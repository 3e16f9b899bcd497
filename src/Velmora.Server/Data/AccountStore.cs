using System.Globalization;

namespace Velmora.Server.Data;

/// <summary>
/// The statements of sign-ins and new accounts, on both engines. No rules live here: callers decide,
/// this class reads and writes. Methods taking a <see cref="WriteScope"/> run inside the caller's
/// transaction; the rest read on a connection of their own. Refreshes and claims write through the
/// session writer (each engine's <c>RowWrites</c>), whose account write a sign-in shares.
/// </summary>
internal sealed class AccountStore(Database db)
{
    public Task<WriteScope> BeginWriteAsync(CancellationToken ct) => db.BeginWriteAsync(ct);

    // ---- reads outside a write scope ------------------------------------------------------------

    public async Task<AccountRow?> FindAccountAsync(string privateKey, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null, $"SELECT {AccountRow.Columns} FROM accounts WHERE private_key = @k",
            ("@k", privateKey));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? AccountRow.Read(r) : null;
    }

    public async Task<long?> FindSessionAccountAsync(string code, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null, "SELECT account_id FROM sessions WHERE code = @c", ("@c", code));
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>What a claim must match before it is worth playing: its session's key, end and current salt. Null for an unknown code.</summary>
    public async Task<SessionSalt?> FindSessionSaltAsync(string code, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT a.private_key, s.ended_at, s.game_salt, s.end_reason FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.code = @c",
            ("@c", code));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false)
            ? new SessionSalt(r.GetString(0), r.IsDBNull(1) ? null : Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), r.GetString(2),
                r.IsDBNull(3) ? null : r.GetString(3))
            : null;
    }

    // ---- accounts ------------------------------------------------------------------------------

    /// <summary>Reads an account and, on engines with row locks, locks it until the scope ends.</summary>
    public async Task<AccountRow?> LockAccountAsync(WriteScope w, long id, CancellationToken ct)
    {
        await using var cmd = w.Command($"SELECT {AccountRow.Columns} FROM accounts WHERE id = @id{db.ForUpdate}", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? AccountRow.Read(r) : null;
    }

    /// <summary>Writes back the columns a request may change, with the statement the session writer uses.</summary>
    public Task SaveAccountAsync(WriteScope w, AccountRow a, CancellationToken ct) => db.SaveAccountAsync(w, a, ct);

    public static async Task<bool> PrivateKeyTakenAsync(WriteScope w, string privateKey, CancellationToken ct) =>
        await w.ScalarAsync("SELECT 1 FROM accounts WHERE private_key = @k", ct, ("@k", privateKey)).ConfigureAwait(false) is not null;

    public static Task InsertAccountAsync(WriteScope w, string privateKey, string address, string displayName, string givenName,
        string passwordHash, bool isFounder, long now, long maxEp, CancellationToken ct) =>
        w.ExecuteAsync(
            "INSERT INTO accounts (private_key, address, display_name, given_name, password_hash, is_founder, created_at, " +
            "current_ep, max_ep, ep_cycle_start) VALUES (@k, @ad, @dn, @gn, @ph, @f, @t, @ep, @ep, @t)", ct,
            ("@k", privateKey), ("@ad", address), ("@dn", displayName), ("@gn", givenName),
            ("@ph", passwordHash), ("@f", isFounder ? 1L : 0L), ("@t", now), ("@ep", maxEp));

    // ---- sign-in salts and sessions ------------------------------------------------------------

    /// <summary>Records a sign-in salt; false when the account has used it before (nothing is written then).</summary>
    public static async Task<bool> UseLoginSaltAsync(WriteScope w, long accountId, string salt, long now, CancellationToken ct)
    {
        var used = await w.ScalarAsync("SELECT 1 FROM login_salts WHERE account_id = @a AND salt = @s", ct,
            ("@a", accountId), ("@s", salt)).ConfigureAwait(false);
        if (used is not null)
        {
            return false;
        }

        await w.ExecuteAsync("INSERT INTO login_salts (account_id, salt, used_at) VALUES (@a, @s, @t)", ct,
            ("@a", accountId), ("@s", salt), ("@t", now)).ConfigureAwait(false);
        return true;
    }

    /// <summary>Ends every open session of the account as replaced; returns how many there were.</summary>
    // 'replaced' is SessionChecks.Replaced: such a session still takes the claim of its last salt for a while.
    public static Task<int> EndOpenSessionsAsync(WriteScope w, long accountId, long now, CancellationToken ct) =>
        w.ExecuteAsync(
            "UPDATE sessions SET ended_at = @t, end_reason = 'replaced' WHERE account_id = @a AND ended_at IS NULL", ct,
            ("@t", now), ("@a", accountId));

    public static Task InsertSessionAsync(WriteScope w, string code, long accountId, string gameSalt, long now, CancellationToken ct) =>
        w.ExecuteAsync(
            "INSERT INTO sessions (code, account_id, game_salt, created_at, strikes) VALUES (@c, @a, @g, @t, 0)", ct,
            ("@c", code), ("@a", accountId), ("@g", gameSalt), ("@t", now));
}

/// <summary>A session's key, end, current game salt and why it ended, as read outside any write scope.</summary>
internal sealed record SessionSalt(string PrivateKey, long? EndedAt, string GameSalt, string? EndReason);
