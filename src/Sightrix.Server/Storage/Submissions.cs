using System.Data.Common;
using Dapper;

namespace Sightrix.Server.Storage;

public static class SubmissionStatus
{
    public const string QUEUED = "queued", VERIFYING = "verifying", ACCEPTED = "accepted", REFUSED = "refused";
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
    /// <summary>The play settings the run was issued with (canonical text), or null.</summary>
    public string? Settings { get; set; }
}

/// <summary>A submission taken from the queue by one worker, with the run it claims to be.</summary>
public sealed record ClaimedSubmission(long Id, byte[] Replay, int Attempts, IssuedRun Run);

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

    public enum SubmitOutcome { Queued, UnknownToken, OtherPlayer, Used, Expired, TooEarly }

    /// <summary>
    /// Takes the run token (once) and queues the replay. The token's checks and its use happen in one
    /// transaction, so two submissions racing with one token give one queued and one refused.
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
        if (now > run.ExpiresAt) return (SubmitOutcome.Expired, 0);
        if (now - run.IssuedAt < (long)minimumPlayTime.TotalMilliseconds) return (SubmitOutcome.TooEarly, 0);
        int used = await c.ExecuteAsync("UPDATE runs SET used_at = @now WHERE id = @id AND used_at IS NULL", new { now, id = run.Id }, tx);
        if (used != 1) return (SubmitOutcome.Used, 0);
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO submissions (run_id, player_id, task_key, replay, replay_size, submitted_at, status)
            VALUES (@runId, @playerId, @taskKey, @replay, @size, @now, @status) RETURNING id
            """, new { runId = run.Id, playerId, taskKey = run.TaskKey, replay, size = replay.Length, now, status = SubmissionStatus.QUEUED }, tx);
        await tx.CommitAsync(ct);
        return (SubmitOutcome.Queued, id);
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

    /// <summary>Claims the oldest submission waiting for a verdict, or null when there is none.</summary>
    public async Task<ClaimedSubmission?> ClaimAsync(string owner, TimeSpan lease, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long until = now + (long)lease.TotalMilliseconds;
        var args = new { owner, now, until, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING };
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // PostgreSQL: rows other workers hold are skipped, not waited for. SQLite: the write lock taken by
        // BEGIN IMMEDIATE makes the select and the update one step for every process on the file.
        string pick = db.Dialect == Dialect.Postgres
            ? "SELECT id FROM submissions WHERE status = @queued OR (status = @verifying AND lease_until < @now) ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED"
            : "SELECT id FROM submissions WHERE status = @queued OR (status = @verifying AND lease_until < @now) ORDER BY id LIMIT 1";
        long? id = await c.ExecuteScalarAsync<long?>(pick, args, tx);
        if (id is null) { await tx.CommitAsync(ct); return null; }
        var row = await c.QuerySingleAsync<ClaimRow>("""
            UPDATE submissions SET status = @verifying, lease_owner = @owner, lease_until = @until, attempts = attempts + 1
            WHERE id = @id RETURNING attempts AS Attempts, replay AS Replay, run_id AS RunId
            """, new { args.owner, args.until, args.verifying, id }, tx);
        await tx.CommitAsync(ct);
        var run = await new Runs(db, time).ByIdAsync(row.RunId, ct);
        return new ClaimedSubmission(id.Value, row.Replay, (int)row.Attempts, run!);
    }

    /// <summary>
    /// Writes the verdict if this worker still holds the claim; false when another took it over. An accepted
    /// run's board standing is worked out in the same transaction, so a board never shows a verdict half-written.
    /// </summary>
    public async Task<bool> FinishAsync(long id, string owner, bool accepted, string reason, RunFigures? figures,
        string? analysis, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        var row = await c.QuerySingleOrDefaultAsync<(long PlayerId, string TaskKey)?>("""
            UPDATE submissions SET status = @status, reason = @reason, verified_at = @now, lease_owner = NULL, lease_until = NULL,
                score = @score, accuracy = @accuracy, kill_time = @killTime, hit_count = @hitCount, analysis = @analysis
            WHERE id = @id AND status = @verifying AND lease_owner = @owner RETURNING player_id, task_key
            """, new
        {
            id, owner, now, reason, analysis,
            status = accepted ? SubmissionStatus.ACCEPTED : SubmissionStatus.REFUSED,
            verifying = SubmissionStatus.VERIFYING,
            score = figures?.Score, accuracy = figures?.Accuracy, killTime = figures?.KillTime, hitCount = figures?.HitCount,
        }, tx);
        if (row is null) { await tx.RollbackAsync(ct); return false; }
        if (accepted) await boards.StandingChangedAsync(c, tx, row.Value.PlayerId, row.Value.TaskKey);
        await tx.CommitAsync(ct);
        if (accepted) db.BoardsChanged();
        return true;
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

    /// <summary>Puts a claimed submission back in the queue undecided (this process is stopping).</summary>
    public async Task ReleaseAsync(long id, string owner, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("""
            UPDATE submissions SET status = @queued, lease_owner = NULL, lease_until = NULL, attempts = attempts - 1
            WHERE id = @id AND status = @verifying AND lease_owner = @owner
            """, new { id, owner, queued = SubmissionStatus.QUEUED, verifying = SubmissionStatus.VERIFYING });
    }

    private sealed class ClaimRow { public long Attempts { get; set; } public byte[] Replay { get; set; } = []; public long RunId { get; set; } }

    private const string ROW = """
        SELECT s.id AS Id, s.run_id AS RunId, s.player_id AS PlayerId, p.name AS PlayerName, s.task_key AS TaskKey, r.task_name AS TaskName,
               s.status AS Status, s.reason AS Reason, s.submitted_at AS SubmittedAt, s.verified_at AS VerifiedAt, s.score AS Score,
               s.accuracy AS Accuracy, s.kill_time AS KillTime, s.hit_count AS HitCount, s.replay_size AS ReplaySize, s.attempts AS Attempts,
               s.analysis AS Analysis, r.settings AS Settings
        FROM submissions s JOIN players p ON p.id = s.player_id JOIN runs r ON r.id = s.run_id
        """;

    public async Task<SubmissionRow?> ByIdAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<SubmissionRow>(ROW + " WHERE s.id = @id", new { id });
    }

    public async Task<byte[]?> ReplayAsync(long id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<byte[]?>("SELECT replay FROM submissions WHERE id = @id", new { id });
    }

    /// <summary>A player's latest <paramref name="limit"/> verified runs, oldest first.</summary>
    public async Task<List<SubmissionRow>> AcceptedOfAsync(long playerId, int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<SubmissionRow>(ROW + " WHERE s.player_id = @playerId AND s.status = @accepted ORDER BY s.verified_at DESC, s.id DESC LIMIT @limit",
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
