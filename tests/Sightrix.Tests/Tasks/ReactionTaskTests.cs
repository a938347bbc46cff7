/*
 * Checks the reaction drills at two levels. Template tests read a drill's slider table and turn
 * slider values into fields on an instantiated copy, with no run going. Play tests open a
 * ReactionRun, which builds the scene and starts the task, then step it frame by frame, look at
 * the targets that stand and shoot them through HitCheck. Time is counted in frames of 1/120 s, so
 * spans such as a bot's visible time are compared with a few frames of slack.
 */
using System.Numerics;
using System.Reflection;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

/// <summary>A play scene running one task from its catalogue entry, optionally with custom slider values.</summary>
public sealed class ReactionRun : RunFixture
{
    public const float DT = 1f / 120f;

    public RunFixture fx => this;

    /// <summary>
    /// Without floats the catalogue task plays as it is and vectors are ignored; with floats a
    /// custom task is built, and missing vectors become an empty array. Passing start as false
    /// skips both StartRun and the frame after it, for callers that bring their own player.
    /// </summary>
    public ReactionRun(string task, float[]? floats = null, Vector2[]? vectors = null, bool start = true)
        : base(task, floats is null ? null : new CustomTask { baseTask = task, varFloat = floats, varVector = vectors ?? Array.Empty<Vector2>() },
            new RunOptions { FrameTime = DT, StartFrames = 1 })
    {
        if (!start) return;
        Gc.StartRun();
        // The first targets are put out by this frame, so a test sees them at once, but timed
        // tests must allow for one frame already spent.
        Frames(1);
    }

    /// <summary>
    /// The cast throws when the running drill is of another type, so a wrong task name fails here.
    /// </summary>
    public T Task<T>() where T : Drill => (T)Gc.drill!;

    /// <summary>The standing one-shot targets (balls), or the shootable parts of standing bots.</summary>
    public List<Target> Standing() => Target.active.Where(t => t.isActiveAndEnabled).ToList();

    public Target Only()
    {
        // Fails unless exactly one target stands, so each call also checks that the drill has
        // neither lost nor doubled its target.
        var s = Standing();
        Assert.Single(s);
        return s[0];
    }
}

public class ReactionTaskTests
{
    /// <summary>
    /// Returns the component on the loaded template itself, not a copy. Tests that write fields
    /// must instantiate its game object first, or the change would reach other readers of the
    /// template.
    /// </summary>
    private static Drill Template(string key) =>
        GameContent.LoadCached(GameContent.DefaultDir).taskTemplates.Get(key)!.GetComponent<Drill>()!;

    /// <summary>
    /// Each row holds the key, the single-value labels, their ranges, the range labels and their
    /// ranges. Ranges are flat low and high ends in label order: for ReflexShot, 1, 28, 2, 14 means
    /// width 1 to 28 and distance 2 to 14.
    /// </summary>
    public static IEnumerable<object[]> Tables() => new[]
    {
        new object[] { "ReflexShot", new[] { "Spawn Field Width", "Target Distance" }, new[] { 1f, 28, 2, 14 },
            new[] { "Target Size", "Vertical Spawn Range" }, new[] { 1f, 20, 2, 10 } },
        new object[] { "SpiderShot", new[] { "Spawn Field Width", "Center Target Height", "Target Distance" }, new[] { 1f, 28, 2, 10, 2, 14 },
            new[] { "Second Target Height", "Target Size" }, new[] { 2f, 15, 1, 20 } },
        new object[] { "MicroShot", new[] { "Second Target Range", "Center Target Height", "Target Distance" }, new[] { 1f, 28, 2, 10, 1, 10 },
            new[] { "Target Size" }, new[] { 1f, 20 } },
        new object[] { "Reflex360", new[] { "Target Count" }, new[] { 1f, 20 },
            new[] { "Target Size", "Target Distance", "Target Height" }, new[] { 1f, 20, 1, 14, 1, 12 } },
        new object[] { "ValorantBots", new[] { "Spawn Field Width", "Visible Time", "Time Between Spawn" }, new[] { 1f, 28, 3, 20, 1, 20 },
            new[] { "Target Distance" }, new[] { 2f, 14 } },
    };

    /// <summary>
    /// Turns { 1, 28, 2, 14 } into (1, 28) and (2, 14).
    /// </summary>
    private static Vector2[] Pairs(float[] v) => Enumerable.Range(0, v.Length / 2).Select(i => new Vector2(v[2 * i], v[2 * i + 1])).ToArray();

    [Theory]
    [MemberData(nameof(Tables))]
    public void Parameter_tables_keep_their_order_labels_and_ranges(string key, string[] floatDesc, float[] floatRange, string[] vectorDesc, float[] vectorRange)
    {
        var p = Template(key).GetDrillParameters();
        Assert.Equal((floatDesc.Length, vectorDesc.Length), (p.FloatNum, p.VectorNum));
        Assert.Equal(floatDesc, p.FloatDesc);
        Assert.Equal(Pairs(floatRange), p.FloatRange);
        Assert.Equal(vectorDesc, p.VectorDesc);
        Assert.Equal(Pairs(vectorRange), p.VectorRange);
        Assert.Equal(p.FloatNum, p.FloatDefault.Length);
        Assert.Equal(p.VectorNum, p.VectorDefault!.Length);
        // Every template value lies inside its slider, so the editor shows it unclamped.
        for (int i = 0; i < p.FloatNum; i++) Assert.InRange(p.FloatDefault[i], p.FloatRange[i].X, p.FloatRange[i].Y);
        for (int i = 0; i < p.VectorNum; i++)
        {
            Assert.InRange(p.VectorDefault[i].X, p.VectorRange![i].X, p.VectorRange[i].Y);
            // The high end is checked from the low end upwards, so a default pair must also be in
            // order.
            Assert.InRange(p.VectorDefault[i].Y, p.VectorDefault[i].X, p.VectorRange[i].Y);
        }
    }

    [Theory]
    [InlineData("ReflexShot")]
    [InlineData("SpiderShot")]
    [InlineData("MicroShot")]
    [InlineData("Reflex360")]
    [InlineData("ValorantBots")]
    public void A_custom_task_saved_untouched_plays_the_built_in_values(string key)
    {
        using var fx = new GameFixture();
        var template = Template(key);
        var p = template.GetDrillParameters();
        // The stored values are written into a copy, which leaves the template as the yardstick
        // for the comparison below.
        var copy = Behaviour.Instantiate(template.gameObject).GetComponent<Drill>()!;
        RunFixture.ChooseCustom(new CustomTask { varFloat = p.FloatDefault, varVector = p.VectorDefault! });
        try { copy.CheckAndSetCustomTrainingData(); }
        finally { RunFixture.ChooseCustom(null); }
        foreach (var f in template.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Object references are not slider values, so they are left out of the comparison.
            if (f.FieldType == typeof(GameObject)) continue;
            object? a = f.GetValue(template), b = f.GetValue(copy);
            // Going to slider units and back can round, as with 0.3 to 3 to 0.3, so floats and
            // vectors get a small tolerance while other fields must match exactly.
            if (a is float fa) Assert.Equal(fa, (float)b!, 1e-5f);
            else if (a is Vector2 va) Assert.True(Vector2.Distance(va, (Vector2)b!) < 1e-5f, $"{key}.{f.Name}: {va} vs {b}");
            else Assert.Equal(a, b);
        }
    }

    /// <summary>
    /// The last array alternates field name and expected value. Whole sliders drop the fraction
    /// (7.9 gives 7), tenths divide by ten (12.5 gives 1.25 s of visible time), and others pass
    /// unchanged, such as a height of 2.5.
    /// </summary>
    public static IEnumerable<object[]> Conversions() => new[]
    {
        // slider values, then the field values they must give
        new object[] { "ReflexShot", new[] { 7.9f, 5.5f }, new[] { new Vector2(3, 6), new Vector2(2.5f, 4) },
            new object[] { "range", 7f, "distance", 5f, "sizeRange", new Vector2(0.3f, 0.6f), "heightRange", new Vector2(2.5f, 4) } },
        new object[] { "SpiderShot", new[] { 9.9f, 4.2f, 6.7f }, new[] { new Vector2(2.5f, 7), new Vector2(4, 9) },
            new object[] { "width", 9f, "height", 4f, "distance", 6f, "heightRange", new Vector2(2.5f, 7), "sizeRange", new Vector2(0.4f, 0.9f) } },
        new object[] { "MicroShot", new[] { 3.7f, 2.2f, 9.9f }, new[] { new Vector2(1, 2) },
            new object[] { "range", 3f, "height", 2f, "distance", 9f, "sizeRange", new Vector2(0.1f, 0.2f) } },
        new object[] { "Reflex360", new[] { 7.9f }, new[] { new Vector2(7, 12), new Vector2(3.5f, 6), new Vector2(2, 4.5f) },
            new object[] { "targetCount", 7, "sizeRange", new Vector2(0.7f, 1.2f), "radiusRange", new Vector2(3.5f, 6), "heightRange", new Vector2(2, 4.5f) } },
        new object[] { "ValorantBots", new[] { 7.9f, 12.5f, 5f }, new[] { new Vector2(3.7f, 9.2f) },
            new object[] { "width", 7, "visibleTime", 1.25f, "waitTime", 0.5f, "distanceRange", new Vector2Int(3, 9) } },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Slider_values_become_field_values_as_their_rows_say(string key, float[] floats, Vector2[] vectors, object[] expected)
    {
        using var fx = new GameFixture();
        var copy = Behaviour.Instantiate(Template(key).gameObject).GetComponent<Drill>()!;
        RunFixture.ChooseCustom(new CustomTask { varFloat = floats, varVector = vectors });
        try { copy.SetCustomTrainingData(); }
        finally { RunFixture.ChooseCustom(null); }
        for (int i = 0; i < expected.Length; i += 2)
        {
            var name = (string)expected[i];
            var actual = copy.GetType().GetField(name)!.GetValue(copy);
            // The expected value's type picks the check. A float demands a float field, since
            // unboxing an int as float throws, while the int and Vector2Int cases must match
            // exactly.
            if (expected[i + 1] is float f) Assert.Equal(f, (float)actual!, 1e-5f);
            else if (expected[i + 1] is Vector2 v) Assert.True(Vector2.Distance(v, (Vector2)actual!) < 1e-5f, $"{name}: {actual}");
            else Assert.Equal(expected[i + 1], actual);
        }
    }

    [Fact]
    public void ReflexShot_keeps_one_target_inside_its_field()
    {
        using var run = new ReactionRun("reflexshot");
        var task = run.Task<ReflexShot>();
        for (int i = 0; i < 60; i++)
        {
            var t = run.Only();
            var p = t.transform.Position;
            float s = t.transform.LocalScale.X;
            // The range is the full width centred on zero, so a range of 7 would allow 3.5 to
            // either side.
            Assert.InRange(p.X, -task.range / 2, task.range / 2);
            Assert.InRange(p.Y, task.heightRange.X, task.heightRange.Y);
            Assert.Equal(task.distance, p.Z);
            Assert.InRange(s, task.sizeRange.X, task.sizeRange.Y);
            t.HitCheck(0);
            // The replacement target is looked for only after a frame has run, so each pass starts
            // with one standing target again.
            run.Frames(1);
        }
        Assert.Equal(60, run.Gc.HitCount);
        Assert.Equal(60, run.Gc.killTimeList.Count);
    }

    [Theory]
    [InlineData("spidershot")]
    [InlineData("microshot")]
    public void Centre_and_side_targets_alternate_from_the_centre(string task)
    {
        using var run = new ReactionRun(task);
        var game = run.Gc.drill!;
        // Both drills have public height and distance fields, and reading them by name lets one
        // test serve the two types.
        float height = (float)game.GetType().GetField("height")!.GetValue(game)!;
        float distance = (float)game.GetType().GetField("distance")!.GetValue(game)!;
        var centre = new Vector3(0, height, distance);
        for (int i = 0; i < 40; i++)
        {
            var t = run.Only();
            var p = t.transform.Position;
            Assert.Equal(distance, p.Z);
            // Even passes expect the centre target and odd ones a side target, so the sequence
            // must open at the centre.
            if (i % 2 == 0) Assert.True(Vector3.Distance(centre, p) < 1e-4f, $"target {i} at {p} is not the centre one");
            else if (game is SpiderShot s)
            {
                Assert.InRange(p.X, -s.width / 2, s.width / 2);
                Assert.InRange(p.Y, s.heightRange.X, s.heightRange.Y);
                Assert.True(p.X != 0f);
            }
            else
            {
                var m = (MicroShot)game;
                float r = Vector3.Distance(centre, p);
                // The lower bound keeps a side target off the centre itself; the upper one allows
                // for rounding at full range.
                Assert.InRange(r, 1e-4f, m.range + 1e-4f);
            }
            // The side target comes whatever the player did: here the centre target is let stand a while.
            run.Frames(i == 0 ? 30 : 1);
            t.HitCheck(0);
            run.Frames(1);
        }
    }

    [Fact]
    public void Reflex360_keeps_its_count_at_whole_bearings_all_round()
    {
        // Sliders of 5, (6, 8), (4, 7) and (2, 3) give five targets, sizes 0.6 to 0.8, and
        // distances and heights unchanged.
        using var run = new ReactionRun("reflex360", new[] { 5f }, new[] { new Vector2(6, 8), new Vector2(4, 7), new Vector2(2, 3) });
        var quadrants = new HashSet<int>();
        for (int i = 0; i < 120; i++)
        {
            var standing = run.Standing();
            Assert.Equal(5, standing.Count);
            foreach (var t in standing)
            {
                var p = t.transform.Position;
                float bearing = MathF.Atan2(p.Z, p.X) * Rotations.Rad2Deg;
                // The angle is worked back from the position, so a whole bearing returns with a
                // small rounding error.
                Assert.True(MathF.Abs(bearing - MathF.Round(bearing)) < 0.01f, $"bearing {bearing}");
                Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 4f - 1e-4f, 7f + 1e-4f);
                Assert.InRange(p.Y, 2f, 3f);
                Assert.InRange(t.transform.LocalScale.X, 0.6f, 0.8f);
                // Shifting by 180 makes the angle 0 to 360: a bearing of -30 gives 150 and
                // quadrant 1, while 180 gives 4, which the remainder folds to 0.
                quadrants.Add((int)MathF.Floor((bearing + 180f) / 90f) % 4);
            }
            // Shooting a different list position each pass makes the count hold whichever target
            // falls.
            standing[i % 5].HitCheck(0);
            run.Frames(1);
        }
        Assert.Equal(4, quadrants.Count);
    }

    [Fact]
    public void Reflex360_stored_with_no_targets_plays_the_slider_floor_of_one()
    {
        using var run = new ReactionRun("reflex360", new[] { 0f }, new[] { new Vector2(6, 8), new Vector2(4, 7), new Vector2(2, 3) });
        // Half a second of play shows that the single target stays single.
        run.Frames(60);
        Assert.Single(run.Standing());
    }

    /// <summary>
    /// Widths 4 and 5 share the spots -2 to 1, with 2 left out, and width 1 leaves just the middle.
    /// Depth likewise leaves out its top: 6 to 9 gives 6, 7 and 8.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0 })]
    [InlineData(4f, new[] { -2, -1, 0, 1 })]
    [InlineData(5f, new[] { -2, -1, 0, 1 })]
    public void ValorantBots_stand_on_whole_spots_of_the_field(float width, int[] xs)
    {
        // Visible 0.3 s, wait 0.1 s: many bots in a short run.
        using var run = new ReactionRun("valorantbots", new[] { width, 3f, 1f }, new[] { new Vector2(6, 9) });
        var seenX = new HashSet<int>();
        var seenZ = new HashSet<int>();
        // Twelve seconds at about 0.4 s a bot gives some thirty bots; the closing checks need each
        // spot to have come up at least once.
        for (int frame = 0; frame < 120 * 12; frame++)
        {
            var bot = run.Task<ValorantBots>().TargetObject?.GetComponent<TargetHumanStrafe>();
            // Between bots there may be no active one, and those frames are passed over.
            if (bot is not null && bot.gameObject.ActiveSelf)
            {
                var s = bot.startPos;
                Assert.Equal(MathF.Round(s.X), s.X);
                Assert.Equal(1f, s.Y);
                seenX.Add((int)s.X);
                seenZ.Add((int)s.Z);
            }
            run.Frames(1);
        }
        Assert.Equal(xs, seenX.Order().ToArray());
        Assert.Equal(new[] { 6, 7, 8 }, seenZ.Order().ToArray());
    }

    [Fact]
    public void An_unshot_bot_vanishes_quietly_and_the_next_comes_after_the_wait()
    {
        // Sliders 8 and 5 are tenths of a second: visible for 0.8 s, or 96 frames, then a wait of
        // 0.5 s, or 60 frames.
        using var run = new ReactionRun("valorantbots", new[] { 10f, 8f, 5f }, new[] { new Vector2(8, 12) });
        var task = run.Task<ValorantBots>();
        var first = task.TargetObject!;
        int visibleFrames = 0;
        // The cap ends the loop if the bot never vanishes, so the range check fails instead of the
        // test hanging.
        while (first.ActiveSelf && visibleFrames < 1000) { run.Frames(1); visibleFrames++; }
        // Visible for 0.8 s from its spawn (one frame already ran).
        Assert.InRange(visibleFrames * ReactionRun.DT, 0.8f - 3 * ReactionRun.DT, 0.8f + ReactionRun.DT);
        // Running out of time counts as neither a hit, a shot nor a kill, and leaves the score
        // alone.
        Assert.Equal((0, 0, 0, 0), (run.Gc.Score, run.Gc.HitCount, run.Gc.ShootCount, run.Gc.killTimeList.Count));
        Assert.Empty(run.Standing());
        int waitFrames = 0;
        while (run.Standing().Count == 0 && waitFrames < 1000) { run.Frames(1); waitFrames++; }
        Assert.InRange(waitFrames * ReactionRun.DT, 0.5f - ReactionRun.DT, 0.5f + 3 * ReactionRun.DT);
        Assert.Empty(run.Gc.killTimeList);
    }

    [Fact]
    public void Killing_a_bot_starts_the_wait_at_once()
    {
        using var run = new ReactionRun("valorantbots", new[] { 10f, 20f, 5f }, new[] { new Vector2(8, 12) });
        // The kill comes about 0.25 s into a visible time of 2 s, which leaves some 1.75 s unused
        // for the check at the end.
        run.Frames(30);
        var head = run.Standing().OfType<TargetHumanHead>().Single();
        head.HitCheck(0);
        // Read before another frame runs, so the hit itself must have ended the visible time.
        Assert.Equal(0f, run.Task<ValorantBots>().Timer);
        Assert.Single(run.Gc.killTimeList);
        int waitFrames = 0;
        while (run.Standing().Count == 0 && waitFrames < 1000) { run.Frames(1); waitFrames++; }
        Assert.InRange(waitFrames * ReactionRun.DT, 0.5f - ReactionRun.DT, 0.5f + 3 * ReactionRun.DT);
        // The new bot gets its whole visible time (2 s), not what was left of the last one's.
        run.Frames((int)(1.9f / ReactionRun.DT));
        // After 1.9 s both shootable parts of the new bot still stand; with only the 1.75 s left
        // over from the last one it would be gone.
        Assert.Equal(2, run.Standing().Count);
    }

    [Fact]
    public void A_waiting_drill_allocates_nothing_per_frame()
    {
        using var run = new ReactionRun("valorantbots", new[] { 10f, 3f, 1f }, new[] { new Vector2(8, 12) });
        // Two seconds run unmeasured, so that one-time allocations of the first cycles stay out of
        // the windows. With 0.3 s visible and 0.1 s waiting, each window of 240 frames spans about
        // five bots, spawns included.
        run.Frames(240);
        // The thread's count can jump once by what was left of its allocation buffer, with no object made, while
        // the runtime's background collector runs for other tests in parallel. An allocation the drill makes per
        // frame shows in every window; a single stray jump in one does not.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frames(240);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
