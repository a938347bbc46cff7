/*
 * Spawns sway bots from the target pool in a reaction run whose task is not started, so the test
 * alone decides when a bot lives. One test follows the sideways sine movement over many lives, the
 * other shoots a part and checks score, kill time and reuse. Both rely on a killed or returned bot
 * going back to the pool's queue, from which later spawns draw.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Tasks;

namespace Sightrix.Tests.Targets;

public class SwayBotTests
{
    /// <summary>
    /// Adds a bot to the pool only when none is idle, so a bot just returned is used again instead
    /// of a new one being made.
    /// </summary>
    private static TargetHumanStrafe Spawn(ReactionRun run, Vector3 at)
    {
        var pool = TargetPool.instance!;
        if (pool.IdleCount == 0) pool.PrepareTarget(TargetTemplates.Create(TargetTemplates.SWAY_BOT)!, 1);
        return pool.SpawnTarget(at).GetComponent<TargetHumanStrafe>()!;
    }

    /// <summary>
    /// The angle is held in degrees; the factor is π / 180, for the sine's radians.
    /// </summary>
    private static float Sway(TargetHumanStrafe bot) => bot.moveRange * MathF.Sin(bot.angle * 0.017453292f);

    [Fact]
    public void The_bot_sways_on_a_sine_round_its_spawn_point_from_a_whole_degree_phase()
    {
        using var run = new ReactionRun("valorantbots", start: false);
        var phases = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            var bot = Spawn(run, new Vector3(2, 1, 10));
            Assert.Equal(new Vector3(2, 1, 10), bot.startPos);
            Assert.Equal(MathF.Round(bot.angle), bot.angle);
            Assert.InRange(bot.angle, 0f, 359f);
            phases.Add(bot.angle);
            Assert.True(Vector3.Distance(bot.startPos + new Vector3(Sway(bot), 0, 0), bot.transform.Position) < 1e-5f);
            // Eleven lives end at once, only to sample start phases; the twelfth is followed frame
            // by frame.
            if (i < 11) TargetPool.instance!.Pool(bot.gameObject);
            else
            {
                float a0 = bot.angle;
                float minX = float.MaxValue, maxX = float.MinValue;
                for (int f = 1; f <= 360; f++)
                {
                    run.Frames(1);
                    // The angle grows without wrapping at 360, so it stays a straight line from
                    // its starting phase.
                    Assert.Equal(a0 + bot.speed * ReactionRun.DT * f, bot.angle, 0.01f);
                    var p = bot.transform.Position;
                    Assert.Equal(2f + Sway(bot), p.X, 1e-4f);
                    Assert.Equal((1f, 10f), (p.Y, p.Z));
                    minX = MathF.Min(minX, p.X);
                    maxX = MathF.Max(maxX, p.X);
                }
                // Three seconds cover more than a full swing at the template's speed.
                Assert.Equal(2f - bot.moveRange, minX, 0.01f);
                Assert.Equal(2f + bot.moveRange, maxX, 0.01f);
            }
        }
        // Random whole degrees may repeat, so 7 different phases among 12 lives are enough.
        Assert.True(phases.Count > 6, "start phases are drawn anew for every life");
    }

    [Theory]
    [InlineData(true, 0f, 2000)]
    [InlineData(false, 0f, 500)]
    [InlineData(true, 4f, 1800)]
    [InlineData(false, 4f, 380)]
    [InlineData(true, 20f, 1250)]
    [InlineData(false, 20f, 200)]
    public void A_shot_on_either_part_kills_the_whole_bot_with_that_parts_numbers(bool head, float age, int score)
    {
        using var run = new ReactionRun("valorantbots", start: false);
        var bot = Spawn(run, new Vector3(0, 1, 10));
        Target part = head ? bot.head! : bot.body!;
        // Only the part that is shot is aged, so score and recorded kill time must come from that
        // part's own timer.
        if (head) bot.head!.scoreTimer = age; else bot.body!.scoreTimer = age;
        part.HitCheck(0);
        Assert.Equal(score, run.Gc.Score);
        Assert.Equal(1, run.Gc.HitCount);
        Assert.Equal(new[] { age }, run.Gc.killTimeList);
        Assert.False(bot.gameObject.ActiveSelf);

        // Back at the end of the queue; spawned again, the same object starts young in both parts.
        int idle = TargetPool.instance!.IdleCount;
        TargetHumanStrafe? again = null;
        // Draws as many bots as are idle, so the last one drawn is the one that died.
        for (int i = 0; i < idle; i++) again = Spawn(run, new Vector3(1, 1, 9));
        Assert.Same(bot, again);
        Assert.Equal((0f, 0f), (again!.head!.scoreTimer, again.body!.scoreTimer));
    }
}
