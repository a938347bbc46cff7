using System.Diagnostics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// The game thread's CPU (and the process's, which counts the writer and the thread pool too) and bytes per
/// simulated frame of every built-in drill, played whole by the scripted player headless at
/// the command line's frame time, drills interleaved in rounds. The run's frames are counted from the one in
/// which the count-down ends (the task is made) to the one in which the timer runs out (the result is stored
/// and saved) inclusive, every one of them timed; that last frame also switches to the result screen, whose building is shown apart
/// (measured from the moment the play scene has gone: its objects destroyed, its unload handlers run, just before
/// the result scene's builder starts; the builder also sends the run's reports to the leaderboard and analytics
/// services), and what the frame does after it (the replay recorder hands the finished run's replay to its
/// writer at the frame's end) is shown apart too. Saves go to the profile writer's thread, as in the game's own hosts.
/// </summary>
internal static class HeadlessReport
{
    private sealed class Figures
    {
        public readonly List<double> cpuUs = new(), processCpuUs = new(), wallUs = new(), allThreadBytes = new();
        public int frames;
        public long first, last, worst, total, resultScene, afterResult;
        public int allocating;
    }

    public static void Run(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"headless: every built-in drill, whole run by the scripted player (skill 0.8) at {1 / PlayCommand.FRAME_TIME:0} frames a second, {rounds} rounds");
        var names = Names();
        var figures = names.ToDictionary(n => n, _ => new Figures());
        for (int r = 0; r < rounds; r++)
            foreach (var n in names) Play(n, figures[n], r == rounds - 1);
        Console.WriteLine("  drill              frames   game thread CPU us/frame (med, min-max)  process CPU  wall us/frame   game thread bytes: first frame  last frame  worst  frames>0  all   | result screen build + reports, then the frame's end (replay hand-off) | every thread's bytes in the run's frames");
        var medians = new List<double>();
        foreach (var n in names)
        {
            var f = figures[n];
            medians.Add(FrameReport.Median(f.cpuUs));
            Console.WriteLine($"  {n,-18} {f.frames,6}   {FrameReport.Spread(f.cpuUs, "0.0"),-39}  {FrameReport.Median(f.processCpuUs),11:0.0}  {FrameReport.Median(f.wallUs),8:0.0}        {f.first,28}  {f.last,10}  {f.worst,8}  {f.allocating,6}  {f.total,8} | {f.resultScene,12}  {f.afterResult,12} | {FrameReport.Median(f.allThreadBytes),10:0}");
        }
        double worst = medians.Max();
        Console.WriteLine($"  slowest drill median {worst:0.0} us/frame; goal <= 30: {(worst <= 30 ? "met" : "MISSED")}; drills allocating in a run frame (last round): {figures.Values.Count(f => f.allocating > 0)} of {names.Count}");
    }

    /// <summary>The built-in drills, in the catalogue's order.</summary>
    internal static List<string> Names()
    {
        using var host = new HeadlessHost(1);
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        var list = new List<string>();
        foreach (var t in TaskCatalogue.PlayableTasks()) list.Add(t.name);
        return list;
    }

    private static void Play(string task, Figures f, bool keepBytes)
    {
        var paths = GamePaths.instance;
        // As the launcher sets it up: the profile and the run log are written on the writer thread.
        GamePaths.instance = new GamePaths { dataDir = (paths ?? GamePaths.Current).dataDir, backgroundSaves = true };
        try { PlayOnce(task, f, keepBytes); }
        finally { GamePaths.instance = paths; }
    }

    private static void PlayOnce(string task, Figures f, bool keepBytes)
    {
        var options = Options.Parse(new[] { "play", task, "--headless", "--bot=0.8" }, out var error) ?? throw new ArgumentException(error);
        using var host = RunWorld.Create(new RunWorldOptions { Seed = 1 });
        var run = PlayCommand.Selection(options, out var e) ?? throw new InvalidOperationException(e);
        (run with { Player = new ScriptedPlayer(0.8f, 1 ^ PlayCommand.BOT_SEED) }).Enter(host);
        float dt = PlayCommand.FRAME_TIME;
        long unloadedAt = -1, builtAt = -1, firstBytes = 0;
        // SIGHTRIX_ALLOC_TRACE=1 lists every frame of the last round that allocated.
        bool trace = keepBytes && Environment.GetEnvironmentVariable("SIGHTRIX_ALLOC_TRACE") is not null;
        host.World.Scenes.SceneBuilding += s => { if (s == GameScenes.Result) unloadedAt = GC.GetAllocatedBytesForCurrentThread(); };
        host.World.Scenes.SceneLoaded += s => { if (s.Name == GameScenes.Result) builtAt = GC.GetAllocatedBytesForCurrentThread(); };
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long t0 = 0, all0 = 0;
        double thread0 = 0;
        for (int i = 0; i < 10000 && RunController.instance is not { isStarted: true }; i++)
        {
            // The frame in which the count-down ends is the run's first: every frame starts the clocks, so that
            // the first is timed whole once it turns out to be the one.
            proc.Refresh();
            cpu0 = proc.TotalProcessorTime;
            thread0 = FrameReport.ThreadCpuSeconds();
            all0 = GC.GetTotalAllocatedBytes(true);
            t0 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(dt);
            if (RunController.instance is { isStarted: true }) firstBytes = GC.GetAllocatedBytesForCurrentThread() - a;
        }
        if (RunController.instance is not { isStarted: true }) throw new InvalidOperationException($"{task}: the run did not start");
        int frames = 1;
        long first = firstBytes, total = firstBytes, worst = firstBytes, last = 0, resultScene = 0, afterResult = 0;
        int allocating = firstBytes > 0 ? 1 : 0;
        while (host.World.Scenes.ActiveScene.Name == GameScenes.Play && frames < 20000)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(dt);
            long b = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            long d = unloadedAt >= 0 ? unloadedAt - a : b - a;
            if (unloadedAt >= 0) { last = d; resultScene = builtAt - unloadedAt; afterResult = b - builtAt; }
            total += d;
            if (d > worst) worst = d;
            if (d > 0) allocating++;
            if (d > 0 && trace) Console.WriteLine($"    {task} frame {frames}: {d} bytes{(unloadedAt >= 0 ? " (the last)" : "")}");
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
        double threadCpu = (FrameReport.ThreadCpuSeconds() - thread0) * 1e6;
        long allThreads = GC.GetTotalAllocatedBytes(true) - all0;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds * 1000;
        if (host.World.Scenes.ActiveScene.Name != GameScenes.Result) throw new InvalidOperationException($"{task}: the run did not end");
        ReplayRecorder.Flush(host.World);
        // Every frame of the run timed, the first and the last included.
        f.cpuUs.Add(threadCpu / frames);
        f.processCpuUs.Add(cpu / frames);
        f.wallUs.Add(wall / frames);
        f.allThreadBytes.Add(allThreads);
        f.frames = frames;
        if (keepBytes) { f.first = first; f.last = last; f.worst = worst; f.total = total; f.allocating = allocating; f.resultScene = resultScene; f.afterResult = afterResult; }
    }
}
