using System.Diagnostics;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "viewer-open [ROUNDS]": what opening a replay in the viewer costs now that it plays the run once to find its
/// paused stretches. A gridshot run of the scripted player at 60 frames a second is recorded twice by the game's
/// recorder: straight through, and with 15 s in the pause menu at 20 s of play. Then, R rounds interleaved, for
/// each: the replay re-simulated once as the verifying server does (the baseline), the viewer opened on it (every
/// frame of the run played, then back to the start), and the viewer played from the start to the end through
/// AdvanceTo in 1/60 s steps as the window does (every frame counted).
/// </summary>
public static class ViewerOpen
{
    private const float DT = 1f / 60f;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        string data = Path.Combine(Path.GetTempPath(), "sightrix-viewer-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Log.Enabled = false;
        GamePaths.instance = new GamePaths { dataDir = data };
        try
        {
            Console.WriteLine($"viewer-open: {rounds} rounds, {Environment.ProcessorCount} cores, load {FrameReport.LoadAverage()}");
            var runs = new[] { ("straight", Record(false)), ("paused 15 s", Record(true)) };
            var sim = new List<double>[2]; var open = new List<double>[2]; var play = new List<double>[2];
            var frames = new int[2];
            for (int k = 0; k < 2; k++) { sim[k] = new(); open[k] = new(); play[k] = new(); }
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < 2; k++)
                {
                    var replay = runs[k].Item2;
                    long t0 = Stopwatch.GetTimestamp();
                    var check = ReplaySimulator.Run(replay, CancellationToken.None);
                    sim[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (!check.Matches) { Console.Error.WriteLine($"{runs[k].Item1}: {check.Divergence} at frame {check.DivergedAtFrame}"); return 1; }
                    t0 = Stopwatch.GetTimestamp();
                    using var viewer = new ReplayViewer(replay);
                    open[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    t0 = Stopwatch.GetTimestamp();
                    for (double t = 0; !viewer.Ended; t += DT) viewer.AdvanceTo(t);
                    play[k].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    frames[k] = viewer.Frame;
                    if (viewer.Frame != replay.FrameCount) { Console.Error.WriteLine($"{runs[k].Item1}: the viewer played {viewer.Frame} of {replay.FrameCount} frames"); return 1; }
                    if (r == 0) Console.WriteLine($"{runs[k].Item1}: {replay.FrameCount} frames, {viewer.Pauses.Count} pauses, {viewer.PausedSeconds:F1} s paused, viewer clock {viewer.Duration:F1} s");
                }
            Console.WriteLine("run            re-simulation ms  viewer open ms  open / re-sim  play to end ms  (medians)");
            for (int k = 0; k < 2; k++)
            {
                double s = Median(sim[k]), o = Median(open[k]), p = Median(play[k]);
                Console.WriteLine($"{runs[k].Item1,-14} {s,16:F0} {o,15:F0} {o / s,14:F2} {p,15:F0}");
            }
            Console.WriteLine($"load at the end {FrameReport.LoadAverage()}");
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static Replay Record(bool pause)
    {
        using var host = RunWorld.Play(new RunSelection("gridshot") { Seed = 11, Player = new ScriptedPlayer(0.8f, 5) }, new RunWorldOptions { Seed = 11 });
        bool paused = !pause;
        for (int i = 0; i < 60 * 120 && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++)
        {
            if (!paused && RunController.instance is { timePlayed: > 20f })
            {
                paused = true;
                host.Key(Key.Escape, true);
                host.RunFrame(DT);
                host.Key(Key.Escape, false);
                for (int f = 0; f < 900; f++) host.RunFrame(DT);
                host.Key(Key.Escape, true);
                host.RunFrame(DT);
                host.Key(Key.Escape, false);
            }
            host.RunFrame(DT);
        }
        return Replay.Read(ReplayRecorder.Of(host.World)!.LastReplay!.Write());
    }
}
