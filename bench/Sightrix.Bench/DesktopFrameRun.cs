using System.Diagnostics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Sightrix.Bench -- frames`: the test range with 30 and 100 targets in a
/// real window under Xvfb (started here when DISPLAY is unset), timed frame by frame against the bare GL
/// yardstick drawing the same meshes, plus the bytes the host and renderer allocate per frame once warm.
/// </summary>
public static class DesktopFrameRun
{
    private const int Warmup = 60, Frames = 300;

    public static int Run()
    {
        string display = XvfbDisplay.Ensure(99);
        Console.WriteLine($"display {display}");
        foreach (int targets in new[] { 30, 100 }) Measure(targets);
        PacingCheck(60, 30);
        PacingCheck(240, 30);
        // With nothing to draw the cost is the host's own: pacing must not burn a core while it waits.
        PacingCheck(60, -1);
        PacingCheck(500, -1);
        PacingCheck(1200, -1);
        return 0;
    }

    private static void Measure(int targets)
    {
        using var host = DesktopHost.Create(new DesktopOptions { Width = 1280, Height = 720, Audio = false, Unpaced = true });
        host.World.Scenes.Register("range", _ => Sightrix.TestRange.Build(targets));
        host.World.Scenes.Load("range");
        host.Run(Warmup);
        var times = new double[Frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            host.Gl.Finish();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        var scene = RenderScene.Of(host.World);
        int renderers = scene.RendererCount;
        int drawCalls = host.GlRenderer.DrawCalls;

        // The same frames without the 2D layer, the glass and the sparks: the part the yardstick also draws.
        foreach (var name in new[] { "HUD", "Glass", "Sparks" }) host.World.FindByName(name)?.SetActive(false);
        host.Run(Warmup);
        var times3d = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            host.Gl.Finish();
            times3d[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var cam = scene.MainCamera!;
        using var bare = new BareGl(host.Gl, scene);
        var vp = cam.ViewProjection;
        var bareTimes = new double[Frames];
        for (int i = 0; i < Warmup; i++) { bare.Draw(vp, 1280, 720); SwapOnly(host); }
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bare.Draw(vp, 1280, 720);
            SwapOnly(host);
            host.Gl.Finish();
            bareTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times); Array.Sort(bareTimes); Array.Sort(times3d);
        double mean = Mean(times), bareMean = Mean(bareTimes), mean3d = Mean(times3d);
        Console.WriteLine($"targets {targets,3}: renderers {renderers}, engine draw calls {drawCalls}, bare draw calls {bare.Count}");
        Console.WriteLine($"  engine frame: mean {mean:0.00} ms, median {times[Frames / 2]:0.00} ms, p95 {times[Frames * 95 / 100]:0.00} ms");
        Console.WriteLine($"  bare GL     : mean {bareMean:0.00} ms, median {bareTimes[Frames / 2]:0.00} ms, p95 {bareTimes[Frames * 95 / 100]:0.00} ms");
        Console.WriteLine($"  engine, meshes only (no HUD, glass, sparks): mean {mean3d:0.00} ms, median {times3d[Frames / 2]:0.00} ms");
        Console.WriteLine($"  ratio engine/bare (mean): full frame {mean / bareMean:0.00}, meshes only {mean3d / bareMean:0.00}");
        Console.WriteLine($"  allocated: {alloc / (double)Frames:0.0} bytes/frame over {Frames} frames, gen0 collections {gcs}");
    }

    private static unsafe void SwapOnly(DesktopHost host) => host.SwapWindow();

    private static double Mean(double[] a) { double s = 0; foreach (var v in a) s += v; return s / a.Length; }

    /// <summary>Frame pacing at a target rate: achieved rate and CPU time used by this process.</summary>
    private static void PacingCheck(int target, int targets)
    {
        using var host = DesktopHost.Create(new DesktopOptions { Width = 640, Height = 360, Audio = false });
        host.World.Clock.TargetFrameRate = target;
        if (targets >= 0)
        {
            host.World.Scenes.Register("range", _ => Sightrix.TestRange.Build(targets));
            host.World.Scenes.Load("range");
        }
        host.Run(30);
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        int n = target * 2;
        host.Run(n);
        double secs = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        string what = targets >= 0 ? $"test range, {targets} targets" : "empty window";
        Console.WriteLine($"pacing at {target} fps ({what}): achieved {n / secs:0.0} fps, process CPU {cpu / secs * 100:0}% of one core");
    }
}
