-- Secrets the server makes for itself when no setting gives one, made once by the first node that
-- needs it and read by every node: 'daily' keys the daily run's seeds (an HMAC of the day).
CREATE TABLE server_secrets (
    name TEXT NOT NULL PRIMARY KEY,
    secret TEXT NOT NULL);

-- The path of every verified daily run (the ship's place every half second of game time, as the
-- game's verifier reports it), so that another account's claim of a copy of it is refused.
CREATE TABLE daily_traces (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    game_id BIGINT NOT NULL,
    day TEXT NOT NULL,
    account_id BIGINT NOT NULL,
    trace BLOB NOT NULL,
    at BIGINT NOT NULL);

-- Short stretches of each path, hashed: a claim's own find the paths worth comparing with it in one
-- range of daily_mark, never a scan of the day's traces.
CREATE TABLE daily_marks (
    game_id BIGINT NOT NULL,
    day TEXT NOT NULL,
    mark BIGINT NOT NULL,
    trace_id BIGINT NOT NULL,
    PRIMARY KEY (game_id, day, mark, trace_id));
