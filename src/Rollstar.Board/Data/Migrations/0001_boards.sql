-- The boards: players, level files (the game's own and shared tracks), uploaded runs (the verification queue
-- too), each player's best run per level, and what keeps signed requests and uploads in bounds.
-- {id} is an integer key the database numbers, {blob} a column of bytes: the one SQL of both databases.

CREATE TABLE players (
    id {id},
    player_key TEXT NOT NULL UNIQUE,
    public_key {blob} NOT NULL,
    name TEXT NOT NULL,
    name_key TEXT NOT NULL UNIQUE,
    created_ms BIGINT NOT NULL
);

CREATE TABLE level_files (
    file_id TEXT PRIMARY KEY,
    kind TEXT NOT NULL,
    name TEXT NOT NULL,
    name_key TEXT NOT NULL,
    bytes {blob} NOT NULL,
    total_levels BIGINT NOT NULL,
    author_id BIGINT REFERENCES players (id),
    state TEXT NOT NULL,
    reason TEXT,
    created_ms BIGINT NOT NULL
);

CREATE INDEX level_files_by_name ON level_files (kind, state, name_key);

-- Who first uploaded a run's controls: the same controls from anyone else are that player's run.
CREATE TABLE controls_owners (
    controls_hash TEXT PRIMARY KEY,
    player_id BIGINT NOT NULL REFERENCES players (id)
);

CREATE TABLE runs (
    id {id},
    player_id BIGINT NOT NULL REFERENCES players (id),
    file_id TEXT NOT NULL REFERENCES level_files (file_id),
    level BIGINT NOT NULL,
    rules_version BIGINT NOT NULL,
    replay {blob} NOT NULL,
    replay_hash TEXT NOT NULL,
    controls_hash TEXT NOT NULL,
    author_run BIGINT NOT NULL,
    state TEXT NOT NULL,
    refusal TEXT,
    reason TEXT,
    ticks BIGINT NOT NULL,
    stars BIGINT NOT NULL,
    star_total BIGINT NOT NULL,
    attempts BIGINT NOT NULL,
    claimed_by TEXT,
    claimed_until_ms BIGINT,
    created_ms BIGINT NOT NULL,
    finished_ms BIGINT
);

CREATE UNIQUE INDEX runs_once_per_board ON runs (file_id, level, controls_hash);
CREATE INDEX runs_queue ON runs (state, id);
CREATE INDEX runs_of_file ON runs (file_id, author_run);

-- A player's best run on each board, under each rules version: a board shows the runs of the server's rules.
CREATE TABLE bests (
    file_id TEXT NOT NULL,
    level BIGINT NOT NULL,
    rules_version BIGINT NOT NULL,
    player_id BIGINT NOT NULL REFERENCES players (id),
    run_id BIGINT NOT NULL REFERENCES runs (id),
    ticks BIGINT NOT NULL,
    PRIMARY KEY (file_id, level, rules_version, player_id)
);

CREATE INDEX bests_by_time ON bests (file_id, level, rules_version, ticks, run_id);

-- How many players each board has: counted as their first best comes, so a read does not count them.
CREATE TABLE board_players (
    file_id TEXT NOT NULL,
    level BIGINT NOT NULL,
    rules_version BIGINT NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (file_id, level, rules_version)
);

CREATE TABLE nonces (
    player_key TEXT NOT NULL,
    nonce TEXT NOT NULL,
    expires_ms BIGINT NOT NULL,
    PRIMARY KEY (player_key, nonce)
);

CREATE INDEX nonces_by_expiry ON nonces (expires_ms);

CREATE TABLE rate_counts (
    subject TEXT NOT NULL,
    window_start BIGINT NOT NULL,
    count BIGINT NOT NULL,
    PRIMARY KEY (subject, window_start)
);
