/*
 * Checks the counts the result screen adds for a run just played. One test lets a scripted player
 * finish a whole run and compares the texts with ResultUI.lastRun and the newest stored result;
 * the other opens the screen on stored results alone, where those counts must stay blank.
 */
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Progress;

/// <summary>The result screen's counts of the run just played, beside the four stored numbers.</summary>
public class ResultDetailsTests
{
    [Theory]
    [InlineData("gridshot", true)]
    [InlineData("trackbots", false)]
    public void After_a_run_the_screen_shows_its_shots_hits_misses_and_kills_per_second(string task, bool shooting)
    {
        // Fixed seeds for the world and the player make the run repeatable.
        using var fx = new GameFixture(seed: 5);
        GameScenes.Register(fx.host.World);
        Bootstrap.CreateRoot();
        GameController.gameName = task;
        GameController.customTask = null;
        fx.host.AddInputSource(new ScriptedPlayer(0.6f, 21));
        fx.host.World.Scenes.Load(GameScenes.Play);
        GameController? gc = null;
        // Runs frames until the result scene is active, failing after 20000 of them.
        Assert.True(fx.host.RunUntil(() =>
        {
            if (GameController.instance is { isStarted: true } live) gc = live;
            return fx.host.World.Scenes.ActiveScene.Name == GameScenes.Result;
        }, 20000, PlayCommand.FRAME_TIME));
        fx.host.RunFrames(2);
        var ui = ResultUI.instance!;
        var run = ResultUI.lastRun!.Value;
        Assert.Equal(task, run.task);
        // The run ends on a frame boundary, so its length may miss 60 seconds slightly.
        Assert.InRange(run.seconds, 59.9f, 60.1f);
        Assert.InRange(run.kills, 1, 1000);
        // New results are appended, so the last entry is this run's.
        var stored = Properties.instance!.GetResultList(task)![^1];
        if (shooting)
        {
            Assert.Equal(stored.hitCount, run.hits);
            Assert.Equal($"{run.shots} shots · {run.hits} hits · {run.shots - run.hits} misses", ui.textShots.Text);
            Assert.Equal(run.kills, run.hits); // one shot, one kill on a grid
        }
        else Assert.Contains("tracking", ui.textShots.Text);
        // Worked out from the run itself: 90 kills in 60 seconds would read "1.50 kills/s".
        Assert.Equal((run.kills / run.seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " kills/s", ui.textKillsPerSecond.Text);
        Assert.Contains("until its kill or expiry", ui.textTimeToKillMeans.Text); // expired targets count in the mean too
        GameController.customTask = null;
    }

    [Fact]
    public void Stored_results_alone_show_no_run_counts()
    {
        // This loads the result scene without playing, so there is no last run to count from.
        using var s = new ResultScreen(new[] { 1200f, 1500f });
        Assert.Equal("", s.Ui.textShots.Text);
        Assert.Equal("", s.Ui.textKillsPerSecond.Text);
        Assert.NotEqual("", s.Ui.textTimeToKillMeans.Text);
    }
}
