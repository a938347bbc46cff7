using System.Diagnostics;
using System.Globalization;

namespace Sightrix.Bench;

/// <summary>
/// "replay-best [FILES] [ROUNDS]": what the catalogue and the result screen pay on the game's thread to find a
/// task's best replay, in a task folder of FILES replays (10,000 by default; a tenth of them personal bests, kept
/// for good): the store's answer from the folder's index, interleaved in rounds with listing and sorting the folder
/// as the screens did before (the yardstick), each timed over many calls with its bytes on the calling thread.
/// </summary>
public static class ReplayBestRun
{
    public static int Run(string[] args)
    {
        int files = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 10_000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-replay-best-" + Environment.ProcessId);
        try
        {
            var store = new ReplayStore(dir);
            string folder = store.TaskFolder("gridshot");
            Directory.CreateDirectory(folder);
            var t0 = new DateTime(2026, 1, 1, 12, 0, 0);
            for (int i = 0; i < files; i++)
            {
                string name = t0.AddMinutes(i).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "_" + (1000 + i % 977).ToString(CultureInfo.InvariantCulture)
                    + (i % 10 == 0 ? ReplayStore.BEST_MARK : "") + Replay.FILE_EXTENSION;
                File.WriteAllBytes(Path.Combine(folder, name), Array.Empty<byte>());
            }
            // The first ask makes the folder's index (a folder from before the index had one).
            string? expected = Listed(store);
            if (store.Best("gridshot") != expected) throw new InvalidOperationException("the index and the folder disagree on the best");
            var indexed = new List<double>();
            var listed = new List<double>();
            long indexedBytes = 0, listedBytes = 0;
            const int CALLS = 20;
            for (int round = -1; round < rounds; round++)
                for (int way = 0; way < 2; way++)
                {
                    // Which way goes first alternates, so a burst of load elsewhere falls on both alike.
                    bool index = (way == 0) == (round % 2 == 0);
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long s = Stopwatch.GetTimestamp();
                    for (int c = 0; c < CALLS; c++) _ = index ? store.Best("gridshot") : Listed(store);
                    double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds / CALLS;
                    long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / CALLS;
                    if (round < 0) continue;
                    (index ? indexed : listed).Add(ms);
                    if (index) indexedBytes = bytes; else listedBytes = bytes;
                }
            Console.WriteLine($"finding the best replay in a folder of {files:N0} replays ({files / 10:N0} personal bests), {rounds} rounds interleaved after one warm-up, {CALLS} calls each");
            Console.WriteLine($"  from the folder's index:   {FrameReport.Spread(indexed, "0.000")} ms a call, {indexedBytes:N0} bytes");
            Console.WriteLine($"  listing the folder:        {FrameReport.Spread(listed, "0.000")} ms a call, {listedBytes:N0} bytes (the way before the index)");
            Console.WriteLine($"  load average {FrameReport.LoadAverage()}");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>The best by listing the folder: every personal best's name read for its score, the highest (the newest among equals).</summary>
    private static string? Listed(ReplayStore store)
    {
        string? best = null;
        int bestScore = int.MinValue;
        foreach (var f in store.List("gridshot"))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (!n.EndsWith(ReplayStore.BEST_MARK, StringComparison.Ordinal)) continue;
            var scoreText = n[(n.LastIndexOf('_') + 1)..^ReplayStore.BEST_MARK.Length];
            int dot = scoreText.IndexOf('.');
            if (dot >= 0) scoreText = scoreText[..dot];
            if (int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) && s > bestScore) { bestScore = s; best = f; }
        }
        return best;
    }
}
