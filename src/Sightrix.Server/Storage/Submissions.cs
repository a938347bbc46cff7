using System.Data.Common;
using Dapper;

namespace Sightrix.Server.Storage;

public static class SubmissionStatus
{
    public const string QUEUED = "queued", VERIFYING = "verifying", ACCEPTED = "accepted", REFUSED = "refused";
    /// <summary>Kept and on no board until a moderator accepts it.</summary>
    public const string HELD = "held";
    /// <summary>Taken off every board by a moderator.</summary>
    public const string REMOVED = "removed";
}

/// <summary>What the re-simulation measured; the only figures that ever reach a board.</summary>
public sealed record RunFigures(double Score, double Accuracy, double KillTime, double HitCount);

public sealed class SubmissionRow
{
    public long Id { get; set; }
    public long RunId { get; set; }
    public long PlayerId { get; set; }
    public string PlayerName { get; set; } = "";
    public string TaskKey { get; set; } = "";
    public string TaskName { get; set; } = "";
    public string Status { get; set; } = "";
    public string? Reason { get; set; }
    public long SubmittedAt { get; set; }
    public long? VerifiedAt { get; set; }
    public double? Score { get; set; }
    public double? Accuracy { get; set; }
    public double? KillTime { get; set; }
    public double? HitCount { get; set; }
    public long ReplaySize { get; set; }
    public long Attempts { get; set; }
    public string? Analysis { get; set; }
    public string? Code { get; set; }
    public string? Detail { get; set; }
    /// <summary>The verdict's facts as JSON (<see cref="Verification.VerdictFacts"/>), or null.</summary>
    public string? Facts { get; set; }
    public bool Late { get; set; }
    public bool PlayerBanned { get; set; }
    /// <summary>The play settings the run was issued with (canonical text), or null.</summary>
    public string? Settings { get; set; }
}

/// <summary>A submission as watching and racing it needs: whether it may be, and the task and seed a race of it plays.</summary>
public sealed class WatchedRun
{
    public long Id { get; set; }
    public string Status { get; set; } = "";
    public bool Late { get; set; }
    public bool PlayerBanned { get; set; }
    public long ReplaySize { get; set; }
    public string TaskKey { get; set; } = "";
    public string TaskName { get; set; } = "";
    public string? CustomValues { get; set; }
    public long Seed { get; set; }
    public string PlayerName { get; set; } = "";
    public double? Score { get; set; }
    /// <summary>The day whose daily challenge the run was, or null for any other run.</summary>
    public string? Daily { get; set; }

    /// <summary>
    /// The rules the boards keep: only an accepted run of a player in good standing, handed in within its token's
    /// time, is watched or raced. Held, refused, removed and late runs, and a banned player's, are not.
    /// </summary>
    public bool Watchable => Status == SubmissionStatus.ACCEPTED && !Late && !PlayerBanned;
}

/// <summary>A submission taken from the queue by one worker, with the run it claims to be.</summary>
public sealed record ClaimedSubmission(long Id, byte[] Replay, int Attempts, IssuedRun Run, bool Late = false);

/// <summary>
/// Submissions and the verification queue. The queue is the submissions table itself: a worker claims the
/// oldest queued row (or one whose lease ran out, left by a process that died) by writing its own name and a
/// lease time; the verdict is written only while that claim still holds, so every submission ends with
/// exactly one verdict however many processes share the database.
/// </summary>
public sealed class Submissions(Database db, TimeProvider time, Boards? boards = null)
{
    private readonly Boards boards = boards ?? new Boards(db);

    /// <summary>After this many claims that never reached a verdict the replay itself is taken to be the cause.</summary>
    public const int MAX_ATTEMPTS = 3;

    public enum SubmitOutcome { Queued, QueuedLate, UnknownToken, OtherPlayer, Used, TooEarly }

    /// <summary>
    /// Takes the run token (once) and queues the replay. The token's checks and its use happen in one
    /// transaction, so two submissions racing with one token give one queued and one refused. A run handed in
    /// after its token's time (a game that was offline) is queued all the same, marked late: it is verified and
    /// kept, and held for review before it may enter a board.
    /// </summary>
    public async Task<(SubmitOutcome Outcome, long Id)> SubmitAsync(string runToken, long playerId, byte[] replay,
        TimeSpan minimumPlayTime, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string hash = Tokens.Hash(runToken);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        var run = await c.QuerySingleOrDefaultAsync<IssuedRun>(
            "SELECT id AS Id, player_id AS PlayerId, task_key AS TaskKey, issued_at AS IssuedAt, expires_at AS ExpiresAt, used_at AS UsedAt FROM runs WHERE token_hash = @hash" +
            (db.Dialect == Dialect.Postgres ? " FOR UPDATE" : ""), new { hash }, tx);
        if (run is null) return (SubmitOutcome.UnknownToken, 0);
        if (run.PlayerId != playerId) return (SubmitOutcome.OtherPlayer, 0);
        if (run.UsedAt is not null) return (SubmitOutcome.Used, await SameUploadAsync(c, tx, run.Id, playerId, replay));
        bool late = now > run.ExpiresAt;
        if (now - run.IssuedAt < (long)minimumPlayTime.TotalMilliseconds) return (SubmitOutcome.TooEarly, 0);
        int used = await c.ExecuteAsync("UPDATE runs SET used_at = @now WHERE id = @id AND used_at IS NULL", new { now, id = run.Id }, tx);
        if (used != 1) return (SubmitOutcome.Used, 0);
        // Its turn: how many of the player's own are waiting or being verified ahead of it.
        long turn = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM submissions WHERE player_id = @playerId AND status IN (@queued, @verifying)",
            new { playerId, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING }, tx);
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO submissions (run_id, player_id, task_key, replay, replay_size, submitted_at, status, late, turn)
            VALUES (@runId, @playerId, @taskKey, @replay, @size, @now, @status, @late, @turn) RETURNING id
            """, new { runId = run.Id, playerId, taskKey = run.TaskKey, replay, size = replay.Length, now, status = SubmissionStatus.QUEUED, late = late ? 1 : 0, turn }, tx);
        await tx.CommitAsync(ct);
        return (late ? SubmitOutcome.QueuedLate : SubmitOutcome.Queued, id);
    }

    /// <summary>
    /// The submission a used token went to, when this is the same player sending the same file again (an upload
    /// whose answer was lost): they learn where its verdict is. Any other reuse learns nothing.
    /// </summary>
    private static async Task<long> SameUploadAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long runId, long playerId, byte[] replay)
    {
        var earlier = await c.QuerySingleOrDefaultAsync<ClaimRow>(
            "SELECT id AS RunId, replay AS Replay FROM submissions WHERE run_id = @runId AND player_id = @playerId", new { runId, playerId }, tx);
        return earlier is not null && earlier.Replay.AsSpan().SequenceEqual(replay) ? earlier.RunId : 0;
    }

    /// <summary>
    /// Claims the next submission waiting for a verdict, or null when there is none. Players take turns: each
    /// submission's turn is how many of its player's own were waiting or being verified when it came, and the queue
    /// goes by turn, then by age, so one player's many submissions never hold it ahead of everyone else's (and a
    /// claim costs one index look-up however long the queue). A submission put back after a timeout waits until
    /// its time (not_before).
    /// </summary>
    public async Task<ClaimedSubmission?> ClaimAsync(string owner, TimeSpan lease, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long until = now + (long)lease.TotalMilliseconds;
        var args = new { owner, now, until, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING };
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // PostgreSQL: rows other workers hold are skipped, not waited for. SQLite: the write lock taken by
        // BEGIN IMMEDIATE makes the select and the update one step for every process on the file.
        string pick = """
            SELECT s.id FROM submissions s
            WHERE (s.status = @queued AND (s.not_before IS NULL OR s.not_before <= @now)) OR (s.status = @verifying AND s.lease_until < @now)
            ORDER BY s.turn, s.id
            LIMIT 1
            """ + (db.Dialect == Dialect.Postgres ? " FOR UPDATE OF s SKIP LOCKED" : "");
        long? id = await c.ExecuteScalarAsync<long?>(pick, args, tx);
        if (id is null) { await tx.CommitAsync(ct); return null; }
        var row = await c.QuerySingleAsync<ClaimRow>("""
            UPDATE submissions SET status = @verifying, lease_owner = @owner, lease_until = @until, attempts = attempts + 1
            WHERE id = @id RETURNING attempts AS Attempts, replay AS Replay, run_id AS RunId, late AS Late
            """, new { args.owner, args.until, args.verifying, id }, tx);
        await tx.CommitAsync(ct);
        var run = await new Runs(db, time).ByIdAsync(row.RunId, ct);
        return new ClaimedSubmission(id.Value, row.Replay, (int)row.Attempts, run!, row.Late != 0);
    }

    /// <summary>
    /// Writes the verdict if this worker still holds the claim; false when another took it over. An accepted
    /// run's board standing is worked out in the same transaction, so a board never shows a verdict half-written.
    /// </summary>
    /// <param name="fingerprint">a daily challenge's run: what tells a copy of another player's run (<see cref="DailyChallenges.Fingerprint"/>)</param>
    public async Task<bool> FinishAsync(long id, string owner, Verification.Verdict verdict, CancellationToken ct = default, string? fingerprint = null)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        if (fingerprint is not null && verdict.Status != Verification.VerdictStatus.REFUSED)
        {
            // The same frames and result as another player's run: a copy of their replay, never a run of one's own.
            long? original = await c.ExecuteScalarAsync<long?>("""
                SELECT s.id FROM submissions s WHERE s.fingerprint = @fingerprint AND s.id <> @id AND s.status IN (@accepted, @held)
                  AND s.player_id <> (SELECT player_id FROM submissions WHERE id = @id) LIMIT 1
                """, new { fingerprint, id, accepted = SubmissionStatus.ACCEPTED, held = SubmissionStatus.HELD }, tx);
            if (original is long o)
                verdict = Verification.Verdict.Refuse(Verification.VerdictCode.CopyOfAnotherRun, "the same run as one another player handed in", $"the same frames and result as submission {o}");
        }
        var figures = verdict.Figures;
        var row = await c.QuerySingleOrDefaultAsync<(long PlayerId, string TaskKey)?>("""
            UPDATE submissions SET status = @status, code = @code, reason = @reason, verified_at = @now, lease_owner = NULL, lease_until = NULL,
                score = @score, accuracy = @accuracy, kill_time = @killTime, hit_count = @hitCount, analysis = @analysis, detail = @detail,
                fingerprint = @fingerprint, facts = @facts
            WHERE id = @id AND status = @verifying AND lease_owner = @owner RETURNING player_id, task_key
            """, new
        {
            id, owner, now, reason = verdict.Reason, analysis = verdict.Analysis, detail = verdict.Detail, fingerprint, facts = verdict.Facts?.ToJson(),
            status = verdict.Status, code = Verification.VerdictCodes.Name(verdict.Code),
            verifying = SubmissionStatus.VERIFYING,
            score = figures?.Score, accuracy = figures?.Accuracy, killTime = figures?.KillTime, hitCount = figures?.HitCount,
        }, tx);
        if (row is null) { await tx.RollbackAsync(ct); return false; }
        bool accepted = verdict.Accepted;
        if (accepted) await boards.StandingChangedAsync(c, tx, row.Value.PlayerId, row.Value.TaskKey);
        await tx.CommitAsync(ct);
        if (accepted) db.BoardsChanged();
        return true;
    }

    /// <summary>
    /// Every change of a run's board standing that is not a new verdict (a moderator's decision, its player's ban)
    /// passes here, in the transaction that made it: the run's player's best on its board is worked out again.
    /// The caller tells the boards' caches once it has committed (<see cref="Database.BoardsChanged"/>).
    /// </summary>
    public static async Task StandingChangedAsync(Boards boards, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long submissionId)
    {
        var row = await c.QuerySingleAsync<(long PlayerId, string TaskKey)>("SELECT player_id, task_key FROM submissions WHERE id = @submissionId", new { submissionId }, tx);
        await boards.StandingChangedAsync(c, tx, row.PlayerId, row.TaskKey);
    }
    /// <summary>
    /// Writes a run that is already decided, as the fill command does to build a board of a given size: its run,
    /// the accepted submission and its standing, all in the caller's transaction, through the same steps a verdict takes.
    /// </summary>
    public async Task<long> WriteAcceptedAsync(DbConnection c, DbTransaction tx, IssuedRun run, byte[] replay, RunFigures figures,
        string? analysis, long verifiedAt)
    {
        long runId = await c.ExecuteScalarAsync<long>("""
            INSERT INTO runs (token_hash, player_id, task_key, task_name, custom_values, settings, build_id, seed, issued_at, expires_at, used_at)
            VALUES (@hash, @PlayerId, @TaskKey, @TaskName, @CustomValues, @Settings, @BuildId, @Seed, @IssuedAt, @ExpiresAt, @UsedAt) RETURNING id
            """, new { hash = Tokens.Hash(Tokens.New()), run.PlayerId, run.TaskKey, run.TaskName, run.CustomValues, run.Settings, run.BuildId, run.Seed,
            run.IssuedAt, run.ExpiresAt, run.UsedAt }, tx);
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO submissions (run_id, player_id, task_key, replay, replay_size, submitted_at, status, attempts, reason, verified_at,
                                     score, accuracy, kill_time, hit_count, analysis)
            VALUES (@runId, @playerId, @taskKey, @replay, @size, @submitted, @status, 1, @reason, @verifiedAt, @score, @accuracy, @killTime, @hitCount, @analysis)
            RETURNING id
            """, new
        {
            runId, playerId = run.PlayerId, taskKey = run.TaskKey, replay, size = replay.Length, submitted = run.UsedAt ?? verifiedAt,
            status = SubmissionStatus.ACCEPTED, reason = Verification.RunVerifier.ACCEPTED, verifiedAt,
            score = figures.Score, accuracy = figures.Accuracy, killTime = figures.KillTime, hitCount = figures.HitCount, analysis,
        }, tx);
        await boards.StandingChangedAsync(c, tx, run.PlayerId, run.TaskKey);
        return id;
    }

    /// <summary>
    /// Puts a claimed submission back in the queue after a verification that ran out of time (the server was
    /// busy): it is claimed again once <paramref name="delay"/> has passed. False when the claim was lost.
    /// </summary>
    public async Task<bool> RequeueAsync(long id, string owner, TimeSpan delay, CancellationToken ct = default)
    {
        long notBefore = time.GetUtcNow().ToUnixTimeMilliseconds() + (long)delay.TotalMilliseconds;
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("""
            UPDATE submissions SET status = @queued, lease_owner = NULL, lease_until = NULL, not_before = @notBefore
            WHERE id = @id AND status = @verifying AND lease_owner = @owner
            """, new { id, owner, notBefore, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING }) == 1;
    }

    /// <summary>The player's best accepted score of a task and how many accepted runs of it they have.</summary>
    public async Task<(double Best, int Runs)> OwnBestAsync(long playerId, string taskKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var row = await c.QuerySingleAsync("SELECT MAX(score) AS best, COUNT(*) AS n FROM submissions WHERE player_id = @playerId AND task_key = @taskKey AND status = @accepted",
            new { playerId, taskKey, accepted = SubmissionStatus.ACCEPTED });
        return (row.best is null ? 0.0 : Convert.ToDouble((object)row.best), (int)Convert.ToInt64((object)row.n));
    }

    /// <summary>Puts a claimed submission back in the queue undecided (this process is stopping).</summary>
    public async Task ReleaseAsync(long id, string owner, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("""
            UPDATE submissions SET status = @queued, lease_owner = NULL, lease_until = NULL, attempts = attempts - 1
            WHERE id = @id AND status = @verifying AND lease_owner = @owner
            """, new { id, owner, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING });
    }

    private sealed class ClaimRow { public long Attempts { get; set; } public byte[] Replay { get; set; } = []; public long RunId { get; set; } public long Late { get; set; } }

    private const string ROW = """
        SELECT s.id AS Id, s.run_id AS RunId, s.player_id AS PlayerId, p.name AS PlayerName, s.task_key AS TaskKey, r.task_name AS TaskName,
               s.status AS Status, s.reason AS Reason, s.submitted_at AS SubmittedAt, s.verified_at AS VerifiedAt, s.score AS Score,
               s.accuracy AS Accuracy, s.kill_time AS KillTime, s.hit_count AS HitCount, s.replay_size AS ReplaySize, s.attempts AS Attempts,
               s.analysis AS Analysis, s.code AS Code, s.detail AS Detail, s.facts AS Facts, s.late <> 0 AS Late, p.banned_at IS NOT NULL AS PlayerBanned, r.settings AS Settings
        FROM submissions s JOIN players p ON p.id = s.player_id JOIN runs r ON r.id = s.run_id
        """;

    public async Task<SubmissionRow?> ByIdAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<SubmissionRow>(ROW + " WHERE s.id = @id", new { id });
    }

    /// <summary>What decides whether a run may be watched or raced, and what a race of it is given; null when there is no such run.</summary>
    public async Task<WatchedRun?> WatchedAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<WatchedRun>("""
            SELECT s.id AS Id, s.status AS Status, s.late <> 0 AS Late, p.banned_at IS NOT NULL AS PlayerBanned, s.replay_size AS ReplaySize,
                   s.task_key AS TaskKey, r.task_name AS TaskName, r.custom_values AS CustomValues, r.seed AS Seed, p.name AS PlayerName, s.score AS Score,
                   r.daily AS Daily
            FROM submissions s JOIN players p ON p.id = s.player_id JOIN runs r ON r.id = s.run_id WHERE s.id = @id
            """, new { id });
    }

    public async Task<byte[]?> ReplayAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<byte[]?>("SELECT replay FROM submissions WHERE id = @id", new { id });
    }

    /// <summary>Runs held for review, oldest first.</summary>
    public async Task<List<SubmissionRow>> HeldAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<SubmissionRow>(ROW + " WHERE s.status = @held ORDER BY s.id LIMIT @limit", new { held = SubmissionStatus.HELD, limit });
        return rows.AsList();
    }

    /// <summary>A player's latest <paramref name="limit"/> verified runs, oldest first.</summary>
    public async Task<List<SubmissionRow>> AcceptedOfAsync(long playerId, int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<SubmissionRow>(ROW + " WHERE s.player_id = @playerId AND s.status = @accepted AND p.banned_at IS NULL ORDER BY s.verified_at DESC, s.id DESC LIMIT @limit",
            new { playerId, accepted = SubmissionStatus.ACCEPTED, limit })).AsList();
        rows.Reverse();
        return rows;
    }

    /// <summary>How many verified runs a player has.</summary>
    public async Task<long> AcceptedCountAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM submissions WHERE player_id = @playerId AND status = @accepted",
            new { playerId, accepted = SubmissionStatus.ACCEPTED });
    }

    public async Task<Dictionary<string, long>> CountsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync("SELECT status AS s, COUNT(*) AS n FROM submissions GROUP BY status");
        return rows.ToDictionary(r => (string)r.s, r => (long)Convert.ToInt64((object)r.n));
    }
}
