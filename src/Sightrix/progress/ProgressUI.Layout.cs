/*
 * Builds the Progress screen in code and keeps the elements that are filled with data later. Build
 * calls Layout once. Layout adds the header, the tab bars and four views laid over the same
 * content area, then the empty hint, the loading dots and the export toast. SplitView and
 * ChartCard are the shared building blocks, handing the parts they make back through out
 * parameters into the fields. Clicks only call Close, Export, SetView or SetPeriod; no stored run
 * is read here. ProgressTab and ProgressTaskRow are the buttons for the bars and the task list.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The Progress screen's layout: header with the exports, the view tabs and periods, and the four views.</summary>
public sealed partial class ProgressUI
{
    // TOP: the views begin a little below the tab bars (136 from the top, 72 high).
    private const float LEFT = 80f, TOP = 232f, LIST_WIDTH = 440f, GAP = 16f;

    /// <summary>
    /// Filled once by Tabs, left to right. Each tab is paired with the choice it stands for, so the
    /// chosen one can be marked by comparing values instead of positions.
    /// </summary>
    private readonly List<(ProgressTab tab, View view)> viewTabs = new();
    private readonly List<(ProgressTab tab, int days)> periodTabs = new();
    /// <summary>
    /// Null until Layout has run, like the other fields marked null! here; nothing may use them
    /// before Build returns.
    /// </summary>
    public UiElement tasksView = null!, rankView = null!, calendarView = null!, warmUpView = null!;
    public ScrollView taskList = null!;
    public Label taskHeading = null!, taskSummary = null!, emptyHint = null!;
    public ProgressLoading loadingView = null!;
    /// <summary>
    /// The index is the card's row in TasksView: 0 score, 1 accuracy, 2 kill time, the same order
    /// as ProgressMetric. The stats label at an index belongs to the chart at that index.
    /// </summary>
    public readonly ProgressChart[] taskCharts = new ProgressChart[3];
    public readonly Label[] taskChartStats = new Label[3];
    /// <summary>
    /// Index 0 is the overall rank; 1 to 3 are flicking, tracking and precision. A category at
    /// place i in RankCourse.CATEGORIES is therefore drawn by chart i + 1.
    /// </summary>
    public readonly ProgressChart[] rankCharts = new ProgressChart[4];
    public readonly Label[] rankChartStats = new Label[4];
    public ProgressCalendar calendar = null!;
    /// <summary>
    /// The value labels by place: 0 days played, 1 minutes trained, 2 runs, 3 longest streak. The
    /// order comes from the tiles array in CalendarView, so change both together.
    /// </summary>
    public readonly Label[] calendarTiles = new Label[4];
    public WarmUpBars warmUpBars = null!;
    public Label warmUpHeading = null!, warmUpText = null!;

    /// <summary>
    /// Makes the screen under the given canvas and returns it laid out but hidden. The component is
    /// added while its object is inactive and Layout runs before activation, so code that runs on
    /// activation finds the elements in place.
    /// </summary>
    public static ProgressUI Build(UiCanvas ui)
    {
        var go = new GameObject("ProgressUI");
        go.SetActive(false);
        var p = go.AddComponent<ProgressUI>();
        p.Layout(ui);
        go.SetActive(true);
        // Hidden by all four switches: not drawn, taking no input, letting touches through and
        // inactive. Showing the screen has to turn each of them back.
        p.canvas.Opacity = 0f;
        p.canvas.TakesInput = false;
        p.canvas.BlocksTouches = false;
        p.canvas.Active = false;
        return p;
    }

    private void Layout(UiCanvas ui)
    {
        canvas = ui.Add(new FadeGroup("Progress"));
        canvas.Stretch();
        canvas.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        Header(canvas);
        Tabs(canvas);
        var content = canvas.Add(new UiElement("Content") { RaycastTarget = false });
        // The insets run left, bottom, right, top. TOP is the bars' offset of 136 plus their
        // height of 72 and 24 of air, 232 in all; moving or resizing the bars means changing it
        // too.
        content.Stretch(LEFT, 60, LEFT, TOP);
        tasksView = TasksView(content);
        rankView = RankView(content);
        calendarView = CalendarView(content);
        warmUpView = WarmUpView(content);
        // Starts inactive, and hangs on the canvas rather than on a view, so it does not depend on
        // which view is chosen.
        emptyHint = canvas.Add(new Label("", Theme.FontBody)
        { Name = "Empty", Color = Theme.TextMuted, Wrap = true, Align = TextAlign.Center, Active = false }
            .Localized("progress_ui.play_drill_and_your_progress_starts"));
        emptyHint.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -60), new Vector2(1100, 200));
        loadingView = canvas.Add(new ProgressLoading());
        loadingView.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -60), new Vector2(800, 200));
        toast = canvas.Add(new PopupNotification("ExportNotification") { Duration = 6f });
        toast.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(1200, 170));
        toast.TitleLabel.Color = Theme.Success;
        // The accent bar is looked up by name inside the notification. If there is no such image,
        // the bar keeps its colour and only the title is tinted.
        if (toast.Find("Accent") is Image bar) bar.Color = Theme.Success;
    }

    /// <summary>
    /// Filled by Header, JSON first. The format beside each title is what ExportTitle needs to give
    /// that title's text key.
    /// </summary>
    private readonly List<(Button button, Label title, ExportFormat format)> exportButtons = new();

    /// <summary>The text key of an export button's title.</summary>
    private static string ExportTitle(ExportFormat f) => f == ExportFormat.Json ? "progress_ui.export_json" : "progress_ui.export_csv";

    private void Header(UiElement parent)
    {
        var backButton = parent.Add(new Button("", "Back") { CornerRadius = 32f });
        backButton.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -48), new Vector2(64, 64));
        backButton.Add(MenuIcons.Image("Back", Theme.Text)).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        backButton.Click += _ => Close();
        // Starts 92 right of the button's left edge: the button's width of 64 and a gap of 28.
        parent.Add(new Label("", Theme.FontTitle - 8) { Name = "Title" }.Localized("progress_ui.progress"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT + 92, -44), new Vector2(600, 72));

        for (int i = 0; i < 2; i++)
        {
            // Declared inside the loop so that each click handler captures its own format.
            // Capturing i instead would leave both handlers with its final value, 2.
            var format = i == 0 ? ExportFormat.Json : ExportFormat.Csv;
            var b = parent.Add(new Button("", i == 0 ? "ExportJson" : "ExportCsv") { CornerRadius = 32f });
            // Placed from the right edge inwards, 256 apart: 240 of button and 16 of gap. JSON
            // ends at -80 and CSV at -336.
            b.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-LEFT - i * 256, -48), new Vector2(240, 64));
            b.Add(new Image(Color.White, "Icon") { Texture = ProgressIcons.Export(), RaycastTarget = false })
                .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(30, 30));
            var title = b.Add(new Label(Texts.En(ExportTitle(format)), Theme.FontSmall) { Name = "Title" }.Japanese(Texts.Ja(ExportTitle(format))));
            title.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(170, 40));
            b.Click += _ => Export(format);
            exportButtons.Add((b, title, format));
        }
    }

    private void Tabs(UiElement parent)
    {
        (string title, View view)[] views =
        {
            ("progress_ui.tasks", View.Tasks), ("progress_ui.rank", View.Rank), ("progress_ui.calendar", View.Calendar), ("progress_ui.warm_up", View.WarmUp),
        };
        var bar = parent.Add(new Image(Theme.Surface, "ViewBar") { CornerRadius = 36f });
        bar.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -136), new Vector2(840, 72));
        // The bar keeps 6 free at either end, so four tabs get (840 - 12) / 4 = 207 each and the
        // last ends at 6 + 4 * 207 = 834. A further view narrows the tabs instead of widening the
        // bar.
        float w = (840 - 12) / (float)views.Length;
        for (int i = 0; i < views.Length; i++)
        {
            // A fresh v per pass, so each handler opens its own view.
            var (key, v) = views[i];
            var tab = bar.Add(new ProgressTab(Texts.En(key), Texts.Ja(key), "View " + Texts.En(key)));
            tab.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6 + i * w, 0), new Vector2(w, 60));
            tab.Click += _ => SetView(v);
            viewTabs.Add((tab, v));
        }
        var periods = parent.Add(new Image(Theme.Surface, "PeriodBar") { CornerRadius = 36f });
        // Unlike the view bar, this width is fixed for three periods: 6 + 3 * 168 + 6 = 516. A
        // longer PERIODS would run past the end unless the width grows by 168 for each entry.
        periods.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-LEFT, -136), new Vector2(516, 72));
        for (int i = 0; i < PERIODS.Length; i++)
        {
            int days = PERIODS[i];
            var tab = periods.Add(new ProgressTab(Texts.FormatIn(false, "progress_ui.period_days", days), Texts.FormatIn(true, "progress_ui.period_days", days), "Period " + days));
            tab.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6 + i * 168, 0), new Vector2(168, 60));
            tab.Click += _ => SetPeriod(days);
            periodTabs.Add((tab, days));
        }
    }

    /// <summary>A view's area with the task list on the left and the rest on the right.</summary>
    private UiElement SplitView(UiElement parent, string name, out ScrollView list, out UiElement right)
    {
        var v = parent.Add(new UiElement(name) { RaycastTarget = false });
        v.Stretch();
        var listCard = v.Add(new Image(Theme.Surface, "TaskListCard") { CornerRadius = Theme.RadiusLarge });
        // Both anchors lie on the left edge, so the card has full height but no width until
        // OffsetMax gives it LIST_WIDTH.
        listCard.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(0, 1));
        listCard.OffsetMax = new Vector2(LIST_WIDTH, 0);
        list = listCard.Add(new ScrollView("TaskList"));
        list.Stretch(12, 12, 12, 12);
        right = v.Add(new UiElement("Right") { RaycastTarget = false });
        // Starts at 440 + 16 + 8 = 464, leaving 24 between the list card and the right side.
        right.Stretch(LIST_WIDTH + GAP + 8, 0, 0, 0);
        return v;
    }

    private UiElement TasksView(UiElement parent)
    {
        var v = SplitView(parent, "TasksView", out taskList, out var right);
        taskHeading = right.Add(new Label("", Theme.FontHeading - 4) { Name = "TaskName" });
        taskHeading.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, 4), new Vector2(800, 56));
        taskSummary = right.Add(new Label("", Theme.FontCaption) { Name = "TaskSummary", Color = Theme.TextMuted });
        taskSummary.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -52), new Vector2(800, 32));
        Legend(right);
        var charts = right.Add(new UiElement("Charts") { RaycastTarget = false });
        // The heading ends 52 below the top and the summary 84 below it; the charts start at 96,
        // which leaves 12 free.
        charts.Stretch(0, 0, 0, 96);
        (string title, Color color)[] cards =
        {
            ("progress_ui.score", Theme.Accent), ("progress_ui.accuracy", Color.FromHex("#3D9BFF")), ("progress_ui.kill_time", Theme.Success),
        };
        for (int i = 0; i < 3; i++) ChartCard(charts, cards[i].title, i, 3, 1, out taskCharts[i], out taskChartStats[i], cards[i].color);
        return v;
    }

    /// <param name="key">The text key of the card's title.</param>
    private static UiElement ChartCard(UiElement parent, string key, int row, int rows, int columns, out ProgressChart chart, out Label stats, Color color, int column = 0)
    {
        // The English title also goes into the element names, so those stay the same whatever
        // language is shown.
        string title = Texts.En(key);
        var card = parent.Add(new Image(Theme.Surface, "Card " + title) { CornerRadius = Theme.RadiusLarge });
        // Rows count from the top while anchors count from the bottom, hence the 1 - ... terms.
        // Row 0 of 3 spans 2/3 to 1 in height, and row 2 spans 0 to 1/3.
        card.Stretch(0, 0, 0, 0, new Vector2(column / (float)columns, 1f - (row + 1) / (float)rows), new Vector2((column + 1) / (float)columns, 1f - row / (float)rows));
        // Only sides that face another card are pulled in, by half a gap each: 8 + 8 = 16 between
        // neighbours, and the outer edges stay flush with the parent.
        card.OffsetMin = new Vector2(column > 0 ? GAP / 2 : 0, row < rows - 1 ? GAP / 2 : 0);
        card.OffsetMax = new Vector2(column < columns - 1 ? -GAP / 2 : 0, row > 0 ? -GAP / 2 : 0);
        card.Add(new Image(color, "Mark") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -22), new Vector2(6, 28));
        card.Add(new Label(title, Theme.FontCaption) { Name = "Title", Color = Theme.Text }.Japanese(Texts.Ja(key)))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(42, -16), new Vector2(340, 40));
        stats = card.Add(new Label("", Theme.FontCaption) { Name = "Stats", Color = Theme.TextMuted });
        stats.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(260, -16), new Vector2(620, 40));
        chart = card.Add(new ProgressChart("Chart " + title) { color = color });
        chart.Stretch(8, 12, 24, 60);
        return card;
    }

    /// <summary>What the marks of a task chart mean, at the right of the task's heading.</summary>
    private static void Legend(UiElement card)
    {
        (string key, Color color, float w, float h)[] items =
        {
            ("progress_ui.best_of_day", Theme.Accent, 26, 5), ("progress_ui.average", Theme.Text.WithAlpha(0.7f), 26, 3),
            ("progress_ui.spread", Theme.Accent.WithAlpha(0.3f), 14, 26), ("progress_ui.personal_best", Theme.Warning, 26, 3),
        };
        // Laid from right to left, because each item's place depends on the measured widths of
        // those after it; x is the right edge of the next piece. With a label measuring 100, the
        // label ends at -24, its swatch spans -164 to -138 and the next label ends at -194.
        float x = -24;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            var (key, color, w, h) = items[i];
            string text = Texts.En(key);
            var label = card.Add(new Label(text, Theme.FontCaption - 2) { Name = "Legend " + text, Color = Theme.TextMuted }.Japanese(Texts.Ja(key)));
            float lw = MathF.Max(label.PreferredWidth, 20f);
            label.Place(new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(x, -44), new Vector2(lw + 4, 30));
            x -= lw + 14;
            // Half the shorter side as radius gives round ends both to the flat line swatches and
            // to the upright one for the spread.
            card.Add(new Image(color, "Swatch " + text) { CornerRadius = MathF.Min(w, h) * 0.5f, RaycastTarget = false })
                .Place(new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(x, -44), new Vector2(w, h));
            x -= w + 30;
        }
    }

    private UiElement RankView(UiElement parent)
    {
        var v = parent.Add(new UiElement("RankView") { RaycastTarget = false });
        v.Stretch();
        (string title, Color color)[] cards =
        {
            ("progress_ui.overall_rank", Theme.Warning),
            ("progress_ui.flicking", CategoryColor(TaskType.Flicking)), ("progress_ui.tracking", CategoryColor(TaskType.Tracking)), ("progress_ui.precision", CategoryColor(TaskType.Precision)),
        };
        // Fills a grid of two by two row by row: i / 2 is the row and i % 2 the column, so card 2
        // (tracking) lands at the lower left.
        for (int i = 0; i < 4; i++)
            ChartCard(v, cards[i].title, i / 2, 2, 2, out rankCharts[i], out rankChartStats[i], cards[i].color, i % 2);
        return v;
    }

    /// <summary>
    /// Without a TaskTypeManager instance the accent colour is used, so the view can still be laid
    /// out. The colour is read once, when the cards are made.
    /// </summary>
    private static Color CategoryColor(TaskType t) => TaskTypeManager.instance?.GetTaskTypeProperty(t).color ?? Theme.Accent;

    private UiElement CalendarView(UiElement parent)
    {
        var v = parent.Add(new UiElement("CalendarView") { RaycastTarget = false });
        v.Stretch();
        string[] tiles = { "progress_ui.days_played", "progress_ui.minutes_trained", "progress_ui.runs", "progress_ui.longest_streak" };
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = v.Add(new Image(Theme.Surface, Texts.En(tiles[i])) { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
            // Both anchors lie on the top edge, each tile a quarter of the width; the offsets
            // below then give the height of 128 that the calendar card's top inset repeats.
            tile.Stretch(0, 0, 0, 0, new Vector2(i / 4f, 1), new Vector2((i + 1) / 4f, 1));
            tile.OffsetMin = new Vector2(i > 0 ? GAP / 2 : 0, -128);
            tile.OffsetMax = new Vector2(i < 3 ? -GAP / 2 : 0, 0);
            tile.Add(new Label(Texts.En(tiles[i]), Theme.FontCaption) { Name = "Caption", Color = Theme.TextMuted }.Japanese(Texts.Ja(tiles[i])))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -16), new Vector2(380, 30));
            calendarTiles[i] = tile.Add(new Label("0", Theme.FontHeading) { Name = "Value" });
            calendarTiles[i].Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 14), new Vector2(380, 60));
        }
        var card = v.Add(new Image(Theme.Surface, "CalendarCard") { CornerRadius = Theme.RadiusLarge });
        card.Stretch(0, 0, 0, 128 + GAP);
        calendar = card.Add(new ProgressCalendar());
        // The 64 at the bottom keeps the days clear of the legend, whose top is at 18 + 32 = 50.
        calendar.Stretch(28, 64, 40, 28);
        // Less to more minutes, bottom right.
        var legend = card.Add(new UiElement("Legend") { RaycastTarget = false });
        legend.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 18), new Vector2(560, 32));
        // One value in minutes for each caption in levels, in the same order and number: 0 no
        // play, 1 under 5, then the lower bounds 5, 15 and 30. The swatches get their colours from
        // ProgressCalendar.Shade, so they follow its scale.
        float[] samples = { 0f, 1f, 5f, 15f, 30f };
        string[] levels = { "progress_ui.legend_no_play", "progress_ui.legend_under_5", "progress_ui.legend_5_15", "progress_ui.legend_15_30", "progress_ui.legend_30_min" };
        string[] names = Texts.AllIn(false, levels), japanese = Texts.AllIn(true, levels);
        // Each swatch sits just before its caption in the language shown.
        bool ja = LocalizeText.IsJapanese();
        float lx = 560;
        // Right to left again, from the legend's full width of 560. For a label measuring 96, the
        // caption spans 460 to 560, the swatch 428 to 452, and the next caption ends at 406.
        for (int i = samples.Length - 1; i >= 0; i--)
        {
            var label = legend.Add(new Label(ja ? japanese[i] : names[i], Theme.FontCaption - 4) { Name = "Level" + i, Color = Theme.TextMuted });
            // Measured from the text in the language shown at build, before the Japanese text is
            // attached; the swatch's place rests on this width.
            float lw = label.PreferredWidth + 4;
            if (japanese[i] != names[i]) label.Japanese(japanese[i]);
            label.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(lx, 0), new Vector2(lw, 28));
            lx -= lw + 8;
            legend.Add(new Image(ProgressCalendar.Shade(samples[i], 1f), "Shade" + i) { CornerRadius = 4f, RaycastTarget = false })
                .Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(lx, 0), new Vector2(24, 24));
            lx -= 24 + 22;
        }
        return v;
    }

    private UiElement WarmUpView(UiElement parent)
    {
        var v = SplitView(parent, "WarmUpView", out warmUpList, out var right);
        var card = right.Add(new Image(Theme.Surface, "WarmUpCard") { CornerRadius = Theme.RadiusLarge });
        card.Stretch();
        warmUpHeading = card.Add(new Label("", Theme.FontHeading) { Name = "Heading" });
        warmUpHeading.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -28), new Vector2(1200, 60));
        warmUpText = card.Add(new Label("", Theme.FontSmall) { Name = "Text", Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top });
        warmUpText.Stretch(40, 0, 40, 100, new Vector2(0, 1), new Vector2(1, 1));
        // Set after Stretch to replace its lower edge: the text gets a band from 100 to 190 below
        // the card's top, and the bars start at 210. Text needing more than 90 in height would not
        // fit the band.
        warmUpText.OffsetMin = new Vector2(40, -190);
        warmUpBars = card.Add(new WarmUpBars());
        warmUpBars.Stretch(40, 24, 40, 210);
        return v;
    }

    /// <summary>
    /// The warm-up view's own list, set through SplitView's out parameter; it is a different
    /// element from taskList, so each has to be filled separately.
    /// </summary>
    public ScrollView warmUpList = null!;
}

/// <summary>One choice of a segmented bar (a view or a period): the accent pill marks the chosen one.</summary>
public sealed class ProgressTab : Button
{
    public readonly Label text;
    public readonly Image background;
    /// <summary>
    /// Changed through SetSelected; writing it directly would leave the pill and the text colour as
    /// they were.
    /// </summary>
    public bool selected;

    /// <summary>
    /// Takes both languages and starts unselected, with the pill inactive. The button's own caption
    /// is left empty because the title is a separate label whose colour SetSelected changes.
    /// </summary>
    public ProgressTab(string title, string ja, string name) : base("", name)
    {
        Normal = Color.Clear;
        Hover = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        CornerRadius = 30f;
        background = Add(new Image(Theme.Accent, "Selected") { CornerRadius = 30f, RaycastTarget = false, Active = false });
        background.Stretch();
        text = Add(new Label(title, Theme.FontSmall) { Name = "Title", Align = TextAlign.Center, Color = Theme.TextMuted }.Japanese(ja));
        text.Stretch();
    }

    /// <summary>
    /// Changes this tab only: it neither raises Click nor clears its neighbours, so the caller has
    /// to run it over the whole bar to keep a single choice marked.
    /// </summary>
    public void SetSelected(bool on)
    {
        selected = on;
        background.Active = on;
        text.Color = on ? Theme.OnAccent : Theme.TextMuted;
    }
}

/// <summary>A row of the task list: the task's name, how often it was played and when last.</summary>
public sealed class ProgressTaskRow : Button
{
    /// <summary>
    /// Together these identify the task, as in ProgressDays.SameTask, which compares both. The
    /// title shown is passed separately and does not serve as a key.
    /// </summary>
    public readonly string task, baseTask;
    public readonly Image edge;

    public ProgressTaskRow(string task, string baseTask, string title, string subtitle, Color mark) : base("", "Row " + title)
    {
        this.task = task;
        this.baseTask = baseTask;
        CornerRadius = Theme.Radius;
        Normal = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        edge = Add(new Image(mark, "Edge") { CornerRadius = 3f, RaycastTarget = false });
        edge.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(6, 56));
        // The two insets share out the row's height, which is set by whoever adds the row. At a
        // height of 88 the name gets 40 and the line below it 32, and they just meet; a lower row
        // makes them overlap. The 36 on the left clears the edge mark, which ends at 20.
        Add(new Label(title, Theme.FontSmall) { Name = "Name" }).Stretch(36, 40, 16, 8);
        Add(new Label(subtitle, Theme.FontCaption - 2) { Name = "Sub", Color = Theme.TextMuted }).Stretch(36, 8, 16, 48);
    }
}
