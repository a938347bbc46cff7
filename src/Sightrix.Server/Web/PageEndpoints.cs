/*
 * Serves the site's HTML: the index of boards, a task's board, the player search, a player's page
 * and a run's page, plus the stylesheet. A handler reads what it needs from storage, answers with
 * NotFound if the thing asked for is missing, and otherwise builds a body in a StringBuilder and
 * gives it to Page for the common frame. The body goes in unescaped, so outside text must pass
 * through E, or U within a link, where it is appended. DailyPages draws its boards with Row, Rank
 * and BOARD_HEAD as well, so changes to them show there too.
 */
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
    /// <summary>
    /// How many leading places TopOfEachAsync is asked for per task on the index.
    /// </summary>
    public const int CARD_ROWS = 5;

    /// <summary>
    /// The run route takes whole numbers only, so /runs/abc matches no route here and never reaches
    /// RunPage.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/site.css", () => Results.Text(SiteCss.TEXT, "text/css; charset=utf-8"));
        app.MapGet("/", Index);
        app.MapGet("/tasks/{name}", Task);
        app.MapGet("/players", Search);
        app.MapGet("/players/{name}", PlayerPage);
        app.MapGet("/runs/{id:long}", RunPage);
    }

    /// <summary>
    /// Encodes nothing in the body. The title may be raw text, because Html.Page encodes it. The
    /// engine supplies the simulation version and build for the footer.
    /// </summary>
    internal static IResult Page(string title, string body, IReplayEngine engine, int status = 200) =>
        Results.Content(Html.Page(title, body, engine.SimulationVersion, engine.BuildId), "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Encodes the message itself, so callers put route and query text in raw; encoding it
    /// beforehand would show entities to the reader. The 404 status also keeps the answer out of
    /// PageCache, which stores nothing but 200s.
    /// </summary>
    internal static IResult NotFound(string what, IReplayEngine engine) =>
        Page("Not found", $"<h1>Not found</h1><p class=\"sub\">{E(what)}</p><p><a class=\"button\" href=\"/\">All boards</a></p>", engine, 404);

    private static async Task<IResult> Index(Catalogue catalogue, Boards boards, DailyChallenges dailies, IReplayEngine engine, HttpContext ctx)
    {
        // One call brings the all-time player counts of the boards. A task that is missing from
        // the result counts as zero players further down.
        var counts = await boards.PlayerCountsAsync(BoardPeriod.ALL, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append("<h1>Leaderboards</h1><p class=\"sub\">The best verified run of every player, per task. A run counts only once the server has played its replay back to the same score.</p>");
        var daily = await dailies.TodayAsync(ctx.RequestAborted);
        DailyPages.Banner(sb, daily, catalogue, await boards.PlayerCountAsync(daily.TaskKey, daily.Period, ctx.RequestAborted));
        sb.Append("<div class=\"grid\">");
        // The leading places of all catalogue tasks come in one call instead of one per card. The
        // loop indexes the result directly, so it relies on an entry for each name asked for, with
        // an empty list where no run is verified yet.
        var tops = await boards.TopOfEachAsync(catalogue.Tasks.Select(t => t.Name).ToList(), CARD_ROWS, figures: false, ct: ctx.RequestAborted);
        foreach (var t in catalogue.Tasks)
        {
            var top = tops[t.Name];
            long players = counts.GetValueOrDefault(t.Name);
            sb.Append($"<a class=\"card\" href=\"/tasks/{U(t.Name)}\"><h3>{E(t.Title)}<span class=\"chip\">{E(t.Category)}</span></h3><ol>");
            if (top.Count == 0) sb.Append("<li class=\"empty\">No verified runs yet</li>");
            foreach (var e in top)
                sb.Append($"<li><span class=\"p\">{e.Place}</span><span class=\"n\">{E(e.Player)}</span><span class=\"s\">{Score(e.Score)}</span></li>");
            // With no players the link merely says "Open the board", since a count of zero would
            // repeat the line about no verified runs.
            sb.Append($"</ol><span class=\"more\">{(players == 0 ? "Open the board" : players == 1 ? "1 player · full board" : $"{players} players · full board")} →</span></a>");
        }
        sb.Append("</div>");
        // Up to 24 custom boards, and the whole section is left out when there are none.
        var custom = await boards.CustomTasksAsync(24, ctx.RequestAborted);
        if (custom.Count > 0)
        {
            sb.Append("<h2>Custom tasks</h2><div class=\"grid\">");
            foreach (var (key, baseName, players) in custom)
            {
                // A custom task shows the title of the catalogue task it is based on, or the bare
                // base name if the catalogue lacks it. Several cards can therefore share a title,
                // and the key printed below tells them apart.
                var title = catalogue.Find(baseName)?.Title ?? baseName;
                sb.Append($"<a class=\"card\" href=\"/tasks/{U(key)}\"><h3>{E(title)}<span class=\"chip\">custom</span></h3>");
                sb.Append($"<span class=\"sub\">{E(key)}</span><span class=\"more\">{Count(players, "player")} · full board →</span></a>");
            }
            sb.Append("</div>");
        }
        return Page("Leaderboards", sb.ToString(), engine);
    }

    /// <summary>
    /// The order of these headings is the order in which Row and SettingsCells write their cells; a
    /// column added here needs its cell there, and BOARD_COLUMNS raised with it.
    /// </summary>
    internal const string BOARD_HEAD = "<tr><th>Place</th><th>Player</th><th class=\"num\">Score</th><th class=\"num\">Accuracy</th><th class=\"num\">Kill time</th><th class=\"num\">Hits</th><th>Game model</th><th class=\"num\">Sensitivity</th><th class=\"num\">cm/360</th><th class=\"num\">FOV</th><th>Date</th></tr>";
    /// <summary>
    /// The width of a gap row, which has to span all the columns of BOARD_HEAD.
    /// </summary>
    internal const int BOARD_COLUMNS = 11;

    /// <summary>
    /// The query parameters are optional and null when absent: player brings out one player's line,
    /// period picks the board's time span, and after or before holds the run id from which to page
    /// on.
    /// </summary>
    private static async Task<IResult> Task(string name, string? player, string? period, long? after, long? before, Catalogue catalogue, Boards boards,
        Players players, SharedDrills shared, IReplayEngine engine, TimeProvider time, HttpContext ctx)
    {
        var task = catalogue.Find(name);
        // A name outside the catalogue may still be a custom task, so the page is refused only
        // when no board exists for it either. The storage is not asked for catalogue tasks, whose
        // page shows even with no runs.
        if (task is null && !await boards.HasBoardAsync(name, ctx.RequestAborted)) return NotFound($"There is no task {name}.", engine);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Turns what the address says into the key the storage knows, against the current season
        // and time. From here on key is used and not period, and null means that there is no such
        // board.
        var key = BoardPeriod.Resolve(period, boards.Season, now);
        if (key is null) return NotFound($"There is no board of {name} for {period}.", engine);
        // A published custom task's board goes by the name it was shared under.
        var title = task?.Title ?? await shared.NameOfBoardAsync(name, ctx.RequestAborted) ?? "Custom task";
        int size = Api.ApiEndpoints.BOARD_SIZE;
        var page = await boards.PageAsync(name, key, size, after, before, ctx.RequestAborted);
        long count = await boards.PlayerCountAsync(name, key, ctx.RequestAborted);
        var who = player is null ? null : await players.ByNameAsync(player, ctx.RequestAborted);
        // Looked up on the whole board of this period and not just on the current page, so the
        // player's place is known wherever they stand.
        var mine = who is null ? null : await boards.PlaceOfAsync(name, who.Id, key, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(title)}</h1><p class=\"sub\"><span class=\"chip\">{E(task?.Category ?? "custom")}</span> &nbsp;<code>{E(name)}</code> · best run per player · {Count(count, "player")}</p>");
        PeriodTabs(sb, name, key, boards.Season, now, who?.Name);
        if (mine is not null)
            sb.Append($"<p class=\"standing\"><a href=\"/players/{U(mine.Player)}\"><b>{E(mine.Player)}</b></a> {Rank(mine.Place, count)}</p>");
        // Returns before anything reads page[0] or page[^1]. Without a cursor the board itself is
        // empty; with one, the reader has gone past its end.
        if (page.Count == 0)
        {
            sb.Append(after is null && before is null
                ? $"<div class=\"empty-state\">No verified runs of {E(title)} {(key == BoardPeriod.ALL ? "yet" : "in this period")}. Play it online and yours is the first.</div>"
                : "<div class=\"empty-state\">Nothing further on this board.</div>");
            return Page(title, sb.ToString(), engine);
        }
        sb.Append("<div class=\"scroll\"><table class=\"board\">").Append(BOARD_HEAD);
        bool mineShown = false;
        // A player who stands above this page gets their line on top, set off by a gap row. For a
        // page starting at place 51, that is a player at place 12.
        if (mine is not null && mine.Place < page[0].Place) { Row(sb, mine, true); sb.Append($"<tr class=\"gap\"><td colspan=\"{BOARD_COLUMNS}\">⋯</td></tr>"); mineShown = true; }
        // A player who stands within the page is highlighted in their own row and not repeated.
        // Without mine the comparison is with null and no row is marked.
        foreach (var e in page) Row(sb, e, mine?.Player == e.Player);
        // The mirror case: a player below the page's last place is added underneath, after the
        // gap.
        if (!mineShown && mine is not null && mine.Place > page[^1].Place)
        {
            sb.Append($"<tr class=\"gap\"><td colspan=\"{BOARD_COLUMNS}\">⋯</td></tr>");
            Row(sb, mine, true);
        }
        sb.Append("</table></div>");
        // Carries the resolved key and not the word from the address, so someone who came by
        // "week" stays on the same week while paging, even if a new one begins. All time is the
        // board without a period, so nothing is written for it.
        string Link(string cursor) => $"/tasks/{U(name)}?{(key == BoardPeriod.ALL ? "" : $"period={U(key)}&amp;")}{(who is null ? "" : $"player={U(who.Name)}&amp;")}{cursor}";
        sb.Append("<nav class=\"pages\">");
        if (page[0].Place > 1) sb.Append($"<a class=\"button ghost\" href=\"{Link("before=" + page[0].SubmissionId)}\">← Places {Math.Max(1, page[0].Place - size)}–{page[0].Place - 1}</a>");
        sb.Append($"<span class=\"sub\">Places {page[0].Place}–{page[^1].Place} of {count.ToString("#,0", C)}</span>");
        // There is a next page as long as the last place shown is below the player count. The
        // range in the label stops at that count: with pages of 50, 120 players and a page ending
        // at 100, it reads 101–120.
        if (page[^1].Place < count) sb.Append($"<a class=\"button ghost\" href=\"{Link("after=" + page[^1].SubmissionId)}\">Places {page[^1].Place + 1}–{Math.Min(count, page[^1].Place + size)} →</a>");
        sb.Append("</nav>");
        // Tells a known player without a run here from a mistyped name, for which who is null and
        // nothing is said.
        if (who is not null && mine is null) sb.Append($"<p class=\"sub\">{E(who.Name)} has no verified run on this board.</p>");
        return Page(title, sb.ToString(), engine);
    }

    /// <summary>"#12 of 3,400 (top 0.4 %)".</summary>
    public static string Rank(long place, long of)
    {
        // The share is never below 0.01, so first of 50,000 (0.002 %) does not read as "top 0 %",
        // and an empty board counts as 100 and not as a division by zero.
        double p = of == 0 ? 100 : Math.Max(0.01, 100.0 * place / of);
        // Small shares get more decimals: 12 of 3,400 is written 0.35, 30 of 400 is 7.5 and 3 of 7
        // is 43.
        string share = p.ToString(p < 1 ? "0.##" : p < 10 ? "0.#" : "0", C);
        return $"#{place.ToString("#,0", C)} of {of.ToString("#,0", C)} (top {share} %)";
    }

    /// <summary>All time, this week (with the weeks before it) and the season, as tabs.</summary>
    private static void PeriodTabs(StringBuilder sb, string task, string key, Season? season, long now, string? player)
    {
        // Compared with key to light the tab and to stop the arrows at the current week.
        string thisWeek = BoardPeriod.Week(now);
        // Writes a parameter only if it has a value, and the question mark only if there is at
        // least one, so all time without a player is the plain task address. The player is kept
        // when changing tabs.
        string Href(string? p) => $"/tasks/{U(task)}" + (p is null && player is null ? "" : "?" + string.Join("&amp;",
            new[] { p is null ? null : "period=" + U(p), player is null ? null : "player=" + U(player) }.Where(x => x is not null)));
        string Tab(string label, string? p, bool on) => $"<a class=\"tab{(on ? " on" : "")}\" href=\"{Href(p)}\">{E(label)}</a>";
        sb.Append("<nav class=\"tabs\">");
        sb.Append(Tab("All time", null, key == BoardPeriod.ALL));
        sb.Append(Tab("This week", "week", key == thisWeek));
        if (season is not null) sb.Append(Tab($"{season.Name} · {season.From:d MMM} – {season.To:d MMM yyyy}", "season", key == season.Period));
        // Holds for past weeks as well, on which no tab is lit and these arrows show where the
        // reader is.
        if (BoardPeriod.IsWeek(key))
        {
            var start = BoardPeriod.WeekStart(key);
            sb.Append("<span class=\"week\">");
            sb.Append($"<a href=\"{Href(BoardPeriod.Shift(key, -1))}\" aria-label=\"week before\">‹</a>");
            // A week is seven days, so its last day is the start plus six.
            sb.Append($"<span>{E(key)} · {start.ToString("d MMM", C)} – {start.AddDays(6).ToString("d MMM yyyy", C)}</span>");
            // Week keys are compared as text, which relies on their sorting in the order of time.
            // The arrow forward disappears on the current week, so no link leads to a week that
            // has not begun.
            if (string.CompareOrdinal(key, thisWeek) < 0) sb.Append($"<a href=\"{Href(BoardPeriod.Shift(key, 1))}\" aria-label=\"week after\">›</a>");
            sb.Append("</span>");
        }
        sb.Append("</nav>");
    }

    /// <summary>
    /// Appends one row with a cell for each column of BOARD_HEAD, in that order. The me flag
    /// changes nothing but the row's class, so a pinned line and one in its place hold the same
    /// cells.
    /// </summary>
    internal static void Row(StringBuilder sb, BoardEntry e, bool me)
    {
        // Labels ride on the cells: on a phone the rows stack and each figure says what it is.
        sb.Append(me ? "<tr class=\"me\">" : "<tr>");
        sb.Append($"<td class=\"place\">{e.Place.ToString("#,0", C)}</td><td class=\"who\"><a href=\"/players/{U(e.Player)}\">{E(e.Player)}</a></td>");
        sb.Append($"<td class=\"num score\"><a href=\"/runs/{e.SubmissionId}\">{Score(e.Score)}</a>{ReplayLink(e)}</td><td class=\"num\" data-k=\"Accuracy\">{Percent(e.Accuracy)}</td>");
        sb.Append($"<td class=\"num\" data-k=\"Kill time\">{Seconds(e.KillTime)}</td><td class=\"num\" data-k=\"Hits\">{Whole(e.HitCount)}</td>");
        SettingsCells(sb, e.Settings);
        sb.Append($"<td class=\"when\">{Date(e.VerifiedAt)}</td></tr>");
    }

    /// <summary>A board line's replay download beside its score (a late run's is not shared).</summary>
    public static string ReplayLink(BoardEntry e) =>
        e.Late ? "" : $"<a class=\"replay\" href=\"/runs/{e.SubmissionId}/replay\" download title=\"Download the replay\" aria-label=\"replay of run {e.SubmissionId}\">▶</a>";

    /// <summary>
    /// Writes the four settings columns in both branches, so the cells after them stay under their
    /// headings even when a run has no readable settings. The player page's own tables use it too,
    /// so their headings must keep these four together.
    /// </summary>
    private static void SettingsCells(StringBuilder sb, string? settings)
    {
        if (RunSettingsView.Parse(settings) is { } v)
            sb.Append($"<td class=\"model\">{E(v.Model)}</td><td class=\"num\" data-k=\"Sensitivity\">{E(v.SensitivityText)}</td><td class=\"num\">{E(v.Cm360Text)}</td>")
              .Append($"<td class=\"num\" data-k=\"FOV\" title=\"{(v.VerticalFov ? "vertical" : "horizontal")}\">{E(v.FovText)}</td>");
        else
            sb.Append($"<td class=\"model none\">{RunSettingsView.NONE}</td><td class=\"num none\" data-k=\"Sensitivity\">{RunSettingsView.NONE}</td><td class=\"num none\">{RunSettingsView.NONE}</td><td class=\"num none\" data-k=\"FOV\">{RunSettingsView.NONE}</td>");
    }

    /// <summary>Players whose names start with what was typed.</summary>
    private static async Task<IResult> Search(string? q, Players players, IReplayEngine engine, HttpContext ctx)
    {
        var sb = new StringBuilder();
        sb.Append("<h1>Players</h1>");
        // The form is written before the query is looked at, with the typed text put back in, so
        // an empty search shows the form alone. E turns a missing q into an empty value.
        sb.Append($"<form class=\"search big\" action=\"/players\" method=\"get\" role=\"search\"><input name=\"q\" value=\"{E(q)}\" placeholder=\"A player's name, or its start\" aria-label=\"player name\" maxlength=\"{Players.NAME_MAX}\"><button class=\"button\">Find</button></form>");
        if (!string.IsNullOrWhiteSpace(q))
        {
            // Asks for one name more than is shown. A 51st result proves that there are others,
            // without a second query to count them, and is itself left out of the list.
            var found = await players.SearchAsync(q.Trim(), SEARCH_ROWS + 1, ctx.RequestAborted);
            if (found.Count == 0) sb.Append($"<div class=\"empty-state\">No player's name starts with “{E(q.Trim())}”.</div>");
            else
            {
                sb.Append("<ul class=\"found\">");
                foreach (var p in found.Take(SEARCH_ROWS)) sb.Append($"<li><a href=\"/players/{U(p.Name)}\">{E(p.Name)}</a><span class=\"sub\">since {Day(p.CreatedAt)}</span></li>");
                sb.Append("</ul>");
                if (found.Count > SEARCH_ROWS) sb.Append($"<p class=\"sub\">The first {SEARCH_ROWS} names are shown; type more of the name to narrow it.</p>");
            }
        }
        return Page("Players", sb.ToString(), engine);
    }

    public const int SEARCH_ROWS = 50;
    /// <summary>The latest runs a player's page charts; its table shows the latest 200 of them.</summary>
    public const int PLAYER_RUNS = 1000;

    private static async Task<IResult> PlayerPage(string name, Players players, Submissions submissions, Boards boards, Catalogue catalogue, IReplayEngine engine, HttpContext ctx)
    {
        var p = await players.ByNameAsync(name, ctx.RequestAborted);
        if (p is null) return NotFound($"There is no player {name}.", engine);
        // At most PLAYER_RUNS accepted runs; the charts and the table below are both made from
        // this one list.
        var runs = await submissions.AcceptedOfAsync(p.Id, PLAYER_RUNS, ctx.RequestAborted);
        // A list shorter than the limit is complete, so its length is the total. Only a full list
        // needs the extra count: 1,000 runs fetched out of 1,240 then show the total with a note
        // that the charts cover the latest 1,000.
        long total = runs.Count < PLAYER_RUNS ? runs.Count : await submissions.AcceptedCountAsync(p.Id, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(p.Name)}</h1><p class=\"sub\">Playing since {Day(p.CreatedAt)} · {Count(total, "verified run")}{(total > runs.Count ? $" · the charts show the latest {runs.Count.ToString("#,0", C)}" : "")}</p>");
        if (runs.Count == 0)
        {
            sb.Append("<div class=\"empty-state\">No verified runs yet.</div>");
            return Page(p.Name, sb.ToString(), engine);
        }
        var standings = await boards.StandingsOfAsync(p.Id, ctx.RequestAborted);
        if (standings.Count > 0)
        {
            sb.Append("<h2>Boards</h2><div class=\"scroll\"><table class=\"board\"><tr><th>Task</th><th>Place</th><th class=\"num\">Best</th><th>Game model</th><th class=\"num\">Sensitivity</th><th class=\"num\">cm/360</th><th class=\"num\">FOV</th><th>Date</th></tr>");
            foreach (var st in standings)
            {
                // A key that the catalogue does not know belongs to a custom task, which goes by
                // its stored task name with a mark. The same fallback serves the charts, the run
                // table and the run page.
                var title = catalogue.Find(st.TaskKey)?.Title ?? st.TaskName + " (custom)";
                sb.Append($"<tr><td><a href=\"/tasks/{U(st.TaskKey)}?player={U(p.Name)}\">{E(title)}</a></td><td class=\"rank\">{Rank(st.Entry.Place, st.Players)}</td>");
                sb.Append($"<td class=\"num score\"><a href=\"/runs/{st.Entry.SubmissionId}\">{Score(st.Entry.Score)}</a></td>");
                SettingsCells(sb, st.Entry.Settings);
                sb.Append($"<td class=\"when\">{Date(st.Entry.VerifiedAt)}</td></tr>");
            }
            sb.Append("</table></div>");
        }
        // One chart per task, the most played first; tasks with equally many runs go by key, so
        // their order does not change from one load to the next.
        var byTask = runs.GroupBy(r => r.TaskKey).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).ToList();
        sb.Append("<h2>Best score over time</h2><div class=\"charts\">");
        foreach (var g in byTask)
        {
            var title = catalogue.Find(g.Key)?.Title ?? g.First().TaskName + " (custom)";
            // The best of the runs fetched, which for a player with more than PLAYER_RUNS can be
            // lower than the best in the boards table above.
            double best = g.Max(r => r.Score ?? 0);
            sb.Append($"<div class=\"panel\"><h3><a href=\"/tasks/{U(g.Key)}?player={U(p.Name)}\">{E(title)}</a><span>best {Score(best)} · {Count(g.Count(), "run")}</span></h3>");
            // A run is placed at the time of its verdict, or of its submission if it has none. The
            // chart sorts by time itself, so the order within the group does not matter.
            sb.Append(Charts.BestOverTime(g.Select(r => (r.VerifiedAt ?? r.SubmittedAt, r.Score ?? 0)).ToList()));
            sb.Append("</div>");
        }
        sb.Append("</div><h2>Verified runs</h2>");
        sb.Append("<div class=\"scroll\"><table class=\"board\"><tr><th>Date</th><th>Task</th><th class=\"num\">Score</th><th class=\"num\">Accuracy</th><th class=\"num\">Kill time</th><th class=\"num\">Hits</th><th>Game model</th><th class=\"num\">Sensitivity</th><th class=\"num\">cm/360</th><th class=\"num\">FOV</th></tr>");
        // Takes the end of the list first, which gives the latest runs as long as AcceptedOfAsync
        // returns them oldest first. AsEnumerable selects LINQ's Reverse, which yields a reversed
        // sequence and leaves the list as it is.
        foreach (var r in runs.AsEnumerable().Reverse().Take(200))
        {
            var title = catalogue.Find(r.TaskKey)?.Title ?? r.TaskName + " (custom)";
            sb.Append($"<tr><td class=\"when\">{Date(r.VerifiedAt ?? r.SubmittedAt)}</td><td><a href=\"/tasks/{U(r.TaskKey)}?player={U(p.Name)}\">{E(title)}</a></td>");
            sb.Append($"<td class=\"num score\"><a href=\"/runs/{r.Id}\">{Score(r.Score ?? 0)}</a></td><td class=\"num\">{Percent(r.Accuracy ?? 0)}</td>");
            sb.Append($"<td class=\"num\">{Seconds(r.KillTime ?? 0)}</td><td class=\"num\">{Whole(r.HitCount ?? 0)}</td>");
            SettingsCells(sb, r.Settings);
            sb.Append("</tr>");
        }
        sb.Append("</table></div>");
        return Page(p.Name, sb.ToString(), engine);
    }

    private static async Task<IResult> RunPage(long id, Submissions submissions, Catalogue catalogue, IReplayEngine engine, HttpContext ctx)
    {
        var r = await submissions.ByIdAsync(id, ctx.RequestAborted);
        // An unknown id, a run that is not accepted and a run of a banned player get the same
        // answer, so the page does not reveal that such a run exists.
        if (r is null || r.Status != SubmissionStatus.ACCEPTED || r.PlayerBanned) return NotFound($"There is no verified run {id}.", engine);
        var title = catalogue.Find(r.TaskKey)?.Title ?? r.TaskName + " (custom)";
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(title)}</h1><p class=\"sub\">by <a href=\"/players/{U(r.PlayerName)}\"><b>{E(r.PlayerName)}</b></a> · {Date(r.VerifiedAt ?? r.SubmittedAt)} · <span class=\"verified\">✓ verified</span></p>");
        RunFigures(sb, r);
        // A run without a readable analysis gives null here, and the section then writes nothing,
        // not even its heading.
        AnalysisSection(sb, RunAnalysisView.FromJson(r.Analysis));
        ReplaySection(sb, r, $"{ctx.Request.Scheme}://{ctx.Request.Host}");
        return Page(title, sb.ToString(), engine);
    }

    /// <summary>
    /// Where to get a run's replay: the file, and the line that opens it in the game straight from this server (the
    /// game fetches only from the server it is signed in to). A late run's replay is not shared.
    /// </summary>
    private static void ReplaySection(StringBuilder sb, SubmissionRow r, string origin)
    {
        sb.Append("<h2>Replay</h2>");
        // The same rule as in ReplayLink: a late run gets neither the download nor the command.
        // The two have to be changed together.
        if (r.Late) { sb.Append("<p class=\"sub\">This run was handed in after its time, so its replay is not shared.</p>"); return; }
        // Counts 1,024 bytes to the KB, so a replay of 1,536 bytes reads 1.5 KB.
        sb.Append($"<p><a class=\"button\" href=\"/runs/{r.Id}/replay\" download>↓ Download the replay</a> <span class=\"sub\">&nbsp; {r.ReplaySize / 1024.0:0.0} KB · open it in Sightrix to watch the run</span></p>");
        sb.Append($"<p class=\"sub\">Or watch it in the game, signed in to this server:</p><pre class=\"command\"><code>sightrix replay {E(origin)}/runs/{r.Id}</code></pre>");
        sb.Append("<p class=\"sub\">In the game every board line has Watch and “Race this run”: play its seed with its crosshair beside yours, on the same targets in the same order.</p>");
    }

    /// <summary>A run's score, accuracy, kill time and hits as the server measured them.</summary>
    internal static void RunFigures(StringBuilder sb, SubmissionRow r)
    {
        // Figures that the row lacks are written as zero, while missing settings show
        // RunSettingsView.NONE, so a zero here can also mean that nothing was stored.
        sb.Append("<div class=\"stats\">");
        sb.Append($"<div class=\"stat main\"><div class=\"k\">Score</div><div class=\"v\">{Score(r.Score ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Accuracy</div><div class=\"v\">{Percent(r.Accuracy ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Kill time</div><div class=\"v\">{Seconds(r.KillTime ?? 0)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Hits</div><div class=\"v\">{Whole(r.HitCount ?? 0)}</div></div>");
        sb.Append("</div><div class=\"stats settings\">");
        var set = RunSettingsView.Parse(r.Settings);
        sb.Append($"<div class=\"stat\"><div class=\"k\">Game model</div><div class=\"v\">{E(set?.Model ?? RunSettingsView.NONE)}</div></div>");
        sb.Append($"<div class=\"stat\"><div class=\"k\">Sensitivity</div><div class=\"v\">{E(set?.SensitivityText ?? RunSettingsView.NONE)}{(set is null ? "" : $"<span class=\"minor\">{E(set.Cm360Text)}</span>")}</div></div>");
        // Spells out the short suffix of the field of view. The order of the two replacements does
        // no harm, because " vertical" contains no " h" for the second one to find.
        sb.Append($"<div class=\"stat\"><div class=\"k\">Field of view</div><div class=\"v\">{E(set is null ? RunSettingsView.NONE : set.FovText.Replace(" v", " vertical").Replace(" h", " horizontal"))}</div></div>");
        sb.Append("</div>");
    }

    /// <summary>A run's analysis: advice, figures, and its charts (the run page's, and the review page's for a held run).</summary>
    internal static void AnalysisSection(StringBuilder sb, RunAnalysisView? a)
    {
        if (a is not null)
        {
            sb.Append("<h2>Analysis</h2>");
            // Each part appears only if the analysis has data for it, so a run with no tracking,
            // for example, shows no tracking panels.
            if (a.Advice.Length > 0) sb.Append($"<div class=\"panel\"><p class=\"advice\">{E(a.Advice)}</p></div><br>");
            if (a.Summary.Count > 0)
            {
                sb.Append("<div class=\"stats\">");
                foreach (var kv in a.Summary) sb.Append($"<div class=\"stat\"><div class=\"k\">{E(kv.Key)}</div><div class=\"v\">{E(kv.Value)}</div></div>");
                sb.Append("</div>");
            }
            // Needs two values because Charts.Area draws an empty picture for fewer. The step
            // passed on is the seconds between values, from which the chart labels its time axis.
            if (a.TurnSpeeds.Length > 1)
                sb.Append($"<div class=\"panel\"><h3>Turn speed over the run<span>fastest turn in each {a.TurnSpeedStep:0.#} s, °/s</span></h3>{Charts.Area(a.TurnSpeeds, a.TurnSpeedStep, "", "turn speed over the run")}</div><br>");
            // Shares from 0 to 1 become percentages, so 0.85 is drawn as 85, with one value per
            // second.
            if (a.TrackingBySecond.Length > 1)
                sb.Append($"<div class=\"panel\"><h3>On target, second by second<span>% of each second</span></h3>{Charts.Area(a.TrackingBySecond.Select(x => x * 100).ToList(), 1, "%", "on target second by second")}</div><br>");
            sb.Append("<div class=\"charts\">");
            // Times are held in seconds and drawn in milliseconds: 0.245 becomes 245. The flick
            // times below are treated alike.
            if (a.ReactionTimes.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Reaction per target<span>ms</span></h3>{Charts.Bars(a.ReactionTimes.Select(v => v * 1000).ToList(), " ms", "reaction per target")}</div>");
            if (a.FlickTimes.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Flick time per target<span>ms</span></h3>{Charts.Bars(a.FlickTimes.Select(v => v * 1000).ToList(), " ms", "flick time per target")}</div>");
            // These values may be negative, and Charts.Bars then draws them downwards from the
            // zero line.
            if (a.Overshoots.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Where each flick ended<span>degrees past the target (negative: short of it)</span></h3>{Charts.Bars(a.Overshoots, "°", "overshoot per flick")}</div>");
            if (a.Corrections.Length > 0)
                sb.Append($"<div class=\"panel\"><h3>Corrections per target<span>count</span></h3>{Charts.Bars(a.Corrections, "", "corrections per target")}</div>");
            // The pattern is a null test too: without a share there is no ring, whereas a share of
            // 0 still draws one that reads 0%.
            if (a.TrackingShare is double share)
                sb.Append($"<div class=\"panel\"><h3>Time on target<span>tracking</span></h3>{Charts.Ring(share, "time on target")}</div>");
            sb.Append("</div>");
        }
    }
}
