using System.Diagnostics;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "parallel-runs [--rounds N] [--threads 1,4,8] [--skill S]": whole headless 60-second runs by the scripted
/// player, each in a world of its own, on 1, 4 and 8 threads of one process. A run is the real path of
/// `play TASK --headless --bot`: a new world, start-up, the play scene, every frame to the result screen and the
/// profile saved. Every thread plays the same eight drills (from a different first one), so each thread count does
/// the same work per thread; the thread counts take turns round after round, so the one-thread rate that the
/// others are compared with is measured in the same minutes under the same machine load. Reported: runs completed
/// per second (median over rounds, and each round), the speed-up over one thread, and the bytes allocated on the
/// playing thread per frame of the run (every frame from the start press to the frame before the result, and
/// the same after the first second).
/// </summary>
public static class ParallelRuns
{
    private static readonly string[] DRILLS =
        { "gridshot", "spidershot", "sixshot", "multishot", "strafeshot", "switchtrack", "trackbots", "jumpshot" };

    private sealed class Tally
    {
        public long runFrames, runBytes, steadyFrames, steadyBytes, frames;
        public double cpuSeconds, wallSeconds, gcPauseSeconds;
        // Per playing thread: the wall time of its runs, the time it ran on a core, and the time it waited for the disk.
        public double runWall, runCpu, diskWait;
        public long gcs, gen2, lockContentions, allocated;
        // Collections of generation 2 in each round, in order (the first round of a count is the first to fill the
        // shared pools with that many worlds' buffers).
        public readonly List<long> gen2ByRound = new();
        // Inside the runs' frames (the first and last excluded), on every thread of the process.
        public long inRunAllocated, inRunGcs, inRunGen2;
        public int runs;
    }

    public static int Run(string[] args)
    {
        int rounds = 3;
        int[] counts = { 1, 4, 8 };
        float skill = 0.8f;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--threads") counts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (args[i] == "--skill") skill = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Log.Enabled = false;
        string root = Path.Combine(Path.GetTempPath(), "sightrix-parallel-runs-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            GameContent.LoadCached(GameContent.DefaultDir);
            Console.WriteLine($"parallel-runs: {Environment.ProcessorCount} processors, server GC {System.Runtime.GCSettings.IsServerGC}, " +
                $"GC latency mode {System.Runtime.GCSettings.LatencyMode}, load average {FrameReport.LoadAverage()}, " +
                $"{rounds} rounds of {string.Join("/", counts)} threads, each thread plays {DRILLS.Length} drills at skill {skill}");
            // One round untimed: the JIT and the shared content caches warm up for every count alike.
            Round(1, root, skill, new Tally());
            var rates = counts.ToDictionary(c => c, _ => new List<double>());
            var tallies = counts.ToDictionary(c => c, _ => new Tally());
            for (int r = 0; r < rounds; r++)
                foreach (int n in counts)
                {
                    double seconds = Round(n, root, skill, tallies[n]);
                    rates[n].Add(n * DRILLS.Length / seconds);
                }
            var one = rates[counts[0]];
            double baseline = Median(one) / counts[0];
            foreach (int n in counts)
            {
                var t = tallies[n];
                double m = Median(rates[n]);
                // Each round against the one-thread round next to it, so a burst of load elsewhere counts once.
                var paired = rates[n].Select((x, r) => x / (one[r] / counts[0])).ToList();
                Console.WriteLine($"  {n,2} threads: {m,6:0.00} runs/s median (rounds: {Join(rates[n])}); speed-up {m / baseline:0.00}x " +
                    $"(per round {Join(paired)}, median {Median(paired):0.00}x)");
                // Process CPU time per run: when it stays level as threads are added, the threads do not get in each
                // other's way, and what the speed-up lacks is cores the machine did not give.
                Console.WriteLine($"              CPU {t.cpuSeconds / t.runs * 1000:0} ms per run; bytes/frame in runs {t.runBytes / (double)t.runFrames:0.0}, after the first second " +
                    $"{t.steadyBytes / (double)t.steadyFrames:0.0}; {t.frames} frames in all");
                // Where a playing thread's wall time went: on a core, waiting for its saves to reach the disk, and the
                // rest (stopped for a collection, or waiting for a core the machine gave to someone else).
                Console.WriteLine($"              per run: {t.runWall * 1000 / t.runs:0} ms wall = {t.runCpu * 1000 / t.runs:0} ms on a core + {t.diskWait * 1000 / t.runs:0.0} ms waiting for the disk " +
                    $"+ {(t.runWall - t.runCpu - t.diskWait) * 1000 / t.runs:0.0} ms off a core otherwise");
                // While the runtime has the threads stopped for a collection no run goes on; contended locks show
                // threads waiting for one another.
                Console.WriteLine($"              GC: {t.gcs} collections ({t.gen2} of generation 2: {string.Join(", ", t.gen2ByRound)} by round; {t.gen2 / (double)t.runs:0.000} per run), paused {t.gcPauseSeconds / t.wallSeconds * 100:0.0}% of the wall time " +
                    $"({t.gcPauseSeconds * 1000 / t.runs:0.0} ms per run), {t.allocated / (double)t.runs / (1 << 20):0.0} MiB allocated per run on all threads; {t.lockContentions} contended lock entries");
                // Inside the runs' frames, every thread of the process counted (with more than one thread, the others'
                // start-ups and saves fall inside a run's frames too): the goal is under 1 MiB a run and no collection of
                // generation 2 with one thread.
                Console.WriteLine($"              inside the runs' frames (first and last excluded), all threads: {t.inRunAllocated / (double)t.runs / 1024:0.0} KiB per run, " +
                    $"{t.inRunGcs / (double)t.runs:0.00} collections per run ({t.inRunGen2} of generation 2 in {t.runs} runs)" + (n == 1 ? "" : " (other threads' start-ups included)"));
            }
            Console.WriteLine($"  load average at the end {FrameReport.LoadAverage()}");
            return 0;
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>Every thread plays the eight drills; the wall time from the common start to the last run's end.</summary>
    private static double Round(int threads, string root, float skill, Tally total)
    {
        var start = new Barrier(threads + 1);
        var done = new CountdownEvent(threads);
        var tallies = new Tally[threads];
        var errors = new Exception?[threads];
        for (int t = 0; t < threads; t++)
        {
            int k = t;
            new Thread(() =>
            {
                // The log switch is each thread's own, like every setting made before a world exists.
                Log.Enabled = false;
                var tally = tallies[k] = new Tally();
                string data = Path.Combine(root, $"t{threads}-{k}");
                Directory.CreateDirectory(data);
                start.SignalAndWait();
                try
                {
                    for (int d = 0; d < DRILLS.Length; d++)
                        PlayOne(DRILLS[(k + d) % DRILLS.Length], (ulong)(k * 31 + d + 1), skill, data, tally);
                }
                catch (Exception e) { errors[k] = e; }
                finally { done.Signal(); }
            }, 16 << 20) { IsBackground = true }.Start();
        }
        var process = Process.GetCurrentProcess();
        start.SignalAndWait();
        var cpu0 = process.TotalProcessorTime;
        var pause0 = GC.GetTotalPauseDuration();
        int gc0 = GC.CollectionCount(0), gen20 = GC.CollectionCount(2);
        long contention0 = Monitor.LockContentionCount;
        long allocated0 = GC.GetTotalAllocatedBytes();
        long t0 = Stopwatch.GetTimestamp();
        done.Wait();
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        process.Refresh();
        total.cpuSeconds += (process.TotalProcessorTime - cpu0).TotalSeconds;
        total.wallSeconds += seconds;
        total.gcPauseSeconds += (GC.GetTotalPauseDuration() - pause0).TotalSeconds;
        total.gcs += GC.CollectionCount(0) - gc0;
        total.gen2 += GC.CollectionCount(2) - gen20;
        total.gen2ByRound.Add(GC.CollectionCount(2) - gen20);
        total.lockContentions += Monitor.LockContentionCount - contention0;
        total.allocated += GC.GetTotalAllocatedBytes() - allocated0;
        total.runs += threads * DRILLS.Length;
        foreach (var e in errors) if (e is not null) throw new InvalidOperationException("a run failed", e);
        foreach (var t in tallies)
        {
            total.runFrames += t.runFrames; total.runBytes += t.runBytes;
            total.steadyFrames += t.steadyFrames; total.steadyBytes += t.steadyBytes;
            total.frames += t.frames;
            total.inRunAllocated += t.inRunAllocated; total.inRunGcs += t.inRunGcs; total.inRunGen2 += t.inRunGen2;
            total.runWall += t.runWall; total.runCpu += t.runCpu; total.diskWait += t.diskWait;
        }
        return seconds;
    }

    /// <summary>The path of `play TASK --headless --bot`, with the run's frames weighed for allocations.</summary>
    private static void PlayOne(string task, ulong seed, float skill, string data, Tally tally)
    {
        long wall0 = Stopwatch.GetTimestamp();
        double cpu0 = FrameReport.ThreadCpuSeconds();
        try { PlayOne(task, seed, skill, data, tally, out double disk); tally.diskWait += disk; }
        finally
        {
            tally.runWall += Stopwatch.GetElapsedTime(wall0).TotalSeconds;
            tally.runCpu += FrameReport.ThreadCpuSeconds() - cpu0;
        }
    }

    private static void PlayOne(string task, ulong seed, float skill, string data, Tally tally, out double diskWait)
    {
        var options = Options.Parse(new[] { "play", task }, out var error) ?? throw new ArgumentException(error);
        using var host = RunWorld.Create(new RunWorldOptions { Seed = seed, Paths = new GamePaths { dataDir = data } });
        var run = PlayCommand.Selection(options, out var e) ?? throw new ArgumentException(e);
        (run with { Player = new ScriptedPlayer(skill, seed ^ PlayCommand.BOT_SEED) }).Enter(host);
        const float dt = PlayCommand.FRAME_TIME;
        int limit = (int)((RunController.RUN_TIME + 30f) / dt), runFrame = 0;
        long all0 = -1, all1 = 0;
        int gcs0 = 0, gen20 = 0, gcs1 = 0, gen21 = 0;
        for (int f = 0; f < limit && host.World.Scenes.ActiveScene.Name != GameScenes.Result; f++)
        {
            // Frames of the run itself: from the one after the start to the one before the last (which stores
            // the result and switches scenes).
            bool inRun = RunController.instance is { isStarted: true, timer: > 2f * dt };
            // Every thread's bytes and the collections, read as the run's frames begin and again as they end.
            if (inRun && all0 < 0) { all0 = GC.GetTotalAllocatedBytes(true); gcs0 = GC.CollectionCount(0); gen20 = GC.CollectionCount(2); }
            if (!inRun && all0 >= 0 && all1 == 0) { all1 = GC.GetTotalAllocatedBytes(true); gcs1 = GC.CollectionCount(0); gen21 = GC.CollectionCount(2); }
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            tally.frames++;
            if (!inRun) continue;
            runFrame++;
            tally.runFrames++;
            tally.runBytes += bytes;
            if (runFrame <= (int)(1f / dt)) continue;
            tally.steadyFrames++;
            tally.steadyBytes += bytes;
        }
        if (all0 >= 0 && all1 > 0)
        {
            tally.inRunAllocated += all1 - all0;
            tally.inRunGcs += gcs1 - gcs0;
            tally.inRunGen2 += gen21 - gen20;
        }
        if (ResultUI.LastResult() is null) throw new InvalidOperationException($"{task}: the run stored no result");
        // As the command does: the profile and the run's replay are on the disk before the run counts as done.
        long saved = Stopwatch.GetTimestamp();
        if (GlobalController.instance is { writer: not null } g)
        {
            g.SaveData();
            if (!g.FlushSaves()) throw new InvalidOperationException($"{task}: the profile was not saved: {g.writer.LastFailure}");
            g.writer.Dispose();
        }
        ReplayRecorder.Flush(host.World);
        diskWait = Stopwatch.GetElapsedTime(saved).TotalSeconds;
    }


    private static string Join(IEnumerable<double> xs) => string.Join(", ", xs.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
