/*
 * Plays one task with the scripted player and prints what its frames cost, first without a window
 * and then, unless told to stop there, in a real one against a plain GL drawing loop. Run reads
 * the arguments, points the process-wide game paths at a temporary folder and loads the content
 * before either pass builds its host. Both passes take the same parsed options, and the window
 * pass follows only when the headless one returns 0. The window pass gathers three series of equal
 * length through one timing helper, so their means can be divided by one another.
 */
using System.Diagnostics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Bench;

/// <summary>
/// "play-frames [TASK] [--skill S] [--headless]": one run of a task played by the scripted player.
/// Headless: the whole 60 s at a fixed frame time, mean CPU time and bytes allocated per frame after the
/// count-down. Window (under Xvfb, started here when DISPLAY is unset): frames of the running play scene timed
/// against the bare GL yardstick drawing the same meshes, in one process.
/// </summary>
public static class PlayFrameRun
{
    /// <summary>
    /// Window steps the started run 1,140 times in all (120 + 300 + 300 + 120 + 300), so raising
    /// either number uses up more of the run being measured.
    /// </summary>
    private const int Warmup = 120, Frames = 300;

    public static int Run(string[] args)
    {
        // The task is read only from the first place: "--skill 0.5" alone still plays gridshot.
        string task = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "gridshot";
        float skill = 0.8f;
        int i = Array.IndexOf(args, "--skill");
        if (i >= 0 && i + 1 < args.Length) skill = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        string data = Path.Combine(Path.GetTempPath(), "sightrix-play-frames-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Log.Enabled = false;
        // Set before any host exists, so the run saves into the temporary folder that the finally
        // block deletes.
        GamePaths.instance = new GamePaths { dataDir = data };
        GameContent.LoadCached(GamePaths.instance.contentDir);
        var options = Options.Parse(new[] { "play", task }, out var error) ?? throw new ArgumentException(error);
        try
        {
            int rc = Headless(options, task, skill);
            if (rc != 0 || Array.IndexOf(args, "--headless") >= 0) return rc;
            return Window(options, task, skill);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Returns 2 when the task cannot be selected, 1 when the run has not started within 4,000
    /// frames, and 0 once the figures are printed; Run passes the code on.
    /// </summary>
    private static int Headless(Options options, string task, float skill)
    {
        // The world's seed and the player's seed are both constants, so repeated measurements
        // start from the same random state.
        using var host = RunWorld.Create(new RunWorldOptions { Seed = 1 });
        if (PlayCommand.Selection(options, out var e) is not { } run) { Console.Error.WriteLine(e); return 2; }
        (run with { Player = new ScriptedPlayer(skill, 7) }).Enter(host);
        float dt = PlayCommand.FRAME_TIME;
        if (!host.RunUntil(() => RunController.instance is { isStarted: true }, 4000, dt)) { Console.Error.WriteLine("the run did not start"); return 1; }
        // The first frames after the start warm the pools and the JIT; they are not the steady state.
        host.RunFrames(60, dt);
        int frames = 0;
        long inFrames = 0;
        bool trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") is not null;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var cpu0 = Process.GetCurrentProcess().Threads.Cast<ProcessThread>().Sum(t => t.TotalProcessorTime.Ticks);
        long t0 = Stopwatch.GetTimestamp();
        // Up to the frame that ends the run: that one stores and saves the result and switches scenes.
        while (RunController.instance is { isStarted: true, timer: > 2f * PlayCommand.FRAME_TIME } && frames < 20000)
        {
            // Read afresh on each pass, so the strings a trace line builds after the frame are not
            // counted in the next frame's bytes.
            long a = GC.GetAllocatedBytesForCurrentThread();
            int hits = RunController.instance.HitCount, shots = RunController.instance.ShootCount;
            host.RunFrame(dt);
            frames++;
            long d = GC.GetAllocatedBytesForCurrentThread() - a;
            inFrames += d;
            if (d > 0 && trace)
                Console.WriteLine($"frame {frames}: {d} B, hit {RunController.instance.HitCount - hits}, shot {RunController.instance.ShootCount - shots}");
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        var cpu = Process.GetCurrentProcess().Threads.Cast<ProcessThread>().Sum(t => t.TotalProcessorTime.Ticks) - cpu0;
        // Plays the frames left until the result scene, outside the measured span, so that there
        // is a result to print.
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, 1000, dt);
        var r = ResultUI.LastResult();
        Console.WriteLine($"headless {task} (skill {skill}): {frames} frames after the count-down at {1 / dt:0} fps");
        // Processor time is in ticks of 100 ns, hence the division by 10: 600,000 ticks over 300
        // frames are 60,000 us, or 200 us a frame.
        Console.WriteLine($"  mean frame: {wall * 1000 / frames:0.0} us wall, {cpu / 10.0 / frames:0.0} us CPU (all threads)");
        Console.WriteLine($"  allocated in frames: {inFrames / (double)frames:0.0} bytes/frame ({inFrames} bytes in all), gen0 collections {gcs}");
        if (r is not null) Console.WriteLine($"  result: score {r.score}, accuracy {r.accuracy:0.0}%, kill time {r.killTimeSecond:0.000} s, hits {r.hitCount}");
        return 0;
    }

    private static int Window(Options options, string task, float skill)
    {
        // The display has to exist before the host opens its window on it.
        Console.WriteLine($"display {XvfbDisplay.Ensure(99)}");
        using var host = DesktopHost.Create(new DesktopOptions { Width = 1280, Height = 720, Audio = false, Unpaced = true });
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        if (PlayCommand.Selection(options, out var e) is not { } run) { Console.Error.WriteLine(e); return 2; }
        (run with { Player = new ScriptedPlayer(skill, 7) }).Enter(host);
        for (int i = 0; i < 5000 && RunController.instance is not { isStarted: true }; i++) host.Step();
        host.Run(Warmup);
        // Finish blocks until GL has carried out the submitted commands, so each time includes the
        // drawing and not just the queuing of it.
        var times = Timed(() => { host.Step(); host.Gl.Finish(); });
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Allocations get a batch of their own, apart from the timing helper and the Finish calls.
        host.Run(Frames);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var scene = RenderScene.Of(host.World);
        // Read while the HUD is still shown, so the draw calls belong to the full frame.
        int renderers = scene.RendererCount, drawCalls = host.GlRenderer.DrawCalls;

        // The same frames without the 2D layer: the part the yardstick also draws.
        var hud = host.World.FindByName("GameUI");
        hud?.SetActive(false);
        // Warms up again, so the change of hiding the HUD stays out of the timed frames.
        host.Run(Warmup);
        var times3d = Timed(() => { host.Step(); host.Gl.Finish(); });
        hud?.SetActive(true);

        using var bare = new BareGl(host.Gl, scene);
        // Taken once: the world is not stepped from here on, so every bare frame draws from the
        // same view.
        var vp = scene.MainCamera!.ViewProjection;
        for (int i = 0; i < Warmup; i++) { bare.Draw(vp, 1280, 720); host.SwapWindow(); }
        var bareTimes = Timed(() => { bare.Draw(vp, 1280, 720); host.SwapWindow(); host.Gl.Finish(); });

        double mean = Mean(times), bareMean = Mean(bareTimes), mean3d = Mean(times3d);
        Console.WriteLine($"window {task}: {host.GlRendererName}; renderers {renderers}, engine draw calls {drawCalls}, bare draw calls {bare.Count}");
        Console.WriteLine($"  engine frame (game, HUD, scripted player): mean {mean:0.00} ms, median {Median(times):0.00} ms");
        Console.WriteLine($"  engine frame without the HUD            : mean {mean3d:0.00} ms, median {Median(times3d):0.00} ms");
        Console.WriteLine($"  bare GL, same meshes                    : mean {bareMean:0.00} ms, median {Median(bareTimes):0.00} ms");
        // Above 1 the engine is slower: 3 ms against 1.5 ms prints 2.00.
        Console.WriteLine($"  ratio engine/bare (mean): full frame {mean / bareMean:0.00}, without the HUD {mean3d / bareMean:0.00}");
        Console.WriteLine($"  allocated in the window: {alloc / (double)Frames:0.0} bytes/frame");
        return 0;
    }

    /// <summary>
    /// Times each call separately instead of the whole batch, which is what makes a median
    /// possible.
    /// </summary>
    private static double[] Timed(Action frame)
    {
        var t = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return t;
    }

    private static double Mean(double[] a) { double s = 0; foreach (var v in a) s += v; return s / a.Length; }
    /// <summary>
    /// Sorts a copy, leaving the caller's series in frame order. With an even count it takes the
    /// upper of the two middle values: 4, 1, 3, 2 gives 3.
    /// </summary>
    private static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
}
