using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A vertical scroll view: a clipping viewport over <see cref="Content"/>, which hangs from the top edge with a
/// height the screen sets. It scrolls by dragging (also a drag that starts on a button inside it), by the mouse
/// wheel, and keeps moving after a flick, slowing down until it stops or reaches an end.
/// </summary>
public class ScrollView : UiElement
{
    private float offset, velocity, dragAccum;
    private int dragging = int.MinValue;
    private readonly UiElement content;

    public float WheelStep = 120f;
    /// <summary>Fraction of fling speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public Color Background = Color.Clear;

    public ScrollView(string name = "") : base(name)
    {
        ClipsChildren = true;
        content = Add(new UiElement("Content") { RaycastTarget = false });
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = new Vector2(0, 0);
    }

    public UiElement Content => content;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(value, 0f, MaxOffset);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
        }
    }

    public float MaxOffset => MathF.Max(0f, content.Height - Height);
    public float Velocity => velocity;
    public bool IsDragging => dragging != int.MinValue;

    protected internal override bool HandlesPointer => true;
    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (dragging != int.MinValue) return;
        dragging = p.Id;
        velocity = 0;
        dragAccum = 0;
    }

    protected internal override void OnPointerDrag(in UiPointer p)
    {
        if (p.Id != dragging) return;
        ScrollOffset = offset + p.Delta.Y;
        dragAccum += p.Delta.Y;
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        if (p.Id == dragging) dragging = int.MinValue;
    }

    protected internal override void OnPointerCancel(int pointerId)
    {
        if (pointerId == dragging) dragging = int.MinValue;
    }

    protected internal override void OnScroll(float amount)
    {
        velocity = 0;
        ScrollOffset = offset - amount * WheelStep;
    }

    protected internal override void Tick(in UiFrame frame)
    {
        float dt = frame.DeltaTime;
        if (dt <= 0f) return;
        if (dragging != int.MinValue)
        {
            // Smoothed speed of the finger, handed to the fling when it lets go.
            float v = dragAccum / dt;
            velocity = velocity * 0.2f + v * 0.8f;
            dragAccum = 0;
            return;
        }
        if (velocity == 0f) return;
        float before = offset;
        ScrollOffset = offset + velocity * dt;
        velocity *= SimMath.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1f || offset == before) velocity = 0f;
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        if (Background.A > 0) ctx.Rect(worldRect, Background.WithAlpha(Background.A * opacity), Theme.Radius);
    }

    protected internal override void DrawOver(UiDrawContext ctx, float opacity)
    {
        // A thin thumb, above the content so rows do not hide it, shows where the view is when there is more to see.
        float max = MaxOffset;
        if (max <= 0f) return;
        var r = worldRect;
        float frac = r.Height / (r.Height + max);
        float h = MathF.Max(24f, r.Height * frac), t = offset / max;
        float top = r.YMax - (r.Height - h) * t;
        ctx.Rect(new UiRect(r.XMax - 6, top - h, r.XMax - 2, top), Theme.TextMuted.WithAlpha(0.5f * opacity), 2f);
    }
}
