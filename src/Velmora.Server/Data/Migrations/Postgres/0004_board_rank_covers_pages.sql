-- The rank index carries the account too: a page, and the walk down to its offset, are an index-only
-- scan (the heap is visited only for pages the visibility map does not yet know are all-visible).
DROP INDEX board_rank;
CREATE INDEX board_rank ON board_entries (game_id, build, board, period, hidden, score DESC, duration, claimed_at, run_id) INCLUDE (account_id);
