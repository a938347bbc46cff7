using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A drill playing itself inside a menu: a <see cref="DrillPreview"/> stepped once per frame while this element
/// is shown, its picture covering the element's rectangle (cut to fit, never stretched), with a small crosshair
/// at the centre. Hidden, it does nothing; the preview's world stays ready for the next time.
/// </summary>
public sealed class LivePreview : UiElement
{
    /// <summary>Pixels of the picture; the menus show it at about this size on a 1440 × 900 window.</summary>
    public const int WIDTH = 480, HEIGHT = 270;

    private static readonly WorldSlot<bool> enabledSlot = new(() => true);
    /// <summary>Whether menus play their drills (a benchmark's baseline turns it off).</summary>
    public static ref bool enabled => ref enabledSlot.Value;

    public readonly DrillPreview preview = new(WIDTH, HEIGHT);
    public readonly Image picture;
    private readonly Image crosshair;

    public LivePreview(string name = "LivePreview") : base(name)
    {
        RaycastTarget = false;
        ClipsChildren = true;
        // The render target's rows run from the bottom: the picture turns them over.
        picture = Add(new Image(Color.White, "Picture") { Texture = preview.Texture, Uv = new Vector4(0, 1, 1, 0), RaycastTarget = false, Active = false });
        picture.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        crosshair = picture.Add(MenuIcons.Image("Crosshair", Color.White.WithAlpha(0.85f), "Crosshair"));
        crosshair.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        // The menu goes with its scene; so does the drill's world.
        if (World.CurrentOrNull is { } w)
        {
            scenes = w.Scenes;
            scenes.SceneUnloaded += OnSceneUnloaded;
        }
    }

    private readonly SceneManager? scenes;

    private void OnSceneUnloaded(Scene _)
    {
        if (scenes is not null) scenes.SceneUnloaded -= OnSceneUnloaded;
        picture.Active = false;
        preview.Dispose();
    }

    /// <summary>Whether a drill is playing (and its picture shown).</summary>
    public bool Playing => picture.Active;

    // A drill asked for while the menu is hidden (the title builds its catalogue unseen): its world is made
    // when the menu first shows, not on the frame that asked.
    private string? waitingTask;
    private CustomTask? waitingCustom;

    public void Play(string task, CustomTask? custom = null)
    {
        if (!enabled) { Stop(); return; }
        if (Unseen && preview.CanPlay(task))
        {
            waitingTask = task;
            waitingCustom = custom?.CopyValues();
            picture.Active = true;
            return;
        }
        waitingTask = null;
        preview.Play(task, custom);
        picture.Active = preview.Running;
    }

    /// <summary>The custom task's values changed: the drill starts again with them.</summary>
    public void Follow(CustomTask custom)
    {
        if (!enabled) return;
        if (waitingTask is not null) { waitingTask = custom.baseTask; waitingCustom = custom.CopyValues(); return; }
        preview.Update(custom);
        picture.Active = preview.Running;
    }

    public void Stop()
    {
        waitingTask = null;
        picture.Active = false;
    }

    private bool Unseen => !ActiveInHierarchy || OpacityInHierarchy <= 0f;

    protected override void Tick(in UiFrame frame)
    {
        if (!picture.Active) return;
        // Cover the rectangle with the picture's 16:9.
        float w = Width, h = Height;
        if (w <= 0f || h <= 0f) return;
        float aspect = WIDTH / (float)HEIGHT;
        var size = w / h > aspect ? new Vector2(w, w / aspect) : new Vector2(h * aspect, h);
        if (picture.Size != size) picture.Size = size;
        if (OpacityInHierarchy <= 0f) return;
        if (waitingTask is { } task)
        {
            waitingTask = null;
            preview.Play(task, waitingCustom);
            picture.Active = preview.Running;
            if (!picture.Active) return;
        }
        preview.Step(frame.DeltaTime, World.Current);
        if (!preview.Running) picture.Active = false;
    }
}
