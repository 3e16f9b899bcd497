using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data.Sqlite;

/// <summary>
/// The account, session and ledger writes on SQLite, each prepared on first use and bound by
/// position; they run inside whatever transaction the connection has open. The session writer keeps
/// one for its connection's life; a sign-in makes one for its write scope.
/// </summary>
internal sealed class SqliteRowWrites(SqliteConnection connection) : IDisposable
{
    private SqliteStatement? _saveAccount, _saveSession, _addLedger, _enterBoard, _addBuild;

    /// <summary>Writes back the account columns a request may change.</summary>
    public void SaveAccount(AccountRow a)
    {
        var s = _saveAccount ??= new SqliteStatement(connection,
            "UPDATE accounts SET first_login = ?1, last_login = ?2, tickets = ?3, total_tickets = ?4, xp = ?5, " +
            "current_ep = ?6, ep_cycle_start = ?7 WHERE id = ?8");
        s.Bind(1, a.FirstLogin);
        s.Bind(2, a.LastLogin);
        s.Bind(3, a.Tickets);
        s.Bind(4, a.TotalTickets);
        s.Bind(5, a.Xp);
        s.Bind(6, a.CurrentEp);
        s.Bind(7, a.EpCycleStart);
        s.Bind(8, a.Id);
        s.Execute();
    }

    /// <summary>Writes back the whole session row but its code, account and start.</summary>
    public void SaveSession(SessionRow row)
    {
        var s = _saveSession ??= new SqliteStatement(connection,
            "UPDATE sessions SET game_salt = ?1, ended_at = ?2, end_reason = ?3, strikes = ?4, last_salt = ?5, last_hash = ?6, " +
            "last_route = ?7, last_answer = ?8 WHERE code = ?9");
        s.Bind(1, row.GameSalt);
        s.Bind(2, row.EndedAt);
        s.Bind(3, row.EndReason);
        s.Bind(4, row.Strikes);
        s.Bind(5, row.LastSalt);
        s.Bind(6, row.LastHash);
        s.Bind(7, row.LastRoute);
        s.BindUtf8(8, row.LastAnswer);
        s.Bind(9, row.Code);
        s.Execute();
    }

    public void AddLedger(LedgerEntry e)
    {
        var s = _addLedger ??= new SqliteStatement(connection,
            "INSERT INTO ledger (account_id, session_code, game_id, score, duration, estimate, granted, ep_before, ep_after, plausible, created_at, " +
            "verified_score, run_check, replay, replay_length, replay_sha256, run_id) " +
            "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16, ?17)");
        s.Bind(1, e.AccountId);
        s.Bind(2, e.SessionCode);
        s.Bind(3, e.GameId);
        s.Bind(4, e.Score);
        s.Bind(5, e.Duration);
        s.Bind(6, e.Estimate);
        s.Bind(7, e.Granted);
        s.Bind(8, e.EpBefore);
        s.Bind(9, e.EpAfter);
        s.Bind(10, e.Plausible ? 1L : 0L);
        s.Bind(11, e.CreatedAt);
        s.Bind(12, e.VerifiedScore);
        s.Bind(13, e.RunCheck);
        s.Bind(14, e.Replay);
        s.Bind(15, e.ReplayLength);
        s.Bind(16, e.ReplaySha256);
        s.Bind(17, e.Board?.RunId);
        s.Execute();
    }

    /// <summary>Enters a run on a board, keeping the better of it and the account's run there (hidden as its account is).</summary>
    public void EnterBoard(Boards.BoardEntry b)
    {
        var s = _enterBoard ??= new SqliteStatement(connection,
            "INSERT INTO board_entries (game_id, build, board, period, account_id, score, duration, claimed_at, run_id, hidden) " +
            "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, EXISTS (SELECT 1 FROM board_hidden WHERE account_id = ?5)) " + Boards.BoardEntry.KeepBetterSql);
        s.Bind(1, b.GameId);
        s.Bind(2, b.Build);
        s.Bind(3, b.Board);
        s.Bind(4, b.Period);
        s.Bind(5, b.AccountId);
        s.Bind(6, b.Score);
        s.Bind(7, b.Duration);
        s.Bind(8, b.ClaimedAtMs);
        s.Bind(9, b.RunId);
        s.Execute();
        if (b.NamesBuild)
        {
            var build = _addBuild ??= new SqliteStatement(connection,
                "INSERT INTO board_builds (game_id, build, first_at) VALUES (?1, ?2, ?3) ON CONFLICT (game_id, build) DO NOTHING");
            build.Bind(1, b.GameId);
            build.Bind(2, b.Build);
            build.Bind(3, b.ClaimedAtMs);
            build.Execute();
        }
    }

    public void Dispose()
    {
        _saveAccount?.Dispose();
        _saveSession?.Dispose();
        _addLedger?.Dispose();
        _enterBoard?.Dispose();
        _addBuild?.Dispose();
    }
}
