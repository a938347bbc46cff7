using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Tasks;

public class TrackTargetTests
{
    private static readonly Vector2 NO_TURN = new(100f, 100f);

    private static TargetTrackStrafe Strafer(TrackingRun run, float x, int hp = 10, float speed = 3f, float range = 10f, Vector2? turn = null, bool invincible = false) =>
        run.Spawn<TargetTrackStrafe>(TargetTemplates.TRACK_STRAFE, new Vector3(x, 2.5f, 10f), 1f, t =>
        {
            t.hp = hp;
            t.speed = speed;
            t.moveRange = range;
            t.turnTimeRange = turn ?? NO_TURN;
            t.invincible = invincible;
        });

    // Band 10 (edges at ±5), speed 3, one frame of 0.02 s: 0.06 units a frame.
    [Theory]
    [InlineData(0f, true, 5f, true, 0.06f)]       // runs on in its direction
    [InlineData(0f, false, 5f, false, -0.06f)]
    [InlineData(2f, true, -0.01f, false, 1.94f)]   // a due turn inside the band reverses it
    [InlineData(4.5f, true, -0.01f, true, 4.56f)]  // no random turn within 1 unit of an edge
    [InlineData(-4.5f, false, -0.01f, false, -4.56f)]
    [InlineData(5.3f, true, 5f, false, 4.94f)]     // past the edge: put back on it and sent back
    [InlineData(-5f, false, 5f, true, -4.94f)]     // on the edge counts as reached
    public void Strafing_target_moves_and_turns_by_its_law(float x, bool right, float turnTimer, bool rightAfter, float xAfter)
    {
        using var run = new TrackingRun("strafetrackplus");
        var t = Strafer(run, x);
        t.right = right;
        t.turnTimer = turnTimer;
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Equal(rightAfter, t.right);
        Assert.Equal(xAfter, t.transform.Position.X, 4);
        Assert.Equal(new Vector2(2.5f, 10f), new Vector2(t.transform.Position.Y, t.transform.Position.Z));
        Assert.Equal(TrackingRun.STEP, t.scoreTimer, 5);
        if (rightAfter != right && turnTimer > 0f) Assert.Equal(100f, t.turnTimer); // a new wait after an edge turn
    }

    [Fact]
    public void Strafing_target_stays_in_its_band_and_turns_at_random_times()
    {
        using var run = new TrackingRun("strafetrackplus");
        // The band's turns are a random walk that in 30 s reaches both edges for some draws only: the target draws
        // from a seed of the test's own whose walk does, whatever the run drew before it.
        run.Host.World.Random.Reseed(3);
        var t = Strafer(run, 0f, speed: 6f, range: 8f, turn: new Vector2(0.3f, 0.6f));
        int turns = 0;
        bool last = t.right;
        float min = 0f, max = 0f;
        for (int i = 0; i < 1500; i++)
        {
            run.Host.RunFrames(1, TrackingRun.STEP);
            float x = t.transform.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (t.right != last) turns++;
            last = t.right;
            Assert.InRange(t.turnTimer, -0.25f, 0.6f);
        }
        // One frame's step past an edge at most, and the whole band is used.
        Assert.InRange(min, -4f - 0.12f - 1e-3f, -3f);
        Assert.InRange(max, 3f, 4f + 0.12f + 1e-3f);
        // 30 s with a turn every 0.3 to 0.6 s (or at an edge).
        Assert.InRange(turns, 45, 110);
    }

    public static readonly TheoryData<int, bool, float, int, int, bool> TrackCases = new()
    {
        // hp, invincible, age, tracked steps, score, alive after
        { 1, false, 0f, 1, 50, false },
        { 1, false, 0.33f, 1, 50, false },        // younger than 1/3 s: the full 50
        { 1, false, 0.34f, 1, 49, false },
        { 3, false, 2f, 2, 88, true },            // 50 - trunc(2 × 3) = 44 a step
        { 3, false, 2f, 3, 132, false },          // dies after exactly hp steps
        { 5, false, 5f, 5, 175, false },          // at the cap: 35 a step
        { 5, false, 40f, 4, 140, true },          // beyond the cap: still 35
        { 100, true, 0f, 250, 12500, true },      // invincible: never dies, every step scores
    };

    [Theory]
    [MemberData(nameof(TrackCases))]
    public void Strafing_target_scores_every_tracked_step_and_dies_after_hp_steps(int hp, bool invincible, float age, int steps, int score, bool alive)
    {
        using var run = new TrackingRun("strafetrackplus");
        var t = Strafer(run, 0f, hp: hp, invincible: invincible);
        t.scoreTimer = age;
        int idle = run.Pool.IdleCount;
        for (int i = 0; i < steps; i++) t.Track();
        Assert.Equal((score, steps), (run.Gc.Score, run.Gc.TrackCount));
        Assert.Equal(alive, t.gameObject.ActiveSelf);
        Assert.Equal(invincible ? hp : hp - steps, t.hp);
        Assert.Equal(alive ? Array.Empty<float>() : new[] { age }, run.Gc.killTimeList.ToArray());
        Assert.Equal(alive ? idle : idle + 1, run.Pool.IdleCount);
        Assert.Equal(0, run.Gc.HitCount); // the task, not the target, counts a kill as a hit
    }

    [Theory]
    [InlineData(TargetTemplates.TRACK_STRAFE)]
    [InlineData(TargetTemplates.TRACK_JUMP)]
    public void Tracked_look_shows_while_tracked_and_one_fixed_step_after(string key)
    {
        using var run = new TrackingRun("strafetrackplus");
        Target t = key == TargetTemplates.TRACK_STRAFE
            ? Strafer(run, 0f, hp: 100, invincible: true)
            : run.Spawn<TargetJumpPlus>(key, new Vector3(0, 1.5f, 10), 1f, j => { j.speedRange = new(1, 1); j.jumpHeightRange = new(1, 1); });
        var r = t.GetComponent<MeshRenderer>()!;
        var normal = TargetRenderer.GetMaterial(TargetRenderer.TargetType.Normal);
        var tracked = TargetRenderer.GetMaterial(TargetRenderer.TargetType.Track);
        Assert.NotSame(normal, tracked);
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Same(normal, r.SharedMaterial);
        t.Track();
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Same(tracked, r.SharedMaterial);
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Same(normal, r.SharedMaterial);
    }

    [Theory]
    [InlineData(TargetTemplates.TRACK_STRAFE)]
    [InlineData(TargetTemplates.TRACK_JUMP)]
    public void Shots_do_nothing_to_tracking_targets(string key)
    {
        using var run = new TrackingRun("strafetrackplus");
        Target t = key == TargetTemplates.TRACK_STRAFE
            ? Strafer(run, 0f, hp: 1)
            : run.Spawn<TargetJumpPlus>(key, new Vector3(3, 1.5f, 10), 1f, _ => { });
        t.HitCheck(0f);
        t.HitCheck(90f);
        Assert.Equal((0, 0, 0), (run.Gc.Score, run.Gc.HitCount, run.Gc.TrackCount));
        Assert.True(t.gameObject.ActiveSelf);
        if (t is TargetTrackStrafe s) Assert.Equal(1, s.hp);
    }

    [Fact]
    public void Health_bar_drains_with_the_tracked_steps()
    {
        using var run = new TrackingRun("strafetrackplus");
        var t = Strafer(run, 0f, hp: 8);
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Equal(1f, t.hpBar!.Fill);
        for (int i = 0; i < 6; i++) t.Track();
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Equal(0.25f, t.hpBar.Fill, 5);
        Assert.True(t.canvas!.transform.Position.Y > t.transform.Position.Y + 0.5f, "the bar floats above the ball");
    }

    private static TargetJumpPlus Jumper(TrackingRun run, Vector3 at, Vector2 speed, Vector2 height, float range = 6f) =>
        run.Spawn<TargetJumpPlus>(TargetTemplates.TRACK_JUMP, at, 1f, t =>
        {
            t.SetRange(-range, range);
            t.speedRange = speed;
            t.jumpHeightRange = height;
        });

    [Fact]
    public void Bouncing_target_starts_a_hop_from_where_it_was_spawned()
    {
        using var run = new TrackingRun("jumpshotplus");
        var t = Jumper(run, new Vector3(0, 1.5f, 10), new Vector2(2, 4), new Vector2(1, 3));
        Assert.Equal((0f, 1.5f, 0f), (t.angle, t.baseHeight, t.materialCount));
        Assert.Contains(t.hDirection, new[] { -1, 1 });
        Assert.InRange(t.currentSpeed, 2f, 4f);
        Assert.InRange(t.currentJumpHeight, 1f, 3f);
        Assert.Equal(new Vector2(-6, 6), t.moveRange);
    }

    // Speed 2, hop height 2 (the phase runs at 2000 / 8 = 250 degrees a second), one frame of 0.02 s.
    [Theory]
    [InlineData(0f, 1, 0f, 0.04f, 5f)]           // rising, moving right
    [InlineData(0f, -1, 80f, -0.04f, 85f)]
    [InlineData(6.2f, 1, 10f, 5.96f, 15f)]       // past the right bound: back on it, going left
    [InlineData(-6f, -1, 10f, -5.96f, 15f)]      // on the left bound: going right
    public void Bouncing_target_moves_by_its_law(float x, int dir, float angle, float xAfter, float angleAfter)
    {
        using var run = new TrackingRun("jumpshotplus");
        var t = Jumper(run, new Vector3(x, 1.5f, 10), new Vector2(2, 2), new Vector2(2, 2));
        t.hDirection = dir;
        t.angle = angle;
        run.Host.RunFrames(1, TrackingRun.STEP);
        Assert.Equal(xAfter, t.transform.Position.X, 4);
        Assert.Equal(angleAfter, t.angle, 3);
        Assert.Equal(1.5f + 2f * MathF.Abs(MathF.Sin(angleAfter * 0.017453292f)), t.transform.Position.Y, 4);
        Assert.Equal(10f, t.transform.Position.Z);
    }

    [Fact]
    public void Bouncing_target_draws_a_new_hop_at_every_landing_and_keeps_within_its_bounds()
    {
        using var run = new TrackingRun("jumpshotplus");
        var t = Jumper(run, new Vector3(0, 1.5f, 10), new Vector2(2, 5), new Vector2(0.5f, 3), range: 5f);
        var heights = new HashSet<float>();
        var directions = new HashSet<int>();
        float minX = 0, maxX = 0, maxY = 0;
        for (int i = 0; i < 3000; i++)
        {
            float before = t.angle;
            run.Host.RunFrames(1, TrackingRun.STEP);
            if (before >= 180f) Assert.True(t.angle < 180f, "a landing starts the next hop");
            heights.Add(t.currentJumpHeight);
            directions.Add(t.hDirection);
            var p = t.transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
            Assert.InRange(p.Y, 1.5f - 1e-4f, 1.5f + 3f + 1e-4f);
            Assert.InRange(t.currentSpeed, 2f, 5f);
        }
        Assert.True(heights.Count > 20, $"{heights.Count} hop heights in 60 s");
        Assert.Equal(2, directions.Count);
        // A bound is reached and left again; the overshoot is one frame's step at most.
        Assert.InRange(minX, -5f - 0.1f - 1e-3f, -3f);
        Assert.InRange(maxX, 3f, 5f + 0.1f + 1e-3f);
        Assert.True(maxY > 1.5f + 2f);
        Assert.True(t.gameObject.ActiveSelf);
    }

    [Fact]
    public void Bouncing_target_scores_a_flat_50_every_tracked_step_and_never_dies()
    {
        using var run = new TrackingRun("jumpshotplus");
        var t = Jumper(run, new Vector3(0, 1.5f, 10), new Vector2(2, 2), new Vector2(2, 2));
        run.Host.RunFrames(600, TrackingRun.STEP); // an old target decays nothing
        for (int i = 0; i < 400; i++) t.Track();
        Assert.Equal((20000, 400), (run.Gc.Score, run.Gc.TrackCount));
        Assert.True(t.gameObject.ActiveSelf);
        Assert.Empty(run.Gc.killTimeList);
    }
}
