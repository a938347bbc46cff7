/*
 * Checks the moving-target tasks through started runs instead of targets spawned by hand. Most
 * tests build a custom task from slider values and ranges, load it with MovingPlay, call StartTask
 * to get past the count-down, and then inspect the drill instance and its live targets. Custom
 * values must be chosen before StartTask, because the drill instance is made there. Two theories
 * share the task list: one compares the editor's defaults with the built-in template, the other
 * lets a scripted player finish a run and checks the stored result.
 */
using System.Numerics;
using System.Reflection;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>The growing, falling, wall, circle, jump, strafe and 360 shot tasks: spawn rules, custom values, full runs.</summary>
public sealed class MovingTaskTests
{
    /// <summary>
    /// A name added here goes through both the defaults test and the scripted run, where strafe360
    /// has score and kill-time checks of its own.
    /// </summary>
    public static readonly TheoryData<string> Tasks = new()
    {
        "multishot", "fallingflick", "wallshot", "circleshot", "jumpshot", "strafeshot", "strafe360",
    };

    private static float SinceStart(MovingPlay play) => play.Gc.timePlayed;

    [Fact]
    public void MultiShotAddsATargetEvery0Point8SecondsUpToItsLimit()
    {
        // Width 12, distance 10, size 1.0, grow time 5 s (slider 10), three more targets; heights 2 to 5.
        using var play = new MovingPlay("multishot", MovingPlay.Custom("multishot", new[] { 12f, 10f, 10f, 10f, 3f }, new Vector2(2, 5)));
        play.StartTask();
        var task = (MultiShot)play.Gc.drill!;
        Assert.Equal(5f, task.growTime);
        var seen = new SortedDictionary<float, int>();
        // Stops at 4 s, inside the 5 s grow time, so no target has shrunk away and lowered the
        // count. Played time is the key because StartTask has already run some frames.
        while (SinceStart(play) < 4f)
        {
            play.Frames(1);
            seen[SinceStart(play)] = play.Live<TargetGrow>().Count;
        }
        // One target at the start and three more make four. Additions are due at 0.8, 1.6 and 2.4
        // s, and with a frame lost at each the last can come at about 2.45 s. Times near a change
        // get -1 and are not judged.
        foreach (var (t, n) in seen)
        {
            // The timer restarts in the frame of each addition, so each step comes up to one frame late.
            int expected = t < 0.78f ? 1 : t > 0.86f && t < 1.58f ? 2 : t > 1.7f && t < 2.38f ? 3 : t > 2.52f ? 4 : -1;
            if (expected >= 0) Assert.True(expected == n, $"{n} targets at {t:0.000} s, expected {expected}");
        }
        Assert.Empty(play.Gc.killTimeList); // nothing has shrunk away yet
    }

    /// <summary>
    /// The grow time is half the slider, rounded down: 7 gives 3 and 10 gives 5. A stored 1 is read
    /// as 2, so the time does not drop to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)] // below the slider's floor: read as the floor
    [InlineData(2f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 2f)]
    [InlineData(7f, 3f)]
    [InlineData(10f, 5f)]
    public void MultiShotGrowTimeIsWholeHalvesOfItsSlider(float slider, float growTime)
    {
        using var play = new MovingPlay("multishot", MovingPlay.Custom("multishot", new[] { 12f, 10f, 10f, slider, 2f }, new Vector2(2, 5)));
        play.StartTask();
        Assert.Equal(growTime, ((MultiShot)play.Gc.drill!).growTime);
    }

    /// <summary>
    /// The count is the last slider value in both tasks; 2.5 is rounded up to 3 targets.
    /// </summary>
    [Theory]
    [InlineData("fallingflick")]
    [InlineData("wallshot")]
    public void AFractionalTargetCountSpawnsTheNextWholeNumberOfTargets(string task)
    {
        var custom = task == "fallingflick"
            ? MovingPlay.Custom(task, new[] { 14f, 11f, 3.5f, 2.5f }, new Vector2(8, 10))
            : MovingPlay.Custom(task, new[] { 10f, 10f, 2.5f }, new Vector2(8, 10), new Vector2(2, 4), new Vector2(3, 5));
        using var play = new MovingPlay(task, custom);
        play.StartTask();
        Assert.Equal(3, Target.active.Count);
    }

    [Fact]
    public void WallShotPutsItsWallsAtTheGapEdgesAndStartsTargetsBeyondThem()
    {
        // The gap is 10 wide, so the walls belong at x = -5 and 5. The targets start at 11, beyond
        // them, with speeds from the last range, 3 to 5.
        using var play = new MovingPlay("wallshot", MovingPlay.Custom("wallshot", new[] { 10f, 12f, 3f }, new Vector2(8, 10), new Vector2(2, 4), new Vector2(3, 5)));
        play.StartTask();
        Assert.Equal(new Vector3(-5, 1, 10), GameObject.Find(TargetTemplates.WALL_LEFT)!.transform.Position);
        Assert.Equal(new Vector3(5, 1, 10), GameObject.Find(TargetTemplates.WALL_RIGHT)!.transform.Position);
        var targets = play.Live<TargetWall>();
        Assert.Equal(3, targets.Count);
        Assert.All(targets, t => Assert.Equal(11f, t.startPos));
        Assert.All(targets, t => Assert.InRange(t.speed, 3f, 5f));
    }

    [Fact]
    public void FallingFlickHangsItsWallBetweenThePlayerAndTheTargets()
    {
        using var play = new MovingPlay("fallingflick", MovingPlay.Custom("fallingflick", new[] { 14f, 11f, 4f, 2f }, new Vector2(8, 10)));
        play.StartTask();
        Assert.Equal(new Vector3(0, 4, 9), GameObject.Find(TargetTemplates.FALL_WALL)!.transform.Position);
        Assert.All(play.Live<TargetFall>(), t => Assert.Equal(5.5f, t.transform.Position.Y, 1e-4f));
        // A target that drops behind the wall cannot be shot through it.
        var eye = MainCamera.instance!.transform.Position;
        // The line runs from the eye to a point 3.5 high in the targets' plane at z = 11. It must
        // stop at something not tagged as a target, just in front of the wall's centre at z = 9.
        Assert.True(World.Current.Physics.Linecast(eye, new Vector3(0, 3.5f, 11), out var hit, Layers.SHOOTABLE_MASK));
        Assert.False(hit.Collider.CompareTag(Target.TAG));
        Assert.InRange(hit.Point.Z, 8.7f, 8.9f);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)] // stored below the slider's floor of one hit point
    public void CircleShotTargetNeedsItsHitPoints(int hp, int shots)
    {
        using var play = new MovingPlay("circleshot", MovingPlay.Custom("circleshot", new float[] { hp }, new Vector2(20, 30), new Vector2(6, 8), new Vector2(2, 4)));
        play.StartTask();
        play.Frames(1);
        var first = Assert.Single(play.Live<TargetCircle>());
        Assert.InRange(first.speed, 20f, 30f);
        Assert.InRange(first.radius, 6f, 8f);
        // Hits before the last must leave the same target standing. The last one replaces it at
        // once, with no frame in between, so the new target can still be found at its spawn
        // position. With a stored 0 this loop does not run and the first hit kills.
        for (int i = 0; i < shots - 1; i++) first.HitCheck(0f);
        Assert.Same(first, Assert.Single(play.Live<TargetCircle>()));
        first.HitCheck(0f);
        var now = Assert.Single(play.Live<TargetCircle>());
        Assert.NotSame(first, now);
        Assert.Equal(shots, play.Gc.HitCount);
        Assert.Single(play.Gc.killTimeList);
        // The replacement starts at the spawn point, straight ahead once it moves.
        Assert.Equal(CircleShot.SPAWN_X, now.transform.Position.X);
    }

    [Fact]
    public void JumpShotTargetsNeverLeaveTheirFieldWidth()
    {
        using var play = new MovingPlay("jumpshot", MovingPlay.Custom("jumpshot", new[] { 6f, 4f },
            new Vector2(8, 10), new Vector2(8, 10), new Vector2(1.5f, 2), new Vector2(1, 2), new Vector2(8, 12)));
        play.StartTask();
        Assert.Equal(4, play.Live<TargetJump>().Count);
        // A width of 6 gives bounds of -3 and 3. The slack is one frame at 12, the top of the last
        // range: 12/60 = 0.2, the most a target can run past its edge before it turns.
        float step = 12f * MovingPlay.DT + 1e-4f;
        for (int i = 0; i < 600; i++)
        {
            play.Frames(1);
            foreach (var t in play.Live<TargetJump>())
            {
                Assert.Equal(new Vector2(-3, 3), t.moveRange);
                Assert.InRange(t.transform.Position.X, -3f - step, 3f + step);
            }
        }
    }

    [Fact]
    public void StrafeShotHandsItsTargetTheBandAndCountsOnlyTheTargetsOwnHits()
    {
        // The band is 8 and the hit points are 2. A range with equal ends, such as (10, 10),
        // leaves nothing to chance, which lets the scale be compared exactly; the last two ranges
        // are the turn times and the speed.
        using var play = new MovingPlay("strafeshot", MovingPlay.Custom("strafeshot", new[] { 8f, 2f },
            new Vector2(9, 9), new Vector2(10, 10), new Vector2(3, 3), new Vector2(1, 2), new Vector2(4, 6)));
        play.StartTask();
        var t = Assert.Single(play.Live<TargetStrafe>());
        Assert.Equal(8f, t.moveRange);
        Assert.Equal(2, t.maxHp);
        Assert.InRange(t.speed, 4f, 6f);
        Assert.Equal(new Vector2(1, 2), t.turnTimeRange);
        Assert.Equal(new Vector3(1, 1, 1), t.transform.LocalScale);
        t.HitCheck(0f);
        t.HitCheck(0f);
        // Both hits count although only the second kills, and the replacement is already live
        // without another frame.
        Assert.Equal(2, play.Gc.HitCount);
        Assert.NotSame(t, Assert.Single(play.Live<TargetStrafe>()));
    }

    [Theory]
    [InlineData(0, 1)] // stored below the slider's floor
    [InlineData(4, 4)]
    public void Strafe360SpawnsEveryTargetStraightAheadInTheArena(int count, int standing)
    {
        using var play = new MovingPlay("strafe360", MovingPlay.Custom("strafe360", new[] { 12f, 9f, 5f, count }, new Vector2(1, 3)));
        // The arena is selected while the scene loads, so it is checked before the task starts.
        Assert.Equal(Strafe360.ARENA_STAGE, play.Gc.selectedStage);
        Assert.True(play.Gc.stage[Strafe360.ARENA_STAGE].ActiveSelf);
        play.StartTask();
        var targets = play.Live<TargetStrafe360>();
        Assert.Equal(standing, targets.Count);
        foreach (var t in targets)
        {
            // Height is taken out of the comparison; only the direction straight ahead and the
            // distance 9 are fixed here.
            Assert.Equal(new Vector3(0, 0, 9), t.startPos with { Y = 0 });
            Assert.True(t.invincible);
            Assert.Equal(100, t.hp);
            Assert.Equal(12f, t.accel);
        }
    }

    [Theory]
    [MemberData(nameof(Tasks))]
    public void EditorDefaultsReproduceTheBuiltInTask(string task)
    {
        using var play = new MovingPlay(task);
        var template = play.Gc.taskEntry!.taskTemplate!.GetComponent<Drill>()!;
        var p = template.GetDrillParameters();
        // These arrays are indexed together, so a new parameter needs an entry in each of them. A
        // task without vector parameters may leave its vector arrays null, which counts as length
        // 0.
        Assert.Equal(p.FloatNum, p.FloatRange.Length);
        Assert.Equal(p.FloatNum, p.FloatDesc.Length);
        Assert.Equal(p.FloatNum, p.FloatDefault.Length);
        Assert.Equal(p.VectorNum, p.VectorDefault?.Length ?? 0);
        Assert.Equal(p.VectorNum, p.VectorDesc?.Length ?? 0);
        for (int i = 0; i < p.FloatNum; i++) Assert.InRange(p.FloatDefault[i], p.FloatRange[i].X, p.FloatRange[i].Y);
        for (int i = 0; i < p.VectorNum; i++)
        {
            Assert.InRange(p.VectorDefault![i].X, p.VectorRange![i].X, p.VectorRange[i].Y);
            Assert.InRange(p.VectorDefault[i].Y, p.VectorRange[i].X, p.VectorRange[i].Y);
        }
        // A custom task saved without touching a slider plays the built-in settings.
        RunFixture.ChooseCustom(MovingPlay.Custom(task, p.FloatDefault, p.VectorDefault ?? Array.Empty<Vector2>()));
        // The custom values were chosen after the scene had loaded but before a drill existed, so
        // the drill made here takes them up. The template stays a separate object to compare
        // against.
        play.StartTask();
        var game = play.Gc.drill!;
        Assert.NotSame(template, game);
        // Going through the public fields by reflection covers a newly added setting without a
        // change here. GameObject references are skipped, and floats and vectors may differ by
        // less than 1e-5.
        foreach (var f in game.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(GameObject)) continue;
            object? want = f.GetValue(template), got = f.GetValue(game);
            if (want is float a) Assert.True(MathF.Abs(a - (float)got!) < 1e-5f, $"{task}.{f.Name}: {a} vs {got}");
            else if (want is Vector2 v) Assert.True(Vector2.Distance(v, (Vector2)got!) < 1e-5f, $"{task}.{f.Name}: {v} vs {got}");
            else Assert.Equal(want, got);
        }
    }

    [Theory]
    [MemberData(nameof(Tasks))]
    public void AScriptedPlayerRunStoresSensibleNumbers(string task)
    {
        using var play = new MovingPlay(task);
        play.Host.AddInputSource(new ScriptedPlayer(0.6f, 99));
        // How far the view turned from straight ahead, left (negative) and right.
        float left = 0f, right = 0f;
        // Allows 6000 frames, or 100 s, to reach the result scene. The condition also does the
        // measuring: each time it is evaluated it widens the recorded yaw range, and it skips this
        // while there is no camera container.
        Assert.True(play.Host.RunUntil(() =>
        {
            if (MainCamera.instance?.container is { } view)
            {
                float yaw = Rotations.DeltaAngle(0f, view.transform.LocalEulerAngles.Y);
                left = MathF.Min(left, yaw);
                right = MathF.Max(right, yaw);
            }
            return play.Host.World.Scenes.ActiveScene.Name == GameScenes.Result;
        }, 100 * 60, MovingPlay.DT));
        var r = Profile.instance!.GetResultList(task)!.Last();
        Assert.InRange(r.accuracy, 30f, 100f);
        Assert.InRange(r.hitCount, 40f, 1000f);
        if (task == "strafe360")
        {
            // Invincible targets: every hit scores 200 and nothing is ever killed.
            Assert.Equal(200f * r.hitCount, r.score);
            // With no kill to time, the stored kill time is 60.
            Assert.Equal(60f, r.killTimeSecond, 1e-4f);
            // The targets wander all the way round, and the player follows them there.
            Assert.True(right - left > 270f, $"the view turned from {left:0} to {right:0} degrees");
        }
        else
        {
            // The upper score bound allows 2000 per hit, which is what a jumping or strafing
            // target pays when killed at age 0.
            Assert.InRange(r.killTimeSecond, 0.1f, 5f);
            Assert.InRange(r.score, 20000f, 2000f * r.hitCount);
        }
        // Of the listed tasks only strafe360 may be marked full-auto. The rank score is checked
        // only for tasks that are ranked.
        var record = TaskCatalogue.instance!.GetTask(task)!;
        Assert.Equal(task == "strafe360", record.fullAutoWeapon);
        if (record.taskType != TaskType.Unranked)
            Assert.InRange(record.GetRankScore((int)r.score), 20f, 90f);
    }
}
