/*
 * Draws a bar that takes no raycasts as two rectangles in worldRect: the full track, then a fill
 * whose width is the clamped percentage.
 */
namespace Sightrix.Engine;

/// <summary>A bar filled from the left by a percentage in [0, 100].</summary>
public class ProgressBar : UiElement
{
    private float percent;
    public Color Track = Theme.SurfaceRaised;
    public Color Fill = Theme.Accent;
    public float CornerRadius = Theme.RadiusSmall;

    public ProgressBar(string name = "") : base(name) { RaycastTarget = false; }

    /// <summary>
    /// NaN is replaced before the clamp because Math.Clamp returns NaN unchanged, which would slip
    /// past the zero test in Draw.
    /// </summary>
    public float Percent { get => percent; set => percent = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 100f); }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = worldRect;
        ctx.Rect(r, Track.WithAlpha(Track.A * opacity), CornerRadius);
        if (percent <= 0f) return;
        var fill = new UiRect(r.XMin, r.YMin, r.XMin + r.Width * percent / 100f, r.YMax);
        ctx.Rect(fill, Fill.WithAlpha(Fill.A * opacity), MathF.Min(CornerRadius, fill.Width * 0.5f));
    }
}
