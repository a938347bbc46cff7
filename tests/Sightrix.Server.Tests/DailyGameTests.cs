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
}
