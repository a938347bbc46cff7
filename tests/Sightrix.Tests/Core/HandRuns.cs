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
        using var run = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(skill, seed ^ PlayCommand.BOT_SEED) },
            new RunOptions { Seed = seed, DataDir = dataDir, BackgroundSaves = true, Unseen = true, KeepLog = false, SystemDate = true });
        run.RunToResult(20_000);
        // Leaving the play scene pays the run's missions, as closing the game would.
        run.World.Scenes.Load(GameScenes.Title);
        run.Frame();
        if (GlobalController.instance is { writer: not null } g)
        {
            g.FlushSaves();
            g.SaveData();
            Assert.True(g.FlushSaves(), g.writer.LastFailure);
            g.writer.Dispose();
        }
    }
}
