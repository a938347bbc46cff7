/*
 * Builds two HTML pages as strings: a paged list of shared drills and the page of a single drill.
 * Map binds both handlers to their routes; each handler takes its stores from the request's
 * services, appends markup to a StringBuilder in reading order and hands the result to
 * PageEndpoints for the surrounding page. The list draws each drill through Card, whose link
 * carries the digest that One later looks up. KindChip and What word a drill the same way on both
 * pages. Nothing is kept between requests, so each view reads the drills again.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Api;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using static Sightrix.Server.Web.Html;

namespace Sightrix.Server.Web;

/// <summary>The shared drills' pages: the popular and the new, and each drill with its share code and its verified board.</summary>
public static class SharedPages
{
    /// <summary>
    /// Cards on one page of the list. It is also the step of the offset, so page 2, counted from
    /// zero, skips 96 drills.
    /// </summary>
    public const int PAGE_SIZE = 48;

    /// <summary>
    /// The two routes cannot clash: the second needs one more path segment, which becomes the
    /// digest argument of One.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/shared", List);
        app.MapGet("/shared/{digest}", One);
    }

    /// <summary>
    /// The sort, period and page arguments come from the query string and may be absent. A page
    /// that is not an integer is refused by the framework before this runs.
    /// </summary>
    private static async Task<IResult> List(string? sort, string? period, int? page, SharedDrills shared, Boards boards, Catalogue catalogue,
        IReplayEngine engine, TimeProvider time, HttpContext ctx)
    {
        // An absent or unknown sort falls back to popular instead of failing, so from here on only
        // two values are possible and the tab checks below can rely on that.
        sort = sort == SharedDrills.NEW ? SharedDrills.NEW : SharedDrills.POPULAR;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Only the exact word "week" selects the current week, computed from the server's clock;
        // anything else means all time.
        string key = period == "week" ? BoardPeriod.Week(now) : BoardPeriod.ALL;
        // Pages count from zero, and a missing or negative number becomes the first page, which
        // keeps the offset from going below zero.
        int at = Math.Max(0, page ?? 0);
        // Asks for one row more than is shown. A 49th row proves that a further page exists
        // without a separate count query.
        var rows = await shared.ListAsync(sort, key, PAGE_SIZE + 1, at * PAGE_SIZE, ctx.RequestAborted);
        var sb = new StringBuilder();
        sb.Append("<h1>Shared drills</h1><p class=\"sub\">Custom tasks and playlists players made and published. Each custom task has its own verified board; ");
        sb.Append("copy its code and paste it in the game's catalogue to play the very same drill.</p>");
        // Leaves default values out of the address: popular of all time is plain /shared, popular
        // this week is /shared?period=week. The separator is written as an entity because the
        // result goes straight into an href attribute.
        string Href(string s, string? p) => "/shared" + (s == SharedDrills.POPULAR && p is null ? "" : "?" + string.Join("&amp;",
            new[] { s == SharedDrills.POPULAR ? null : "sort=" + s, p is null ? null : "period=" + p }.Where(x => x is not null)));
        // Derived from the key and not from the query text, so the lit tab, the card wording and
        // the paging links agree with the period that was queried.
        bool week = key != BoardPeriod.ALL;
        sb.Append("<nav class=\"tabs\">");
        sb.Append($"<a class=\"tab{(sort == SharedDrills.POPULAR && week ? " on" : "")}\" href=\"{Href(SharedDrills.POPULAR, "week")}\">Popular this week</a>");
        sb.Append($"<a class=\"tab{(sort == SharedDrills.POPULAR && !week ? " on" : "")}\" href=\"{Href(SharedDrills.POPULAR, null)}\">Popular of all time</a>");
        sb.Append($"<a class=\"tab{(sort == SharedDrills.NEW ? " on" : "")}\" href=\"{Href(SharedDrills.NEW, null)}\">New</a>");
        sb.Append("</nav>");
        // An empty first page means there is nothing to list, while an empty later page means the
        // reader went past the end. Both return here, without the grid or the paging links.
        if (rows.Count == 0)
        {
            sb.Append(at == 0
                ? "<div class=\"empty-state\">Nobody has shared a drill yet. Make a custom task in the game and press Publish: it shows here with its own board.</div>"
                : "<div class=\"empty-state\">Nothing further.</div>");
            return PageEndpoints.Page("Shared drills", sb.ToString(), engine);
        }
        sb.Append("<div class=\"grid\">");
        // Take drops the extra row that was fetched only to detect a next page.
        foreach (var d in rows.Take(PAGE_SIZE)) Card(sb, d, catalogue, week);
        sb.Append("</div>");
        // Keeps the chosen sort and period while paging. Href may or may not already hold a query,
        // so the joining sign depends on it: /shared gets ?page=1, but /shared?period=week gets an
        // escaped ampersand before page=1.
        string Paged(int p) => Href(sort, week ? "week" : null) + (Href(sort, week ? "week" : null).Contains('?') ? "&amp;" : "?") + "page=" + p;
        sb.Append("<nav class=\"pages\">");
        if (at > 0) sb.Append($"<a class=\"button ghost\" href=\"{Paged(at - 1)}\">← Before</a>");
        // Exactly 48 rows give no link; only the 49th does.
        if (rows.Count > PAGE_SIZE) sb.Append($"<a class=\"button ghost\" href=\"{Paged(at + 1)}\">More →</a>");
        sb.Append("</nav>");
        return PageEndpoints.Page("Shared drills", sb.ToString(), engine);
    }

    /// <summary>
    /// Each kind other than a playlist reads as a custom task, the same split that What and One
    /// make.
    /// </summary>
    private static string KindChip(SharedDrillRow d) => d.Kind == SharedDrills.PLAYLIST ? "playlist" : "custom task";

    /// <summary>
    /// A playlist is described by its number of drills. A task names its base by the catalogue
    /// title, falling back to the stored key when the catalogue has no such entry, and to nothing
    /// when there is no key.
    /// </summary>
    private static string What(SharedDrillRow d, Catalogue catalogue) => d.Kind == SharedDrills.PLAYLIST
        ? Count(d.Drills, "drill")
        : "based on " + (catalogue.Find(d.BaseTask ?? "")?.Title ?? d.BaseTask ?? "");

    /// <summary>
    /// The whole card is one link to the drill's page, so the author is bold text here and not a
    /// link of its own: HTML does not allow nested links. The week flag adds its words to the
    /// player count only.
    /// </summary>
    private static void Card(StringBuilder sb, SharedDrillRow d, Catalogue catalogue, bool week)
    {
        sb.Append($"<a class=\"card\" href=\"/shared/{U(d.Digest)}\"><h3>{E(d.Name)}<span class=\"chip\">{KindChip(d)}</span></h3>");
        sb.Append($"<span class=\"meta\"><span>{E(What(d, catalogue))}</span><span>by <b>{E(d.Author)}</b></span><span>{Day(d.PublishedAt)}</span></span>");
        sb.Append($"<span class=\"more\">{Count(d.Players, "player")}{(week ? " this week" : "")} · {Count(d.Plays, "verified run")} →</span></a>");
    }

    /// <summary>
    /// Shows one drill with figures for all time. An unknown digest ends in the not-found page, a
    /// playlist ends after its list of drills, and only a custom task goes on to the board.
    /// </summary>
    private static async Task<IResult> One(string digest, SharedDrills shared, Boards boards, Catalogue catalogue, IReplayEngine engine, HttpContext ctx)
    {
        var d = await shared.ByDigestAsync(digest, BoardPeriod.ALL, ctx.RequestAborted);
        if (d is null) return PageEndpoints.NotFound($"There is no shared drill {digest}.", engine);
        var sb = new StringBuilder();
        sb.Append($"<h1>{E(d.Name)}</h1><p class=\"sub\"><span class=\"chip\">{KindChip(d)}</span> &nbsp;{E(What(d, catalogue))} · shared by ");
        sb.Append($"<a href=\"/players/{U(d.Author)}\"><b>{E(d.Author)}</b></a> on {Day(d.PublishedAt)} · {Count(d.Players, "player")} · {Count(d.Plays, "verified run")}</p>");
        sb.Append("<div class=\"panel sharecode\"><h3>Share code<span>select it and copy</span></h3>");
        sb.Append($"<textarea readonly rows=\"2\" aria-label=\"share code\" spellcheck=\"false\">{E(d.Code)}</textarea>");
        sb.Append("<p class=\"sub\">In Sightrix: Training → Paste code (or the Shared tab → Add to my drills). The drill keeps its values bit for bit, so its board is this one on every computer.</p></div>");
        // A playlist has no board here. Its drills are worked out from the share code, and each
        // links to the page of its own task.
        if (d.Kind == SharedDrills.PLAYLIST)
        {
            sb.Append("<h2>Drills</h2><ol class=\"drills\">");
            foreach (var (_, title, key) in SharedPlaylistDrills.Of(d.Code, catalogue, engine))
                sb.Append($"<li><a href=\"/tasks/{U(key)}\">{E(title)}</a></li>");
            sb.Append("</ol>");
            return PageEndpoints.Page(d.Name, sb.ToString(), engine);
        }
        // The exclamation mark only quiets the compiler and checks nothing at run time: this
        // relies on each drill that is not a playlist having a task key.
        var key2 = d.TaskKey!;
        // Reads only the first rows of the all-time board; the link at the foot leads to the
        // task's page for the rest.
        var top = await boards.PageAsync(key2, BoardPeriod.ALL, ApiEndpoints.BOARD_SIZE, ct: ctx.RequestAborted);
        sb.Append($"<h2>Board</h2>");
        if (top.Count == 0)
            sb.Append("<div class=\"empty-state\">No verified runs yet. Play it signed in and yours is the first.</div>");
        else
        {
            sb.Append("<div class=\"scroll\"><table class=\"board\">").Append(PageEndpoints.BOARD_HEAD);
            foreach (var e in top) PageEndpoints.Row(sb, e, false);
            sb.Append("</table></div>");
        }
        sb.Append($"<nav class=\"pages\"><a class=\"button ghost\" href=\"/tasks/{U(key2)}\">The whole board, by week and season →</a></nav>");
        return PageEndpoints.Page(d.Name, sb.ToString(), engine);
    }
}
