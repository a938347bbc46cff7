using System.Diagnostics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "save-frame [ROUNDS]": the frame that ends a run (it stores the result, saves the profile and leaves the play
/// scene) with 10 and with 10,000 results stored before the run, timed and its bytes counted on the game's thread
/// up to the moment the play scene has unloaded (building the result screen is not part of it). Each case is
/// played whole by the scripted player headless in a fresh data folder; the game's saving (written off the frame)
/// is interleaved in rounds with the same save written on the frame (the writer without its thread), and with the
/// run's ordinary frame just before the last as the yardstick.
/// </summary>
public static class SaveFrameRun
{
    private sealed class Figures
    {
        public readonly List<double> endMs = new(), ordinaryMs = new();
        public readonly List<long> endBytes = new();
        public long profileBytes, logBytes, keptResults;
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        int[] sizes = { 10, 10_000 };
        bool[] modes = { true, false };
        var figures = new Dictionary<(int, bool), Figures>();
        foreach (var n in sizes) foreach (var m in modes) figures[(n, m)] = new Figures();
        Console.WriteLine($"end-of-run frame (gridshot, scripted player 0.8, headless at {1 / PlayCommand.FRAME_TIME:0} fps), {rounds} rounds interleaved");
        for (int round = 0; round < rounds; round++)
            foreach (var n in sizes)
                foreach (var background in modes)
                    Play(n, background, figures[(n, background)]);
        Console.WriteLine("  stored results  saving                 end-of-run frame ms (median, min-max)   bytes on the game thread   ordinary frame ms   profile bytes  kept in profile  run log bytes");
        foreach (var n in sizes)
            foreach (var background in modes)
            {
                var f = figures[(n, background)];
                Console.WriteLine($"  {n,14}  {(background ? "off the frame (game)" : "on the frame (sync)"),-21}  {FrameReport.Spread(f.endMs, "0.00"),-38}  {Median(f.endBytes),24}   {FrameReport.Median(f.ordinaryMs),16:0.000}   {f.profileBytes,12}  {f.keptResults,15}  {f.logBytes,13}");
            }
        return 0;
    }

    private static long Median(List<long> v) { var c = v.ToArray(); Array.Sort(c); return c[c.Length / 2]; }

    /// <summary>A profile with <paramref name="results"/> results spread over every built-in task.</summary>
    private static void Prepare(string dir, int results)
    {
        using var host = new HeadlessHost(1);
        GamePaths.instance = new GamePaths { dataDir = dir };
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        var tasks = TaskCatalogue.PlayableTasks().Select(t => t.name).ToArray();
        var p = Profile.instance!;
        p.results.Clear();
        for (int i = 0; i < results; i++)
        {
            string name = tasks[i % tasks.Length];
            var list = p.GetResultList(name);
            if (list is null) { var set = new ResultSet { name = name }; p.results.Add(set); list = set.results; }
            list.Add(new Result { score = 1000 + i % 977, accuracy = 50 + i % 50, killTimeSecond = 0.4f + i % 7 * 0.05f, hitCount = 40 + i % 60 });
        }
        if (!new ProfileStore(dir).Save(p)) throw new InvalidOperationException("cannot prepare the profile");
        GamePaths.instance = null;
    }

    private static void Play(int stored, bool background, Figures f)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-save-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prepare(dir, stored);
            using var host = RunWorld.Play(new RunSelection("gridshot") { Player = new ScriptedPlayer(0.8f, 1 ^ PlayCommand.BOT_SEED) },
                new RunWorldOptions { Seed = 1, Paths = new GamePaths { dataDir = dir, backgroundSaves = background } });
            float dt = PlayCommand.FRAME_TIME;
            long unloadedTicks = -1, unloadedBytes = -1;
            host.World.Scenes.SceneUnloaded += s =>
            {
                if (s.Name != GameScenes.Play) return;
                unloadedTicks = Stopwatch.GetTimestamp();
                unloadedBytes = GC.GetAllocatedBytesForCurrentThread();
            };
            double ordinary = 0;
            while (host.World.Scenes.ActiveScene.Name == GameScenes.Play)
            {
                long t0 = Stopwatch.GetTimestamp();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(dt);
                if (unloadedTicks >= 0)
                {
                    f.endMs.Add(Stopwatch.GetElapsedTime(t0, unloadedTicks).TotalMilliseconds);
                    f.endBytes.Add(unloadedBytes - b0);
                    break;
                }
                ordinary = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            f.ordinaryMs.Add(ordinary);
            // Everything the game writes off the frame reaches the disk before the folder goes: the run's replay
            // and the profile with its run log.
            ReplayRecorder.Flush(host.World);
            GlobalController.instance!.FlushSaves();
            f.profileBytes = new FileInfo(Path.Combine(dir, "player.dat")).Length;
            var log = new FileInfo(Path.Combine(dir, RunLog.FILE_NAME));
            f.logBytes = log.Exists ? log.Length : 0;
            f.keptResults = Profile.instance!.results.Sum(s => s.results.Count);
            GlobalController.instance.writer.Dispose();
        }
        finally
        {
            GamePaths.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
