/*
 * Drives the Progress screen inside a whole title scene: results are logged to the fixture's data
 * folder, buttons are tapped, frames are run, and the screen's labels, charts and views are read
 * back. Tests with backgroundSaves on cover the work done on the writer thread, namely reading the
 * history and writing exports. They follow one order: post a job or tap, Flush the writer so that
 * its queue is done, then run a frame so that the screen takes up the outcome. Some hold that
 * thread with an event first, to see what the screen shows meanwhile.
 */
using System.Globalization;
using Sightrix.Engine;
using Sightrix.Tests.Menus;

namespace Sightrix.Tests.Progress;

public class ProgressScreenTests
{
    /// <summary>
    /// Writes straight to the log on the calling thread, so the run is stored before the next step.
    /// The assertion stops a test whose setup failed, instead of letting it go on with a missing
    /// run. Each run lasts 60 seconds.
    /// </summary>
    private static void Log(string dataDir, string task, float score, string iso, string baseTask = "", string customId = "") =>
        Assert.True(new RunLog(dataDir).Append(new StoredRun(task, DateTimeOffset.Parse(iso, CultureInfo.InvariantCulture), score, 80f, 0.7f, 50f, 60f, baseTask), customId));

    /// <summary>
    /// Looked up anew on each use, so it follows whichever screen is the current instance.
    /// </summary>
    private static ProgressUI Screen => ProgressUI.instance!;

    [Fact]
    public void The_catalogues_detail_opens_the_selected_tasks_charts_and_back_returns_to_the_catalogue()
    {
        using var t = new TitleScene();
        string dir = t.fx.dataDir;
        // The fixture's today is 2026-03-14.
        Log(dir, "gridshot", 100, "2026-03-01T10:00:00+00:00");
        Log(dir, "gridshot", 300, "2026-03-01T10:05:00+00:00");
        Log(dir, "gridshot", 200, "2026-03-12T10:00:00+00:00");
        Log(dir, "spidershot", 50, "2026-03-13T10:00:00+00:00");
        t.Title.OpenTraining();
        t.Training.TrainingSwitch("gridshot");
        t.fx.host.RunFrames(20);
        t.Tap(t.Training.canvas.Find("PreviewFrame")!.Find("ProgressButton")!);
        t.fx.host.RunFrames(20);

        Assert.True(Screen.canvas.TakesInput);
        // spidershot was played last, but the task chosen in the catalogue wins over the newest
        // one.
        Assert.Equal((ProgressUI.View.Tasks, "gridshot"), (Screen.view, Screen.selectedTask));
        // Points are days, not runs: three gridshot runs on 1 and 12 March give 2 in each chart.
        Assert.Equal(new[] { 2, 2, 2 }, Screen.taskCharts.Select(c => c.Count));
        Assert.Equal("Grid Shot", Screen.taskHeading.Text);
        // Two tasks played, the newest first.
        Assert.Equal(new[] { "spidershot", "gridshot" }, Screen.taskList.Content.Children.OfType<ProgressTaskRow>().Select(r => r.task));

        t.Tap(Screen.canvas.Find("Back")!);
        t.fx.host.RunFrames(20);
        Assert.False(Screen.canvas.Active);
        // Back leads to where the screen was opened from, here the catalogue and not the title.
        Assert.True(t.Title.training!.TakesInput);
    }

    [Fact]
    public void In_Japanese_the_task_charts_name_accuracy_as_hit_rate()
    {
        using var t = new TitleScene();
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = "ja";
        // The language is switched before this load, so that the scene's texts are made in
        // Japanese.
        t.Load();
        Log(t.fx.dataDir, "gridshot", 100, "2026-03-10T10:00:00+00:00");
        t.Tap(t.Title.canvas.Find("ProgressButton")!);
        t.fx.host.RunFrames(20);
        // Controls are found by their fixed English names; just the label's text is translated.
        string Title(string card) => ((Label)Screen.canvas.Find("Card " + card)!.Find("Title")!).Text;
        Assert.Equal(("スコア", "命中率", "キルタイム"), (Title("SCORE"), Title("ACCURACY"), Title("KILL TIME")));
        // The task list's last day played reads as a Japanese date.
        var row = Screen.taskList.Content.Children.OfType<ProgressTaskRow>().Single();
        Assert.Equal("1回 · 2026年3月10日", ((Label)row.Find("Sub")!).Text);
        // The calendar's legend too.
        t.Tap(Screen.canvas.Find("View Calendar")!);
        Assert.Equal(("なし", "30分以上"), (((Label)Screen.canvas.Find("Level0")!).Text, ((Label)Screen.canvas.Find("Level4")!).Text));
    }

    [Fact]
    public void The_title_opens_the_newest_task_and_each_view_and_period_follows_its_tab()
    {
        using var t = new TitleScene();
        string dir = t.fx.dataDir;
        Log(dir, "gridshot", 100, "2025-06-01T10:00:00+00:00");
        Log(dir, "gridshot", 120, "2026-03-10T10:00:00+00:00");
        Log(dir, "gridshot", 150, "2026-03-10T10:05:00+00:00");
        t.Tap(t.Title.canvas.Find("ProgressButton")!);
        t.fx.host.RunFrames(20);
        Assert.Equal("gridshot", Screen.selectedTask);
        // The run of June 2025 lies outside the period the screen opens with, so one day is drawn.
        Assert.Equal(1, Screen.taskCharts[0].Count);

        t.Tap(Screen.canvas.Find("Period 365")!);
        // A year back from 14 March 2026 takes in June 2025 as well: two days.
        Assert.Equal((365, 2), (Screen.period, Screen.taskCharts[0].Count));

        t.Tap(Screen.canvas.Find("View Calendar")!);
        Assert.True(Screen.calendarView.Active && !Screen.tasksView.Active);
        // Two days played of 365. Three runs of 60 seconds make 3 the right figure for runs and
        // for minutes alike.
        Assert.Equal(("2 / 365", "3", "3"), (Screen.calendarTiles[0].Text, Screen.calendarTiles[1].Text, Screen.calendarTiles[2].Text));

        t.Tap(Screen.canvas.Find("View Warm-up")!);
        // On 10 March the first run made 120 of the day's best 150, which is 80%. The 2025 run was
        // alone on its day and does not count.
        Assert.Contains("80%", Screen.warmUpText.Text);

        t.Tap(Screen.canvas.Find("View Rank")!);
        Assert.True(Screen.rankView.Active);
    }

    [Fact]
    public void Exporting_writes_every_stored_result_into_the_data_folder_and_says_where()
    {
        // This result sits in the saved progress and not in the run log; the export has to gather
        // both.
        using var t = new TitleScene(p => p.results.Add(new ResultSet { name = "reflexshot", results = new() { new Result { score = 9 } } }));
        string dir = t.fx.dataDir;
        Log(dir, "gridshot", 100, "2026-03-01T10:00:00+00:00");
        Log(dir, "Mine", 120, "2026-03-02T10:00:00+01:00", "gridshot", "ID");
        t.Title.OpenProgress();
        t.fx.host.RunFrames(20);
        t.Tap(Screen.canvas.Find("ExportCsv")!);

        var path = Screen.lastExport!;
        Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(path));
        // A header line and three results: the saved one, the gridshot run and the custom task's
        // run.
        Assert.Equal(4, File.ReadAllLines(path).Length);
        Assert.True(Screen.toast.IsOpen);
        Assert.Contains(path, Screen.toast.Description);
        Assert.Contains("3 runs", Screen.toast.Description);
    }

    private static Button ExportButton(string name) => (Button)Screen.canvas.Find(name)!;
    private static string ExportTitle(string name) => ((Label)ExportButton(name).Find("Title")!).Text;

    [Fact]
    public void An_export_is_written_off_the_frame_one_at_a_time_and_tells_where_or_why_not()
    {
        using var t = new TitleScene(backgroundSaves: true);
        string dir = t.fx.dataDir;
        Log(dir, "gridshot", 100, "2026-03-01T10:00:00+00:00");
        Log(dir, "gridshot", 120, "2026-03-02T10:00:00+00:00");
        var writer = GlobalController.instance!.writer;
        t.Title.OpenProgress();
        // The history is read on the writer thread: wait for that, not for a number of frames.
        writer.Flush();
        t.fx.host.RunFrames(20);
        Assert.False(Screen.Loading);
        // Matches on the prefix alone, so a file of either format, or one left half done under
        // that prefix, would be found.
        string[] Exports() => Directory.GetFiles(dir, ResultExport.FILE_PREFIX + "*");

        // The writer thread is kept busy: frames must go on while the export waits its turn.
        using var hold = new ManualResetEventSlim();
        // The writer works through its jobs in turn, so the export tapped below has to queue
        // behind this wait.
        writer.Post(hold.Wait);
        // Released however the checks below end: a failing one must not leave the writer thread waiting for ever.
        try
        {
            t.Tap(ExportButton("ExportCsv"));
            t.fx.host.RunFrames(30);
            Assert.True(Screen.Exporting);
            Assert.Empty(Exports());
            Assert.Null(Screen.lastExport);
            // The pressed button alone changes its title, though both are disabled.
            Assert.Equal(("Exporting…", "Export JSON"), (ExportTitle("ExportCsv"), ExportTitle("ExportJson")));
            Assert.False(ExportButton("ExportCsv").Interactable || ExportButton("ExportJson").Interactable);
            Assert.False(Screen.toast.IsOpen);
            // A second press while one runs starts nothing.
            t.Tap(ExportButton("ExportJson"));
        }
        finally { hold.Set(); }
        // The file is written when Flush returns, but the screen learns of it on a frame, hence
        // the one run next.
        writer.Flush();
        t.fx.host.RunFrames(1);
        Assert.False(Screen.Exporting);
        // A single file also shows that the JSON press made during the export was dropped, not
        // queued.
        var file = Assert.Single(Exports());
        Assert.Equal(Path.GetFullPath(file), Screen.lastExport);
        Assert.EndsWith(".csv", file);
        // A header line and the two runs.
        Assert.Equal(3, File.ReadAllLines(file).Length);
        Assert.True(Screen.toast.IsOpen);
        Assert.Equal("Results exported", Screen.toast.Title);
        Assert.Contains("2 runs saved to " + Screen.lastExport, Screen.toast.Description);
        Assert.Equal(("Export CSV", "Export JSON"), (ExportTitle("ExportCsv"), ExportTitle("ExportJson")));
        Assert.True(ExportButton("ExportCsv").Interactable && ExportButton("ExportJson").Interactable);

        // A data folder that cannot take the file: one line saying so, nothing left behind, the buttons work again.
        string notFolder = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(notFolder, "");
        // The data folder now points at a plain file, so nothing can be created beneath it. The
        // finally below puts the real folder back even if a step throws, as the later checks and
        // the scene still use it.
        GamePaths.instance!.dataDir = notFolder;
        try
        {
            t.Tap(ExportButton("ExportJson"));
            writer.Flush();
            t.fx.host.RunFrames(1);
        }
        finally { GamePaths.instance!.dataDir = dir; }
        Assert.False(Screen.Exporting);
        Assert.Equal("Export failed", Screen.toast.Title);
        Assert.StartsWith("Nothing was written to " + notFolder + ": ", Screen.toast.Description);
        Assert.DoesNotContain('\n', Screen.toast.Description);
        // A failed export leaves the path of the last good one in place.
        Assert.Equal(Path.GetFullPath(file), Screen.lastExport);
        Assert.Single(Exports());
        Assert.True(ExportButton("ExportJson").Interactable);
    }

    [Fact]
    public void With_no_stored_result_the_screen_says_how_progress_begins()
    {
        using var t = new TitleScene();
        t.Title.OpenProgress();
        t.fx.host.RunFrames(20);
        Assert.True(Screen.emptyHint.ActiveInHierarchy);
        Assert.False(Screen.tasksView.Active);
    }

    [Fact]
    public void The_screen_reads_the_results_off_the_frame_and_shows_none_until_all_are_in()
    {
        using var t = new TitleScene(backgroundSaves: true);
        string dir = t.fx.dataDir;
        Log(dir, "gridshot", 100, "2026-03-10T10:00:00+00:00");
        Log(dir, "spidershot", 50, "2026-03-11T10:00:00+00:00");
        var writer = GlobalController.instance!.writer;
        // The writer thread is kept busy; a watchdog lets go so that a screen waiting for it fails instead of hanging.
        using var hold = new ManualResetEventSlim();
        // Posted before the run is recorded and the screen opened, so that both the pending write
        // and the screen's read line up behind it.
        writer.Post(hold.Wait);
        // Declared after the event it sets, so it is disposed before it.
        using var watchdog = new Timer(_ => hold.Set(), null, Sightrix.Testing.HangGuard.Limit, Timeout.InfiniteTimeSpan);
        // A run finished just before the screen opens is still on its way to the log.
        RunLog.Record(new Result { score = 400, accuracy = 90f, killTimeSecond = 0.5f, hitCount = 60 }, "gridshot", null, 60f);

        t.Tap(t.Title.canvas.Find("ProgressButton")!);
        t.fx.host.RunFrames(20);
        // Still unset means that the watchdog never had to step in: the 20 frames passed with the
        // writer blocked.
        Assert.False(hold.IsSet, "the screen waited for the writer thread on the frame");
        Assert.True(Screen.Loading);
        Assert.Empty(Screen.runs);
        Assert.True(Screen.loadingView.ActiveInHierarchy);
        Assert.False(Screen.emptyHint.ActiveInHierarchy || Screen.tasksView.ActiveInHierarchy);
        Assert.False(ExportButton("ExportCsv").Interactable || ExportButton("ExportJson").Interactable);
        // Choosing another view or period while it reads is kept for when the results are in.
        t.Tap(Screen.canvas.Find("Period 365")!);
        Assert.True(Screen.Loading && !Screen.tasksView.ActiveInHierarchy);

        hold.Set();
        writer.Flush();
        t.fx.host.RunFrames(1);
        Assert.False(Screen.Loading);
        Assert.False(Screen.loadingView.ActiveInHierarchy);
        // Two logged runs and the recorded one, which shows that the read came after the pending
        // write.
        Assert.Equal(3, Screen.RunCount);
        // gridshot is newest only through the run just recorded; by the logged runs alone it would
        // be spidershot, of 11 March. The 365 was tapped while loading and has been kept.
        Assert.Equal((ProgressUI.View.Tasks, "gridshot", 365), (Screen.view, Screen.selectedTask, Screen.period));
        Assert.True(Screen.tasksView.ActiveInHierarchy);
        Assert.True(ExportButton("ExportCsv").Interactable && ExportButton("ExportJson").Interactable);
    }

    [Fact]
    public void The_task_view_reads_only_its_tasks_runs_and_another_view_reads_them_all_off_the_frame()
    {
        using var t = new TitleScene(backgroundSaves: true);
        string dir = t.fx.dataDir;
        // Every third run is spidershot, giving 10 of them and 20 of gridshot, all on one day. The
        // last, i = 29, is spidershot, which makes it the newest task.
        for (int i = 0; i < 30; i++)
            Log(dir, i % 3 == 2 ? "spidershot" : "gridshot", 100 + i, new DateTimeOffset(2026, 3, 1, 10, i, 0, TimeSpan.Zero).ToString("o", CultureInfo.InvariantCulture));
        var writer = GlobalController.instance!.writer;
        t.Title.OpenProgress();
        writer.Flush();
        t.fx.host.RunFrames(2);
        // The newest task's runs only: every run is counted, none but its own read.
        Assert.False(Screen.Loading);
        Assert.Equal(("spidershot", 30), (Screen.selectedTask, Screen.RunCount));
        // RunCount covers the whole history, while runs stays empty until a view needs every run.
        Assert.Empty(Screen.runs);
        Assert.Equal(("Spider Shot", "10 runs in 1 day · last 90 days"), (Screen.taskHeading.Text, Screen.taskSummary.Text));

        // Another task: its own runs are read, off the frame.
        t.Tap(Screen.taskList.Content.Children.OfType<ProgressTaskRow>().Single(r => r.task == "gridshot"));
        writer.Flush();
        t.fx.host.RunFrames(2);
        Assert.Equal(("Grid Shot", "20 runs in 1 day · last 90 days"), (Screen.taskHeading.Text, Screen.taskSummary.Text));
        // Changing the task must not bring in the full list either.
        Assert.Empty(Screen.runs);

        // The calendar counts every run: the whole history is read for it, once.
        t.Tap(Screen.canvas.Find("View Calendar")!);
        writer.Flush();
        t.fx.host.RunFrames(2);
        Assert.False(Screen.Loading);
        // The full list is filled now, since the calendar spans all tasks.
        Assert.Equal(30, Screen.runs.Count);
        Assert.Equal("30", Screen.calendarTiles[2].Text);
    }
}
