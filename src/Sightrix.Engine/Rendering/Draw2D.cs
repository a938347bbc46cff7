using System.Numerics;

namespace Sightrix.Engine;

public enum Draw2DKind : byte { Rect, Image, Text, PushClip, PopClip }

/// <summary>
/// One command of the 2D layer, in window pixels with the origin at the top left and y down.
/// Rect: a filled rectangle with an optional corner radius. Image: a textured quad (uv rect, tint).
/// Text: one run of text whose line box starts at Rect's top left, in the given pixel size.
/// PushClip / PopClip: a scissor rectangle for what follows.
/// </summary>
public struct Draw2DCommand
{
    public Draw2DKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    /// <summary>Rotation in degrees about the rect's centre (clockwise on screen).</summary>
    public float Rotation;
    public Texture2D? Texture;
    /// <summary>u0, v0, u1, v1 with v from the top.</summary>
    public Vector4 Uv;
    public string? Text;
    public float FontSize;
    /// <summary>Outline thickness in pixels for rects drawn as frames (0 = filled).</summary>
    public float Outline;
}

/// <summary>Rectangle with x, y at the top left, in pixels or canvas units.</summary>
public struct RectF
{
    public float X, Y, W, H;
    public RectF(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }
    public readonly float Right => X + W;
    public readonly float Bottom => Y + H;
    public readonly Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public readonly RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {W}×{H})");
}

/// <summary>The 2D layer of one frame, drawn after the 3D scene in order. Reused frame after frame.</summary>
public sealed class DrawList2D
{
    private Draw2DCommand[] items = new Draw2DCommand[512];
    public int Count { get; private set; }
    public ReadOnlySpan<Draw2DCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref Draw2DCommand Add(Draw2DKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        return ref c;
    }

    public void Rect(RectF r, Color c, float radius = 0f, float rotation = 0f, float outline = 0f)
    {
        ref var d = ref Add(Draw2DKind.Rect);
        d.Rect = r; d.Color = c; d.CornerRadius = radius; d.Rotation = rotation; d.Outline = outline;
    }

    public void Image(RectF r, Texture2D texture, Color tint, Vector4 uv, float rotation = 0f)
    {
        ref var d = ref Add(Draw2DKind.Image);
        d.Rect = r; d.Texture = texture; d.Color = tint; d.Uv = uv; d.Rotation = rotation;
    }

    public void Image(RectF r, Texture2D texture, Color tint) => Image(r, texture, tint, new Vector4(0, 0, 1, 1));

    public void Text(string text, Vector2 topLeft, float size, Color c)
    {
        ref var d = ref Add(Draw2DKind.Text);
        d.Text = text; d.Rect = new RectF(topLeft.X, topLeft.Y, 0, size); d.FontSize = size; d.Color = c;
    }

    public void PushClip(RectF r)
    {
        ref var d = ref Add(Draw2DKind.PushClip);
        d.Rect = r;
    }

    public void PopClip() => Add(Draw2DKind.PopClip);
}

/// <summary>
/// Text metrics shared by the UI layout and the renderer, so what is measured is what is drawn.
/// Sizes are pixel heights of a line (ascent plus descent).
/// </summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
    float LineHeight(float size);
    /// <summary>Distance from a line box's top to the baseline.</summary>
    float Ascent(float size);
}

/// <summary>Metrics used when no font is loaded: a fixed advance per character.</summary>
public sealed class ApproxTextMeasure : ITextMeasure
{
    public static readonly ApproxTextMeasure Instance = new();
    public float Width(ReadOnlySpan<char> text, float size) => text.Length * size * 0.55f;
    public float LineHeight(float size) => size * 1.2f;
    public float Ascent(float size) => size * 0.95f;
}
