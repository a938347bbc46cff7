/*
 * Drives the moderator's review pages over HTTP against a started test server and checks what each
 * action does to boards, verdicts, public pages and the log. One test walks a single story on each
 * database dialect with a scripted engine and a manual clock; its steps build on one another, so
 * board sizes and log order depend on the sequence. The other uses the real replay engine, so that
 * the analysis itself holds the run, and then looks at the page drawn. Both sign in through
 * Browser, whose cookies carry the moderator's session between requests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>The review page as a moderator uses it: sign in, accept and refuse held runs, remove a run, ban a player.</summary>
public class ModerationTests
{
    private const string MODERATOR = "mod_ana", MODERATOR_TOKEN = "correct-horse-battery-staple";

    /// <summary>A browser of its own: cookies kept, redirects seen, posts made from the server's own page.</summary>
    private sealed class Browser(string baseUrl) : IDisposable
    {
        /// <summary>
        /// Redirects are not followed, so a test can assert the redirect status and its Location;
        /// followed, a refused sign-in would look like an ordinary page.
        /// </summary>
        public readonly HttpClient Http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(baseUrl + "/") };

        /// <summary>
        /// With fromOurPage false the Origin header is left out altogether; no other site's origin
        /// is sent in its place.
        /// </summary>
        public Task<HttpResponseMessage> PostAsync(string path, Dictionary<string, string> form, bool fromOurPage = true)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
            if (fromOurPage) m.Headers.Add("Origin", Http.BaseAddress!.GetLeftPart(UriPartial.Authority));
            return Http.SendAsync(m);
        }

        public void Dispose() => Http.Dispose();
    }

    /// <summary>
    /// Gets a held run by letting ten minutes pass between the run's issue and its submission, with
    /// an otherwise honest replay. The held status is asserted here, so callers can rely on it.
    /// Each call moves the shared clock on, so two calls leave it twenty minutes later.
    /// </summary>
    private static async Task<(long Id, string Token)> LateRunAsync(TestServer s, ManualTime time, string token)
    {
        var run = await s.RequestRunAsync(token, "gridshot", "7.20250105");
        time.Advance(TimeSpan.FromMinutes(10));
        long id = await s.SubmitAsync(token, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        var v = await s.VerdictAsync(token, id);
        Assert.Equal("held", v.GetProperty("status").GetString());
        return (id, token);
    }

    /// <summary>
    /// Counts the entries of the public gridshot board, the only drill the first test plays, so a
    /// change in the count comes from the step just taken.
    /// </summary>
    private static async Task<int> BoardSize(TestServer s) =>
        (await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot")).GetProperty("entries").GetArrayLength();

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_moderator_reviews_held_runs_removes_runs_and_bans_players_and_every_action_is_logged(string dialect)
    {
        var time = new ManualTime();
        var o = await TestDatabases.OptionsAsync(dialect, workers: 1);
        // The options hold the token's hash under the moderator's name, while the sign-in form is
        // sent the token itself.
        o.Moderators[MODERATOR] = Tokens.Hash(MODERATOR_TOKEN);
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        using var browser = new Browser(s.BaseUrl);
        string ana = await s.RegisterAsync("queued_for_10min"), cheat = await s.RegisterAsync("cheater");

        // A run queued for ten minutes on the player's machine is kept, marked late and held: on no board yet.
        var (held, _) = await LateRunAsync(s, time, ana);
        var (second, _) = await LateRunAsync(s, time, ana);
        Assert.Equal(0, await BoardSize(s));

        // Signed out, the page asks for the token; a wrong one, or a post from another site, gets nowhere.
        var signIn = await browser.Http.GetStringAsync("review");
        Assert.Contains("Moderator token", signIn);
        Assert.DoesNotContain($"run {held}", signIn);
        Assert.Equal("/review?refused=1", (await browser.PostAsync("review/sign-in", new() { ["token"] = "wrong" })).Headers.Location!.OriginalString);
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.PostAsync("review/sign-in", new() { ["token"] = MODERATOR_TOKEN }, fromOurPage: false)).StatusCode);
        // This post does come from the server's own page, so what it lacks is a session. It also
        // shows that the right token sent without an origin just before signed nobody in.
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.PostAsync($"review/runs/{held}/accept", new())).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync("review/sign-in", new() { ["token"] = MODERATOR_TOKEN })).StatusCode);

        var page = await browser.Http.GetStringAsync("review");
        Assert.Contains($"Signed in as <b>{MODERATOR}</b>", page);
        Assert.Contains($"run {held}", page);
        Assert.Contains("held-late", page);
        // A held run's replay is the moderator's to download, nobody else's.
        Assert.NotEmpty(await browser.Http.GetByteArrayAsync($"review/runs/{held}/replay"));
        // The test server's own client does not share the browser's cookies, so the review path is
        // forbidden to it, while the public path answers as if the held run did not exist.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.GetAsync($"review/runs/{held}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"runs/{held}/replay")).StatusCode);

        // Accepted: onto the board. Refused: never.
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync($"review/runs/{held}/accept", new())).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync($"review/runs/{second}/refuse", new())).StatusCode);
        // A decision is final here: once refused, the run can no longer be accepted, and the board
        // count of one below is the first run alone.
        Assert.Equal(HttpStatusCode.NotFound, (await browser.PostAsync($"review/runs/{second}/accept", new())).StatusCode);
        Assert.Equal(1, await BoardSize(s));
        var accepted = await s.VerdictAsync(ana, held);
        Assert.Equal(("accepted", "accepted-by-moderator"), (accepted.GetProperty("status").GetString(), accepted.GetProperty("code").GetString()));
        Assert.Equal("refused-by-moderator", (await s.VerdictAsync(ana, second)).GetProperty("code").GetString());

        // A run removed leaves the board.
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync("review/runs/0/remove", new() { ["id"] = held.ToString(), ["note"] = "shared account" })).StatusCode);
        // The path named run 0 and the form's id named the real one, so the board emptying shows
        // that the form's id is what counts.
        Assert.Equal(0, await BoardSize(s));

        // A banned player's runs leave every board, and they hand in no more.
        var run = await s.RequestRunAsync(cheat, "gridshot", "7.20250105");
        long verified = await s.SubmitAsync(cheat, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        // No time passes between issue and submission for this run, so it is accepted without a
        // moderator and gives the ban something to take off the board.
        Assert.Equal("accepted", (await s.VerdictAsync(cheat, verified)).GetProperty("status").GetString());
        Assert.Equal(1, await BoardSize(s));
        // The player registered as "cheater" and is banned as "Cheater": the name is matched
        // whatever its case, and the log below gives the registered spelling.
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync("review/ban", new() { ["player"] = "Cheater", ["note"] = "aimbot" })).StatusCode);
        Assert.Equal(0, await BoardSize(s));
        var refusedRun = await s.RequestRunRawAsync(cheat, new { task = "gridshot", simulationVersion = "7.20250105" });
        Assert.Equal(HttpStatusCode.Forbidden, refusedRun.StatusCode);
        Assert.Equal("banned", (await refusedRun.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        // The banned player's page still answers, with an empty list of runs, whereas the run's
        // own addresses are not found.
        Assert.Equal(0, (await s.Http.GetFromJsonAsync<JsonElement>("api/players/cheater")).GetProperty("runs").GetArrayLength());
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"runs/{verified}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"runs/{verified}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"api/submissions/{verified}")).StatusCode);

        // Every action, with who and when.
        using var db = Database.From(o);
        var log = await new Moderation(db, time).LogAsync(10);
        // Newest first. Four entries exactly also means that the forbidden accept and the one that
        // found no run to decide left nothing in the log.
        Assert.Equal(new[] { "ban", "remove", "refuse", "accept" }, log.Select(e => e.Action));
        Assert.All(log, e => Assert.Equal(MODERATOR, e.Moderator));
        // The test moves the clock only in LateRunAsync, before the first action, so a window of
        // one minute up to now fits all the entries.
        Assert.All(log, e => Assert.InRange(e.At, time.GetUtcNow().AddMinutes(-1).ToUnixTimeMilliseconds(), time.GetUtcNow().ToUnixTimeMilliseconds()));
        Assert.Equal((long?)held, log[1].SubmissionId);
        Assert.Equal(("cheater", "aimbot"), (log[0].PlayerName, log[0].Note));
        page = await browser.Http.GetStringAsync("review");
        Assert.Contains("shared account", page);

        // Signed out, the session is gone.
        await browser.PostAsync("review/sign-out", new());
        Assert.Contains("Moderator token", await browser.Http.GetStringAsync("review"));
    }

    /// <summary>
    /// A real run held by the analysis (the scripted player's, its mark stripped): the review page shows what held it,
    /// its charts and its replay, and draws under the pages' security policy.
    /// </summary>
    [Fact]
    public async Task The_review_page_shows_what_held_a_real_run_with_its_charts()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.Moderators[MODERATOR] = Tokens.Hash(MODERATOR_TOKEN);
        var engine = new Verification.GameReplayEngine();
        await using var s = await TestServer.StartAsync(o, engine);
        string t = await s.RegisterAsync("suspect");
        // The run is requested for the engine's own simulation version, since this replay is
        // really simulated again, unlike those given to the scripted engine.
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion, HandReplays.FreshSettings());
        var replay = await Task.Run(() =>
        {
            // Played with the seed the server issued, so that the replay belongs to the run it is
            // handed in for.
            var r = Replay.Read(HandReplays.Play("gridshot", run.Seed, new ScriptedPlayer(0.9f, 3) { WholeCounts = true }, scriptedPlayer: true).Write());
            // With the mark left on, the run would be refused for it before any simulation;
            // cleared, it reaches the analysis and is held, which puts it on the review page.
            r.ScriptedPlayer = false;
            return r.Write();
        });
        long id = await s.SubmitAsync(t, run.RunToken, replay);
        Assert.Equal("held", (await s.VerdictAsync(t, id, Sightrix.Testing.HangGuard.Limit)).GetProperty("status").GetString());

        using var browser = new Browser(s.BaseUrl);
        // The answer is not checked here: a failed sign-in would show in the next assertions, as
        // the signed-out page lists no runs.
        await browser.PostAsync("review/sign-in", new() { ["token"] = MODERATOR_TOKEN });
        var page = await browser.Http.GetStringAsync("review");
        Assert.Contains($"run {id}", page);
        Assert.Contains("⚑ ", page);
        Assert.Contains("Reaction per target", page);
        Assert.Contains($"/review/runs/{id}/replay", page);

        // The page as the moderator's browser draws it (its cookie is not the screenshot tool's to send).
        string dir = PageTests.ShotDir, file = Path.Combine(dir, "review.html");
        // Opened from disk, a link to /site.css would point at the root of the file system, so it
        // is made absolute. The server must still be running when the screenshot is taken.
        await File.WriteAllTextAsync(file, page.Replace("href=\"/site.css\"", $"href=\"{s.BaseUrl}/site.css\""));
        var png = await Chromium.ScreenshotAsync(new Uri(file).AbsoluteUri, Path.Combine(dir, "page-review.png"), 1280, 2400);
        var corner = png.At(png.Width - 4, png.Height - 4);
        // A pixel four in from the bottom right corner should be the dark background. Had the
        // stylesheet not loaded or been applied, it would be the browser's default white, 255 in
        // each channel and far over these bounds.
        Assert.True(corner.r < 40 && corner.g < 40 && corner.b < 50, $"background {corner}");
    }
}
