using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "goldens DIR": records the golden replays the tests play back, one per line of DIR/goldens.txt (task, seed, skill):
/// the scripted player plays the task headless at a frame rate that jumps between 30 and 90 frames a second from frame
/// to frame (so frames with no, one and two fixed steps all occur; a few rates only, which keeps the files small), on a
/// fixed date, so recording again without a change to the simulation writes the very same files. `./run.sh goldens`
/// runs it.
/// </summary>
public static class GoldenReplays
{
    private static readonly float[] RATES = [30f, 45f, 60f, 75f, 90f];
    private static readonly DateTime PLAYED_AT = new(2027, 1, 5, 12, 0, 0);

    public static int Run(string[] args)
    {
        if (args.Length != 1 || !File.Exists(Path.Combine(args[0], "goldens.txt")))
        {
            Console.Error.WriteLine("usage: goldens DIR (a folder with goldens.txt: task seed skill on each line)");
            return 2;
        }
        string dir = args[0];
        string data = Path.Combine(Path.GetTempPath(), "sightrix-goldens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.Enabled = false;
        GamePaths.instance = new GamePaths { dataDir = data };
        try
        {
            int made = 0;
            foreach (var raw in File.ReadAllLines(Path.Combine(dir, "goldens.txt")))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string task = f[0];
                ulong seed = ulong.Parse(f[1], CultureInfo.InvariantCulture);
                float skill = float.Parse(f[2], CultureInfo.InvariantCulture);
                var replay = Play(task, seed, skill);
                File.WriteAllBytes(Path.Combine(dir, task + Replay.FILE_EXTENSION), replay.Write());
                Console.WriteLine($"{task}: {replay.Result.ToJsonLine()} ({replay.FrameCount} frames, simulation version {replay.SimulationVersion})");
                made++;
            }
            Console.WriteLine($"re-recorded {made} golden replays in {dir}: commit them");
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static Replay Play(string task, ulong seed, float skill)
    {
        using var host = RunWorld.Play(new RunSelection(task) { Seed = seed, Player = new ScriptedPlayer(skill, seed ^ PlayCommand.BOT_SEED) },
            new RunWorldOptions { Seed = seed, Date = new FixedDateClock(PLAYED_AT), Unseen = true });
        var world = host.World;
        var rng = new Rng(seed ^ 0x601DUL);
        int maxFrames = (int)((RunController.RUN_TIME + 30f) * RATES[^1]);
        for (int i = 0; i < maxFrames && world.Scenes.ActiveScene.Name != GameScenes.Result; i++)
        {
            host.RunFrame(1f / RATES[rng.Whole(0, RATES.Length)]);
            world.MakeCurrent();
        }
        if (world.Scenes.ActiveScene.Name != GameScenes.Result) throw new InvalidOperationException($"{task}: the run did not end");
        var replay = ReplayRecorder.Of(world)?.LastReplay ?? throw new InvalidOperationException($"{task}: no replay was recorded");
        ReplayRecorder.Flush(world);
        GlobalController.instance?.writer?.Dispose();
        return replay;
    }
}
