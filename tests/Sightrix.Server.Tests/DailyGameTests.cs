using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Verification;
using Game = Sightrix.Server.Tests.WindowRunsOnlineTests.Game;

namespace Sightrix.Server.Tests;

/// <summary>The daily challenge as the game plays it: from the title's card, against the real server, on data folders of their own.</summary>
public class DailyGameTests
{
    private static readonly DateTimeOffset NOON = new(2027, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Where the run's targets stand once it has started: every live target's position, in a fixed order.</summary>
    private static List<Vector3> FirstTargets(Game g)
    {
        Assert.True(g.FramesUntil(() => RunController.instance is { isStarted: true }, 20_000), "the run never started");
        g.Frame();
        g.host.World.MakeCurrent();
        var targets = g.host.World.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<ITargetPoolable>() is not null)
            .Select(o => o.transform.Position).OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToList();
        Assert.NotEmpty(targets);
        return targets;
    }

    /// <summary>One player's daily from the title's card to the result screen: the seed it played and its first targets.</summary>
    private static (ulong Seed, List<Vector3> Targets, string Line) PlayDaily(TestServer s, string token, string expectTitle, ulong hand)
    {
        using var g = new Game(s.BaseUrl, token, straight: true, hand: hand);
        g.host.World.Scenes.Load(GameScenes.Title);
        Assert.True(g.FramesUntil(() => TitleDaily.instance is { Answered: true, Info: not null }, 20_000), "the title never showed the daily challenge");
        g.host.World.MakeCurrent();
        var card = TitleDaily.instance!;
        Assert.True(card.card.Active);
        Assert.Equal(expectTitle, card.drill.Text);
        card.Play();
        var targets = FirstTargets(g);
        ulong seed = RunController.instance!.runSeed;
        g.PlayOn();
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict reached the result screen");
        g.Frame();
        return (seed, targets, g.Line);
    }

    /// <summary>
    /// Two players, each on a data folder of their own, choose the daily challenge on the title: both play the day's
    /// drill with the one seed the server issued for the day and meet the same first targets, and both land on the
    /// day's board. An ordinary run of the same drill gets a seed and targets of its own.
    /// </summary>
    [Fact]
    public async Task Two_players_on_two_data_folders_get_the_same_daily_drill_seed_and_first_targets()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        File.WriteAllText(o.DailyFile, """{"days": {"2027-06-01": "sixshot"}}""");
        await using var s = await TestServer.StartAsync(o, new GameReplayEngine(), new ManualTime(NOON));
        string ana = await s.RegisterAsync("ana_daily"), ben = await s.RegisterAsync("ben_daily");

        var a = PlayDaily(s, ana, "Six Shot", hand: 41);
        var b = PlayDaily(s, ben, "Six Shot", hand: 77);
        Assert.Equal(a.Seed, b.Seed);
        Assert.Equal(a.Targets, b.Targets);
        using (var db = Storage.Database.From(s.Options))
        {
            await using var c = await db.OpenAsync();
            var issued = (await Dapper.SqlMapper.QueryAsync<long>(c, "SELECT seed FROM runs WHERE daily = '2027-06-01'")).Distinct().ToList();
            Assert.Equal([(long)a.Seed], issued);
        }
        Assert.Equal("verified: #1 of 1 on today's daily challenge", a.Line);
        Assert.Matches("^verified: #[12] of 2 on today's daily challenge$", b.Line);
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/daily/2027-06-01");
        Assert.Equal(2, board.GetProperty("players").GetInt64());
        Assert.Equal(["ana_daily", "ben_daily"], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("player").GetString()).Order());

        // The same drill from the catalogue is an ordinary run: a seed of its own, other targets, not on the day's board.
        using var g = new Game(s.BaseUrl, ana, task: "sixshot");
        Assert.True(g.FramesUntil(() => g.runs.TicketReady, 20_000), "no ticket arrived for the chosen task");
        g.host.World.MakeCurrent();
        g.host.World.Scenes.Load(GameScenes.Play);
        var ordinary = FirstTargets(g);
        Assert.NotEqual(a.Seed, RunController.instance!.runSeed);
        Assert.NotEqual(a.Targets, ordinary);
        Assert.Null(g.runs.Daily);
    }

    /// <summary>A day the server names a custom drill by its values: the title shows it, the run plays those values, and it lands on the day's board under the drill's key.</summary>
    [Fact]
    public async Task A_custom_drill_named_for_the_day_plays_its_values_onto_the_day_s_board()
    {
        var wide = new CustomTask { baseTask = "gridshot", varFloat = [4, 3, 10, 3] };
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        File.WriteAllText(o.DailyFile, """{"days": {"2027-06-01": {"custom": {"gameName": "gridshot", "varFloat": [4, 3, 10, 3]}, "key": "KEY"}}}"""
            .Replace("KEY", Replay.TaskKeyOf("gridshot", wide)));
        await using var s = await TestServer.StartAsync(o, new GameReplayEngine(), new ManualTime(NOON));
        var played = PlayDaily(s, await s.RegisterAsync("wide_daily"), "Grid Shot (custom)", hand: 5);
        Assert.Equal("verified: #1 of 1 on today's daily challenge", played.Line);
        var day = await s.Http.GetFromJsonAsync<JsonElement>("api/daily/2027-06-01");
        Assert.Equal((Replay.TaskKeyOf("gridshot", wide), 1L), (day.GetProperty("taskKey").GetString(), day.GetProperty("players").GetInt64()));
    }

    /// <summary>
    /// The daily chosen before midnight and played after it: the server hands out no more of that day's runs, and the
    /// game goes back to ordinary runs of the drill instead of asking for the day that is over again and again.
    /// </summary>
    [Fact]
    public async Task A_daily_whose_day_is_over_gives_way_to_ordinary_runs_of_its_drill()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        await using var s = await TestServer.StartAsync(o, new GameReplayEngine(), new ManualTime(NOON));
        using var g = new Game(s.BaseUrl, await s.RegisterAsync("late_night"), straight: true);
        g.host.World.MakeCurrent();
        g.runs.PlayDaily(new DailyInfo("2027-05-31", "sixshot", "sixshot", "Six Shot", null, 60, 3, 0, null));
        Assert.Equal("sixshot", RunController.taskName);
        g.Play();
        Assert.Null(g.runs.Daily);
        Assert.DoesNotContain("daily", g.Line);
        using var db = Storage.Database.From(s.Options);
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM runs WHERE daily IS NOT NULL"));
    }

    private static readonly int Display = 700 + Environment.ProcessId % 40;

    /// <summary>The real game in a window under Xvfb: its exit code and standard error.</summary>
    private static async Task<(int Code, string Err)> Window(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[BotReplays.GameDll, .. args, "--data-dir", dataDir]) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XvfbDisplay.Ensure(Display);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await err);
    }

    /// <summary>Accent-red samples where the title's daily card stands (right, above the missions).</summary>
    private static int CardAccent(string png)
    {
        var img = PngImage.Load(png);
        int accent = 0;
        for (int y = (int)(img.Height * 0.17); y < img.Height * 0.35; y += 2)
            for (int x = (int)(img.Width * 0.6); x < img.Width * 0.96; x += 2)
                if (img.At(x, y) is var (r, g, b) && r > 220 && g < 90 && b > 60 && b < 120) accent++;
        return accent;
    }

    /// <summary>
    /// In the window: signed in, the title shows the daily card (its accent edge, caption and play button); signed in
    /// nowhere, only the calm line; and `play daily` goes straight into the day's run, asking the server for the day's ticket.
    /// </summary>
    [Fact]
    public async Task The_window_s_title_shows_the_daily_card_online_and_play_daily_asks_for_the_day_s_run()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        await using var s = await TestServer.StartAsync(o, new GameReplayEngine());
        string online = TestDatabases.TempDir(), offline = TestDatabases.TempDir();
        new OnlineAccount { server = s.BaseUrl, name = "window_daily", token = await s.RegisterAsync("window_daily") }.Save(online);
        string onShot = Path.Combine(PageTests.ShotDir, "title-daily-online.png"), offShot = Path.Combine(PageTests.ShotDir, "title-daily-offline.png");
        var on = await Window(online, "--frames", "150", "--screenshot", onShot);
        Assert.True(on.Code == 0, on.Err);
        var off = await Window(offline, "--frames", "150", "--screenshot", offShot);
        Assert.True(off.Code == 0, off.Err);
        int onAccent = CardAccent(onShot), offAccent = CardAccent(offShot);
        Assert.True(onAccent > 60, $"{onAccent} accent samples: the daily card is not on the title");
        Assert.True(offAccent < 10, $"{offAccent} accent samples: offline, the title shows one calm line, not the card");

        var play = await Window(online, "play", "daily", "--frames", "240");
        Assert.True(play.Code == 0, play.Err);
        var today = await s.Http.GetFromJsonAsync<JsonElement>("api/daily");
        using var db = Storage.Database.From(s.Options);
        await using var c = await db.OpenAsync();
        var asked = await Dapper.SqlMapper.QueryAsync<(string Task, string Daily)>(c, "SELECT task_key, daily FROM runs WHERE daily IS NOT NULL");
        Assert.Equal([(today.GetProperty("taskKey").GetString()!, today.GetProperty("day").GetString()!)], asked.Distinct());
    }
}
