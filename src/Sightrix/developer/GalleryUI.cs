/*
 * Builds a single static screen of sample widgets when its component wakes. Awake creates the
 * canvas, registers the coin icon, prepares the number texts, and then fills three columns from
 * left to right before adding the notification. The icon and texts must exist before
 * BuildControls, which uses both. After that only widget callbacks do any work: the sliders write
 * to the value labels, and the alert's answer goes to the notification.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The widget gallery ("Gallery" scene): every widget of the UI kit in its states on one screen, for checking the
/// look and for screenshots. Nothing here is part of the game's flow.
/// </summary>
public sealed class GalleryUI : Behaviour
{
    private static readonly WorldSlot<GalleryUI?> instanceSlot = WorldSlot<GalleryUI?>.PerScene();
    /// <summary>
    /// Returns a reference into the per-scene slot, so the assignment in Awake writes the slot
    /// itself.
    /// </summary>
    public static ref GalleryUI? instance => ref instanceSlot.Value;
    private const float COLUMN_WIDTH = 560f;
    /// <summary>
    /// Distance from the canvas top to the columns. The subtitle ends at 120 + 40 = 160, so 20
    /// units stay free below it.
    /// </summary>
    private const float TOP = 180f;

    public UiCanvas canvas = null!;
    public Label sliderValue = null!;
    public Label rangeValue = null!;
    public PopupNotification notification = null!;
    /// <summary>
    /// The texts of 0 to 100, indexed by the number itself, so moving the single slider formats no
    /// new string.
    /// </summary>
    private string[] percentTexts = Array.Empty<string>();

    public static void Build(Scene scene)
    {
        var go = new GameObject("Gallery");
        go.AddComponent<GalleryUI>();
    }

    protected override void Awake()
    {
        instance = this;
        canvas = gameObject.AddComponent<UiCanvas>();
        var ui = UiSystem.Of(gameObject.World!);
        // The check keeps a second visit to the gallery from drawing and registering the coin
        // again. The white tint leaves the texture's own colours as they are.
        if (!ui.Icons.Has("Coin")) ui.Icons.Register("Coin", MakeCoin(), Color.White);
        percentTexts = new string[101];
        for (int i = 0; i <= 100; i++) percentTexts[i] = i.ToString(CultureInfo.InvariantCulture);

        canvas.Add(new Image(Theme.Background) { Name = "Background", RaycastTarget = false }).Stretch();
        var title = canvas.Add(new Label("Sightrix UI kit", Theme.FontTitle) { Name = "Heading" });
        title.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -40), new Vector2(1200, 80));
        var sub = canvas.Add(new Label("Every widget, in each of its states", Theme.FontBody) { Color = Theme.TextMuted });
        sub.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -120), new Vector2(1200, 40));

        BuildButtons(Column(0));
        BuildControls(Column(1));
        BuildLists(Column(2));

        // Created after the columns although a button in the first one leads to it: AnswerShown
        // reads the field only when the alert is answered. The long duration keeps the popup in
        // view.
        notification = canvas.Add(new PopupNotification { Duration = 3600f });
        // Anchors and pivot all sit in the top right corner, so the negative offset moves the
        // popup inwards, left and down.
        notification.AnchorMin = notification.AnchorMax = notification.Pivot = Vector2.One;
        notification.AnchoredPosition = new Vector2(-60, -24);
        notification.Show("+ 10 coins", "You earned 10 coins for completing a task!");
    }

    /// <summary>
    /// Columns start at 60 + 620 * i, which is 60, 680 and 1300, and the last ends at 1860. They
    /// have a fixed width and follow the canvas height.
    /// </summary>
    private UiElement Column(int i)
    {
        var col = canvas.Add(new UiElement($"Column{i}") { RaycastTarget = false });
        col.Stretch(60 + i * (COLUMN_WIDTH + 60), 60, 0, TOP, new Vector2(0, 0), new Vector2(0, 1));
        // Both horizontal anchors are on the left edge, so the right edge is measured from there
        // too: column 1 runs from 680 to 1240. The assignment replaces both components, so the top
        // inset is given again.
        col.OffsetMax = new Vector2(60 + i * (COLUMN_WIDTH + 60) + COLUMN_WIDTH, -TOP);
        return col;
    }

    /// <summary>Places an element in a column, from the top, with the given height.</summary>
    private static T Row<T>(UiElement column, T e, float y, float height, float x = 0, float width = COLUMN_WIDTH) where T : UiElement
    {
        // Callers count y downwards while the canvas counts upwards, hence the minus. Nothing
        // tracks the space used, so making a row taller means moving the rows below it by hand.
        column.Add(e).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return e;
    }

    /// <summary>
    /// Captions are 30 high and the widgets under them start about 40 below the caption's top, such
    /// as 240 and then 280.
    /// </summary>
    private static void Caption(UiElement column, string text, float y) =>
        Row(column, new Label(text, Theme.FontCaption) { Color = Theme.TextMuted }, y, 30);

    private void BuildButtons(UiElement col)
    {
        Caption(col, "BUTTONS", 0);
        // Widths and gaps add up to the column's 560: 270 + 20 + 270 here, and 170 + 20 + 170 + 20
        // + 180 in the row of states.
        Row(col, Button.Primary("Play"), 40, Theme.ControlHeight, 0, 270);
        Row(col, new Button("Settings"), 40, Theme.ControlHeight, 290, 270);
        // A forced look shows the state without a pointer on the button, which a still picture
        // needs.
        Row(col, new Button("Hover") { ForcedLook = ButtonLook.Hover }, 130, Theme.ControlHeight, 0, 170);
        Row(col, new Button("Pressed") { ForcedLook = ButtonLook.Pressed }, 130, Theme.ControlHeight, 190, 170);
        Row(col, new Button("Disabled") { Interactable = false }, 130, Theme.ControlHeight, 380, 180);

        Caption(col, "SWITCHES", 240);
        Row(col, new Label("Show FPS"), 280, 56, 0, 300);
        Row(col, new Toggle(true), 280, 56, 456, 104);
        Row(col, new Label("Hold to ADS"), 350, 56, 0, 300);
        Row(col, new Toggle(false), 350, 56, 456, 104);

        Caption(col, "SELECTOR", 440);
        var sel = Row(col, new Selector(new[] { "CoD", "Pubg", "CriticalOps", "ModernCombat", "Fortnite", "Standoff", "KnivesOut" }), 480, Theme.ControlHeight);
        sel.Index = 1;

        Caption(col, "FADE GROUP", 590);
        var half = Row(col, new FadeGroup("Half") { Opacity = 0.5f }, 630, 110);
        half.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.Radius }).Stretch();
        half.Add(new Label("Opacity 0.5", Theme.FontBody) { Align = TextAlign.Center }).Stretch();

        Caption(col, "DRAG HANDLER", 770);
        var chip = Row(col, new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge, Name = "Draggable" }, 810, 80, 0, 260);
        chip.Add(new Label("Drag me", Theme.FontBody) { Align = TextAlign.Center }).Stretch();
        chip.Add(new DragHandler()).Stretch();
        var ask = Row(col, new Button("Ask"), 810, 80, 290, 270);
        // Nothing is deleted; the answer only changes the notification's text.
        ask.Click += _ => Services.Current.Alert.Show("Delete Task", "Are you sure you want to delete Gallery?", AnswerShown);
    }

    private void BuildControls(UiElement col)
    {
        Caption(col, "SLIDERS", 0);
        var slider = Row(col, new Slider(1, 100, 42) { WholeNumbers = true }, 40, Theme.HandleSize, 0, 440);
        sliderValue = Row(col, new Label(percentTexts[42]) { Align = TextAlign.Right }, 36, 44, 460, 100);
        // The slider's range of 1 to 100 fits the 101 texts. A higher maximum needs a longer
        // table, or this index throws.
        slider.ValueChanged += v => sliderValue.Text = percentTexts[(int)v];
        var range = Row(col, new RangeSlider(0, 100) { WholeNumbers = true }, 110, Theme.HandleSize, 0, 440);
        range.SetValues(25, 70);
        // The handler is attached after SetValues, so the first text is written by hand and must
        // match the 25 and 70 above.
        rangeValue = Row(col, new Label("25-70") { Align = TextAlign.Right }, 106, 44, 440, 120);
        range.Changed += (lo, hi) => rangeValue.Text = percentTexts[(int)lo] + "-" + percentTexts[(int)hi];
        Row(col, new Slider(0, 1, 0.8f) { Interactable = false, Fill = Theme.TextDisabled }, 180, Theme.HandleSize, 0, 440);

        Caption(col, "PROGRESS", 250);
        Row(col, new ProgressBar { Percent = 0 }, 290, 16);
        Row(col, new ProgressBar { Percent = 35 }, 320, 16);
        Row(col, new ProgressBar { Percent = 100 }, 350, 16);

        Caption(col, "TEXT INPUT", 400);
        Row(col, new TextInput { Placeholder = "Task name", MaxLength = 24 }, 440, Theme.ControlHeight);
        var filled = Row(col, new TextInput { Text = "My <b>flick</b> drill", MaxLength = 24 }, 530, Theme.ControlHeight);
        filled.Focus();
        // Index 3 is the "<" of the typed tag, so the selection begins at the markup and the field
        // shows focus and selection together.
        filled.Select(3, 8);

        Caption(col, "LABELS", 630);
        // With RichText on, the tag is drawn as the coin registered in Awake; the next label
        // leaves it off and shows the same tag as text.
        Row(col, new Label("PURCHASE - <sprite name=Coin>250", Theme.FontHeading) { RichText = true, Name = "Price" }, 670, 60);
        Row(col, new Label("Shown as typed: <sprite name=Coin>", Theme.FontSmall) { Color = Theme.TextMuted }, 740, 36);
        Row(col, new Label("Wrapped text fills its rectangle line by line, breaking between words so nothing runs past the edge.", Theme.FontSmall) { Wrap = true, VAlign = TextVAlign.Top }, 790, 110);
    }

    private void BuildLists(UiElement col)
    {
        Caption(col, "SCROLL VIEW", 0);
        var list = Row(col, new ScrollView("Tasks") { Background = Theme.Surface }, 40, 380);
        string[] names = { "Spidershot", "Gridshot", "Microshot", "Strafe Track", "Reflex", "360 Flick", "Bounce Track", "Human Bot", "Sway Bot" };
        for (int i = 0; i < names.Length; i++)
        {
            var b = list.Content.Add(new Button(names[i]) { CornerRadius = Theme.RadiusSmall });
            b.Label.Align = TextAlign.Left;
            // Each row takes 88 units, 80 for the button and 8 for the gap, so button 2 lies 176
            // below the first.
            b.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.SpaceS - i * 88), new Vector2(COLUMN_WIDTH - 32, 80));
        }
        // Nine rows make 792 plus the margin, more than the view's 380, so there is something to
        // scroll.
        list.Content.Size = new Vector2(0, names.Length * 88 + Theme.SpaceS);
        // Half of a row's 88 units, so the list is seen part-way scrolled.
        list.ScrollOffset = 44;

        Caption(col, "GRID LAYOUT", 450);
        var grid = Row(col, new GridLayout { Columns = 2, CellSize = new Vector2(0, 120), Spacing = new Vector2(Theme.SpaceM, Theme.SpaceM) }, 490, 380);
        string[] weapons = { "Pistol", "SMG", "Rifle", "Sniper" };
        for (int i = 0; i < weapons.Length; i++)
        {
            // The last card is faded and takes no input, the way the skins screen shows a weapon
            // that is not owned; the first gets the outline of a selected one.
            var card = grid.Add(new FadeGroup(weapons[i]) { Opacity = i == 3 ? 0.5f : 1f, TakesInput = i != 3 });
            card.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.Radius }).Stretch();
            if (i == 0) card.Add(new Image(Theme.Accent) { CornerRadius = Theme.Radius, OutlineWidth = 3, RaycastTarget = false }).Stretch();
            card.Add(new Label(weapons[i], Theme.FontBody) { Align = TextAlign.Center }).Stretch();
        }
    }

    /// <summary>
    /// Index 0 counts as yes and any other as no: 1 shows "No" with "The alert answered with button
    /// 1."
    /// </summary>
    private void AnswerShown(int index) => notification.Show(index == 0 ? "Yes" : "No", "The alert answered with button " + index + ".");

    /// <summary>The coin icon, drawn in code: a gold disc with a darker rim.</summary>
    private static Texture2D MakeCoin()
    {
        const int N = 32;
        var t = new Texture2D(N, N, "Coin");
        var gold = Color.FromHex("#FFC23D");
        var rim = Color.FromHex("#C98A12");
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // Distance from the pixel's centre to the disc's centre at 16. Beyond 16 is
                // transparent, above 13 is rim, the rest gold: pixel (0, 0) is about 21.9 away and
                // clear, (0, 16) about 15.5 and rim, (16, 16) about 0.7 and gold.
                float dx = x + 0.5f - N / 2f, dy = y + 0.5f - N / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                t.SetPixel(x, y, d > N / 2f ? Color.Clear : d > N / 2f - 3 ? rim : gold);
            }
        t.Apply();
        return t;
    }
}
