using System.Diagnostics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// Start-up of the real game binary, each round in this order: the runtime's own floor (`sightrix --help`,
/// which starts .NET and exits), the window up to its first frame with a data folder that is new and with one
/// that an earlier start already used, and a whole headless 60-second run of Grid Shot by the scripted player.
/// Times run from the moment the process is asked for to the first frame's log line or the process's exit.
/// The binary is the one `./run.sh` runs (its ReadyToRun publish, `./run.sh build`); the same headless run of the
/// plain JIT build is timed in the same rounds as the baseline.
/// </summary>
internal static class StartupReport
{
    public static void Run(int rounds, string scratch)
    {
        Console.WriteLine();
        string? dll = GameDll("out", "game");
        if (dll is null) { Console.WriteLine("startup: the game's build (out/game/sightrix.dll) is missing; make it with ./run.sh build"); return; }
        string? jit = GameDll("src", "Sightrix", "bin", "Release", "net10.0");
        Console.WriteLine($"startup: {dll}");
        string used = Path.Combine(scratch, "startup-used");
        Directory.CreateDirectory(used);
        Exit(dll, "--data-dir", used, "--frames", "3"); // leaves whatever a first start leaves in the folder
        var help = new List<double>();
        var coldFirst = new List<double>();
        var warmFirst = new List<double>();
        var drills = HeadlessReport.Names();
        var headless = drills.ToDictionary(n => n, _ => new List<double>());
        var headlessJit = new List<double>();
        var coldMarks = new List<string>();
        var warmMarks = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            help.Add(Exit(dll, "--help"));
            string fresh = Path.Combine(scratch, "startup-new-" + r);
            coldFirst.Add(FirstFrame(dll, coldMarks, "--data-dir", fresh, "--log", "--frames", "3"));
            warmFirst.Add(FirstFrame(dll, warmMarks, "--data-dir", used, "--log", "--frames", "3"));
            foreach (var d in drills) headless[d].Add(Exit(dll, "play", d, "--headless", "--bot=0.8", "--data-dir", Path.Combine(scratch, $"startup-play-{d}-{r}")));
            if (jit is not null) headlessJit.Add(Exit(jit, "play", "gridshot", "--headless", "--bot=0.8", "--data-dir", Path.Combine(scratch, "startup-play-jit-" + r)));
        }
        Console.WriteLine($"  runtime floor (--help):              {FrameReport.Spread(help, "0")} ms");
        // The runtime's own start wanders with the machine's load: each figure less the floor of its own round.
        static List<double> AboveFloor(List<double> v, List<double> floor) => v.Select((x, i) => x - floor[i]).ToList();
        Console.WriteLine($"  above the floor of its round: first title frame, new folder {FrameReport.Spread(AboveFloor(coldFirst, help), "0")} ms, used folder {FrameReport.Spread(AboveFloor(warmFirst, help), "0")} ms, " +
            $"headless Grid Shot {FrameReport.Spread(AboveFloor(headless["gridshot"], help), "0")} ms");
        Console.WriteLine($"  first title frame, new data folder:  {FrameReport.Spread(coldFirst, "0")} ms   goal < 500: {(FrameReport.Median(coldFirst) < 500 ? "met" : "MISSED")}");
        Console.WriteLine($"  first title frame, used data folder: {FrameReport.Spread(warmFirst, "0")} ms   goal < 500: {(FrameReport.Median(warmFirst) < 500 ? "met" : "MISSED")}");
        Console.WriteLine($"    timeline, new folder (median ms since process start; * off the main thread): {StartupTimelines.Median(coldMarks)}");
        Console.WriteLine($"    timeline, used folder: {StartupTimelines.Median(warmMarks)}");
        Console.WriteLine($"  headless 60 s Grid Shot, whole process: {FrameReport.Spread(headless["gridshot"], "0")} ms   goal < 400: {(FrameReport.Median(headless["gridshot"]) < 400 ? "met" : "MISSED")}");
        string slowest = drills.MaxBy(d => FrameReport.Median(headless[d]))!;
        Console.WriteLine($"  headless 60 s, slowest of {drills.Count} drills ({slowest}): {FrameReport.Spread(headless[slowest], "0")} ms   goal < 400: {(FrameReport.Median(headless[slowest]) < 400 ? "met" : "MISSED")}");
        if (headlessJit.Count > 0) Console.WriteLine($"    the same, plain JIT build (baseline): {FrameReport.Spread(headlessJit, "0")} ms");
    }

    /// <summary>The game's sightrix.dll in a folder of the checkout, or null when it is not built.</summary>
    private static string? GameDll(params string[] folder)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sightrix.sln")))
            {
                string p = Path.Combine([d.FullName, .. folder, "sightrix.dll"]);
                return File.Exists(p) ? p : null;
            }
        return null;
    }

    private static ProcessStartInfo Info(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        return psi;
    }

    /// <summary>Milliseconds from start to exit; a failing exit is an error, not a figure.</summary>
    private static double Exit(string dll, params string[] args)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(Info(dll, args))!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"sightrix {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
        return ms;
    }

    /// <summary>Milliseconds from start to the window's first-frame log line; the game's start-up timeline goes to <paramref name="timelines"/>.</summary>
    private static double FirstFrame(string dll, List<string> timelines, params string[] args) => FirstFrame(Info(dll, args), timelines);

    /// <summary>The same for any way of starting the game (a package's program, ./run.sh).</summary>
    internal static double FirstFrame(ProcessStartInfo info, List<string> timelines)
    {
        var args = info.ArgumentList;
        long t0 = Stopwatch.GetTimestamp();
        double seen = double.NaN;
        info.Environment[StartupTimeline.Variable] = "1";
        using var p = new Process { StartInfo = info };
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (double.IsNaN(seen) && e.Data.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal)) seen = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (e.Data.StartsWith(StartupTimeline.LinePrefix, StringComparison.Ordinal)) lock (timelines) timelines.Add(e.Data);
            lock (log) log.AppendLine(e.Data);
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        p.WaitForExit();
        if (double.IsNaN(seen)) throw new InvalidOperationException($"sightrix {string.Join(' ', args)} never showed a frame (exit {p.ExitCode}): {log}");
        return seen;
    }
}
