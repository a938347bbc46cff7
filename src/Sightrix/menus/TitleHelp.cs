/*
 * Builds the title's help overlay in one pass: a scrim over the whole canvas, a centred card, four
 * boxes in a two-by-two grid and the build's version along the bottom. Build walks SECTIONS and
 * gives each box an icon and a heading, then either a wrapped text or, where the text key is null,
 * the two columns KeyGrid makes from KEY_LIST. The boxes' labels get their English and Japanese
 * texts together. No state is kept after the build: the caller gets the finished group, and the
 * close button works through TitleUI.instance.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The title's help overlay: how a run works, the controls, and how ranks and missions are earned.</summary>
public static class TitleHelp
{
    /// <summary>Every key the game reads, with what it does (text keys); the controls box lists them in two columns.</summary>
    public static readonly (string key, string action)[] KEY_LIST =
    {
        ("title_help.key_mouse", "title_help.does_mouse"),
        ("title_help.key_left_click", "title_help.does_left_click"),
        ("title_help.key_right_click", "title_help.does_right_click"),
        ("title_help.key_esc", "title_help.does_esc"),
        ("title_help.key_r", "title_help.does_r"),
        ("title_help.key_enter", "title_help.does_enter"),
        ("title_help.key_f11", "title_help.does_f11"),
        ("title_help.key_f12", "title_help.does_f12"),
        ("title_help.key_triggers", "title_help.does_triggers"),
        ("title_help.key_start", "title_help.does_start"),
    };

    /// <summary>The keys in two columns: the key in the accent colour, what it does beside it.</summary>
    private static void KeyGrid(UiElement box)
    {
        // Offsets run from the box's top-left corner, negative y going down. The grid starts at
        // 104, below the plate, which ends at 92. Five rows of 34 end at 274 in a box 292 high; an
        // eleventh key would make six rows ending at 308, so the row height or the box has to
        // change with the list.
        const float TOP = 104f, ROW = 34f, KEY = 126f;
        // Rounded up, so an odd count leaves the second column one short: ten keys give 5 rows,
        // and nine give 5 and 4.
        int rows = (KEY_LIST.Length + 1) / 2;
        for (int i = 0; i < KEY_LIST.Length; i++)
        {
            var (key, action) = KEY_LIST[i];
            // Fills the first column downwards before the second: i = 7 gives column 1, row 2, so
            // x = 290 and y = -172.
            int col = i / rows, row = i % rows;
            float x = 28 + col * 262, y = -TOP - row * ROW;
            string shown = Texts.En(key);
            box.Add(new Label(shown, Theme.FontCaption) { Name = "Key " + shown, Color = Theme.Accent, Ellipsis = true, MinFontSize = 16f }.Japanese(Texts.Ja(key)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(KEY, ROW));
            // The width is what the key's 126 leaves of the 262 column, less 8 to keep the text
            // off the next column: 128.
            box.Add(new Label(Texts.En(action), Theme.FontCaption) { Name = "Does " + shown, Color = Theme.TextMuted, Ellipsis = true, MinFontSize = 16f }.Japanese(Texts.Ja(action)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + KEY, y), new Vector2(262 - KEY - 8, ROW));
        }
    }

    /// <summary>Each box: its icon, its title's text key and its text's (none for the keys, which are laid out as a grid).</summary>
    private static readonly (string icon, string title, string? text)[] SECTIONS =
    {
        ("Play", "title_help.run", "title_help.run_text"),
        ("Crosshair", "title_help.keys", null),
        ("Star", "title_help.ranks", "title_help.ranks_text"),
        ("Coin", "title_help.missions", "title_help.missions_text"),
    };

    public static FadeGroup Build(UiCanvas ui)
    {
        var group = ui.Add(new FadeGroup("Help"));
        group.Stretch();
        group.Add(new Image(Theme.Scrim, "Scrim")).Stretch();
        var card = group.Add(new Image(Theme.Surface, "Card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1240, 820));
        card.Add(new Label("", Theme.FontTitle - 8) { Name = "Title" }.Localized("title_help.how_to_play"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -44), new Vector2(900, 70));
        var close = card.Add(new Button("", "Close") { CornerRadius = 32f });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(64, 64));
        close.Add(MenuIcons.Image("Close", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(28, 28));
        // The title is looked up at the click, not at the build; with no instance the click does
        // nothing.
        close.Click += _ => TitleUI.instance?.CloseAll();

        for (int i = 0; i < SECTIONS.Length; i++)
        {
            var (icon, title, text) = SECTIONS[i];
            // Left to right, then down: i = 3 lands at 632, -472. The steps of 576 and 316 leave
            // gaps of 24 between boxes, and the last one ends at 764 of the card's 820, just above
            // the version line.
            int col = i % 2, row = i / 2;
            var box = card.Add(new Image(Theme.SurfaceRaised, Texts.En(title)) { CornerRadius = Theme.Radius, RaycastTarget = false });
            box.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56 + col * 576, -156 - row * 316), new Vector2(552, 292));
            var plate = box.Add(new Image(Theme.Accent.WithAlpha(0.16f), "Plate") { CornerRadius = Theme.Radius, RaycastTarget = false });
            plate.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -28), new Vector2(64, 64));
            plate.Add(MenuIcons.Image(icon, icon == "Coin" ? Color.White : Theme.Accent)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36));
            box.Add(new Label(Texts.En(title), Theme.FontBody) { Name = "Heading" }.Japanese(Texts.Ja(title)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(112, -38), new Vector2(400, 44));
            // A null text marks the keys' box: the grid takes the place of the wrapped text below.
            if (text is null) { KeyGrid(box); continue; }
            box.Add(new Label(Texts.En(text), Theme.FontSmall) { Name = "Text", Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top }.Japanese(Texts.Ja(text)))
                .Stretch(28, 16, 28, 116);
        }
        // Which build this is, for a bug report or a replay shared with a friend.
        card.Add(new Label(GameVersion.Shown, Theme.FontCaption) { Name = "Version", Color = Theme.TextMuted, Ellipsis = true, MinFontSize = 16f })
            .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(56, 14), new Vector2(1128, 36));
        return group;
    }
}
