/*
 * Checks three tracking drills, from the values a custom task sets to the result a finished run
 * stores. The first tests need no play scene: they push slider values through
 * SetCustomTrainingData on a bare drill object and compare its fields. The middle ones open a
 * TrackingRun, call StartTask to skip the count-down, then alternate LookAt with single fixed-step
 * frames and read the controller's counters. The last plays whole runs with a scripted player
 * through PlayMinute, count-down included. Slider values are matched by position, so the order of
 * the labels is part of what is checked.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

public class TrackTaskTests
{
    /// <summary>
    /// Gives the built-in drill from the loaded content; the tests only read it and convert into a
    /// separate object.
    /// </summary>
    private static Drill Template(string key) => GameContent.LoadCached(GameContent.DefaultDir).taskTemplates.Get(key)!.GetComponent<Drill>()!;

    /// <summary>
    /// A row holds the drill's key, its float labels and its vector labels, in the index order of
    /// varFloat and varVector. Swapping two labels would hand a slider's value to the wrong
    /// setting.
    /// </summary>
    public static readonly TheoryData<string, string[], string[]> Tables = new()
    {
        { "SwitchTrack", new[] { "Spawn Field Width", "Target HP", "Target Count" }, new[] { "Target Distance", "Target Size", "Target Height", "Turn Time", "Target Speed" } },
        { "StrafeTrackPlus", new[] { "Spawn Field Width", "Target Distance", "Target Height", "Target Size", "Target Speed" }, new[] { "Turn Time" } },
        { "JumpShotPlus", new[] { "Target Move Range", "Target Distance", "Target Size", "Floor Height" }, new[] { "Target Bounce Height", "Target Speed" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void An_untouched_custom_task_plays_the_built_in_values(string key, string[] floats, string[] vectors)
    {
        var template = Template(key);
        var p = template.GetDrillParameters();
        Assert.Equal(floats, p.FloatDesc);
        Assert.Equal(vectors, p.VectorDesc);
        Assert.Equal((floats.Length, vectors.Length), (p.FloatNum, p.VectorNum));
        // Every built-in value sits inside its slider, so the initial sliders reproduce the template exactly.
        for (int i = 0; i < p.FloatNum; i++) Assert.InRange(p.FloatDefault[i], p.FloatRange[i].X, p.FloatRange[i].Y);
        // A vector slider has one range for both ends: X and Y of the default must each lie
        // between the range's X and Y.
        for (int i = 0; i < p.VectorNum; i++)
        {
            Assert.InRange(p.VectorDefault![i].X, p.VectorRange![i].X, p.VectorRange[i].Y);
            Assert.InRange(p.VectorDefault[i].Y, p.VectorRange[i].X, p.VectorRange[i].Y);
        }
        // A bare object of the same drill class holds nothing from the template, so a setting that
        // the conversion fails to write shows up as a difference below.
        var copy = (Drill)Activator.CreateInstance(template.GetType())!;
        using (new HeadlessHost())
        {
            RunFixture.ChooseCustom(new CustomTask { varFloat = p.FloatDefault, varVector = p.VectorDefault ?? Array.Empty<Vector2>() });
            copy.SetCustomTrainingData();
        }
        // DeclaredOnly leaves out inherited fields, and GameObject references are skipped because
        // sliders don't carry them. Equals has no tolerance, so a scaled slider value must come
        // back as exactly the same float.
        foreach (var f in template.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
            if (f.FieldType != typeof(GameObject)) Assert.True(Equals(f.GetValue(template), f.GetValue(copy)), $"{key}.{f.Name}: {f.GetValue(template)} vs {f.GetValue(copy)}");
    }

    [Fact]
    public void Slider_values_convert_as_each_row_says()
    {
        using var host = new HeadlessHost();
        RunFixture.ChooseCustom(new CustomTask { varFloat = new[] { 9.7f, 3.2f, 4.6f, 7.5f, 2.5f }, varVector = new[] { new Vector2(5, 20) } });
        {
            var s = new StrafeTrackPlus();
            s.SetCustomTrainingData();
            // Range drops its fraction (9.7 gives 9) while distance, height and speed keep theirs.
            // Size and turn time are in tenths: 7.5 gives 0.75, and (5, 20) gives (0.5, 2).
            Assert.Equal((9f, 3.2f, 4.6f, 0.75f, 2.5f, new Vector2(0.5f, 2f)), (s.range, s.distance, s.height, s.size, s.speed, s.turnTimeRange));

            RunFixture.ChooseCustom(new CustomTask { varFloat = new[] { 5.9f, 8.8f, 7f, 1.5f }, varVector = new[] { new Vector2(10, 35), new Vector2(25, 60) } });
            var j = new JumpShotPlus();
            j.SetCustomTrainingData();
            // Here the distance loses its fraction too (8.8 gives 8). Size, bounce height and
            // speed are in tenths, so a speed of (25, 60) becomes (2.5, 6).
            Assert.Equal((5f, 8f, 0.7f, 1.5f, new Vector2(1f, 3.5f), new Vector2(2.5f, 6f)), (j.range, j.distance, j.size, j.defaultHeight, j.jumpHeightRange, j.speedRange));

            RunFixture.ChooseCustom(new CustomTask
            {
                varFloat = new[] { 10.5f, 60.9f, 4.2f },
                varVector = new[] { new Vector2(6, 9), new Vector2(5, 15), new Vector2(2, 3), new Vector2(1, 2), new Vector2(3, 5) },
            });
            var w = new SwitchTrack();
            w.SetCustomTrainingData();
            // Width, hp and count are cut, not rounded: 60.9 gives 60. Of the vectors only size is
            // divided by ten; turn time stays in whole units here, unlike in StrafeTrackPlus.
            Assert.Equal((10f, 60, 4, new Vector2(0.5f, 1.5f)), (w.range, w.hp, w.targetCount, w.sizeRange));
            Assert.Equal((new Vector2(6, 9), new Vector2(2, 3), new Vector2(1, 2), new Vector2(3, 5)), (w.distanceRange, w.heightRange, w.turnTimeRange, w.speedRange));
        }
    }

    /// <summary>
    /// A width of 12 puts the field's edges at ±6, and the size slider (6, 12) means 0.6 to 1.2.
    /// Only hp and count vary between the tests.
    /// </summary>
    private static CustomTask SwitchTrackCustom(float hp, float count) => new()
    {
        varFloat = new[] { 12f, hp, count },
        varVector = new[] { new Vector2(8, 11), new Vector2(6, 12), new Vector2(2, 4), new Vector2(1, 3), new Vector2(2, 4) },
    };

    [Fact]
    public void Switch_track_keeps_its_count_of_targets_inside_the_field_with_the_task_settings()
    {
        using var run = new TrackingRun("switchtrack", SwitchTrackCustom(hp: 40, count: 4));
        run.StartTask();
        Assert.Equal(2, run.Pool.IdleCount); // prepared for four, plus two
        var alive = TrackingRun.Alive<TargetTrackStrafe>();
        Assert.Equal(4, alive.Count);
        foreach (var t in alive)
        {
            var p = t.transform.Position;
            // StartTask has already played a frame, in which a target at top speed covers at most
            // 4 × 0.02 = 0.08 units, so X gets some slack. Strafing leaves Y and Z alone, so they
            // get none.
            Assert.InRange(p.X, -6f - 0.2f, 6f + 0.2f);
            Assert.InRange(p.Y, 2f, 4f);
            Assert.InRange(p.Z, 8f, 11f);
            Assert.InRange(t.transform.LocalScale.X, 0.6f, 1.2f);
            Assert.InRange(t.speed, 2f, 4f);
            Assert.Equal((40, 40, 12f, new Vector2(1, 3), false), (t.hp, t.maxHp, t.moveRange, t.turnTimeRange, t.invincible));
        }
    }

    [Fact]
    public void Switch_track_with_one_hp_loses_a_target_to_every_tracked_step_and_counts_each_as_a_hit()
    {
        using var run = new TrackingRun("switchtrack", SwitchTrackCustom(hp: 1, count: 3));
        run.StartTask();
        for (int kill = 1; kill <= 5; kill++)
        {
            // The list is a snapshot, so it still holds the killed target after the frame and can
            // tell the replacement from the survivors.
            var alive = TrackingRun.Alive<TargetTrackStrafe>();
            Assert.Equal(3, alive.Count);
            run.LookAt(alive[0].transform.Position);
            run.Host.RunFrames(1, TrackingRun.STEP);
            // With one hp a single tracked step is a kill, so hits, tracked steps and kill times
            // rise together, one a frame.
            Assert.Equal((kill, kill, kill), (run.Gc.HitCount, run.Gc.TrackCount, run.Gc.killTimeList.Count));
            Assert.False(alive[0].gameObject.ActiveSelf);
            var now = TrackingRun.Alive<TargetTrackStrafe>();
            Assert.Equal(3, now.Count);
            // The replacement is another pooled object, placed afresh.
            var fresh = Assert.Single(now, t => !alive.Contains(t));
            Assert.InRange(fresh.scoreTimer, 0f, TrackingRun.STEP);
            run.LookAt(MainCamera.instance!.transform.Position + Vector3.UnitY * 10f);
        }
        // The five kills take about 0.1 s, well below the third of a second at which a step starts
        // to lose points, so each gives the full 50.
        Assert.Equal(5 * 50, run.Gc.Score);
    }

    [Fact]
    public void Strafe_track_plus_keeps_one_invincible_target_and_the_probe_scores_it_while_aimed_at()
    {
        using var run = new TrackingRun("strafetrackplus");
        var task = (StrafeTrackPlus)run.StartTask();
        var t = Assert.Single(TrackingRun.Alive<TargetTrackStrafe>());
        Assert.Equal((task.height, task.distance, task.size), (t.transform.Position.Y, t.transform.Position.Z, t.transform.LocalScale.X));
        Assert.Equal((100, true, task.speed, task.range), (t.hp, t.invincible, t.speed, t.moveRange));
        // Aimed steps may have been counted while the task started, so the loop's 500 are measured
        // as a difference.
        int aim0 = run.Gc.AimCount;
        for (int i = 0; i < 500; i++)
        {
            run.LookAt(t.transform.Position);
            run.Host.RunFrames(1, TrackingRun.STEP);
        }
        // The probe runs in the fixed step before the frame moves the target: a perfect hand is a step behind at most.
        Assert.Equal(500, run.Gc.AimCount - aim0);
        Assert.InRange(run.Gc.TrackCount, 490, 500);
        Assert.InRange(task.GetAccuracy(), 490f * 100f / run.Gc.AimCount, 100f);
        // A step is worth 50 on a new target and falls by 3 for each second of age to 35 at 5 s;
        // these 10 s cross both ends.
        Assert.InRange(run.Gc.Score, run.Gc.TrackCount * 35, run.Gc.TrackCount * 50);
        Assert.Same(t, Assert.Single(TrackingRun.Alive<TargetTrackStrafe>()));
        Assert.Equal(100, t.hp);
        // Looking away stops the scoring; the accuracy falls as steps pass untracked.
        int tracked = run.Gc.TrackCount;
        // Aimed steps go on counting while tracked ones stand still: 500 tracked of 600 aimed, for
        // example, would be 83.3 %.
        run.LookAt(MainCamera.instance!.transform.Position + Vector3.UnitY * 10f);
        run.Host.RunFrames(100, TrackingRun.STEP);
        Assert.Equal(tracked, run.Gc.TrackCount);
        Assert.Equal(tracked * 100f / run.Gc.AimCount, task.GetAccuracy(), 4);
    }

    [Fact]
    public void Jump_shot_plus_sits_its_target_on_the_floor_and_keeps_it_within_the_move_range()
    {
        var custom = new CustomTask { varFloat = new[] { 5f, 9f, 8f, 2f }, varVector = new[] { new Vector2(10, 30), new Vector2(30, 60) } };
        using var run = new TrackingRun("jumpshotplus", custom);
        run.StartTask();
        var t = Assert.Single(TrackingRun.Alive<TargetJumpPlus>());
        // The size slider of 8 gives a ball of 0.8, so its centre rests half of that, 0.4, above
        // the floor height of 2. That height is also the base of its hops.
        Assert.Equal(new Vector3(0f, 2f + 0.4f, 9f), t.transform.Position);
        Assert.Equal((new Vector2(-5, 5), 2.4f), (t.moveRange, t.baseHeight));
        float min = 0, max = 0;
        for (int i = 0; i < 3000; i++)
        {
            run.Host.RunFrames(1, TrackingRun.STEP);
            min = MathF.Min(min, t.transform.Position.X);
            max = MathF.Max(max, t.transform.Position.X);
        }
        // A full width of 10 for a move range of 5; past a bound by one frame's step at most.
        Assert.InRange(min, -5f - 0.12f - 1e-3f, -4f);
        // The slack is one step at the top speed: the slider's 60 means 6 units a second, times
        // 0.02 s is 0.12. The lower limit of 4 makes sure the 60 s really use the width.
        Assert.InRange(max, 4f, 5f + 0.12f + 1e-3f);
        Assert.Same(t, Assert.Single(TrackingRun.Alive<TargetJumpPlus>()));
    }

    [Theory]
    [InlineData("switchtrack")]
    [InlineData("strafetrackplus")]
    [InlineData("jumpshotplus")]
    public void A_scripted_minute_stores_a_sensible_result_and_skill_shows(string task)
    {
        // The two minutes differ only in the skill passed, so the gap asserted at the end comes
        // from the player.
        var weak = PlayMinute(task, 0.1f);
        var strong = PlayMinute(task, 0.9f);
        foreach (var (r, gc) in new[] { weak, strong })
        {
            // Tracking accuracy: tracked steps of the aimed steps, 50 aimed steps a second for 60 s.
            Assert.InRange(gc.AimCount, 2990, 3010);
            Assert.Equal(gc.TrackCount * 100f / gc.AimCount, r.accuracy, 3);
            Assert.InRange(r.accuracy, 10f, 99f);
            // The bouncing target pays a flat 50 a step, while strafing ones decay to 35, so for
            // the jump drill both limits meet and the score must be exact.
            int perStepMax = 50, perStepMin = task == "jumpshotplus" ? 50 : 35;
            Assert.InRange(r.score, gc.TrackCount * perStepMin, gc.TrackCount * perStepMax);
            if (task == "switchtrack")
            {
                Assert.True(r.hitCount > 10, $"{r.hitCount} targets tracked down");
                Assert.InRange(r.killTimeSecond, 0.5f, 10f);
            }
            else Assert.Equal((0, 60f), (r.hitCount, r.killTimeSecond)); // the one target never dies
        }
        Assert.True(strong.r.accuracy > weak.r.accuracy + 15f, $"{task}: {weak.r.accuracy} vs {strong.r.accuracy}");
        Assert.True(strong.r.score > weak.r.score);
    }

    /// <summary>
    /// Plays a run to the Result scene and returns the stored result with the controller whose
    /// counters it must agree with. The caller reads those counters after the run is disposed.
    /// </summary>
    private static (Result r, RunController gc) PlayMinute(string task, float skill)
    {
        using var run = new TrackingRun(task, player: new ScriptedPlayer(skill, 99));
        RunController gc = run.Gc;
        // The limit is 6000 frames of 1/60 s, or 100 s of play: room for the count-down and the
        // minute, while a run that never ends fails instead of hanging.
        bool done = run.Host.RunUntil(() => run.Host.World.Scenes.ActiveScene.Name == GameScenes.Result, 60 * 100, 1f / 60f);
        Assert.True(done, "the run ends");
        var stored = Profile.instance!.GetResultList(task);
        Assert.NotNull(stored);
        // Exactly one result may be stored for the task, so each run has to begin with none in the
        // profile.
        var r = Assert.Single(stored!);
        Assert.Same(gc.lastResult, r);
        return (r, gc);
    }
}
