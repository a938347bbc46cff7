/*
 * Lays out the title's main menu in code. BuildMainMenu creates the shade and the fading canvas,
 * then calls one builder per block, each placing its elements at fixed offsets from a corner of
 * the canvas, and last adds the daily challenge card. Elements that change later, such as the rank
 * labels, badges, mission rows and coin count, are kept in fields of TitleUI, so the builders have
 * to run before anything fills them. PlaceCategoryRows then moves the rank rows between two
 * spacings, and the mission badge and count-down are placed from the measured width of the
 * heading.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The main menu's layout: logo, menu buttons, rank panel, missions, coins and the social row.</summary>
public sealed partial class TitleUI
{
    /// <summary>
    /// Fill of the menu's panels and secondary buttons. TitleDaily gives its card the same surface
    /// at 0.86, so a change here has to be made there too for the blocks to stay alike.
    /// </summary>
    private static readonly Color GLASS = Theme.Surface.WithAlpha(0.86f);
    /// <summary>
    /// Width of the button column. The Settings and Help buttons split it in two, less one gap.
    /// </summary>
    private const float MENU_WIDTH = 500f;
    /// <summary>The three lower blocks (rank panel, menu column, missions with the social row) share top and bottom.</summary>
    public const float LOWER_BOTTOM = 50f, LOWER_HEIGHT = 600f;
    /// <summary>
    /// These fill LOWER_HEIGHT exactly: the main button's 156, a gap of 16, four rows of 95 and
    /// three gaps between them make 156 + 16 + 380 + 48 = 600. Changing one of the numbers makes
    /// the column miss the top or bottom shared with the other blocks.
    /// </summary>
    private const float ROW_HEIGHT = 95f, ROW_GAP = 16f;
    /// <summary>Category rows of the rank panel: closer together while the requirement line needs the bottom.</summary>
    private const float CATEGORY_TOP = 236f, CATEGORY_PITCH_UNRANKED = 84f, CATEGORY_TOP_RANKED = 256f, CATEGORY_PITCH_RANKED = 100f;

    private void BuildMainMenu()
    {
        var root = ui.Root;
        // A child of the root and not of the canvas, so fading the main menu leaves the shade as
        // it is.
        shade = root.Add(new Image(Color.Black.WithAlpha(0.125f), "Shade") { RaycastTarget = false });
        shade.Stretch();
        // The blocks below are all added to this group, so they fade as one.
        canvas = root.Add(new FadeGroup("MainMenu"));
        canvas.Stretch();
        // A soft darkening towards the left and bottom keeps the text legible over any stage look.
        canvas.Add(new Image(Color.White, "Vignette") { Texture = TitleBackdrop.Vignette(), RaycastTarget = false }).Stretch();

        BuildLogo(canvas);
        BuildButtons(canvas);
        BuildRankPanel(canvas);
        BuildMissions(canvas);
        BuildTopRight(canvas);
        BuildSocialRow(canvas);
        // Build comes straight after the component is added because TitleDaily's Start may show
        // its offline line at once, and that uses the card and line Build creates.
        gameObject.AddComponent<TitleDaily>().Build(canvas);
    }

    private static void BuildLogo(UiElement parent)
    {
        // Offsets inside the logo run from its top-left corner. The word starts at 116, which is
        // 24 after the 92 wide mark; the rule spans 120 to 184, and the tagline follows at 200,
        // level with it.
        var logo = parent.Add(new UiElement("Logo") { RaycastTarget = false });
        logo.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -64), new Vector2(900, 190));
        var mark = logo.Add(MenuIcons.Image("Crosshair", Theme.Accent, "LogoMark"));
        mark.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -14), new Vector2(92, 92));
        var word = logo.Add(new Label("SIGHTRIX", Theme.FontDisplay + 8) { Name = "LogoText" });
        word.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(116, 0), new Vector2(760, 120));
        logo.Add(new Image(Theme.Accent, "LogoRule") { CornerRadius = 2f, RaycastTarget = false })
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -128), new Vector2(64, 5));
        logo.Add(new Label("", Theme.FontSmall) { Color = Theme.TextMuted, Name = "Tagline" }.Localized("title_menu.aim_training_for_mobile_fps"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -112), new Vector2(700, 40));
    }

    private void BuildButtons(UiElement parent)
    {
        buttonPanel = parent.Add(new UiElement("ButtonPanel") { RaycastTarget = false });
        // Anchor and pivot are both the lower-left corner, so AnchoredPosition is that corner's
        // distance from the canvas's corner, and a change of size grows the panel up and to the
        // right.
        buttonPanel.AnchorMin = new Vector2(0, 0);
        buttonPanel.AnchorMax = new Vector2(0, 0);
        buttonPanel.Pivot = new Vector2(0, 0);
        // Wide enough that the rank panel pushing the lower-left corner right still leaves the column its width.
        buttonPanel.Size = new Vector2(MENU_WIDTH + 600, 600);
        // The same corner as the rank panel's, 100 from the left and LOWER_BOTTOM up, and both
        // blocks are 500 wide. The column therefore has to be moved right whenever the rank panel
        // is shown. The 50 here and the 600 heights follow LOWER_BOTTOM and LOWER_HEIGHT and have
        // to change with them.
        buttonPanel.AnchoredPosition = new Vector2(100, 50);
        var column = buttonPanel.Add(new UiElement("Column") { RaycastTarget = false });
        column.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(MENU_WIDTH, 600));

        // Counted once, at the build, and passed on as the argument of the Training button's
        // subtitle in both languages.
        int tasks = TaskCatalogue.PlayableTasks().Count;
        var train = column.Add(MenuButton("Training", "title_menu.training", "title_menu.training_sub", "Play", true, tasks));
        train.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(MENU_WIDTH, 156));
        train.Click += _ => OpenTraining();

        // The column fills the lower blocks' height: the main button, then four rows of the same gap.
        float y = -156 - ROW_GAP;
        // Adds one full-width button at y and moves y down for the next, so the order of the calls
        // is the order on screen. From -172 the three rows land at -172, -283 and -394, which
        // leaves y at -505 for the half-width pair.
        Button Row(string name, string title, string sub, string icon, Action click)
        {
            var b = column.Add(MenuButton(name, title, sub, icon, false));
            b.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, y), new Vector2(MENU_WIDTH, ROW_HEIGHT));
            b.Click += _ => click();
            y -= ROW_HEIGHT + ROW_GAP;
            return b;
        }
        Row("Playlists", "title_menu.playlists", "title_menu.playlists_sub", "List", OpenPlaylist);
        var skinsButton = Row("Skins", "title_menu.skins", "title_menu.skins_sub", "Palette", OpenSkin);
        // The badge is a child of the Skins button, so it moves with it, and sits at its right
        // edge, halfway up.
        weaponBadge = skinsButton.Add(new Badge("WeaponBadge"));
        weaponBadge.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), new Vector2(40, 40));
        Row("Store", "title_menu.store", "title_menu.store_sub", "Cart", OpenStore);

        // Settings and Help share the last row, so they are placed by hand and not through Row,
        // which would move y between them. Each is (500 - 16) / 2 = 242 wide; Help starts at (500
        // + 16) / 2 = 258 and ends at 500, flush with the rows above. The row's bottom is 505 + 95
        // = 600, the column's foot.
        var settingsButton = column.Add(MenuButton("Settings", "title_menu.settings", null, "Gear", false));
        settingsButton.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, y), new Vector2((MENU_WIDTH - ROW_GAP) / 2, ROW_HEIGHT));
        settingsButton.Click += _ => OpenSettings();
        var helpButton = column.Add(MenuButton("Help", "title_menu.help", null, "Help", false));
        helpButton.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2((MENU_WIDTH + ROW_GAP) / 2, y), new Vector2((MENU_WIDTH - ROW_GAP) / 2, ROW_HEIGHT));
        helpButton.Click += _ => OpenHelp();
    }

    /// <summary>A main-menu button: icon, title and an optional line beneath it (text keys; the line is given <paramref name="args"/>).</summary>
    internal static Button MenuButton(string name, string title, string? subtitle, string icon, bool primary, params object?[] args)
    {
        // Three sizes come out of two arguments: primary, the usual button with a subtitle, and
        // compact, which is a secondary button without one. A primary button is never compact,
        // even with a null subtitle.
        bool compact = !primary && subtitle is null;
        var b = primary ? Button.Primary("") : new Button("");
        b.Name = name;
        // Only secondary buttons get the glass fill; a primary one keeps the colours
        // Button.Primary gave it.
        if (!primary) { b.Normal = GLASS; b.Hover = Theme.SurfaceHover.WithAlpha(0.95f); }
        b.CornerRadius = Theme.RadiusLarge;
        float iconSize = primary ? 72 : compact ? 34 : 44;
        var iconPlate = b.Add(new Image(primary ? Color.White.WithAlpha(0.18f) : Theme.Outline.WithAlpha(0.6f), "IconPlate") { CornerRadius = Theme.Radius, RaycastTarget = false });
        // The plate is the icon plus a border, 18 in all on a compact button and 24 on the others:
        // 34 gives 52, 44 gives 68 and 72 gives 96.
        iconPlate.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(primary ? 28 : 20, 0), new Vector2(iconSize + (compact ? 18 : 24), iconSize + (compact ? 18 : 24)));
        iconPlate.Add(MenuIcons.Image(icon, Color.White)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
        // Left margin, plate, then a gap as wide as the plate's extra. A compact button gives 20 +
        // 34 + 36 = 90, a usual one 20 + 44 + 48 = 112 and the primary one 28 + 72 + 48 = 148. The
        // sums have to follow the plate's size above, or the text runs into it.
        float textX = (primary ? 28 : 20) + iconSize + (compact ? 18 + 18 : 24 + 24);
        var label = new Label(Texts.En(title), primary ? Theme.FontTitle - 8 : Theme.FontBody) { Name = "Title", Color = Color.White }.Japanese(Texts.Ja(title));
        bool hasSub = subtitle is not null;
        // Alone, the title sits on the button's middle; with a subtitle it moves up by 20 or 14 to
        // make room for the line below the middle.
        b.Add(label).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(textX, hasSub ? (primary ? 20 : 14) : 0), new Vector2(380, primary ? 70 : 40));
        // The arguments are formatted into both languages here, once, so a number in the subtitle
        // stays as it was at the build.
        if (hasSub)
            b.Add(new Label(Texts.FormatIn(false, subtitle!, args), primary ? Theme.FontSmall : Theme.FontCaption) { Name = "Subtitle", Color = primary ? Color.White.WithAlpha(0.85f) : Theme.TextMuted }.Japanese(Texts.FormatIn(true, subtitle!, args)))
                .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(textX, primary ? -30 : -20), new Vector2(380, 34));
        return b;
    }

    private void BuildRankPanel(UiElement parent)
    {
        rankPanel = parent.Add(new Image(GLASS, "RankPanel") { CornerRadius = Theme.RadiusLarge });
        rankPanel.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, LOWER_BOTTOM), new Vector2(500, LOWER_HEIGHT));
        // Contents hang from the top; the extra height of the unranked panel holds the requirement line.
        var top = rankPanel.Add(new UiElement("Top") { RaycastTarget = false });
        // Held to the panel's top edge, with the pivot there and a height of its own, so a change
        // of the panel's height leaves the contents at the same distance from the top.
        top.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
        top.Pivot = new Vector2(0.5f, 1);
        top.Size = new Vector2(0, LOWER_HEIGHT);
        top.Add(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Name = "Caption" }.Localized("title_menu.overall_rank"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -28), new Vector2(300, 30));
        rankBadge = top.Add(new Image(Color.White, "RankBadge") { RaycastTarget = false });
        rankBadge.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -66), new Vector2(150, 150));
        rankName = top.Add(new Label("", Theme.FontHeading) { Name = "RankName" });
        rankName.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(196, -86), new Vector2(280, 56));
        rankValue = top.Add(new Label("", Theme.FontSmall) { Name = "RankValue", Color = Theme.TextMuted });
        rankValue.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(196, -146), new Vector2(280, 36));
        var track = top.Add(new Image(Theme.Outline, "RankTrack") { CornerRadius = 4f, RaycastTarget = false });
        track.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(196, -192), new Vector2(272, 8));
        rankSlider = track.Add(new Image(Theme.Accent, "RankSlider") { CornerRadius = 4f, RaycastTarget = false });
        rankSlider.Stretch();
        // With the pivot on the left edge, a change of the bar's width or scale grows and shrinks
        // it from the left end of the track.
        rankSlider.Pivot = new Vector2(0, 0.5f);

        (rankFlicking, subRankFlicking) = CategoryRow(top, 0, TaskType.Flicking, "title_menu.flicking");
        (rankTracking, subRankTracking) = CategoryRow(top, 1, TaskType.Tracking, "title_menu.tracking");
        (rankPrecision, subRankPrecision) = CategoryRow(top, 2, TaskType.Precision, "title_menu.precision");

        // Added to the panel itself and not to Top, and anchored to the bottom edge, so it follows
        // that edge if the height changes. It covers 512 to 576 from the top of a 600 high panel,
        // which is why the unranked rows have to end above 512.
        rankRequirements = rankPanel.Add(new Label("", Theme.FontCaption)
        { Name = "RankRequirements", Color = Theme.Warning, Wrap = true, Align = TextAlign.Center }.Localized("title_menu.play_each_category_3_times_to"));
        rankRequirements.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(440, 64));
    }

    /// <summary>Spreads the category rows over the panel once no requirement line takes its bottom.</summary>
    private void PlaceCategoryRows(bool ranked)
    {
        // CategoryRow hands back only the labels, so the rows are reached as their parents;
        // BuildRankPanel must have run. The order has to match the index given to CategoryRow, as
        // i sets the height. Unranked, the rows start at 236, 320 and 404 and end at 476, clear of
        // the requirement line; ranked, they start at 256, 356 and 456 and end at 528, which would
        // run into it.
        var rows = new[] { rankFlicking.Parent, rankTracking.Parent, rankPrecision.Parent };
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] is { } row)
                row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, ranked ? -CATEGORY_TOP_RANKED - i * CATEGORY_PITCH_RANKED : -CATEGORY_TOP - i * CATEGORY_PITCH_UNRANKED);
    }

    /// <summary>
    /// Builds one row at the unranked spacing, which PlaceCategoryRows may change later, and
    /// returns the two labels that are still empty: the rank at the right edge and the smaller text
    /// to its left.
    /// </summary>
    private static (Label rank, Label sub) CategoryRow(UiElement parent, int i, TaskType type, string key)
    {
        // The English title also names the row, so the element's name is the same in either
        // language.
        string title = Texts.En(key);
        var row = parent.Add(new Image(Theme.SurfaceRaised.WithAlpha(0.8f), title + "Row") { CornerRadius = Theme.Radius, RaycastTarget = false });
        row.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -CATEGORY_TOP - i * CATEGORY_PITCH_UNRANKED), new Vector2(452, 72));
        // Read once at the build; without a TaskTypeManager, or without a property for the type,
        // the accent colour stands in.
        var color = TaskTypeManager.instance?.GetTaskTypeProperty(type).color ?? Theme.Accent;
        row.Add(new Image(color, "Icon") { Texture = ContentArt.CategoryBadge(type), RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48));
        row.Add(new Label(title, Theme.FontSmall) { Name = "Title" }.Japanese(Texts.Ja(key)))

            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(78, 0), new Vector2(200, 40));
        var sub = row.Add(new Label("", Theme.FontCaption) { Name = "Sub", Color = Theme.TextMuted, Align = TextAlign.Right });
        sub.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(100, 36));
        var rank = row.Add(new Label("", Theme.FontHeading - 8) { Name = "Rank", Align = TextAlign.Right });
        rank.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(80, 48));
        return (rank, sub);
    }

    /// <summary>
    /// Kept because its measured width places the badge and the count-down; BuildMissions has to
    /// set it before MissionBadgeX or ResetTextWidth is called.
    /// </summary>
    private Label missionHeading = null!;

    /// <summary>Just after the missions heading, however long it is in the player's language.</summary>
    private float MissionBadgeX() => 32 + MathF.Max(250f, missionHeading.PreferredWidth) + 18;

    /// <summary>The count-down's width: from just after the badge to the card's right margin, so the two never meet.</summary>
    private float ResetTextWidth() => MISSION_CARD_WIDTH - 32 - (MissionBadgeX() + 40 + 16);

    /// <summary>
    /// The same width as the social row below and TitleDaily's card above, which also end 100 from
    /// the right, so the three line up on both sides.
    /// </summary>
    private const float MISSION_CARD_WIDTH = 640f;

    private void BuildMissions(UiElement parent)
    {
        var card = parent.Add(new Image(GLASS, "Missions") { CornerRadius = Theme.RadiusLarge });
        // Above the social row (72 high, a 28 gap), up to the lower blocks' top.
        card.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, LOWER_BOTTOM + 100), new Vector2(MISSION_CARD_WIDTH, LOWER_HEIGHT - 100));
        missionHeading = card.Add(new Label("", Theme.FontBody) { Name = "Title" }.Localized("title_menu.daily_missions"));
        missionHeading.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -24), new Vector2(400, 44));
        missionBadge = card.Add(new Badge("MissionBadge"));
        // The heading counts as at least 250 wide: measured at 200 it puts the badge at 32 + 250 +
        // 18 = 300, and at 300 it puts it at 350. The heading needs its text by now, and the place
        // is worked out only for that text.
        missionBadge.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MissionBadgeX(), -26), new Vector2(40, 40));
        textTimeUntilNextMission = card.Add(new Label("", Theme.FontCaption) { Name = "NextReset", Color = Theme.TextMuted, Align = TextAlign.Right, MinFontSize = 16f });
        // Anchored at the right margin, so the width decides where the left end falls. With the
        // badge at 300 the width is 640 - 32 - 356 = 252, and the count-down begins at 356, which
        // is 16 after the 40 wide badge.
        textTimeUntilNextMission.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -30), new Vector2(ResetTextWidth(), 34));
        missionListElements = new MissionListElement[3];
        for (int i = 0; i < 3; i++)
        {
            var row = card.Add(new MissionListElement("Mission" + i));
            // Rows of 112 at steps of 128 leave gaps of 16. The third ends at 96 + 256 + 112 = 464
            // in a card 500 high, so a fourth would not fit without changing these numbers.
            row.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96 - i * 128), new Vector2(592, 112));
            missionListElements[i] = row;
        }
    }

    private void BuildTopRight(UiElement parent)
    {
        var pill = parent.Add(new Image(GLASS, "CoinPill") { CornerRadius = 32f });
        pill.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -64), new Vector2(250, 64));
        pill.Add(MenuIcons.Image("Coin", Color.White)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        textCoinCount = pill.Add(new Label("0", Theme.FontBody) { Name = "CoinCount", Align = TextAlign.Right, Color = Theme.Warning });
        textCoinCount.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(170, 44));

        var progressButton = parent.Add(new Button("", "ProgressButton") { Normal = GLASS, Hover = Theme.SurfaceHover, CornerRadius = 32f });
        // The top row is laid out from the right edge, each offset adding up the widths and gaps
        // before it: the coins end at 100, this button at 100 + 250 + 16 = 366 and Quit at 602. A
        // new width for one has to be carried into the offsets of those to its left.
        progressButton.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100 - 250 - 16, -64), new Vector2(220, 64));
        progressButton.Add(new Image(Theme.Accent, "Icon") { Texture = ProgressIcons.Chart(), RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(32, 32));
        progressButton.Add(new Label("", Theme.FontSmall) { Name = "Title" }.Localized("title_menu.progress"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(150, 40));
        progressButton.Click += _ => OpenProgress();

        // Left of the progress button: leaving the game, after a question.
        var quit = parent.Add(new Button("", "Quit") { Normal = GLASS, Hover = Theme.SurfaceHover, CornerRadius = 32f });
        quit.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100 - 250 - 16 - 220 - 16, -64), new Vector2(140, 64));
        quit.Add(MenuIcons.Image("Close", Theme.TextMuted)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(24, 24));
        quit.Add(new Label("", Theme.FontSmall) { Name = "text", Color = Theme.Text }.Localized("title_menu.quit"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(84, 44));
        quit.Click += _ => TitleUI.ConfirmQuit();
    }

    private void BuildSocialRow(UiElement parent)
    {
        var row = parent.Add(new UiElement("Social") { RaycastTarget = false });
        // The 50 is LOWER_BOTTOM, and the height of 72 is part of the 100 that BuildMissions
        // leaves free beneath its card.
        row.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, 50), new Vector2(640, 72));
        (string name, string icon, Action click)[] items =
        {
            ("Leaderboard", "Trophy", OpenLeaderboard), ("Share", "Share", ShareButton),
            ("Twitter", "Bird", OpenTwitter), ("Discord", "Chat", OpenDiscord), ("Facebook", "Face", OpenFaceBook),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Taken apart inside the loop, so each click handler captures its own action. A
            // handler that read items[i] would use the shared i, which is 5 by the time of a click
            // and past the end of the array.
            var (name, icon, click) = items[i];
            var b = row.Add(new Button("", name) { Normal = GLASS, Hover = Theme.SurfaceHover, CornerRadius = 36f });
            // The leaderboard button is the wide one, with a title, and starts the row from the
            // left; the round ones are placed from the right.
            if (i == 0)
            {
                b.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(252, 72));
                b.Add(MenuIcons.Image(icon, Theme.Warning)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(36, 36));
                b.Add(new Label("", Theme.FontSmall) { Name = "Title" }.Localized("title_menu.leaderboards"))
                    .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(170, 40));
            }
            else
            {
                // Counts back from the right edge in steps of 84, the 72 wide button and a gap of
                // 12: i = 4 sits at 0, i = 3 at -84 and i = 2 at -168. Another item in the list
                // would need the 4 changed too.
                b.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(4 - i) * 84, 0), new Vector2(72, 72));
                // Share would land at -252, right beside the links. At -276 it stands apart, with
                // 36 free on its right and 40 between it and the leaderboard button.
                if (i == 1) b.AnchoredPosition = new Vector2(-276, 0);
                b.Add(MenuIcons.Image(icon, Color.White)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(34, 34));
            }
            b.Click += _ => click();
        }
    }
}
