using Sightrix.Engine;

namespace Sightrix.Server.Tests;

/// <summary>
/// Real replays played in this process by any hand at the mouse (the human model, an aimbot, the scripted player),
/// each run in a headless world of its own on a data folder of its own, so many play side by side.
/// </summary>
public static class HandReplays
{
    /// <param name="scriptedPlayer">the run is the scripted player's, put at the controls as `--bot` does (its replay is marked)</param>
    /// <param name="frameTime">seconds each frame lasts (the headless player's 1/120 s by default)</param>
    public static Replay Play(string task, ulong seed, IInputSource hand, bool scriptedPlayer = false, float frameTime = PlayCommand.FRAME_TIME) =>
        InFreshWorld(seed, host =>
        {
            new RunSelection(task) { Seed = seed, Player = hand, ScriptedPlayer = scriptedPlayer }.Enter(host);
            int frames = (int)((RunController.RUN_TIME + 30f) / frameTime);
            if (!host.RunUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, frames, frameTime))
                throw new InvalidOperationException($"{task}: the run did not end");
            ReplayRecorder.Flush(host.World);
            return ReplayRecorder.Of(host.World)!.LastReplay!;
        });

    /// <summary>
    /// The play settings of a fresh data folder's profile by name, as the game sends them with a run request: what
    /// every run <see cref="Play"/> plays is played with.
    /// </summary>
    public static Dictionary<string, string> FreshSettings() =>
        InFreshWorld(1, _ => ReplaySettings.PlayValues(Profile.instance!).ToDictionary(kv => kv.Key, kv => kv.Value));

    /// <summary>A headless world started on a new data folder, as the game starts; the folder goes afterwards.</summary>
    private static T InFreshWorld<T>(ulong seed, Func<HeadlessHost, T> body)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-hand-runs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = RunWorld.Create(new RunWorldOptions { Seed = seed, Unseen = true, Paths = new GamePaths { dataDir = dir } });
            var result = body(host);
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            return result;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A run of the human model with a server's seed, as its replay file.</summary>
    public static Task<byte[]> HumanAsync(string task, ulong seed) => Task.Run(() => Play(task, seed, new HumanHand(seed ^ 0x48554D)).Write());
}
