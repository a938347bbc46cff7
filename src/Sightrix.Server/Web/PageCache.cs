using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Web;

/// <summary>
/// Pages and board answers kept in memory for a short while, each with an ETag. An entry is good while no
/// verdict of this process has changed a board since it was made and it is younger than the configured time
/// (which bounds how late another process's verdict shows). A browser that has the page gets 304.
/// Answers that depend on who asks (a player token) are never kept.
/// </summary>
public sealed class PageCache(Database db, ServerOptions options, TimeProvider time)
{
    public const int MAX_ENTRIES = 4096;
    /// <summary>Past this many bytes of kept pages (query strings are anyone's to vary) everything kept is dropped.</summary>
    public const long MAX_BYTES = 64L * 1024 * 1024;
    private long bytes;
    private sealed record Entry(long Version, DateTimeOffset MadeAt, byte[] Body, string ContentType, string ETag);
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long hits, misses;
    public long Hits => Interlocked.Read(ref hits);
    public long Misses => Interlocked.Read(ref misses);
    /// <summary>Bytes of pages kept now (an estimate while requests race; bounded by <see cref="MAX_BYTES"/> and one page).</summary>
    public long Bytes => Interlocked.Read(ref bytes);
    public int Count => entries.Count;

    public static bool Cacheable(HttpRequest r)
    {
        if (!HttpMethods.IsGet(r.Method) || r.Headers.Authorization.Count > 0) return false;
        var p = r.Path.Value ?? "";
        if (p.EndsWith("/replay", StringComparison.Ordinal)) return false;
        return p == "/" || p.StartsWith("/tasks/", StringComparison.Ordinal) || p.StartsWith("/players", StringComparison.Ordinal)
            || p.StartsWith("/runs/", StringComparison.Ordinal) || p.StartsWith("/api/boards", StringComparison.Ordinal)
            || p.StartsWith("/api/players/", StringComparison.Ordinal) || p.StartsWith("/daily", StringComparison.Ordinal)
            || p.StartsWith("/api/daily", StringComparison.Ordinal) || p.StartsWith("/shared", StringComparison.Ordinal)
            || (p.StartsWith("/api/shared", StringComparison.Ordinal) && HttpMethods.IsGet(r.Method));
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (options.PageCache <= TimeSpan.Zero || !Cacheable(ctx.Request)) { await next(ctx); return; }
        var now = time.GetUtcNow();
        // A page kept from yesterday is not today's, however long the cache time: the daily challenge and this week's
        // boards turn over at midnight.
        string key = ctx.Request.Path.Value + ctx.Request.QueryString.Value + "@" + now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        long version = db.BoardsVersion;
        if (entries.TryGetValue(key, out var e) && e.Version == version && now - e.MadeAt < options.PageCache && now >= e.MadeAt)
        {
            Interlocked.Increment(ref hits);
            await Send(ctx, e);
            return;
        }
        Interlocked.Increment(ref misses);
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next(ctx); }
        finally { ctx.Response.Body = original; }
        var body = buffer.ToArray();
        if (ctx.Response.StatusCode != StatusCodes.Status200OK)
        {
            await original.WriteAsync(body, ctx.RequestAborted);
            return;
        }
        var made = new Entry(version, now, body, ctx.Response.ContentType ?? "application/octet-stream", ETagOf(body));
        if (entries.Count >= MAX_ENTRIES || Interlocked.Read(ref bytes) + body.Length > MAX_BYTES)
        {
            entries.Clear();
            Interlocked.Exchange(ref bytes, 0);
        }
        if (entries.TryGetValue(key, out var old)) Interlocked.Add(ref bytes, -old.Body.Length);
        entries[key] = made;
        Interlocked.Add(ref bytes, body.Length);
        await Send(ctx, made);
    }

    private static string ETagOf(byte[] body) => "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";

    private static async Task Send(HttpContext ctx, Entry e)
    {
        var h = ctx.Response.Headers;
        h.ETag = e.ETag;
        h.CacheControl = "no-cache";
        if (ctx.Request.Headers.IfNoneMatch.Contains(e.ETag))
        {
            ctx.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = e.ContentType;
        ctx.Response.ContentLength = e.Body.Length;
        await ctx.Response.Body.WriteAsync(e.Body, ctx.RequestAborted);
    }
}
