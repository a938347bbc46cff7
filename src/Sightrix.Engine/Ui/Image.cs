using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A coloured rectangle, or a texture tinted by <see cref="Color"/>; optional rounded corners and an outline-only
/// mode. Rotation turns it about its pivot. It stops presses by default (a panel's background keeps touches
/// from reaching what lies beneath); switch <see cref="UiElement.RaycastTarget"/> off for decoration.
/// </summary>
public class Image : UiElement
{
    public Color Color = Color.White;
    public Texture2D? Texture;
    public Vector4 Uv = new(0, 0, 1, 1);
    public float CornerRadius;
    /// <summary>When above 0 only a frame of this width is drawn.</summary>
    public float OutlineWidth;

    public Image(Color color, string name = "") : base(name) { Color = color; }
    public Image(string name = "") : base(name) { }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        var c = Color.WithAlpha(Color.A * opacity);
        var r = RotatedRect(out float rotation);
        if (Texture is not null) ctx.Image(r, Texture, c, Uv, rotation);
        else ctx.Rect(r, c, CornerRadius * MathF.Min(mapScale.X, mapScale.Y), OutlineWidth, rotation);
    }

    /// <summary>The rectangle to draw, moved so that turning it about its centre equals turning it about the pivot.</summary>
    protected UiRect RotatedRect(out float rotation)
    {
        rotation = Rotation;
        var r = worldRect;
        if (rotation == 0f) return r;
        var pivotPoint = (localRect.Min + localRect.Size * Pivot) * mapScale + mapOffset;
        var centre = r.Center - pivotPoint;
        float a = rotation * (MathF.PI / 180f), cos = SimMath.Cos(a), sin = SimMath.Sin(a);
        var turned = pivotPoint + new Vector2(centre.X * cos - centre.Y * sin, centre.X * sin + centre.Y * cos);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        return new UiRect(turned.X - hw, turned.Y - hh, turned.X + hw, turned.Y + hh);
    }
}
