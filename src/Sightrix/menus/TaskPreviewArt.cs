/*
 * Builds the picture from plain UI images added as children of the element passed in, back to
 * front: wall, floor, seams, trim, targets, then crosshair, so the order of calls is the stacking
 * order. Paint chooses one of three target painters from the task's name first and its category
 * second. These share Ball, and for movement Trail. Positions are anchor fractions of the element,
 * with y growing upwards, while sizes and offsets are in UI units. The randomness comes from a
 * generator seeded with the name, so adding, removing or reordering a draw changes existing
 * pictures.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Paints the still preview of a task: a range wall and floor in the player's stage colour, the drill's targets
/// (how many, how big and how they move follow its name and category) in the player's target colours, and the
/// crosshair. The same task always gets the same picture.
/// </summary>
public static class TaskPreviewArt
{
    /// <summary>
    /// Only adds children, so painting twice into one element stacks a second picture over the
    /// first. Colours are read from the profile here and do not follow later changes to it.
    /// </summary>
    public static void Paint(UiElement art, TaskEntry task)
    {
        var p = Profile.instance;
        var stage = p?.stageColor ?? new Color(0.5f, 0.52f, 0.58f);
        var wall = Color.Lerp(Theme.Background, stage, 0.28f);
        var floor = Color.Lerp(Theme.Background, stage, 0.16f);
        var target = p is null ? Theme.Accent : Clamp(TargetRenderer.ColorFor(p, TargetRenderer.TargetType.Normal));
        var track = p is null ? Theme.Success : Clamp(TargetRenderer.ColorFor(p, TargetRenderer.TargetType.Track));
        var body = p is null ? Theme.Warning : Clamp(TargetRenderer.ColorFor(p, TargetRenderer.TargetType.Body));

        art.Add(new Image(wall, "Wall") { RaycastTarget = false }).Stretch();
        var floorBand = art.Add(new Image(floor, "Floor") { RaycastTarget = false });
        floorBand.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(1, 0.37f));
        // Floor seams running to the vanishing point give the wall its depth.
        for (int i = -4; i <= 4; i++)
        {
            var seam = art.Add(new Image(Color.White.WithAlpha(0.05f), "Seam") { RaycastTarget = false });
            // The nine seams hang by their top centre from the floor's far edge and fan out from
            // -56 to 56 degrees.
            seam.Place(new Vector2(0.5f + i * 0.03f, 0.37f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(3, 420));
            seam.Rotation = i * 14f;
        }
        // Both vertical anchors are 0.37, so the stretch gives no height of its own; Size supplies
        // the 3 units.
        art.Add(new Image(Color.FromHex("#40D8FF").WithAlpha(0.55f), "Trim") { RaycastTarget = false })
            .Stretch(0, 0, 0, 0, new Vector2(0, 0.37f), new Vector2(1, 0.37f)).Size = new Vector2(0, 3);

        var name = task.name;
        var rng = new Rng(Hash(name));
        bool bots = name.Contains("bots", StringComparison.Ordinal);
        // A name with "bots" wins over the task's category, and "plus" wins over a leading
        // "vertical". Matching is case-sensitive.
        if (bots) Bots(art, rng, name.Contains("plus", StringComparison.Ordinal) ? 3 : name.StartsWith("vertical", StringComparison.Ordinal) ? 2 : 1, body, target);
        else if (task.taskType == TaskType.Tracking) Tracking(art, rng, name.Contains("switch", StringComparison.Ordinal) ? 2 : 1, track);
        else Shots(art, rng, name, task.taskType, target);
        Crosshair(art);
    }

    /// <summary>
    /// Caps each colour channel at 1 and makes the colour opaque, whatever alpha the target look
    /// has.
    /// </summary>
    private static Color Clamp(Color c) => new(MathF.Min(1f, c.R), MathF.Min(1f, c.G), MathF.Min(1f, c.B), 1f);

    private static void Shots(UiElement art, Rng rng, string name, TaskType type, Color color)
    {
        // The first matching prefix wins. Only the fallback uses a random draw: 0.3 gives one
        // target, 0.7 gives two.
        int count = name switch
        {
            _ when name.StartsWith("grid", StringComparison.Ordinal) => 3,
            _ when name.StartsWith("six", StringComparison.Ordinal) => 6,
            _ when name.StartsWith("multi", StringComparison.Ordinal) || name.StartsWith("scatter", StringComparison.Ordinal) => 5,
            _ when name.StartsWith("aimbotz", StringComparison.Ordinal) => 4,
            _ when name.StartsWith("wall", StringComparison.Ordinal) || name.StartsWith("falling", StringComparison.Ordinal) => 3,
            _ => 1 + (int)(rng.Value() * 2f),
        };
        float size = name.StartsWith("micro", StringComparison.Ordinal) ? 22 : type == TaskType.Precision ? 44 : 62;
        bool moving = name.Contains("strafe", StringComparison.Ordinal) || name.Contains("circle", StringComparison.Ordinal)
            || name.Contains("jump", StringComparison.Ordinal) || name.Contains("falling", StringComparison.Ordinal);
        // Each target gets its own slice of the width: with three, the middle one lands between x
        // 0.44 and 0.56.
        for (int i = 0; i < count; i++)
        {
            // A loose grid keeps targets from covering one another.
            float x = 0.2f + 0.6f * ((i + 0.2f + rng.Value() * 0.6f) / count);
            // Starts at 0.44, which keeps target centres above the floor's edge at 0.37.
            float y = 0.44f + rng.Value() * 0.26f;
            if (moving) Trail(art, new Vector2(x, y), name.Contains("falling", StringComparison.Ordinal) ? new Vector2(0, 0.06f) : new Vector2(rng.Value() < 0.5f ? -0.08f : 0.08f, name.Contains("jump", StringComparison.Ordinal) ? -0.05f : 0f), size, color);
            Ball(art, new Vector2(x, y), size, color);
        }
    }

    private static void Tracking(UiElement art, Rng rng, int count, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            // The first target's x starts at 0.34 and the second's at 0.66, each shifted by at
            // most 0.08, so they stay apart.
            var at = new Vector2(0.34f + 0.32f * i + rng.Value() * 0.08f, 0.5f + rng.Value() * 0.14f);
            Trail(art, at, new Vector2(0.16f, -0.04f), 58, color);
            Ball(art, at, 58, color);
        }
    }

    private static void Bots(UiElement art, Rng rng, int count, Color body, Color head)
    {
        for (int i = 0; i < count; i++)
        {
            // A lone bot has a fixed place, which also avoids dividing by count - 1 = 0. Three
            // stand around 0.25, 0.5 and 0.75, each shifted by up to 0.025.
            float x = count == 1 ? 0.58f : 0.25f + 0.5f * i / (count - 1) + (rng.Value() - 0.5f) * 0.05f;
            var torso = art.Add(new Image(body, "Body") { CornerRadius = 26f, RaycastTarget = false });
            torso.Place(new Vector2(x, 0.36f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60, 150));
            // Sharing the torso's anchor keeps the head 16 units above the 150-unit body at any
            // panel size.
            Ball(art, new Vector2(x, 0.36f), 40, head, new Vector2(0, 186));
        }
    }

    private static void Trail(UiElement art, Vector2 at, Vector2 step, float size, Color color)
    {
        // Runs from the farthest ghost, a full step behind, faintest and smallest (alpha 0.1,
        // scale 0.76), to the nearest (0.22, 0.92), so nearer ones cover farther ones.
        for (int k = 3; k >= 1; k--)
        {
            var ghost = art.Add(new Image(color.WithAlpha(0.1f + 0.06f * (3 - k)), "Trail") { CornerRadius = size * 0.5f, RaycastTarget = false });
            ghost.Place(at - step * (k / 3f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size) * (1f - 0.08f * k));
        }
    }

    private static void Ball(UiElement art, Vector2 at, float size, Color color, Vector2 offset = default)
    {
        var shadow = art.Add(new Image(Color.Black.WithAlpha(0.3f), "Shadow") { CornerRadius = size * 0.5f, RaycastTarget = false });
        shadow.Place(at, new Vector2(0.5f), offset + new Vector2(4, -6), new Vector2(size, size));
        var ball = art.Add(new Image(color, "Target") { CornerRadius = size * 0.5f, RaycastTarget = false });
        ball.Place(at, new Vector2(0.5f), offset, new Vector2(size, size));
        // A child of the ball, so its anchor is a fraction of the ball and it moves along with it.
        var shine = ball.Add(new Image(Color.White.WithAlpha(0.35f), "Shine") { CornerRadius = size * 0.16f, RaycastTarget = false });
        shine.Place(new Vector2(0.34f, 0.68f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.32f, size * 0.32f));
    }

    private static void Crosshair(UiElement art)
    {
        var c = Color.FromHex("#40E8FF");
        var centre = new Vector2(0.5f, 0.5f);
        art.Add(new Image(c, "Dot") { CornerRadius = 3f, RaycastTarget = false }).Place(centre, new Vector2(0.5f), Vector2.Zero, new Vector2(6, 6));
        // Each 14-unit line is centred 16 units out, spanning 9 to 23, which leaves a 6-unit gap
        // around the dot.
        foreach (var (d, s) in new[] { (new Vector2(0, 16), new Vector2(4, 14)), (new Vector2(0, -16), new Vector2(4, 14)), (new Vector2(16, 0), new Vector2(14, 4)), (new Vector2(-16, 0), new Vector2(14, 4)) })
            art.Add(new Image(c, "Line") { CornerRadius = 2f, RaycastTarget = false }).Place(centre, new Vector2(0.5f), d, s);
    }

    /// <summary>
    /// Used instead of string.GetHashCode, which .NET randomises per process, so pictures stay the
    /// same between runs. Changing either constant reshuffles them.
    /// </summary>
    private static ulong Hash(string s)
    {
        ulong h = 1469598103934665603UL;
        foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }
}
