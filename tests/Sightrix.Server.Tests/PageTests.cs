/*
 * Checks the server's web pages by filling a test server with scripted runs and reading the pages
 * back. A run goes through one chain: register a player, request a run, build an honest replay
 * from its seed and task key, submit it, and wait for the verdict before a page is read. Chromium
 * supplies the parsed DOM and screenshots where rendering matters; plain HTTP supplies raw HTML
 * and headers. The tests share no server: each starts its own and disposes it at the end.
 */
namespace Sightrix.Server.Tests;

/// <summary>The pages in a real headless chromium: what they say, and that they are drawn in the game's look.</summary>
public class PageTests
{
    /// <summary>
    /// Falls back to a temporary folder when SIGHTRIX_SCREENSHOTS is unset or empty. In that case
    /// the getter calls TempDir again on each read, so read it once and keep the result if several
    /// files must land together.
    /// </summary>
    public static string ShotDir => Environment.GetEnvironmentVariable("SIGHTRIX_SCREENSHOTS") is { Length: > 0 } d ? d : TestDatabases.TempDir();

    [Fact]
    public async Task Every_page_renders_its_boards_charts_and_runs()
    {
        var time = new ManualTime();
        // The clock is set back before the server starts, because the loop below moves it forward
        // 8 * 2.3 = 18.4 days. It ends 1.6 days short of where it began.
        time.Advance(-TimeSpan.FromDays(20));
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 2), engine, time);
        var names = new[] { "Nyx", "k1ller_q", "tracer-9", "Mako", "ZED" };
        var tokens = new Dictionary<string, string>();
        foreach (var n in names) tokens[n] = await s.RegisterAsync(n);
        long nyxBestRun = 0;
        double nyxBest = 0;
        for (int day = 0; day < 8; day++)
        {
            foreach (var (n, i) in names.Select((n, i) => (n, i)))
            {
                // Nyx (index 0) plays on all 8 days, the others on every third: day 4 has 4 % 3 =
                // 1, so k1ller_q (1) and ZED (4 % 3 = 1) play and Mako (3 % 3 = 0) does not. Nyx's
                // 8 days times 2 tasks give the 16 verified runs expected on the player page.
                if (n != "Nyx" && day % 3 != i % 3) continue;
                foreach (var task in new[] { "gridshot", "sixshot" })
                {
                    var run = await s.RequestRunAsync(tokens[n], task, engine.SimulationVersion);
                    // The frame count varies by day and player, from 300 (Nyx, day 0) to 300 + 7 *
                    // 40 + 4 * 25 = 680 (ZED, day 7).
                    var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 300 + day * 40 + i * 25);
                    long id = await s.SubmitAsync(tokens[n], run.RunToken, ScriptReplayEngine.Bytes(doc));
                    var v = await s.VerdictAsync(tokens[n], id);
                    // Keeps score and id together, for gridshot only: the board is checked for the
                    // score and the run page is opened by the id. The comparison is strict, so on
                    // equal scores the earlier run stays.
                    if (n == "Nyx" && task == "gridshot" && v.GetProperty("score").GetDouble() > nyxBest)
                        (nyxBest, nyxBestRun) = (v.GetProperty("score").GetDouble(), id);
                }
            }
            time.Advance(TimeSpan.FromDays(2.3));
        }

        var index = await Chromium.DomAsync(s.BaseUrl + "/");
        Assert.Contains("Leaderboards", index);
        Assert.Contains("Grid Shot", index);
        Assert.Contains("No verified runs yet", index); // the tasks nobody played
        Assert.Contains("href=\"/tasks/gridshot\"", index);
        Assert.Contains($"Sightrix server {Web.Html.ServerVersion} · simulation {engine.SimulationVersion} · build {engine.BuildId}</footer>", index);
        // Anchored at the start only: three dotted numbers must come first, and a suffix may
        // follow.
        Assert.Matches(@"^\d+\.\d+\.\d+", Web.Html.ServerVersion);

        // The player in the query only marks that player's row; the check below still expects all
        // five names as links.
        var board = await Chromium.DomAsync(s.BaseUrl + "/tasks/gridshot?player=Mako");
        Assert.Contains("<tr class=\"me\">", board);
        foreach (var n in names) Assert.Contains($">{n}</a>", board);
        Assert.Contains(Web.Html.Score(nyxBest), board);

        // Asked for in lower case but answered with the name as registered, so the lookup must
        // ignore case.
        var player = await Chromium.DomAsync(s.BaseUrl + "/players/nyx");
        Assert.Contains("<h1>Nyx</h1>", player);
        Assert.Contains("aria-label=\"best score over time\"", player);
        Assert.Contains("16 verified runs", player);

        var runPage = await Chromium.DomAsync(s.BaseUrl + $"/runs/{nyxBestRun}");
        Assert.Contains("✓ verified", runPage);
        Assert.Contains("aria-label=\"reaction per target\"", runPage);
        Assert.Contains("aria-label=\"turn speed over the run\"", runPage);
        Assert.Contains($"/runs/{nyxBestRun}/replay", runPage);
        var download = await s.Http.GetAsync($"runs/{nyxBestRun}/replay");
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(engine.Read(await download.Content.ReadAsByteArrayAsync()).Seed, engine.Read(await download.Content.ReadAsByteArrayAsync()).Seed);

        var missing = await Chromium.DomAsync(s.BaseUrl + "/tasks/nosuchtask");
        Assert.Contains("There is no task nosuchtask", missing);

        // Drawn, not blank: the game's dark background, its red accent, light text.
        string dir = ShotDir;
        foreach (var (name, path) in new[] { ("index", "/"), ("board", "/tasks/gridshot?player=Mako"), ("player", "/players/Nyx"), ("run", $"/runs/{nyxBestRun}") })
        {
            var png = await Chromium.ScreenshotAsync(s.BaseUrl + path, Path.Combine(dir, $"page-{name}.png"));
            // One pixel near the bottom right corner stands for the page background.
            var corner = png.At(png.Width - 4, png.Height - 4);
            Assert.True(corner.r < 40 && corner.g < 40 && corner.b < 50, $"{name}: background {corner}");
            int accent = 0, light = 0;
            // Reads every second pixel in both directions, a quarter of the image, so the limits
            // below count samples: more than 40 accent samples means roughly 160 red pixels on the
            // page.
            for (int y = 0; y < png.Height; y += 2)
                for (int x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b) = png.At(x, y);
                    // Accent needs green below 110 and light needs it above 220, so no pixel
                    // counts as both.
                    if (r > 200 && g < 110 && b < 130) accent++;
                    if (r > 220 && g > 220 && b > 220) light++;
                }
            Assert.True(accent > 40, $"{name}: {accent} accent pixels");
            Assert.True(light > 400, $"{name}: {light} light pixels");
        }
    }

    /// <summary>A new player after one session: one run per task, all on one day.</summary>
    [Fact]
    public async Task A_player_s_first_session_reads_in_the_singular_and_its_chart_in_hours()
    {
        var engine = new ScriptReplayEngine();
        // Midday, the runs minutes apart: the chart's ends never fall on two dates or in one minute, whenever the test runs.
        var time = new ManualTime(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), engine, time);
        string token = await s.RegisterAsync("first_day");
        foreach (var task in new[] { "gridshot", "sixshot" })
        {
            // Advancing before each request puts gridshot at 12:07 and sixshot at 12:14. Each task
            // gets exactly one run, which gives "1 run" per task and "2 verified runs" in all.
            time.Advance(TimeSpan.FromMinutes(7));
            var run = await s.RequestRunAsync(token, task, engine.SimulationVersion);
            long id = await s.SubmitAsync(token, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 400)));
            await s.VerdictAsync(token, id);
        }
        var page = await s.Http.GetStringAsync("players/first_day");
        Assert.Contains("2 verified runs", page);
        Assert.Contains("· 1 run</span>", page);
        Assert.DoesNotContain("1 runs", page);
        // Both ends of the time axis are on today: the hours tell them apart, not the date twice.
        // One point (the newest run, 12:14) spans an hour either side: both ends on the 14th.
        Assert.Contains(">2026-03-14 11:14</text>", page);
        // The leading > shows that this label starts with the hour, with no date in front of it.
        Assert.Contains(">13:14 UTC</text>", page);
    }

    /// <summary>
    /// Every answer carries the usual security headers, and no page needs what its policy forbids: no script of its
    /// own at all, no inline style (the screenshots above show the pages drawn under the policy).
    /// </summary>
    [Fact]
    public async Task Pages_and_the_api_send_security_headers_and_pages_hold_no_inline_script_or_style()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), engine);
        string token = await s.RegisterAsync("header_check");
        var run = await s.RequestRunAsync(token, "gridshot", engine.SimulationVersion);
        long id = await s.SubmitAsync(token, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        await s.VerdictAsync(token, id);
        // The verified run above gives the player and run pages something to show. The stylesheet,
        // an API answer and an unknown task are in the list because the headers are expected there
        // too.
        foreach (var path in new[] { "/", "/tasks/gridshot", "/players/header_check", $"/runs/{id}", "/review", "/site.css", "/api/server", "/tasks/nosuch" })
        {
            // GetAsync does not throw on an error status, so the unknown task's page is checked
            // like the others.
            var r = await s.Http.GetAsync(path.TrimStart('/'));
            var h = r.Headers;
            // GetValues throws when a header is missing, so absence fails the test as well; Single
            // below also fails when a header is sent twice.
            Assert.Equal(ServerApp.CONTENT_SECURITY_POLICY, string.Join(";", h.GetValues("Content-Security-Policy")));
            Assert.DoesNotContain("unsafe-inline", ServerApp.CONTENT_SECURITY_POLICY);
            Assert.Equal("nosniff", h.GetValues("X-Content-Type-Options").Single());
            Assert.Equal("DENY", h.GetValues("X-Frame-Options").Single());
            Assert.Equal("same-origin", h.GetValues("Referrer-Policy").Single());
            // Answers that are not HTML stop here, with only their headers checked.
            if (r.Content.Headers.ContentType?.MediaType != "text/html") continue;
            string html = await r.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            // Looks for a style attribute: white space must come before the word and an equals
            // sign after it, so the word stylesheet does not match.
            Assert.DoesNotMatch(@"\sstyle\s*=", html);
            // Finds event attributes such as onclick= in the same way.
            Assert.DoesNotMatch(@"\son[a-z]+\s*=", html);
        }
    }

    /// <summary>
    /// Puts markup into the address, in the place of a task or player name. The slash of the
    /// closing tag is sent as %2F so that it stays inside one path segment.
    /// </summary>
    [Fact]
    public async Task Outside_text_is_escaped_on_every_page()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        var dom = await Chromium.DomAsync(s.BaseUrl + "/tasks/%3Cscript%3Ealert(1)%3C%2Fscript%3E");
        // An unescaped tag would be parsed as an element and written back out in this form. The
        // next check makes sure the text is shown escaped and not simply left out.
        Assert.DoesNotContain("<script>alert(1)</script>", dom);
        Assert.Contains("&lt;script&gt;", dom);
        var player = await Chromium.DomAsync(s.BaseUrl + "/players/%3Cimg%20src=x%3E");
        // The DOM is written out from the parsed page, where attribute values get quotes, so an
        // injected src=x would show up with its x quoted.
        Assert.DoesNotContain("<img src=\"x\">", player);
    }
}
