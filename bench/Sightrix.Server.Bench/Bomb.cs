using System.Diagnostics;
using Sightrix.Server.Storage;
using Sightrix.Server.Tests;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Bench;

/// <summary>
/// What a hostile replay costs the verifier, on its real path (<see cref="RunVerifier.Verify"/>: read, header
/// checks, frame checks, and the simulation only if it gets that far), against an honest replay's read in the same
/// rounds, interleaved:
///   - a decompression bomb: a few hundred bytes with a good check sum that unpack to 64 MB of zeros;
///   - the largest bomb the header can make legal: the most frames a run may have, a body of exactly what they
///     allow, all zeros; and the same with noise at its start, so that it packs no smaller than the pack-ratio
///     bound allows (it must be unpacked to be found out), packed with the game's window and with the largest;
///   - the same as a first-format file, which has no frame count;
///   - a run played with 1/4000 s frames, and one with 1/2000 s frames (more frames a second than the game plays).
/// For each: the time to its verdict (median and worst of the rounds), bytes allocated per verdict, and the growth
/// of the managed heap and of the process's resident memory over PARALLEL of them verified at once on 8 threads.
///   bomb [--rounds N] [--parallel N]
/// </summary>
public static class Bomb
{
    public static async Task<int> Run(int rounds, int parallel)
    {
        Console.WriteLine($"bomb: {rounds} rounds, {parallel} at once on 8 threads, {Environment.ProcessorCount} cores, load {Load()}");
        var engine = new GameReplayEngine();
        var verifier = new RunVerifier(engine);
        var honest = await HandReplays.HumanAsync("gridshot", 77);
        var read = Replay.Read(honest);
        var zeros64 = Replay.Pack(new byte[64 * 1024 * 1024], 11);
        long maxBody = Replay.MaxBodyBytes(GameReplayEngine.MAX_FRAMES);
        var zerosMax = Replay.Pack(new byte[maxBody], 11);
        // Noise at its start packs to as much as the pack-ratio bound asks for, and the rest is zeros.
        var padded = new byte[maxBody];
        new Random(5).NextBytes(padded.AsSpan(0, (int)(maxBody / Replay.MAX_PACK_RATIO) + 1024));
        var paddedPacked = Replay.Pack(padded, 11);
        // The same packed with the largest window a packing may name (16 MB), so that the unpacker would keep that much.
        var wide = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(padded.Length)];
        System.IO.Compression.BrotliEncoder.TryCompress(padded, wide, out int wideLength, 11, 24);
        var cases = new List<(string Name, byte[] Data)>
        {
            ("honest replay (read only: baseline)", honest),
            ("bomb: 64 MB of zeros", Replay.Assemble(Replay.FORMAT_VERSION, read.SimulationVersion, read.BuildId, read.ContentHash, 0, read.FrameCount, 64 * 1024 * 1024, zeros64)),
            ($"bomb: largest legal ({GameReplayEngine.MAX_FRAMES} frames, {maxBody / 1e6:0.0} MB)", Replay.Assemble(Replay.FORMAT_VERSION, read.SimulationVersion, read.BuildId, read.ContentHash, 0, GameReplayEngine.MAX_FRAMES, maxBody, zerosMax)),
            ($"bomb: largest legal, padded with {paddedPacked.Length / 1024} KB of noise to pass the pack ratio", Replay.Assemble(Replay.FORMAT_VERSION, read.SimulationVersion, read.BuildId, read.ContentHash, 0, GameReplayEngine.MAX_FRAMES, maxBody, paddedPacked)),
            ("bomb: the padded one packed with a 16 MB window", Replay.Assemble(Replay.FORMAT_VERSION, read.SimulationVersion, read.BuildId, read.ContentHash, 0, GameReplayEngine.MAX_FRAMES, maxBody, wide.AsSpan(0, wideLength).ToArray())),
            ("bomb: first format, 64 MB of zeros", Replay.Assemble(1, "", read.BuildId, "fedcba9876543210", 0, 0, 64 * 1024 * 1024, zeros64)),
        };
        Console.WriteLine($"  (packed sizes: {string.Join(", ", cases.Select(c => c.Data.Length))} bytes)");
        foreach (var (name, dt) in new[] { ("frames of 1/4000 s", 1f / 4000f), ("frames of 1/2000 s", 1f / 2000f) })
        {
            var fast = await Task.Run(() => HandReplays.Play("gridshot", 78, new HumanHand(78), frameTime: dt).Write());
            cases.Add(($"{name} ({Replay.Read(fast).FrameCount} frames)", fast));
        }
        var run = new IssuedRun { TaskKey = read.TaskKey, Seed = (long)read.Seed };
        var issued = cases.ToDictionary(c => c.Name, c => { var r = TryRead(c.Data); return r is null ? run : new IssuedRun { TaskKey = r.TaskKey, Seed = (long)r.Seed }; });

        // Warm every path once, untimed.
        foreach (var c in cases) Judge(verifier, engine, c.Data, issued[c.Name], c.Name.StartsWith("honest", StringComparison.Ordinal));
        var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
        var bytes = cases.ToDictionary(c => c.Name, _ => new List<long>());
        var verdicts = new Dictionary<string, string>();
        for (int round = 0; round < rounds; round++)
            foreach (var c in cases)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                verdicts[c.Name] = Judge(verifier, engine, c.Data, issued[c.Name], c.Name.StartsWith("honest", StringComparison.Ordinal));
                times[c.Name].Add(sw.Elapsed.TotalMilliseconds);
                bytes[c.Name].Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
        Console.WriteLine($"  {"case",-52} {"median ms",10} {"worst ms",9} {"MB allocated",13}  verdict");
        foreach (var c in cases)
        {
            var t = times[c.Name].Order().ToList();
            Console.WriteLine($"  {c.Name,-52} {t[t.Count / 2],10:0.00} {t[^1],9:0.00} {bytes[c.Name].Order().ElementAt(bytes[c.Name].Count / 2) / 1e6,13:0.00}  {verdicts[c.Name]}");
        }
        // Many at once, as a flood of them would reach a server's workers.
        foreach (var c in cases.Skip(1))
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long heap = GC.GetTotalMemory(true), rss = Process.GetCurrentProcess().WorkingSet64, peak = heap;
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(Enumerable.Range(0, parallel), new ParallelOptions { MaxDegreeOfParallelism = 8 }, (_, _) =>
            {
                Judge(verifier, engine, c.Data, issued[c.Name], false);
                long now = GC.GetTotalMemory(false);
                lock (times) peak = Math.Max(peak, now);
                return ValueTask.CompletedTask;
            });
            double took = sw.Elapsed.TotalMilliseconds;
            Process.GetCurrentProcess().Refresh();
            long rssAfter = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine($"  {parallel} × {c.Name,-48} {took,8:0} ms in all; managed heap peak +{(peak - heap) / 1e6:0.0} MB, resident +{(rssAfter - rss) / 1e6:0.0} MB");
        }
        Console.WriteLine($"  load at the end {Load()}");
        return 0;
    }

    private static Replay? TryRead(byte[] data) { try { return Replay.Read(data); } catch (ReplayFormatException) { return null; } }

    /// <summary>The verifier's verdict; the honest baseline is read only (its simulation is not what is compared).</summary>
    private static string Judge(RunVerifier verifier, GameReplayEngine engine, byte[] data, IssuedRun run, bool readOnly)
    {
        // A fresh copy each time, as a submission arrives: the engine keeps what it decoded with the array it came from.
        if (readOnly) { engine.Read((byte[])data.Clone()); return "read"; }
        var v = verifier.Verify(data, run, CancellationToken.None);
        return $"{v.Status} ({VerdictCodes.Name(v.Code)})";
    }

    private static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
