using Dapper;

namespace Sightrix.Server.Storage;

/// <summary>A published custom task or playlist with its author and how much it is played.</summary>
public sealed class SharedDrillRow
{
    public string Digest { get; set; } = "";
    /// <summary>"task" or "playlist".</summary>
    public string Kind { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>A custom task's base drill.</summary>
    public string? BaseTask { get; set; }
    /// <summary>A custom task's board.</summary>
    public string? TaskKey { get; set; }
    public long Drills { get; set; }
    public string Code { get; set; } = "";
    public long AuthorId { get; set; }
    public string Author { get; set; } = "";
    public long PublishedAt { get; set; }
    /// <summary>Players on its board (a custom task) or with a verified run of it (a playlist), in the period asked for.</summary>
    public long Players { get; set; }
    /// <summary>Verified runs of it, all time.</summary>
    public long Plays { get; set; }
}

/// <summary>
/// Shared drills: custom tasks and playlists players published, each kept once under its digest (a custom task's
/// board key, a playlist's digest of its code), so publishing the same drill again is the same entry. What counts
/// as played follows the boards: accepted runs of players in good standing only (never held, late-held, refused or
/// scripted-player runs, which no board has); a banned author's drills leave the lists.
/// </summary>
public sealed class SharedDrills(Database db, TimeProvider time)
{
    public const string TASK = "task", PLAYLIST = "playlist";
    public const string POPULAR = "popular", NEW = "new";

    private const string PLAYED = """
        FROM submissions s JOIN players bp ON bp.id = s.player_id
        WHERE s.status = @accepted AND bp.banned_at IS NULL
        """;
    private const string PLAYLIST_PLAYED = """
        FROM runs r JOIN submissions s ON s.run_id = r.id JOIN players bp ON bp.id = s.player_id
        WHERE r.playlist = d.digest AND s.status = @accepted AND bp.banned_at IS NULL
        """;
    private const string SELECT = $"""
        SELECT d.digest AS Digest, d.kind AS Kind, d.name AS Name, d.base_task AS BaseTask, d.task_key AS TaskKey, d.drills AS Drills,
               d.code AS Code, d.author_id AS AuthorId, a.name AS Author, d.published_at AS PublishedAt,
               CASE WHEN d.kind = @task
                    THEN COALESCE((SELECT n.players FROM board_counts n WHERE n.task_key = d.task_key AND n.period = @period), 0)
                    ELSE (SELECT COUNT(DISTINCT s.player_id) {PLAYLIST_PLAYED} AND s.verified_at >= @from) END AS Players,
               CASE WHEN d.kind = @task
                    THEN (SELECT COUNT(*) {PLAYED} AND s.task_key = d.task_key)
                    ELSE (SELECT COUNT(*) {PLAYLIST_PLAYED}) END AS Plays
        FROM shared_drills d JOIN players a ON a.id = d.author_id
        WHERE a.banned_at IS NULL
        """;

    /// <summary>Keeps the drill unless it is kept already; the entry as it stands and whether this call made it.</summary>
    public async Task<(bool Fresh, SharedDrillRow Row)> PublishAsync(string digest, string kind, string name, string? baseTask, string? taskKey,
        int drills, string code, long authorId, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int made;
        await using (var c = await db.OpenAsync(ct))
        {
            made = await c.ExecuteAsync("""
                INSERT INTO shared_drills (digest, kind, name, base_task, task_key, drills, code, author_id, published_at)
                VALUES (@digest, @kind, @name, @baseTask, @taskKey, @drills, @code, @authorId, @now)
                ON CONFLICT (digest) DO NOTHING
                """, new { digest, kind, name, baseTask, taskKey, drills, code, authorId, now });
        }
        // A new entry changes the lists the page cache keeps.
        if (made > 0) db.BoardsChanged();
        var row = await ByDigestAsync(digest, BoardPeriod.ALL, ct, evenBanned: true);
        return (made > 0, row!);
    }

    private static object Args(string period, long from, object? more = null)
    {
        var p = new DynamicParameters(new { task = TASK, period, from, accepted = SubmissionStatus.ACCEPTED });
        if (more is not null) p.AddDynamicParams(more);
        return p;
    }

    /// <summary>The earliest verification a period counts: its week's Monday, or the beginning for all time.</summary>
    private static long From(string period) =>
        BoardPeriod.IsWeek(period) ? new DateTimeOffset(BoardPeriod.WeekStart(period).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds() : 0;

    /// <summary>One page of the list: most players in the period first, or the newest first.</summary>
    public async Task<List<SharedDrillRow>> ListAsync(string sort, string period, int limit, int offset, CancellationToken ct = default)
    {
        string order = sort == NEW ? "d.published_at DESC, d.digest" : "Players DESC, Plays DESC, d.published_at DESC, d.digest";
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<SharedDrillRow>($"{SELECT} ORDER BY {order} LIMIT @limit OFFSET @offset",
            Args(period, From(period), new { limit, offset }))).AsList();
    }

    /// <summary>How many shared drills the lists hold.</summary>
    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM shared_drills d JOIN players a ON a.id = d.author_id WHERE a.banned_at IS NULL");
    }

    /// <param name="evenBanned">also a banned author's (the answer to their own publishing)</param>
    public async Task<SharedDrillRow?> ByDigestAsync(string digest, string period = BoardPeriod.ALL, CancellationToken ct = default, bool evenBanned = false)
    {
        string sql = SELECT.Replace("WHERE a.banned_at IS NULL", evenBanned ? "WHERE 1 = 1" : "WHERE a.banned_at IS NULL") + " AND d.digest = @digest";
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<SharedDrillRow>(sql, Args(period, From(period), new { digest }));
    }

    /// <summary>The name a custom task's board is shared under, or null when nobody published it.</summary>
    public async Task<string?> NameOfBoardAsync(string taskKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>("SELECT name FROM shared_drills WHERE task_key = @taskKey LIMIT 1", new { taskKey });
    }

    /// <summary>Whether a shared playlist of this digest exists (a run request may name one).</summary>
    public async Task<bool> IsPlaylistAsync(string digest, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long?>("SELECT 1 FROM shared_drills WHERE digest = @digest AND kind = @kind", new { digest, kind = PLAYLIST }) is not null;
    }
}
