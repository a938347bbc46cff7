using System.Diagnostics;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "history-save [ROUNDS] [--runs N] [--game DLL] [--baseline DLL]": a whole headless 60-second Grid Shot run by the scripted
/// player as a process of the game's plain build, in a new data folder and in one whose run log holds N runs
/// (100,000 by default: a year of heavy use) with the profile's recent results, and in a copy of that folder
/// without the log (what the larger profile alone costs). Each round copies the prepared
/// folder afresh, so every start sees the same files, and plays both folders with the game and (given) with a
/// baseline build, in that order. Figures from the game's own timeline: the end-of-run save (from the run's end
/// handing the run to the writer until its profile is on the disk, the log's line first), the closing save, the start up to the play scene, and the whole process.
/// </summary>
public static class HistorySaveRun
{
    public static int Run(string[] args)
    {
        int rounds = 5, runs = 100_000;
        string? baseline = null, gameArg = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--baseline" && i + 1 < args.Length) baseline = Path.GetFullPath(args[++i]);
            else if (args[i] == "--game" && i + 1 < args.Length) gameArg = Path.GetFullPath(args[++i]);
            else if (int.TryParse(args[i], out int r)) rounds = r;
        }
        string game = gameArg ?? GameDll() ?? throw new InvalidOperationException("the game's Release build (src/Sightrix/bin/Release/net10.0/sightrix.dll) is missing");
        var builds = new List<(string name, string dll)> { ("this build", game) };
        if (baseline is not null) builds.Add(("baseline", baseline));
        string scratch = Path.Combine(Path.GetTempPath(), "sightrix-history-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            string full = Path.Combine(scratch, "prepared");
            Prepare(full, runs);
            // A run in the prepared folder by each build, this one last, as a year of play would have left it (the
            // game's own files beside the log, made by the build being timed).
            for (int i = builds.Count - 1; i >= 0; i--) Play(builds[i].dll, full);
            // The same profile without the log: what the profile's own size costs the save, apart from the log.
            string profileOnly = CopyOf(full, Path.Combine(scratch, "profile-only"));
            foreach (var f in Directory.GetFiles(profileOnly, "runs.*")) File.Delete(f);
            var folders = new[] { ("new data folder", (string?)null), ("its profile, no run log", profileOnly), ($"{runs:N0} runs logged", full) };
            var figures = new Dictionary<(string, string), List<Figures>>();
            foreach (var b in builds) foreach (var f in folders) figures[(b.name, f.Item1)] = new();
            Console.WriteLine($"headless 60 s Grid Shot (scripted player 0.8, plain build), {rounds} rounds, builds and folders interleaved; log {new FileInfo(Path.Combine(full, RunLog.FILE_NAME)).Length:N0} bytes");
            for (int round = 0; round < rounds; round++)
                foreach (var b in builds)
                    foreach (var (name, from) in folders)
                    {
                        string dir = Path.Combine(scratch, $"r{round}-{b.name.Replace(' ', '-')}-{(from is null ? "new" : Path.GetFileName(from))}");
                        if (from is null) Directory.CreateDirectory(dir); else CopyOf(from, dir);
                        figures[(b.name, name)].Add(Play(b.dll, dir));
                        Directory.Delete(dir, true);
                    }
            Console.WriteLine("  build        data folder             run's save ms (med, min-max)   closing save ms   run's save vs new   start to play scene ms   whole process ms   peak memory MiB");
            foreach (var b in builds)
            {
                double fresh = FrameReport.Median(figures[(b.name, folders[0].Item1)].Select(f => f.runSave).ToList());
                foreach (var (name, _) in folders)
                {
                    var f = figures[(b.name, name)];
                    var both = FrameReport.Median(f.Select(x => x.runSave).ToList());
                    Console.WriteLine($"  {b.name,-11}  {name,-22}  {FrameReport.Spread(f.Select(x => x.runSave).ToList(), "0.0"),-27}  {FrameReport.Spread(f.Select(x => x.closingSave).ToList(), "0.0"),-16}  {both / fresh,18:0.00}x  {FrameReport.Spread(f.Select(x => x.start).ToList(), "0"),-23}  {FrameReport.Spread(f.Select(x => x.whole).ToList(), "0"),-17}  {FrameReport.Spread(f.Select(x => x.peakMiB).ToList(), "0")}");
                }
            }
            Console.WriteLine($"  goal: the save at {runs:N0} runs within 1.2x of a new folder's; load average {FrameReport.LoadAverage()}");
        }
        finally { Directory.Delete(scratch, true); }
        return 0;
    }

    /// <summary>A run log of <paramref name="runs"/> runs over every built-in task across the last year, and the profile's recent results.</summary>
    private static void Prepare(string dir, int runs)
    {
        Directory.CreateDirectory(dir);
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        ProgressFrameRun.Prepare(dir, runs);
    }

    private static string? GameDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sightrix.sln")))
            {
                string p = Path.Combine(d.FullName, "src", "Sightrix", "bin", "Release", "net10.0", "sightrix.dll");
                return File.Exists(p) ? p : null;
            }
        return null;
    }

    private static string CopyOf(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>
    /// One run's figures, ms: from the run's last frame handing the run over until its profile is on the disk (the
    /// run log's line goes first), the closing save after it, the start up to the play scene, the whole process; and its peak memory.
    /// </summary>
    private readonly record struct Figures(double runSave, double closingSave, double start, double whole, double peakMiB);

    /// <summary>One headless run as a process, under /usr/bin/time for its peak memory.</summary>
    private static Figures Play(string dll, string dir)
    {
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "peak-kib=%M", "dotnet", dll, "play", "gridshot", "--headless", "--bot=0.8", "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment[StartupTimeline.Variable] = "1";
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double whole = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} play exited with {p.ExitCode}: {err.Result}");
        var line = err.Result.Split('\n').FirstOrDefault(l => l.StartsWith(StartupTimeline.LinePrefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the run printed no timeline");
        var marks = new List<(string name, double ms)>();
        foreach (var item in line[StartupTimeline.LinePrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = item.IndexOf('=');
            if (eq <= 0) continue;
            string v = item[(eq + 1)..];
            int paren = v.IndexOf('(');
            marks.Add((item[..eq], double.Parse(paren >= 0 ? v[..paren] : v, CultureInfo.InvariantCulture)));
        }
        // The first mark of that name at or after a moment (marks come in time order).
        double Mark(string name, double after = 0) =>
            marks.FirstOrDefault(m => m.name == name && m.ms >= after) is { name: not null } m ? m.ms : throw new InvalidOperationException($"no mark {name} in {line}");
        double recorded = Mark("run-recorded");
        // The run's save: from the moment its last frame handed the run over until its profile is on the disk.
        double runSave = Mark("profile-written", recorded) - recorded;
        var peak = err.Result.Split('\n').First(l => l.StartsWith("peak-kib=", StringComparison.Ordinal));
        return new Figures(runSave, Mark("saved") - Mark("run-saved"), Mark("play-scene"), whole,
            double.Parse(peak["peak-kib=".Length..], CultureInfo.InvariantCulture) / 1024);
    }
}
