using Velmora.Server.Data;

namespace Velmora.Server.Boards;

/// <summary>
/// A verified run as a claim enters it on the boards: its public id, the build that played it, when
/// it was answered, and for a daily run the day (yyyy-mm-dd) whose seed it played.
/// </summary>
internal sealed record BoardRun(string RunId, string Build, long ClaimedAtMs, string? Daily = null);

/// <summary>One account's best run on one board of one period: a row of <c>board_entries</c>.</summary>
internal sealed record BoardEntry(long GameId, string Build, string Board, string Period, long AccountId, long Score, long Duration,
    long ClaimedAtMs, string RunId)
{
    /// <summary>
    /// Whether this run ranks above <paramref name="other"/>: a higher score, then a shorter run, then
    /// the earlier claim (then the run id, so that the order is total).
    /// </summary>
    public bool Beats(BoardEntry other) =>
        Score != other.Score ? Score > other.Score
        : Duration != other.Duration ? Duration < other.Duration
        : ClaimedAtMs != other.ClaimedAtMs ? ClaimedAtMs < other.ClaimedAtMs
        : string.CompareOrdinal(RunId, other.RunId) < 0;

    /// <summary>Whether this row records its build identity's boards: each run enters one such board, all-time or daily.</summary>
    public bool NamesBuild => Board is "all" or "daily";

    /// <summary>
    /// The rows a batch's ledger entries enter: every verified run on its day's, week's and the all-time
    /// board; a daily run on its day's daily board only, since its pattern was public all day and the
    /// other boards rank runs whose pattern nobody saw before they played it. Two runs of one account for the same board (possible in one batch) are reduced to the
    /// better first, since a database statement may touch a row once.
    /// </summary>
    public static List<BoardEntry> Of(IReadOnlyList<LedgerEntry> ledger)
    {
        List<BoardEntry>? entries = null;
        Dictionary<(long, string, string, string, long), int>? rows = null;
        foreach (var e in ledger)
        {
            if (e.Board is not { } run)
            {
                continue;
            }

            entries ??= [];
            rows ??= [];
            var at = DateTimeOffset.FromUnixTimeMilliseconds(run.ClaimedAtMs);
            foreach (var kind in BoardPeriods.Kinds)
            {
                if ((kind == BoardKind.Daily) != (run.Daily is not null))
                {
                    continue;
                }

                var period = kind == BoardKind.Daily ? run.Daily! : BoardPeriods.Of(kind, at);
                var entry = new BoardEntry(e.GameId, run.Build, BoardPeriods.Name(kind), period, e.AccountId, e.Score,
                    e.Duration, run.ClaimedAtMs, run.RunId);
                var key = (entry.GameId, entry.Build, entry.Board, entry.Period, entry.AccountId);
                if (!rows.TryGetValue(key, out var same))
                {
                    rows[key] = entries.Count;
                    entries.Add(entry);
                }
                else if (entry.Beats(entries[same]))
                {
                    entries[same] = entry;
                }
            }
        }

        return entries ?? [];
    }

    /// <summary>The upsert both engines run per row: a new row, or the better run replacing the kept one; never a worse one.</summary>
    public const string KeepBetterSql =
        "ON CONFLICT (game_id, build, board, period, account_id) DO UPDATE SET score = excluded.score, duration = excluded.duration, " +
        "claimed_at = excluded.claimed_at, run_id = excluded.run_id " +
        "WHERE excluded.score > board_entries.score OR (excluded.score = board_entries.score AND excluded.duration < board_entries.duration)";
}
