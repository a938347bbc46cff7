using System.Runtime.InteropServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Starts the game in the host the options ask for.</summary>
public static class Launcher
{
    public static string DefaultDataDir() => DataFolder.Default();

    /// <summary>The window's icon: large enough for a task switcher, small enough to draw in a few milliseconds.</summary>
    private const int WINDOW_ICON_SIZE = 64;

    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        Log.Enabled = options.Log;
        var command = Commands.Of(options);
        // A headless run reads its content and prepares beside the checks of its data folder.
        var headlessContent = command.PlaysHeadless(options) ? PlayCommand.PrepareInBackground(GameContent.DefaultDir) : null;
        string dataDir;
        try { dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir()); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"sightrix: --data-dir {Options.Shown(options.DataDir ?? "")} is not a usable folder name");
            return CommandLine.ExitUsage;
        }
        if (File.Exists(dataDir))
        {
            stderr.WriteLine($"sightrix: --data-dir {Options.Shown(dataDir)} names a file, not a folder");
            return CommandLine.ExitUsage;
        }
        // Commands that only read the folder: they never change a file there and run beside a game that holds it.
        bool reading = command.ReadsOnly(options);
        try { if (!reading) Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sightrix: cannot use the data folder {Options.Shown(dataDir)}: {e.Message}");
            return 1;
        }
        // One game per data folder, for as long as it runs: two would interleave their saves.
        string? lockError = null;
        bool inUse = false;
        using var folderLock = reading ? null : DataFolderLock.TryTake(dataDir, out lockError, out inUse);
        if (!reading && folderLock is null)
        {
            stderr.WriteLine($"sightrix: {lockError}");
            return inUse ? CommandLine.ExitUsage : 1;
        }
        if (!reading) StaleTemps.Clear(dataDir);
        StartupTimeline.Mark("locked");
        bool window = command.OpensWindow(options);
        // Without a window nothing is drawn or heard: no generated textures or sounds.
        GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = options.Log, backgroundSaves = true, readOnlyProfile = reading, holdsFolder = folderLock is null ? null : folderLock.StillHeld };
        if (!window) GamePaths.instance.art = new HeadlessArt();
        // The generated art is made on the thread pool from here on (a window's taken from the data folder's cache
        // when an earlier start of this build left one), and the content files are read beside it, while the window
        // opens: start-up waits only for the longest of the three, not for their sum.
        if (GamePaths.instance.art is GeneratedArt) ArtCache.WarmUpInBackground(window && !reading ? dataDir : null);
        if (window) DesktopHost.PrepareInBackground();
        string contentDir = GamePaths.instance.contentDir;
        var art = GamePaths.instance.art;
        var content = headlessContent is not null && contentDir == GameContent.DefaultDir ? headlessContent
            : Task.Run(() => { var c = GameContent.LoadCached(contentDir, art); StartupTimeline.Mark("content"); return c; });
        // The simulation version the first run's replay names (reading its content takes a few milliseconds the first
        // time), ready long before that run's scene loads.
        if (window) Task.Run(() =>
        {
            try { _ = SimulationVersion.Of(contentDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
        var context = new CommandContext(options, dataDir, stdout, stderr);
        if (window) return RunDesktop(command, context, content);
        if (ContentFault(content) is string fault)
        {
            stderr.WriteLine($"sightrix: {fault}");
            return 1;
        }
        return command.Run(context);
    }

    /// <summary>The game without a window: its scenes from the first (or --scene) for --frames frames (600 by default).</summary>
    public static int RunScenesHeadless(Options options, TextWriter stderr)
    {
        using var host = new HeadlessHost(GameSeed.For(options));
        GameScenes.Register(host.World);
        string first = options.Scene ?? GameScenes.First;
        if (!host.World.Scenes.Exists(first))
        {
            stderr.WriteLine($"sightrix: unknown scene {Options.Shown(first)} (known: {string.Join(", ", host.World.Scenes.Names)})");
            return CommandLine.ExitUsage;
        }
        host.World.Scenes.Load(first);
        host.RunFrames(options.Frames ?? 600);
        if (!SaveOnExit(stderr)) return 1;
        return host.ExitCode;
    }

    /// <summary>
    /// Leaving the game writes the profile: what changed since the last save (a run's mission coins, paid when the
    /// play scene closes, or the result screen's visit count) would otherwise be lost with the window. Waits for
    /// every save to reach the disk; false (with one line on standard error) when the last one did not.
    /// </summary>
    public static bool SaveOnExit(TextWriter stderr)
    {
        // The last run's replay is written off the frame; it reaches the disk before the game ends.
        ReplayRecorder.Flush(World.CurrentOrNull);
        var g = GlobalController.instance;
        if (g is null || g.writer is null) return true;
        g.SaveData();
        bool ok = g.FlushSaves();
        g.writer.Dispose();
        if (ok) return true;
        stderr.WriteLine($"sightrix: the profile could not be saved: {g.writer.LastFailure}");
        return false;
    }

    /// <summary>The profile exactly as start-up leaves it (fall-backs and upgrades), on one line; nothing is saved.</summary>
    public static int PrintProfile(Options options, TextWriter stdout)
    {
        using var host = new HeadlessHost(GameSeed.For(options));
        Bootstrap.CreateRoot();
        stdout.WriteLine(ProfileSerializer.SerializeToString(Profile.instance!));
        return 0;
    }

    /// <summary>Waits for the content files; the message of the one that cannot be read, or null.</summary>
    private static string? ContentFault(Task<GameContent> content)
    {
        try { content.Wait(); return null; }
        catch (AggregateException e) when (e.InnerException is ContentException c) { return c.Message; }
    }

    private static int RunDesktop(Command command, CommandContext context, Task<GameContent> content)
    {
        var (options, dataDir, stderr) = (context.Options, context.DataDir, context.Error);
        DesktopHost host;
        // Drawing a seed from the system's entropy first loads the crypto library (some 20 ms): it is drawn beside
        // the opening of the window, and the world is seeded with it once the window is up, before anything draws.
        var drawnSeed = Task.Run(() => GameSeed.For(options));
        var icon = Task.Run(() => AppIcon.Pixels(WINDOW_ICON_SIZE));
        (int w, int h)? asked = null;
        if (command.BeforeWindow is { } before)
        {
            var (exit, size) = before(context);
            if (exit is int code) return code;
            asked = size;
        }
        try
        {
            host = DesktopHost.Create(new DesktopOptions
            {
                Icon = icon.Result,
                AppId = "sightrix",
                IconSize = WINDOW_ICON_SIZE,
                Width = options.Window?.Width ?? asked?.w ?? 1280,
                Height = options.Window?.Height ?? asked?.h ?? 720,
            });
        }
        catch (HostStartException e)
        {
            // A content file that cannot be read is the first thing to say, as when it is read before the window.
            stderr.WriteLine($"sightrix: {ContentFault(content) ?? e.Message}");
            return 1;
        }
        using (host)
        {
            ulong seed = drawnSeed.Result;
            host.World.Random.Reseed(seed);
            if (ContentFault(content) is string fault)
            {
                stderr.WriteLine($"sightrix: {fault}");
                return 1;
            }
            // A session ending or a terminal's Ctrl+C closes the game like its window: after the frame, with the save.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            void QuitOnSignal(PosixSignalContext c) { c.Cancel = true; host.Quit(0); }
            StartupTimeline.Mark("host");
            // Work kept for after start-up (writing the art cache) goes on once the first frame is shown.
            host.FirstFrameShown += ArtCache.StartUpDone;
            GameScenes.Register(host.World);
            // Signed in, the leaderboards show the world's verified boards with the local one as a tab.
            OnlineServices.WithWorldBoards(Services.CreateDesktop(host.World, dataDir), host.World, dataDir).Install(host.World);
            // Signed in, runs in the window get their seed from the server and hand in their replays in the background.
            OnlineRuns.Install(host, dataDir);
            // The local leaderboards are kept by task id; the player reads the task's name.
            if (Services.Of(host.World).Leaderboards is LocalLeaderboards boards)
                boards.RowTitle = id => TaskCatalogue.instance?.GetTask(id)?.shownName ?? id;
            string first = options.Scene ?? GameScenes.First;
            if (command.InWindow is { } step && step(context, host, seed, ref first) is int exit) return exit;
            if (!host.World.Scenes.Exists(first))
            {
                stderr.WriteLine($"sightrix: unknown scene {Options.Shown(first)} (known: {string.Join(", ", host.World.Scenes.Names)})");
                return CommandLine.ExitUsage;
            }
            StartupTimeline.Mark("services");
            host.World.Scenes.Load(first);
            StartupTimeline.Mark("scene-asked");
            if (options.Frames is int n)
            {
                host.Run(n - 1);
                if (options.Screenshot is not null) ScreenCapture.CaptureScreenshotIn(host.World, Path.GetFullPath(options.Screenshot));
                if (!host.QuitRequested) host.Run(1);
                if (options.Screenshot is not null && host.GlRenderer.LastScreenshot is null)
                {
                    stderr.WriteLine($"sightrix: the screenshot {options.Screenshot} could not be saved");
                    return 1;
                }
            }
            else host.Run();
            // A game left soon after it started lets the art cache it is writing reach the disk.
            ArtCache.Flush(TimeSpan.FromSeconds(5));
            if (!SaveOnExit(stderr) && command.Has(CommandTraits.SavesRun)) return 1;
            return host.ExitCode;
        }
    }
}
