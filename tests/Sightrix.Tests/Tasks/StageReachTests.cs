using System.Numerics;
using Sightrix.Engine;
using static Sightrix.Tests.Play.TaskParameterTests;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// Every target a task can put out, at the far ends of its sliders, stands where the stage leaves it in the
/// player's sight: no floor, ledge or wall of the stage lies between the eye and it.
/// </summary>
public class StageReachTests
{
    public static TheoryData<string, float[], Vector2[]> Extremes => new()
    {
        // the lowered floor at its deepest and its lowest, the widest rows the depth allows
        { "aimbotzplus", new float[] { 0, 30 }, new[] { new Vector2(27, 28) } },
        { "aimbotzplus", new float[] { -30, 30 }, new[] { new Vector2(27, 28) } },
        { "aimbotzplus", new float[] { -30, 30 }, new[] { new Vector2(2, 3) } },
        // the platforms' levels at their ends and the deepest row
        { "verticalbots", new float[] { 28, 100, 15, 2, -10, 10, 26 }, new[] { new Vector2(2, 4), new Vector2(1, 2) } },
        { "verticalbots", new float[] { 28, 100, 15, 2, -10, 10, 2 }, new[] { new Vector2(2, 4), new Vector2(1, 2) } },
        { "reflex360", new float[] { 20 }, new[] { new Vector2(10, 10), new Vector2(14, 14), new Vector2(1, 12) } },
        { "sixshot", new float[] { 28, 14, 10, 12 }, new[] { new Vector2(2, 15) } },
        { "aimbotz", new float[] { 28, 30 }, new[] { new Vector2(1, 14) } },
        { "circleshot", new float[] { 3 }, new[] { new Vector2(10, 10), new Vector2(14, 14), new Vector2(12, 12) } },
        { "trackbotsplus", new float[] { 1, 14, 1, 1, 0, 0, 10, 3, 2 }, new[] { new Vector2(1, 2), new Vector2(1, 2) } },
        { "trackbots", new float[] { 28, 100, 15, 2 }, new[] { new Vector2(2, 14), new Vector2(2, 4), new Vector2(1, 2) } },
    };

    private static bool Within(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent) if (t == root) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Every_spawned_target_is_in_the_players_sight(string task, float[] floats, Vector2[] vectors)
    {
        using var run = Custom(task, floats, vectors);
        run.Frames(2);
        var eye = run.Player.EyePos();
        var stage = run.Gc.stage[run.Gc.selectedStage].transform;
        var standing = Target.active.Where(t => t.isActiveAndEnabled).ToList();
        Assert.NotEmpty(standing);
        foreach (var t in standing)
        {
            var c = t.GetComponent<Collider>()!;
            var centre = c.WorldCenter;
            if (!run.World.Physics.Linecast(eye, centre, out var hit, Layers.SHOOTABLE_MASK)) continue;
            // Other targets and the task's own platforms may stand in the way; the stage must not.
            Assert.False(Within(hit.Transform, stage), $"{task}: the stage's {hit.GameObject.Name} hides the target at {centre}");
        }
    }
}
