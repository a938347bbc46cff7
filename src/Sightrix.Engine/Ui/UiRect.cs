using System.Numerics;

namespace Sightrix.Engine;

/// <summary>A rectangle in canvas units: origin at the bottom left, y up (the way layouts are written).</summary>
public struct UiRect
{
    public float XMin, YMin, XMax, YMax;
    public UiRect(float xMin, float yMin, float xMax, float yMax) { XMin = xMin; YMin = yMin; XMax = xMax; YMax = yMax; }
    public readonly float Width => XMax - XMin;
    public readonly float Height => YMax - YMin;
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new((XMin + XMax) * 0.5f, (YMin + YMax) * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
    public override readonly string ToString() => FormattableString.Invariant($"[{XMin}, {YMin} .. {XMax}, {YMax}]");
}

public enum CanvasScaleMode { Expand, MatchWidthOrHeight }

/// <summary>
/// The one place where canvas units meet pixels. Input arrives in pixels from the bottom left, y up; the draw list
/// wants pixels from the top left, y down; layouts are in canvas units from the bottom left, y up.
/// </summary>
public readonly struct CanvasSpace
{
    /// <summary>Pixels per canvas unit.</summary>
    public readonly float Scale;
    public readonly float ScreenWidth, ScreenHeight;

    public CanvasSpace(float scale, float screenWidth, float screenHeight)
    {
        Scale = scale; ScreenWidth = screenWidth; ScreenHeight = screenHeight;
    }

    /// <summary>
    /// Scale from a reference resolution. <see cref="CanvasScaleMode.Expand"/> fits the whole reference area in the
    /// window (the canvas grows in the window's longer direction); <see cref="CanvasScaleMode.MatchWidthOrHeight"/>
    /// blends width (0) and height (1) logarithmically by <paramref name="match"/>.
    /// </summary>
    public static CanvasSpace For(int screenWidth, int screenHeight, Vector2 reference, CanvasScaleMode mode = CanvasScaleMode.Expand, float match = 0.5f)
    {
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        float scale;
        if (mode == CanvasScaleMode.Expand) scale = MathF.Min(w / reference.X, h / reference.Y);
        else
        {
            float lw = SimMath.Log2(w / reference.X), lh = SimMath.Log2(h / reference.Y);
            scale = SimMath.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
        }
        return new CanvasSpace(scale, w, h);
    }

    public float CanvasWidth => ScreenWidth / Scale;
    public float CanvasHeight => ScreenHeight / Scale;

    /// <summary>An input position (pixels, bottom-left origin) in canvas units.</summary>
    public Vector2 FromInput(Vector2 pixels) => pixels / Scale;

    /// <summary>A canvas rectangle as a draw-list rectangle (pixels, top-left origin, y down).</summary>
    public RectF ToDraw(in UiRect r) => new(r.XMin * Scale, ScreenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A canvas point as a draw-list point.</summary>
    public Vector2 ToDraw(Vector2 p) => new(p.X * Scale, ScreenHeight - p.Y * Scale);
}
