/*
 * Checks where the flick tasks place their targets and what a kill brings next. Each test opens a
 * run through Custom with the task's own numbers and ranges, then reads the live targets through
 * Balls or Bots. Hits go straight to HitCheck with no frame run afterwards, so a replacement has
 * to stand there as soon as the call returns. Target.active is static, so two runs must not be
 * open at once.
 */
using System.Numerics;
using Sightrix.Engine;
using static Sightrix.Tests.Play.TaskParameterTests;

namespace Sightrix.Tests.Play;

public class FlickTaskTests
{
    /// <summary>
    /// ToList takes a snapshot, so a test can keep indexing the result while hits change
    /// Target.active.
    /// </summary>
    private static List<Target> Balls() => Target.active.Where(t => t is TargetStatic).ToList();

    /// <summary>
    /// Bots are found through the world's objects, not Target.active, because the position wanted
    /// is that of the object carrying TargetHumanStatic. Inactive objects are left out, so a killed
    /// bot does not count.
    /// </summary>
    private static List<Vector3> Bots(PlayRun run) => run.World.Objects
        .Where(o => o.ActiveInHierarchy && o.GetComponent<TargetHumanStatic>() is not null)
        .Select(o => o.transform.Position).ToList();

    [Theory]
    // columns, rows, count; the cells' x in spacings, their heights in spacings above the lowest row
    [InlineData(1, 1, 3, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f })] // several targets share the one cell
    [InlineData(3, 1, 3, new[] { -1f, 0f, 1f }, new[] { 0f, 0f, 0f })]
    [InlineData(4, 1, 4, new[] { -1.5f, -0.5f, 0.5f, 1.5f }, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(1, 3, 3, new[] { 0f, 0f, 0f }, new[] { 0f, 1f, 2f })]
    public void GridShot_fills_the_cells_of_a_centred_upright_grid(int width, int height, int count, float[] xs, float[] ys)
    {
        // The numbers are columns, rows, distance and count. Distance 9 comes back as Z below.
        using var run = Custom("gridshot", new float[] { width, height, 9, count });
        var grid = (GridShot)run.Gc.drill!;
        var at = Balls().Select(t => t.transform.Position).ToList();
        Assert.Equal(count, at.Count);
        Assert.All(at, p => Assert.Equal(9f, p.Z));
        // Spawn order is shuffled, so the positions are sorted before comparing. Columns are
        // centred on zero: four of them sit at -1.5, -0.5, 0.5 and 1.5 spacings. Rounding absorbs
        // the float error of the division.
        Assert.Equal(xs, at.Select(p => p.X / grid.spacing).OrderBy(x => x).Select(x => MathF.Round(x, 4)));
        // Rows count up from baseHeight and are not centred, so three rows give 0, 1 and 2.
        Assert.Equal(ys, at.Select(p => (p.Y - grid.baseHeight) / grid.spacing).OrderBy(y => y).Select(y => MathF.Round(y, 4)));
    }

    [Fact]
    public void GridShot_hands_out_the_cells_in_one_shuffled_order_over_and_over()
    {
        // Four cells and one target at a time, so the sequence of positions shows the order of the
        // cells.
        using var run = Custom("gridshot", new float[] { 2, 2, 9, 1 });
        var seen = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            var t = Assert.Single(Balls());
            seen.Add(t.transform.Position);
            t.HitCheck(0f);
        }
        // The first four spawns must use four different cells, or the repeat checked next could
        // pass with a cell left out.
        Assert.Equal(4, seen.Take(4).Distinct().Count());
        // Nine spawns are two full passes of four plus one, which shows the order is kept and not
        // shuffled again after a pass.
        Assert.Equal(seen.Take(4).Concat(seen.Take(4)).Append(seen[0]), seen);
    }

    [Fact]
    public void AimBotz_stands_its_bots_on_a_ground_grid_a_unit_apart()
    {
        using var run = Custom("aimbotz", new float[] { 2, 6 }, new Vector2(3, 5));
        // Two columns at x -0.5 and 0.5 times three depths from 3 to 5 make six cells, exactly as
        // many as there are bots, so every cell is taken.
        var expected = new[] { -0.5f, 0.5f }.SelectMany(x => new[] { 3f, 4f, 5f }.Select(z => new Vector3(x, 1, z)));
        Assert.Equal(expected.OrderBy(p => p.X).ThenBy(p => p.Z), Bots(run).OrderBy(p => p.X).ThenBy(p => p.Z));
        // A kill puts the next bot on a cell of the same grid.
        Target.active.First(t => t is TargetHumanHead).HitCheck(0f);
        // Still six: the killed bot is gone and one new bot has replaced it.
        Assert.Equal(6, Bots(run).Count);
        Assert.All(Bots(run), p => Assert.Contains(p, expected));
    }

    [Fact]
    public void SixShot_keeps_its_targets_apart_in_a_roomy_field_and_still_spawns_in_a_full_one()
    {
        // Width 28 allows x from -14 to 14, and the size is given in tenths, so 5 means 0.5
        // across. The block ends this run before the crowded one opens.
        using (var roomy = Custom("sixshot", new float[] { 28, 10, 5, 8 }, new Vector2(2, 15)))
        {
            var at = Balls().Select(t => t.transform.Position).ToList();
            Assert.Equal(8, at.Count);
            // Each pair is compared once. Centres must be further apart than one diameter plus a
            // gap of 0.1.
            for (int i = 0; i < at.Count; i++)
                for (int j = i + 1; j < at.Count; j++)
                    Assert.True(Vector3.Distance(at[i], at[j]) > 0.5f + 0.1f, $"{at[i]} and {at[j]} overlap");
            Assert.All(at, p => Assert.True(MathF.Abs(p.X) <= 14f && p.Y >= 2f && p.Y <= 15f && p.Z == 10f));
            Assert.All(Balls(), t => Assert.Equal(new Vector3(0.5f), t.transform.LocalScale));
        }
        // Targets 1 across in a field 1 wide with no height range: centres can be at most 1 apart,
        // so four can't keep clear of each other. Spawning must give up on the gap instead of
        // searching forever or dropping targets.
        using var full = Custom("sixshot", new float[] { 1, 10, 10, 4 }, new Vector2(3, 3));
        Assert.Equal(4, Balls().Count);
        Balls()[0].HitCheck(0f);
        Assert.Equal(4, Balls().Count);
    }

    [Fact]
    public void AimBotzPlus_plays_on_its_own_stage_with_the_floor_at_the_bots_height()
    {
        // The first number is the floor height in tenths: -20 puts the floor at -2 and the bots,
        // one unit above it, at -1.
        using var run = Custom("aimbotzplus", new float[] { -20, 5 }, new Vector2(2, 3));
        var gc = run.Gc;
        Assert.Equal(2, gc.selectedStage);
        Assert.Equal(new[] { false, false, true, false }, gc.stage.Select(s => s.ActiveSelf));
        var bots = Bots(run);
        Assert.Equal(5, bots.Count);
        Assert.All(bots, p => Assert.True(p.Z == 2f && MathF.Abs(p.X) <= 6f && p.Y == -1f, $"bot at {p}"));
        Assert.Equal(new Vector3(0, -2, 12), gc.GetEditableStageObject(0)!.transform.Position);
        Assert.Equal(new Vector3(-15, 1, 6), gc.GetEditableStageObject(1)!.transform.Position);
        // The free-spot search must find an empty spot of the field free: the floor under it is not in the way.
        var spot = new Vector3(4, -2 + 2, 9);
        // The sphere's lowest point is at -1, one unit above the floor, and the bots stand far off
        // at z 2, so any overlap would come from the stage itself.
        Assert.Empty(run.World.Physics.OverlapSphere(spot, 1f, Layers.SHOOTABLE_MASK));
    }

    [Fact]
    public void Scatter_alternates_a_single_target_and_a_wave_that_stays_in_the_field()
    {
        // Field 2 wide, targets 0.5 across, heights 3 to 4, waves thrown 5 away from the anchor: all land on the edges.
        using var run = Custom("scatter", new float[] { 2, 9, 3 }, new Vector2(5, 5), new Vector2(3, 4), new Vector2(5, 5));
        // Several rounds are needed to show that clearing a wave leads back to a single target.
        for (int round = 0; round < 3; round++)
        {
            var single = Assert.Single(Balls());
            Assert.Equal(new Vector3(0.5f), single.transform.LocalScale);
            single.HitCheck(0f);
            var wave = Balls();
            Assert.Equal(3, wave.Count);
            Assert.All(wave, t =>
            {
                var p = t.transform.Position;
                Assert.True(MathF.Abs(p.X) <= 1f && p.Y >= 3f && p.Y <= 4f && p.Z == 9f, $"wave target at {p}");
                // A throw of 5 has a sideways or upright part of at least 3.5, more than the
                // field's width of 2 or height of 1, so at least one coordinate is clamped. The
                // other may stay inside, hence the "or".
                Assert.True(MathF.Abs(p.X) == 1f || p.Y == 3f || p.Y == 4f, $"wave target at {p} is not on the edge");
            });
            wave[0].HitCheck(0f);
            wave[1].HitCheck(0f);
            Assert.Single(Balls());
            // Two kills bring nothing new: the last one standing is the same object, and only its
            // death ends the wave.
            Assert.Same(wave[2], Balls()[0]);
            wave[2].HitCheck(0f);
        }
    }
}
