/*
 * Runs the build tool and the tally script as child processes and checks what they print and how
 * they exit. CheckoutRoot finds the real checkout; one test copies its build props into a made-up
 * tree under scratch, the other hands tests/tally.sh a made-up log. Both go through Run, which
 * captures the two output streams under a time limit. Dispose removes scratch after the case.
 */
using System.Diagnostics;

namespace Sightrix.Tests;

/// <summary>
/// The repository's build rules hold wherever a checkout sits: warnings are errors in the projects under its src/,
/// and only there, whatever folders lie above the checkout; and the suite's closing line names every test project
/// that did not build or did not run.
/// </summary>
public sealed class BuildRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so two rows of a theory get different folders
    /// and can't see one another's files.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"sightrix-build-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a case
        // that failed before it created scratch still reports its own failure.
        try { Directory.Delete(scratch, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds both files; a folder with
    /// just one of them is passed over. TextTableTests finds the sources through this method too.
    /// </summary>
    internal static string CheckoutRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sightrix.sln")) && File.Exists(Path.Combine(d.FullName, "test.sh"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run from a checkout (no Sightrix.sln above " + AppContext.BaseDirectory + ")");
    }

    private static async Task<(int code, string stdout, string stderr)> Run(string dir, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads blocks on its
        // next write and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hang guard only.
        using var guard = new CancellationTokenSource(2 * Sightrix.Testing.HangGuard.Limit);
        // Kill(true) ends the child's own children as well, so a hung build leaves no workers
        // running in a folder about to be deleted.
        try { await p.WaitForExitAsync(guard.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not exit"); }
        return (p.ExitCode, await stdout, await stderr);
    }

    // The checkout's own build props, with projects under src/, tests/ and bench/, in folders above it that do or
    // do not hold a /src/ of their own.
    [Theory]
    [InlineData("plain/checkout")]
    [InlineData("home/src/checkout")]
    [InlineData("src/work/src/tests/checkout")]
    public async Task Warnings_are_errors_by_the_projects_place_inside_the_checkout(string where)
    {
        string checkout = Path.Combine(scratch, where);
        Directory.CreateDirectory(checkout);
        foreach (var f in new[] { "Directory.Build.props", "global.json" })
            File.Copy(Path.Combine(CheckoutRoot(), f), Path.Combine(checkout, f));
        // The nested src/Game/Sub shows that depth under src/ makes no difference. With
        // "src/work/src/tests/checkout" a rule that searched the full path for /src/ or /tests/
        // would get some of these four wrong.
        var expected = new Dictionary<string, bool> { ["src/Game"] = true, ["src/Game/Sub"] = true, ["tests/Game.Tests"] = false, ["bench/Game.Bench"] = false };
        var runs = expected.Keys.Select(async project =>
        {
            string dir = Path.Combine(checkout, project);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "P.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\"></Project>");
            // DOTNET_HOST_PATH is set by the dotnet command for its children, so the same dotnet
            // is used when there is one. With -getProperty msbuild evaluates the project and
            // prints the value without building, which is why a project file with no sources is
            // enough.
            var (code, stdout, stderr) = await Run(dir, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", "msbuild", "P.csproj", "-getProperty:TreatWarningsAsErrors", "-nologo");
            Assert.True(code == 0, $"{project}: msbuild exited {code}: {stdout} {stderr}");
            return (project, value: stdout.Trim());
        }).ToArray();
        // Any value but the exact text "true" counts as off, including an empty one when the
        // property is not set.
        foreach (var (project, value) in await Task.WhenAll(runs))
            Assert.True(expected[project] == (value == "true"), $"{where}/{project}: TreatWarningsAsErrors is '{value}', expected {expected[project]}");
    }

    private const string ENGINE = "Passed!  - Failed:     0, Passed:   300, Skipped:     0, Total:   300, Duration: 2 s - Sightrix.Engine.Tests.dll (net10.0)";
    private const string GAME = "Failed!  - Failed:     5, Passed:   380, Skipped:     1, Total:   386, Duration: 9 s - Sightrix.Tests.dll (net10.0)";
    private const string SERVER = "Passed!  - Failed:     0, Passed:    70, Skipped:     0, Total:    70, Duration: 1 m - Sightrix.Server.Tests.dll (net10.0)";
    private const string SERVER_ERROR = "/w/c/tests/Sightrix.Server.Tests/PageTests.cs(10,5): error CS8602: Dereference of a possibly null reference. [/w/c/tests/Sightrix.Server.Tests/Sightrix.Server.Tests.csproj]";
    private const string BENCH_ERROR = "/w/c/bench/Sightrix.Bench/BareGl.cs(49,57): error CS8602: Dereference of a possibly null reference. [/w/c/bench/Sightrix.Bench/Sightrix.Bench.csproj]";
    private const string ABORTED = "Test Run Aborted.";
    private const string FILTERED = "No test matches the given testcase filter `FullyQualifiedName~Replay` in /w/c/tests/Sightrix.Server.Tests/bin/Release/net10.0/Sightrix.Server.Tests.dll";

    /// <summary>
    /// The counts are sums over the summary lines: 300 + 380 + 70 = 750 passed, and 680 without the
    /// server's 70. Failed tests alone leave the exit code at 0; a project not built, not run or
    /// aborted makes it 1. A project whose filter matched no test counts as run.
    /// </summary>
    [Theory]
    [InlineData(new[] { ENGINE, GAME, SERVER }, 0, "tests: 750 passed, 5 failed, 1 skipped")]
    [InlineData(new[] { ENGINE, GAME, FILTERED }, 0, "tests: 680 passed, 5 failed, 1 skipped")]
    [InlineData(new[] { ENGINE, GAME, SERVER_ERROR }, 1, "tests: 680 passed, 5 failed, 1 skipped; not built: Sightrix.Server.Tests; not run: Sightrix.Server.Tests; aborted: none")]
    [InlineData(new[] { ENGINE, GAME, SERVER, BENCH_ERROR }, 1, "tests: 750 passed, 5 failed, 1 skipped; not built: Sightrix.Bench; not run: none; aborted: none")]
    [InlineData(new[] { ENGINE, GAME, ABORTED, SERVER }, 1, "tests: 750 passed, 5 failed, 1 skipped; not built: none; not run: none; aborted: 1")]
    [InlineData(new[] { ENGINE, SERVER }, 1, "tests: 370 passed, 0 failed, 0 skipped; not built: none; not run: Sightrix.Tests; aborted: none")]
    [InlineData(new string[0], 1, "tests: 0 passed, 0 failed, 0 skipped; not built: none; not run: Sightrix.Engine.Tests Sightrix.Tests Sightrix.Server.Tests; aborted: none")]
    public async Task The_closing_line_names_every_project_that_did_not_build_or_run(string[] log, int code, string closing)
    {
        Directory.CreateDirectory(scratch);
        string file = Path.Combine(scratch, "test.log");
        File.WriteAllLines(file, ["Build started", .. log, "Test run done"]);
        // The names after the file are the projects expected to run. Sightrix.Bench is not among
        // them, so its build error puts it under "not built" but not under "not run".
        var (exit, stdout, stderr) = await Run(CheckoutRoot(), "bash", "tests/tally.sh", file, "Sightrix.Engine.Tests", "Sightrix.Tests", "Sightrix.Server.Tests");
        Assert.True(code == exit, $"exit {exit}: {stdout} {stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(closing, lines[^1]);
        // Takes the names back out of the closing line: the counts before the first semicolon are
        // skipped, then "none" and the aborted count "1" are dropped. In the third row
        // Sightrix.Server.Tests stands under two headings and Distinct leaves it once. A closing
        // line without semicolons gives no names, so nothing is looked for.
        foreach (var project in closing.Split(';').Skip(1).SelectMany(p => p.Split(':')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(p => p is not ("none" or "1")).Distinct())
            Assert.Contains(lines, l => l.StartsWith("error: ") && l.Contains(project));
        if (closing.EndsWith("aborted: 1", StringComparison.Ordinal)) Assert.Contains(lines, l => l.StartsWith("error: 1 test run(s) aborted"));
    }
}
