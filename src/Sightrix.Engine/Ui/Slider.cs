/*
 * Maps a value in a range to a handle position and back. Code and range changes go through Set,
 * which constrains the value, ignores an unchanged one and raises the event if asked. A press
 * stores its pointer id, and that pointer's moves run through SetFromPointer and Normalized into
 * the same Set until it is released. The static drawing helpers take fractions of the track, and
 * RangeSlider uses them too.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A horizontal slider with a minimum, a maximum and a value, optionally in whole numbers. ValueChanged is raised
/// on every change of the value: when the player drags it, when code sets it, and when a new range clamps it.
/// </summary>
public class Slider : UiElement
{
    private float min, max = 1f, value;
    private bool wholeNumbers;
    /// <summary>
    /// Id of the pointer holding the handle; int.MinValue means that none does.
    /// </summary>
    private int dragging = int.MinValue;

    public Color Track = Theme.SurfaceRaised, Fill = Theme.Accent, Handle = Theme.Text;
    public bool Interactable = true;

    public event Action<float>? ValueChanged;

    public Slider(float min = 0f, float max = 1f, float value = 0f, string name = "") : base(name)
    {
        this.min = min;
        this.max = max;
        // Assigned directly rather than through Set, so construction raises no event.
        this.value = Constrain(value);
        Size = new Vector2(400, Theme.HandleSize);
    }

    public float Min { get => min; set { if (min == value) return; min = value; Set(this.value, true); } }
    public float Max { get => max; set { if (max == value) return; max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); } }
    public float Value { get => value; set => Set(value, true); }

    /// <summary>Where the value sits between min and max, in [0, 1].</summary>
    public float Normalized
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        // Here value is the incoming fraction, not the field: with a range of 10 to 20, 0.25 asks
        // for 12.5.
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = min;
        // Lower bound first: a minimum set above the maximum wins, as the settings pages expect.
        if (v < min) v = min;
        else if (v > max) v = max;
        // MathF.Round takes midpoints to the even neighbour, so 12.5 becomes 12 and 13.5 becomes
        // 14.
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Constrain(v);
        // In whole numbers a drag yields many positions that round to the same value; stopping
        // here keeps them from raising the event.
        if (v == value) return;
        value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    protected internal override bool HandlesPointer => true;
    protected internal override bool HandlesDrag => true;

    private float HandleRadius => MathF.Min(worldRect.Height, Theme.HandleSize) * 0.5f;

    private void SetFromPointer(Vector2 p)
    {
        var r = worldRect;
        // The handle's centre travels between these two, inset by its radius: across 0 to 400 with
        // radius 20 it runs from 20 to 380, and a press at 200 gives 0.5.
        float left = r.XMin + HandleRadius, right = r.XMax - HandleRadius;
        // A rect no wider than the handle has no travel, so the value stays and the division below
        // never sees zero.
        if (right <= left) return;
        Normalized = (p.X - left) / (right - left);
    }

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (!Interactable || dragging != int.MinValue) return;
        dragging = p.Id;
        SetFromPointer(p.Position);
    }

    protected internal override void OnPointerDrag(in UiPointer p)
    {
        if (p.Id == dragging) SetFromPointer(p.Position);
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        if (p.Id == dragging) dragging = int.MinValue;
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        DrawTrack(ctx, opacity, worldRect, HandleRadius, Normalized, 0f, Track, Fill);
        DrawHandle(ctx, opacity, worldRect, HandleRadius, Normalized, Handle, dragging != int.MinValue);
    }

    /// <summary>
    /// Fills from one fraction to another: Slider passes 0 as the start, RangeSlider its lower
    /// value.
    /// </summary>
    internal static void DrawTrack(UiDrawContext ctx, float opacity, UiRect r, float handleR, float to, float from, Color track, Color fill)
    {
        float cy = r.Center.Y, th = Theme.TrackHeight * 0.5f;
        float left = r.XMin + handleR, right = r.XMax - handleR;
        ctx.Rect(new UiRect(left, cy - th, right, cy + th), track.WithAlpha(track.A * opacity), th);
        float a = left + (right - left) * from, b = left + (right - left) * to;
        if (b > a) ctx.Rect(new UiRect(a, cy - th, b, cy + th), fill.WithAlpha(fill.A * opacity), th);
    }

    internal static void DrawHandle(UiDrawContext ctx, float opacity, UiRect r, float handleR, float at, Color c, bool active)
    {
        float left = r.XMin + handleR, right = r.XMax - handleR;
        float x = left + (right - left) * at, cy = r.Center.Y;
        // Only the drawn circle grows while held; the travel above keeps the plain radius, so the
        // centre does not jump.
        float hr = active ? handleR * 1.1f : handleR;
        ctx.Rect(new UiRect(x - hr, cy - hr, x + hr, cy + hr), c.WithAlpha(c.A * opacity), hr);
        if (active) ctx.Rect(new UiRect(x - hr, cy - hr, x + hr, cy + hr), Theme.Accent.WithAlpha(opacity), hr, Theme.OutlineWidth * 1.5f);
    }
}
