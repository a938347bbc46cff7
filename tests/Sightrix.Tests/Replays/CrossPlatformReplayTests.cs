using System.Diagnostics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>
/// A replay recorded on this x64 Linux machine plays the same elsewhere: every drill at two seeds, a custom task
/// and a run aimed by a gamepad's gyro, re-simulated by the game published for linux-arm64 (under Debian's
/// qemu-user-static) and for win-x64 (under wine), through tools/cross-env.sh (which installs and publishes
/// what is missing; ./test.sh prepares it before the suite).
/// </summary>
public class CrossPlatformReplayTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "cross-env.sh"))) return d.FullName;
        throw new InvalidOperationException("tools/cross-env.sh not found above " + AppContext.BaseDirectory);
    }

    private static (int code, string output) CrossEnv(string root, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "tools", "cross-env.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A hang guard only: the emulated re-simulations take a minute or two on a loaded machine.
        if (!p.WaitForExit(TimeSpan.FromMinutes(20))) { p.Kill(true); throw new TimeoutException("cross-env.sh " + string.Join(' ', args) + " hung"); }
        p.WaitForExit();
        return (p.ExitCode, output.Result + err.Result);
    }

    private static List<string> Drills()
    {
        using var fx = new GameFixture();
        GameScenes.Register(fx.host.World);
        Bootstrap.CreateRoot();
        return TaskCatalogue.PlayableTasks().Select(t => t.name).ToList();
    }

    /// <summary>Grid Shot with the gyro turning the view beside the scripted player's mouse, at a wandering frame rate.</summary>
    private static Replay GyroRun()
    {
        using var fx = new GameFixture(9);
        var world = fx.host.World;
        GameScenes.Register(world);
        Bootstrap.CreateRoot();
        Profile.instance!.useGyro = true;
        Profile.instance.gyroSensitivity = Profile.instance.gyroAdsSensitivity = 60f;
        fx.host.AddInputSource(new SteadyHand());
        new RunSelection("gridshot") { Player = new ScriptedPlayer(0.8f, 29) { WholeCounts = true } }.Enter(fx.host);
        ReplayRuns.RunToResult(fx.host, ReplayRuns.Jitter(9));
        return ReplayRecorder.Of(world)!.LastReplay!;
    }

    [Fact]
    public void Replays_recorded_on_x64_play_the_same_on_arm64_and_on_windows()
    {
        string root = RepoRoot();
        var (prepared, prepareOutput) = CrossEnv(root, "prepare");
        Assert.True(prepared == 0, "tools/cross-env.sh prepare failed:\n" + prepareOutput);

        string dir = Path.Combine(Path.GetTempPath(), "sightrix-cross-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var jobs = new List<(string name, Func<Replay> play)>();
            // Two seeds, one at 60 frames a second and one at 30 (the emulated re-simulation's time goes by frames).
            foreach (var drill in Drills())
                foreach (var (seed, fps) in new[] { (11UL, 60f), (12UL, 30f) })
                    jobs.Add(($"{drill}-{seed}", () => ReplayRuns.Play(drill, seed: seed, skill: 0.8f, frameTime: () => 1f / fps).Replay));
            var custom = new CustomTask { baseTask = "gridshot", taskName = "Wide grid", varFloat = new float[] { 4, 3, 10, 3 } };
            jobs.Add(("custom-wide-grid", () => ReplayRuns.Play("gridshot", custom, seed: 13, skill: 0.8f).Replay));
            jobs.Add(("gyro-gridshot", GyroRun));
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 },
                job => File.WriteAllBytes(Path.Combine(dir, job.name + ".sxr"), job.play().Write()));
            Assert.Equal(jobs.Count, Directory.GetFiles(dir, "*.sxr").Length);

            var (checkedOk, output) = CrossEnv(root, "check", dir);
            Assert.True(checkedOk == 0, output);
            Assert.Contains($"linux-arm64: {jobs.Count} of {jobs.Count} replays exact", output);
            Assert.Contains($"win-x64: {jobs.Count} of {jobs.Count} replays exact", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
