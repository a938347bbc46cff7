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
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sightrix: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = options.Log };
        try { GameContent.LoadCached(GamePaths.instance.contentDir); }
        catch (ContentException e)
        {
            stderr.WriteLine($"sightrix: {e.Message}");
            return 1;
        }
        if (options.Command == "profile") return PrintProfile(options, stdout);
        if (options.Command == "play" && options.Headless) return PlayCommand.RunHeadless(options, stdout, stderr);
        if (!options.Headless)
        {
            stderr.WriteLine("sightrix: this build has no window yet; run with --headless");
            return 1;
        }
        using var host = new HeadlessHost(options.Seed ?? 1);
        GameScenes.Register(host.World);
        string first = options.Scene ?? GameScenes.First;
        if (!host.World.Scenes.Exists(first))
        {
            stderr.WriteLine($"sightrix: unknown scene {first} (known: {string.Join(", ", host.World.Scenes.Names)})");
            return CommandLine.ExitUsage;
        }
        host.World.Scenes.Load(first);
        host.RunFrames(options.Frames ?? 600);
        return host.ExitCode;
    }

    /// <summary>The profile exactly as start-up leaves it (fall-backs and upgrades), on one line; nothing is saved.</summary>
    private static int PrintProfile(Options options, TextWriter stdout)
    {
        using var host = new HeadlessHost(options.Seed ?? 1);
        Bootstrap.CreateRoot();
        stdout.WriteLine(ProfileSerializer.SerializeToString(Properties.instance!));
        return 0;
    }
}
