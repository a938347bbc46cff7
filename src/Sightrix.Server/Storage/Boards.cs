using System.Data.Common;
using Dapper;

namespace Sightrix.Server.Storage;

public class BoardEntry
{
    public long Place { get; set; }
    public long PlayerId { get; set; }
    public string Player { get; set; } = "";
    public long SubmissionId { get; set; }
    public double Score { get; set; }
    public double Accuracy { get; set; }
    public double KillTime { get; set; }
    public double HitCount { get; set; }
    public long VerifiedAt { get; set; }
    /// <summary>The play settings the run was issued with, in the canonical text; null when the game sent none.</summary>
    public string? Settings { get; set; }
    /// <summary>Handed in after its run token's time (and accepted by a moderator since): on the board, never watched or raced.</summary>
    public bool Late { get; set; }
}

/// <summary>A player's line on one board with the board's size: "#N of M".</summary>
public sealed record Standing(string TaskKey, string TaskName, bool Custom, BoardEntry Entry, long Players)
{
    /// <summary>The share of the board at or above this place, in percent (top 1 % is the best hundredth).</summary>
    public double TopPercent => Players == 0 ? 100 : Math.Max(0.01, 100.0 * Entry.Place / Players);
}

/// <summary>
/// Boards: every player's best accepted run of a task, best first, for all time, each ISO week and the configured
/// season. Ties go to whoever reached the score first. The best of each player is kept in board_bests, written in
/// the same transaction as whatever changed it (<see cref="StandingChangedAsync"/>), so a board is read along one
/// index in the order it is shown; a place is the sizes of the score buckets above it plus a count inside its own.
/// </summary>
public sealed class Boards(Database db, ServerOptions? options = null)
{
    public Season? Season { get; } = options?.Season;

    private const string ORDER = "b.score DESC, b.verified_at, b.submission_id";
    private const string ENTRY = """
        SELECT b.player_id AS PlayerId, p.name AS Player, b.submission_id AS SubmissionId, b.score AS Score, s.accuracy AS Accuracy,
               s.kill_time AS KillTime, s.hit_count AS HitCount, b.verified_at AS VerifiedAt, r.settings AS Settings, s.late <> 0 AS Late
        FROM board_bests b JOIN players p ON p.id = b.player_id JOIN submissions s ON s.id = b.submission_id JOIN runs r ON r.id = s.run_id
        """;

    /// <summary>
    /// The one way a board changes: a run of this player on this task was accepted, or its standing changed
    /// otherwise. The player's best of the task is worked out again for every period from the runs that may be
    /// on a board, and their rows and the boards' player counts follow, inside the caller's transaction.
    /// </summary>
    public async Task StandingChangedAsync(DbConnection c, DbTransaction tx, long playerId, string taskKey)
    {
        // Two verdicts of one player on one board at once would both read the rows as they were and both insert: on
        // PostgreSQL a lock on the pair makes them take turns until commit (SQLite has one writer at a time anyway).
        if (db.Dialect == Dialect.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = PairKey(playerId, taskKey) }, tx);
        var runs = await c.QueryAsync<StandingRun>("""
            SELECT s.id AS Id, s.score AS Score, s.verified_at AS VerifiedAt, r.task_name AS TaskName,
                   CASE WHEN r.custom_values IS NULL THEN 0 ELSE 1 END AS Custom, r.daily AS Daily, s.late AS Late,
                   r.race_of AS RaceOf
            FROM submissions s JOIN runs r ON r.id = s.run_id JOIN players bp ON bp.id = s.player_id
            WHERE s.player_id = @playerId AND s.task_key = @taskKey AND s.status = @accepted AND bp.banned_at IS NULL
            """, new { playerId, taskKey, accepted = SubmissionStatus.ACCEPTED }, tx);
        var best = new Dictionary<string, StandingRun>();
        string taskName = taskKey;
        bool custom = false;
        foreach (var r in runs)
        {
            (taskName, custom) = (r.TaskName, r.Custom != 0);
            // A race plays a seed known beforehand (the raced run's), which a player could race again and again: it
            // stays off the boards where everyone else meets a fresh seed. A race of today's daily is a run of the day.
            if (r.RaceOf is null || r.Daily is not null)
                foreach (var period in BoardPeriod.Of(r.VerifiedAt, Season))
                    if (!best.TryGetValue(period, out var b) || Better(r, b)) best[period] = r;
            // A daily challenge's run counts on the board of the day it was issued for, whenever it was verified; one
            // handed in after its run token's time never does, even once a moderator has accepted it.
            if (r.Daily is { } day && r.Late == 0)
            {
                string period = DailyChallenges.Period(day);
                if (!best.TryGetValue(period, out var b) || Better(r, b)) best[period] = r;
            }
        }
        var held = (await c.QueryAsync<(string Period, long SubmissionId, long Bucket)>(
            "SELECT period, submission_id, bucket FROM board_bests WHERE task_key = @taskKey AND player_id = @playerId", new { taskKey, playerId }, tx))
            .ToDictionary(x => x.Period, x => (x.SubmissionId, x.Bucket));
        // Board and bucket sizes are changed last and in one order, so transactions touching the same boards never
        // wait on each other in a circle.
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var buckets = new SortedDictionary<(string Period, long Bucket), int>(BUCKET_ORDER);
        void Move(string period, long bucket, int by) => buckets[(period, bucket)] = buckets.GetValueOrDefault((period, bucket)) + by;
        foreach (var (period, r) in best)
        {
            long bucket = BucketOf(r.Score);
            if (held.TryGetValue(period, out var was))
            {
                if (was.SubmissionId != r.Id)
                {
                    await c.ExecuteAsync("UPDATE board_bests SET submission_id = @id, score = @score, verified_at = @at, bucket = @bucket WHERE task_key = @taskKey AND period = @period AND player_id = @playerId",
                        new { id = r.Id, score = r.Score, at = r.VerifiedAt, bucket, taskKey, period, playerId }, tx);
                    if (was.Bucket != bucket) { Move(period, was.Bucket, -1); Move(period, bucket, +1); }
                }
                continue;
            }
            await c.ExecuteAsync("INSERT INTO board_bests (task_key, period, player_id, submission_id, score, verified_at, bucket) VALUES (@taskKey, @period, @playerId, @id, @score, @at, @bucket)",
                new { taskKey, period, playerId, id = r.Id, score = r.Score, at = r.VerifiedAt, bucket }, tx);
            counts[period] = +1;
            Move(period, bucket, +1);
        }
        foreach (var (period, was) in held)
        {
            if (best.ContainsKey(period)) continue;
            await c.ExecuteAsync("DELETE FROM board_bests WHERE task_key = @taskKey AND period = @period AND player_id = @playerId", new { taskKey, period, playerId }, tx);
            counts[period] = -1;
            Move(period, was.Bucket, -1);
        }
        foreach (var (period, by) in counts) await CountAsync(c, tx, taskKey, period, taskName, custom, by);
        foreach (var ((period, bucket), by) in buckets)
            if (by != 0)
                await c.ExecuteAsync("""
                    INSERT INTO board_buckets (task_key, period, bucket, players) VALUES (@taskKey, @period, @bucket, @by)
                    ON CONFLICT (task_key, period, bucket) DO UPDATE SET players = board_buckets.players + @by
                    """, new { taskKey, period, bucket, by }, tx);
    }

    private static readonly Comparer<(string Period, long Bucket)> BUCKET_ORDER = Comparer<(string Period, long Bucket)>.Create((a, b) =>
        string.CompareOrdinal(a.Period, b.Period) is int c && c != 0 ? c : a.Bucket.CompareTo(b.Bucket));

    /// <summary>
    /// The score bucket a place is counted by: the top 16 bits of the score's IEEE form (sign, exponent and four bits
    /// of mantissa), 16 buckets to each doubling. Exactly monotonic in the score, with no rounding to disagree across machines.
    /// </summary>
    public static long BucketOf(double score)
    {
        if (score == 0 || double.IsNaN(score)) return 0;
        long top = BitConverter.DoubleToInt64Bits(Math.Abs(score)) >> 48;
        return score > 0 ? top : -top - 1;
    }

    /// <summary>A lock key for a player and a board, the same in every process (FNV-1a, not the runtime's string hash).</summary>
    public static long PairKey(long playerId, string taskKey)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in taskKey) { h ^= ch; h *= 1099511628211UL; }
        for (int i = 0; i < 8; i++) { h ^= (byte)(playerId >> (8 * i)); h *= 1099511628211UL; }
        return (long)h;
    }

    private static Task CountAsync(DbConnection c, DbTransaction tx, string taskKey, string period, string taskName, bool custom, int by) =>
        c.ExecuteAsync("""
            INSERT INTO board_counts (task_key, period, task_name, custom, players) VALUES (@taskKey, @period, @taskName, @custom, @by)
            ON CONFLICT (task_key, period) DO UPDATE SET players = board_counts.players + @by
            """, new { taskKey, period, taskName, custom = custom ? 1 : 0, by }, tx);

    private static bool Better(StandingRun a, StandingRun b) =>
        a.Score > b.Score || (a.Score == b.Score && (a.VerifiedAt < b.VerifiedAt || (a.VerifiedAt == b.VerifiedAt && a.Id < b.Id)));

    private sealed class StandingRun
    {
        public long Id { get; set; }
        public double Score { get; set; }
        public long VerifiedAt { get; set; }
        public string TaskName { get; set; } = "";
        public long Custom { get; set; }
        public string? Daily { get; set; }
        public long Late { get; set; }
        public long? RaceOf { get; set; }
    }

    /// <summary>
    /// Fills board_bests for runs accepted before it existed, and for a season newly configured: once per
    /// period layout, recorded in board_periods. Returns how many (player, task) pairs were worked out.
    /// </summary>
    public async Task<int> BuildAsync(CancellationToken ct = default)
    {
        var layouts = new List<string> { "all+weeks" };
        if (Season is not null) layouts.Add(Season.Period);
        await using var c = await db.OpenAsync(ct);
        var built = (await c.QueryAsync<string>("SELECT period FROM board_periods")).ToHashSet();
        var missing = layouts.Where(l => !built.Contains(l)).ToList();
        if (missing.Count == 0) return 0;
        var pairs = (await c.QueryAsync<(long Player, string Task)>("SELECT DISTINCT player_id, task_key FROM submissions WHERE status = @accepted",
            new { accepted = SubmissionStatus.ACCEPTED })).AsList();
        for (int i = 0; i < pairs.Count || i == 0; i += 1000)
        {
            await using var tx = await db.BeginWriteAsync(c, ct);
            for (int j = i; j < Math.Min(pairs.Count, i + 1000); j++) await StandingChangedAsync(c, tx, pairs[j].Player, pairs[j].Task);
            if (i + 1000 >= pairs.Count)
                foreach (var l in missing)
                    await c.ExecuteAsync("INSERT INTO board_periods (period, built_at) VALUES (@l, @t) ON CONFLICT (period) DO NOTHING",
                        new { l, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
            await tx.CommitAsync(ct);
        }
        return pairs.Count;
    }

    /// <summary>
    /// One page of a board, best first: from the top, or the <paramref name="limit"/> places after (or before) the
    /// run <paramref name="from"/>, by keyset along the board's index. Places are counted, never re-ranked.
    /// </summary>
    public async Task<List<BoardEntry>> PageAsync(string taskKey, string period, int limit, long? after = null, long? before = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var at = after ?? before;
        var key = at is long id ? await KeyOfAsync(c, id) : null;
        List<BoardEntry> rows;
        long first = 1;
        if (key is null)
            rows = (await c.QueryAsync<BoardEntry>(ENTRY + $" WHERE b.task_key = @taskKey AND b.period = @period ORDER BY {ORDER} LIMIT @limit",
                new { taskKey, period, limit })).AsList();
        else if (after is not null)
        {
            rows = (await c.QueryAsync<BoardEntry>(ENTRY + $"""
                 WHERE b.task_key = @taskKey AND b.period = @period AND b.score <= @score
                   AND (b.score < @score OR b.verified_at > @at OR (b.verified_at = @at AND b.submission_id > @id))
                 ORDER BY {ORDER} LIMIT @limit
                """, new { taskKey, period, limit, score = key.Score, at = key.VerifiedAt, id = key.Id })).AsList();
            first = await AheadAsync(c, taskKey, period, key.Score, key.VerifiedAt, key.Id) + 2;
        }
        else
        {
            rows = (await c.QueryAsync<BoardEntry>(ENTRY + """
                 WHERE b.task_key = @taskKey AND b.period = @period AND b.score >= @score
                   AND (b.score > @score OR b.verified_at < @at OR (b.verified_at = @at AND b.submission_id < @id))
                 ORDER BY b.score, b.verified_at DESC, b.submission_id DESC LIMIT @limit
                """, new { taskKey, period, limit, score = key.Score, at = key.VerifiedAt, id = key.Id })).AsList();
            rows.Reverse();
            if (rows.Count > 0) first = await AheadAsync(c, taskKey, period, rows[0].Score, rows[0].VerifiedAt, rows[0].SubmissionId) + 1;
        }
        for (int i = 0; i < rows.Count; i++) rows[i].Place = first + i;
        return rows;
    }

    public Task<List<BoardEntry>> TopAsync(string taskKey, int limit, CancellationToken ct = default) => PageAsync(taskKey, BoardPeriod.ALL, limit, ct: ct);

    /// <summary>The all-time top of several boards in one statement: one short index range per board.</summary>
    public async Task<Dictionary<string, List<BoardEntry>>> TopOfEachAsync(IReadOnlyList<string> taskKeys, int limit, bool figures = true, CancellationToken ct = default)
    {
        var result = taskKeys.Distinct().ToDictionary(t => t, _ => new List<BoardEntry>());
        if (result.Count == 0) return result;
        var args = new DynamicParameters(new { period = BoardPeriod.ALL, limit });
        var parts = new List<string>();
        int i = 0;
        foreach (var t in result.Keys)
        {
            args.Add("t" + i, t);
            // Without the figures (a card shows place, name and score) the run and its submission are not read.
            string select = figures ? ENTRY.Replace("SELECT ", "SELECT b.task_key AS TaskKey, ") : ENTRY_SHORT;
            parts.Add($"SELECT * FROM ({select} WHERE b.task_key = @t{i} AND b.period = @period ORDER BY {ORDER} LIMIT @limit) AS x{i}");
            i++;
        }
        await using var c = await db.OpenAsync(ct);
        foreach (var row in await c.QueryAsync<TopRow>(string.Join(" UNION ALL ", parts), args))
        {
            var list = result[row.TaskKey];
            row.Place = list.Count + 1;
            list.Add(row);
        }
        foreach (var list in result.Values)
            list.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.VerifiedAt != b.VerifiedAt ? a.VerifiedAt.CompareTo(b.VerifiedAt) : a.SubmissionId.CompareTo(b.SubmissionId));
        foreach (var list in result.Values) for (int k = 0; k < list.Count; k++) list[k].Place = k + 1;
        return result;
    }

    private sealed class TopRow : BoardEntry { public string TaskKey { get; set; } = ""; }
    /// <summary>The first line of several boards, each of its own task and period (the daily challenge's days), in one statement.</summary>
    public async Task<Dictionary<(string TaskKey, string Period), BoardEntry>> TopOfEachPeriodAsync(IReadOnlyList<(string TaskKey, string Period)> boards, CancellationToken ct = default)
    {
        var result = new Dictionary<(string, string), BoardEntry>();
        if (boards.Count == 0) return result;
        var args = new DynamicParameters();
        var parts = new List<string>();
        for (int i = 0; i < boards.Count; i++)
        {
            args.Add("t" + i, boards[i].TaskKey);
            args.Add("p" + i, boards[i].Period);
            parts.Add($"SELECT * FROM ({ENTRY_SHORT.Replace("SELECT ", "SELECT b.period AS Period, ")} WHERE b.task_key = @t{i} AND b.period = @p{i} ORDER BY {ORDER} LIMIT 1) AS x{i}");
        }
        await using var c = await db.OpenAsync(ct);
        foreach (var row in await c.QueryAsync<PeriodTopRow>(string.Join(" UNION ALL ", parts), args))
        {
            row.Place = 1;
            result[(row.TaskKey, row.Period)] = row;
        }
        return result;
    }

    private sealed class PeriodTopRow : BoardEntry { public string TaskKey { get; set; } = ""; public string Period { get; set; } = ""; }

    private const string ENTRY_SHORT = """
        SELECT b.task_key AS TaskKey, b.player_id AS PlayerId, p.name AS Player, b.submission_id AS SubmissionId, b.score AS Score, b.verified_at AS VerifiedAt
        FROM board_bests b JOIN players p ON p.id = b.player_id
        """;

    private sealed class RunKey { public long Id { get; set; } public double Score { get; set; } public long VerifiedAt { get; set; } }

    private static Task<RunKey?> KeyOfAsync(DbConnection c, long id) =>
        c.QuerySingleOrDefaultAsync<RunKey>("SELECT id AS Id, score AS Score, verified_at AS VerifiedAt FROM submissions WHERE id = @id AND status = @accepted",
            new { id, accepted = SubmissionStatus.ACCEPTED });

    /// <summary>
    /// How many lines of a board come before a run with this score, time and id: the players of every higher
    /// bucket, then a count inside the run's own bucket along its index.
    /// </summary>
    private static async Task<long> AheadAsync(DbConnection c, string taskKey, string period, double score, long at, long id)
    {
        long bucket = BucketOf(score);
        return await c.ExecuteScalarAsync<long>("""
            SELECT COALESCE((SELECT SUM(players) FROM board_buckets WHERE task_key = @taskKey AND period = @period AND bucket > @bucket), 0)
                 + (SELECT COUNT(*) FROM board_bests b WHERE b.task_key = @taskKey AND b.period = @period AND b.bucket = @bucket AND b.score >= @score
                      AND (b.score > @score OR b.verified_at < @at OR (b.verified_at = @at AND b.submission_id < @id)))
            """, new { taskKey, period, bucket, score, at, id });
    }

    /// <summary>The player's own line on a board, or null when they have no run on it.</summary>
    public async Task<BoardEntry?> PlaceOfAsync(string taskKey, long playerId, string period = BoardPeriod.ALL, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var e = await c.QuerySingleOrDefaultAsync<BoardEntry>(ENTRY + " WHERE b.task_key = @taskKey AND b.period = @period AND b.player_id = @playerId",
            new { taskKey, period, playerId });
        if (e is not null) e.Place = await AheadAsync(c, taskKey, period, e.Score, e.VerifiedAt, e.SubmissionId) + 1;
        return e;
    }

    /// <summary>Every all-time board the player is on, with their place and the board's size, most played board first; one statement.</summary>
    public async Task<List<Standing>> StandingsOfAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<StandingRow>(ENTRY.Replace("SELECT ", """
            SELECT b.task_key AS TaskKey, n.task_name AS TaskName, n.custom AS Custom, n.players AS Players,
                   1 + COALESCE((SELECT SUM(k.players) FROM board_buckets k WHERE k.task_key = b.task_key AND k.period = b.period AND k.bucket > b.bucket), 0)
                     + (SELECT COUNT(*) FROM board_bests o WHERE o.task_key = b.task_key AND o.period = b.period AND o.bucket = b.bucket AND o.score >= b.score
                          AND (o.score > b.score OR o.verified_at < b.verified_at OR (o.verified_at = b.verified_at AND o.submission_id < b.submission_id))) AS Place,
            """) + " JOIN board_counts n ON n.task_key = b.task_key AND n.period = b.period WHERE b.player_id = @playerId AND b.period = @period",
            new { playerId, period = BoardPeriod.ALL })).AsList();
        return rows.Select(r => new Standing(r.TaskKey, r.TaskName, r.Custom != 0, r, r.Players))
            .OrderByDescending(s => s.Players).ThenBy(s => s.TaskKey, StringComparer.Ordinal).ToList();
    }

    private sealed class StandingRow : BoardEntry
    {
        public string TaskKey { get; set; } = "";
        public string TaskName { get; set; } = "";
        public long Custom { get; set; }
        public long Players { get; set; }
    }

    /// <summary>How many players are on each board of a period.</summary>
    public async Task<Dictionary<string, long>> PlayerCountsAsync(string period = BoardPeriod.ALL, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<(string Task, long Players)>("SELECT task_key, players FROM board_counts WHERE period = @period", new { period });
        return rows.ToDictionary(r => r.Task, r => r.Players);
    }

    /// <summary>How many players are on one board.</summary>
    public async Task<long> PlayerCountAsync(string taskKey, string period = BoardPeriod.ALL, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>("SELECT players FROM board_counts WHERE task_key = @taskKey AND period = @period", new { taskKey, period }) ?? 0;
    }

    public async Task<bool> HasBoardAsync(string taskKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>("SELECT 1 FROM runs WHERE task_key = @taskKey LIMIT 1", new { taskKey }) is not null;
    }

    /// <summary>Custom tasks that have accepted runs, with their base task's name, most played first.</summary>
    public async Task<List<(string TaskKey, string TaskName, long Players)>> CustomTasksAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<(string, string, long)>("""
            SELECT task_key, task_name, players FROM board_counts WHERE period = @period AND custom = 1 AND players > 0
            ORDER BY players DESC, task_key LIMIT @limit
            """, new { period = BoardPeriod.ALL, limit });
        return rows.AsList();
    }
}
