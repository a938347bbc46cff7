using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using Game = Sightrix.Server.Tests.WindowRunsOnlineTests.Game;

namespace Sightrix.Server.Tests;

/// <summary>
/// Racing a run of the daily challenge's board: a race of a run of today's daily is a run of the day (its seed, its
/// board) with the raced run recorded; a race of any other run cannot be the day's.
/// </summary>
public class DailyRaceTests
{
    private const string VERSION = "7.20250105";
    private static readonly DateTimeOffset NOON = new(2027, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private static async Task<JsonElement> Ticket(TestServer s, string token, object body, HttpStatusCode expect)
    {
        var r = await s.RequestRunRawAsync(token, body);
        Assert.True(r.StatusCode == expect, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Plays a ticket honestly and hands it in; the accepted submission's id (the run a race names).</summary>
    private static async Task<long> Accepted(TestServer s, string token, JsonElement ticket, int frames)
    {
        var doc = ScriptReplayEngine.Honest(ticket.GetProperty("seed").GetUInt64(), ticket.GetProperty("taskKey").GetString()!, frames);
        long id = await s.SubmitAsync(token, ticket.GetProperty("runToken").GetString()!, ScriptReplayEngine.Bytes(doc));
        Assert.Equal("accepted", (await s.VerdictAsync(token, id)).GetProperty("status").GetString());
        return id;
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_daily_run_races_only_a_run_of_the_same_day_s_daily(string dialect)
    {
        var time = new ManualTime(NOON.AddDays(-1));
        var o = await TestDatabases.OptionsAsync(dialect, workers: 1);
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        File.WriteAllText(o.DailyFile, """{"days": {"2027-05-31": "gridshot", "2027-06-01": "gridshot"}}""");
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        string ana = await s.RegisterAsync("ana"), racer = await s.RegisterAsync("racer");

        // Yesterday's daily, an ordinary run of the same drill and a run of another drill, all accepted.
        long yesterdays = await Accepted(s, ana, await Ticket(s, ana, new { daily = "2027-05-31", simulationVersion = VERSION }, HttpStatusCode.Created), 500);
        long ordinary = await Accepted(s, ana, await Ticket(s, ana, new { task = "gridshot", simulationVersion = VERSION }, HttpStatusCode.Created), 600);
        long otherTask = await Accepted(s, ana, await Ticket(s, ana, new { task = "sixshot", simulationVersion = VERSION }, HttpStatusCode.Created), 600);
        time.Advance(TimeSpan.FromDays(1));
        var todaysTicket = await Ticket(s, ana, new { daily = "2027-06-01", simulationVersion = VERSION }, HttpStatusCode.Created);
        long todays = await Accepted(s, ana, todaysTicket, 700);
        ulong daySeed = todaysTicket.GetProperty("seed").GetUInt64();

        // Today's run raced as today's daily: the day's seed and drill, the raced run named.
        var race = await Ticket(s, racer, new { daily = "2027-06-01", race = todays, simulationVersion = VERSION }, HttpStatusCode.Created);
        Assert.Equal((daySeed, "gridshot", "2027-06-01"), (race.GetProperty("seed").GetUInt64(), race.GetProperty("taskKey").GetString(), race.GetProperty("daily").GetString()));
        Assert.Equal((todays, "ana"), (race.GetProperty("race").GetProperty("run").GetInt64(), race.GetProperty("race").GetProperty("player").GetString()));
        long raced = await Accepted(s, racer, race, 900);
        using (var db = Database.From(s.Options))
        {
            await using var c = await db.OpenAsync();
            var row = await Dapper.SqlMapper.QuerySingleAsync<(string Daily, long RaceOf)>(c,
                "SELECT r.daily, r.race_of FROM submissions s JOIN runs r ON r.id = s.run_id WHERE s.id = @raced", new { raced });
            Assert.Equal(("2027-06-01", todays), row);
        }
        var day = await s.Http.GetFromJsonAsync<JsonElement>("api/daily/2027-06-01");
        Assert.Equal(["ana", "racer"], day.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("player").GetString()).Order());

        // Any other run is not the day's to race, each with its code; a run that may not be raced is none to race.
        foreach (var (run, status, code) in new[]
        {
            (yesterdays, HttpStatusCode.Conflict, "not-that-days-run"),
            (ordinary, HttpStatusCode.Conflict, "not-that-days-run"),
            (otherTask, HttpStatusCode.Conflict, "other-task"),
            (999_999L, HttpStatusCode.NotFound, "no-replay"),
        })
        {
            var refused = await Ticket(s, racer, new { daily = "2027-06-01", race = run, simulationVersion = VERSION }, status);
            Assert.Equal(code, refused.GetProperty("code").GetString());
            Assert.True(OnlineRuns.CODE_TEXTS.ContainsKey(code), code);
        }
        // Yesterday's daily is over: racing its run is an ordinary race of its seed.
        var past = await Ticket(s, racer, new { race = yesterdays, simulationVersion = VERSION }, HttpStatusCode.Created);
        Assert.Equal(JsonValueKind.Null, past.GetProperty("daily").ValueKind);
        Assert.NotEqual(daySeed, past.GetProperty("seed").GetUInt64());
    }

    /// <summary>
    /// From the title's daily card, "Race the leader": the leader's run is downloaded and the day's run played with
    /// its ghost, which follows the leader's view frame by frame; handed in, the race lands on the day's board with the
    /// raced run recorded.
    /// </summary>
    [Fact]
    public async Task Racing_today_s_leader_from_the_daily_card_is_a_run_of_the_day_with_its_ghost()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        File.WriteAllText(o.DailyFile, """{"days": {"2027-06-01": "gridshot"}}""");
        var engine = new GameReplayEngine();
        await using var s = await TestServer.StartAsync(o, engine, new ManualTime(NOON));
        string leader = await s.RegisterAsync("ana_lead");
        var lead = await Ticket(s, leader, new { daily = "2027-06-01", simulationVersion = engine.SimulationVersion, settings = HandReplays.FreshSettings() }, HttpStatusCode.Created);
        ulong daySeed = lead.GetProperty("seed").GetUInt64();
        long leaderRun = await s.SubmitAsync(leader, lead.GetProperty("runToken").GetString()!, await HandReplays.HumanAsync("gridshot", daySeed));
        Assert.Equal("accepted", (await s.VerdictAsync(leader, leaderRun)).GetProperty("status").GetString());

        using var g = new Game(s.BaseUrl, await s.RegisterAsync("racer"), straight: true, hand: 77);
        g.host.World.Scenes.Load(GameScenes.Title);
        Assert.True(g.FramesUntil(() => TitleDaily.instance is { Answered: true, Info: not null }, 20_000), "the title never showed the daily challenge");
        g.host.World.MakeCurrent();
        var card = TitleDaily.instance!;
        Assert.Equal(leaderRun, card.Info!.Leader?.Run);
        Assert.True(card.raceLeader.Active);
        card.RaceLeader();
        Assert.True(g.FramesUntil(() => g.host.World.Scenes.ActiveScene.Name == GameScenes.Play, 20_000), "the race did not start");
        var ghost = GhostRace.Chosen!;
        Assert.Equal((leaderRun, "2027-06-01"), (ghost.runId, ghost.daily));
        Assert.Equal("2027-06-01", g.runs.Daily?.Day);

        // The leader's view as its replay plays, by the time into its run.
        var trace = new RunTrace();
        ReplaySimulator.Run(ghost.replay, CancellationToken.None, trace);
        var recorded = new Dictionary<float, (float Yaw, float Pitch)>();
        foreach (var f in trace.frames) if (f.running) recorded[f.time] = (f.yaw, f.pitch);
        int compared = 0;
        ulong? seed = null;
        Assert.True(g.FramesUntil(() =>
        {
            g.host.World.MakeCurrent();
            if (RunController.instance is { isStarted: true } gc && RunUI.instance?.canvas?.Root.Find("GhostMarker") is GhostMarker { Showing: true } m
                && recorded.TryGetValue(gc.timePlayed, out var want))
            {
                seed = gc.runSeed;
                Assert.Equal(BitConverter.SingleToInt32Bits(want.Yaw), BitConverter.SingleToInt32Bits(m.Yaw));
                Assert.Equal(BitConverter.SingleToInt32Bits(want.Pitch), BitConverter.SingleToInt32Bits(m.Pitch));
                compared++;
            }
            return g.host.World.Scenes.ActiveScene.Name == GameScenes.Result;
        }, (int)((RunController.RUN_TIME + 30) / PlayCommand.FRAME_TIME)), "the race did not end");
        Assert.Equal(daySeed, seed);
        Assert.InRange(compared, (int)(RunController.RUN_TIME / PlayCommand.FRAME_TIME) - 2, (int)(RunController.RUN_TIME / PlayCommand.FRAME_TIME) + 2);

        Assert.True(g.FramesUntil(() => g.runs.Current is { State: not (OnlineRuns.State.Submitting or OnlineRuns.State.LocalOnly) }, 200_000), $"the race was not handed in: {g.runs.Current}");
        Assert.Equal(OnlineRuns.State.Verified, g.runs.Current!.State);
        g.Frame();
        Assert.Matches("^verified: #[12] of 2 on today's daily challenge$", g.Line);
        using var db = Database.From(s.Options);
        await using var c = await db.OpenAsync();
        var handedIn = await Dapper.SqlMapper.QueryAsync<(string Daily, long RaceOf)>(c,
            "SELECT r.daily, r.race_of FROM submissions s JOIN runs r ON r.id = s.run_id WHERE s.id <> @leaderRun", new { leaderRun });
        Assert.Equal([("2027-06-01", leaderRun)], handedIn);
        var day = await s.Http.GetFromJsonAsync<JsonElement>("api/daily/2027-06-01");
        Assert.Equal(["ana_lead", "racer"], day.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("player").GetString()).Order());
    }

    private static readonly int Display = 760 + Environment.ProcessId % 40;

    /// <summary>The real game in a window under Xvfb in a language: its exit code and standard error.</summary>
    private static async Task<(int Code, string Err)> Window(string dataDir, string lang, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[BotReplays.GameDll, .. args, "--data-dir", dataDir]) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XvfbDisplay.Ensure(Display);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        psi.Environment["LANG"] = psi.Environment["LC_ALL"] = lang;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await err);
    }

    /// <summary>In the window, in English and Japanese: the daily card offers "Race the leader" once the day has a run to race.</summary>
    [Fact]
    public async Task The_window_s_daily_card_offers_to_race_the_leader_in_both_languages()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        var engine = new GameReplayEngine();
        await using var s = await TestServer.StartAsync(o, engine);
        string leader = await s.RegisterAsync("ana_lead");
        var today = await s.Http.GetFromJsonAsync<JsonElement>("api/daily");
        var lead = await Ticket(s, leader, new { daily = today.GetProperty("day").GetString(), simulationVersion = engine.SimulationVersion, settings = HandReplays.FreshSettings() }, HttpStatusCode.Created);
        long run = await s.SubmitAsync(leader, lead.GetProperty("runToken").GetString()!,
            await HandReplays.HumanAsync(lead.GetProperty("task").GetString()!, lead.GetProperty("seed").GetUInt64()));
        Assert.Equal("accepted", (await s.VerdictAsync(leader, run)).GetProperty("status").GetString());
        string data = TestDatabases.TempDir();
        new OnlineAccount { server = s.BaseUrl, name = "racer", token = await s.RegisterAsync("racer") }.Save(data);
        foreach (var (lang, name) in new[] { ("en_US.UTF-8", "en"), ("ja_JP.UTF-8", "ja") })
        {
            string shot = Path.Combine(PageTests.ShotDir, $"title-daily-race-{name}.png");
            var w = await Window(data, lang, "--frames", "150", "--screenshot", shot);
            Assert.True(w.Code == 0, w.Err);
            // The button's own fill, inside the card on the right of the title.
            var img = PngImage.Load(shot);
            int fill = 0;
            for (int y = (int)(img.Height * 0.17); y < img.Height * 0.35; y++)
                for (int x = (int)(img.Width * 0.6); x < img.Width * 0.96; x++)
                    if (img.At(x, y) is var (r, g, b) && Math.Abs(r - 0x4E) < 10 && Math.Abs(g - 0x29) < 10 && Math.Abs(b - 0x39) < 10) fill++;
            Assert.True(fill > 500, $"{fill} samples of the race button's fill: the card does not offer to race the leader ({name})");
        }
    }
}
