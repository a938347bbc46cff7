using System.Diagnostics;

namespace Sightrix.Bench;

/// <summary>
/// "report --only package": the time to the first title frame of the linux-x64 release archive, unpacked as a
/// player unpacks it and started by its own program (self-contained: its runtime in the folder), against `./run.sh`
/// (the checkout's ReadyToRun publish on the machine's shared runtime, with the script's own staleness check), in
/// interleaved rounds, each with a new data folder and with one an earlier start already used. Times run from the
/// moment the process is asked for to the first frame's log line. Make the archive first: ./run.sh package linux-x64.
/// </summary>
internal static class PackageStartupReport
{
    public static void Run(int rounds, string scratch)
    {
        Console.WriteLine();
        string? root = RepoRoot();
        string? archive = root is null ? null : Directory.GetFiles(Path.Combine(root, "out", "packages"), "sightrix-*-linux-x64.tar.gz").FirstOrDefault(f => !Path.GetFileName(f).StartsWith("sightrix-server", StringComparison.Ordinal));
        if (root is null || archive is null) { Console.WriteLine("package: no linux-x64 archive in out/packages; make it with ./run.sh package linux-x64"); return; }
        string unpacked = Path.Combine(scratch, "package");
        Directory.CreateDirectory(unpacked);
        using (var tar = Process.Start("tar", ["-C", unpacked, "-xzf", archive])) tar.WaitForExit();
        string program = Directory.GetFiles(unpacked, "sightrix", SearchOption.AllDirectories).Single();
        string runSh = Path.Combine(root, "run.sh");
        using (var build = Process.Start(runSh, ["build"])) build.WaitForExit(); // ./run.sh starts without publishing in the rounds
        Console.WriteLine($"package: {archive} against {runSh}");
        ProcessStartInfo Start(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            return psi;
        }
        string packageUsed = Path.Combine(scratch, "package-used"), runUsed = Path.Combine(scratch, "runsh-used");
        StartupReport.FirstFrame(Start(program, "--data-dir", packageUsed, "--log", "--frames", "3"), new List<string>());
        StartupReport.FirstFrame(Start(runSh, "--data-dir", runUsed, "--log", "--frames", "3"), new List<string>());
        var times = new Dictionary<string, List<double>>();
        var marks = new Dictionary<string, List<string>>();
        void Add(string name, ProcessStartInfo psi)
        {
            if (!times.ContainsKey(name)) { times[name] = new List<double>(); marks[name] = new List<string>(); }
            times[name].Add(StartupReport.FirstFrame(psi, marks[name]));
        }
        for (int r = 0; r < rounds; r++)
        {
            // The order flips each round, so neither side always starts right after the other.
            var order = new (string, ProcessStartInfo)[]
            {
                ("package, new data folder", Start(program, "--data-dir", Path.Combine(scratch, $"package-new-{r}"), "--log", "--frames", "3")),
                ("./run.sh, new data folder", Start(runSh, "--data-dir", Path.Combine(scratch, $"runsh-new-{r}"), "--log", "--frames", "3")),
                ("package, used data folder", Start(program, "--data-dir", packageUsed, "--log", "--frames", "3")),
                ("./run.sh, used data folder", Start(runSh, "--data-dir", runUsed, "--log", "--frames", "3")),
            };
            if (r % 2 == 1) order = [order[1], order[0], order[3], order[2]];
            foreach (var (name, psi) in order) Add(name, psi);
        }
        foreach (var name in new[] { "package, new data folder", "./run.sh, new data folder", "package, used data folder", "./run.sh, used data folder" })
        {
            Console.WriteLine($"  first title frame, {name,-28} {FrameReport.Spread(times[name], "0")} ms");
            Console.WriteLine($"    timeline (median ms since process start; * off the main thread): {StartupTimelines.Median(marks[name])}");
        }
    }

    private static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sightrix.sln"))) return d.FullName;
        return null;
    }
}
