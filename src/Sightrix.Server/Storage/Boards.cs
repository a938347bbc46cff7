using Dapper;

namespace Sightrix.Server.Storage;

public sealed class BoardEntry
{
    public long Place { get; set; }
    public string Player { get; set; } = "";
    public long SubmissionId { get; set; }
    public double Score { get; set; }
    public double Accuracy { get; set; }
    public double KillTime { get; set; }
    public double HitCount { get; set; }
    public long VerifiedAt { get; set; }
}

/// <summary>
/// Boards: every player's best verified run of a task, best first. Ties go to whoever reached the score
/// first. Only accepted submissions of players who are not banned count, and only the figures the server measured.
/// </summary>
public sealed class Boards(Database db)
{
    private const string RANKED = """
        WITH best AS (
            SELECT s.id, s.player_id, s.score, s.accuracy, s.kill_time, s.hit_count, s.verified_at,
                   ROW_NUMBER() OVER (PARTITION BY s.player_id ORDER BY s.score DESC, s.verified_at, s.id) AS n
            FROM submissions s JOIN players bp ON bp.id = s.player_id
            WHERE s.task_key = @taskKey AND s.status = 'accepted' AND bp.banned_at IS NULL
        ), ranked AS (
            SELECT b.*, ROW_NUMBER() OVER (ORDER BY b.score DESC, b.verified_at, b.id) AS place FROM best b WHERE b.n = 1
        )
        SELECT r.place AS Place, p.name AS Player, r.id AS SubmissionId, r.score AS Score, r.accuracy AS Accuracy,
               r.kill_time AS KillTime, r.hit_count AS HitCount, r.verified_at AS VerifiedAt
        FROM ranked r JOIN players p ON p.id = r.player_id
        """;

    public async Task<List<BoardEntry>> TopAsync(string taskKey, int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<BoardEntry>(RANKED + " ORDER BY r.place LIMIT @limit", new { taskKey, limit })).AsList();
    }

    /// <summary>The player's own line on a board, or null when they have no verified run of the task.</summary>
    public async Task<BoardEntry?> PlaceOfAsync(string taskKey, long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<BoardEntry>(RANKED + " WHERE r.player_id = @playerId", new { taskKey, playerId });
    }

    /// <summary>How many players have a verified run of each task.</summary>
    public async Task<Dictionary<string, long>> PlayerCountsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync("SELECT s.task_key AS k, COUNT(DISTINCT s.player_id) AS n FROM submissions s JOIN players p ON p.id = s.player_id WHERE s.status = 'accepted' AND p.banned_at IS NULL GROUP BY s.task_key");
        return rows.ToDictionary(r => (string)r.k, r => (long)Convert.ToInt64((object)r.n));
    }

    /// <summary>How many players have a verified run of one task.</summary>
    public async Task<long> PlayerCountAsync(string taskKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(DISTINCT s.player_id) FROM submissions s JOIN players p ON p.id = s.player_id WHERE s.status = 'accepted' AND s.task_key = @taskKey AND p.banned_at IS NULL", new { taskKey });
    }

    public async Task<bool> HasBoardAsync(string taskKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE task_key = @taskKey", new { taskKey }) > 0;
    }

    /// <summary>Custom tasks that have verified runs, with their base task's name, most played first.</summary>
    public async Task<List<(string TaskKey, string TaskName, long Players)>> CustomTasksAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync("""
            SELECT s.task_key AS k, MIN(r.task_name) AS t, COUNT(DISTINCT s.player_id) AS n
            FROM submissions s JOIN runs r ON r.id = s.run_id JOIN players p ON p.id = s.player_id
            WHERE s.status = 'accepted' AND r.custom_values IS NOT NULL AND p.banned_at IS NULL GROUP BY s.task_key ORDER BY n DESC, k LIMIT @limit
            """, new { limit });
        return rows.Select(r => ((string)r.k, (string)r.t, (long)Convert.ToInt64((object)r.n))).ToList();
    }
}
