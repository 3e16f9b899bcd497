-- The rank index carries the account too (after run_id, which is unique, so the order is unchanged):
-- a page, and the walk down to its offset, read the index alone and never the table's rows.
DROP INDEX board_rank;
CREATE INDEX board_rank ON board_entries (game_id, build, board, period, hidden, score DESC, duration, claimed_at, run_id, account_id);
