using Velmora.Server.Data;
using Velmora.Server.Hosting;

namespace Velmora.Server.Boards;

/// <summary>One row of a board page: its rank (1 for the best), the player's display name and the run.</summary>
internal sealed record BoardRow(long Rank, string Name, long Score, long Duration, long ClaimedAtMs, string RunId);

/// <summary>An account's place on one board: its rank and best run there.</summary>
internal sealed record BoardStanding(long Rank, long Score, long Duration, long ClaimedAtMs, string RunId);

/// <summary>What a signed board read needs of its session.</summary>
internal sealed record BoardSession(long AccountId, string PrivateKey, string GameSalt, bool Ended);

/// <summary>A build identity that has boards, and when its first entry came.</summary>
internal sealed record BoardBuild(string Build, long FirstAtMs);

/// <summary>
/// The statements that read boards, and the operator's hiding of an account. A page is cut from one
/// range of the <c>board_rank</c> index, which covers it (plus each row's account by id), so its cost does not grow with the
/// ledger; board rows are written by the session writer in the claim's own transaction.
/// </summary>
internal sealed class BoardStore(Database db, TimeProvider clock, TimeSpan keep)
{
    private const string Order = "score DESC, duration, claimed_at, run_id";

    /// <summary>
    /// Pages are cut from blocks of the rank order, each read whole: block k holds the rows from rank
    /// k * BlockRanks + 1, BlockRanks of them and as many more as a page may hold, so any page beginning
    /// in it lies in it, with the row after it that tells whether more follow.
    /// </summary>
    private const int BlockRanks = 500;
    private const int BlockRows = BlockRanks + BoardApi.MaxLimit;
    private const int MaxKeptBlocks = 256;

    // Blocks and build lists as read, each kept for `keep` (Velmora:Boards:PageCacheSeconds) from when
    // its read began: a busy board costs the database about one read per block a second (its top
    // 10,000 is 20 blocks), whatever the readers and whichever pages they ask for; the pages of a block
    // are of one read, so their ranks agree; and every node shows a change within that time. A block
    // being read is shared by everyone asking for it meanwhile, and a block still kept but in the last
    // fifth of its time is read again in the background, so that the readers of a busy block never
    // wait for the database. Claims never wait for any of it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<BlockKey, Kept<List<BoardRow>>> _blocks = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<BlockKey, Lazy<Task<List<BoardRow>>>> _reading = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Kept<List<BoardBuild>>> _builds = new();

    private readonly record struct BlockKey(long GameId, string Build, BoardKind Kind, string Period, int Start);

    private sealed record Kept<T>(T Value, long At);

    public BoardStore(Database db, ServerOptions options)
        : this(db, options.TimeProvider, TimeSpan.FromSeconds(options.Boards.PageCacheSeconds))
    {
    }

    /// <summary>For an operator's command: nothing is kept.</summary>
    public BoardStore(Database db)
        : this(db, TimeProvider.System, TimeSpan.Zero)
    {
    }

    private bool Fresh<T>(Kept<T>? kept) => kept is not null && keep > TimeSpan.Zero && clock.GetUtcNow().UtcTicks - kept.At < keep.Ticks;

    /// <summary>The build identities of a game with boards, the newest (the current one) first.</summary>
    public async Task<List<BoardBuild>> BuildsAsync(long gameId, CancellationToken ct)
    {
        if (_builds.TryGetValue(gameId, out var kept) && Fresh(kept))
        {
            return kept.Value;
        }

        var builds = await ReadBuildsAsync(gameId, ct).ConfigureAwait(false);
        _builds[gameId] = new Kept<List<BoardBuild>>(builds, clock.GetUtcNow().UtcTicks);
        return builds;
    }

    private async Task<List<BoardBuild>> ReadBuildsAsync(long gameId, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT build, first_at FROM board_builds WHERE game_id = @g ORDER BY first_at DESC, build DESC", ("@g", gameId));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var builds = new List<BoardBuild>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            builds.Add(new BoardBuild(r.GetString(0), r.GetInt64(1)));
        }

        return builds;
    }

    /// <summary>The current build identity of a game: the one whose first entry is the newest; null before any entry.</summary>
    public async Task<string?> CurrentBuildAsync(long gameId, CancellationToken ct) =>
        (await BuildsAsync(gameId, ct).ConfigureAwait(false)).FirstOrDefault()?.Build;

    /// <summary>
    /// Up to <paramref name="limit"/> rows from <paramref name="offset"/>, in rank order, hidden accounts
    /// left out; <c>More</c> says whether rows follow.
    /// </summary>
    public async Task<(List<BoardRow> Rows, bool More)> PageAsync(long gameId, string build, BoardKind kind, string period, int offset,
        int limit, CancellationToken ct)
    {
        if (keep <= TimeSpan.Zero || limit > BoardApi.MaxLimit)
        {
            return Cut(await ReadRowsAsync(gameId, build, kind, period, offset, limit + 1, ct).ConfigureAwait(false), 0, limit);
        }

        var start = offset / BlockRanks * BlockRanks;
        var block = await BlockAsync(new BlockKey(gameId, build, kind, period, start), ct).ConfigureAwait(false);
        return Cut(block, offset - start, limit);
    }

    private static (List<BoardRow> Rows, bool More) Cut(List<BoardRow> rows, int from, int limit) =>
        from >= rows.Count ? ([], false) : (rows.GetRange(from, Math.Min(limit, rows.Count - from)), rows.Count > from + limit);

    private async Task<List<BoardRow>> BlockAsync(BlockKey key, CancellationToken ct)
    {
        if (_blocks.TryGetValue(key, out var kept) && clock.GetUtcNow().UtcTicks - kept.At is var age && age < keep.Ticks)
        {
            if (age >= keep.Ticks / 5 * 4)
            {
                _ = Read(key);
            }

            return kept.Value;
        }

        return await Read(key).WaitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The block's read under way, or a new one; when it ends it is kept (unless it failed) and no longer under way.</summary>
    private Task<List<BoardRow>> Read(BlockKey key)
    {
        var mine = new Lazy<Task<List<BoardRow>>>(() => ReadBlockAsync(key));
        var read = _reading.GetOrAdd(key, mine);
        var task = read.Value;
        if (ReferenceEquals(read, mine))
        {
            _ = task.ContinueWith(t =>
            {
                // Observed here, so that a failed read in the background is no unobserved fault; askers waiting get it as thrown.
                _ = t.Exception;
                _reading.TryRemove(new KeyValuePair<BlockKey, Lazy<Task<List<BoardRow>>>>(key, mine));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return task;
    }

    private async Task<List<BoardRow>> ReadBlockAsync(BlockKey key)
    {
        var at = clock.GetUtcNow().UtcTicks;
        // Not an asker's token: others may be waiting for this read.
        var rows = await ReadRowsAsync(key.GameId, key.Build, key.Kind, key.Period, key.Start, BlockRows, CancellationToken.None).ConfigureAwait(false);
        if (_blocks.Count >= MaxKeptBlocks)
        {
            _blocks.Clear();
        }

        var read = new Kept<List<BoardRow>>(rows, at);
        _blocks.AddOrUpdate(key, read, (_, other) => other.At > at ? other : read);
        return rows;
    }

    /// <summary>Up to <paramref name="count"/> rows from <paramref name="offset"/>, ranked, as of one statement.</summary>
    private async Task<List<BoardRow>> ReadRowsAsync(long gameId, string build, BoardKind kind, string period, int offset, int count,
        CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT b.score, b.duration, b.claimed_at, b.run_id, a.display_name FROM " +
            $"(SELECT account_id, score, duration, claimed_at, run_id FROM board_entries WHERE game_id = @g AND build = @b AND board = @k " +
            $"AND period = @p AND hidden = 0 ORDER BY {Order} LIMIT @l OFFSET @o) b " +
            $"JOIN accounts a ON a.id = b.account_id ORDER BY b.{Order.Replace(", ", ", b.", StringComparison.Ordinal)}",
            ("@g", gameId), ("@b", build), ("@k", BoardPeriods.Name(kind)), ("@p", period), ("@l", (long)count), ("@o", (long)offset));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<BoardRow>(Math.Min(count, BlockRows));
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(new BoardRow(offset + rows.Count + 1L, r.GetString(4), r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)));
        }

        return rows;
    }

    /// <summary>The replay of a run that is on a board now (of an account not hidden); null for any other id.</summary>
    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT l.replay FROM ledger l WHERE l.run_id = @r AND l.replay IS NOT NULL " +
            "AND EXISTS (SELECT 1 FROM board_entries b WHERE b.run_id = @r AND b.hidden = 0)", ("@r", runId));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as byte[];
    }

    /// <summary>An account's rank and best run on one board; null when it has no run there (or is hidden).</summary>
    public async Task<BoardStanding?> StandingAsync(long gameId, string build, BoardKind kind, string period, long accountId,
        CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        BoardStanding? own;
        await using (var cmd = Database.Command(connection, null,
            "SELECT score, duration, claimed_at, run_id FROM board_entries WHERE game_id = @g AND build = @b AND board = @k " +
            "AND period = @p AND account_id = @a AND hidden = 0",
            ("@g", gameId), ("@b", build), ("@k", BoardPeriods.Name(kind)), ("@p", period), ("@a", accountId)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await r.ReadAsync(ct).ConfigureAwait(false))
            {
                return null;
            }

            own = new BoardStanding(0, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3));
        }

        // Those ranked above: a range of board_rank, counted.
        await using var above = Database.Command(connection, null,
            "SELECT COUNT(*) FROM board_entries WHERE game_id = @g AND build = @b AND board = @k AND period = @p AND hidden = 0 " +
            "AND (score > @s OR (score = @s AND (duration < @d OR (duration = @d AND (claimed_at < @t OR (claimed_at = @t AND run_id < @r))))))",
            ("@g", gameId), ("@b", build), ("@k", BoardPeriods.Name(kind)), ("@p", period), ("@s", own.Score), ("@d", own.Duration),
            ("@t", own.ClaimedAtMs), ("@r", own.RunId));
        var count = Convert.ToInt64(await above.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        return own with { Rank = count + 1 };
    }

    /// <summary>A session as a signed read checks it; null when no session has the code.</summary>
    public async Task<BoardSession?> SessionAsync(string code, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null,
            "SELECT a.id, a.private_key, s.game_salt, s.ended_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.code = @c",
            ("@c", code));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false)
            ? new BoardSession(r.GetInt64(0), r.GetString(1), r.GetString(2), !r.IsDBNull(3))
            : null;
    }

    /// <summary>Takes an account off the boards, or puts it back; false when no account has the key. Its ledger and tickets are untouched.</summary>
    public async Task<bool> SetHiddenAsync(string privateKey, bool hidden, CancellationToken ct)
    {
        await using var w = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        var flag = hidden ? 1L : 0L;
        await using (var cmd = w.Command($"SELECT id FROM accounts WHERE private_key = @k{db.ForUpdate}", ("@k", privateKey)))
        {
            if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not { } id || id is DBNull)
            {
                return false;
            }

            var accountId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
            await w.ExecuteAsync(hidden
                ? "INSERT INTO board_hidden (account_id, hidden_at) VALUES (@a, @t) ON CONFLICT (account_id) DO NOTHING"
                : "DELETE FROM board_hidden WHERE account_id = @a", ct, ("@a", accountId), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()))
                .ConfigureAwait(false);
            await w.ExecuteAsync("UPDATE board_entries SET hidden = @h WHERE account_id = @a", ct, ("@h", flag), ("@a", accountId))
                .ConfigureAwait(false);
        }

        await w.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }
}
