/*
 * Tests the board pages and their JSON twin end to end: runs are written to a database, a
 * TestServer is started on it, and the answers are read by plain HTTP or as the DOM chromium ends
 * up with. The two tests that need many runs write them through Submissions before the server
 * starts, which skips playing and verifying them. The cache tests look at PageCache's own
 * counters, and at two servers sharing one database. A ManualTime given to both the writing code
 * and the servers fixes what "now", "this week" and "expired" mean, so those tests don't wait on a
 * real clock.
 */
using System.Net;
using System.Text.RegularExpressions;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>
/// Boards players compare on, in the real headless chromium: pages past the top hundred, settings columns, a
/// player's "#N of M", weeks and the season, search, and a cache that a verdict clears.
/// </summary>
public class BoardPageTests
{
    /// <summary>
    /// Gives the "key=value" lines that runs store and RunSettingsView.Parse reads. The big board
    /// test uses it both to fill the runs and to work out the column texts it expects, so the two
    /// can't drift apart.
    /// </summary>
    private static string Settings(Shooter model, float sensitivity, float fov)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var kv in ReplaySettings.PlayValues(new Profile { shooter = model, sensitivity = sensitivity, fov = fov }))
            sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    /// <summary>150 players on Grid Shot, written through the storage a verdict goes through; every fifth without settings.</summary>
    private static async Task<(List<(string Name, double Score, long Id)> Board, long NoSettingsRun)> FillAsync(ServerOptions o, ManualTime time)
    {
        using var db = Database.From(o);
        await Migrations.ApplyAsync(db);
        var boards = new Boards(db, o);
        var subs = new Submissions(db, time, boards);
        var board = new List<(string, double, long)>();
        long bare = 0;
        await using var c = await db.OpenAsync();
        // The 150 players and their runs share one write transaction, committed after the loop; a
        // failure on the way leaves none of them behind.
        await using var tx = await db.BeginWriteAsync(c);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        for (int i = 0; i < 150; i++)
        {
            string name = $"racer{i:000}";
            long pid = await Players.WriteAsync(c, tx, name, now - 86_400_000);
            // Scores fall with i, with one tie (players 40 and 41), which goes to the earlier run.
            double score = i == 41 ? 100_000 - 40 * 500 : 100_000 - i * 500;
            // Run 40 is moved a second earlier and run 41 a second later than the others. Both
            // score 80,000, so racer040 must take place 41 and racer041 place 42. Elsewhere the
            // place is simply i + 1.
            long at = now - 3_600_000 + (i == 41 ? 1000 : 0) - (i == 40 ? 1000 : 0);
            // Even players use Pubg and odd ones CoD, except where i % 5 is 4, which leaves the
            // settings null. Player 0 therefore has Pubg, sensitivity 40 and field of view 70, the
            // very values the page test looks for.
            var run = new IssuedRun
            {
                PlayerId = pid, TaskKey = "gridshot", TaskName = "gridshot", BuildId = "b", Seed = i, IssuedAt = at - 70_000, ExpiresAt = at + 1, UsedAt = at,
                Settings = i % 5 == 4 ? null : Settings(i % 2 == 0 ? Shooter.Pubg : Shooter.CoD, 40 + i % 30, 70 + i % 15),
            };
            long id = await subs.WriteAcceptedAsync(c, tx, run, [1], new RunFigures(score, 80, 0.5, 60), null, at);
            board.Add((name, score, id));
            // Overwritten on each pass, so it ends as the run of racer149, the last one without
            // settings.
            if (i % 5 == 4) bare = id;
        }
        await tx.CommitAsync();
        return (board, bare);
    }

    [Fact]
    public async Task A_big_board_pages_past_the_top_shows_settings_and_a_player_s_place()
    {
        // One clock serves the filling and the server. With separate clocks the runs could fall
        // outside the week or season the server works out.
        var time = new ManualTime();
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 0);
        // Ten days back to thirty days ahead, so the runs, written about an hour before now, lie
        // well inside the season.
        o.Season = new Season("Winter", DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime.AddDays(-10)), DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime.AddDays(30)));
        var (filled, bare) = await FillAsync(o, time);
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);

        var top = await Chromium.DomAsync(s.BaseUrl + "/tasks/gridshot");
        // The place cells count the lines of the table: a page holds 100, so 150 players make one
        // full page and one of 50.
        Assert.Equal(100, Regex.Matches(top, "<td class=\"place\">").Count);
        Assert.Contains("Places 1–100 of 150", top);
        // The tie: same score, the earlier run first.
        Assert.True(top.IndexOf(">racer040<", StringComparison.Ordinal) < top.IndexOf(">racer041<", StringComparison.Ordinal));
        // The expected cells go through the same view class the page's figures come from; what is
        // tested is that the right run's figures reach the right columns, not how they are
        // rounded.
        var pubg = RunSettingsViewOf(Settings(Shooter.Pubg, 40, 70));
        Assert.Contains($"<td class=\"model\">PUBG Mobile</td><td class=\"num\" data-k=\"Sensitivity\">{pubg.SensitivityText}</td><td class=\"num\">{pubg.Cm360Text}</td><td class=\"num\" data-k=\"FOV\" title=\"horizontal\">{pubg.FovText}</td>", top);
        Assert.Contains("<td class=\"model none\">—</td>", top);
        // The cursor is taken from the page's own link and not built here, so the test holds
        // whatever number the server puts after "after=".
        var next = Regex.Match(top, "href=\"(/tasks/gridshot\\?after=\\d+)\"").Groups[1].Value;
        Assert.NotEmpty(next);

        var second = await Chromium.DomAsync(s.BaseUrl + next);
        Assert.Equal(50, Regex.Matches(second, "<td class=\"place\">").Count);
        // Numbering goes on across pages: racer100 is the 101st player, so the second page must
        // open with place 101 and not start again at 1.
        Assert.Contains("<td class=\"place\">101</td><td class=\"who\"><a href=\"/players/racer100\">", second);
        Assert.Contains("Places 101–150 of 150", second);
        Assert.DoesNotContain("Places 151", second);
        // Going back from the second page must land on place 1 again. The link begins with a
        // slash, which is cut off because the client's requests are relative to its base address.
        var back = Regex.Match(second, "href=\"(/tasks/gridshot\\?before=\\d+)\"").Groups[1].Value;
        Assert.Contains("<td class=\"place\">1</td><td class=\"who\"><a href=\"/players/racer000\">", await s.Http.GetStringAsync(back.TrimStart('/')));

        // A player far down: their line after the top hundred, and their place in words.
        var far = await Chromium.DomAsync(s.BaseUrl + "/tasks/gridshot?player=racer129");
        Assert.Contains("#130 of 150 (top 87 %)", far);
        Assert.Contains("<tr class=\"me\"><td class=\"place\">130</td>", far);
        // racer002 is third, and 3 of 150 is exactly 2 %.
        var player = await Chromium.DomAsync(s.BaseUrl + "/players/racer002");
        Assert.Contains("#3 of 150 (top 2 %)", player);

        // The run of racer002, an even player with settings, so its page must name the model. The
        // run in "bare" has none and must show a dash in that place.
        var run = await Chromium.DomAsync(s.BaseUrl + $"/runs/{filled[2].Id}");
        Assert.Contains("PUBG Mobile", run);
        Assert.Contains("cm/360", run);
        Assert.Contains("°", run);
        var none = await Chromium.DomAsync(s.BaseUrl + $"/runs/{bare}");
        Assert.Contains("<div class=\"k\">Game model</div><div class=\"v\">—</div>", none);

        // Periods: this week holds the runs, the season too, a week long past none; a period that is no board is not found.
        Assert.Contains("Places 1–100 of 150", await s.Http.GetStringAsync("tasks/gridshot?period=week"));
        Assert.Contains("Places 1–100 of 150", await s.Http.GetStringAsync("tasks/gridshot?period=season"));
        Assert.Contains("Winter", await s.Http.GetStringAsync("tasks/gridshot"));
        // A well-formed week without runs is still a page with a success status, since
        // GetStringAsync throws on any other. A word that is no period answers 404 instead.
        Assert.Contains("No verified runs of Grid Shot in this period", await s.Http.GetStringAsync("tasks/gridshot?period=2026-W10"));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("tasks/gridshot?period=fortnight")).StatusCode);

        // Capitals in the search find lower-case names, and the text must match from the start:
        // "RACER14" finds racer140 to racer149, in that order, but not racer014.
        var found = await Chromium.DomAsync(s.BaseUrl + "/players?q=RACER14");
        Assert.Equal(Enumerable.Range(140, 10).Select(i => $"racer{i}"), Regex.Matches(found, "<li><a href=\"/players/(racer\\d+)\"").Select(m => m.Groups[1].Value));
        Assert.Contains("No player's name starts with", await s.Http.GetStringAsync("players?q=nobody"));

        // With a limit of 2, player 130 is far outside the entries, yet "you" still gives the
        // place. Following "next" must continue at place 3, with no line repeated or skipped.
        var api = System.Text.Json.JsonDocument.Parse(await s.Http.GetStringAsync("api/boards/gridshot?limit=2&player=racer129")).RootElement;
        Assert.Equal(150, api.GetProperty("players").GetInt64());
        Assert.Equal(130, api.GetProperty("you").GetProperty("place").GetInt64());
        Assert.Equal("PUBG Mobile", api.GetProperty("entries")[0].GetProperty("settings").GetProperty("model").GetString());
        var page2 = System.Text.Json.JsonDocument.Parse(await s.Http.GetStringAsync($"api/boards/gridshot?limit=2&after={api.GetProperty("next").GetInt64()}")).RootElement;
        Assert.Equal(3, page2.GetProperty("entries")[0].GetProperty("place").GetInt64());

        // Looked at by a person: the board and a player at a desk's width and a phone's.
        foreach (var (name, path) in new[] { ("board", "/tasks/gridshot?player=racer129"), ("board-second", next), ("player", "/players/racer002"), ("run", $"/runs/{filled[2].Id}"), ("search", "/players?q=racer14"), ("index", "/") })
            foreach (int width in new[] { 1280, 390 })
                await Chromium.ScreenshotAsync(s.BaseUrl + path, Path.Combine(PageTests.ShotDir, $"boards-{name}-{width}.png"), width, width == 390 ? 1600 : 1400);
    }

    [Fact]
    public async Task A_player_with_more_runs_than_a_page_holds_sees_the_latest_and_the_true_count()
    {
        var time = new ManualTime();
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 0);
        // Five runs more than the page shows, so the five oldest have to drop out.
        int n = Web.PageEndpoints.PLAYER_RUNS + 5;
        using (var db = Database.From(o))
        {
            await Migrations.ApplyAsync(db);
            var subs = new Submissions(db, time, new Boards(db, o));
            await using var c = await db.OpenAsync();
            await using var tx = await db.BeginWriteAsync(c);
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            long pid = await Players.WriteAsync(c, tx, "grinder", now - 86_400_000L * 30);
            for (int i = 0; i < n; i++)
            {
                // Runs are a minute apart, the last one a minute before now, and their scores rise
                // with time from 10,000. The lowest score is thus also the oldest run, which lets
                // a score tell whether a run is on the page.
                long at = now - (n - i) * 60_000L;
                var run = new IssuedRun { PlayerId = pid, TaskKey = "gridshot", TaskName = "gridshot", BuildId = "b", Seed = i, IssuedAt = at - 1, ExpiresAt = at + 1, UsedAt = at };
                await subs.WriteAcceptedAsync(c, tx, run, [1], new RunFigures(10_000 + i, 50, 1, 10), null, at);
            }
            await tx.CommitAsync();
        }
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        var page = await s.Http.GetStringAsync("players/grinder");
        Assert.Contains($"{n:#,0} verified runs · the charts show the latest {Web.PageEndpoints.PLAYER_RUNS:#,0}", page);
        // The newest run is linked and the oldest is not, although the count above includes both.
        Assert.Contains($">{Web.Html.Score(10_000 + n - 1)}</a>", page);
        Assert.DoesNotContain($">{Web.Html.Score(10_000)}</a>", page);
        // A board counts players, not runs: many runs of one player still make a board of one.
        Assert.Contains("#1 of 1 (top 100 %)", page);
    }

    [Fact]
    public async Task Query_strings_nobody_links_to_cannot_grow_the_page_cache_past_its_bounds()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 0), new ScriptReplayEngine());
        var cache = (Web.PageCache)s.App.Services.GetService(typeof(Web.PageCache))!;
        // A hundred more distinct addresses than the cache may hold, so it has to drop entries or
        // refuse them.
        int n = Web.PageCache.MAX_ENTRIES + 100;
        // Requests go out 32 at a time to fill the cache from several at once; Math.Min shortens
        // the last batch so that exactly n are sent.
        for (int i = 0; i < n; i += 32)
            await Task.WhenAll(Enumerable.Range(i, Math.Min(32, n - i)).Select(k => s.Http.GetStringAsync($"tasks/gridshot?junk={k}")));
        Assert.InRange(cache.Count, 1, Web.PageCache.MAX_ENTRIES);
        Assert.InRange(cache.Bytes, 1, Web.PageCache.MAX_BYTES);
        // Shows that the flood reached the cache: had the junk parameter been ignored in the key,
        // later requests would have been hits and the misses would stay below n.
        Assert.True(cache.Misses >= n);
    }

    private static Web.RunSettingsView RunSettingsViewOf(string settings) => Web.RunSettingsView.Parse(settings)!;

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_verdict_shows_on_its_board_at_once_here_and_after_the_cache_time_on_another_server(string dialect)
    {
        var time = new ManualTime();
        var engine = new ScriptReplayEngine();
        var o1 = await TestDatabases.OptionsAsync(dialect, workers: 1);
        // The second server has no worker and is pointed at the first one's database and data
        // directory. It can learn of a verdict through the database alone, like another process
        // would.
        var o2 = await TestDatabases.OptionsAsync(dialect, workers: 0);
        (o2.Database, o2.DataDir) = (o1.Database, o1.DataDir);
        await using var s1 = await TestServer.StartAsync(o1, engine, time);
        await using var s2 = await TestServer.StartAsync(o2, engine, time);
        string token = await s1.RegisterAsync("early_bird");

        var empty = await s1.Http.GetAsync("tasks/gridshot");
        var etag = empty.Headers.ETag!;
        var again = new HttpRequestMessage(HttpMethod.Get, "tasks/gridshot");
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await s1.Http.SendAsync(again)).StatusCode);
        // These two requests also put the empty board into the second server's cache. Without them
        // it would read the database afresh later, and the check that it still shows the old page
        // would fail.
        Assert.DoesNotContain("early_bird", await s2.Http.GetStringAsync("tasks/gridshot"));
        Assert.DoesNotContain("early_bird", await s2.Http.GetStringAsync("api/boards"));

        var run = await s1.RequestRunAsync(token, "gridshot", engine.SimulationVersion);
        long id = await s1.SubmitAsync(token, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 300)));
        Assert.Equal("accepted", (await s1.VerdictAsync(token, id)).GetProperty("status").GetString());

        // The server that wrote the verdict shows it on the next request; the old ETag no longer matches.
        Assert.Contains("early_bird", await s1.Http.GetStringAsync("tasks/gridshot"));
        // The request repeats the ETag that earned a 304 above; after the verdict it must bring
        // the full page again.
        var stale = new HttpRequestMessage(HttpMethod.Get, "tasks/gridshot");
        stale.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.OK, (await s1.Http.SendAsync(stale)).StatusCode);
        // Another process sharing the database keeps its page until the cache time is up, and no longer.
        Assert.DoesNotContain("early_bird", await s2.Http.GetStringAsync("tasks/gridshot"));
        // The clock moves by exactly the cache time, so an entry must count as expired at that
        // age, not just beyond it.
        time.Advance(o2.PageCache);
        Assert.Contains("early_bird", await s2.Http.GetStringAsync("tasks/gridshot"));
        Assert.Contains("early_bird", await s2.Http.GetStringAsync("api/boards"));
        // Keeps the configured cache time at one second or less, the longest another server may
        // lag behind a verdict.
        Assert.True(o2.PageCache <= TimeSpan.FromSeconds(1));
    }
}
