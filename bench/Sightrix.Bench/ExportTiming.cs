using System.Diagnostics;
using System.Globalization;

namespace Sightrix.Bench;

/// <summary>
/// "export-time [N]": the whole export path for a history of N logged runs (10,000 by default): read the run log
/// and the profile's results, merge them, write the CSV or JSON file and move it into place. The baseline, in the
/// same rounds, writes a file of the same size straight to the same disk, so the figure shows what the export adds
/// to the cost of the bytes. Every round of every kind is counted; the kinds take turns round by round.
/// </summary>
public static class ExportTiming
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        const int ROUNDS = 30;
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-export-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new RunLog(dir);
            var profile = new Profile();
            var set = new ResultSet { name = "gridshot" };
            profile.results.Add(set);
            var start = new DateTimeOffset(2026, 1, 1, 9, 0, 0, TimeSpan.FromHours(1));
            var text = new System.Text.StringBuilder();
            text.Append("{\"format\":\"sightrix-runs\",\"version\":1}\n");
            for (int i = 0; i < n; i++)
            {
                var r = new Result { score = 300_000 + i % 977 * 97, accuracy = 90f + i % 100 / 10f, killTimeSecond = 0.8f + i % 37 / 100f, hitCount = 200 + i % 30 };
                set.results.Add(r);
                RunLog.AppendLine(text, new StoredRun("gridshot", start.AddMinutes(i * 7), r.score, r.accuracy, r.killTimeSecond, r.hitCount, 60f), "");
            }
            File.WriteAllText(log.path, text.ToString());
            Console.WriteLine($"history: {n} runs, run log {new FileInfo(log.path).Length / 1024} KiB");

            var kinds = new (string name, Func<int, long> run)[]
            {
                ("export csv", i => Size(ResultExport.WriteFile(dir, new ProfileRunHistory(profile, log).Runs(), ExportFormat.Csv, start.AddSeconds(i)))),
                ("export json", i => Size(ResultExport.WriteFile(dir, new ProfileRunHistory(profile, log).Runs(), ExportFormat.Json, start.AddSeconds(i)))),
                ("baseline: same bytes written", i =>
                {
                    string p = Path.Combine(dir, "plain" + i.ToString(CultureInfo.InvariantCulture) + ".bin");
                    using (var f = new FileStream(p, FileMode.CreateNew)) { f.Write(plain, 0, plain.Length); f.Flush(true); }
                    return Size(p);
                }),
            };
            // The baseline writes as many bytes as the CSV export does.
            plain = File.ReadAllBytes(ResultExport.WriteFile(dir, new ProfileRunHistory(profile, log).Runs(), ExportFormat.Csv, start.AddDays(-1)));
            var times = new List<double>[kinds.Length];
            var bytes = new long[kinds.Length];
            for (int k = 0; k < kinds.Length; k++) times[k] = new List<double>();
            for (int round = 0; round < ROUNDS; round++)
                for (int k = 0; k < kinds.Length; k++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    long size = kinds[k].run(round * 10 + k);
                    sw.Stop();
                    bytes[k] = GC.GetAllocatedBytesForCurrentThread() - before;
                    times[k].Add(sw.Elapsed.TotalMilliseconds);
                    if (size <= 0) throw new InvalidOperationException("empty export");
                }
            Console.WriteLine($"{ROUNDS} rounds each, interleaved (every round counted, the first included):");
            for (int k = 0; k < kinds.Length; k++)
            {
                var t = times[k].OrderBy(x => x).ToList();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-30} median {1,7:F2} ms  min {2,7:F2}  max {3,7:F2}  mean {4,7:F2}  allocated {5,8:F0} KiB (last round)",
                    kinds[k].name, t[t.Count / 2], t[0], t[^1], t.Average(), bytes[k] / 1024.0));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static byte[] plain = Array.Empty<byte>();

    private static long Size(string path) => new FileInfo(path).Length;
}
