/*
 * Checks the training catalogue: the figures and layout of its detail card, tab and task
 * selection, starting a run, and custom tasks. Most tests put results or custom tasks into the
 * profile through the `TitleScene` callback, select a task with `TrainingSwitch` or a tap, and
 * read the card's texts and rectangles. The run tests follow control out and back: starting fills
 * the static `RunController` and sets `TitleUI.firstCanvas`, the play scene loads, and loading the
 * title again uses that value to reopen the catalogue on the same task.
 */
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Menus;

public class TrainingCatalogueTests
{
    /// <summary>
    /// Scores climb from 100 by one per run, so the best is 99 plus the number of runs. The hit
    /// count stays 0, yet the runs count towards accuracy because they scored.
    /// </summary>
    private static List<Result> Results(params float[] accuracies)
    {
        var list = new List<Result>();
        for (int i = 0; i < accuracies.Length; i++) list.Add(new Result { score = 100 + i, accuracy = accuracies[i] });
        return list;
    }

    /// <summary>
    /// Rows are results, best score text and accuracy text. Runs that did nothing are left out of
    /// the accuracy but still count as played: two of them give a best score of "0", not a dash. A
    /// negative best is shown as 0.
    /// </summary>
    public static IEnumerable<object[]> StatCases()
    {
        yield return new object[] { new List<Result>(), "—", "—" };
        // A run that hit and scored nothing (no shot fired) says nothing of aim: it is left out of the mean.
        yield return new object[] { new List<Result> { new() { score = 500, accuracy = 80, hitCount = 9 }, new() { killTimeSecond = 60 } }, "500", "80.00%" };
        yield return new object[] { new List<Result> { new() { killTimeSecond = 60 }, new() { killTimeSecond = 60 } }, "0", "—" };
        // The last 30 counted runs: 30 at 90 % behind ten that did nothing, and one at 0 % before them.
        yield return new object[] { Results(new[] { 0f }.Concat(Enumerable.Repeat(90f, 30)).ToArray()).Concat(Enumerable.Range(0, 10).Select(_ => new Result())).ToList(), "130", "90.00%" };
        yield return new object[] { new List<Result> { new() { score = -5, accuracy = 87.5f } }, "0", "87.50%" };
        yield return new object[] { new List<Result> { new() { score = 12.5f, accuracy = 50 }, new() { score = 950, accuracy = 100 } }, "950", "75.00%" };
        // 29 results: all of them; 31 results: the last 30 (the first, 0 %, drops out).
        yield return new object[] { Results(Enumerable.Repeat(60f, 28).Append(89f).ToArray()), "128", "61.00%" };
        yield return new object[] { Results(new[] { 0f }.Concat(Enumerable.Repeat(90f, 30)).ToArray()), "130", "90.00%" };
    }

    /// <summary>
    /// Measures the card in a scene of its own, so two window sizes do not affect each other. The y
    /// axis points up: the gaps are a lower edge minus the upper edge of what lies beneath. `hole`
    /// is the free space between the tiles and the endless row. The 30 frames after the resize let
    /// the layout settle.
    /// </summary>
    private static (float aspect, float nameGap, float hole, float startInset) DetailLayout(int width, int height)
    {
        using var t = new TitleScene();
        t.Title.OpenTraining();
        t.World.Input.ScreenChanged(width, height, 0);
        t.fx.host.RunFrames(30);
        var ui = t.Training.canvas;
        var card = ui.Find("Detail")!.Rect;
        var frame = ui.Find("PreviewFrame")!.Rect;
        float name = t.Training.textTaskName.Rect.Max.Y;
        float tiles = ui.Find("BEST SCORE")!.Rect.Min.Y;
        float endless = ui.Find("EndlessRow")!.Rect.Max.Y;
        return (frame.Height / frame.Width, frame.Min.Y - name, tiles - endless, t.Training.buttonStart.Rect.Min.Y - card.Min.Y);
    }

    /// <summary>
    /// A taller window grows the preview (16:9 up to square) instead of leaving a hole in the detail card; the name and
    /// tiles follow the preview, the start row keeps to the card's foot.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 1f, 80f)]
    [InlineData(1280, 1024, 1f, 180f)]
    [InlineData(1920, 1200, 0.75f, 0f)]
    public void The_detail_card_fills_a_taller_window(int width, int height, float maxAspect, float maxExtraHole)
    {
        var wide = DetailLayout(1920, 1080);
        Assert.Equal(9f / 16f, wide.aspect, 0.002f);
        var tall = DetailLayout(width, height);
        // 9 / 16 is 0.5625, so the preview has to reach at least 0.6125 to count as grown, and may
        // pass its limit by 0.01. The gaps are compared with the 1920 × 1080 window, with one
        // canvas unit of slack.
        Assert.InRange(tall.aspect, 9f / 16f + 0.05f, maxAspect + 0.01f);
        Assert.Equal(wide.nameGap, tall.nameGap, 1f);
        Assert.Equal(wide.startInset, tall.startInset, 1f);
        Assert.InRange(tall.hole, wide.hole - 1f, wide.hole + maxExtraHole);
    }

    [Theory]
    [MemberData(nameof(StatCases))]
    public void The_detail_panel_shows_the_best_score_and_the_recent_accuracy(List<Result> results, string score, string accuracy)
    {
        using var t = new TitleScene(p => p.results.Add(new ResultSet { name = "gridshot", results = results }));
        t.Training.TrainingSwitch("gridshot");
        Assert.Equal((score, accuracy), (t.Training.textScore.Text, t.Training.textAccuracy.Text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(21)]
    public void The_best_rank_name_fits_its_tile(int tier)
    {
        int score = 0;
        using var t = new TitleScene(p =>
        {
            // The lowest tier's border is 0, which is no score: one point earns it.
            score = Math.Max(1, TaskCatalogue.instance!.GetTask("gridshot")!.borderScore[tier]);
            p.results.Add(new ResultSet { name = "gridshot", results = new List<Result> { new() { score = score } } });
        });
        t.Training.TrainingSwitch("gridshot");
        var name = t.Training.textRankName;
        Assert.Equal(RankCalculator.GetRank(tier).rankName, name.Text);
        Assert.True(name.PreferredWidth <= name.Rect.Width + 0.5f, $"{name.Text} is {name.PreferredWidth} wide in {name.Rect.Width}");
        Assert.True(name.Rect.XMax <= name.Parent!.Rect.XMax, "the name runs past its tile");
    }

    [Fact]
    public void A_task_never_played_shows_dashes()
    {
        using var t = new TitleScene();
        Assert.Equal(TrainingUI.DEFAULT_TRAINING, t.Training.trainingName);
        Assert.Equal(("—", "—", ""), (t.Training.textScore.Text, t.Training.textAccuracy.Text, t.Training.textAccuracyNote.Text));
    }

    /// <summary>
    /// Idle runs do not enter the number in the note: 45 aimed and 5 idle runs are reported as the
    /// last 30, the size of the window. With idle runs alone the note says so, whereas a task
    /// without results leaves it empty.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "from 1 run")]
    [InlineData(12, 0, "mean of 12 runs")]
    [InlineData(45, 5, "mean of the last 30 runs")]
    [InlineData(0, 3, "no run with a hit yet")]
    public void The_accuracy_says_what_it_is_the_mean_of(int aimed, int idle, string note)
    {
        var results = Results(Enumerable.Repeat(50f, aimed).ToArray()).Concat(Enumerable.Range(0, idle).Select(_ => new Result())).ToList();
        using var t = new TitleScene(p => p.results.Add(new ResultSet { name = "gridshot", results = results }));
        t.Training.TrainingSwitch("gridshot");
        Assert.Equal(note, t.Training.textAccuracyNote.Text);
        var note_ = t.Training.textAccuracyNote;
        Assert.True(note_.PreferredWidth <= note_.Rect.Width + 0.5f, $"\"{note}\" runs out of its tile");
        Assert.True(note_.Rect.YMax <= t.Training.textAccuracy.Rect.YMin + 6f, "the note runs into the figure");
    }

    [Fact]
    public void Tabs_select_their_first_task_except_the_custom_tab()
    {
        using var t = new TitleScene();
        var w = t.Training.windows;
        t.Title.OpenTraining();
        t.Tap(w[1].tab!);
        Assert.Equal(w[1].firstTraining!.trainingName, t.Training.trainingName);
        Assert.True(w[1].list!.Active && !w[0].list!.Active);
        // The custom tab becomes the selected tab, but the task stays the one chosen on the tab
        // before, so the card still has something to show.
        t.Tap(w[^1].tab!);
        Assert.Equal(w[1].firstTraining!.trainingName, t.Training.trainingName);
        Assert.True(t.Training.IsTabSelected(w[^1].tab!));
    }

    [Fact]
    public void Starting_a_task_loads_the_play_scene_and_the_title_reopens_on_it()
    {
        using var t = new TitleScene();
        // Start-up does not make the playlist cursor yet; the test brings its own.
        PlaylistController.instance = new PlaylistController();
        // A playlist is set on purpose: starting a single task has to clear it, which the null
        // check after the start proves.
        PlaylistController.instance.SetPlaylist(new Playlist(), false, false);
        var w = t.Training.windows;
        t.Title.OpenTraining();
        t.Tap(w[2].tab!);
        // The second button is taken because opening the tab already selects the first; a tap that
        // did nothing would otherwise pass.
        var second = (TrainingButton)((GridLayout)w[2].list!.Find("Grid")!).Children[1];
        t.Tap(second);
        t.Tap(t.Training.endlessToggle);
        t.Tap(t.Training.buttonStart);
        Assert.True(LoadingUI.instance!.IsVisible);
        // The loading screen comes first and the scene changes some frames later, so the test
        // waits, for at most 200 frames.
        Assert.True(t.fx.host.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameScenes.Play, 200));
        Assert.Equal((second.trainingName, (CustomTask?)null, true), (RunController.taskName, RunController.customTask, RunController.endless));
        Assert.Null(PlaylistController.instance.playlist);
        Assert.Equal(TitleCanvasState.Training, TitleUI.firstCanvas);

        // Stands for the return from a run. The title uses up `firstCanvas` as it opens, which is
        // why it is `None` again afterwards.
        t.Load();
        Assert.True(t.Title.training!.IsShown);
        Assert.True(t.Training.IsTabSelected(t.Training.windows[2].tab!));
        Assert.Equal(second.trainingName, t.Training.trainingName);
        Assert.False(t.Training.endlessToggle.IsOn); // every return switches endless off
        Assert.Equal(TitleCanvasState.None, TitleUI.firstCanvas);
    }

    /// <summary>
    /// A run gets both the base task's name and the custom task itself. On the card a custom task
    /// hides the leaderboard button and has delete in place of customize. On return the custom
    /// task, not its base, is selected.
    /// </summary>
    [Fact]
    public void A_custom_task_starts_on_its_base_task_and_is_reselected_on_return()
    {
        var custom = new CustomTask { baseTask = "gridshot", taskName = "Big grid" };
        using var t = new TitleScene(p => p.customTasks.Add(custom));
        t.Title.OpenTraining();
        t.Training.OpenCustomTab();
        t.Tap(t.Training.customTaskButtons.Single());
        Assert.True(t.Training.IsSelected(custom));
        Assert.False(t.Training.buttonLeaderboard.Active);
        Assert.True(t.Training.buttonCustomDelete.Active && !t.Training.buttonCustomize.Active);
        t.Training.StartRun();
        Assert.Equal(("gridshot", custom), (RunController.taskName, RunController.customTask));
        Assert.True(t.fx.host.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameScenes.Play, 200));
        t.Load();
        Assert.True(t.Training.IsTabSelected(t.Training.windows[^1].tab!));
        Assert.True(t.Training.IsSelected(custom));
    }

    /// <summary>
    /// `answer` is the index of the pressed button. "Yes" removes the task and its button and
    /// writes the profile; "No" changes nothing and writes no file.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] // "Yes"
    [InlineData(1, 0)] // "No"
    public void Deleting_a_custom_task_asks_first_and_saves(int answer, int removed)
    {
        var custom = new CustomTask { baseTask = "gridshot", taskName = "Big grid" };
        using var t = new TitleScene(p => p.customTasks.Add(custom));
        t.Training.TrainingSwitch(custom);
        t.Training.DeleteTask();
        var q = t.Alert.Requests.Single();
        Assert.Equal(("Delete Task", "Are you sure you want to delete Big grid?"), (q.Title, q.Message));
        t.Alert.Answer(answer);
        Assert.Equal(1 - removed, t.Profile.customTasks.Count);
        Assert.Equal(1 - removed, t.Training.customTaskButtons.Count);
        Assert.Equal(removed == 1, File.Exists(t.fx.MainPath));
        // While a custom task is selected, `trainingName` is `TASK_NAME`. It keeps that value
        // after "No", and after the deletion the selection has moved to something else.
        Assert.Equal(CustomTask.TASK_NAME == t.Training.trainingName, removed == 0);
    }

    [Fact]
    public void The_task_leaderboard_opens_only_when_the_service_is_ready()
    {
        using var t = new TitleScene();
        var boards = (ScriptedLeaderboards)Engine.Services.Of(t.World).Leaderboards;
        boards.IsInitialised = false;
        t.Training.OpenLeaderboard();
        boards.IsInitialised = true;
        t.Training.OpenLeaderboard();
        Assert.Equal(new string?[] { TrainingUI.DEFAULT_TRAINING }, boards.Shown);
    }

    /// <summary>
    /// Needs no game scene, just a canvas. `KeepSquareVertical` raises the height from 40 to the
    /// width of 300. The video becomes a square on the panel's longer side, 640 by 640 in a 640 by
    /// 360 frame, so it covers the frame and extends beyond it vertically. Both take effect while
    /// frames run.
    /// </summary>
    [Fact]
    public void Layout_helpers_keep_their_shapes()
    {
        using var host = new HeadlessHost();
        var canvas = UiCanvas.Create("c");
        var square = canvas.Add(new UiElement("sq"));
        square.Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), default, new System.Numerics.Vector2(300, 40));
        square.Add(new KeepSquareVertical());
        var frame = canvas.Add(new UiElement("frame"));
        frame.Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), default, new System.Numerics.Vector2(640, 360));
        var video = frame.Add(new TrainingVideoPanel { parentRect = frame });
        host.RunFrames(2);
        Assert.Equal(300f, square.Height);
        Assert.Equal((640f, 640f), (video.Width, video.Height));
    }
}
