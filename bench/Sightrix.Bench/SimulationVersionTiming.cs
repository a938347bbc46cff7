using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Sightrix.Bench;

/// <summary>
/// "sim-version [ROUNDS]": what naming the simulation version costs where the game first asks for it (the first run's
/// scene load): a cold <see cref="SimulationVersion.Of"/> on a fresh copy of the shipped content folder, so no digest
/// is kept from before. The baseline, in the same rounds and taking turns with it, reads every file of a fresh copy and
/// hashes its bytes with SHA-256, which is what naming the content took before the simulation had a version. Every
/// round is counted.
/// </summary>
public static class SimulationVersionTiming
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        string root = Path.Combine(Path.GetTempPath(), "sightrix-simversion-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"sim-version: {rounds} rounds, {Environment.ProcessorCount} cores, load {FrameReport.LoadAverage()}");
        try
        {
            var kinds = new (string Name, Func<string, string> Run)[]
            {
                ("simulation version (cold)", SimulationVersion.Of),
                ("baseline: SHA-256 of every content file", HashAll),
            };
            var times = kinds.Select(_ => new List<double>()).ToArray();
            for (int round = -1; round < rounds; round++)
                for (int k = 0; k < kinds.Length; k++)
                {
                    string dir = Copy(GameContent.DefaultDir, Path.Combine(root, $"{round + 1}-{k}"));
                    var sw = Stopwatch.StartNew();
                    string made = kinds[k].Run(dir);
                    sw.Stop();
                    if (made.Length == 0) throw new InvalidOperationException("nothing was made");
                    // Round -1 loads the code of both; it is shown, not counted.
                    if (round >= 0) times[k].Add(sw.Elapsed.TotalMilliseconds);
                    else Console.WriteLine($"  first call, {kinds[k].Name}: {sw.Elapsed.TotalMilliseconds:0.00} ms");
                }
            for (int k = 0; k < kinds.Length; k++)
            {
                var t = times[k].Order().ToArray();
                Console.WriteLine($"  {kinds[k].Name,-42} median {t[t.Length / 2]:0.000} ms  mean {t.Average():0.000} ms  max {t[^1]:0.000} ms  ({t.Length} rounds)");
            }
            Console.WriteLine($"load at the end {FrameReport.LoadAverage()}");
            return 0;
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    private static string HashAll(string dir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var names = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal);
        foreach (var n in names)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(n));
            sha.AppendData(File.ReadAllBytes(Path.Combine(dir, n)));
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 8);
    }

    private static string Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        return to;
    }
}
