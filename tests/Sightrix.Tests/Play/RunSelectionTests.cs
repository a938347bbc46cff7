using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>A run selection decides what the play scene plays, with which seed and who is at the controls.</summary>
public class RunSelectionTests
{
    [Fact]
    public void A_selection_with_a_seed_plays_that_seed_and_a_later_one_without_keeps_drawing_from_the_world()
    {
        using var run = new RunFixture(new RunSelection("gridshot") { Seed = 0xABCDEF }, new RunOptions { StartFrames = 2 });
        run.Gc.StartCountDown();
        Assert.True(run.RunUntil(() => run.Gc.isStarted, 2000));
        Assert.Equal(0xABCDEFUL, run.Gc.runSeed);
        // The seed belonged to that run only: the next run draws one of its own.
        new RunSelection("gridshot").Enter(run.host);
        run.Frames(2);
        run.Gc.StartCountDown();
        Assert.True(run.RunUntil(() => run.Gc.isStarted, 2000));
        Assert.NotEqual(0xABCDEFUL, run.Gc.runSeed);
    }

    [Fact]
    public void The_scripted_players_mark_stays_with_the_world_once_on()
    {
        using var run = new RunFixture(new RunSelection("gridshot") { ScriptedPlayer = true });
        Assert.True(RunSetup.Of(run.World).ScriptedPlayer);
        new RunSelection("sixshot").Select();
        Assert.True(RunSetup.Of(run.World).ScriptedPlayer);
        Assert.Equal(("sixshot", (CustomTask?)null, false), (RunController.taskName, RunController.customTask, RunController.endless));
    }

    [Fact]
    public void Settings_of_its_own_need_a_world_made_for_the_run()
    {
        using var run = new RunFixture("gridshot");
        var settings = new RunSelection("gridshot") { Settings = new Profile() };
        Assert.Throws<InvalidOperationException>(() => settings.Select());
        // The world's selection is untouched by the refusal.
        Assert.Null(RunController.selection.Settings);
    }

    [Fact]
    public void A_world_made_for_a_run_with_settings_plays_with_them_and_keeps_its_profile_in_memory()
    {
        var settings = new Profile { countDown = 2, sensitivity = 137f };
        using var host = RunWorld.Play(new RunSelection("gridshot") { Settings = settings, Seed = 5 }, new RunWorldOptions { Seed = 5 });
        Assert.Same(settings, Profile.instance);
        Assert.Equal(GameScenes.Play, host.World.Scenes.ActiveScene.Name);
        host.RunFrames(2, PlayCommand.FRAME_TIME);
        RunController.instance!.StartCountDown();
        Assert.True(host.RunUntil(() => RunController.instance!.isStarted, 2000, PlayCommand.FRAME_TIME));
        Assert.Equal(5UL, RunController.instance!.runSeed);
        // Nothing of the run is kept on a disk: the profile's files are in memory.
        Assert.IsType<MemorySaveFileSystem>(GlobalController.instance!.store.FileSystem);
    }

    [Fact]
    public void A_custom_tasks_selection_plays_its_base_task_with_its_values()
    {
        var custom = RunFixture.Custom("gridshot", new[] { 3f, 2f, 6f, 4f });
        using var run = new RunFixture(new RunSelection("gridshot", custom), new RunOptions { StartFrames = 2 });
        Assert.Equal(new RunSelection("gridshot", custom), RunSelection.Of(custom));
        // One whose base task left the catalogue keeps the name it stores (and is shown as missing).
        Assert.Equal("gone", RunSelection.Of(RunFixture.Custom("gone", new[] { 1f })).Task);
        run.Gc.StartCountDown();
        Assert.True(run.RunUntil(() => run.Gc.isStarted, 2000));
        run.Frames(2);
        var grid = Assert.IsType<GridShot>(run.Gc.drill);
        Assert.Equal((3, 2, 6, 4), (grid.width, grid.height, grid.distance, grid.count));
    }
}
