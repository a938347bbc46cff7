/*
 * Checks circling, jumping, strafing and 360-degree targets one by one, before any task is
 * started. xUnit builds a new instance of the class for each test case, so each case gets its own
 * play scene, which Dispose closes. A test spawns a target, fills in its settings through a
 * callback, then calls Hit directly or advances whole frames of 1/60 s. Results are read from the
 * target and from the run controller, whose score, hit count and kill list start out empty.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>The circling, jumping, strafing and 360-degree targets: movement laws, hit points, scores and sounds.</summary>
public sealed class MovingTargetTests : IDisposable
{
    // Any task's play scene will do: the targets are spawned by hand before a task exists.
    private readonly MovingPlay play = new("circleshot");
    public void Dispose() => play.Dispose();

    private RunController Gc => play.Gc;

    /// <summary>
    /// The count is cumulative, so tests read it before and after the hits and compare the
    /// difference. The sound must exist and have a source, or this throws.
    /// </summary>
    private static int PlayCount(string? sound) => AudioManager.instance!.Find(sound)!.source!.PlayCount;
    private static int HitSounds => PlayCount(Profile.instance!.hitSound);
    private static int FullAutoSounds => PlayCount(Profile.instance!.fullAutoHitSound);

    /// <summary>
    /// A kill pays 1000 less 100 per second of age, but at least 500: 2.5 s gives 750, while 9 s
    /// would come to 100 and is held at 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(2.5f, 750)]
    [InlineData(5f, 500)]
    [InlineData(9f, 500)]
    public void CircleKillScoreDecaysToItsCap(float age, int score)
    {
        var t = play.Spawn<TargetCircle>(TargetTemplates.CIRCLE, new Vector3(100, 3, 0), c => c.hp = 1);
        t.scoreTimer = age;
        t.Hit(0f);
        Assert.Equal(score, Gc.Score);
        Assert.Equal(age, Assert.Single(Gc.killTimeList));
    }

    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 6, false)] // hp never comes back to exactly 0
    public void CircleDiesOnlyWhenItsHitPointsReachExactlyZero(int hp, int hits, bool dead)
    {
        var t = play.Spawn<TargetCircle>(TargetTemplates.CIRCLE, new Vector3(100, 3, 0), c => c.hp = hp);
        t.SetMovement(30f, 8f);
        int sounds = HitSounds;
        for (int i = 0; i < hits; i++) t.Hit(0f);
        Assert.Equal(hits, Gc.HitCount);
        Assert.Equal(!dead, t.isActiveAndEnabled);
        Assert.Equal(dead ? 1 : 0, Gc.killTimeList.Count);
        Assert.Equal(dead ? 1 : 0, HitSounds - sounds); // a hit that does not kill is silent
        if (dead) Assert.Equal(1000, Gc.Score);
        else
        {
            Assert.Equal(0, Gc.Score);
            // The bar is read after a frame has run. Two hits on 3 hit points leave it at 1/3;
            // with 0 hit points that share would divide by zero, so a fill of 0 and a finite
            // position are expected.
            play.Frames(1);
            float expected = hp > 0 ? (float)(hp - hits) / hp : 0f;
            Assert.Equal(Math.Max(0f, expected), t.hpBar!.Fill, 1e-5f);
            Assert.True(float.IsFinite(t.transform.Position.X));
        }
    }

    [Fact]
    public void CircleOrbitsTheOriginAtItsRadiusAndTurnsBack()
    {
        var t = play.Spawn<TargetCircle>(TargetTemplates.CIRCLE, new Vector3(100, 3.5f, 0), c => { c.hp = 5; c.turnRange = new Vector2(0.5f, 0.5f); });
        t.SetMovement(40f, 7f);
        bool startClockwise = t.clockwise;
        play.Frames(1);
        // First frame: from the spawn point onto the circle, next to straight ahead.
        Assert.Equal(7f, new Vector2(t.transform.Position.X, t.transform.Position.Z).Length(), 1e-3f);
        Assert.Equal(3.5f, t.transform.Position.Y);
        // Clockwise means a falling angle. One frame at 40 degrees per second changes it by 40/60,
        // about 0.667.
        Assert.Equal(40f * MovingPlay.DT * (startClockwise ? -1 : 1), t.angle, 1e-3f);
        play.Frames(29); // 0.5 s: the turn timer runs out
        Assert.NotEqual(startClockwise, t.clockwise);
        // Taken after the turn, so the next six frames run in one direction: 0.1 s at 40 degrees
        // per second is 4 degrees.
        float before = t.angle;
        play.Frames(6);
        Assert.Equal(before + 6 * MovingPlay.DT * 40f * (t.clockwise ? -1 : 1), t.angle, 1e-2f);
    }

    /// <summary>
    /// Both kinds pay 2000 less 100 per second of age, but at least 1000: 3 s gives 1700, and from
    /// 10 s on the score stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 2000)]
    [InlineData(false, 3f, 1700)]
    [InlineData(false, 10f, 1000)]
    [InlineData(false, 25f, 1000)]
    [InlineData(true, 0f, 2000)]
    [InlineData(true, 3f, 1700)]
    [InlineData(true, 25f, 1000)]
    public void JumpingAndStrafingTargetsScoreTheirKillByAge(bool strafing, float age, int score)
    {
        if (!strafing)
        {
            var jump = play.Spawn<TargetJump>(TargetTemplates.JUMP, new Vector3(0, 2, 10), j => { j.jumpHeight = 2; j.speed = 3; });
            jump.scoreTimer = age;
            jump.Hit(0f); // one shot kills
            Assert.False(jump.isActiveAndEnabled);
            Assert.Equal(score, Gc.Score);
            Assert.Equal(1, Gc.HitCount);
            return;
        }
        // Two hit points separate wounding from killing: the first hit must change neither score
        // nor sound count, the second must change both.
        var strafe = play.Spawn<TargetStrafe>(TargetTemplates.STRAFE, new Vector3(0, 3, 10), s => { s.hp = 2; s.moveRange = 8; s.speed = 3; s.turnTimeRange = new Vector2(1, 2); });
        strafe.scoreTimer = age;
        int sounds = HitSounds;
        strafe.Hit(0f);
        Assert.True(strafe.isActiveAndEnabled);
        Assert.Equal(0, Gc.Score);
        Assert.Equal(sounds, HitSounds);
        strafe.Hit(0f);
        Assert.False(strafe.isActiveAndEnabled);
        Assert.Equal(score, Gc.Score);
        Assert.Equal(2, Gc.HitCount);
        Assert.Equal(sounds + 1, HitSounds);
    }

    [Theory]
    [InlineData(-5f, 5f, 9f)]   // beyond the upper bound: put on it and moving back in the same frame
    [InlineData(-5f, 5f, -7f)]
    [InlineData(null, null, 20f)] // no range given: (-12, 12)
    public void JumpingTargetBouncesOffItsBounds(float? min, float? max, float startX)
    {
        var t = play.Spawn<TargetJump>(TargetTemplates.JUMP, new Vector3(startX, 2, 10), j =>
        {
            if (min is not null) j.SetRange(min.Value, max!.Value);
            j.jumpHeight = 1.5f;
            j.speed = 6f;
        });
        // One step is 6/60 = 0.1. From 9 the target is put on the bound 5 and moved back at once,
        // ending the frame at 4.9; from 20 with the default range it ends at 11.9.
        float lo = min ?? -12f, hi = max ?? 12f, step = 6f * MovingPlay.DT;
        play.Frames(1);
        float x = t.transform.Position.X;
        if (startX >= hi) Assert.Equal(hi - step, x, 1e-4f);
        else Assert.Equal(lo + step, x, 1e-4f);
        for (int i = 0; i < 600; i++)
        {
            play.Frames(1);
            var p = t.transform.Position;
            // The bound is tested before the move, so a target can overshoot by up to one step
            // before it is sent back. Height runs from the spawn height 2 up by the jump height
            // 1.5.
            Assert.InRange(p.X, lo - step - 1e-4f, hi + step + 1e-4f);
            Assert.InRange(p.Y, 2f - 1e-4f, 3.5f + 1e-4f);
        }
    }

    [Fact]
    public void StrafingTargetStaysInItsBandAndNeverTurnsAtRandomNearItsEdges()
    {
        const float band = 6f, speed = 5f;
        var t = play.Spawn<TargetStrafe>(TargetTemplates.STRAFE, new Vector3(2, 3, 10), s =>
        {
            s.hp = 3; s.moveRange = band; s.speed = speed; s.turnTimeRange = new Vector2(0.05f, 0.3f);
        });
        float h = band / 2f, step = speed * MovingPlay.DT;
        float prevX = t.transform.Position.X;
        bool prevRight = t.right;
        int randomTurns = 0, bounces = 0;
        for (int i = 0; i < 1200; i++)
        {
            play.Frames(1);
            float x = t.transform.Position.X;
            Assert.InRange(x, -h - step - 1e-4f, h + step + 1e-4f);
            // With h = 3, a turn decided at 3 or beyond is a bounce, and a random turn must lie
            // between -2 and 2. A turn decided in the last unit before an edge fails the test.
            if (t.right != prevRight)
            {
                // The turn was decided at the previous position, before this frame's move.
                if (prevX >= h || prevX <= -h) bounces++;
                else
                {
                    Assert.InRange(prevX, -h + 1f, h - 1f);
                    randomTurns++;
                }
            }
            prevX = x;
            prevRight = t.right;
        }
        // Keeps the loop from passing without having seen both kinds of turn in its 20 s.
        Assert.True(randomTurns > 10 && bounces > 0, $"{randomTurns} random turns, {bounces} bounces");
    }

    [Fact]
    public void StrafingTargetSpawnedOutsideItsBandIsBroughtToTheNearerEdge()
    {
        // The spawn x is shifted by up to the band's width; the band itself stays centred on x = 0.
        var t = play.Spawn<TargetStrafe>(TargetTemplates.STRAFE, new Vector3(30, 3, 10), s =>
        {
            s.hp = 3; s.moveRange = 4; s.speed = 2; s.turnTimeRange = new Vector2(1, 2);
        });
        // The band of 4 ends at x = 2. The target is put there and moved left by 2/60 in the same
        // frame, ending near 1.967.
        play.Frames(1);
        Assert.Equal(2f - 2f * MovingPlay.DT, t.transform.Position.X, 1e-4f);
        Assert.False(t.right);
        t.Hit(0f);
        play.Frames(1);
        Assert.Equal(2f / 3f, t.hpBar!.Fill, 1e-5f);
    }

    /// <summary>
    /// A hit costs 4 of the 100 hit points, so the 25th hit is the one that kills a target that is
    /// not invincible.
    /// </summary>
    private TargetStrafe360 Spawn360(bool invincible, Vector2 heights) =>
        play.Spawn<TargetStrafe360>(TargetTemplates.STRAFE_360, new Vector3(0, 3, 9), s =>
        {
            s.accel = 20; s.speed = 6; s.ySpeed = 3; s.hp = 100; s.invincible = invincible;
            s.turnTimeRange = new Vector2(0.3f, 1f); s.yTurnTimeRange = new Vector2(0.2f, 0.6f); s.heightRange = heights;
        });

    [Theory]
    [InlineData(true, 60, false)]
    [InlineData(false, 24, false)]
    [InlineData(false, 25, true)]
    public void Strafe360ScoresEveryHitAndDiesOnlyWhenNotInvincible(bool invincible, int hits, bool dead)
    {
        var t = Spawn360(invincible, new Vector2(2, 4));
        int hitSounds = HitSounds, autoSounds = FullAutoSounds;
        for (int i = 0; i < hits; i++) t.Hit(0f);
        Assert.Equal(hits * 200, Gc.Score);
        Assert.Equal(hits, Gc.HitCount);
        Assert.Equal(!dead, t.isActiveAndEnabled);
        Assert.Equal(dead ? 1 : 0, Gc.killTimeList.Count);
        // The killing hit plays the normal hit sound in place of the full-auto one: 25 hits give
        // 24 full-auto sounds and one hit sound. The profile must name two different sounds for
        // these counts to hold.
        Assert.Equal(dead ? hits - 1 : hits, FullAutoSounds - autoSounds);
        Assert.Equal(dead ? 1 : 0, HitSounds - hitSounds);
        Assert.Equal(invincible ? 100 : 100 - 4 * hits, t.hp);
    }

    [Fact]
    public void Strafe360WalksItsCircleWithinItsHeightsAndLightsUpWhenHit()
    {
        var t = Spawn360(true, new Vector2(2.5f, 3.5f));
        var normal = TargetRenderer.GetMaterial(TargetRenderer.TargetType.Normal);
        var lit = TargetRenderer.GetMaterial(TargetRenderer.TargetType.Track);
        Assert.NotSame(normal, lit);
        float maxTurn = 0;
        for (int i = 0; i < 900; i++)
        {
            play.Frames(1);
            var p = t.transform.Position;
            Assert.Equal(9f, new Vector2(p.X, p.Z).Length(), 1e-3f);
            Assert.InRange(p.Y, 2.5f, 3.5f);
            Assert.InRange(MathF.Abs(t.velocity.X), 0f, 6f + 1e-4f);
            // Distance along the circle divided by its radius 9 gives radians. The 0.2 required
            // below is about 11 degrees, or 1.8 units of path.
            maxTurn = MathF.Max(maxTurn, MathF.Abs(t.xPos / 9f));
        }
        Assert.True(maxTurn > 0.2f, "the target should wander along its circle");
        var renderer = t.GetComponent<MeshRenderer>()!;
        Assert.Same(normal, renderer.SharedMaterial);
        t.Hit(0f);
        Assert.Equal(4f, t.materialCount);
        // One frame is short enough to catch the highlight before its count runs out; the ten that
        // follow last about 0.17 s and must outlast it.
        play.Frames(1);
        Assert.Same(lit, renderer.SharedMaterial);
        play.Frames(10); // four fixed steps of highlight, then the normal look again
        Assert.Same(normal, renderer.SharedMaterial);
    }
}
