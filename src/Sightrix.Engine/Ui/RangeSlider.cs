using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A slider with two handles sharing one minimum and maximum; the lower value is kept at or below the upper one.
/// Changed is raised with (lower, upper) whenever either changes, also when code sets them or a new range clamps them.
/// </summary>
public class RangeSlider : UiElement
{
    private float min, max = 1f, lower, upper = 1f;
    private bool wholeNumbers;
    private readonly int[] dragging = { int.MinValue, int.MinValue }; // pointer per handle

    public Color Track = Theme.SurfaceRaised, Fill = Theme.Accent, Handle = Theme.Text;
    public bool Interactable = true;

    public event Action<float, float>? Changed;

    public RangeSlider(float min = 0f, float max = 1f, string name = "") : base(name)
    {
        this.min = min;
        this.max = max;
        lower = min;
        upper = max;
        Size = new Vector2(400, Theme.HandleSize);
    }

    public float Min { get => min; set { if (min == value) return; min = value; Apply(lower, upper, true, 0); } }
    public float Max { get => max; set { if (max == value) return; max = value; Apply(lower, upper, true, 0); } }
    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Apply(lower, upper, true, 0); } }
    /// <summary>Setting the lower value above the upper one stops it at the upper one.</summary>
    public float Lower { get => lower; set => Apply(value, upper, true, 1); }
    /// <summary>Setting the upper value below the lower one stops it at the lower one.</summary>
    public float Upper { get => upper; set => Apply(lower, value, true, 2); }

    public void SetValues(float lowerValue, float upperValue, bool notify = true)
    {
        if (lowerValue > upperValue) (lowerValue, upperValue) = (upperValue, lowerValue);
        Apply(lowerValue, upperValue, notify, 0);
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = min;
        if (v < min) v = min;
        else if (v > max) v = max;
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <param name="moved">1 when the lower value was set, 2 the upper, 0 both: the moved one yields to the other.</param>
    private void Apply(float lo, float hi, bool notify, int moved)
    {
        lo = Constrain(lo);
        hi = Constrain(hi);
        if (lo > hi)
        {
            if (moved == 1) lo = hi;
            else if (moved == 2) hi = lo;
            else lo = hi;
        }
        if (lo == lower && hi == upper) return;
        lower = lo;
        upper = hi;
        if (notify) Changed?.Invoke(lo, hi);
    }

    private float Norm(float v) => max == min ? 0f : Math.Clamp((v - min) / (max - min), 0f, 1f);
    private float HandleRadius => MathF.Min(worldRect.Height, Theme.HandleSize) * 0.5f;

    private float ValueAt(Vector2 p)
    {
        var r = worldRect;
        float left = r.XMin + HandleRadius, right = r.XMax - HandleRadius;
        float t = right <= left ? 0 : Math.Clamp((p.X - left) / (right - left), 0f, 1f);
        return min + (max - min) * t;
    }

    protected internal override bool HandlesPointer => true;
    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (!Interactable) return;
        float v = ValueAt(p.Position);
        // The nearer handle moves; on a tie (both handles together) the direction of the press decides.
        float dl = MathF.Abs(v - lower), du = MathF.Abs(v - upper);
        int h = dl < du ? 0 : du < dl ? 1 : (v < lower ? 0 : 1);
        if (dragging[h] != int.MinValue) return;
        dragging[h] = p.Id;
        Move(h, v);
    }

    private void Move(int handle, float v)
    {
        if (handle == 0) Lower = v; else Upper = v;
    }

    protected internal override void OnPointerDrag(in UiPointer p)
    {
        for (int h = 0; h < 2; h++) if (dragging[h] == p.Id) Move(h, ValueAt(p.Position));
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        for (int h = 0; h < 2; h++) if (dragging[h] == p.Id) dragging[h] = int.MinValue;
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        float hr = HandleRadius;
        Slider.DrawTrack(ctx, opacity, worldRect, hr, Norm(upper), Norm(lower), Track, Fill);
        Slider.DrawHandle(ctx, opacity, worldRect, hr, Norm(lower), Handle, dragging[0] != int.MinValue);
        Slider.DrawHandle(ctx, opacity, worldRect, hr, Norm(upper), Handle, dragging[1] != int.MinValue);
    }
}
