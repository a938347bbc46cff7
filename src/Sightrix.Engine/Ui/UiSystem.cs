using System.Collections;
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The UI of one world: its canvases, pointer routing (the host's <see cref="IPointerRouter"/>), keyboard focus,
/// and each frame's widget ticks, layout and drawing into the <see cref="DrawList2D"/> world service that the
/// renderer draws after the 3D scene. Made on first use by <see cref="Of"/>.
/// </summary>
public sealed partial class UiSystem : IPointerRouter
{
    private const int PointerSlots = 16 + InputState.MaxFingers;
    /// <summary>Canvas units a press must travel before a scroll view takes it over from a button.</summary>
    public const float DragThreshold = 12f;

    private readonly World world;
    private readonly List<UiCanvas> canvases = new(8);
    private UiCanvas[] snapshot = new UiCanvas[8];
    private readonly UiElement?[] captured = new UiElement?[PointerSlots];
    private readonly bool[] held = new bool[PointerSlots];
    private readonly Vector2[] lastPosition = new Vector2[PointerSlots];
    private readonly Vector2[] pressPosition = new Vector2[PointerSlots];
    private readonly UiDrawContext drawContext = new();
    private bool sortNeeded;
    private UiElement? hovered;
    private UiCanvas? overlay;

    public DrawList2D DrawList { get; } = new();
    public UiIcons Icons { get; } = new();
    /// <summary>The element that receives typed text, if any.</summary>
    public TextInput? Focused { get; private set; }
    public IReadOnlyList<UiCanvas> Canvases => canvases;

    private UiSystem(World world)
    {
        this.world = world;
        world.SetService(this);
        world.SetService(DrawList);
        var host = world.GetService<GameHost>();
        if (host is not null) host.PointerRouter = this;
        var driver = new GameObject("UiSystem", null, false, world).AddComponent<UiDriver>();
        EngineObject.DontDestroyOnLoad(driver.gameObject);
        driver.system = this;
    }

    /// <summary>The world's UI, made and wired to the host the first time it is asked for.</summary>
    public static UiSystem Of(World world) => world.GetService<UiSystem>() ?? new UiSystem(world);

    /// <summary>A canvas above every scene's canvases that lives across scene loads (alerts, notifications, overlays).</summary>
    public UiCanvas Overlay
    {
        get
        {
            if (overlay is not null && !overlay.IsDestroyed) return overlay;
            var go = new GameObject("UiOverlay", null, false, world);
            EngineObject.DontDestroyOnLoad(go);
            overlay = go.AddComponent<UiCanvas>();
            overlay.SortOrder = 10_000;
            return overlay;
        }
    }

    internal void Register(UiCanvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        sortNeeded = true;
    }

    internal void Unregister(UiCanvas c)
    {
        canvases.Remove(c);
        for (int i = 0; i < captured.Length; i++)
            if (captured[i] is { } e && e.Canvas == c) captured[i] = null;
        if (Focused?.Canvas == c) SetFocus(null);
        if (hovered?.Canvas == c) hovered = null;
    }

    private int TakeSnapshot()
    {
        if (sortNeeded)
        {
            sortNeeded = false;
            // Insertion sort: stable, no allocation, few canvases.
            for (int i = 1; i < canvases.Count; i++)
            {
                var c = canvases[i];
                int j = i - 1;
                while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
                canvases[j + 1] = c;
            }
        }
        if (snapshot.Length < canvases.Count) snapshot = new UiCanvas[canvases.Count * 2];
        canvases.CopyTo(snapshot);
        return canvases.Count;
    }

    /// <summary>
    /// Whether the UI took this pointer's current press (a finger on a button, a slider, a panel that blocks
    /// touches) and it has not been released: such a finger is not steering the view.
    /// </summary>
    public bool HoldsPointer(int pointerId)
    {
        int slot = Slot(pointerId);
        return (uint)slot < PointerSlots && held[slot];
    }

    public void SetFocus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.FocusChanged(false);
        input?.FocusChanged(true);
        world.GetService<ITextInputControl>()?.SetActive(input is not null);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Nothing shows this world's frames (a headless run that only prints its result): the widgets still tick, but
    /// the draw list stays empty and the canvases are laid out only when something reads a rectangle (a press
    /// being routed, a screen placing an element), not after every change.
    /// </summary>
    public bool Unseen;

    /// <summary>Ticks the widgets, lays out what changed and refills the draw list. Runs after every behaviour's update.</summary>
    public void Frame()
    {
        var input = world.Input;
        var frame = new UiFrame(world.Clock.UnscaledDeltaTime, input, this);
        // A field that left the screen stops taking the keyboard.
        if (Focused is not null && (Focused.Canvas is not { } fc || !fc.isActiveAndEnabled || !Focused.ActiveInHierarchy)) SetFocus(null);
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.isActiveAndEnabled) Tick(c.Root, frame);
        }
        DrawList.Clear();
        if (Unseen)
        {
            Array.Clear(snapshot, 0, n);
            return;
        }
        drawContext.List = DrawList;
        drawContext.Measure = world.GetService<ITextMeasure>() ?? ApproxTextMeasure.Instance;
        drawContext.Icons = Icons;
        drawContext.ResetClips();
        n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.isActiveAndEnabled) continue;
            c.UpdateSpace(input);
            c.EnsureLayout();
            drawContext.Space = c.Space;
            DrawTree(c.Root, 1f);
        }
        Array.Clear(snapshot, 0, n);
    }

    private static void Tick(UiElement e, in UiFrame frame)
    {
        if (!e.Active) return;
        e.Tick(frame);
        for (int i = 0; i < e.children.Count; i++) Tick(e.children[i], frame);
    }

    private void DrawTree(UiElement e, float opacity)
    {
        if (!e.Active) return;
        if (e is FadeGroup g) opacity *= g.Opacity;
        if (opacity <= 0f) return;
        e.Draw(drawContext, opacity);
        if (e.children.Count > 0)
        {
            if (e.ClipsChildren) drawContext.PushClip(e.worldRect);
            for (int i = 0; i < e.children.Count; i++) DrawTree(e.children[i], opacity);
            if (e.ClipsChildren) drawContext.PopClip();
        }
        e.DrawOver(drawContext, opacity);
    }

    /// <summary>
    /// Runs the UI frame in the late update, after every behaviour's Update (where screens change what they show).
    /// </summary>
    private sealed class UiDriver : Behaviour
    {
        internal UiSystem? system;
        protected override void LateUpdate() => system?.Frame();
    }
}

/// <summary>Where the UI tells the platform that text is being typed (the desktop turns SDL text input on and off).</summary>
public interface ITextInputControl
{
    void SetActive(bool active);
}
