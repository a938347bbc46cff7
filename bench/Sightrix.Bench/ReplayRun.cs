using System.Diagnostics;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "replay [TASK...] [--fps N] [--rounds R]": the size of a 60-second run's replay and the speed of its re-simulation.
/// Each task is played by the scripted player at N frames a second (default 240) with a frame time that differs
/// every frame (as a desktop's does: N ± 10 %), recorded by the game's recorder. Its mouse moves by whole counts as
/// a real mouse does; with --fractions by fractions of a count (the scripted player's own aim, which codes larger).
/// Then, R rounds interleaved: the recorded run played again from scratch by the scripted player (the baseline:
/// the same frames, the same world, plus the bot), and the replay re-simulated. Every frame of both is counted.
/// </summary>
public static class ReplayRun
{
    public static int Run(string[] args)
    {
        var tasks = new List<string>();
        int fps = 240, rounds = 3;
        bool whole = Array.IndexOf(args, "--fractions") < 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--fps") fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] != "--fractions") tasks.Add(args[i]);
        }
        if (tasks.Count == 0) tasks.AddRange(new[] { "gridshot", "reflexshot", "strafetrackplus", "trackbots" });
        string data = Path.Combine(Path.GetTempPath(), "sightrix-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Log.Enabled = false;
        GamePaths.instance = new GamePaths { dataDir = data };
        try
        {
            Console.WriteLine($"task              fps  frames   bytes    KB  play ms  replay ms  replay frames/s  x real time");
            foreach (var task in tasks)
            {
                var (replay, _) = Play(task, fps, whole, out _);
                long w0 = Stopwatch.GetTimestamp();
                var bytes = replay.Write();
                double writeMs = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
                Console.WriteLine($"{task}: coding and compressing the replay took {writeMs:F1} ms");
                double playMs = 0, simMs = 0;
                int simFrames = 0;
                for (int r = 0; r < rounds; r++)
                {
                    Play(task, fps, whole, out double ms);
                    playMs += ms;
                    long t0 = Stopwatch.GetTimestamp();
                    var check = ReplaySimulator.Run(Replay.Read(bytes), CancellationToken.None);
                    simMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    simFrames += check.Frames;
                    if (!check.Matches) { Console.Error.WriteLine($"{task}: {check.Divergence} at frame {check.DivergedAtFrame}"); return 1; }
                }
                playMs /= rounds; simMs /= rounds;
                double perSecond = simFrames / rounds / (simMs / 1000.0);
                Console.WriteLine($"{task,-16} {fps,4} {replay.FrameCount,7} {bytes.Length,7} {bytes.Length / 1024.0,5:F0} {playMs,8:F0} {simMs,10:F0} {perSecond,16:F0} {60000.0 / simMs,12:F0}");
            }
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static (Replay, Result) Play(string task, int fps, bool whole, out double ms)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var host = RunWorld.Play(new RunSelection(task) { Seed = 11, Player = new ScriptedPlayer(0.8f, 5) { WholeCounts = whole } },
            new RunWorldOptions { Seed = 11 });
        var jitter = new Rng(99);
        for (int i = 0; i < 60 * fps * 2 && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++)
            host.RunFrame(1f / (fps * jitter.Uniform(0.9f, 1.1f)));
        ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var rec = ReplayRecorder.Of(host.World)!;
        return (rec.LastReplay ?? throw new InvalidOperationException($"{task}: no replay"), ResultUI.LastResult()!);
    }
}
