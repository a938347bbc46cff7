/*
 * Turns parsed options into a running game and an exit code. Run sets logging, creates the data
 * folder, then either drives a headless host itself or hands over to RunDesktop. Both paths
 * register the scenes, check the requested name, load it and run frames, in that order, because
 * the name is checked against what was registered. Failures handled here are reported on stderr
 * and returned as a code instead of thrown.
 */
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Starts the game in the host the options ask for.</summary>
public static class Launcher
{
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Sightrix");

    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        Log.Enabled = options.Log;
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        // CreateDirectory does nothing when the folder already exists, so repeated starts pass;
        // exceptions other than these two kinds still reach the caller.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sightrix: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        if (!options.Headless) return RunDesktop(options, stderr);
        using var host = new HeadlessHost(options.Seed ?? 1);
        GameScenes.Register(host.World);
        string first = options.Scene ?? GameScenes.First;
        if (!host.World.Scenes.Exists(first))
        {
            stderr.WriteLine($"sightrix: unknown scene {first} (known: {string.Join(", ", host.World.Scenes.Names)})");
            return CommandLine.ExitUsage;
        }
        host.World.Scenes.Load(first);
        // Without a frame count a headless run stops after 600 frames, whereas the desktop path
        // calls Run with no limit.
        host.RunFrames(options.Frames ?? 600);
        return host.ExitCode;
    }

    private static int RunDesktop(Options options, TextWriter stderr)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Create(new DesktopOptions { Seed = options.Seed ?? 1 });
        }
        catch (HostStartException e)
        {
            stderr.WriteLine($"sightrix: {e.Message}");
            return 1;
        }
        using (host)
        {
            GameScenes.Register(host.World);
            string first = options.Scene ?? GameScenes.First;
            if (!host.World.Scenes.Exists(first))
            {
                stderr.WriteLine($"sightrix: unknown scene {first} (known: {string.Join(", ", host.World.Scenes.Names)})");
                return CommandLine.ExitUsage;
            }
            host.World.Scenes.Load(first);
            if (options.Frames is int n)
            {
                // The last frame is held back so the screenshot is requested before it runs: with
                // Frames 10, nine frames run, the capture is requested, then the tenth runs. If
                // the player quits during the nine, the tenth is skipped.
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
            return host.ExitCode;
        }
    }
}
