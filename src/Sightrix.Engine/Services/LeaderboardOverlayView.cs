/*
 * Shows scores on a card over a scrim, on the world's overlay canvas. Show builds the widgets on
 * first use, or again once the panel has lost its canvas, then sets the heading, button text and
 * rows afresh on each call, so a reused card follows the current language and scores. The close
 * button only hides the panel, which stays ready for the next Show.
 */
using System.Globalization;
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>The desktop leaderboard overlay: a card listing best scores, closed with its button.</summary>
public sealed class LeaderboardOverlayView : ILeaderboardView
{
    private readonly World world;
    private FadeGroup? panel;
    private Label? title;
    private ScrollView? list;
    private Button? closeButton;

    public LeaderboardOverlayView(World world) { this.world = world; }

    public FadeGroup? Panel => panel;

    private bool Japanese => Services.Of(world).Locale.Language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    public void Show(string heading, IReadOnlyList<(string Leaderboard, double Score)> rows)
    {
        // Build assigns panel, title, list and closeButton together, so the null-forgiving uses
        // below rely on this line having run first.
        if (panel is null || panel.Canvas is null) Build();
        bool ja = Japanese;
        var words = IUiTexts.Of(world);
        // The service's own headings are said in the device's language; a game's own heading shows as it is.
        title!.Text = heading.Length == 0 || (ja && heading is "Leaderboard" or "Leaderboards") ? words.Get(EnglishUiTexts.LEADERBOARD) : heading;
        closeButton!.Label.Text = words.Get(EnglishUiTexts.CLOSE);
        var content = list!.Content;
        content.RemoveAllChildren();
        const float rowH = 80f;
        if (rows.Count == 0)
        {
            content.Add(new Label(words.Get(EnglishUiTexts.NO_SCORES), Theme.FontBody) { Color = Theme.TextMuted, Align = TextAlign.Center })
                .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.SpaceL), new Vector2(900, rowH));
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = content.Add(new Image(i % 2 == 0 ? Theme.Surface : Theme.SurfaceRaised) { CornerRadius = Theme.RadiusSmall, RaycastTarget = false });
            row.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
            row.Pivot = new Vector2(0.5f, 1);
            // The row is anchored to the content's top edge, so offsets run downwards as negative
            // numbers: row 2 spans from -160 to -240, directly below row 1.
            row.OffsetMin = new Vector2(0, -(i + 1) * rowH);
            row.OffsetMax = new Vector2(0, -i * rowH);
            row.Add(new Label(rows[i].Leaderboard, Theme.FontBody)).Stretch(Theme.SpaceL, 0, 300, 0);
            // At most two decimals and no trailing zeros, with a point in every language: 12.346
            // shows as 12.35 and 3 as 3.
            row.Add(new Label(rows[i].Score.ToString("0.##", CultureInfo.InvariantCulture), Theme.FontBody) { Align = TextAlign.Right, Color = Theme.Accent })
                .Stretch(600, 0, Theme.SpaceL, 0);
        }
        // The content is as tall as its rows: three rows give 240, and an empty list still gives
        // 80, the height of the no-scores label.
        content.Size = new Vector2(0, MathF.Max(1, rows.Count) * rowH);
        list.ScrollOffset = 0;
        // Closing clears both the shown state and Active, so both are set again here; moving the
        // panel last puts it after its siblings on the overlay.
        panel!.SetShown(true);
        panel.Active = true;
        panel.SetAsLastSibling();
    }

    private void Build()
    {
        panel = UiSystem.Of(world).Overlay.Add(new FadeGroup("Leaderboards"));
        panel.Stretch();
        panel.Add(new Image(Theme.Scrim)).Stretch();
        var card = panel.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 820));
        title = card.Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center });
        title.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, Theme.SpaceL, new Vector2(0, 1), new Vector2(1, 1));
        title.OffsetMin = new Vector2(Theme.SpaceXl, -110);
        list = card.Add(new ScrollView("Rows"));
        list.Stretch(Theme.SpaceXl, 140, Theme.SpaceXl, 130);
        var close = closeButton = card.Add(Button.Primary("Close"));
        close.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        close.Click += _ => { panel.SetShown(false); panel.Active = false; };
    }
}
