namespace Sightrix.Engine.Gl;

/// <summary>
/// What the 2D layer hides or can hand to the blur's composite pass: the last opaque plain rectangle that covers
/// the whole window (everything before it, the 3D scene included, is never seen), and the plain full-window
/// layers the list starts with (a flat tint, a full-window picture), which mix into the composite exactly as
/// blending them would.
/// </summary>
internal static class Draw2DCover
{
    /// <summary>Index of the last command that hides all before it, or -1.</summary>
    public static int LastCover(ReadOnlySpan<Draw2DCommand> cmds, int width, int height)
    {
        int depth = 0, cover = -1;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == Draw2DKind.PushClip) depth++;
            else if (c.Kind == Draw2DKind.PopClip) { if (depth > 0) depth--; }
            else if (depth == 0 && c.Kind == Draw2DKind.Rect && c.Color.A >= 1f && Plain(in c) && c.CornerRadius <= 0f && Covers(c.Rect, width, height))
                cover = i;
        }
        return cover;
    }

    /// <summary>How many of the first commands (at most <paramref name="max"/>) are plain full-window layers.</summary>
    public static int LeadingLayers(ReadOnlySpan<Draw2DCommand> cmds, int width, int height, int max)
    {
        int n = 0;
        while (n < max && n < cmds.Length && IsLayer(in cmds[n], width, height)) n++;
        return n;
    }

    public static bool IsLayer(in Draw2DCommand c, int width, int height)
    {
        if (!Plain(in c) || !Covers(c.Rect, width, height)) return false;
        return c.Kind switch
        {
            Draw2DKind.Rect => c.CornerRadius <= 0f,
            Draw2DKind.Image => c.Texture is not null && c.Uv == new System.Numerics.Vector4(0, 0, 1, 1),
            _ => false,
        };
    }

    private static bool Plain(in Draw2DCommand c) => c.Rotation == 0f && c.Outline <= 0f;

    // A hundredth of a pixel of slack for a layout in canvas units scaled to the window: the border pixels are
    // then still covered to 99 % or more.
    private static bool Covers(RectF r, int width, int height) =>
        r.X <= 0.01f && r.Y <= 0.01f && r.Right >= width - 0.01f && r.Bottom >= height - 0.01f;
}
