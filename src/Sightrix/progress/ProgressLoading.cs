using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What the Progress screen shows while it reads the stored results: three dots breathing in turn over a quiet
/// line. It fades in only after a moment, so a history read in a frame or two never flashes it.
/// </summary>
public sealed class ProgressLoading : UiElement
{
    private const float DELAY = 0.12f, FADE = 0.25f, PERIOD = 1.1f, DOT = 20f, PITCH = 40f;
    private const string TEXT = "progress_loading.reading_results";
    private float time;

    public ProgressLoading(string name = "Loading") : base(name) { RaycastTarget = false; }

    /// <summary>Starts again from nothing shown (the screen opens anew).</summary>
    public void Restart() => time = 0f;

    protected override void Tick(in UiFrame frame) => time += frame.DeltaTime;

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        float shown = Math.Clamp((time - DELAY) / FADE, 0f, 1f) * opacity;
        if (shown <= 0f) return;
        var r = Rect;
        float cx = (r.XMin + r.XMax) * 0.5f, cy = r.YMin + r.Height * 0.62f;
        for (int i = 0; i < 3; i++)
        {
            // Each dot swells and brightens a third of a period after the one before it.
            float phase = (time / PERIOD - i / 3f) * MathF.Tau;
            float pulse = 0.5f + 0.5f * SimMath.Sin(phase);
            float size = DOT * (0.7f + 0.45f * pulse);
            float x = cx + (i - 1) * PITCH;
            ctx.Rect(new UiRect(x - size * 0.5f, cy - size * 0.5f, x + size * 0.5f, cy + size * 0.5f),
                Theme.Accent.WithAlpha((0.35f + 0.65f * pulse) * shown), size * 0.5f);
        }
        string text = Texts.Get(TEXT);
        float fontSize = Theme.FontSmall;
        float w = ctx.Measure.Width(text, fontSize * ctx.Space.Scale) / ctx.Space.Scale;
        ctx.Text(text, new Vector2(cx - w * 0.5f, cy - 40f), fontSize, Theme.TextMuted.WithAlpha(shown));
    }
}
