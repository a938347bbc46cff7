using System.Diagnostics;
using SDL;
using Silk.NET.OpenGL;
using Sightrix.Engine.Gl;
using static SDL.SDL3;

namespace Sightrix.Engine;

public sealed class DesktopOptions
{
    public string Title = "Sightrix";
    /// <summary>The window's icon: square, straight-alpha RGBA rows from the top (null: the system's default).</summary>
    public byte[]? Icon;
    public int IconSize;
    /// <summary>The name desktops know the program by (X11's window class, Wayland's app id): a desktop entry's.</summary>
    public string? AppId;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public ulong Seed = 1;
    public IDateClock? Date;
    /// <summary>Open the sound device (off for tools that only draw).</summary>
    public bool Audio = true;
    /// <summary>Frames per second when the game has not set a target.</summary>
    public int DefaultFrameRate = 60;
    /// <summary>Run as fast as possible, ignoring the target (benchmarks).</summary>
    public bool Unpaced;
}

/// <summary>Starting the window failed (no display, no GL 3.3 context): the message is the one line to show.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message) : base(message) { }
}

/// <summary>
/// The real window: SDL3 for the window, events, gamepads and sound; OpenGL 3.3 core for drawing; frames paced to
/// the clock's target frame rate (at most 1200) with sleeps and only a short spin at the end of each wait.
/// </summary>
public sealed unsafe class DesktopHost : GameHost
{
    public const int MaxFrameRate = 1200;

    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;
    private readonly SdlInput sdlInput;
    private readonly GL gl;
    private readonly DesktopOptions options;
    private SdlAudioOutput? audio;
    private long lastFrameStart;
    private long nextDeadline;
    private bool fullscreen;
    private bool firstFrameShown;

    /// <summary>Logged once, when the first frame has been handed to the window.</summary>
    public const string FirstFrameLine = "first frame shown";
    /// <summary>Raised once, after the first frame has been handed to the window (start-up is over).</summary>
    public event Action? FirstFrameShown;
    private readonly HashSet<string> reportedFaults = new();

    public GlRenderer GlRenderer { get; }
    public GL Gl => gl;
    internal SdlInput Sdl => sdlInput;
    /// <summary>Seconds the last frame took from start to start.</summary>
    public double LastFrameSeconds { get; private set; }
    public bool AudioOpen => audio?.IsOpen ?? false;
    public string? AudioDriver => audio?.Driver;
    internal long AudioFramesRendered => audio?.FramesRendered ?? 0;

    private DesktopHost(World world, GlRenderer renderer, SdlInput input, SDL_Window* window, SDL_GLContextState* context, GL gl, DesktopOptions options)
        : base(world, renderer, input)
    {
        this.window = window;
        this.context = context;
        this.gl = gl;
        this.options = options;
        sdlInput = input;
        GlRenderer = renderer;
        fullscreen = options.Fullscreen;
        input.QuitRequested = () => Quit(0);
        input.ToggleFullscreen = () => Fullscreen = !Fullscreen;
        world.SetService<IScreenCapture>(renderer);
        world.SetService<ITextMeasure>(renderer.Font);
        world.SetService<ITextInputControl>(new SdlTextInputControl((IntPtr)window));
        world.ExceptionHandler = ReportFault;
        input.Feed(world.Input); // the first size and density before any scene is built
        world.Clock.DisplayRefreshRate = RefreshRateOf(window);
        if (options.Audio)
        {
            var mixer = world.GetService<AudioMixer>();
            if (mixer is null) { mixer = new AudioMixer(); world.SetService(mixer); }
            audio = SdlAudioOutput.Open(mixer);
        }
        StartupTimeline.Mark("audio");
    }

    private static float RefreshRateOf(SDL_Window* window)
    {
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) return 0f;
        var mode = SDL_GetCurrentDisplayMode(display);
        return mode == null ? 0f : mode->refresh_rate;
    }

    private static readonly string[] PreloadedLibraries =
    {
        "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXrandr.so.2", "libXi.so.6", "libXfixes.so.3", "libXcursor.so.1",
        "libXss.so.1", "libxkbcommon.so.0", "libdbus-1.so.3", "libudev.so.1",
        "libGL.so.1", "libGLX_mesa.so.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
    };

    private static readonly object preparing = new();
    private static Task? prepared;

    /// <summary>
    /// Starts, on the thread pool, the slow parts of opening a window that need no window, side by side: finding
    /// and reading the font, and loading SDL with the system libraries it opens (X11's, and OpenGL's: with a
    /// software renderer, its whole compiler), so that <see cref="Create"/> finds them done. Once per process;
    /// harmless when no window is opened after all.
    /// </summary>
    public static Task PrepareInBackground()
    {
        lock (preparing)
            return prepared ??= Task.WhenAll(Task.Run(() => { _ = Fonts.Default; StartupTimeline.Mark("font"); }), Task.Run(() =>
            {
                // SDL itself and the X11, D-Bus and udev libraries it opens as it starts, then Mesa's where Debian puts
                // them: loaded here they cost the window's thread nothing. A library not found is simply left to SDL.
                System.Runtime.InteropServices.NativeLibrary.TryLoad("SDL3", typeof(SDL3).Assembly, null, out _);
                if (OperatingSystem.IsLinux())
                    foreach (var lib in PreloadedLibraries)
                        System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out _);
                StartupTimeline.Mark("libs");
            }));
    }

    /// <summary>Opens the window; throws <see cref="HostStartException"/> with one clear line when it cannot.</summary>
    public static DesktopHost Create(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        SDL_SetHint(SDL_HINT_APP_NAME, options.Title);
        if (options.AppId is not null) SDL_SetHint(SDL_HINT_APP_ID, options.AppId);
        // Without a Wayland session SDL would still probe Wayland, and its client library prints its own complaints
        // about the missing runtime folder; X11 alone then gives the one clear line when there is no display either.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        StartupTimeline.Mark("create");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostStartException($"cannot open a window: {SDL_GetError()} (is a display available? DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"})");
        StartupTimeline.Mark("sdl-init");
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (options.Fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        var window = SDL_CreateWindow(options.Title, Math.Max(64, options.Width), Math.Max(64, options.Height), flags);
        if (window == null)
        {
            string err = SDL_GetError() ?? "unknown error";
            SDL_Quit();
            throw new HostStartException($"cannot open a window: {err}");
        }
        if (options.Icon is { } icon && options.IconSize > 0 && icon.Length == options.IconSize * options.IconSize * 4) SetIcon(window, icon, options.IconSize);
        StartupTimeline.Mark("window");
        var ctx = SDL_GL_CreateContext(window);
        if (ctx == null)
        {
            string err = SDL_GetError() ?? "unknown error";
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new HostStartException($"cannot create an OpenGL 3.3 core context: {err}");
        }
        StartupTimeline.Mark("gl-context");
        SDL_GL_MakeCurrent(window, ctx);
        SDL_GL_SetSwapInterval(0);
        SDL_SetWindowMinimumSize(window, 320, 240);
        GL gl;
        GlRenderer renderer;
        try
        {
            gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
            StartupTimeline.Mark("gl-api");
            renderer = new GlRenderer(gl);
            StartupTimeline.Mark("renderer");
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            SDL_GL_DestroyContext(ctx);
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new HostStartException($"the OpenGL driver cannot run the renderer: {e.Message}");
        }
        var world = new World(options.Seed, options.Date);
        var input = new SdlInput(window);
        return new DesktopHost(world, renderer, input, window, ctx, gl, options);
    }

    /// <summary>Gives the window its icon; a system that refuses it keeps its default (nothing else depends on it).</summary>
    private static void SetIcon(SDL_Window* window, byte[] rgba, int size)
    {
        fixed (byte* p = rgba)
        {
            // Bytes R, G, B, A in memory are the packed word ABGR8888 on a little-endian machine, RGBA8888 on a big-endian one.
            var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
            var surface = SDL_CreateSurfaceFrom(size, size, format, (IntPtr)p, size * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
    }

    public string GlVersion => gl.GetStringS(StringName.Version) ?? "?";
    public string GlRendererName => gl.GetStringS(StringName.Renderer) ?? "?";

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value) return;
            fullscreen = value;
            SDL_SetWindowFullscreen(window, value);
        }
    }

    private void ReportFault(Exception e)
    {
        // The first report of each fault carries its stack; repeats every frame would drown the log.
        string key = e.GetType().FullName + ":" + e.Message + ":" + e.TargetSite?.Name;
        if (reportedFaults.Count < 1000 && reportedFaults.Add(key)) Log.Error($"{e.GetType().Name} in a behaviour: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Runs until the game quits, the window closes or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && !QuitRequested; i++) Step();
    }

    /// <summary>One frame with the real time since the previous one.</summary>
    public void Step()
    {
        long now = Stopwatch.GetTimestamp();
        float dt = lastFrameStart == 0 ? 1f / TargetRate() : (float)((now - lastFrameStart) / (double)Stopwatch.Frequency);
        if (lastFrameStart != 0) LastFrameSeconds = dt;
        lastFrameStart = now;
        var mixer = World.GetService<AudioMixer>();
        if (mixer is not null) audio?.Use(mixer);
        RunFrame(dt);
    }

    private int TargetRate()
    {
        int t = World.Clock.TargetFrameRate;
        if (t <= 0) t = options.DefaultFrameRate;
        return Math.Clamp(t, 1, MaxFrameRate);
    }

    /// <summary>Shows the back buffer without running a frame (tools drawing on their own).</summary>
    public void SwapWindow() => SDL_GL_SwapWindow(window);

    protected override void AfterFrame()
    {
        SDL_GL_SwapWindow(window);
        if (!firstFrameShown)
        {
            StartupTimeline.Mark("swap");
            // Start-up is measured to this line (the bench reads it from the log).
            firstFrameShown = true;
            Log.Info(FirstFrameLine);
            StartupTimeline.Report(Console.Error);
            FirstFrameShown?.Invoke();
        }
        if (!options.Unpaced) Pace();
        else nextDeadline = 0; // unpaced frames keep no schedule: pacing again starts a new one

    }

    /// <summary>Time spent waiting for frame deadlines so far, in timestamp ticks (for benchmarks).</summary>
    public long PacingWaitTicks { get; private set; }
    /// <summary>How far the pacing's sleeps woke past the time they were asked for, in all, and how many there were.</summary>
    public long PacingOversleepTicks { get; private set; }
    public int PacingSleeps { get; private set; }
    // How long before a deadline a sleep ends (the rest is spent yielding): learnt from the recent sleeps' wake-ups,
    // so a loaded machine's wake-up delays do not push frames past their slots and a quiet one yields little.
    private readonly WakeMargin wakeMargin = new();
    private bool timerSlackSet;

    /// <summary>Waits until the next frame is due by <see cref="FramePacing"/>: to its deadline, or not at all when late.</summary>
    private void Pace()
    {
        long freq = Stopwatch.Frequency;
        long period = freq / TargetRate();
        long now = Stopwatch.GetTimestamp();
        var slot = FramePacing.Next(now, nextDeadline, period);
        nextDeadline = slot.NextDeadline;
        long remaining = slot.WakeAt - now;
        if (remaining <= 0) return;
        if (!timerSlackSet)
        {
            // Linux lets a sleep of this thread end up to 50 us late by default, to batch wake-ups; a frame at
            // 360 a second has 2.8 ms in all.
            timerSlackSet = true;
            if (OperatingSystem.IsLinux()) try { _ = prctl(PR_SET_TIMERSLACK, 1, 0, 0, 0); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Sleep until a little before the deadline, then yield in a tight loop: precise, and the core is not
        // burnt except for that last sliver. An oversleep is made up by the next frame's deadline.
        long margin = wakeMargin.Margin(period, freq / 10000);
        if (remaining > margin)
        {
            long target = slot.WakeAt - margin;
            SDL_DelayNS((ulong)((target - now) * 1_000_000_000.0 / freq));
            long late = Math.Max(0, Stopwatch.GetTimestamp() - target);
            PacingOversleepTicks += late;
            PacingSleeps++;
            wakeMargin.Observe(late);
        }
        while (Stopwatch.GetTimestamp() < slot.WakeAt) Thread.Yield();
        PacingWaitTicks += Stopwatch.GetTimestamp() - now;
    }

    private const int PR_SET_TIMERSLACK = 29;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "prctl")]
    private static extern int prctl(int option, ulong arg2, ulong arg3, ulong arg4, ulong arg5);

    public override void Dispose()
    {
        base.Dispose();
        audio?.Dispose();
        audio = null;
        sdlInput.Dispose();
        GlRenderer.Dispose();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }
}
