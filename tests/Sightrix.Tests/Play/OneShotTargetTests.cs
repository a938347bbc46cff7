/*
 * Tests targets that die from a single hit or expire by themselves: static, growing, falling and
 * wall kinds. Spawn takes a target from the pool, sets its timing and puts a ReportRecorder in
 * place of the run's drill, so reports land in a list the tests can read. The tests then step
 * frames of a known length, hit the target directly or by a shot, and compare score, age and
 * reports. The task is not started, so the spawned target is the one being measured.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>Stands in for the task: records each report and whether the reporting target was still out of the pool.</summary>
public sealed class ReportRecorder : Drill
{
    public GameObject? watched;
    /// <summary>
    /// Gets one entry per report, so its length shows how often the target reported and its values
    /// show the order of reporting and deactivation.
    /// </summary>
    public List<bool> watchedActiveAtReport = new();

    /// <summary>
    /// ActiveSelf is read during the call itself: a target put back before it reports would leave
    /// false here. With nothing watched the entry is false too.
    /// </summary>
    public override void TargetDestroyed() => watchedActiveAtReport.Add(watched?.ActiveSelf ?? false);
    public override float GetAccuracy() => 0f;
}

public class OneShotTargetTests
{
    private const float DT = 0.25f; // four frames make exactly one second

    /// <summary>A target of the kind, spawned in a play scene whose reports go to a recorder.</summary>
    private static (Target target, ReportRecorder recorder) Spawn(PlayRun run, string kind, Vector3 at)
    {
        var template = kind switch
        {
            "static" => TargetTemplates.Ball<TargetStatic>(kind),
            "grow" => TargetTemplates.Ball<TargetGrow>(kind),
            "fall" => TargetTemplates.Ball<TargetFall>(kind),
            _ => TargetTemplates.Ball<TargetWall>(kind),
        };
        var pool = TargetPool.instance!;
        pool.PrepareTarget(template, 1);
        // The wall's speed is set in the callback handed to the pool, while the other kinds pass
        // through it untouched.
        var go = pool.SpawnTarget(at, Vector3.One, t => { if (t is TargetWall w) w.speed = 1f; });
        var target = go.GetComponent<Target>()!;
        // Grow time 2 and full size 1: the scale is 0.5 after 1 second, 1 after 2 seconds and back
        // at 0 after 4.
        if (target is TargetGrow g) g.SetData(2f, 1f);
        // Ends the wall's wait at once, so its age counts from the first frame; the waiting test
        // sets this timer again.
        if (target is TargetWall wall) wall.moveTimer = 0f;
        var recorder = new GameObject("task").AddComponent<ReportRecorder>();
        recorder.watched = go;
        // Must be set before the target is hit or expires, or the report goes to another drill and
        // the list stays empty.
        run.Gc.drill = recorder;
        return (target, recorder);
    }

    [Theory]
    [InlineData("static", 0, 2000)]
    [InlineData("static", 4, 1750)]
    [InlineData("grow", 0, 2000)]
    [InlineData("grow", 4, 1800)]
    [InlineData("fall", 4, 1500)]
    [InlineData("wall", 0, 2000)]
    [InlineData("wall", 4, 1500)]
    public void A_kill_scores_by_age_and_reports_before_the_target_goes_back(string kind, int frames, int score)
    {
        using var run = new PlayRun("gridshot");
        var (target, recorder) = Spawn(run, kind, new Vector3(5, 20, 10));
        run.Frames(frames, DT);
        // HitCheck is called directly, so no aiming is involved. After 4 frames, 1 second, a
        // static target is down 250 from 2000, a growing one 200, and a falling or wall one 500.
        target.HitCheck(0f);
        Assert.Equal(score, run.Gc.Score);
        Assert.Equal(1, run.Gc.HitCount);
        Assert.Equal(new[] { frames * DT }, run.Gc.killTimeList);
        Assert.Equal(new[] { true }, recorder.watchedActiveAtReport);
        Assert.False(target.gameObject.ActiveSelf);
        Assert.Equal(2 + 1, TargetPool.instance!.IdleCount);
    }

    [Theory]
    [InlineData("static", 1000)]
    [InlineData("grow", 1200)]
    [InlineData("fall", 1000)]
    [InlineData("wall", 1000)]
    public void Past_its_cap_a_kill_scores_the_lowest_score(string kind, int lowest)
    {
        using var run = new PlayRun("gridshot");
        var (target, _) = Spawn(run, kind, new Vector3(5, 20, 10));
        // The field is found by name on the actual type, so one test serves the four kinds; it has
        // to be public for this lookup. Setting the age also avoids real frames, during which a
        // growing target would expire after about 4 seconds.
        target.GetType().GetField("scoreTimer")!.SetValue(target, 30f);
        target.HitCheck(0f);
        Assert.Equal(lowest, run.Gc.Score);
    }

    [Fact]
    public void A_growing_target_left_alone_expires_once_after_twice_its_grow_time_without_score()
    {
        using var run = new PlayRun("gridshot");
        var (target, recorder) = Spawn(run, "grow", new Vector3(0, 3, 10));
        run.Frames(4, DT);
        Assert.Equal(new Vector3(0.5f), target.transform.LocalScale);
        run.Frames(4, DT);
        Assert.Equal(Vector3.One, target.transform.LocalScale); // at its largest halfway
        run.Frames(8, DT);
        Assert.Empty(recorder.watchedActiveAtReport); // still there at size 0
        // Runs 5 seconds beyond the end of the shrinking, so a second report would be caught.
        run.Frames(20, DT);
        Assert.Equal(new[] { true }, recorder.watchedActiveAtReport);
        // The size reaches 0 at 4 seconds and the target goes on a following frame, hence one
        // frame of 0.25 as the allowance.
        Assert.InRange(Assert.Single(run.Gc.killTimeList), 4f, 4.25f);
        Assert.Equal((0, 0), (run.Gc.Score, run.Gc.HitCount));
        Assert.False(target.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The ball has scale 1, so its lower edge is 0.5 below its centre: 1.5 gives 1.0 and expires,
    /// 1.6 gives 1.1 and stays.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1)]   // at the floor line: gone on its first frame
    [InlineData(1.4f, 1)]
    [InlineData(1.6f, 0)]
    public void A_falling_target_expires_when_its_lower_edge_reaches_height_one(float y, int expiredAfterOneFrame)
    {
        using var run = new PlayRun("gridshot");
        Spawn(run, "fall", new Vector3(0, y, 10));
        // A short frame keeps the fall below the 0.1 that separates the 1.6 case from the line.
        run.Frames(1, 1f / 64f);
        Assert.Equal(expiredAfterOneFrame, run.Gc.killTimeList.Count);
    }

    [Fact]
    public void A_wall_target_cannot_be_seen_or_hit_while_it_waits()
    {
        using var run = new PlayRun("gridshot");
        var (target, _) = Spawn(run, "wall", new Vector3(3, 3, 8));
        var wall = (TargetWall)target;
        // Replaces the zero wait from Spawn and has to come before the first frame.
        wall.moveTimer = 1f;
        run.Frames(2, DT);
        run.LookAt(wall.transform.Position);
        run.Player.Shoot();
        Assert.Equal(0, run.Gc.HitCount);
        Assert.Equal(3f, wall.transform.Position.X);
        run.Frames(3, DT);
        Assert.True(wall.renderer!.Enabled);
        // Five frames are 1.25 seconds; less the wait of 1 second, 0.25 is left, so waiting does
        // not age the target.
        Assert.Equal(0.25f, wall.scoreTimer);
        // The target has been moving since its wait ended, so the earlier aim no longer fits.
        run.LookAt(wall.transform.Position);
        run.Player.Shoot();
        Assert.Equal(1, run.Gc.HitCount);
    }
}
