using System.Diagnostics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Bench;

/// <summary>
/// "catalogue-frames [TASK]": the training catalogue in a real 1280 × 720 window under Xvfb (started here when
/// DISPLAY is unset), unpaced, timed frame by frame with the selected drill playing in the preview box and with
/// the preview stopped (the still picture), in alternating blocks so both see the same machine. Every frame of
/// every block is counted, the first after each switch included (a switch back on starts the drill again).
/// Also the bytes allocated per frame on the game thread and the gen-0 collections.
/// </summary>
public static class CatalogueFrameRun
{
    private const int Warmup = 120, Block = 120, Blocks = 8;

    /// <summary>The preview's own simulation, stepped on its own beside a bare viewer world (no window, no drawing).</summary>
    private static void PreviewAlone(string task)
    {
        using var viewer = new HeadlessHost(3);
        viewer.World.MakeCurrent();
        Bootstrap.CreateRoot();
        using var preview = new DrillPreview(LivePreview.WIDTH, LivePreview.HEIGHT);
        preview.Play(task);
        if (!preview.Running) throw new InvalidOperationException($"the preview of {task} does not run");
        for (int i = 0; i < Warmup; i++) preview.Step(1f / 60f, viewer.World);
        int n = Block * Blocks;
        var t = new double[n];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            preview.Step(1f / 60f, viewer.World);
            t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            OffscreenViews.Of(viewer.World).Clear();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Array.Sort(t);
        Console.WriteLine($"  the preview's world alone: {n} steps, mean {t.Average():0.000} ms, median {t[n / 2]:0.000} ms, p95 {t[n * 95 / 100]:0.000} ms; " +
            $"allocated {bytes / (double)n:0} bytes/step (a loop restarts every {DrillPreview.LOOP_SECONDS:0} s)");
    }

    public static int Run(string[] args)
    {
        string task = args.Length > 0 ? args[0] : TrainingUI.DEFAULT_TRAINING;
        Console.WriteLine($"display {XvfbDisplay.Ensure(99)}");
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-catalogue-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        GamePaths.instance = new GamePaths { dataDir = dir };
        try
        {
            using var host = DesktopHost.Create(new DesktopOptions { Width = 1280, Height = 720, Audio = false, Unpaced = true });
            GameScenes.Register(host.World);
            host.World.Scenes.Load(TitleUI.TRAINING_SCENE);
            host.Run(2);
            host.World.MakeCurrent();
            var training = TrainingUI.instance!;
            training.TrainingSwitch(task);
            var video = training.trainingVideo;
            host.Run(Warmup);
            Console.WriteLine($"task {task}: preview playing {video.live!.Playing}, GL {host.GlRendererName}");

            var kinds = new[] { "with the drill playing", "with the still picture" };
            var times = new List<double>[2] { new(), new() };
            var bytes = new long[2];
            var steadyBytes = new long[2];
            const int SETTLE = 10;
            var gcs = new int[2];
            for (int b = 0; b < Blocks * 2; b++)
            {
                int k = b % 2;
                host.World.MakeCurrent();
                if (k == 0) { video.Stop(); video.Play(TaskCatalogue.instance!.GetTask(task)); }
                else video.live!.Stop();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                int g0 = GC.CollectionCount(0);
                long s0 = 0;
                for (int i = 0; i < Block; i++)
                {
                    if (i == SETTLE) s0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    host.Gl.Finish();
                    times[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - a0;
                steadyBytes[k] += GC.GetAllocatedBytesForCurrentThread() - s0;
                gcs[k] += GC.CollectionCount(0) - g0;
            }
            Console.WriteLine($"{Blocks} blocks of {Block} frames each, alternating:");
            for (int k = 0; k < 2; k++)
            {
                var t = times[k].OrderBy(x => x).ToArray();
                Console.WriteLine($"  {kinds[k],-24} mean {t.Average():0.00} ms, median {t[t.Length / 2]:0.00} ms, p95 {t[t.Length * 95 / 100]:0.00} ms, max {t[^1]:0.00} ms; " +
                    $"allocated {bytes[k] / (double)t.Length:0} bytes/frame ({steadyBytes[k] / (double)(Blocks * (Block - SETTLE)):0} after each block's first {SETTLE} frames), gen0 collections {gcs[k]}");
            }
            PreviewAlone(task);
            return 0;
        }
        finally
        {
            GamePaths.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
