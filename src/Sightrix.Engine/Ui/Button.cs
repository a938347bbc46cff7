using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A button: pointer-down, pointer-up and click events with the pointer id, and normal, hover, pressed and
/// disabled looks. Several pointers may hold it at once (each finger gets its own down and up). A click is a
/// release over the button by a pointer that pressed it; a press taken away by a scroll view is no click.
/// </summary>
public class Button : UiElement
{
    private int pressCount;
    private readonly bool[] pressedBy = new bool[16 + InputState.MaxFingers];
    private bool hovered;

    public Color Normal = Theme.SurfaceRaised, Hover = Theme.SurfaceHover, Pressed = Theme.Accent, Disabled = Theme.Surface;
    public float CornerRadius = Theme.Radius;
    /// <summary>Drawn when set in place of the flat colours (the image's own colour is multiplied by the state).</summary>
    public Texture2D? Texture;
    /// <summary>A button that is not interactable keeps stopping presses but raises nothing.</summary>
    public bool Interactable = true;
    public readonly Label Label;
    public Color TextColor = Theme.Text;

    /// <summary>Draws the button in one look whatever the pointer does (previews and the widget gallery).</summary>
    public ButtonLook? ForcedLook;

    public event Action<int>? PointerDown;
    public event Action<int>? PointerUp;
    public event Action<int>? Click;

    public Button(string text = "", string name = "") : base(name.Length > 0 ? name : text)
    {
        Label = new Label(text, Theme.FontBody) { Align = TextAlign.Center, Name = "Text" };
        Label.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        Add(Label);
    }

    /// <summary>A button with the accent look, for a screen's main action.</summary>
    public static Button Primary(string text)
    {
        var b = new Button(text) { Normal = Theme.Accent, Hover = Theme.AccentHover, Pressed = Theme.AccentPressed };
        b.TextColor = Theme.OnAccent;
        return b;
    }

    public bool IsPressed => pressCount > 0;
    public bool IsHovered => hovered;

    protected internal override bool HandlesPointer => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (!Interactable) return;
        int slot = p.Id + 16;
        if ((uint)slot >= pressedBy.Length || pressedBy[slot]) return;
        pressedBy[slot] = true;
        pressCount++;
        PointerDown?.Invoke(p.Id);
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        if (!Release(p.Id)) return;
        PointerUp?.Invoke(p.Id);
        if (inside && Interactable) Click?.Invoke(p.Id);
    }

    protected internal override void OnPointerCancel(int pointerId)
    {
        if (Release(pointerId)) PointerUp?.Invoke(pointerId);
    }

    private bool Release(int id)
    {
        int slot = id + 16;
        if ((uint)slot >= pressedBy.Length || !pressedBy[slot]) return false;
        pressedBy[slot] = false;
        pressCount--;
        return true;
    }

    protected internal override void OnHover(bool on) => hovered = on;

    /// <summary>Presses a click from code (a gamepad confirm, a keyboard shortcut).</summary>
    public void PerformClick(int pointerId = PointerEvent.VirtualCursor)
    {
        if (Interactable) Click?.Invoke(pointerId);
    }

    public ButtonLook Look => ForcedLook ?? (!Interactable ? ButtonLook.Disabled : pressCount > 0 ? ButtonLook.Pressed : hovered ? ButtonLook.Hover : ButtonLook.Normal);

    protected Color CurrentColor => Look switch
    {
        ButtonLook.Disabled => Disabled,
        ButtonLook.Pressed => Pressed,
        ButtonLook.Hover => Hover,
        _ => Normal,
    };

    private Color shown;
    private bool shownSet;

    /// <summary>A press shows at once; hover and release ease back, so the button feels alive without lagging a finger.</summary>
    protected internal override void Tick(in UiFrame frame)
    {
        var target = CurrentColor;
        if (!shownSet || Look == ButtonLook.Pressed) { shown = target; shownSet = true; return; }
        shown = Color.Lerp(shown, target, 1f - SimMath.Exp(-frame.DeltaTime * 25f));
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        if (!shownSet) { shown = CurrentColor; shownSet = true; }
        var c = shown;
        c = c.WithAlpha(c.A * opacity);
        if (Texture is not null) ctx.Image(worldRect, Texture, c, new Vector4(0, 0, 1, 1));
        else ctx.Rect(worldRect, c, CornerRadius);
        Label.Color = Look == ButtonLook.Disabled ? Theme.TextDisabled : Look == ButtonLook.Pressed ? Theme.OnAccent : TextColor;
    }
}

public enum ButtonLook { Normal, Hover, Pressed, Disabled }
