using Sightrix.Engine;

namespace Sightrix;

/// <summary>The result screen's way to the run's replay: its aim analysis and watching it again.</summary>
public sealed partial class ResultUI
{
    public Button buttonAnalysis = null!, buttonWatch = null!;
    public AnalysisPage? analysisPage;
    /// <summary>The replay "Watch replay" opens: the run just played, else the task's best run; null: none.</summary>
    public string? replayFile;

    private void BuildReplayButtons(UiElement root)
    {
        buttonAnalysis = IconButton(root, new Button(Texts.En("result_ui.analysis")), "Chart", "result_ui.analysis");
        buttonWatch = IconButton(root, new Button(Texts.En("result_ui.watch_replay")), "Watch", "result_ui.watch_replay");
        buttonAnalysis.Click += _ => ShowAnalysis();
        buttonWatch.Click += _ => WatchReplay();
        buttons = new[] { buttonReturn, buttonShare, buttonRetry, buttonNextTask, buttonAnalysis, buttonWatch };
    }

    /// <summary>What the run just played left: its trace for the analysis, its file (or the task's best) for watching.</summary>
    private void FindReplay()
    {
        var world = gameObject.World!;
        var rec = ReplayRecorder.Of(world);
        bool justPlayed = lastRun is not null && rec?.HasLastReplay == true && rec.LastTrace is not null;
        buttonAnalysis.Active = justPlayed;
        replayFile = justPlayed ? rec!.LastFile : null;
        if (replayFile is null && ReplayStore.Current is { } store)
            replayFile = store.Best(Replay.TaskKeyOf(RunController.taskName, RunController.customTask));
        // The run just played is being written: its file is there by the time it is asked for.
        buttonWatch.Active = replayFile is not null && (justPlayed || File.Exists(replayFile));
    }

    public void ShowAnalysis()
    {
        if (Locked) return;
        var trace = ReplayRecorder.Of(gameObject.World!)?.LastTrace;
        if (trace is null) return;
        analysisPage ??= new AnalysisPage(canvas.Root);
        analysisPage.Show(ReplayAnalysis.Analyse(trace), textTaskName.Text);
    }

    private static readonly WorldSlot<bool> watchingSlot = new();

    public void WatchReplay()
    {
        if (Locked || replayFile is null) return;
        watchingSlot.Value = true;
        ReplayRecorder.Flush(gameObject.World);
        ReplayViewerUI.Open(replayFile, GameScenes.Result);
    }

    private static bool BackFromReplay()
    {
        bool back = watchingSlot.Value;
        watchingSlot.Value = false;
        return back;
    }

    /// <summary>Esc closes the analysis page rather than leaving the screen.</summary>
    private bool AnalysisTakesKeys(InputState input)
    {
        if (analysisPage is not { IsShown: true }) return false;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace)) analysisPage.Hide();
        return true;
    }
}
