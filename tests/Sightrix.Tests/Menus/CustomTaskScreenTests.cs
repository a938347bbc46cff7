/*
 * Exercises the screen that lists the player's custom tasks, shows figures for the selected one,
 * and starts or deletes it. Tasks and results are put into the profile before the screen is opened
 * or given a task, so that the list and the figures include them. Deleting passes through an alert
 * in which answer 0 means yes and 1 means no, while starting writes the static run selection and
 * loads the play scene. A second class loads the developer scenes and looks for their text among
 * the draw commands.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

public sealed class CustomTaskScreenTests : IDisposable
{
    private readonly MenuFixture m = new();
    public void Dispose() => m.Dispose();

    private static CustomUI Screen => CustomUI.instance!;

    /// <summary>
    /// With no results both figures are dashes. In the second case the accuracy is 60 and not 30,
    /// since the empty run does not count towards the mean. In the third the best score is -1 but 0
    /// is shown, while both accuracies count: (10 + 20) / 2 = 15.
    /// </summary>
    [Theory]
    [InlineData(new float[0], new float[0], "—", "—")]
    [InlineData(new[] { 0f, 700f }, new[] { 0f, 60f }, "700", "60.00%")] // a run that did nothing is left out
    [InlineData(new[] { -5f, -1f }, new[] { 10f, 20f }, "0", "15.00%")]
    [InlineData(new[] { 950f, 12.5f }, new[] { 87.5f, 87.5f }, "950", "87.50%")]
    public void The_selected_task_shows_its_best_score_and_accuracy(float[] scores, float[] accuracies, string score, string accuracy)
    {
        var t = m.AddCustom("gridshot", "Stats");
        for (int i = 0; i < scores.Length; i++) t.results.Add(new Result { score = scores[i], accuracy = accuracies[i] });
        Screen.Open();
        m.Tap(Screen.buttons.Single());
        Assert.Same(t, Screen.currentTask);
        Assert.Equal(score, Screen.textScore.Text);
        Assert.Equal(accuracy, Screen.textAccuracy.Text);
        Assert.Equal(Theme.Accent, Screen.buttons[0].textName.Color);
    }

    [Theory]
    [InlineData(29, 14f)]   // every result: (0 + ... + 28) / 29
    [InlineData(31, 15.5f)] // the last 30 only: (1 + ... + 30) / 30
    public void Accuracy_is_the_mean_of_the_last_thirty_results(int count, float expected)
    {
        var t = m.AddCustom("gridshot", "Many");
        // Result i has accuracy i, so the mean tells which results were counted: all 31 would give
        // 15, the last 30 give 15.5. The score of 1 keeps result 0 from being left out as a run
        // that did nothing, which would turn 14 into 14.5.
        t.results.AddRange(Enumerable.Range(0, count).Select(i => new Result { accuracy = i, score = 1 }));
        Screen.SetTask(t);
        Assert.Equal(expected.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "%", Screen.textAccuracy.Text);
        Assert.Equal(count < 30 ? $"mean of {count} runs" : "mean of the last 30 runs", Screen.textAccuracyNote.Text);
    }

    [Fact]
    public void Deleting_asks_first_and_only_yes_deletes_and_saves()
    {
        var keep = m.AddCustom("gridshot", "Keep");
        var drop = m.AddCustom("aimbotz", "Drop");
        Screen.Open();
        m.Tap(Screen.buttons[1]);
        m.Tap(Screen.buttonDelete);
        var ask = m.Alert.Requests.Single();
        Assert.Equal(("Delete Task", "Are you sure you want to delete Drop?"), (ask.Title, ask.Message));
        // After a no both tasks remain, and the absence of the file shows that nothing was saved.
        m.Alert.Answer(1);
        Assert.Equal(2, m.Profile.customTasks.Count);
        Assert.False(File.Exists(m.fx.MainPath));

        // The refusal keeps the selection, so the same task can be deleted without tapping it
        // again.
        m.Tap(Screen.buttonDelete);
        m.Alert.Answer(0);
        Assert.Same(keep, Assert.Single(m.Profile.customTasks));
        Assert.Single(Screen.buttons);
        Assert.Null(Screen.currentTask);
        Assert.Equal("Keep", Assert.Single(m.Saved().customTasks).taskName);
        Assert.DoesNotContain(drop, m.Profile.customTasks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_writes_the_run_selection_and_loads_the_play_scene(bool endless)
    {
        var t = m.AddCustom("strafetrackplus", "Fast");
        (RunController.selection with { Task = "gridshot" }).Select();
        // Another task is selected and a playlist is under way beforehand, so the checks below
        // pass only if Start replaces the one and ends the other.
        PlaylistController.instance!.SetPlaylist(m.AddPlaylist("Running", "gridshot", "microshot"), true, false);
        Screen.Open();
        m.Tap(Screen.buttons.Single());
        if (endless) m.Tap(Screen.endlessToggle);
        m.Tap(Screen.buttonStart);
        Assert.Equal("strafetrackplus", RunController.taskName);
        Assert.Same(t, RunController.customTask);
        Assert.Equal(endless, RunController.endless);
        Assert.Equal(TitleCanvasState.Custom, TitleUI.firstCanvas);
        Assert.False(PlaylistController.instance.IsPlayingPlaylist());
        // Waits, up to a bound, for the play scene to become the active one; a RunController is
        // expected only then.
        m.Host.RunUntil(() => m.Host.World.Scenes.ActiveScene.Name == GameScenes.Play, 60);
        Assert.NotNull(RunController.instance);
    }

    [Fact]
    public void Without_a_selection_start_and_delete_do_nothing()
    {
        m.AddCustom("gridshot", "A");
        Screen.Open();
        // The methods are called directly, because a tap on the disabled button would not show
        // whether they cope with having no selection themselves.
        Screen.StartTask();
        Screen.DeleteTask();
        // Ten frames give a wrongly requested scene change the time to show itself.
        m.Host.RunFrames(10);
        Assert.Empty(m.Alert.Requests);
        Assert.Equal(MenuFixture.SCENE, m.Host.World.Scenes.ActiveScene.Name);
        Assert.False(Screen.buttonStart.Interactable);
    }
}

public sealed class MenuDeveloperSceneTests
{
    [Theory]
    [InlineData(CustomTasksScene.CUSTOM_TASKS, "Spawn Field Depth")]
    [InlineData(CustomTasksScene.CUSTOM_TASK_LIST, "Based on Grid Shot")]
    [InlineData(CustomTasksScene.PLAYLISTS, "Daily Warm-up")]
    [InlineData(CustomTasksScene.PLAYLIST_EDITOR, "Strafe Track Plus")]
    public void Each_developer_scene_opens_its_screen_with_example_content(string scene, string shown)
    {
        using var fx = new Core.GameFixture();
        // The scenes have to be registered with the world before one can be loaded by name.
        GameScenes.Register(fx.host.World);
        fx.host.World.Scenes.Load(scene);
        fx.host.RunFrames(3);
        // Reads the text commands of the draw list, so a string counts only if the screen drew it,
        // not merely because some label holds it.
        var texts = fx.host.World.RequireService<DrawList2D>().Commands.ToArray().Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToList();
        Assert.Contains(shown, texts);
    }
}
