using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A behaviour that owns one retained UI tree (<see cref="Root"/>), scaled from a reference resolution to the
/// window. Canvases draw in ascending <see cref="SortOrder"/>; presses go to the highest one first. The canvas
/// shows while its game object is active and joins the world's <see cref="UiSystem"/> on its own.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    public UiElement Root { get; } = new("Root") { RaycastTarget = false };
    public Vector2 ReferenceResolution = DefaultReference;
    /// <summary>By default the whole reference area fits in the window, whatever its shape.</summary>
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Expand;
    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the window width, 1 its height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    internal bool layoutDirty = true;
    private CanvasSpace space;
    private UiSystem? system;

    public UiCanvas() { Root.canvas = this; }

    public CanvasSpace Space => space;
    public float Width => space.CanvasWidth;
    public float Height => space.CanvasHeight;

    /// <summary>Makes a root object with a canvas in the running world's active scene.</summary>
    public static UiCanvas Create(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public T Add<T>(T element) where T : UiElement => Root.Add(element);

    protected override void OnEnable()
    {
        var world = gameObject.World;
        if (world is null) return;
        system = UiSystem.Of(world);
        system.Register(this);
        UpdateSpace(world.Input);
    }

    protected override void OnDisable() => system?.Unregister(this);

    internal void UpdateSpace(InputState input)
    {
        var s = CanvasSpace.For(input.ScreenWidth, input.ScreenHeight, ReferenceResolution, ScaleMode, MatchWidthOrHeight);
        if (s.Scale != space.Scale || s.ScreenWidth != space.ScreenWidth || s.ScreenHeight != space.ScreenHeight)
        {
            space = s;
            layoutDirty = true;
        }
    }

    /// <summary>Lays the tree out now if anything changed since the last pass.</summary>
    public void EnsureLayout()
    {
        if (!layoutDirty) return;
        var w = gameObject?.World;
        if (w is not null) UpdateSpace(w.Input);
        layoutDirty = false;
        var screen = new UiRect(0, 0, space.CanvasWidth, space.CanvasHeight);
        Root.AnchorMin = Vector2.Zero;
        Root.AnchorMax = Vector2.One;
        Root.Size = Vector2.Zero;
        Root.AnchoredPosition = Vector2.Zero;
        layoutDirty = false;
        Root.Layout(screen, Vector2.One, Vector2.Zero);
    }
}
