/*
 * Merges the timeline lines of several starts into one printable line by collecting each mark's
 * times under its name, taking their median and sorting the marks by it.
 */
using System.Globalization;
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>The median of each mark over the game's start-up timeline lines (<see cref="StartupTimeline"/>), in order.</summary>
internal static class StartupTimelines
{
    /// <summary>
    /// Each line must start with the prefix, which is cut off by length alone; StartupReport
    /// collects only such lines.
    /// </summary>
    public static string Median(IReadOnlyList<string> lines)
    {
        var marks = new Dictionary<string, List<double>>();
        var offMain = new HashSet<string>();
        foreach (var line in lines)
            foreach (var item in line[StartupTimeline.LinePrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = item.IndexOf('=');
                if (eq <= 0) continue;
                string name = item[..eq], value = item[(eq + 1)..];
                int paren = value.IndexOf('(');
                // A value such as 12(x) reads as 12 and stars the mark, even if a single run had
                // the parenthesis.
                if (paren >= 0) { offMain.Add(name); value = value[..paren]; }
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) continue;
                if (!marks.TryGetValue(name, out var list)) marks[name] = list = new List<double>();
                list.Add(ms);
            }
        if (marks.Count == 0) return "(none)";
        var sb = new StringBuilder();
        // Sorting by median can differ from the order in which the marks were logged.
        foreach (var (name, ms) in marks.Select(kv => (kv.Key, FrameReport.Median(kv.Value))).OrderBy(m => m.Item2))
            sb.Append(name).Append(offMain.Contains(name) ? "*" : "").Append('=').Append(ms.ToString("0", CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
