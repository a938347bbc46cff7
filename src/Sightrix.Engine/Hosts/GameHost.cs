namespace Sightrix.Engine;

/// <summary>
/// Owns one world and runs its frames in the house order: input, pointer routing, fixed steps, updates,
/// routines, deferred work, drawing, end-of-frame routines. The desktop and headless hosts differ only in
/// where input comes from, what draws, and how time passes.
/// </summary>
/// <summary>Hears the edges of every frame a host runs (a replay recorder does).</summary>
public interface IFrameObserver
{
    /// <summary>Before the frame reads its input, with the frame time the host is about to run.</summary>
    void FrameStarting(float unscaledDelta);
    /// <summary>After the frame, its drawing and its end-of-frame routines.</summary>
    void FrameEnded();
}

public abstract class GameHost : IDisposable
{
    public World World { get; }
    public IRenderer Renderer { get; protected set; }
    public IInputSource InputSource { get; protected set; }
    /// <summary>The UI layer registers here to receive pointer presses and releases.</summary>
    public IPointerRouter? PointerRouter { get; set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    protected GameHost(World world, IRenderer renderer, IInputSource input)
    {
        World = world;
        Renderer = renderer;
        InputSource = input;
        world.SetService<GameHost>(this);
        // Every host offers the same drawing services, so scenes and UI layout run alike with or without a window.
        RenderScene.Of(world);
        if (world.GetService<DrawList2D>() is null) world.SetService(new DrawList2D());
        if (world.GetService<ITextMeasure>() is null) world.SetService<ITextMeasure>(Fonts.Default);
    }

    private readonly List<IInputSource> extraSources = new();

    /// <summary>Adds a source that reports after the device's own (a scripted player at the controls).</summary>
    public void AddInputSource(IInputSource source) => extraSources.Add(source);

    public void RemoveInputSource(IInputSource source) => extraSources.Remove(source);

    private readonly List<IFrameObserver> observers = new();

    /// <summary>Adds an observer told when each frame starts (before any input is read) and when it has ended.</summary>
    public void AddFrameObserver(IFrameObserver observer) => observers.Add(observer);

    public void RemoveFrameObserver(IFrameObserver observer) => observers.Remove(observer);

    /// <summary>One whole frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (firstFrame) StartupTimeline.Mark("frame");
        World.MakeCurrent();
        for (int i = 0; i < observers.Count; i++) observers[i].FrameStarting(unscaledDelta);
        var input = World.Input;
        input.BeginFeed();
        InputSource.Feed(input);
        for (int i = 0; i < extraSources.Count; i++) extraSources[i].Feed(input);
        input.EndFeed();
        RoutePointers(input);
        // The 2D layer is immediate: whoever draws (the UI) fills it anew during Update and LateUpdate.
        World.GetService<DrawList2D>()?.Clear();
        World.Update(unscaledDelta);
        if (firstFrame) StartupTimeline.Mark("updated");
        Renderer.Render(World);
        if (firstFrame) StartupTimeline.Mark("rendered");
        firstFrame = false;
        // Pictures of other worlds are asked for anew each frame; a renderer that draws none leaves none waiting.
        World.GetService<OffscreenViews>()?.Clear();
        World.EndOfFrame();
        for (int i = 0; i < observers.Count; i++) observers[i].FrameEnded();
        AfterFrame();
    }

    private bool firstFrame = true;

    protected virtual void AfterFrame() { }

    private void RoutePointers(InputState input)
    {
        var router = PointerRouter;
        if (router is null) return;
        // Presses and releases in the order they happened (a click within one frame is a press, then its release;
        // a double click two of each); the frame's movement and scroll come before the first release, so a drag
        // ends where the pointer was let go.
        var changes = input.PointerChanges;
        bool moved = false;
        for (int i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            if (c.Down) { router.PointerDown(c.Event); continue; }
            if (!moved) { RouteMoves(router, input); moved = true; }
            router.PointerUp(c.Event);
        }
        if (!moved) RouteMoves(router, input);
    }

    private static void RouteMoves(IPointerRouter router, InputState input)
    {
        if (input.MousePresent && !input.MouseCaptured && input.MouseDelta != default)
            router.PointerMove(new PointerEvent(PointerEvent.MouseLeft, input.MousePosition));
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Moved) router.PointerMove(new PointerEvent(t.FingerId, t.Position));
        }
        if (input.MouseScroll != 0f) router.Scroll(input.MousePosition, input.MouseScroll);
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public virtual void Dispose() => World.Dispose();
}
