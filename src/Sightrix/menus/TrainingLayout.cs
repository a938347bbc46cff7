/*
 * Builds the training catalogue's element tree in code and keeps its detail card fitted to the
 * window. Build makes the TrainingUI component and runs Layout, which adds one fade group and
 * fills it in draw order: header, tabs with their lists, detail card, information panel. The
 * builders store the elements they make in fields of the partial class, and the click handlers
 * read those fields only when pressed. Detail also hangs a PreviewFit in the preview frame; on
 * each tick it divides the card's height between the preview and the body below, using the same
 * DETAIL_BODY and DETAIL_GAP as the layout.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The catalogue's layout: header, tabs with their task grids, the custom-task list and the detail panel.</summary>
public sealed partial class TrainingUI
{
    /// <summary>The tabs in order: one per category, then the custom tasks (always last).</summary>
    private static readonly (string key, TaskType? type)[] TABS =
    {
        ("training_layout.precision", TaskType.Precision), ("training_layout.flicking", TaskType.Flicking),
        ("training_layout.tracking", TaskType.Tracking), ("training_layout.other", TaskType.Unranked), ("training_layout.custom", null),
    };

    /// <summary>The category tabs' titles and categories in the catalogue's order (the custom tab follows them).</summary>
    public static IEnumerable<(string title, string japanese, TaskType type)> CategoryTabs()
    {
        // The custom row has a null type, so the pattern skips it and four of the five rows come
        // out: Precision, Flicking, Tracking, Unranked.
        foreach (var (key, type) in TABS)
            if (type is { } category) yield return (Texts.En(key), Texts.Ja(key), category);
    }


    /// <summary>The English and Japanese titles of the catalogue's tab <paramref name="i"/>, as laid out (whichever language shows now).</summary>
    public static (string title, string japanese) TabTitles(int i) => (uint)i < (uint)TABS.Length ? (Texts.En(TABS[i].key), Texts.Ja(TABS[i].key)) : ("", "");

    /// <summary>
    /// LEFT is also the right margin, used by the Playlists button and the detail card. TOP is a
    /// reference line, not an edge: the tab bar starts 54 above it (136 from the canvas top) and
    /// ends at 208, the lists start 24 below it at 214, and the detail card's top is also at TOP -
    /// 54, level with the bar.
    /// </summary>
    private const float LEFT = 80f, LIST_WIDTH = 1000f, TOP = 190f;
    /// <summary>The detail card's body under the preview (at 16:9 it fills the card below it), and the gap between.</summary>
    internal const float DETAIL_BODY = 446f, DETAIL_GAP = 12f;

    /// <summary>
    /// Called by TitleUI.Build through AddOverlay, which returns a fade group unwrapped when the
    /// builder adds exactly one element to the canvas root. Layout keeps to that by putting
    /// everything inside the "Training" group; a second top-level element would get both wrapped in
    /// a new group.
    /// </summary>
    public static TrainingUI Build(UiCanvas ui)
    {
        var go = new GameObject("TrainingUI");
        // The object stays inactive until Layout has filled the element fields, so the component
        // is not active while they are still null.
        go.SetActive(false);
        var t = go.AddComponent<TrainingUI>();
        t.Layout(ui);
        // The playlist editor's chooser offers this catalogue's tabs and tasks, in its order.
        PlaylistEditorUI.catalogueTabs = t.ChooserTabs;
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// The order of the calls is the drawing order, as later children draw over earlier ones: the
    /// backdrop must come first and the information panel last.
    /// </summary>
    private void Layout(UiCanvas ui)
    {
        canvas = ui.Add(new FadeGroup("Training"));
        canvas.Stretch();
        canvas.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        Header(canvas);
        Tabs(canvas);
        Detail(canvas);
        // TitleUI.Update looks at this panel's TakesInput before letting Esc close the overlays,
        // so Esc does not leave the catalogue while the card is up.
        infoPanel = canvas.Add(new InfoPanelUI());
        infoPanel.Stretch();
        InfoContents(infoPanel);
    }

    private void Header(UiElement parent)
    {
        var back = parent.Add(new Button("", "Back") { CornerRadius = 32f });
        // Place takes anchor, pivot, offset and size, with y pointing up: this button's top-left
        // corner sits 80 to the right of and 48 below the parent's top-left corner. The other
        // Place calls read the same way.
        back.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -48), new Vector2(64, 64));
        back.Add(MenuIcons.Image("Back", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        // With a title scene present, CloseAll saves the profile and hides the overlays directly;
        // the route is the way back when there is no TitleUI instance.
        back.Click += _ => { if (TitleUI.instance is { } t) t.CloseAll(); else MenuRoutes.Open(TitleUI.ROUTE); };
        parent.Add(new Label("", Theme.FontTitle - 8) { Name = "Title" }.Localized("training_layout.training"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT + 92, -44), new Vector2(600, 72));

        var playlists = parent.Add(new Button("", "Playlists") { CornerRadius = 32f });
        playlists.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-LEFT, -48), new Vector2(240, 64));
        playlists.Add(MenuIcons.Image("List", Theme.Text)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(30, 30));
        playlists.Add(new Label("", Theme.FontSmall) { Name = "Title" }.Localized("training_layout.playlists"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(160, 40));
        // TitleUI.OpenPlaylist opens the same route and also makes the playlist overlay the
        // visible one, which the route alone is not relied on to do here.
        playlists.Click += _ => { if (TitleUI.instance is { } t) t.OpenPlaylist(); else MenuRoutes.Open(MenuRoutes.PLAYLISTS); };

        // A code a friend shared, from the clipboard: a custom task lands in the custom tab, selected.
        var paste = parent.Add(new Button("", "PasteCode") { CornerRadius = 32f });
        // The offset steps past the Playlists button, 240 wide, plus a gap of 16: -80 - 240 - 16 =
        // -336 from the right edge. Change that button's width and this must follow.
        paste.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-LEFT - 240 - 16, -48), new Vector2(260, 64));
        paste.Add(MenuIcons.Image("Paste", Theme.Text)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(30, 30));
        paste.Add(new Label("", Theme.FontSmall) { Name = "Title", MinFontSize = 18f }.Localized("training_layout.paste_code"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(176, 40));
        paste.Click += _ => ShareCodeActions.ImportFromClipboard(ShowImported);
        buttonPasteCode = paste;
    }

    private void Tabs(UiElement parent)
    {
        var bar = parent.Add(new Image(Theme.Surface, "TabBar") { CornerRadius = 36f });
        bar.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -TOP + 54), new Vector2(LIST_WIDTH, 72));
        // One set per TABS row, in the same order, so an index into windows is also an index for
        // TabTitles.
        var sets = new List<TabSet>();
        // The categories and the player's own, then the Shared tab, which lists the server's drills.
        float tabWidth = (LIST_WIDTH - 12) / (TABS.Length + 1);
        // The bar has 6 of padding at each end and one slot more than TABS: (1000 - 12) / 6 is
        // about 164.7 per tab. Tab 0 starts at 6 and the extra slot at 6 + 5 * 164.7, about 829,
        // ending at 994.
        for (int i = 0; i < TABS.Length; i++)
        {
            var (key, type) = TABS[i];
            string title = Texts.En(key);
            // Element names use the English title whichever language is showing; the Japanese text
            // is given to the label separately.
            var tab = bar.Add(new TrainingTabButton(title, "Tab " + title));
            tab.text.Japanese(Texts.Ja(key));
            tab.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6 + i * tabWidth, 0), new Vector2(tabWidth, 60));
            var scroll = parent.Add(new ScrollView("List " + title));
            scroll.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -TOP - 24), new Vector2(LIST_WIDTH, 780));
            // Moving the lower anchor to the canvas foot turns the fixed box into one that
            // stretches with the window. The top stays 214 below the canvas top, the bottom is
            // held 60 above its foot like the detail card's, and the height of 780 given above no
            // longer applies: a canvas 1080 tall gives 806.
            scroll.AnchorMin = new Vector2(0, 0);
            scroll.OffsetMin = new Vector2(LEFT, 60);
            var set = new TabSet { list = scroll, tab = tab };
            // A null type marks the custom tab. Its set gets no firstTraining, and neither does a
            // category without playable tasks, so readers of that field must expect null.
            if (type is { } category) set.firstTraining = TaskGrid(scroll, category);
            else CustomList(scroll);
            // Only the first tab's list starts active; the lists overlap in the same place, so one
            // at a time may show.
            scroll.Active = i == 0;
            sets.Add(set);
        }
        windows = sets.ToArray();
        SharedTabLayout(parent, bar, 6 + TABS.Length * tabWidth, tabWidth);
    }

    /// <summary>
    /// Fills one category's grid in the order PlayableTasks yields and returns the first button, or
    /// null when no task has this category.
    /// </summary>
    private static TrainingButton? TaskGrid(ScrollView scroll, TaskType category)
    {
        var grid = scroll.Content.Add(new GridLayout("Grid") { Columns = 2, CellSize = new Vector2(0, 116), Spacing = new Vector2(Theme.SpaceM, Theme.SpaceM) });
        grid.Stretch();
        TrainingButton? first = null;
        foreach (var task in TaskCatalogue.PlayableTasks())
        {
            if (task.taskType != category) continue;
            var b = grid.Add(new TrainingButton(task.name));
            first ??= b;
        }
        // The grid is stretched over the content, so the content must be given the grid's height
        // for the list to scroll. This is read after the loop, once every button is in.
        scroll.Content.Size = new Vector2(0, grid.ContentHeight);
        return first;
    }

    /// <summary>
    /// Lays out no rows, only keeps the content element for them. The empty note is added to the
    /// scroll view rather than to its content, so it is not one of the rows.
    /// </summary>
    private void CustomList(ScrollView scroll)
    {
        customTaskContent = scroll.Content;
        textCustomEmpty = scroll.Add(new Label("", Theme.FontSmall)
        { Name = "Empty", Color = Theme.TextMuted, Wrap = true, Align = TextAlign.Center }.Localized("training_layout.no_custom_tasks_yet_pick_drill"));
        textCustomEmpty.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(700, 120));
    }

    private void Detail(UiElement parent)
    {
        var card = parent.Add(new Image(Theme.Surface, "Detail") { CornerRadius = Theme.RadiusLarge });
        // Stretch takes left, bottom, right and top insets, then the two anchors. The left inset
        // is the list's right edge, 1080, plus a gap of 40.
        card.Stretch(LEFT + LIST_WIDTH + 40, 60, LEFT, TOP - 54, new Vector2(0, 0), new Vector2(1, 1));

        var frame = card.Add(new Image(Theme.Background, "PreviewFrame") { CornerRadius = Theme.Radius, ClipsChildren = true });
        frame.Stretch(24, 0, 24, 24, new Vector2(0, 1), new Vector2(1, 1));
        // With the pivot on the top edge, a change of height by PreviewFit moves only the lower
        // edge. The 380 is a starting height, and the width is the card's less 24 on each side.
        frame.Pivot = new Vector2(0.5f, 1);
        frame.Size = new Vector2(-48, 380);
        trainingVideo = frame.Add(new TrainingVideoPanel { parentRect = frame });
        trainingVideo.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        trainingVideo.live = frame.Add(new LivePreview());
        trainingVideo.live.Stretch();

        // Added after the video and the live preview so that it draws over them, as do the strip
        // and buttons below. The label and the strip are not raycast targets, so they take no
        // touches.
        imageTaskTypeBackground = frame.Add(new Image(Theme.Accent, "TaskType") { CornerRadius = 18f, RaycastTarget = false });
        imageTaskTypeBackground.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(190, 40));
        textTaskType = imageTaskTypeBackground.Add(new Label("", Theme.FontCaption) { Name = "Text", Align = TextAlign.Center, Color = Color.White });
        textTaskType.Stretch();
        // What the drill trains and how it scores, on a dark strip along the preview's foot.
        var strip = frame.Add(new Image(Theme.Background.WithAlpha(0.82f), "DescriptionStrip") { RaycastTarget = false });
        strip.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(1, 0));
        // Both anchors lie on the frame's foot, so the box has no height until this lifts its
        // upper edge to 104. The accuracy note and rank name are sized in the same way.
        strip.OffsetMax = new Vector2(0, 104);
        textDescription = strip.Add(new Label("", Theme.FontCaption) { Name = "Description", Wrap = true, VAlign = TextVAlign.Middle, Color = Theme.Text });
        textDescription.Stretch(20, 8, 20, 8);
        var info = frame.Add(new Button("", "Info") { CornerRadius = 22f, Normal = Theme.Background.WithAlpha(0.7f) });
        info.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(48, 48));
        info.Add(MenuIcons.Image("Help", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        // Detail runs before Layout assigns infoPanel; this works because the lambda reads the
        // field when clicked, not now.
        info.Click += _ => infoPanel.SetVisible(true);
        var progress = frame.Add(new Button("", "ProgressButton") { CornerRadius = 22f, Normal = Theme.Background.WithAlpha(0.7f) });
        progress.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16 - 48 - 12, -16), new Vector2(48, 48));
        progress.Add(new Image(Theme.Text, "Icon") { Texture = ProgressIcons.Chart(), RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(28, 28));
        progress.Click += _ => OpenProgress();
        BuildWatchButton(frame);

        // The body runs from the card's foot up to just below the preview: its name and tiles follow the preview,
        // its endless row and buttons keep to the foot.
        var body = card.Add(new UiElement("Body") { RaycastTarget = false });
        // The top inset, 24 + 380 + 12 = 416, matches the frame's starting height; PreviewFit
        // moves it whenever the preview's height changes.
        body.Stretch(32, 24, 32, 24 + 380 + DETAIL_GAP);
        // It must be a child of the frame, because it resizes whatever its parent is.
        frame.Add(new PreviewFit(card, body));

        textTaskName = body.Add(new Label("", Theme.FontTitle - 12) { Name = "TaskName", Ellipsis = true });
        textTaskName.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(560, 64));
        textPlayCount = body.Add(new Label("", Theme.FontCaption) { Name = "PlayCount", Color = Theme.TextMuted, Align = TextAlign.Right });
        textPlayCount.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -14), new Vector2(240, 36));

        textScore = StatTile(body, 0, "training_layout.best_score");
        textAccuracy = StatTile(body, 1, "training_layout.accuracy");
        // What the accuracy is the mean of, under the figure.
        textAccuracyNote = textAccuracy.Parent!.Add(new Label("", Theme.FontCaption - 4)
            { Name = "AccuracyNote", Color = Theme.TextMuted, MinFontSize = 14f });
        textAccuracyNote.Stretch(20, 8, 12, 0, new Vector2(0, 0), new Vector2(1, 0));
        textAccuracyNote.OffsetMax = new Vector2(-12, 34);
        // Uses Tile rather than StatTile, since a badge and a name stand here in place of a
        // number.
        var rankTile = Tile(body, 2, "training_layout.best_rank");
        rankBadge = rankTile.Add(new Image(Color.White, "RankBadge") { RaycastTarget = false });
        rankBadge.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 12), new Vector2(58, 58));
        // The name takes the rest of the tile; a long one ("Grandmaster") gets a smaller size to fit (ShowRank).
        textRankName = rankTile.Add(new Label("", Theme.FontSmall) { Name = "RankName" });
        textRankName.Stretch(74, 22, 10, 0, new Vector2(0, 0), new Vector2(1, 0));
        textRankName.OffsetMax = new Vector2(-10, 62);

        var endlessRow = body.Add(new UiElement("EndlessRow") { RaycastTarget = false });
        endlessRow.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 112), new Vector2(560, 56));
        endlessRow.Add(new Label("", Theme.FontSmall) { Name = "Title" }.Localized("training_layout.endless_mode"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 14), new Vector2(400, 36));
        endlessRow.Add(new Label("", Theme.FontCaption) { Name = "Hint", Color = Theme.TextMuted, MinFontSize = 16f }.Localized("training_layout.no_timer_end_run_from_pause"))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -18), new Vector2(460, 30));
        // Hangs from the body, not from the row, to keep to the body's right edge; it shares the
        // row's height of 112 above the foot, so the two offsets must change together.
        endlessToggle = body.Add(new Toggle(false, "Endless"));
        endlessToggle.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 112), new Vector2(96, 52));

        buttonStart = body.Add(Button.Primary(""));
        buttonStart.Name = "Start";
        buttonStart.CornerRadius = Theme.RadiusLarge;
        buttonStart.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(10, 88));
        buttonStart.AnchorMax = new Vector2(1, 0);
        // Start fills what the buttons on its right leave: the square one of ControlHeight + 16,
        // the side button of 300, and two gaps of 16. The width of 10 given to Place is replaced
        // here.
        buttonStart.OffsetMax = new Vector2(-(Theme.ControlHeight + 16) - 300 - 32, 88);
        buttonStart.Add(new CentredIconTitle(MenuIcons.Image("Play", Color.White),
            new Label("", Theme.FontHeading - 4) { Name = "Title", Color = Color.White }.Localized("training_layout.start"), 40f)).Stretch(20, 0, 20, 0);
        buttonStart.Click += _ => StartRun();

        buttonCustomize = SideButton(body, "Customize", "Sliders", "training_layout.customize");
        buttonCustomize.Click += _ => Customize();
        // A custom task's code goes where Customize is; custom tasks have no leaderboard, so delete takes the trophy's place.
        buttonCustomCopy = SideButton(body, "CopyCode", "Share", "training_layout.copy_code");
        // Does nothing unless a custom task is selected.
        buttonCustomCopy.Click += _ => { if (selectedCustomTask is { } task) ShareCodeActions.Copy(task); };
        // Copy shares its place with Customize, and Delete with the leaderboard button. One of
        // each pair starts inactive, and whoever switches them must keep it so that one of the two
        // shows.
        buttonCustomCopy.Active = false;
        buttonCustomDelete = body.Add(new Button("", "Delete") { CornerRadius = Theme.RadiusLarge });
        buttonCustomDelete.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(Theme.ControlHeight + 16, 88));
        buttonCustomDelete.Add(MenuIcons.Image("Trash", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(38, 38));
        buttonCustomDelete.Hover = Color.FromHex("#5A2430");
        buttonCustomDelete.Click += _ => DeleteTask();
        buttonCustomDelete.Active = false;

        SharedButtons(body);

        buttonLeaderboard = body.Add(new Button("", "Leaderboard") { CornerRadius = Theme.RadiusLarge });
        buttonLeaderboard.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(Theme.ControlHeight + 16, 88));
        buttonLeaderboard.Add(MenuIcons.Image("Trophy", Theme.Warning)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        buttonLeaderboard.Click += _ => OpenLeaderboard();
    }

    /// <summary>
    /// Makes a button in the one slot left of the square corner button, so each call lands on the
    /// same spot. The title is a text key, looked up in both languages; name and icon are used as
    /// given.
    /// </summary>
    private static Button SideButton(UiElement body, string name, string icon, string title)
    {
        var b = body.Add(new Button("", name) { CornerRadius = Theme.RadiusLarge });
        b.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-(Theme.ControlHeight + 16) - 16, 0), new Vector2(300, 88));
        b.Add(MenuIcons.Image(icon, Theme.Text)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(34, 34));
        b.Add(new Label(Texts.En(title), Theme.FontSmall) { Name = "Title" }.Japanese(Texts.Ja(title)))
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(78, 0), new Vector2(210, 40));
        return b;
    }

    private static UiElement Tile(UiElement body, int i, string caption)
    {
        var tile = body.Add(new Image(Theme.SurfaceRaised, Texts.En(caption)) { CornerRadius = Theme.Radius, RaycastTarget = false });
        tile.Place(new Vector2(i / 3f, 1), new Vector2(i / 3f, 1), new Vector2((1 - i) * 8, -84), new Vector2(0, 124));
        // These lines replace the anchors, position and width from Place. Tile i spans the third
        // from i/3 to (i + 1)/3 of the body, less 8 on each side: in a body 600 wide, tile 1 runs
        // from 208 to 392. The divisor must stay a float, or integer division would collapse the
        // thirds.
        tile.AnchorMin = new Vector2(i / 3f, 1);
        tile.AnchorMax = new Vector2((i + 1) / 3f, 1);
        tile.Pivot = new Vector2(0.5f, 1);
        tile.AnchoredPosition = new Vector2(0, -84);
        tile.Size = new Vector2(-16, 124);
        tile.Add(new Label(Texts.En(caption), Theme.FontCaption) { Name = "Caption", Color = Theme.TextMuted }.Japanese(Texts.Ja(caption)))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -14), new Vector2(220, 30));
        return tile;
    }

    /// <summary>
    /// Returns the value label, not the tile; Detail reaches the tile through the label's Parent to
    /// add the accuracy note.
    /// </summary>
    private static Label StatTile(UiElement body, int i, string caption)
    {
        var tile = Tile(body, i, caption);
        var value = tile.Add(new Label("0", Theme.FontHeading) { Name = "Value" });
        // Above the note line (the accuracy's says what it is the mean of).
        value.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 30), new Vector2(230, 52));
        return value;
    }

    private static void InfoContents(InfoPanelUI panel)
    {
        panel.Add(new Image(Theme.Scrim, "Scrim")).Stretch();
        var card = panel.Add(new Image(Theme.SurfaceRaised, "Card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 480));
        card.Add(new Label("", Theme.FontHeading) { Name = "Title" }.Localized("training_layout.about_catalogue"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -40), new Vector2(900, 60));
        card.Add(new Label("", Theme.FontSmall)
        { Name = "Text", Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top }.Localized("training_layout.about_catalogue_text"))
            .Stretch(48, 40, 48, 130);
    }
}

/// <summary>
/// Sizes the detail card's preview frame (its parent): 16:9 of its width where the card is short (a 16:9 window),
/// taller up to square where a taller window leaves room above the body, so the card fills without a hole.
/// </summary>
public sealed class PreviewFit : UiElement
{
    /// <summary>
    /// The ratios are height over width. INSET repeats the literal 24 that Detail uses around the
    /// frame and under the body, so the two must change together.
    /// </summary>
    private const float MIN_RATIO = 9f / 16f, MAX_RATIO = 1f, INSET = 24f;
    private readonly UiElement card, body;

    public PreviewFit(UiElement card, UiElement body) : base("PreviewFit") { RaycastTarget = false; this.card = card; this.body = body; }

    /// <summary>The preview's height in a card of this size.</summary>
    public static float PreviewHeight(float cardWidth, float cardHeight)
    {
        float width = cardWidth - 2 * INSET;
        // The height left for the preview once the body has its full DETAIL_BODY. It can fall
        // below the minimum, or even below zero, in a short card.
        float room = cardHeight - 2 * INSET - TrainingUI.DETAIL_BODY - TrainingUI.DETAIL_GAP;
        // The minimum is applied last, so it wins over the room. A card of 720 by 884 gives width
        // 672 and room 378, just 16:9; at 1100 tall the preview takes the room, 594; at 1300 it
        // stops at the square, 672. At 800 the room is 294 but the preview stays 378, and the body
        // shrinks to 362.
        return MathF.Max(width * MIN_RATIO, MathF.Min(width * MAX_RATIO, room));
    }

    /// <summary>
    /// Runs the fit again on each tick, so it follows window changes. The card's size comes from
    /// its own anchors and not from the frame, so resizing the frame does not feed back into the
    /// result.
    /// </summary>
    protected override void Tick(in UiFrame frame)
    {
        if (Parent is not { } r) return;
        float h = PreviewHeight(card.Width, card.Height);
        // Size is measured relative to the anchors, so the height they contribute is taken off
        // before writing. It is zero while both of the frame's anchors sit on the card's top edge.
        float span = r.Height - r.Size.Y;
        if (MathF.Abs(r.Height - h) > 0.5f) r.Size = new Vector2(r.Size.X, h - span);
        float top = INSET + h + TrainingUI.DETAIL_GAP;
        // OffsetMax.Y is negative below the top edge, so the sum is near zero when the body is
        // already in place: a preview of 378 needs -414. The half-unit tolerance, here and above,
        // avoids rewriting the layout for rounding differences.
        if (MathF.Abs(body.OffsetMax.Y + top) > 0.5f) body.OffsetMax = new Vector2(body.OffsetMax.X, -top);
    }
}
