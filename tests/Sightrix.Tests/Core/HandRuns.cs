using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>
/// A run played as the player's own, on a data folder, with the saving thread on as in the game: the scripted
/// player's hand stands in for a person's here (added as an input source, not put at the controls with `--bot`,
/// so its runs count as the player's).
/// </summary>
public static class HandRuns
{
    public static void Play(string dataDir, string task, float skill = 0.9f, ulong seed = 1)
    {
        var before = GamePaths.instance;
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(seed);
            GamePaths.instance = new GamePaths { dataDir = dataDir, backgroundSaves = true };
            UiSystem.Of(host.World).Unseen = true;
            GameScenes.Register(host.World);
            Bootstrap.CreateRoot();
            RunController.taskName = task;
            RunController.customTask = null;
            RunController.endless = false;
            host.AddInputSource(new ScriptedPlayer(skill, seed ^ PlayCommand.BOT_SEED));
            host.World.Scenes.Load(GameScenes.Play);
            Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, 20_000, PlayCommand.FRAME_TIME), "the run did not end");
            // Leaving the play scene pays the run's missions, as closing the game would.
            host.World.Scenes.Load(GameScenes.Title);
            host.RunFrame(PlayCommand.FRAME_TIME);
            if (GlobalController.instance is { writer: not null } g)
            {
                g.FlushSaves();
                g.SaveData();
                Assert.True(g.FlushSaves(), g.writer.LastFailure);
                g.writer.Dispose();
            }
            ReplayRecorder.Flush(host.World);
        }
        finally { GamePaths.instance = before; }
    }
}
