-- The schema as the server made it before migrations were numbered.
CREATE TABLE accounts (
    id INTEGER PRIMARY KEY,
    private_key TEXT NOT NULL UNIQUE,
    address TEXT NOT NULL UNIQUE,
    display_name TEXT NOT NULL,
    given_name TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    is_founder BIGINT NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL,
    first_login BIGINT NULL,
    last_login BIGINT NULL,
    tickets BIGINT NOT NULL DEFAULT 0,
    total_tickets BIGINT NOT NULL DEFAULT 0,
    xp BIGINT NOT NULL DEFAULT 0,
    current_ep BIGINT NOT NULL,
    max_ep BIGINT NOT NULL,
    ep_cycle_start BIGINT NOT NULL);

-- verified_score, run_check, replay: what the replay of a checked claim played to, how its check came
-- out, and the replay itself, kept so a disputed grant can be checked again. Null on unchecked claims.
CREATE TABLE ledger (
    id INTEGER PRIMARY KEY,
    account_id BIGINT NOT NULL,
    session_code TEXT NOT NULL,
    game_id BIGINT NOT NULL,
    score BIGINT NOT NULL,
    duration BIGINT NOT NULL,
    estimate BIGINT NOT NULL,
    granted BIGINT NOT NULL,
    ep_before BIGINT NOT NULL,
    ep_after BIGINT NOT NULL,
    plausible BIGINT NOT NULL,
    created_at BIGINT NOT NULL,
    verified_score BIGINT NULL,
    run_check TEXT NULL,
    replay BLOB NULL);

CREATE TABLE login_salts (
    account_id BIGINT NOT NULL,
    salt TEXT NOT NULL,
    used_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, salt));

CREATE TABLE sessions (
    code TEXT NOT NULL PRIMARY KEY,
    account_id BIGINT NOT NULL,
    game_salt TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    ended_at BIGINT NULL,
    end_reason TEXT NULL,
    strikes BIGINT NOT NULL DEFAULT 0,
    last_salt TEXT NULL,
    last_hash TEXT NULL,
    last_route TEXT NULL,
    last_answer TEXT NULL);

CREATE INDEX sessions_account ON sessions (account_id);

CREATE INDEX ledger_account ON ledger (account_id);
