using System.Diagnostics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// The window figures of the frame report, in a 1280 × 720 window under Xvfb: frame pacing at the usual caps
/// against the same scene uncapped, the run's frame against bare GL yardsticks drawing exactly what the run
/// shows (plain Lambert and untextured, and with the engine's own shading), the title against the same picture
/// drawn the plain way and against a run's frame, and the title and catalogue against the 3D yardsticks. Every frame is timed with a GL finish after
/// the swap, so the work the driver queued is inside the frame that queued it.
/// </summary>
internal static class WindowReport
{
    private const int W = 1280, H = 720, Frames = 120;
    // The settings' rates, and "Unlimited" (the limit off: the game's highest rate, Profile.FRAME_MAX).
    private static readonly int[] Caps = { 60, 144, 240, 360, Profile.FRAME_MAX };

    /// <summary>A real endless run of Grid Shot with the scripted player, past its count-down.</summary>
    private static (DesktopHost host, DesktopOptions options) PlayHost()
    {
        var options = new DesktopOptions { Width = W, Height = H, Audio = false, Unpaced = true };
        var host = DesktopHost.Create(options);
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        new RunSelection("gridshot", null, Endless: true) { Player = new ScriptedPlayer(0.8f, 7) }.Enter(host);
        for (int i = 0; i < 5000 && RunController.instance is not { isStarted: true }; i++) host.Step();
        if (RunController.instance is not { isStarted: true }) throw new InvalidOperationException("the run did not start");
        host.Run(120);
        return (host, options);
    }

    // Each round and cap alternates this many capped stretches with uncapped ones of the same length.
    private const int PacingSlices = 16;
    private const double SliceSeconds = 0.15;

    public static void Pacing(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"pacing: Grid Shot run (endless, scripted player), requested cap vs achieved rate against the uncapped rate, "
            + $"{PacingSlices} x {SliceSeconds} s capped and uncapped stretches alternating per cap and round; load {FrameReport.LoadAverage()}");
        var (host, options) = PlayHost();
        using var _ = host;
        var uncapped = Caps.ToDictionary(c => c, _ => new List<double>());
        var achieved = Caps.ToDictionary(c => c, _ => new List<double>());
        var ratio = Caps.ToDictionary(c => c, _ => new List<double>());
        var waited = Caps.ToDictionary(c => c, _ => new List<double>());
        var oversleep = Caps.ToDictionary(c => c, _ => new List<double>());
        var own = Caps.ToDictionary(c => c, _ => new List<double>());
        var cpu = Caps.ToDictionary(c => c, _ => new List<double>());
        var cpuFree = Caps.ToDictionary(c => c, _ => new List<double>());
        // The machine's load changes from second to second: short stretches, capped and uncapped in turn (which
        // goes first alternating too), follow it; each cap's figure sums its stretches and their uncapped twins.
        for (int r = 0; r < rounds; r++)
            foreach (int cap in Caps)
            {
                int capFrames = 0, freeFrames = 0;
                double capSecs = 0, freeSecs = 0;
                double waitSecs = 0, overUs = 0, capCpu = 0, freeCpu = 0;
                int sleeps = 0;
                for (int k = 0; k < PacingSlices; k++)
                    for (int j = 0; j < 2; j++)
                    {
                        bool capped = (j == 0) == (k % 2 == 0);
                        var (n, secs, wait, over, slept, used) = Stretch(host, options, capped ? cap : 0);
                        if (capped) { capFrames += n; capSecs += secs; waitSecs += wait; overUs += over; sleeps += slept; capCpu += used; }
                        else { freeFrames += n; freeSecs += secs; freeCpu += used; }
                    }
                double free = freeFrames / freeSecs, got = capFrames / capSecs;
                uncapped[cap].Add(free);
                achieved[cap].Add(got);
                ratio[cap].Add(got / Math.Min(cap, free));
                waited[cap].Add(waitSecs / capSecs);
                // The same frames without their waits: the uncapped rate at the very moments the capped one ran.
                own[cap].Add(got / Math.Min(cap, capFrames / (capSecs - waitSecs)));
                oversleep[cap].Add(sleeps == 0 ? 0 : overUs / sleeps);
                // The game thread's own CPU time per second while capped, and per frame against uncapped frames.
                cpu[cap].Add(capCpu / capSecs);
                cpuFree[cap].Add(capCpu / capFrames / (freeCpu / freeFrames));
            }
        Console.WriteLine("  cap        uncapped fps          achieved fps           achieved / min(cap, uncapped)  / min(cap, own work)  waiting  sleep woke late by  game thread CPU while capped  goal >= 0.97");
        foreach (int cap in Caps)
        {
            double m = FrameReport.Median(ratio[cap]);
            bool unlimited = cap == Profile.FRAME_MAX;
            // A cap the machine does not reach uncapped says nothing of the pacing's hold on it.
            string verdict = !unlimited && FrameReport.Median(uncapped[cap]) < cap ? "not measurable (uncapped below the cap)" : m >= 0.97 ? "met" : "MISSED";
            Console.WriteLine($"  {(unlimited ? "Unlimited" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture)),-9}  {FrameReport.Spread(uncapped[cap], "0.0"),-20}  {FrameReport.Spread(achieved[cap], "0.0"),-21}  "
                + $"{FrameReport.Spread(ratio[cap], "0.000"),-29}  {FrameReport.Median(own[cap]),-20:0.000}  {FrameReport.Median(waited[cap]) * 100,5:0.0} %  {FrameReport.Median(oversleep[cap]),8:0} us mean  "
                + $"{FrameReport.Median(cpu[cap]) * 100,5:0} % of a core, {FrameReport.Median(cpuFree[cap]),4:0.00}x a free frame's  {verdict}");
        }
        Console.WriteLine("  (own work: the capped frames' rate without their waits, the uncapped rate at the same moments; the goal is read on the uncapped stretches)");
        Console.WriteLine($"  load at the end of the pacing table {FrameReport.LoadAverage()}");
    }

    /// <summary>
    /// One stretch at a cap (0: unpaced), after a few frames to settle into it: frames, seconds, seconds spent
    /// waiting for deadlines, microseconds the sleeps woke late in all, how many sleeps there were, and the game thread's CPU seconds.
    /// </summary>
    private static (int frames, double seconds, double waited, double lateUs, int sleeps, double cpu) Stretch(DesktopHost host, DesktopOptions options, int cap)
    {
        options.Unpaced = cap == 0;
        if (cap > 0) host.World.Clock.TargetFrameRate = cap;
        host.Run(8);
        long wait0 = host.PacingWaitTicks, over0 = host.PacingOversleepTicks;
        int sleeps0 = host.PacingSleeps;
        double cpu0 = FrameReport.ThreadCpuSeconds();
        long t0 = Stopwatch.GetTimestamp(), limit = (long)(SliceSeconds * Stopwatch.Frequency);
        int n = 0;
        while (Stopwatch.GetTimestamp() - t0 < limit) { host.Step(); n++; }
        double f = Stopwatch.Frequency;
        return (n, Stopwatch.GetElapsedTime(t0).TotalSeconds, (host.PacingWaitTicks - wait0) / f,
            (host.PacingOversleepTicks - over0) * 1e6 / f, host.PacingSleeps - sleeps0, FrameReport.ThreadCpuSeconds() - cpu0);
    }

    public static void RunFrame(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine("run frame: Grid Shot with its HUD and the scripted player vs bare GL drawing exactly the visible set");
        var (host, _) = PlayHost();
        using var __ = host;
        Compare(host, rounds, "run", 1.25);
        SameImage(host);
    }

    /// <summary>
    /// Checks that the same-shading yardstick draws what the engine draws: one frame of the run without its 2D
    /// layer against the yardstick's picture of the same moment, pixel by pixel.
    /// </summary>
    private static void SameImage(DesktopHost host)
    {
        var hud = host.World.FindByName("GameUI");
        hud?.SetActive(false);
        host.Step();
        host.Gl.Finish();
        var engine = host.GlRenderer.ReadPixels(W, H);
        var scene = RenderScene.Of(host.World);
        using (var shaded = new BareShadedGl(host.Gl, scene, scene.MainCamera!))
        {
            shaded.Draw(scene.MainCamera!.ViewProjection, W, H);
            host.Gl.Finish();
        }
        var bare = host.GlRenderer.ReadPixels(W, H);
        hud?.SetActive(true);
        var (close, _) = Agreement(engine, bare);
        Console.WriteLine($"    the same-shading yardstick's picture matches the engine's 3D picture in {close:0.0}% of pixels (within 8 of 255 per channel)");
    }

    /// <summary>
    /// The title against the plain-way picture of itself (<see cref="BlurredPanelsGl"/>: its 3D scene sharp, blurred
    /// and composited, and all its panels, every frame) and against a run's frame, in one window: each round draws
    /// title frames, then the yardstick's frames of the title as it is then, then loads a Grid Shot run and times
    /// its frames, then goes back to the title. The first round checks the two title pictures pixel by pixel.
    /// </summary>
    public static void TitleAgainstRun(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"title: the engine's title frame vs the same picture the plain way (scene, blur, panels every frame) vs a Grid Shot run frame, interleaved per round; load {FrameReport.LoadAverage()}");
        using var host = DesktopHost.Create(new DesktopOptions { Width = W, Height = H, Audio = false, Unpaced = true });
        GameScenes.Register(host.World);
        Bootstrap.CreateRoot();
        var title = new List<double>(); var titleCpu = new List<double>();
        var plain = new List<double>(); var plainCpu = new List<double>();
        var run = new List<double>(); var runCpu = new List<double>();
        var toPlain = new List<double>(); var toRun = new List<double>();
        var cpuToPlain = new List<double>(); var cpuToRun = new List<double>();
        int commands = 0, visible = 0;
        for (int r = 0; r < rounds; r++)
        {
            host.World.Scenes.Load(GameScenes.Title);
            // Past the menu's fade-in, as the menus' own comparison below.
            host.Run(240);
            double c0 = Cpu();
            double mt = FrameReport.Median(Timed(() => { host.Step(); host.Gl.Finish(); }));
            double ct = (Cpu() - c0) / Frames;
            var scene = RenderScene.Of(host.World);
            var cam = scene.MainCamera ?? throw new InvalidOperationException("the title has no camera");
            var panels = host.World.GetService<DrawList2D>();
            commands = panels?.Count ?? 0;
            using (var yard = new BlurredPanelsGl(host.Gl, scene, cam, host.GlRenderer.Font, W, H))
            {
                visible = yard.Count;
                if (r == 0) SameTitle(host, yard, cam, panels);
                for (int i = 0; i < 10; i++) { yard.Draw(cam.ViewProjection, panels); host.SwapWindow(); }
                c0 = Cpu();
                double mp = FrameReport.Median(Timed(() => { yard.Draw(cam.ViewProjection, panels); host.SwapWindow(); host.Gl.Finish(); }));
                double cp = (Cpu() - c0) / Frames;
                plain.Add(mp); plainCpu.Add(cp); toPlain.Add(mt / mp); cpuToPlain.Add(ct / cp);
            }
            var before = RunController.instance;
            new RunSelection("gridshot", null, Endless: true) { Player = new ScriptedPlayer(0.8f, 7) }.Enter(host);
            for (int i = 0; i < 5000 && !(RunController.instance is { isStarted: true } rc && !ReferenceEquals(rc, before)); i++) host.Step();
            if (RunController.instance is not { isStarted: true } || ReferenceEquals(RunController.instance, before)) throw new InvalidOperationException("the run did not start");
            host.Run(60);
            c0 = Cpu();
            double mr = FrameReport.Median(Timed(() => { host.Step(); host.Gl.Finish(); }));
            double cr = (Cpu() - c0) / Frames;
            title.Add(mt); titleCpu.Add(ct); run.Add(mr); runCpu.Add(cr); toRun.Add(mt / mr); cpuToRun.Add(ct / cr);
        }
        Console.WriteLine($"  title: visible {visible}, 2D commands {commands}");
        Console.WriteLine($"    frame (median ms):    title {FrameReport.Spread(title, "0.00")}   plain-way title {FrameReport.Spread(plain, "0.00")}   run {FrameReport.Spread(run, "0.00")}");
        Console.WriteLine($"    CPU per frame (ms):   title {FrameReport.Spread(titleCpu, "0.00")}   plain-way title {FrameReport.Spread(plainCpu, "0.00")}   run {FrameReport.Spread(runCpu, "0.00")}");
        Console.WriteLine($"    title / plain-way title (same picture)   frame {FrameReport.Spread(toPlain, "0.00"),-18} CPU {FrameReport.Spread(cpuToPlain, "0.00")}");
        string verdict = FrameReport.Median(toRun) <= 1.2 ? "met" : "MISSED";
        Console.WriteLine($"    title / run frame                        frame {FrameReport.Spread(toRun, "0.00"),-18} CPU {FrameReport.Spread(cpuToRun, "0.00")}   goal <= 1.20: {verdict}");
        Console.WriteLine($"  load at the end of the title table {FrameReport.LoadAverage()}");
    }

    /// <summary>The title's frame as the engine drew it against the yardstick's picture of the same moment.</summary>
    private static void SameTitle(DesktopHost host, BlurredPanelsGl yard, Camera cam, DrawList2D? panels)
    {
        host.Step();
        host.Gl.Finish();
        var engine = host.GlRenderer.ReadPixels(W, H);
        yard.Draw(cam.ViewProjection, panels);
        host.Gl.Finish();
        var bare = host.GlRenderer.ReadPixels(W, H);
        var (close, mean) = Agreement(engine, bare);
        // The same check against the yardstick without its panels shows what a missing layer would score.
        yard.Draw(cam.ViewProjection, null);
        host.Gl.Finish();
        var (bareClose, bareMean) = Agreement(engine, host.GlRenderer.ReadPixels(W, H));
        Console.WriteLine($"    the plain-way title matches the engine's title in {close:0.0}% of pixels (within 8 of 255 per channel), mean difference {mean:0.00} of 255; "
            + $"without its panels {bareClose:0.0}%, {bareMean:0.00}");
    }

    /// <summary>Percentage of pixels whose channels are all within 8 of each other, and the mean channel difference.</summary>
    private static (double close, double mean) Agreement(byte[] a, byte[] b)
    {
        int close = 0, n = W * H;
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            int d0 = Math.Abs(a[o] - b[o]), d1 = Math.Abs(a[o + 1] - b[o + 1]), d2 = Math.Abs(a[o + 2] - b[o + 2]);
            sum += d0 + d1 + d2;
            if (d0 <= 8 && d1 <= 8 && d2 <= 8) close++;
        }
        return (100.0 * close / n, sum / (3.0 * n));
    }

    public static void Menus(int rounds)
    {
        TitleAgainstRun(rounds);
        Console.WriteLine();
        Console.WriteLine("menus: title and catalogue frames vs bare GL drawing the visible 3D set");
        using var host = DesktopHost.Create(new DesktopOptions { Width = W, Height = H, Audio = false, Unpaced = true });
        GameScenes.Register(host.World);
        host.World.Scenes.Load(GameScenes.Title);
        host.Run(120);
        Compare(host, rounds, "title", 0, longWay: true);
        host.World.Scenes.Load(TitleUI.TRAINING_SCENE);
        host.Run(120);
        Compare(host, rounds, "catalogue", 0, longWay: true);
    }

    /// <summary>
    /// Engine frames and frames of both yardsticks in alternating rounds; prints medians, spreads and ratios of
    /// the frame time and of the CPU time the process spends per frame (all threads, the software renderer's
    /// too: the work itself, which the machine's load disturbs least).
    /// </summary>
    /// <param name="longWay">also the engine with its frame shortcuts off (every frame drawn as before them)</param>
    private static void Compare(DesktopHost host, int rounds, string what, double goal, bool longWay = false)
    {
        var scene = RenderScene.Of(host.World);
        var names = new[] { "engine", "long", "plain", "shaded" };
        var saved = new List<double>();
        var savedCpu = new List<double>();
        var ms = names.ToDictionary(n => n, _ => new List<double>());
        var cpu = names.ToDictionary(n => n, _ => new List<double>());
        var ratio = new Dictionary<string, List<double>> { ["plain"] = new(), ["shaded"] = new() };
        var cpuRatio = new Dictionary<string, List<double>> { ["plain"] = new(), ["shaded"] = new() };
        int visible = 0, engineCalls = 0, commands = 0;
        long alloc = 0;
        for (int r = 0; r < rounds; r++)
        {
            double c0 = Cpu();
            var e = Timed(() => { host.Step(); host.Gl.Finish(); }, out long bytes);
            double ce = (Cpu() - c0) / Frames;
            alloc += bytes;
            engineCalls = host.GlRenderer.DrawCalls;
            commands = host.World.GetService<DrawList2D>()?.Count ?? 0;
            double me = FrameReport.Median(e);
            ms["engine"].Add(me); cpu["engine"].Add(ce);
            if (longWay)
            {
                host.GlRenderer.Shortcuts = false;
                host.Run(10);
                c0 = Cpu();
                var l = Timed(() => { host.Step(); host.Gl.Finish(); });
                double cl = (Cpu() - c0) / Frames, ml = FrameReport.Median(l);
                host.GlRenderer.Shortcuts = true;
                host.Run(10);
                ms["long"].Add(ml); cpu["long"].Add(cl);
                saved.Add(me / ml); savedCpu.Add(ce / cl);
            }
            var cam = scene.MainCamera!;
            var vp = cam.ViewProjection;
            // Both yardsticks take the visible set as it is now, after the engine's frames.
            using var plain = new BareGl(host.Gl, scene);
            using var shaded = new BareShadedGl(host.Gl, scene, cam);
            visible = plain.Count;
            foreach (var (name, draw) in new (string, Action)[] { ("plain", () => plain.Draw(vp, W, H)), ("shaded", () => shaded.Draw(vp, W, H)) })
            {
                for (int i = 0; i < 10; i++) { draw(); host.SwapWindow(); }
                c0 = Cpu();
                var b = Timed(() => { draw(); host.SwapWindow(); host.Gl.Finish(); });
                double cb = (Cpu() - c0) / Frames, mb = FrameReport.Median(b);
                ms[name].Add(mb); cpu[name].Add(cb);
                ratio[name].Add(me / mb); cpuRatio[name].Add(ce / cb);
            }
        }
        Console.WriteLine($"  {what}: renderers {scene.RendererCount}, visible {visible}; engine draw calls {engineCalls}, 2D commands {commands}; {alloc / (double)(rounds * Frames):0.0} bytes/frame");
        Console.WriteLine($"    frame (median ms):    engine {FrameReport.Spread(ms["engine"], "0.00")}   plain GL {FrameReport.Spread(ms["plain"], "0.00")}   same-shading GL {FrameReport.Spread(ms["shaded"], "0.00")}");
        Console.WriteLine($"    CPU per frame (ms):   engine {FrameReport.Spread(cpu["engine"], "0.00")}   plain GL {FrameReport.Spread(cpu["plain"], "0.00")}   same-shading GL {FrameReport.Spread(cpu["shaded"], "0.00")}");
        if (longWay)
        {
            Console.WriteLine($"    the long way (shortcuts off): frame {FrameReport.Spread(ms["long"], "0.00")} ms, CPU {FrameReport.Spread(cpu["long"], "0.00")} ms");
            Console.WriteLine($"    engine / the long way:                   frame {FrameReport.Spread(saved, "0.00"),-18} CPU {FrameReport.Spread(savedCpu, "0.00")}");
        }
        foreach (var y in new[] { "plain", "shaded" })
        {
            string verdict = goal > 0 ? (FrameReport.Median(ratio[y]) <= goal ? $"   goal <= {goal:0.00}: met" : $"   goal <= {goal:0.00}: MISSED") : "";
            Console.WriteLine($"    engine / {(y == "plain" ? "plain GL (Lambert, untextured)" : "same-shading GL"),-31} frame {FrameReport.Spread(ratio[y], "0.00"),-18} CPU {FrameReport.Spread(cpuRatio[y], "0.00")}{verdict}");
        }
    }

    private static double Cpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    private static double[] Timed(Action frame) => Timed(frame, out _);

    /// <summary>Milliseconds of each of <see cref="Frames"/> frames, and the bytes the frames themselves allocated (not the timing's own).</summary>
    private static double[] Timed(Action frame, out long bytes)
    {
        var t = new double[Frames];
        bytes = 0;
        for (int i = 0; i < Frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        return t;
    }
}
