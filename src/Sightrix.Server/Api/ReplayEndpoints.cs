using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

/// <summary>
/// The replays of board runs, for watching them in the game and racing their ghosts. Only a run the boards show and
/// that was handed in in time is served (<see cref="WatchedRun.Watchable"/>), and never one its own header marks as
/// the scripted player's; anything else is 404, whoever asks. A replay never changes once handed in, so each has an
/// ETag and a browser or game that has it gets 304; whether it may still be watched is asked every time.
/// </summary>
public static class ReplayEndpoints
{
    public static string ApiPath(long run) => $"/api/runs/{run}/replay";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/runs/{id:long}/replay", Serve);
        // The run page's download link.
        app.MapGet("/runs/{id:long}/replay", Serve);
    }

    private static async Task<IResult> Serve(long id, Submissions submissions, ServedReplays served, IReplayEngine engine, HttpContext ctx)
    {
        var run = await submissions.WatchedAsync(id, ctx.RequestAborted);
        if (run is not { Watchable: true }) return NotServed(id);
        var replay = await served.GetAsync(id, submissions, engine, ctx.RequestAborted);
        if (replay is null || replay.ScriptedPlayer) return NotServed(id);
        ctx.Response.Headers.CacheControl = "no-cache";
        return Results.File(replay.Data, "application/octet-stream", $"sightrix-run-{id}{ReplayFiles.EXTENSION}",
            entityTag: new EntityTagHeaderValue(replay.ETag));
    }

    private static IResult NotServed(long id) =>
        Results.Json(new ApiError($"there is no replay of run {id} to watch", VerdictCode.NoReplay), statusCode: StatusCodes.Status404NotFound);
}

/// <summary>
/// Replays served lately, kept in memory with their ETags: the top of a busy board is asked for by everyone who
/// races it. Bounded in bytes; past the bound everything kept is dropped and read again as asked. With the page
/// cache off (`--page-cache 0`) nothing is kept and every answer reads its replay from the database.
/// </summary>
public sealed class ServedReplays(ServerOptions? options = null)
{
    private readonly bool keep = options is null || options.PageCache > TimeSpan.Zero;
    public const long MAX_BYTES = 64L * 1024 * 1024;
    public sealed record Entry(byte[] Data, string ETag, bool ScriptedPlayer);
    private readonly ConcurrentDictionary<long, Entry> entries = new();
    private long bytes;
    private long reads;

    /// <summary>How many replays were read from the database (the rest came from memory).</summary>
    public long Reads => Interlocked.Read(ref reads);

    public async Task<Entry?> GetAsync(long id, Submissions submissions, IReplayEngine engine, CancellationToken ct)
    {
        if (keep && entries.TryGetValue(id, out var kept)) return kept;
        var data = await submissions.ReplayAsync(id, ct);
        Interlocked.Increment(ref reads);
        if (data is null) return null;
        bool scripted;
        // A replay the verifier accepted reads; one that does not is never handed out.
        try { scripted = engine.Read(data).ScriptedPlayer; }
        catch (ReplayUnreadableException) { return null; }
        var entry = new Entry(data, "\"" + Convert.ToHexStringLower(SHA256.HashData(data).AsSpan(0, 12)) + "\"", scripted);
        if (!keep) return entry;
        if (Interlocked.Read(ref bytes) + data.Length > MAX_BYTES)
        {
            entries.Clear();
            Interlocked.Exchange(ref bytes, 0);
        }
        if (entries.TryAdd(id, entry)) Interlocked.Add(ref bytes, data.Length);
        return entry;
    }
}
