/*
 * Builds the HTML of the daily challenge: /daily shows today's drill and a table of past days,
 * /daily/{day} a single day. Both handlers fetch a challenge and leave the shared part to
 * DayBoard, which appends the figures, the board and the paging links to the caller's
 * StringBuilder. The table rows and the standing line come from PageEndpoints, so daily boards
 * look like task boards. The challenge's TaskKey and Period together name its board in the storage
 * calls.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using static Sightrix.Server.Web.Html;

namespace Sightrix.Server.Web;

/// <summary>The daily challenge's pages: today's drill with its board and the days before it, and each earlier day's board.</summary>
public static class DailyPages
{
    /// <summary>
    /// The limit passed to PastAsync for the table of past days; an older day's page can still be
    /// asked for by its date.
    /// </summary>
    public const int PAST_DAYS = 60;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/daily", Today);
        app.MapGet("/daily/{day}", OfDay);
    }

    /// <summary>
    /// The text and number parameters come from the query string and are null when absent: player
    /// picks whose line to bring out, after and before are the paging cursors that DayBoard's links
    /// carry.
    /// </summary>
    private static async Task<IResult> Today(string? player, long? after, long? before, DailyChallenges dailies, Boards boards, Players players, Catalogue catalogue,
        IReplayEngine engine, TimeProvider time, HttpContext ctx)
    {
        var today = await dailies.TodayAsync(ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append("<h1>Daily challenge</h1><p class=\"sub\">One drill and one seed for everyone each day (UTC): the same targets in the same order. Play as often as you like; your best verified run counts.</p>");
        await DayBoard(sb, today, player, after, before, dailies, boards, players, catalogue, time, ctx);
        var past = await dailies.PastAsync(PAST_DAYS, ctx.RequestAborted);
        sb.Append("<h2>Past days</h2>");
        if (past.Count == 0) sb.Append("<div class=\"empty-state\">Today is the first daily challenge.</div>");
        else
        {
            // One call fetches the winners of all listed days, so the table needs no query per
            // row.
            var winners = await boards.TopOfEachPeriodAsync(past.Select(p => (p.Challenge.TaskKey, p.Challenge.Period)).ToList(), ctx.RequestAborted);
            sb.Append("<div class=\"scroll\"><table class=\"board days\"><tr><th>Day</th><th>Drill</th><th class=\"num\">Players</th><th>Best</th><th class=\"num\">Score</th></tr>");
            foreach (var p in past)
            {
                var d = p.Challenge;
                sb.Append($"<tr><td class=\"when\"><a href=\"/daily/{U(d.Day)}\">{E(d.Day)}</a></td><td><a href=\"/daily/{U(d.Day)}\">{E(Api.DailyEndpoints.Title(d, catalogue))}</a></td>");
                sb.Append($"<td class=\"num\" data-k=\"Players\">{p.Players.ToString("#,0", C)}</td>");
                // A day on which no run was verified has no winner, and dashes fill its last two
                // cells so that the row keeps its five columns.
                if (winners.GetValueOrDefault((d.TaskKey, d.Period)) is { } w)
                    sb.Append($"<td class=\"who\"><a href=\"/players/{U(w.Player)}\">{E(w.Player)}</a></td><td class=\"num score\"><a href=\"/runs/{w.SubmissionId}\">{Score(w.Score)}</a></td></tr>");
                else sb.Append("<td class=\"none\">—</td><td class=\"num none\">—</td></tr>");
            }
            sb.Append("</table></div>");
        }
        return PageEndpoints.Page("Daily challenge", sb.ToString(), engine);
    }

    private static async Task<IResult> OfDay(string day, string? player, long? after, long? before, DailyChallenges dailies, Boards boards, Players players,
        Catalogue catalogue, IReplayEngine engine, TimeProvider time, HttpContext ctx)
    {
        // The checks go from cheap to costly: the date's form, then whether it is in the future,
        // and then the lookup of the challenge. The day is put into the messages raw because
        // NotFound encodes it.
        if (!DailyChallenges.TryDay(day, out var date)) return PageEndpoints.NotFound($"{day} is not a day (days are written as 2027-01-05).", engine);
        // Tomorrow's drill is not told before tomorrow, not even that there will be one.
        if (date > dailies.Today) return PageEndpoints.NotFound($"The daily challenge of {day} is not out yet.", engine);
        var challenge = await dailies.OfAsync(date, ctx.RequestAborted);
        if (challenge is null) return PageEndpoints.NotFound($"There was no daily challenge on {day}.", engine);
        var sb = new StringBuilder();
        sb.Append($"<h1>Daily challenge · {E(challenge.Day)}</h1><p class=\"sub\"><a href=\"/daily\">Today's challenge and every day before it</a></p>");
        await DayBoard(sb, challenge, player, after, before, dailies, boards, players, catalogue, time, ctx);
        return PageEndpoints.Page($"Daily challenge {challenge.Day}", sb.ToString(), engine);
    }

    /// <summary>A day's drill, its figures and its board (a page of it, with the asked-for player's own line).</summary>
    private static async Task DayBoard(StringBuilder sb, DailyChallenge d, string? player, long? after, long? before, DailyChallenges dailies, Boards boards,
        Players players, Catalogue catalogue, TimeProvider time, HttpContext ctx)
    {
        // Decided by the day and not by the route, so /daily/{day} with today's date also gets the
        // countdown, and its paging links lead to /daily.
        bool isToday = d.Day == DailyChallenges.Key(dailies.Today);
        int size = Api.ApiEndpoints.BOARD_SIZE;
        var page = await boards.PageAsync(d.TaskKey, d.Period, size, after, before, ctx.RequestAborted);
        long count = await boards.PlayerCountAsync(d.TaskKey, d.Period, ctx.RequestAborted);
        // An unknown name gives no who, and a known player without a run on this day gives no
        // mine; either way the board is shown without a line of their own.
        var who = player is null ? null : await players.ByNameAsync(player, ctx.RequestAborted);
        var mine = who is null ? null : await boards.PlaceOfAsync(d.TaskKey, who.Id, d.Period, ctx.RequestAborted);
        string title = Api.DailyEndpoints.Title(d, catalogue);
        sb.Append("<div class=\"stats daily\">");
        sb.Append($"<div class=\"stat main\"><div class=\"k\">{(isToday ? "Today" : E(d.Day))}</div><div class=\"v\"><a href=\"/tasks/{U(d.TaskKey)}\">{E(title)}</a></div></div>");
        if (isToday)
        {
            // Worked out when the page is made and written as plain text, so it does not count
            // down in the browser.
            var left = dailies.TodayEnds - time.GetUtcNow();
            sb.Append($"<div class=\"stat\"><div class=\"k\">Ends in</div><div class=\"v\">{TimeLeft(left)}<span class=\"minor\">at 00:00 UTC</span></div></div>");
        }
        sb.Append($"<div class=\"stat\"><div class=\"k\">Players</div><div class=\"v\">{count.ToString("#,0", C)}</div></div>");
        if (catalogue.Find(d.TaskName) is { } t) sb.Append($"<div class=\"stat\"><div class=\"k\">Kind</div><div class=\"v\">{E(t.Category)}</div></div>");
        sb.Append("</div>");
        if (mine is not null)
            sb.Append($"<p class=\"standing\"><a href=\"/players/{U(mine.Player)}\"><b>{E(mine.Player)}</b></a> {PageEndpoints.Rank(mine.Place, count)}</p>");
        // Must come before the table, as the code below reads the first and last entry of the
        // page. An empty page without a cursor means an empty board; with a cursor it means the
        // reader has paged past the end.
        if (page.Count == 0)
        {
            sb.Append(after is null && before is null
                ? isToday ? "<div class=\"empty-state\">No verified runs today yet. Play it from the game's title screen and yours is the first.</div>"
                          : "<div class=\"empty-state\">Nobody's run was verified on this day.</div>"
                : "<div class=\"empty-state\">Nothing further on this board.</div>");
            return;
        }
        sb.Append("<div class=\"scroll\"><table class=\"board\">").Append(PageEndpoints.BOARD_HEAD);
        // The player's own line is repeated above the page when they stand higher, and below it
        // when they stand lower, with a gap row between. On a page of places 51 to 100, place 12
        // goes on top and place 140 underneath; place 70 is merely highlighted where it stands.
        if (mine is not null && mine.Place < page[0].Place) { PageEndpoints.Row(sb, mine, true); sb.Append($"<tr class=\"gap\"><td colspan=\"{PageEndpoints.BOARD_COLUMNS}\">⋯</td></tr>"); }
        foreach (var e in page) PageEndpoints.Row(sb, e, mine?.Player == e.Player);
        if (mine is not null && mine.Place > page[^1].Place) { sb.Append($"<tr class=\"gap\"><td colspan=\"{PageEndpoints.BOARD_COLUMNS}\">⋯</td></tr>"); PageEndpoints.Row(sb, mine, true); }
        sb.Append("</table></div>");
        string path = isToday ? "/daily" : $"/daily/{U(d.Day)}";
        // Paging keeps the asked-for player. The ampersand is written as an entity because the
        // link lands inside an HTML attribute.
        string Link(string cursor) => $"{path}?{(who is null ? "" : $"player={U(who.Name)}&amp;")}{cursor}";
        sb.Append("<nav class=\"pages\">");
        // The cursor is the id of the run at the page's edge and the place numbers are just the
        // label, held at 1 or above here and at the player count or below in the next link.
        if (page[0].Place > 1) sb.Append($"<a class=\"button ghost\" href=\"{Link("before=" + page[0].SubmissionId)}\">← Places {Math.Max(1, page[0].Place - size)}–{page[0].Place - 1}</a>");
        sb.Append($"<span class=\"sub\">Places {page[0].Place}–{page[^1].Place} of {count.ToString("#,0", C)}</span>");
        if (page[^1].Place < count) sb.Append($"<a class=\"button ghost\" href=\"{Link("after=" + page[^1].SubmissionId)}\">Places {page[^1].Place + 1}–{Math.Min(count, page[^1].Place + size)} →</a>");
        sb.Append("</nav>");
    }

    /// <summary>Today's challenge as one line at the top of the boards' index.</summary>
    public static void Banner(StringBuilder sb, DailyChallenge today, Catalogue catalogue, long players) =>
        sb.Append($"<a class=\"daily-banner\" href=\"/daily\"><span class=\"k\">Daily challenge</span><b>{E(Api.DailyEndpoints.Title(today, catalogue))}</b>")
          .Append($"<span class=\"sub\">{(players == 0 ? "nobody on today's board yet" : Count(players, "player") + " today")}</span><span class=\"more\">Today's board →</span></a>");

    /// <summary>"5 h 12 min", "48 min".</summary>
    public static string TimeLeft(TimeSpan left)
    {
        // Rounds up, so 59 min 10 s reads "1 h 0 min" and the last seconds read "1 min". A moment
        // already past gives "0 min" and not a negative time.
        long minutes = Math.Max(0, (long)Math.Ceiling(left.TotalMinutes));
        return minutes >= 60 ? $"{minutes / 60} h {minutes % 60} min" : $"{minutes} min";
    }
}
