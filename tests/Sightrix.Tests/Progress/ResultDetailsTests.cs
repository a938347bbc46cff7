/*
 * Plays runs through to the result scene and compares what the screen writes about the run just
 * played with the summary in ResultUI.lastRun and, in the first test, with the result stored in
 * the profile. One test lets a scripted player finish a seeded run, another lets a drill run out
 * without a shot. The last loads the scene on stored scores without a run, so there are no shot
 * counts or kill rate to show. The tests read ResultUI through its static instance, so they wait
 * for the scene first.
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
        // The fixed seeds, 21 for the player and 5 for the run, keep the played run from varying
        // between test executions.
        using var fx = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(0.6f, 21) }, new RunOptions { Seed = 5 });
        RunController? gc = null;
        Assert.True(fx.host.RunUntil(() =>
        {
            if (RunController.instance is { isStarted: true } live) gc = live;
            return fx.host.World.Scenes.ActiveScene.Name == GameScenes.Result;
        }, 20000, PlayCommand.FRAME_TIME));
        fx.host.RunFrames(2);
        var ui = ResultUI.instance!;
        var run = ResultUI.lastRun!.Value;
        Assert.Equal(task, run.task);
        Assert.InRange(run.seconds, 59.9f, 60.1f);
        Assert.InRange(run.kills, 1, 1000);
        // Results are stored oldest first, so the last entry is the run that has just ended.
        var stored = Profile.instance!.GetResultList(task)![^1];
        if (shooting)
        {
            Assert.Equal(stored.hitCount, run.hits);
            Assert.Equal($"{run.shots} shots · {run.hits} hits · {run.shots - run.hits} misses", ui.textShots.Text);
            Assert.Equal(run.kills, run.hits); // one shot, one kill on a grid
        }
        else Assert.Contains("tracking", ui.textShots.Text);
        // The rate is formatted with the invariant culture, so a machine with a decimal comma
        // still expects a point.
        Assert.Equal((run.kills / run.seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " kills/s", ui.textKillsPerSecond.Text);
        Assert.Contains("until its kill or expiry", ui.textTimeToKillMeans.Text); // expired targets count in the mean too
        RunFixture.ChooseCustom(null);
    }

    [Theory]
    [InlineData("gridshot", false)]      // a flicking drill played without a shot is still a shooting drill
    [InlineData("strafe360", false)]     // a full-automatic drill with nothing to rank
    [InlineData("trackbots", true)]
    public void A_run_without_a_shot_is_captioned_by_its_drill_s_kind(string task, bool tracking)
    {
        using var run = new Sightrix.Tests.Play.PlayRun(task);
        run.StartTask();
        Assert.True(run.Host.RunUntil(() => run.SceneName == GameScenes.Result, 70 * 64, Sightrix.Tests.Play.PlayRun.DT));
        run.Frames(2);
        var summary = ResultUI.lastRun!.Value;
        Assert.Equal(0, summary.shots);
        // The summary's shooting flag must come from the kind of drill: with zero shots in each
        // case here, the shot count could not tell a tracking drill from an idle shooting one.
        Assert.Equal(!tracking, summary.shooting);
        var ui = ResultUI.instance!;
        Assert.Equal(tracking ? "tracking: share of time on target" : "no shots fired", ui.textShots.Text);
        Assert.False(ui.personalBest.Active);
        Assert.False(ui.rankChip.Active);
    }

    [Fact]
    public void Stored_results_alone_show_no_run_counts()
    {
        // This helper loads the result scene straight from a score history, with no run before it.
        using var s = new ResultScreen(new[] { 1200f, 1500f });
        Assert.Equal("", s.Ui.textShots.Text);
        Assert.Equal("", s.Ui.textKillsPerSecond.Text);
        Assert.NotEqual("", s.Ui.textTimeToKillMeans.Text);
    }
}
