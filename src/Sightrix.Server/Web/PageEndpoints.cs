using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using static Sightrix.Server.Web.Html;

namespace Sightrix.Server.Web;

/// <summary>The pages for browsers: every board, one task's board, a player, a run.</summary>
public static class PageEndpoints
{
    public const int CARD_ROWS = 5;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/site.css", () => Results.Text(SiteCss.TEXT, "text/css; charset=utf-8"));
        app.MapGet("/", Index);
        app.MapGet("/tasks/{name}", Task);
        app.MapGet("/players/{name}", PlayerPage);
        app.MapGet("/runs/{id:long}", RunPage);
        app.MapGet("/runs/{id:long}/replay", Download);
    }

    private static IResult Page(string title, string body, IReplayEngine engine, int status = 200) =>
        Results.Content(Html.Page(title, body, engine.SimulationVersion, engine.BuildId), "text/html; charset=utf-8", Encoding.UTF8, status);

    private static IResult NotFound(string what, IReplayEngine engine) =>
        Page("Not found", $"<h1>Not found</h1><p class=\"sub\">{E(what)}</p><p><a class=\"button\" href=\"/\">All boards</a></p>", engine, 404);

    private static async Task<IResult> Index(Catalogue catalogue, Boards boards, IReplayEngine engine, HttpContext ctx)
    {
        var counts = await boards.PlayerCountsAsync(ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append("<h1>Leaderboards</h1><p class=\"sub\">The best verified run of every player, per task. A run counts only once the server has played its replay back to the same score.</p>");
        sb.Append("<div class=\"grid\">");
        foreach (var t in catalogue.Tasks)
        {
            var top = await boards.TopAsync(t.Name, CARD_ROWS, ctx.RequestAborted);
            long players = counts.GetValueOrDefault(t.Name);
            sb.Append($"<a class=\"card\" href=\"/tasks/{U(t.Name)}\"><h3>{E(t.Title)}<span class=\"chip\">{E(t.Category)}</span></h3><ol>");
            if (top.Count == 0) sb.Append("<li class=\"empty\">No verified runs yet</li>");
            foreach (var e in top)
                sb.Append($"<li><span class=\"p\">{e.Place}</span><span class=\"n\">{E(e.Player)}</span><span class=\"s\">{Score(e.Score)}</span></li>");
            sb.Append($"</ol><span class=\"more\">{(players == 0 ? "Open the board" : players == 1 ? "1 player · full board" : $"{players} players · full board")} →</span></a>");
        }
        sb.Append("</div>");
        var custom = await boards.CustomTasksAsync(24, ctx.RequestAborted);
        if (custom.Count > 0)
        {
            sb.Append("<h2>Custom tasks</h2><div class=\"grid\">");
            foreach (var (key, baseName, players) in custom)
            {
                var title = catalogue.Find(baseName)?.Title ?? baseName;
                sb.Append($"<a class=\"card\" href=\"/tasks/{U(key)}\"><h3>{E(title)}<span class=\"chip\">custom</span></h3>");
                sb.Append($"<span class=\"sub\">{E(key)}</span><span class=\"more\">{Count(players, "player")} · full board →</span></a>");
            }
            sb.Append("</div>");
        }
        return Page("Leaderboards", sb.ToString(), engine);
    }

    private static async Task<IResult> Task(string name, string? player, Catalogue catalogue, Boards boards, Players players, IReplayEngine engine, HttpContext ctx)
    {
        var task = catalogue.Find(name);
        if (task is null && !await boards.HasBoardAsync(name, ctx.RequestAborted)) return NotFound($"There is no task {name}.", engine);
        var title = task?.Title ?? "Custom task";
        var top = await boards.TopAsync(name, Api.ApiEndpoints.BOARD_SIZE, ctx.RequestAborted);
        var who = player is null ? null : await players.ByNameAsync(player, ctx.RequestAborted);
        var mine = who is null ? null : await boards.PlaceOfAsync(name, who.Id, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(title)}</h1><p class=\"sub\"><span class=\"chip\">{E(task?.Category ?? "custom")}</span> &nbsp;<code>{E(name)}</code> · top {Api.ApiEndpoints.BOARD_SIZE}, best verified run per player</p>");
        if (top.Count == 0)
        {
            sb.Append($"<div class=\"empty-state\">No verified runs of {E(title)} yet. Play it online and yours is the first.</div>");
            return Page(title, sb.ToString(), engine);
        }
        sb.Append("<table class=\"board\"><tr><th>Place</th><th>Player</th><th class=\"num\">Score</th><th class=\"num\">Accuracy</th><th class=\"num\">Kill time</th><th class=\"num\">Hits</th><th class=\"num\">Date</th></tr>");
        foreach (var e in top) Row(sb, e, mine?.Player == e.Player);
        if (mine is not null && mine.Place > top.Count)
        {
            sb.Append("<tr class=\"gap\"><td colspan=\"7\">⋯</td></tr>");
            Row(sb, mine, true);
        }
        sb.Append("</table>");
        if (who is not null && mine is null) sb.Append($"<p class=\"sub\">{E(who.Name)} has no verified run of this task yet.</p>");
        return Page(title, sb.ToString(), engine);
    }

    private static void Row(StringBuilder sb, BoardEntry e, bool me)
    {
        sb.Append(me ? "<tr class=\"me\">" : "<tr>");
        sb.Append($"<td class=\"place\">{e.Place}</td><td><a href=\"/players/{U(e.Player)}\">{E(e.Player)}</a></td>");
        sb.Append($"<td class=\"num score\"><a href=\"/runs/{e.SubmissionId}\">{Score(e.Score)}</a></td><td class=\"num\">{Percent(e.Accuracy)}</td>");
        sb.Append($"<td class=\"num\">{Seconds(e.KillTime)}</td><td class=\"num\">{Whole(e.HitCount)}</td><td class=\"num\">{Day(e.VerifiedAt)}</td></tr>");
    }

    private static async Task<IResult> PlayerPage(string name, Players players, Submissions submissions, Catalogue catalogue, IReplayEngine engine, HttpContext ctx)
    {
        var p = await players.ByNameAsync(name, ctx.RequestAborted);
        if (p is null) return NotFound($"There is no player {name}.", engine);
        var runs = await submissions.AcceptedOfAsync(p.Id, 1000, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(p.Name)}</h1><p class=\"sub\">Playing since {Day(p.CreatedAt)} · {runs.Count} verified {(runs.Count == 1 ? "run" : "runs")}</p>");
        if (runs.Count == 0)
        {
            sb.Append("<div class=\"empty-state\">No verified runs yet.</div>");
            return Page(p.Name, sb.ToString(), engine);
        }
        var byTask = runs.GroupBy(r => r.TaskKey).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).ToList();
        sb.Append("<h2>Best score over time</h2><div class=\"charts\">");
        foreach (var g in byTask)
        {
            var title = catalogue.Find(g.Key)?.Title ?? g.First().TaskName + " (custom)";
            double best = g.Max(r => r.Score ?? 0);
            sb.Append($"<div class=\"panel\"><h3><a href=\"/tasks/{U(g.Key)}?player={U(p.Name)}\">{E(title)}</a><span>best {Score(best)} · {Count(g.Count(), "run")}</span></h3>");
            sb.Append(Charts.BestOverTime(g.Select(r => (r.VerifiedAt ?? r.SubmittedAt, r.Score ?? 0)).ToList()));
            sb.Append("</div>");
        }
        sb.Append("</div><h2>Verified runs</h2>");
        sb.Append("<table class=\"board\"><tr><th>Date</th><th>Task</th><th class=\"num\">Score</th><th class=\"num\">Accuracy</th><th class=\"num\">Kill time</th><th class=\"num\">Hits</th></tr>");
        foreach (var r in runs.AsEnumerable().Reverse().Take(200))
        {
            var title = catalogue.Find(r.TaskKey)?.Title ?? r.TaskName + " (custom)";
            sb.Append($"<tr><td>{Date(r.VerifiedAt ?? r.SubmittedAt)}</td><td><a href=\"/tasks/{U(r.TaskKey)}?player={U(p.Name)}\">{E(title)}</a></td>");
            sb.Append($"<td class=\"num score\"><a href=\"/runs/{r.Id}\">{Score(r.Score ?? 0)}</a></td><td class=\"num\">{Percent(r.Accuracy ?? 0)}</td>");
            sb.Append($"<td class=\"num\">{Seconds(r.KillTime ?? 0)}</td><td class=\"num\">{Whole(r.HitCount ?? 0)}</td></tr>");
        }
        sb.Append("</table>");
        return Page(p.Name, sb.ToString(), engine);
    }

    private static async Task<IResult> RunPage(long id, Submissions submissions, Catalogue catalogue, IReplayEngine engine, HttpContext ctx)
    {
        var r = await submissions.ByIdAsync(id, ctx.RequestAborted);
        if (r is null || r.Status != SubmissionStatus.ACCEPTED || r.PlayerBanned) return NotFound($"There is no verified run {id}.", engine);
        var title = catalogue.Find(r.TaskKey)?.Title ?? r.TaskName + " (custom)";
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(title)}</h1><p class=\"sub\">by <a href=\"/players/{U(r.PlayerName)}\"><b>{E(r.PlayerName)}</b></a> · {Date(r.VerifiedAt ?? r.SubmittedAt)} · <span class=\"verified\">✓ verified</span></p>");
        RunFigures(sb, r);
        AnalysisSection(sb, RunAnalysisView.FromJson(r.Analysis));
        sb.Append($"<h2>Replay</h2><p><a class=\"button\" href=\"/runs/{r.Id}/replay\" download>↓ Download the replay</a> <span class=\"sub\">&nbsp; {r.ReplaySize / 1024.0:0.0} KB · open it in Sightrix to watch the run</span></p>");
        return Page(title, sb.ToString(), engine);
    }

    /// <summary>A run's score, accuracy, kill time and hits as the server measured them.</summary>
    internal static void RunFigures(StringBuilder sb, SubmissionRow r)
    {
        sb.Append("<div class=\"stats\">");
        sb.Append($"<div class=\"stat main\"><div class=\"k\">Score</div><div class=\"v\">{Score(r.Score ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Accuracy</div><div class=\"v\">{Percent(r.Accuracy ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Kill time</div><div class=\"v\">{Seconds(r.KillTime ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Hits</div><div class=\"v\">{Whole(r.HitCount ?? 0)}</div></div>");
        sb.Append("</div>");
    }

    /// <summary>A run's analysis: advice, figures, and its charts (the run page's, and the review page's for a held run).</summary>
    internal static void AnalysisSection(StringBuilder sb, RunAnalysisView? a)
    {
        if (a is not null)
        {
            sb.Append("<h2>Analysis</h2>");
            if (a.Advice.Length > 0) sb.Append($"<div class=\"panel\"><p class=\"advice\">{E(a.Advice)}</p></div><br>");
            if (a.Summary.Count > 0)
            {
                sb.Append("<div class=\"stats\">");
                foreach (var kv in a.Summary) sb.Append($"<div class=\"stat\"><div class=\"k\">{E(kv.Key)}</div><div class=\"v\">{E(kv.Value)}</div></div>");
                sb.Append("</div>");
            }
            if (a.TurnSpeeds.Length > 1)
                sb.Append($"<div class=\"panel\"><h3>Turn speed over the run<span>fastest turn in each {a.TurnSpeedStep:0.#} s, °/s</span></h3>{Charts.Area(a.TurnSpeeds, a.TurnSpeedStep, "", "turn speed over the run")}</div><br>");
            if (a.TrackingBySecond.Length > 1)
                sb.Append($"<div class=\"panel\"><h3>On target, second by second<span>% of each second</span></h3>{Charts.Area(a.TrackingBySecond.Select(x => x * 100).ToList(), 1, "%", "on target second by second")}</div><br>");
            sb.Append("<div class=\"charts\">");
            if (a.ReactionTimes.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Reaction per target<span>ms</span></h3>{Charts.Bars(a.ReactionTimes.Select(v => v * 1000).ToList(), " ms", "reaction per target")}</div>");
            if (a.FlickTimes.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Flick time per target<span>ms</span></h3>{Charts.Bars(a.FlickTimes.Select(v => v * 1000).ToList(), " ms", "flick time per target")}</div>");
            if (a.Overshoots.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Where each flick ended<span>degrees past the target (negative: short of it)</span></h3>{Charts.Bars(a.Overshoots, "°", "overshoot per flick")}</div>");
            if (a.Corrections.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Corrections per target<span>count</span></h3>{Charts.Bars(a.Corrections, "", "corrections per target")}</div>");
            if (a.TrackingShare is double share)
                sb.Append($"<div class=\"panel\"><h3>Time on target<span>tracking</span></h3>{Charts.Ring(share, "time on target")}</div>");
            sb.Append("</div>");
        }
    }

    private static async Task<IResult> Download(long id, Submissions submissions)
    {
        var r = await submissions.ByIdAsync(id);
        if (r is null || r.Status != SubmissionStatus.ACCEPTED || r.PlayerBanned) return Results.NotFound();
        var data = await submissions.ReplayAsync(id);
        return Results.File(data!, "application/octet-stream", $"sightrix-run-{id}{ReplayFiles.EXTENSION}");
    }
}
