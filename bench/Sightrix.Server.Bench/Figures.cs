namespace Sightrix.Server.Bench;

/// <summary>The benches' shared figures: percentiles, medians and the latency table each prints.</summary>
internal static class Figures
{
    /// <summary>The p-th percentile of sorted values (nearest rank); 0 for none.</summary>
    public static double Pct(double[] sorted, int p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];

    public static double Median(List<double> l) { var s = l.Order().ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }

    /// <summary>
    /// One line per kind of request and server: median, p99 and max in milliseconds and how many were timed, under a
    /// heading naming the two columns (<paramref name="kindWidth"/> and <paramref name="labelWidth"/> wide).
    /// </summary>
    public static void PrintLatencies(string kindHeading, int kindWidth, string labelHeading, int labelWidth,
        IEnumerable<string> kinds, IEnumerable<string> labels, Dictionary<string, Dictionary<string, List<double>>> lat)
    {
        Console.WriteLine($"  {kindHeading.PadRight(kindWidth)} {labelHeading.PadRight(labelWidth)} {"median ms",10} {"p99 ms",8} {"max ms",8} {"n",6}");
        var servers = labels.ToArray();
        foreach (var k in kinds)
            foreach (var label in servers)
            {
                var v = lat[label][k].Order().ToArray();
                Console.WriteLine($"  {k.PadRight(kindWidth)} {label.PadRight(labelWidth)} {Pct(v, 50),10:0.00} {Pct(v, 99),8:0.00} {v[^1],8:0.0} {v.Length,6}");
            }
    }
}
