/*
 * Shows a right-aligned status label with a coloured dot near the top of the result screen.
 * BuildHeader creates the line hidden, and Update calls ShowOnline each frame to poll the current
 * world's OnlineRuns, redrawing when the version differs from the last one drawn.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The run's online state under the purse: submitting, verified with its place, refused with the reason.</summary>
public sealed partial class ResultUI
{
    public Label textOnline = null!;
    private Image onlineDot = null!;
    private int onlineVersion = -1;

    private void BuildOnlineLine(UiElement root)
    {
        var line = root.Add(new UiElement("Online") { RaycastTarget = false });
        // Spans 190 to 222 below the top, between the purse's end at 178 and the cards' start at
        // 236.
        line.Place(Vector2.One, Vector2.One, new Vector2(-MARGIN, -190), new Vector2(1100, 32));
        textOnline = line.Add(new Label("", Theme.FontSmall, "OnlineState") { Align = TextAlign.Right, Ellipsis = true, MinFontSize = Theme.FontSmall * 0.75f });
        // The right inset of 30 holds the 16 wide dot and a gap of 14.
        textOnline.Stretch(0, 0, 30, 0);
        onlineDot = line.Add(new Image(Theme.TextMuted, "OnlineDot") { CornerRadius = 8f, RaycastTarget = false });
        onlineDot.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(16, 16));
        line.Active = false;
    }

    /// <summary>Redraws the line only when the state changed; the state is written by the submission's own thread.</summary>
    private void ShowOnline()
    {
        if (OnlineRuns.Of(World.Current) is not { } runs) { textOnline.Parent!.Active = false; return; }
        // Read before the state, so a version change landing after this read is drawn next frame.
        int v = runs.Version;
        if (v == onlineVersion) return;
        onlineVersion = v;
        var s = runs.Current;
        textOnline.Parent!.Active = s is not null;
        if (s is null) return;
        textOnline.Text = OnlineRuns.Text(s, LocalizeText.IsJapanese());
        var c = s.State switch
        {
            OnlineRuns.State.Verified => Theme.Success,
            OnlineRuns.State.Refused => Theme.Accent,
            OnlineRuns.State.Submitting or OnlineRuns.State.Held => Theme.Warning,
            _ => Theme.TextMuted,
        };
        // While submitting or held, only the dot takes the warning colour; the text stays muted.
        textOnline.Color = s.State == OnlineRuns.State.Verified ? Theme.Text : s.State == OnlineRuns.State.Refused ? Theme.Accent : Theme.TextMuted;
        onlineDot.Color = c;
    }
}
