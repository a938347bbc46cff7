/*
 * Releasing a pointer that was pressed here flips the state, and code can set it too; both go
 * through one setter that may raise the event. The knob position trails the state: each tick eases
 * it, and drawing turns it into colour and place.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>An on/off switch: a click flips it; Changed is raised whenever the state changes, also from code.</summary>
public class Toggle : UiElement
{
    private bool isOn;
    /// <summary>
    /// Indexed by pointer id plus 16, so ids from -16 to MaxFingers - 1 have a slot.
    /// </summary>
    private readonly bool[] pressedBy = new bool[16 + InputState.MaxFingers];
    public Color Off = Theme.Outline, On = Theme.Accent, Knob = Theme.Text;
    public bool Interactable = true;

    public event Action<bool>? Changed;

    private float knob; // 0 off .. 1 on, eased towards the state

    public Toggle(bool on = false, string name = "") : base(name)
    {
        isOn = on;
        knob = on ? 1f : 0f;
        Size = new Vector2(104, 56);
    }

    public bool IsOn { get => isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (isOn == on) return;
        // Stored before the event, so handlers read the new state, and one that sets the same
        // value again stops above.
        isOn = on;
        if (notify) Changed?.Invoke(on);
    }

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        int slot = p.Id + 16;
        if (Interactable && (uint)slot < pressedBy.Length) pressedBy[slot] = true;
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        int slot = p.Id + 16;
        // The unsigned cast turns a negative slot into a huge number, so one comparison rejects
        // both ends.
        if ((uint)slot >= pressedBy.Length || !pressedBy[slot]) return;
        pressedBy[slot] = false;
        if (inside && Interactable) IsOn = !isOn;
    }

    protected internal override void OnPointerCancel(int pointerId)
    {
        int slot = pointerId + 16;
        if ((uint)slot < pressedBy.Length) pressedBy[slot] = false;
    }

    protected internal override void Tick(in UiFrame frame)
    {
        float target = isOn ? 1f : 0f;
        float step = frame.DeltaTime / 0.12f;
        // A full slide takes 0.12 s: a 0.03 s frame moves 0.25, clamped at the target.
        knob = knob < target ? MathF.Min(target, knob + step) : MathF.Max(target, knob - step);
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = worldRect;
        float h = r.Height, pad = h * 0.12f;
        var track = Color.Lerp(Off, On, knob);
        if (!Interactable) track = Theme.Surface;
        ctx.Rect(r, track.WithAlpha(track.A * opacity), h * 0.5f);
        float d = h - pad * 2;
        // At 104 by 56, the padding is 6.72 and the knob 42.56, leaving 48 units of travel.
        float x = r.XMin + pad + (r.Width - pad * 2 - d) * knob;
        ctx.Rect(new UiRect(x, r.YMin + pad, x + d, r.YMax - pad), Knob.WithAlpha(Knob.A * opacity), d * 0.5f);
    }
}
