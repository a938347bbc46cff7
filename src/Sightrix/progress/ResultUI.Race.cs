using Sightrix.Engine;

namespace Sightrix;

/// <summary>After a race, the result screen's way to the raced run set beside the player's.</summary>
public sealed partial class ResultUI
{
    public Button buttonRace = null!;
    public RaceComparePage? racePage;
    /// <summary>The run just raced, when the run just played raced one.</summary>
    public GhostRun? raced;

    private void BuildRaceButton(UiElement root)
    {
        buttonRace = IconButton(root, new Button(Texts.En("result_ui.race")), "Scope", "result_ui.race");
        buttonRace.Name = "Race";
        buttonRace.Click += _ => ShowRace();
        buttons = [.. buttons, buttonRace];
    }

    /// <summary>The race's button shows for a run just played against a ghost.</summary>
    private void FindRace()
    {
        var rec = ReplayRecorder.Of(gameObject.World!);
        raced = lastRun is not null && rec?.LastTrace is not null && ResultUI.scriptedPlayerResult is null ? GhostRace.ForSelection() : null;
        buttonRace.Active = raced is not null;
        if (raced is not null) ShowRaceLine(raced);
    }

    /// <summary>Under the task's name, how the race came out (after the custom task's line, for a custom task).</summary>
    private void ShowRaceLine(GhostRun ghost)
    {
        string line = RaceComparePage.Verdict(score, ghost, LocalizeText.IsJapanese());
        textCustom.Text = textCustom.Active && textCustom.Text.Length > 0 ? textCustom.Text + "  ·  " + line : line;
        textCustom.Active = true;
    }

    public void ShowRace()
    {
        if (Locked || raced is null) return;
        var trace = ReplayRecorder.Of(gameObject.World!)?.LastTrace;
        if (trace is null) return;
        racePage ??= new RaceComparePage(canvas.Root);
        racePage.Show(ReplayAnalysis.Analyse(trace), raced, score, textTaskName.Text);
    }

    /// <summary>Shows a sample race on this screen (the developer scenes): its button, and its page when <paramref name="open"/>.</summary>
    internal void ShowSampleRace(GhostRun ghost, ReplayAnalysis you, float yourScore, bool open)
    {
        raced = ghost;
        buttonRace.Active = true;
        ShowRaceLine(ghost);
        ArrangeButtons();
        if (!open) return;
        racePage ??= new RaceComparePage(canvas.Root);
        racePage.Show(you, ghost, yourScore, textTaskName.Text);
    }

    /// <summary>Esc closes the race page rather than leaving the screen.</summary>
    private bool RaceTakesKeys(InputState input)
    {
        if (racePage is not { IsShown: true }) return false;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace)) racePage.Hide();
        return true;
    }
}
