using System.Diagnostics;
using Sightrix.Server.Tests;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Bench;

/// <summary>
/// The verifier alone, in this process: the same real replays verified on 1 thread and on N threads side by
/// side (each simulation in a world of its own), alternating, so both see the same machine.
/// </summary>
public static class SimulationRate
{
    public static async Task<int> Run(int replays, int[] threads, int rounds)
    {
        string[] tasks = ["gridshot", "sixshot", "reflexshot", "spidershot", "microshot", "strafeshot", "switchtrack", "trackbots"];
        Console.WriteLine($"sim: {replays} replays per measurement, {string.Join(" / ", threads)} threads, {rounds} rounds, {Environment.ProcessorCount} cores");
        var data = await Task.WhenAll(Enumerable.Range(0, replays).Select(i => HandReplays.HumanAsync(tasks[i % tasks.Length], (ulong)(1000 + i))));
        var engine = new GameReplayEngine();
        var verifier = new RunVerifier(engine);
        // One untimed pass warms the code paths and the content caches.
        foreach (var d in data.Take(2)) engine.Simulate(d, CancellationToken.None);
        var results = threads.ToDictionary(t => t, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
            foreach (int t in threads)
            {
                int next = -1, accepted = 0;
                // What the verifications cost the collector: every collection and pause in the timed stretch, and every byte allocated.
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                long bytes = GC.GetTotalAllocatedBytes(precise: true);
                var paused = GC.GetTotalPauseDuration();
                var sw = Stopwatch.StartNew();
                var workers = Enumerable.Range(0, t).Select(_ => Task.Factory.StartNew(() =>
                {
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < data.Length)
                    {
                        var read = engine.Read(data[i]);
                        var run = new Storage.IssuedRun { TaskKey = read.TaskKey, Seed = (long)read.Seed, BuildId = engine.BuildId };
                        var verdict = verifier.Verify(data[i], run, CancellationToken.None);
                        // A run held for review was verified all the same: only a refusal means the path did not run whole.
                        if (verdict.Status != VerdictStatus.REFUSED) Interlocked.Increment(ref accepted);
                        else Console.WriteLine($"    refused: {read.TaskKey} seed {read.Seed}: {verdict.Code} {verdict.Reason} ({verdict.Detail})");
                    }
                }, TaskCreationOptions.LongRunning)).ToArray();
                Task.WaitAll(workers);
                double rate = data.Length / sw.Elapsed.TotalSeconds;
                var elapsed = sw.Elapsed;
                double n = data.Length;
                results[t].Add(rate);
                Console.WriteLine($"  round {round + 1}, {t} thread(s): {rate:0.00} verifications/s ({elapsed.TotalSeconds:0.0} s, {accepted} of {data.Length} accepted or held); " +
                    $"per verification {(GC.GetTotalAllocatedBytes(precise: true) - bytes) / n / 1048576:0.0} MiB allocated, collections gen0 {(GC.CollectionCount(0) - g0) / n:0.00} " +
                    $"gen1 {(GC.CollectionCount(1) - g1) / n:0.00} gen2 {(GC.CollectionCount(2) - g2) / n:0.00}; paused {(GC.GetTotalPauseDuration() - paused) / elapsed:P1}; load {Program.LoadAverage()}");
                if (accepted != data.Length) return 1;
            }
        Console.WriteLine($"  collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {(System.Runtime.GCSettings.LatencyMode)}");
        foreach (var (t, l) in results)
        {
            var rates = l.Order().ToArray();
            double median = rates.Length % 2 == 1 ? rates[rates.Length / 2] : (rates[rates.Length / 2 - 1] + rates[rates.Length / 2]) / 2;
            Console.WriteLine($"  {t} thread(s): median {median:0.00} verifications/s (min {rates[0]:0.00}, max {rates[^1]:0.00}, mean {rates.Average():0.00}) over {rates.Length} rounds; load average {Program.LoadAverage()}");
        }
        return 0;
    }
}
