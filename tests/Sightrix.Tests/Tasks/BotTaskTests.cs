/*
 * Plays the four bot tracking tasks in PlayFixture and checks how custom values reach the bots,
 * where bots appear, how kills and head steps score, and what a whole run stores. Custom values
 * are bare arrays read by position, so a number means whatever the task lists in that slot of
 * GetDrillParameters. Where a test starts the task itself, HoldProbe comes first; it then scores
 * by calling Track on a head or body, or lets frames run. The last test leaves the play to a
 * ScriptedPlayer and waits for the result scene.
 */
using System.Numerics;
using System.Reflection;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

/// <summary>The four human bot tracking tasks: spawn rules, kills counted as hits, custom values, full runs.</summary>
public sealed class BotTaskTests
{
    /// <summary>
    /// Nothing here checks lengths or order: a value in the wrong slot silently becomes another
    /// setting.
    /// </summary>
    private static CustomTask Custom(string game, float[] floats, Vector2[] vectors) =>
        new() { baseTask = game, taskName = "test", varFloat = floats, varVector = vectors };

    /// <summary>
    /// Fails on no live bot as well as on two, so after a kill it also proves that exactly one
    /// replacement stands in.
    /// </summary>
    private static TargetHumanStrafeTrack OnlyBot(PlayFixture play) => Assert.Single(play.Live<TargetHumanStrafeTrack>());

    [Fact]
    public void ATrackBotTrackedToDeathCountsAHitAndIsReplacedElsewhere()
    {
        // In order of use below: 12 is the move range, giving x from -6 to 6, 10 the hit points
        // and the final 2 the head multiplier; the first vector is the depth and the last the
        // speed.
        var custom = Custom("trackbots", new[] { 12f, 10f, 1f, 2f }, new[] { new Vector2(6, 12), new Vector2(2, 4), new Vector2(2, 3) });
        using var play = new PlayFixture("trackbots", custom);
        play.HoldProbe();
        play.StartTask();
        var bot = OnlyBot(play);
        var was = bot.transform.Position;
        Assert.Equal(10, bot.maxHp);
        // A head step takes 2 of the 10 hit points, so four leave 2 and the fifth kills. The hit
        // count stays at 0 until then because kills are counted, not steps.
        for (int i = 0; i < 4; i++) bot.head!.Track();
        Assert.Equal(0, play.Gc.HitCount);
        bot.head!.Track();
        Assert.Equal(1, play.Gc.HitCount);
        Assert.False(bot.gameObject.ActiveSelf);
        var next = OnlyBot(play);
        Assert.NotSame(bot, next);
        var p = next.transform.Position;
        Assert.NotEqual(was, p);
        Assert.InRange(p.X, -6f, 6f);
        Assert.InRange(p.Z, 6f, 12f);
        Assert.Equal(1f, p.Y);
        Assert.InRange(next.speed, 2f, 3f);
        Assert.Equal(12f, next.moveRange);
        Assert.Equal(2, next.headShotMultiplier);
    }

    [Fact]
    public void VerticalBotsStandOnThreeLevelsAtOneDepthEachOnAPlatform()
    {
        // Lower and upper height and the distance are custom; the middle level keeps the template's height.
        var custom = Custom("verticalbots", new[] { 10f, 1f, 3f, 2f, 1.5f, 7.5f, 15f }, new[] { new Vector2(2, 4), new Vector2(2, 3) });
        using var play = new PlayFixture("verticalbots", custom);
        play.HoldProbe();
        var task = (VerticalBots)play.StartTask();
        // Read from the template, since no custom value sets the middle height.
        float mid = ((VerticalBots)play.Gc.taskEntry!.taskTemplate!.GetComponent<Drill>()!).mid;
        Assert.Equal(mid, task.mid);
        Assert.Equal(1, play.Gc.selectedStage);
        Assert.True(play.Gc.stage[1].ActiveSelf);

        var platforms = new List<Vector3>();
        foreach (var o in play.Host.World.Objects)
            if (o.Name == TargetTemplates.PLATFORM && o.ActiveInHierarchy) platforms.Add(o.transform.Position);
        // The comparison is ordered, so the platforms must come up in the world's object list from
        // lowest to highest.
        Assert.Equal(new[] { new Vector3(0, 1.5f, 15), new Vector3(0, mid, 15), new Vector3(0, 7.5f, 15) }, platforms);
        Assert.All(play.Live<TargetHumanStrafeTrack>(), b => Assert.Equal(10f, b.moveRange));

        var counts = new int[3];
        for (int kill = 0; kill < 300; kill++)
        {
            var bots = play.Live<TargetHumanStrafeTrack>();
            Assert.Equal(3, bots.Count);
            var bot = bots[kill % 3];
            var p = bot.transform.Position;
            Assert.Equal(15f, p.Z);
            // Heights are compared exactly, because a bot must stand on one of the three levels;
            // anything else gives -1 and fails with its height in the message.
            int level = p.Y == 1.5f ? 0 : p.Y == mid ? 1 : p.Y == 7.5f ? 2 : -1;
            Assert.True(level >= 0, $"a bot stands at height {p.Y}");
            counts[level]++;
            // With one hit point a single body step kills, and the replacement must be there at
            // once for the next pass to count three bots again.
            bot.body!.Track();
        }
        Assert.Equal(300, play.Gc.HitCount);
        // An even spread of 300 kills is 100 a level; 30 either way leaves room for chance.
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
    }

    [Fact]
    public void AWideVerticalFieldWidensThePlatforms()
    {
        var custom = Custom("verticalbots", new[] { 28f, 100f, 3f, 2f, 1.5f, 7.5f, 15f }, new[] { new Vector2(2, 4), new Vector2(2, 3) });
        using var play = new PlayFixture("verticalbots", custom);
        play.HoldProbe();
        play.StartTask();
        // The scale is relative to the template's width, so the product is the real width, which
        // must cover the whole custom move range of 28.
        foreach (var o in play.Host.World.Objects)
            if (o.Name == TargetTemplates.PLATFORM && o.ActiveInHierarchy)
                Assert.True(o.transform.LocalScale.X * TargetTemplates.PLATFORM_WIDTH >= 28f, "bots at the field's ends stand on air");
    }

    [Fact]
    public void NarrowStrafeJumpRateIsAChancePerDecision()
    {
        // Jump Rate 25, Crouch Rate 0, Jump Power 1 (a hop shorter than a decision): about one decision in four jumps.
        var custom = Custom("narrowstrafe", new[] { 20f, 8f, 5f, 3f, 1f, 25f, 0f, 6f, 1f, 2f }, new[] { new Vector2(3, 9), new Vector2(4, 8) });
        using var play = new PlayFixture("narrowstrafe", custom);
        play.HoldProbe();
        play.StartTask();
        var bot = Assert.Single(play.Live<TargetHumanInputStrafe>());
        // Some values reach the bot scaled: the rate of 25 becomes a chance of 0.25, and turn
        // times of 3 to 9 become 0.3 to 0.9.
        Assert.Equal(0.25f, bot.jumpChance);
        Assert.Equal(0f, bot.crouchChance);
        Assert.Equal(0.6f, bot.crouchSize, 1e-6f);
        Assert.Equal(new Vector2(0.3f, 0.9f), bot.turnTimeRange);
        Assert.True(bot.invincible);
        int jumps = 0;
        bool air = false;
        for (int i = 0; i < 60 * 120; i++)
        {
            play.Host.RunFrames(1, PlayFixture.DT);
            bool up = bot.transform.Position.Y > bot.StartPos.Y;
            // Counts take-offs and not frames in the air: only a frame above the start height that
            // follows one at or below it adds a jump. Two jumps without a frame on the ground
            // between them would count as one, which is why the hop is kept short.
            if (up && !air) jumps++;
            air = up;
            Assert.Equal(0f, bot.CrouchState);
            Assert.InRange(bot.transform.Position.X, -3f, 3f);
        }
        // 120 decisions a minute.
        Assert.InRange(jumps, 18, 42);
    }

    [Fact]
    public void TrackBotsPlusBotsAllStartStraightAheadAndSeparate()
    {
        var custom = Custom("trackbotsplus", new[] { 20f, 9f, 5f, 4f, 0f, 0f, 10f, 4f, 2f }, new[] { new Vector2(1, 3), new Vector2(1, 2) });
        using var play = new PlayFixture("trackbotsplus", custom);
        play.HoldProbe();
        play.StartTask();
        var bots = play.Live<TargetHumanInputStrafeCircle>();
        Assert.Equal(4, bots.Count);
        Assert.All(bots, b => Assert.Equal(new Vector3(0, 1, 9), b.StartPos));
        Assert.All(bots, b => Assert.Equal(100, b.hp));
        // Turn times arrive unscaled here, unlike in narrowstrafe.
        Assert.All(bots, b => Assert.Equal(new Vector2(1, 3), b.turnTimeRange));
        play.Run(3f);
        var xs = new HashSet<float>();
        foreach (var b in bots) xs.Add(MathF.Round(b.XPos, 2));
        // Positions are rounded to 0.01, so tiny float differences do not pass for separate paths;
        // two distinct ones are enough.
        Assert.True(xs.Count > 1, "the bots still walk together");
        foreach (var b in bots)
        {
            var p = b.transform.Position;
            // The bots walk on a circle around the origin, so depth shrinks as x grows and only
            // the radius of 9 stays fixed.
            Assert.Equal(9f, MathF.Sqrt(p.X * p.X + p.Z * p.Z), 1e-3f);
        }
        Assert.Equal(0, play.Gc.HitCount);
    }

    // A stored multiplier below the slider's floor (an older build's slider went to 0, or a hand-edited profile)
    // plays as the floor, where a head step still scores.
    [Theory]
    [InlineData("narrowstrafe", 0f)]
    [InlineData("narrowstrafe", -4f)]
    [InlineData("trackbotsplus", 0f)]
    [InlineData("trackbots", 0f)]
    public void AHeadshotMultiplierBelowTheFloorPlaysAsTheFloor(string task, float stored)
    {
        using var play = new PlayFixture(task);
        var p = play.Gc.taskEntry!.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();
        // The slot differs between tasks, so it is found by its description; a reworded
        // description gives -1 and the next line throws.
        int slot = Array.IndexOf(p.FloatDesc, "Headshot Multiplier");
        Assert.Equal(new Vector2(1, 10), p.FloatRange[slot]);
        var floats = (float[])p.FloatDefault.Clone();
        floats[slot] = stored;
        // The task reads the custom values as it starts.
        RunFixture.ChooseCustom(Custom(task, floats, (Vector2[])p.VectorDefault!.Clone()));
        play.HoldProbe();
        play.StartTask();
        var bot = play.Live<TargetHumanTrack>()[0];
        // The two families of bots declare their heads in different classes, so both are brought
        // to the common part type that Track and scoreTimer are used through.
        var head = bot switch
        {
            TargetHumanStrafeTrack s => (TargetHumanPartTrack)s.head!,
            TargetHumanInputStrafeBase i => i.head!,
            _ => throw new InvalidOperationException(bot.GetType().Name),
        };
        int multiplier = bot is TargetHumanStrafeTrack st ? st.headShotMultiplier : ((TargetHumanInputStrafeBase)bot).headShotMultiplier;
        Assert.Equal(1, multiplier);
        // The oldest a part gets before its decay stops: a head step still adds points.
        head.scoreTimer = 10f;
        int before = play.Gc.Score;
        head.Track();
        // 35 belongs to a multiplier of 1 with the timer at 10. The difference is taken so that
        // points scored earlier do not matter.
        Assert.Equal(35, play.Gc.Score - before);
    }

    /// <summary>
    /// A task added here goes through both the template round trip and the scripted minute.
    /// </summary>
    public static TheoryData<string> Tasks => new() { "trackbots", "verticalbots", "narrowstrafe", "trackbotsplus" };

    [Theory]
    [MemberData(nameof(Tasks))]
    public void SavingTheInitialSlidersReproducesTheTemplate(string task)
    {
        using var play = new PlayFixture(task);
        var template = play.Gc.taskEntry!.taskTemplate!.GetComponent<Drill>()!;
        var p = template.GetDrillParameters();
        Assert.Equal(p.FloatNum, p.FloatDesc.Length);
        Assert.Equal(p.FloatNum, p.FloatRange.Length);
        Assert.Equal(p.FloatNum, p.FloatDefault.Length);
        Assert.Equal(p.VectorNum, p.VectorDesc!.Length);
        Assert.Equal(p.VectorNum, p.VectorDefault!.Length);
        // Each call must hand out a new array; with a shared one, editing a custom value would
        // change the defaults that the next caller reads.
        Assert.NotSame(p.FloatDefault, template.GetDrillParameters().FloatDefault);
        // Every built-in value lies inside its slider, so an untouched custom task is the built-in task.
        for (int i = 0; i < p.FloatNum; i++) Assert.InRange(p.FloatDefault[i], p.FloatRange[i].X, p.FloatRange[i].Y);
        for (int i = 0; i < p.VectorNum; i++)
        {
            Assert.InRange(p.VectorDefault[i].X, p.VectorRange![i].X, p.VectorRange[i].Y);
            Assert.InRange(p.VectorDefault[i].Y, p.VectorRange[i].X, p.VectorRange[i].Y);
        }

        // The values are applied to a copy, so the template stays untouched as the reference to
        // compare with.
        var copy = EngineObject.Instantiate(play.Gc.taskEntry.taskTemplate).GetComponent<Drill>()!;
        copy.enabled = false;
        RunFixture.ChooseCustom(Custom(task, p.FloatDefault, p.VectorDefault));
        copy.SetCustomTrainingData();
        // Walks the public fields by reflection, so a new one is covered without a change here.
        // Floats and vectors get a small tolerance, because scaling slider values and back may
        // round; other types must match exactly.
        foreach (var f in template.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(float)) Assert.Equal((float)f.GetValue(template)!, (float)f.GetValue(copy)!, 1e-5f);
            else if (f.FieldType == typeof(Vector2))
            {
                var a = (Vector2)f.GetValue(template)!;
                var b = (Vector2)f.GetValue(copy)!;
                Assert.True(Vector2.Distance(a, b) < 1e-5f, $"{task}.{f.Name}: {a} became {b}");
            }
            else Assert.Equal(f.GetValue(template), f.GetValue(copy));
        }
    }

    [Theory]
    [MemberData(nameof(Tasks))]
    public void AMinuteOfTheScriptedPlayerGivesASensibleStoredResult(string task)
    {
        using var play = new PlayFixture(task);
        play.Host.AddInputSource(new ScriptedPlayer(0.6f, 99));
        // The limit of 9600 frames is 80 seconds at 120 frames a second, 20 more than the minute
        // played. RunUntil gives false when the result scene has not come by then.
        bool done = play.Host.RunUntil(() => play.Host.World.Scenes.ActiveScene.Name == GameScenes.Result, 80 * 120, PlayFixture.DT);
        Assert.True(done, "the run never ended");
        var r = Assert.Single(Profile.instance!.GetResultList(task)!);
        Assert.InRange(r.accuracy, 25f, 100f);
        Assert.True(r.score > 0);
        // Only these two tasks replace a bot that is tracked to death; the other two are expected
        // to end without a single hit.
        bool replaced = task is "trackbots" or "verticalbots";
        if (replaced)
        {
            // Each kill is a hit; with 100 hit points a kill takes at least a second of tracking.
            Assert.InRange(r.hitCount, 5, 60);
            Assert.InRange(r.killTimeSecond, 1f, 30f);
        }
        else
        {
            Assert.Equal(0, r.hitCount);
            // With no kill to divide the run, the stored kill time is the full 60 seconds.
            Assert.Equal(60f, r.killTimeSecond);
        }
        // Tracked steps score at most 2 × 50 a step, 50 steps a second.
        Assert.InRange(r.score, 1, 60 * 50 * 100);
    }
}
