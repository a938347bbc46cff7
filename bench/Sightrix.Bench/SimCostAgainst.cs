using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sightrix.Bench;

/// <summary>
/// "sim-cost BASELINE_BENCH_DLL [--rounds N]": the CPU per simulated frame of every built-in drill (the headless
/// section of `report`: whole runs by the scripted player, every run frame counted) of this build against another
/// build of the bench (e.g. one made from main), each in processes of its own, the two taking turns round by round
/// (the order swapped every round) so that both see the same load; each process plays every drill three times
/// and gives each drill's median. Prints each drill's medians, their ratio, the
/// sum over drills, and the load average before and after.
/// </summary>
internal static partial class SimCostAgainst
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || !File.Exists(args[0])) { Console.Error.WriteLine("sim-cost needs the baseline's Sightrix.Bench.dll"); return 2; }
        string baseline = Path.GetFullPath(args[0]);
        int rounds = 5;
        int at = Array.IndexOf(args, "--rounds");
        if (at >= 0 && at + 1 < args.Length) rounds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        string self = typeof(SimCostAgainst).Assembly.Location;
        Console.WriteLine($"sim-cost: CPU us per simulated frame, every drill, this build against {baseline}, {rounds} rounds interleaved, " +
            $"{Environment.ProcessorCount} cores, load {FrameReport.LoadAverage()}");
        var mine = new Dictionary<string, List<double>>();
        var theirs = new Dictionary<string, List<double>>();
        for (int r = 0; r < rounds; r++)
        {
            bool baseFirst = r % 2 == 0;
            foreach (var (dll, into) in baseFirst ? new[] { (baseline, theirs), (self, mine) } : new[] { (self, mine), (baseline, theirs) })
                foreach (var (drill, us) in Measure(dll))
                {
                    if (!into.TryGetValue(drill, out var list)) into[drill] = list = new List<double>();
                    list.Add(us);
                }
            Console.WriteLine($"  round {r + 1} done, load {FrameReport.LoadAverage()}");
        }
        Console.WriteLine("  drill              baseline us/frame        this build us/frame      ratio");
        double sumMine = 0, sumTheirs = 0, minMine = 0, minTheirs = 0;
        foreach (var drill in theirs.Keys.Where(mine.ContainsKey))
        {
            double a = FrameReport.Median(theirs[drill]), b = FrameReport.Median(mine[drill]);
            sumTheirs += a; sumMine += b;
            minTheirs += theirs[drill].Min(); minMine += mine[drill].Min();
            Console.WriteLine($"  {drill,-18} {FrameReport.Spread(theirs[drill], "0.0"),-24} {FrameReport.Spread(mine[drill], "0.0"),-24} {b / a,6:0.000}");
        }
        Console.WriteLine($"  all drills (sum of medians): baseline {sumTheirs:0.0}, this build {sumMine:0.0} us/frame; ratio {sumMine / sumTheirs:0.000} " +
            $"({(sumMine / sumTheirs - 1) * 100:+0.0;-0.0} %); load at the end {FrameReport.LoadAverage()}");
        // On a loaded machine a round's figure is its own time plus what others took from it: the quickest round
        // of each drill is the least disturbed.
        Console.WriteLine($"  all drills (sum of each drill's quickest round): baseline {minTheirs:0.0}, this build {minMine:0.0} us/frame; " +
            $"ratio {minMine / minTheirs:0.000} ({(minMine / minTheirs - 1) * 100:+0.0;-0.0} %)");
        return 0;
    }

    [GeneratedRegex(@"^  (\S+)\s+(\d+)\s+([0-9.]+)")]
    private static partial Regex Row();

    /// <summary>One process: `report --only headless --rounds 3` (the median of three leaves out the first, compiling, run); each drill's CPU us per frame.</summary>
    private static List<(string drill, double us)> Measure(string dll)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "report", "--only", "headless", "--rounds", "3" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        var err = p.StandardError.ReadToEndAsync();
        var rows = new List<(string, double)>();
        bool inTable = false;
        for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
        {
            if (line.StartsWith("  drill ", StringComparison.Ordinal)) { inTable = true; continue; }
            if (!inTable) continue;
            var m = Row().Match(line);
            if (m.Success) rows.Add((m.Groups[1].Value, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || rows.Count == 0) throw new InvalidOperationException($"{dll}: exit {p.ExitCode}, {rows.Count} drills: {err.Result}");
        return rows;
    }
}
