/*
 * Looks up the best stored replay on each task switch, shows the preview's watch button only when
 * there is one, and opens that replay on click.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The catalogue's way to a task's best run: "Watch replay" on the preview, shown when the task has one.</summary>
public sealed partial class TrainingUI
{
    public Button buttonWatchBest = null!;
    /// <summary>The selected task's best replay, or null.</summary>
    public string? bestReplay;

    /// <summary>
    /// Must run before the first TrainingSwitch, which ends in FindBestReplay and sets this
    /// button's Active.
    /// </summary>
    private void BuildWatchButton(UiElement frame)
    {
        buttonWatchBest = frame.Add(new Button("", "Watch replay") { CornerRadius = 22f, Normal = Theme.Background.WithAlpha(0.7f) });
        // x is -16 - 2 * 60 = -136: the 16 margin plus two 48-wide slots with 12 gaps, left free
        // on the right.
        buttonWatchBest.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16 - 2 * (48 + 12), -16), new Vector2(48, 48));
        buttonWatchBest.Add(new Image(Theme.Text, "Icon") { Texture = ContentArt.Icon("Watch"), RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        buttonWatchBest.Click += _ => WatchBest();
        buttonWatchBest.Active = false;
    }

    private void FindBestReplay(string taskName, CustomTask? custom)
    {
        // A custom task's key takes its base task and the task itself; without a store the result
        // is null.
        bestReplay = ReplayStore.Current?.Best(Replay.TaskKeyOf(custom?.baseTask ?? taskName, custom));
        buttonWatchBest.Active = bestReplay is not null;
    }

    public void WatchBest()
    {
        if (bestReplay is null) return;
        // Makes the title scene return to the catalogue, as StartRun does.
        TitleUI.firstCanvas = TitleCanvasState.Training;
        ReplayViewerUI.Open(bestReplay, TitleUI.TRAINING_SCENE);
    }
}
