using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Sightrix.Bench;

/// <summary>
/// "ranks TASK... [--seeds N] [--write]": plays each task headless with the scripted player at skills 0 to 1
/// and derives its 22 rank borders from the mean scores, so that skill 0 lands at rank score 10 and skill 1 at
/// 95 (the last two segments are left for players better than the bot). Prints the table and the borders;
/// --write puts them into the source catalogue (src/Sightrix/content/tasks.json).
/// </summary>
internal static class RankCalibration
{
    public const int BORDER_COUNT = 22;
    /// <summary>The border index that skill 0 reaches, and the one that skill 1 reaches.</summary>
    public const float LOW_INDEX = 2f, HIGH_INDEX = 19f;

    public static int Run(string[] args)
    {
        int seeds = 3;
        bool write = false;
        var tasks = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--write") write = true;
            else tasks.Add(args[i]);
        }
        if (tasks.Count == 0)
        {
            Console.Error.WriteLine("usage: ranks TASK... [--seeds N] [--write]");
            return 2;
        }
        string data = Path.Combine(Path.GetTempPath(), "sightrix-ranks-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Engine.Log.Enabled = false;
        GamePaths.instance = new GamePaths { dataDir = data };
        GameContent.LoadCached(GamePaths.instance.contentDir);
        var skills = Enumerable.Range(0, 11).Select(i => i / 10f).ToArray();
        int failed = 0;
        foreach (var task in tasks)
        {
            var options = Options.Parse(new[] { "play", task }, out _)!;
            var means = new double[skills.Length];
            Console.WriteLine($"{task}: skill  score(mean)  accuracy  killTime  hits   ({seeds} seeds)");
            for (int s = 0; s < skills.Length; s++)
            {
                double score = 0, acc = 0, kill = 0, hits = 0;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var outcome = PlayCommand.PlayBot(options, skills[s], (ulong)seed, out var r);
                    if (outcome != PlayCommand.BotRun.Played) { Console.Error.WriteLine($"{task} skill {skills[s]} seed {seed}: {outcome}"); failed++; continue; }
                    score += r!.score; acc += r.accuracy; kill += r.killTimeSecond; hits += r.hitCount;
                }
                score /= seeds; acc /= seeds; kill /= seeds; hits /= seeds;
                means[s] = score;
                Console.WriteLine(FormattableString.Invariant($"  {skills[s],4:0.0} {score,12:0} {acc,9:0.0} {kill,9:0.000} {hits,5:0}"));
            }
            var borders = Borders(skills, means);
            Console.WriteLine($"  borderScore [{string.Join(", ", borders)}]");
            if (write && !Write(task, borders)) failed++;
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>22 ascending borders: border k is the score of skill (k − LOW) / (HIGH − LOW), extrapolated at the ends.</summary>
    public static int[] Borders(float[] skills, double[] means)
    {
        // The bot's mean score must not fall with skill; noise that would make it is flattened.
        var m = (double[])means.Clone();
        for (int i = 1; i < m.Length; i++) m[i] = Math.Max(m[i], m[i - 1]);
        var borders = new int[BORDER_COUNT];
        int previous = 0;
        for (int k = 1; k < BORDER_COUNT; k++)
        {
            double u = (k - LOW_INDEX) / (HIGH_INDEX - LOW_INDEX);
            double v = Interpolate(skills, m, u);
            int rounded = (int)Round3(Math.Max(v, 1));
            borders[k] = Math.Max(rounded, previous + 1);
            previous = borders[k];
        }
        return borders;
    }

    private static double Interpolate(float[] x, double[] y, double u)
    {
        int n = x.Length;
        int i = u <= x[0] ? 0 : u >= x[n - 1] ? n - 2 : Array.FindLastIndex(x, v => v <= u);
        i = Math.Clamp(i, 0, n - 2);
        double span = x[i + 1] - x[i];
        double t = span == 0 ? 0 : (u - x[i]) / span;
        // Beyond the ends, the slope of the outer third carries on, which is steadier than one segment's.
        if (u < x[0] || u > x[n - 1])
        {
            int a = u < x[0] ? 0 : n - 1 - n / 3, b = u < x[0] ? n / 3 : n - 1;
            double slope = (y[b] - y[a]) / (x[b] - x[a]);
            return u < x[0] ? y[0] + (u - x[0]) * slope : y[n - 1] + (u - x[n - 1]) * slope;
        }
        return y[i] + (y[i + 1] - y[i]) * t;
    }

    /// <summary>Three significant figures: borders a player can read and remember.</summary>
    private static double Round3(double v)
    {
        if (v < 1000) return Math.Round(v);
        double scale = Math.Pow(10, Math.Floor(Math.Log10(v)) - 2);
        return Math.Round(v / scale) * scale;
    }

    private static bool Write(string task, int[] borders)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sightrix.sln"))) dir = dir.Parent;
        if (dir is null) { Console.Error.WriteLine("cannot find the source tree to write into"); return false; }
        var path = Path.Combine(dir.FullName, "src", "Sightrix", "content", "tasks.json");
        var text = File.ReadAllText(path);
        // Only this task's array is rewritten, in the file's own layout, so nothing else in the file moves.
        var rx = new Regex("(\"name\": \"" + Regex.Escape(task) + "\",[^{}]*?\"borderScore\": \\[)([^\\]]*)(\\])", RegexOptions.Singleline);
        var match = rx.Match(text);
        if (!match.Success) { Console.Error.WriteLine($"{task}: no borderScore in {path}"); return false; }
        var sb = new StringBuilder("\n");
        for (int i = 0; i < borders.Length; i++)
            sb.Append("        ").Append(borders[i].ToString(CultureInfo.InvariantCulture)).Append(i + 1 < borders.Length ? ",\n" : "\n");
        sb.Append("      ");
        text = text[..match.Groups[2].Index] + sb + text[(match.Groups[2].Index + match.Groups[2].Length)..];
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Console.WriteLine($"  written to {path}");
        return true;
    }
}
