-- replay_length, replay_sha256: the size and SHA-256 of the replay a checked claim carried. A claim
-- refused unplayed keeps only these; the replay's bytes stay only for claims that were played.
ALTER TABLE ledger ADD COLUMN replay_length BIGINT NULL;
ALTER TABLE ledger ADD COLUMN replay_sha256 BLOB NULL;
