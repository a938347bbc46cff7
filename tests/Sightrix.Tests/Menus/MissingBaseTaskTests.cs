using Sightrix.Engine;
using Sightrix.Tests.Play;

namespace Sightrix.Tests.Menus;

/// <summary>
/// A custom task whose base task is no longer in the catalogue (a profile from a build with other tasks, or one
/// edited by hand) cannot be played: every screen shows it as missing and nothing starts a run of it.
/// </summary>
public class MissingBaseTaskTests
{
    private static CustomTask Orphan() => new() { baseTask = "retiredtask", taskName = "Old drill", varFloat = new[] { 3f } };

    [Fact]
    public void The_catalogue_lists_it_as_missing_and_cannot_start_it()
    {
        var orphan = Orphan();
        using var t = new TitleScene(p => p.customTasks.Add(orphan));
        t.Title.OpenTraining();
        t.Training.OpenCustomTab();
        t.fx.host.RunFrames(2);
        var row = Assert.IsType<CustomTaskRow>(Assert.Single(t.Training.customTaskButtons));
        t.Tap(row);
        Assert.True(t.Training.IsSelected(orphan));
        Assert.False(t.Training.buttonStart.Interactable);
        Assert.Contains("Base task missing", row.Children.OfType<Label>().Select(l => l.Text).Single(s => s.Contains("·")));
        t.Training.StartRun();
        t.fx.host.RunFrames(10);
        Assert.Equal(GameScenes.Title, t.World.Scenes.ActiveScene.Name);
        // It can still be deleted.
        Assert.True(t.Training.buttonCustomDelete.Active);
    }

    [Fact]
    public void The_custom_task_screen_cannot_start_it()
    {
        using var m = new MenuFixture();
        var orphan = m.AddCustom("retiredtask", "Old drill");
        CustomUI.instance!.Open();
        CustomUI.instance.SetTask(orphan);
        Assert.False(CustomUI.instance.buttonStart.Interactable);
        Assert.True(CustomUI.instance.buttonDelete.Interactable);
        Assert.Equal("Base task missing", CustomUI.instance.textBaseTask.Text);
        (RunController.selection with { Task = "" }).Select();
        CustomUI.instance.StartTask();
        m.Host.RunFrames(10);
        Assert.Equal("", RunController.taskName);
        Assert.Equal(MenuFixture.SCENE, m.Host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_run_of_a_task_the_catalogue_does_not_know_stores_nothing_and_pays_nothing()
    {
        var orphan = Orphan();
        using var run = new PlayRun("retiredtask", p => p.customTasks.Add(orphan), orphan);
        int coins = run.Profile.coinCount, runs = run.Profile.trainingCount;
        run.Host.RunFrames(5, PlayRun.DT);
        Assert.Equal(GameScenes.Title, run.SceneName);
        Assert.Empty(orphan.results);
        Assert.Equal((coins, runs), (run.Profile.coinCount, run.Profile.trainingCount));
    }
}
