using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A run the scripted player played in the player's place: the screen shows its numbers with a "BOT RUN" pill where
/// a personal best would stand, and nothing of it counts as the player's (no best, no rank, no coins).
/// </summary>
public sealed partial class ResultUI
{
    private static readonly WorldSlot<Result?> scriptedPlayerResultSlot = new();
    /// <summary>The scripted player's run just ended (set by the run controller, which stores nothing of it).</summary>
    public static ref Result? scriptedPlayerResult => ref scriptedPlayerResultSlot.Value;

    public UiElement botRun = null!;

    /// <summary>Whether the screen shows a run of the scripted player's.</summary>
    public static bool ShowsScriptedPlayer => scriptedPlayerResult is not null;

    private void BuildBotRunMark(UiElement headline)
    {
        var mark = headline.Add(new UiElement("BotRun") { RaycastTarget = false });
        mark.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(CHIP_LEFT, 40), new Vector2(PB_WIDTH, 52));
        mark.Add(new Image(Theme.Accent.WithAlpha(0.14f), "Fill") { CornerRadius = 26f, RaycastTarget = false }).Stretch();
        mark.Add(new Image(Theme.Accent, "Outline") { CornerRadius = 26f, OutlineWidth = 2f, RaycastTarget = false }).Stretch();
        mark.Add(new Label("", Theme.FontCaption, "Text") { Color = Theme.Accent, Align = TextAlign.Center }.Localized("result_ui.bot_run"))
            .Stretch(16, 0, 16, 0);
        mark.Active = false;
        botRun = mark;
    }

    /// <summary>For a run of the scripted player's: its numbers, its mark, and none of the player's standing.</summary>
    private bool ShowScriptedPlayerRun()
    {
        botRun.Active = scriptedPlayerResult is not null;
        if (scriptedPlayerResult is not { } r) return false;
        score = r.score;
        accuracy = r.accuracy;
        timeToKill = r.killTimeSecond;
        targetsHit = r.hitCount;
        ShowPersonalBest(false);
        rankChip.Active = false;
        ShowRunDetails();
        graphScore.SetValues(new[] { r.score }, 0);
        graphAccuracy.SetValues(new[] { r.accuracy }, 0);
        graphTimeToKill.SetValues(new[] { r.killTimeSecond }, 2);
        graphTargetsHit.SetValues(new[] { r.hitCount }, 0);
        string hint = Texts.Get("result_ui.bot_runs_are_not_kept_in");
        foreach (var g in new[] { graphScore, graphAccuracy, graphTimeToKill, graphTargetsHit }) g.emptyHint.Text = hint;
        return true;
    }
}
