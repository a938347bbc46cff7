using Dapper;

namespace Sightrix.Server.Storage;

/// <summary>
/// The schema, as an ordered list of steps. At start-up every step the database has not had yet is applied,
/// each in its own transaction, and recorded in schema_migrations; processes starting together take turns
/// (PostgreSQL advisory lock, SQLite's write lock). Steps are never edited once shipped, only added.
/// </summary>
public static class Migrations
{
    private const long LOCK_KEY = 0x5167_7472_6978;

    /// <summary>{id}, {blob}, {real}, {bigint} and {c} (byte-order collation) are filled per dialect.</summary>
    public static readonly string[] Steps =
    {
        """
        CREATE TABLE players (
            id {id},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            token_hash TEXT NOT NULL UNIQUE,
            created_at {bigint} NOT NULL
        );
        CREATE TABLE runs (
            id {id},
            token_hash TEXT NOT NULL UNIQUE,
            player_id {bigint} NOT NULL REFERENCES players(id),
            task_key TEXT NOT NULL,
            task_name TEXT NOT NULL,
            custom_values TEXT NULL,
            settings TEXT NULL,
            build_id TEXT NOT NULL,
            seed {bigint} NOT NULL,
            issued_at {bigint} NOT NULL,
            expires_at {bigint} NOT NULL,
            used_at {bigint} NULL
        );
        CREATE TABLE submissions (
            id {id},
            run_id {bigint} NOT NULL UNIQUE REFERENCES runs(id),
            player_id {bigint} NOT NULL REFERENCES players(id),
            task_key TEXT NOT NULL,
            replay {blob} NOT NULL,
            replay_size INTEGER NOT NULL,
            submitted_at {bigint} NOT NULL,
            status TEXT NOT NULL,
            lease_owner TEXT NULL,
            lease_until {bigint} NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            reason TEXT NULL,
            verified_at {bigint} NULL,
            score {real} NULL,
            accuracy {real} NULL,
            kill_time {real} NULL,
            hit_count {real} NULL,
            analysis TEXT NULL
        );
        CREATE INDEX submissions_queue ON submissions (status, id);
        CREATE INDEX submissions_board ON submissions (task_key, status, score);
        CREATE INDEX submissions_player ON submissions (player_id, verified_at);
        """,
        // Each player's best per board and period, kept up to date with every verdict, so a board is read in
        // the order it is shown; how many players each score bucket holds, so a place is a sum of a few bucket
        // sizes and a count inside one bucket instead of a re-ranking of every run.
        """
        CREATE TABLE board_bests (
            task_key TEXT NOT NULL,
            period TEXT NOT NULL,
            player_id {bigint} NOT NULL REFERENCES players(id),
            submission_id {bigint} NOT NULL REFERENCES submissions(id),
            score {real} NOT NULL,
            verified_at {bigint} NOT NULL,
            bucket {bigint} NOT NULL,
            PRIMARY KEY (task_key, period, player_id)
        );
        CREATE INDEX board_bests_rank ON board_bests (task_key, period, score DESC, verified_at, submission_id);
        CREATE INDEX board_bests_bucket ON board_bests (task_key, period, bucket, score, verified_at, submission_id);
        CREATE TABLE board_buckets (
            task_key TEXT NOT NULL,
            period TEXT NOT NULL,
            bucket {bigint} NOT NULL,
            players {bigint} NOT NULL,
            PRIMARY KEY (task_key, period, bucket)
        );
        CREATE INDEX board_bests_player ON board_bests (player_id, period);
        CREATE TABLE board_counts (
            task_key TEXT NOT NULL,
            period TEXT NOT NULL,
            task_name TEXT NOT NULL,
            custom INTEGER NOT NULL,
            players {bigint} NOT NULL,
            PRIMARY KEY (task_key, period)
        );
        CREATE INDEX board_counts_popular ON board_counts (period, custom, players);
        CREATE TABLE board_periods (period TEXT PRIMARY KEY, built_at {bigint} NOT NULL);
        DROP INDEX submissions_board;
        CREATE INDEX submissions_standing ON submissions (player_id, task_key, status);
        CREATE INDEX runs_task ON runs (task_key);
        CREATE INDEX players_name_prefix ON players (name_key{c});
        """,
        // Verdict codes, runs held for review (with the analysis detail the review page shows), late runs,
        // retries after a timeout, players' turns in the queue, banned players and the moderators' log.
        """
        ALTER TABLE submissions ADD COLUMN code TEXT NULL;
        ALTER TABLE submissions ADD COLUMN detail TEXT NULL;
        ALTER TABLE submissions ADD COLUMN late INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE submissions ADD COLUMN not_before {bigint} NULL;
        ALTER TABLE submissions ADD COLUMN turn INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN banned_at {bigint} NULL;
        CREATE INDEX submissions_waiting ON submissions (player_id, status);
        CREATE INDEX submissions_turns ON submissions (status, turn, id);
        CREATE TABLE moderation_log (
            id {id},
            at {bigint} NOT NULL,
            moderator TEXT NOT NULL,
            action TEXT NOT NULL,
            submission_id {bigint} NULL,
            player_id {bigint} NULL,
            note TEXT NULL
        );
        """,
        // The daily challenge: each day's drill and seed as first named, the rotation's secret, the day a run was issued
        // for, and the fingerprint that tells a copy of another player's run of the same day.
        """
        CREATE TABLE daily_challenges (
            day TEXT PRIMARY KEY,
            task_key TEXT NOT NULL,
            task_name TEXT NOT NULL,
            custom_values TEXT NULL,
            seed {bigint} NOT NULL,
            source TEXT NOT NULL,
            named_at {bigint} NOT NULL
        );
        CREATE TABLE server_secrets (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        ALTER TABLE runs ADD COLUMN daily TEXT NULL;
        ALTER TABLE submissions ADD COLUMN fingerprint TEXT NULL;
        CREATE INDEX submissions_fingerprint ON submissions (fingerprint);
        """,
        // Shared drills: published custom tasks and playlists under their digest, with author and share code; the
        // shared playlist a run was asked for in; the runs of a board by their standing (a shared drill's plays).
        """
        CREATE TABLE shared_drills (
            digest TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            base_task TEXT NULL,
            task_key TEXT NULL,
            drills INTEGER NOT NULL,
            code TEXT NOT NULL,
            author_id {bigint} NOT NULL REFERENCES players(id),
            published_at {bigint} NOT NULL
        );
        CREATE INDEX shared_drills_new ON shared_drills (published_at, digest);
        CREATE INDEX shared_drills_task ON shared_drills (task_key);
        ALTER TABLE runs ADD COLUMN playlist TEXT NULL;
        CREATE INDEX runs_playlist ON runs (playlist);
        CREATE INDEX submissions_task_status ON submissions (task_key, status);
        """,
        // Runs raced against another's: the accepted run whose seed the run was given.
        """
        ALTER TABLE runs ADD COLUMN race_of {bigint} NULL;
        """,
        // A verdict's facts as values (where a replay parted, the simulation versions of a version refusal).
        "ALTER TABLE submissions ADD COLUMN facts TEXT NULL;",
    };

    public static async Task<int> ApplyAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.Dialect == Dialect.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_lock(@k)", new { k = LOCK_KEY });
        try
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            int applied = 0;
            for (int v = 1; v <= Steps.Length; v++)
            {
                await using var tx = await db.BeginWriteAsync(c, ct);
                bool done = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", new { v }, tx) > 0;
                if (!done)
                {
                    await c.ExecuteAsync(Fill(Steps[v - 1], db.Dialect), transaction: tx);
                    await c.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                        new { v, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
                    applied++;
                }
                await tx.CommitAsync(ct);
            }
            return applied;
        }
        finally
        {
            if (db.Dialect == Dialect.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_unlock(@k)", new { k = LOCK_KEY });
        }
    }

    public static string Fill(string sql, Dialect d) => d == Dialect.Postgres
        ? sql.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{blob}", "BYTEA")
             .Replace("{real}", "DOUBLE PRECISION").Replace("{bigint}", "BIGINT").Replace("{c}", " COLLATE \"C\"")
        : sql.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB").Replace("{real}", "REAL").Replace("{bigint}", "INTEGER").Replace("{c}", "");
}
