using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One on-screen button of the run: placed, sized and shown from the profile's layout (see <see cref="Apply"/>), raising
/// its press and release events with the pointer id, and marking which fingers hold a button so that those
/// fingers do not steer the view.
/// </summary>
public sealed class RunButton : Button
{
    /// <summary>Which pointer ids hold some on-screen button; indexed by finger id.</summary>
    public static ref bool[]? fingerIdPressed => ref fingerIdPressedSlot.Value;
    private static readonly WorldSlot<bool[]?> fingerIdPressedSlot = WorldSlot<bool[]?>.PerScene();

    public readonly ButtonType type;
    public event Action? onClick;
    public event Action? onRelease;
    public event Action<int>? onClickInt;
    public event Action<int>? onReleaseInt;
    public readonly Image image;

    /// <summary>Each slot's anchor: fire left at the lower left, fire right and aim at the lower right, settings at the top right.</summary>
    public static Vector2 AnchorOf(ButtonType type) => type switch
    {
        ButtonType.ShootLeft => new Vector2(0f, 0f),
        ButtonType.Settings => new Vector2(1f, 1f),
        _ => new Vector2(1f, 0f),
    };

    public RunButton(ButtonType type, Texture2D? icon) : base("", type.ToString())
    {
        this.type = type;
        fingerIdPressed ??= new bool[MainCamera.FINGER_MAX];
        var anchor = AnchorOf(type);
        AnchorMin = AnchorMax = anchor;
        Pivot = new Vector2(0.5f, 0.5f);
        CornerRadius = 1000f; // round
        Normal = new Color(1f, 1f, 1f, 0.14f);
        Hover = new Color(1f, 1f, 1f, 0.2f);
        Pressed = Theme.Accent.WithAlpha(0.55f);
        image = new Image(new Color(1f, 1f, 1f, 0.85f), "icon") { Texture = icon, RaycastTarget = false, Active = icon is not null };
        image.Stretch(0, 0, 0, 0);
        image.AnchorMin = new Vector2(0.28f);
        image.AnchorMax = new Vector2(0.72f);
        Add(image);
        PointerDown += Down;
        PointerUp += Up;
        Apply();
    }

    private void Down(int id)
    {
        onClick?.Invoke();
        onClickInt?.Invoke(id);
        if ((uint)id < (uint)fingerIdPressed!.Length) fingerIdPressed[id] = true;
    }

    private void Up(int id)
    {
        onRelease?.Invoke();
        onReleaseInt?.Invoke(id);
        if ((uint)id < (uint)fingerIdPressed!.Length) fingerIdPressed[id] = false;
    }

    /// <summary>
    /// Takes the slot's place, size and visibility from the profile. The run's display calls it every frame for
    /// every button, shown or not: a hidden element is not ticked, and a button hidden in the layout editor must
    /// come back as soon as it is shown again.
    /// </summary>
    public void Apply()
    {
        var p = Profile.instance;
        if (p is null) return;
        int i = (int)type;
        if (i < p.buttonPosition.Length) AnchoredPosition = p.buttonPosition[i];
        if (i < p.buttonSize.Length) Size = new Vector2(p.buttonSize[i], p.buttonSize[i]);
        Active = i >= p.buttonVisible.Length || p.buttonVisible[i];
    }

}
