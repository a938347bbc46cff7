using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>Full 60-second runs of the flick tasks, played headless by the scripted player.</summary>
public class WholeRunTests
{
    private sealed record Played(Result Stored, int Shots, int Hits, int Standing, float PlayTime);

    private static Played Play(string task, float skill)
    {
        using var run = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(skill, 99) }, new RunOptions { Seed = 11 });
        RunController? gc = null;
        int standing = 0;
        bool ended = run.RunUntil(() =>
        {
            if (RunController.instance is { isStarted: true } live && gc is null) gc = live;
            if (gc is not null) standing = Math.Max(standing, Target.active.Count(t => t is TargetStatic or TargetHumanHead));
            return run.AtResult;
        }, 20000);
        Assert.True(ended, $"{task} did not end");
        var stored = Assert.Single(Profile.instance!.GetResultList(task)!);
        return new Played(stored, gc!.ShootCount, gc.HitCount, standing, Profile.instance.playTime);
    }

    [Theory]
    [InlineData("gridshot", 1000f)]
    [InlineData("aimbotz", 200f)]
    [InlineData("sixshot", 1000f)]
    [InlineData("aimbotzplus", 200f)]
    [InlineData("scatter", 1000f)]
    public void A_better_player_scores_more_and_both_results_add_up(string task, float lowestKillScore)
    {
        var weak = Play(task, 0.2f);
        var strong = Play(task, 0.9f);
        foreach (var p in new[] { weak, strong })
        {
            var r = p.Stored;
            // The result is taken when the timer runs out; the rest of that last frame still runs before the
            // scene goes, so one more shot may land after it.
            Assert.InRange(p.Hits - r.hitCount, 0, 1);
            Assert.InRange(r.accuracy, (p.Hits - 1) * 100f / p.Shots - 0.01f, p.Hits * 100f / (p.Shots - 1) + 0.01f);
            Assert.InRange(r.accuracy, 0f, 100f);
            // Every kill scores between the lowest kill score of the task's targets and 2000.
            Assert.InRange(r.score, lowestKillScore * r.hitCount, 2000f * r.hitCount);
            // A kill time is an age: the ages of all kills fit in the target-seconds the run offered.
            Assert.InRange(r.killTimeSecond, 0.1f, 10f);
            Assert.True(r.killTimeSecond * r.hitCount <= p.Standing * 60f + 1f, $"{task}: {r.hitCount} kills of mean age {r.killTimeSecond}");
            Assert.InRange(p.PlayTime, 59.9f, 60.1f);
        }
        Assert.InRange(weak.Stored.hitCount, 20f, 400f);
        Assert.InRange(strong.Stored.hitCount, 60f, 600f);
        Assert.True(strong.Stored.score > weak.Stored.score * 1.5f, $"{task}: {strong.Stored.score} against {weak.Stored.score}");
        Assert.True(strong.Stored.hitCount > weak.Stored.hitCount);
        Assert.True(strong.Stored.killTimeSecond < weak.Stored.killTimeSecond);
        Assert.True(strong.Stored.accuracy > weak.Stored.accuracy);
    }

    // Rank borders are calibrated from scripted runs: the same seed and profile must give the same run, for a
    // flick task, a full-automatic one and a tracking one alike.
    [Theory]
    [InlineData("scatter")]
    [InlineData("strafe360")]
    [InlineData("trackbotsplus")]
    public void The_same_seed_plays_the_same_run_twice(string task)
    {
        var a = Play(task, 0.6f).Stored;
        var b = Play(task, 0.6f).Stored;
        Assert.Equal((a.score, a.accuracy, a.killTimeSecond, a.hitCount), (b.score, b.accuracy, b.killTimeSecond, b.hitCount));
        Assert.True(a.score > 0);
    }
}
