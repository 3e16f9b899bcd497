-- Boards. run_id: the public id of a verified run that entered the boards (null for every other
-- claim); its replay is the ledger row's.
ALTER TABLE ledger ADD COLUMN run_id TEXT NULL;
CREATE UNIQUE INDEX ledger_run ON ledger (run_id);

-- The accounts an operator took off the boards (accounts hide KEY), and since when.
CREATE TABLE board_hidden (
    account_id BIGINT NOT NULL PRIMARY KEY,
    hidden_at BIGINT NOT NULL);

-- Each account's best verified run per game, build identity, board (day, week, all) and period
-- (2027-01-02, 2027-W53, all), written in the claim's own transaction. hidden says whether the
-- account is in board_hidden, so that a page is one range of board_rank and never a scan of the ledger.
CREATE TABLE board_entries (
    game_id BIGINT NOT NULL,
    build TEXT NOT NULL,
    board TEXT NOT NULL,
    period TEXT NOT NULL,
    account_id BIGINT NOT NULL,
    score BIGINT NOT NULL,
    duration BIGINT NOT NULL,
    claimed_at BIGINT NOT NULL,
    run_id TEXT NOT NULL,
    hidden BIGINT NOT NULL DEFAULT 0,
    PRIMARY KEY (game_id, build, board, period, account_id));

CREATE INDEX board_rank ON board_entries (game_id, build, board, period, hidden, score DESC, duration, claimed_at, run_id);
CREATE INDEX board_run ON board_entries (run_id);
CREATE INDEX board_account ON board_entries (account_id);

-- The build identities that have boards, and when each had its first entry: the newest is the current one.
CREATE TABLE board_builds (
    game_id BIGINT NOT NULL,
    build TEXT NOT NULL,
    first_at BIGINT NOT NULL,
    PRIMARY KEY (game_id, build));
