/*
 * Publishes share codes and lists or shows the drills stored from them. Publish checks the caller,
 * decodes the code and stores the result under its digest; List and One turn the requested period
 * into a key before reading storage. All three shape a row through Json. A playlist's drills are
 * not taken from stored columns but decoded from its code again by SharedPlaylistDrills whenever
 * One shows it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

/// <summary>
/// Code is nullable because a client may leave it out; Publish refuses null and empty alike.
/// </summary>
public sealed class PublishRequest { public string? Code { get; set; } }

/// <summary>
/// Shared drills in the API: a signed-in player publishes a share code (read by the game's own importer, so the
/// server keeps only what a game can import), anyone lists the popular and the new and reads one with its board.
/// </summary>
public static class SharedEndpoints
{
    /// <summary>
    /// Serves as both the default page length and the largest one a caller can get.
    /// </summary>
    public const int LIST_SIZE = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/shared");
        // Of the three routes, only publishing is rate limited here.
        api.MapPost("", Publish).RequireRateLimiting(ServerApp.RATE_TOKEN);
        api.MapGet("", List);
        api.MapGet("/{digest}", One);
    }

    private static IResult Fail(int status, VerdictCode code, string message) => Results.Json(new ApiError(message, code), statusCode: status);

    private static async Task<IResult> Publish(HttpRequest request, Players players, SharedDrills shared, IReplayEngine engine, Catalogue catalogue)
    {
        // Identity and ban are settled before the body is read, so a refused caller costs no body
        // read or decoding.
        var player = await Auth.PlayerAsync(request.HttpContext, players);
        if (player is null) return Fail(401, VerdictCode.UnknownPlayer, "a player token is needed (Authorization: Bearer TOKEN)");
        if (player.BannedAt is not null) return Fail(403, VerdictCode.Banned, "this player may not publish drills");
        PublishRequest? body;
        // Malformed JSON is turned into a null body, so it gets the same 400 below as a literal
        // null, a missing code or an empty one. Only an oversized body has its own answer, 413.
        try { body = JsonSerializer.Deserialize<PublishRequest>(await Bodies.ReadAsync(request, ServerApp.MAX_JSON_BYTES), JsonSerializerOptions.Web); }
        catch (Bodies.TooLargeException e) { return Fail(413, VerdictCode.TooLarge, e.Message); }
        catch (JsonException) { body = null; }
        if (body?.Code is not { Length: > 0 } text) return Fail(400, VerdictCode.BadRequest, "the body must be JSON: {\"code\": \"SXT1-…\"}");
        SharedDrillCode drill;
        try { drill = SharedDrillCode.Read(text); }
        catch (ShareCodeException e) { return Fail(400, VerdictCode.BadShareCode, e.Message); }
        // A custom task's board is the one its runs are verified onto; its base drill must be one of the server's boards.
        string? taskKey = drill.Item.task is { } task ? engine.CustomTaskKey(task) : null;
        // Checked before anything is stored. A drill without a base task skips the check.
        if (drill.BaseTask is { } b && catalogue.Find(b) is null) return Fail(400, VerdictCode.UnknownTask, $"unknown base task {b}");
        // The task key is null when the code carries no single task. The returned flag picks the
        // status: 201 for a new drill, 200 for one already there, with its row in the body either
        // way.
        var (fresh, row) = await shared.PublishAsync(drill.Digest, drill.Kind, drill.Name, drill.BaseTask, taskKey, drill.Drills, drill.Code, player.Id,
            request.HttpContext.RequestAborted);
        return Results.Json(Json(row, catalogue, fresh), statusCode: fresh ? 201 : 200);
    }

    /// <summary>
    /// Only Publish passes published; for List and One it stays null. A base task missing from the
    /// catalogue is shown by its raw name.
    /// </summary>
    public static object Json(SharedDrillRow d, Catalogue catalogue, bool? published = null) => new
    {
        digest = d.Digest,
        kind = d.Kind,
        name = d.Name,
        baseTask = d.BaseTask,
        baseTitle = d.BaseTask is { } b ? catalogue.Find(b)?.Title ?? b : null,
        taskKey = d.TaskKey,
        drills = d.Drills,
        author = d.Author,
        publishedAt = DateTimeOffset.FromUnixTimeMilliseconds(d.PublishedAt),
        players = d.Players,
        plays = d.Plays,
        code = d.Code,
        page = $"/shared/{Uri.EscapeDataString(d.Digest)}",
        published,
    };

    /// <summary>"popular" (most players this week or of all time) or "new"; the period of the players counted.</summary>
    private static async Task<IResult> List(string? sort, string? period, int? limit, int? offset, SharedDrills shared, Boards boards, Catalogue catalogue,
        TimeProvider time, HttpContext ctx)
    {
        sort ??= SharedDrills.POPULAR;
        if (sort is not (SharedDrills.POPULAR or SharedDrills.NEW)) return Fail(400, VerdictCode.BadRequest, "sort is popular or new");
        // A null key means the period could not be understood. The resolved key, not the caller's
        // text, goes into the query and back in the answer.
        var key = BoardPeriod.Resolve(period, boards.Season, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (key is null) return Fail(400, VerdictCode.BadRequest, $"no period {period} (all, week or a week such as 2027-W01)");
        // Out-of-range paging is pulled into range rather than refused: limit 0 becomes 1, limit
        // 500 becomes 50, offset -5 becomes 0.
        int n = Math.Clamp(limit ?? LIST_SIZE, 1, LIST_SIZE), from = Math.Max(0, offset ?? 0);
        var rows = await shared.ListAsync(sort, key, n, from, ctx.RequestAborted);
        // Counted apart from the page, without its sort, limit or offset, so a client can tell how
        // far to page.
        long total = await shared.CountAsync(ctx.RequestAborted);
        return Results.Json(new { sort, period = key, total, drills = rows.Select(r => Json(r, catalogue)) });
    }

    /// <summary>One shared drill with the top of its board (a custom task's) or the drills it plays (a playlist's).</summary>
    private static async Task<IResult> One(string digest, string? period, SharedDrills shared, Boards boards, Catalogue catalogue, IReplayEngine engine,
        TimeProvider time, HttpContext ctx)
    {
        var key = BoardPeriod.Resolve(period, boards.Season, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (key is null) return Fail(400, VerdictCode.BadRequest, $"no period {period} (all, week or a week such as 2027-W01)");
        // The same key is used for this row and for the board below, so the drill's figures and
        // its entries cover one period.
        var d = await shared.ByDigestAsync(digest, key, ctx.RequestAborted);
        if (d is null) return Fail(404, VerdictCode.NoSuchSharedDrill, $"no shared drill {digest}");
        // A drill without a task key has no board of its own, so its entries are empty.
        var top = d.TaskKey is { } k ? await boards.PageAsync(k, key, ApiEndpoints.BOARD_SIZE, ct: ctx.RequestAborted) : [];
        return Results.Json(new { drill = Json(d, catalogue), period = key, entries = top.Select(ApiEndpoints.EntryJson), tasks = PlaylistTasks(d, catalogue, engine) });
    }

    /// <summary>A playlist's drills in order, each with the board it plays on.</summary>
    public static List<object> PlaylistTasks(SharedDrillRow d, Catalogue catalogue, IReplayEngine engine)
    {
        var list = new List<object>();
        // Anything but a playlist returns an empty list, never null, without its code being
        // decoded.
        if (d.Kind != SharedDrills.PLAYLIST) return list;
        foreach (var (name, title, key) in SharedPlaylistDrills.Of(d.Code, catalogue, engine)) list.Add(new { name, title, taskKey = key });
        return list;
    }
}

/// <summary>The drills of a stored shared playlist, read again from its code.</summary>
public static class SharedPlaylistDrills
{
    public static List<(string Name, string Title, string TaskKey)> Of(string code, Catalogue catalogue, IReplayEngine engine)
    {
        var result = new List<(string, string, string)>();
        SharedDrillCode drill;
        // An unreadable code gives an empty list instead of an exception, so One can still answer
        // with the rest of the drill.
        try { drill = SharedDrillCode.Read(code); }
        catch (ShareCodeException) { return result; }
        var playlist = drill.Item.playlist;
        if (playlist is null) return result;
        for (int i = 0; i < playlist.list.Count; i++)
        {
            // Carried tasks are looked up by position in the playlist, so the loop needs the index
            // and must keep the list's order.
            if (drill.Item.CarriedAt(i) is { } custom)
            {
                // A carried custom task's board key is computed from its values, as in Publish, so
                // both lead to the same board. Its title joins its own name and its base: "Flick"
                // on a base titled "Gridshot" reads "Flick (Gridshot)".
                string key = engine.CustomTaskKey(custom);
                result.Add((custom.taskName, $"{custom.taskName} ({catalogue.Find(custom.baseTask)?.Title ?? custom.baseTask})", key));
            }
            else
            {
                // Without a carried task, the entry's name is also its board key.
                string name = playlist.list[i].taskName;
                result.Add((name, catalogue.Find(name)?.Title ?? name, name));
            }
        }
        return result;
    }
}
