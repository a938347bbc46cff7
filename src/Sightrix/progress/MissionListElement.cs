/*
 * Builds the row once in its constructor and fills it through SetMission, which can be called
 * again for another mission. The layout stays fixed; only texts, colours, the tick and the fill's
 * scale change. Nothing here listens to the mission, so the row shows its progress and the
 * language as they were at the last call.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One row of the daily missions on the title screen: what to do, how far along, and the coins it pays.</summary>
public sealed class MissionListElement : UiElement
{
    public readonly Image imageCheck;
    public readonly Image imageProgressSlider;
    public readonly Label textDescription, textProgress, textCoin;
    private readonly Image checkRing;

    public MissionListElement(string name = "Mission") : base(name)
    {
        RaycastTarget = false;
        Add(new Image(Theme.SurfaceRaised.WithAlpha(0.72f), "Row") { CornerRadius = Theme.Radius, RaycastTarget = false }).Stretch();
        checkRing = Add(new Image(Theme.Outline, "CheckRing") { CornerRadius = 22f, OutlineWidth = 3f, RaycastTarget = false });
        checkRing.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SpaceL, 0), new Vector2(44, 44));
        imageCheck = checkRing.Add(new Image(Theme.Success, "Check") { CornerRadius = 22f, RaycastTarget = false });
        imageCheck.Stretch();
        imageCheck.Add(MenuIcons.Image("Check", Theme.Background)).Stretch(8, 8, 8, 8);

        textDescription = Add(new Label("", Theme.FontSmall) { Name = "Description", VAlign = TextVAlign.Top, MinFontSize = 20f });
        textDescription.Stretch(92, 40, 150, 18);
        var track = Add(new Image(Theme.Outline.WithAlpha(0.8f), "Track") { CornerRadius = 4f, RaycastTarget = false });
        track.Stretch(92, 22, 150, 0, new Vector2(0, 0), new Vector2(1, 0));
        // Both anchors lie on the bottom edge, so the bar runs from 22 to 30 units above it: 8
        // high, fully rounded by a radius of 4.
        track.OffsetMax = new Vector2(-150, 30);
        imageProgressSlider = track.Add(new Image(Theme.Accent, "Fill") { CornerRadius = 4f, RaycastTarget = false });
        imageProgressSlider.Stretch();
        // Scaling works about the pivot, so the fill grows from the left edge and not from its
        // middle.
        imageProgressSlider.Pivot = new Vector2(0, 0.5f);
        textProgress = Add(new Label("", Theme.FontCaption) { Name = "Progress", Color = Theme.TextMuted, Align = TextAlign.Right });
        textProgress.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceL, 14), new Vector2(110, 30));
        textCoin = Add(new Label("", Theme.FontBody) { Name = "Coin", Color = Theme.Warning, Align = TextAlign.Right });
        // Ends 44 units inside the row's padding, leaving room for the coin picture, 34 wide, and
        // a gap of 10.
        textCoin.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceL - 44, -14), new Vector2(90, 44));
        Add(MenuIcons.Image("Coin", Color.White))
            .Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceL, -20), new Vector2(34, 34));
    }

    public void SetMission(Mission mission)
    {
        textDescription.Text = LocalizeText.IsJapanese() ? JapaneseTexts.Mission(mission) : mission.missionDescription;
        textProgress.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", mission.currentProgress, mission.progressCount);
        textCoin.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", mission.reward);
        // Follows the completed flag and not the count: a mission at 5 / 5 whose completion has
        // not been checked yet has a full bar but no tick.
        imageCheck.Active = mission.completed;
        checkRing.Color = mission.completed ? Theme.Success : Theme.Outline;
        // A goal of zero counts as reached, which also avoids dividing by zero; 3 of 5 steps give
        // 0.6.
        float rate = mission.progressCount == 0 ? 1f : mission.currentProgress / (float)mission.progressCount;
        imageProgressSlider.Scale = new Vector2(rate, 1f);
        imageProgressSlider.Color = mission.completed ? Theme.Success : Theme.Accent;
        textDescription.Color = mission.completed ? Theme.TextMuted : Theme.Text;
    }
}
