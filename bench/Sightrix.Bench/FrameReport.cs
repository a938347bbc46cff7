using System.Diagnostics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Bench;

/// <summary>
/// "report [--rounds N] [--only SECTION,...]": every figure the frame budget is judged by, in one run. Each
/// variant is measured in rounds interleaved with its baseline in the same process (or, for start-up, the same
/// minute), so a busy machine slows both alike; medians are given with their spread over the rounds.
/// Sections: startup, package (the release archive against ./run.sh, <see cref="PackageStartupReport"/>), pacing, run,
/// menus, headless, save (the end-of-run frame's save, <see cref="SaveFrameRun"/>).
/// </summary>
public static class FrameReport
{
    public static int Run(string[] args)
    {
        int rounds = 5;
        int i = Array.IndexOf(args, "--rounds");
        if (i >= 0 && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
        var only = new HashSet<string>(StringComparer.Ordinal);
        i = Array.IndexOf(args, "--only");
        if (i >= 0 && i + 1 < args.Length) foreach (var s in args[i + 1].Split(',')) only.Add(s.Trim());
        bool Want(string s) => only.Count == 0 || only.Contains(s);

        string display = XvfbDisplay.Ensure(99);
        Console.WriteLine($"frame report: {rounds} rounds, display {display}, {Environment.ProcessorCount} cores, load {LoadAverage()}");
        string data = Path.Combine(Path.GetTempPath(), "sightrix-report-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Log.Enabled = false;
        GamePaths.instance = new GamePaths { dataDir = data };
        GameContent.LoadCached(GamePaths.instance.contentDir);
        try
        {
            if (Want("startup")) StartupReport.Run(rounds, data);
            if (Want("package")) PackageStartupReport.Run(rounds, data);
            if (Want("pacing")) WindowReport.Pacing(rounds);
            if (Want("run")) WindowReport.RunFrame(rounds);
            if (Want("menus")) WindowReport.Menus(rounds);
            if (Want("headless")) HeadlessReport.Run(Math.Min(rounds, 3));
            if (Want("save"))
            {
                // The end-of-run frame with 10 and 10,000 stored results: the profile's own bench, run here too.
                Console.WriteLine();
                SaveFrameRun.Run(new[] { Math.Min(rounds, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            }
            Console.WriteLine($"load at the end {LoadAverage()}");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes (others share it), or "?" where the system does not say.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    internal static double Median(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var c = v.ToArray();
        Array.Sort(c);
        return c.Length % 2 == 1 ? c[c.Length / 2] : (c[c.Length / 2 - 1] + c[c.Length / 2]) / 2;
    }

    private struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>The calling thread's CPU time in seconds (Linux's per-thread clock; 0 where there is none).</summary>
    internal static double ThreadCpuSeconds()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        try { return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>"median (min–max)" of per-round figures.</summary>
    internal static string Spread(IReadOnlyList<double> v, string format)
    {
        if (v.Count == 0) return "-";
        return $"{Median(v).ToString(format)} ({v.Min().ToString(format)}–{v.Max().ToString(format)})";
    }
}
