using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using static Sightrix.Server.Web.Html;

namespace Sightrix.Server.Web;

/// <summary>Moderators signed in to the review page, by the random id of each one's session cookie.</summary>
public sealed class ModeratorSessions(TimeProvider time)
{
    public static readonly TimeSpan LIFETIME = TimeSpan.FromHours(12);
    private readonly ConcurrentDictionary<string, (string Name, DateTimeOffset Until)> sessions = new(StringComparer.Ordinal);

    public string Open(string name)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        sessions[id] = (name, time.GetUtcNow() + LIFETIME);
        return id;
    }

    public string? Who(string? id)
    {
        if (id is null || !sessions.TryGetValue(id, out var s)) return null;
        if (s.Until > time.GetUtcNow()) return s.Name;
        sessions.TryRemove(id, out _);
        return null;
    }

    public void Close(string? id) { if (id is not null) sessions.TryRemove(id, out _); }
}

/// <summary>
/// The review page for moderators (`--moderator NAME=TOKEN`): the runs held for review with their analysis, what
/// held them and their replays; accept or refuse each; remove any run; ban a player; and the log of every action
/// with who and when. Signing in takes the token once and leaves a session cookie that only this path sees; every
/// action is a form post from this server's own pages.
/// </summary>
public static class ReviewPages
{
    public const string COOKIE = "sightrix_review";
    private const int HELD_SHOWN = 50, LOG_SHOWN = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/review", Review);
        app.MapPost("/review/sign-in", SignIn);
        app.MapPost("/review/sign-out", SignOut);
        app.MapPost("/review/runs/{id:long}/{action}", RunAction);
        app.MapPost("/review/ban", Ban);
        app.MapGet("/review/runs/{id:long}/replay", Download);
    }

    private static IResult Page(string body, IReplayEngine engine, int status = 200) =>
        Results.Content(Html.Page("Review", body, engine.SimulationVersion, engine.BuildId), "text/html; charset=utf-8", Encoding.UTF8, status);

    private static string? Moderator(HttpContext ctx, ModeratorSessions sessions) => sessions.Who(ctx.Request.Cookies[COOKIE]);

    /// <summary>A form post from a page of this server (the cookie is SameSite=Strict too).</summary>
    private static bool SameOrigin(HttpRequest r)
    {
        string? origin = r.Headers.Origin;
        if (string.IsNullOrEmpty(origin)) origin = r.Headers.Referer;
        return origin is not null && Uri.TryCreate(origin, UriKind.Absolute, out var u) && u.Authority == r.Host.Value;
    }

    private static async Task<IResult> Review(HttpContext ctx, ModeratorSessions sessions, Submissions submissions, Moderation moderation,
        Catalogue catalogue, IReplayEngine engine, ServerOptions options)
    {
        var who = Moderator(ctx, sessions);
        var sb = new StringBuilder();
        if (who is null)
        {
            sb.Append("<h1>Review</h1><p class=\"sub\">For moderators: sign in with the token the server was started with.</p>");
            if (options.Moderators.Count == 0) sb.Append("<p class=\"sub\">This server has no moderators (start it with --moderator NAME=TOKEN).</p>");
            else sb.Append("<form class=\"panel review-form\" method=\"post\" action=\"/review/sign-in\"><label>Moderator token <input type=\"password\" name=\"token\" autocomplete=\"off\" required></label> <button class=\"button\">Sign in</button></form>");
            return Page(sb.ToString(), engine, ctx.Request.Query.ContainsKey("refused") ? 403 : 200);
        }
        var held = await submissions.HeldAsync(HELD_SHOWN, ctx.RequestAborted);
        sb.Append($"<h1>Review</h1><p class=\"sub\">Signed in as <b>{E(who)}</b> · {Count(held.Count, "run")} held for review</p>");
        sb.Append("<form class=\"inline\" method=\"post\" action=\"/review/sign-out\"><button class=\"button quiet\">Sign out</button></form>");
        if (held.Count == 0) sb.Append("<div class=\"panel\"><p class=\"sub\">Nothing is waiting: every run handed in has its verdict.</p></div>");
        foreach (var r in held)
        {
            var title = catalogue.Find(r.TaskKey)?.Title ?? r.TaskName + " (custom)";
            sb.Append($"<section class=\"held\" id=\"run-{r.Id}\"><h2>{E(title)} · run {r.Id}</h2>");
            sb.Append($"<p class=\"sub\">by <b>{E(r.PlayerName)}</b>{(r.PlayerBanned ? " (banned)" : "")} · handed in {Date(r.SubmittedAt)}{(r.Late ? " · <b>late</b>" : "")} · {E(r.Code ?? "")}</p>");
            PageEndpoints.RunFigures(sb, r);
            Findings(sb, r.Detail);
            PageEndpoints.AnalysisSection(sb, RunAnalysisView.FromJson(r.Analysis));
            sb.Append("<div class=\"actions\">");
            sb.Append($"<form class=\"inline\" method=\"post\" action=\"/review/runs/{r.Id}/accept\"><button class=\"button\">Accept onto the board</button></form>");
            sb.Append($"<form class=\"inline\" method=\"post\" action=\"/review/runs/{r.Id}/refuse\"><button class=\"button quiet\">Refuse</button></form>");
            sb.Append($"<a class=\"button quiet\" href=\"/review/runs/{r.Id}/replay\" download>↓ Replay ({r.ReplaySize / 1024.0:0.0} KB)</a>");
            sb.Append("</div></section>");
        }
        sb.Append("<h2>Remove a run, ban a player</h2><div class=\"charts\">");
        sb.Append("<form class=\"panel review-form\" method=\"post\" action=\"/review/runs/0/remove\"><h3>Remove a run<span>it leaves every board</span></h3><label>Run <input name=\"id\" inputmode=\"numeric\" pattern=\"[0-9]+\" required></label> <label>Why <input name=\"note\" maxlength=\"500\"></label> <button class=\"button quiet\">Remove</button></form>");
        sb.Append("<form class=\"panel review-form\" method=\"post\" action=\"/review/ban\"><h3>Ban a player<span>their runs leave every board</span></h3><label>Player <input name=\"player\" maxlength=\"20\" required></label> <label>Why <input name=\"note\" maxlength=\"500\"></label> <button class=\"button quiet\">Ban</button></form>");
        sb.Append("</div>");
        var log = await moderation.LogAsync(LOG_SHOWN, ctx.RequestAborted);
        sb.Append("<h2>Moderation log</h2><table class=\"board\"><thead><tr><th>When</th><th>Who</th><th>Action</th><th>Run</th><th>Player</th><th>Why</th></tr></thead><tbody>");
        if (log.Count == 0) sb.Append("<tr><td colspan=\"6\" class=\"empty\">No actions yet</td></tr>");
        foreach (var e in log)
            sb.Append($"<tr><td>{Date(e.At)}</td><td>{E(e.Moderator)}</td><td>{E(e.Action)}</td><td class=\"num\">{e.SubmissionId?.ToString(C) ?? ""}</td><td>{E(e.PlayerName)}</td><td>{E(e.Note)}</td></tr>");
        sb.Append("</tbody></table>");
        return Page(sb.ToString(), engine);
    }

    /// <summary>What the analysis measured, each measure against its limit, the ones that held the run marked.</summary>
    private static void Findings(StringBuilder sb, string? detail)
    {
        List<Finding>? findings = null;
        try { if (!string.IsNullOrEmpty(detail)) findings = JsonSerializer.Deserialize<List<Finding>>(detail, JsonSerializerOptions.Web); }
        catch (JsonException) { }
        if (findings is null || findings.Count == 0) return;
        sb.Append("<table class=\"board findings\"><thead><tr><th>Measure</th><th class=\"num\">Value</th><th class=\"num\">Limit</th><th>What it says</th></tr></thead><tbody>");
        foreach (var f in findings)
            sb.Append($"<tr class=\"{(f.Flagged ? "flagged" : "")}\"><td>{(f.Flagged ? "⚑ " : "")}{E(f.Measure)}</td><td class=\"num\">{N(f.Value)}</td><td class=\"num\">{N(f.Limit)}</td><td>{E(f.Says)}</td></tr>");
        sb.Append("</tbody></table>");
    }

    private static async Task<IResult> SignIn(HttpRequest request, ModeratorSessions sessions, ServerOptions options)
    {
        if (!SameOrigin(request)) return Results.StatusCode(403);
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        string token = form["token"].ToString();
        string hash = Tokens.Hash(token);
        // Compared in constant time, hash against hash.
        var name = options.Moderators.FirstOrDefault(m => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(m.Value), Encoding.ASCII.GetBytes(hash))).Key;
        if (token.Length == 0 || name is null) return Results.Redirect("/review?refused=1");
        request.HttpContext.Response.Cookies.Append(COOKIE, sessions.Open(name), new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/review", MaxAge = ModeratorSessions.LIFETIME, Secure = request.IsHttps,
        });
        return Results.Redirect("/review");
    }

    private static IResult SignOut(HttpContext ctx, ModeratorSessions sessions)
    {
        if (!SameOrigin(ctx.Request)) return Results.StatusCode(403);
        sessions.Close(ctx.Request.Cookies[COOKIE]);
        ctx.Response.Cookies.Delete(COOKIE, new CookieOptions { Path = "/review" });
        return Results.Redirect("/review");
    }

    private static async Task<IResult> RunAction(long id, string action, HttpContext ctx, ModeratorSessions sessions, Moderation moderation)
    {
        var who = Moderator(ctx, sessions);
        if (who is null || !SameOrigin(ctx.Request)) return Results.StatusCode(403);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        if (id == 0 && long.TryParse(form["id"], out long typed)) id = typed;
        string? note = form["note"].ToString() is { Length: > 0 } n ? n : null;
        bool done = action switch
        {
            Moderation.ACCEPT => await moderation.DecideAsync(id, true, who, ctx.RequestAborted),
            Moderation.REFUSE => await moderation.DecideAsync(id, false, who, ctx.RequestAborted),
            Moderation.REMOVE => await moderation.RemoveAsync(id, who, note, ctx.RequestAborted),
            _ => false,
        };
        return done ? Results.Redirect("/review") : Results.NotFound();
    }

    private static async Task<IResult> Ban(HttpContext ctx, ModeratorSessions sessions, Moderation moderation)
    {
        var who = Moderator(ctx, sessions);
        if (who is null || !SameOrigin(ctx.Request)) return Results.StatusCode(403);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string? note = form["note"].ToString() is { Length: > 0 } n ? n : null;
        return await moderation.BanAsync(form["player"].ToString(), who, note, ctx.RequestAborted) ? Results.Redirect("/review") : Results.NotFound();
    }

    /// <summary>Any run's replay, for a moderator (the public download has accepted runs only).</summary>
    private static async Task<IResult> Download(long id, HttpContext ctx, ModeratorSessions sessions, Submissions submissions)
    {
        if (Moderator(ctx, sessions) is null) return Results.StatusCode(403);
        var data = await submissions.ReplayAsync(id, ctx.RequestAborted);
        return data is null ? Results.NotFound() : Results.File(data, "application/octet-stream", $"sightrix-run-{id}{ReplayFiles.EXTENSION}");
    }
}
