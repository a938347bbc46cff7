using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Play;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// Custom tasks as they come back from a profile: every value is read through the range of the slider that made
/// it, so a hand-edited or damaged profile plays what the editor could have made and never asks for a run that
/// cannot be built or can never score.
/// </summary>
public class StoredCustomTaskTests
{
    private static object? Field(Drill mode, string name) => mode.GetType().GetField(name)!.GetValue(mode);

    public static TheoryData<string, float[], Vector2[], object[]> StoredCases => new()
    {
        // A grid of 1e5 x 1e5 would be billions of positions; counts of 1e7 would fill memory with pooled targets.
        { "gridshot", new[] { 1e5f, 1e5f, 1e9f, 1e7f }, Array.Empty<Vector2>(), new object[] { "width", 12, "height", 7, "distance", 14, "count", 15 } },
        { "gridshot", new[] { -4f, 0f, -1e9f, -2f }, Array.Empty<Vector2>(), new object[] { "width", 1, "height", 1, "distance", 2, "count", 1 } },
        // Both ends of a range are held in the slider's range, and a range stored upside down is read low end first.
        { "aimbotz", new[] { 1e5f, 1e7f }, new[] { new Vector2(1e5f, -1e5f) }, new object[] { "width", 28, "count", 30, "distanceRange", new Vector2Int(1, 14) } },
        { "sixshot", new[] { 5f, 9f, 7f, 3f }, new[] { new Vector2(12f, 4f) }, new object[] { "targetCount", 3f, "heightRange", new Vector2(4f, 12f) } },
        // Floors that play: a grow time above 0 and at least one hit point.
        { "multishot", new[] { 12f, 10f, 10f, 1f, 3f }, new[] { new Vector2(2, 5) }, new object[] { "growTime", 1f } },
        { "multishot", new[] { 12f, 10f, 10f, -40f, 3f }, new[] { new Vector2(2, 5) }, new object[] { "growTime", 1f } },
        { "circleshot", new[] { 0f }, new[] { new Vector2(20, 30), new Vector2(6, 8), new Vector2(2, 4) }, new object[] { "targetHp", 1 } },
        { "circleshot", new[] { -7f }, new[] { new Vector2(20, 30), new Vector2(6, 8), new Vector2(2, 4) }, new object[] { "targetHp", 1 } },
        { "circleshot", new[] { 1e6f }, new[] { new Vector2(-50, 1e4f), new Vector2(6, 8), new Vector2(2, 4) }, new object[] { "targetHp", 10, "speedRange", new Vector2(10, 90) } },
        // A run with no target at all can never score either.
        { "strafe360", new[] { 12f, 9f, 5f, 0f }, new[] { new Vector2(1, 3) }, new object[] { "targetCount", 1 } },
        { "reflex360", new[] { -3f }, new[] { new Vector2(6, 8), new Vector2(4, 7), new Vector2(2, 3) }, new object[] { "targetCount", 1 } },
        // Values the slider offers are kept as stored (then converted as the slider's row says).
        { "circleshot", new[] { 4f }, new[] { new Vector2(20, 30), new Vector2(6, 8), new Vector2(2, 4) }, new object[] { "targetHp", 4, "speedRange", new Vector2(20, 30) } },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void Stored_values_are_read_through_their_sliders_ranges(string task, float[] values, Vector2[] ranges, object[] expected)
    {
        using var run = TaskParameterTests.Custom(task, values, ranges);
        var mode = run.Gc.drill!;
        for (int i = 0; i < expected.Length; i += 2)
        {
            var name = (string)expected[i];
            object? actual = Field(mode, name);
            switch (expected[i + 1])
            {
                case float f: Assert.Equal(f, (float)actual!, 5); break;
                case Vector2 v: Assert.True(Vector2.Distance(v, (Vector2)actual!) < 1e-5f, $"{task}.{name}: {actual} instead of {v}"); break;
                default: Assert.Equal(expected[i + 1], actual); break;
            }
        }
    }

    [Fact]
    public void A_huge_stored_count_fills_the_pool_no_further_than_the_slider_allows()
    {
        using var run = TaskParameterTests.Custom("aimbotz", new[] { 1e5f, 1e7f }, new Vector2(1, 1e5f));
        // The slider's top count stands; the pool holds its two spare copies.
        Assert.Equal(30, Target.active.Select(t => t.GetComponentInParent<ITargetPoolable>()).Distinct().Count());
        Assert.Equal(2, run.Gc.GetComponent<TargetPool>()?.IdleCount ?? TargetPool.instance!.IdleCount);
    }

    [Theory]
    // Grow time at its slider's bottom: the targets used to expire in their first frame.
    [InlineData("multishot", new[] { 12f, 10f, 10f, 1f, 3f }, new[] { 2f, 5f })]
    // No hit points: the one target used to take every shot and never die.
    [InlineData("circleshot", new[] { 0f }, new[] { 20f, 30f, 6f, 8f, 2f, 4f })]
    public void A_task_stored_below_its_floors_plays_and_scores(string task, float[] values, float[] rangeEnds)
    {
        var ranges = new Vector2[rangeEnds.Length / 2];
        for (int i = 0; i < ranges.Length; i++) ranges[i] = new Vector2(rangeEnds[2 * i], rangeEnds[2 * i + 1]);
        using var run = TaskParameterTests.Custom(task, values, ranges);
        // Shoot whatever stands, as a steady player would, for ten seconds.
        int kills = 0;
        for (int f = 0; f < 640; f++)
        {
            run.Frames(1);
            if (f % 16 != 0) continue;
            foreach (var t in Target.active.ToArray())
                if (t.isActiveAndEnabled && t.transform.LocalScale.X > 0f) { t.HitCheck(0f); break; }
            kills = run.Gc.killTimeList.Count;
        }
        Assert.True(run.Gc.Score > 0, $"{task}: score {run.Gc.Score} after {kills} kills or expiries");
        Assert.True(kills > 5, $"{task}: {kills} kills");
    }
}
