using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The control layout editor: one layout button per on-screen button, dragged to a new place, with a size
/// control and a visibility switch for the selected one. It edits a working copy; only Apply writes the
/// profile's layout, which the run's buttons read every frame. The file is written when the settings panel closes.
/// </summary>
public sealed class ButtonLayoutUI : FadeGroup
{
    private static readonly WorldSlot<ButtonLayoutUI?> instanceSlot = WorldSlot<ButtonLayoutUI?>.PerScene();
    public static ref ButtonLayoutUI? instance => ref instanceSlot.Value;

    public static readonly Vector2[] DEFAULT_POSITION = { new(220, 560), new(-400, 300), new(-340, 600), new(-75, -75) };
    public static readonly float[] DEFAULT_SIZE = { 300, 300, 150, 100 };
    public static readonly string[] SLOT_TITLES = { "button_layout_ui.left_fire_button", "button_layout_ui.right_fire_button", "button_layout_ui.aim_button", "button_layout_ui.pause_button" };
    public const float SIZE_MIN = 60f, SIZE_MAX = 400f;

    public Slider sizeSlider = null!;
    public Toggle visibleSwitch = null!;
    public LayoutButton[] buttons = Array.Empty<LayoutButton>();
    public ButtonType selectedButton;
    public float[] buttonSize = new float[(int)ButtonType.Length];
    public bool[] buttonVisible = new bool[(int)ButtonType.Length];
    private Label selectedTitle = null!;

    public FadeGroup canvas => this;

    private ButtonLayoutUI() : base("ButtonLayoutUI") { instance = this; }

    /// <summary>Builds the editor, closed, over everything <paramref name="canvas"/> holds.</summary>
    public static ButtonLayoutUI Build(UiCanvas canvas)
    {
        var ui = canvas.Add(new ButtonLayoutUI());
        ui.Stretch();
        ui.Layout();
        ui.Init();
        ui.Close();
        return ui;
    }

    private void Layout()
    {
        // Dim enough to read the layout buttons, light enough to see the scene the buttons will sit on.
        Add(new Image(Theme.Background.WithAlpha(0.62f), "shade")).Stretch();
        Add(new Label("", Theme.FontSmall) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "help" }
                .Localized("button_layout_ui.drag_button_to_move_it_click"))
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -268), new Vector2(1200, 40));
        Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center, Color = Theme.Text.WithAlpha(0.16f), Name = "watermark" }.Localized("button_layout_ui.button_layout"))
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1200, 90));

        var bar = Add(new Image(Theme.Surface, "toolbar") { CornerRadius = Theme.RadiusLarge });
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(1400, 132));
        bar.Add(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Name = "editing" }.Localized("button_layout_ui.editing"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -20), new Vector2(260, 30));
        selectedTitle = bar.Add(new Label("", Theme.FontBody) { Name = "selected" });
        selectedTitle.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(32, 26), new Vector2(280, 50));

        bar.Add(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Name = "sizeCaption" }.Localized("button_layout_ui.size"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(340, -20), new Vector2(200, 30));
        sizeSlider = new Slider(SIZE_MIN, SIZE_MAX, SIZE_MIN, "size") { WholeNumbers = true };
        var sizeControl = bar.Add(new SliderController(sizeSlider, 5f));
        sizeControl.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(340, 24), new Vector2(380, SliderController.BUTTON));

        bar.Add(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Name = "visibleCaption" }.Localized("button_layout_ui.shown"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(764, -20), new Vector2(120, 30));
        visibleSwitch = bar.Add(new Toggle(true, "visible"));
        visibleSwitch.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(764, 26), new Vector2(92, 48));

        var reset = bar.Add(new Button(Texts.En("button_layout_ui.reset"), "Reset"));
        reset.Label.Localized("button_layout_ui.reset");
        reset.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-372, 0), new Vector2(156, 64));
        reset.Click += _ => Reset();
        var cancel = bar.Add(new Button(Texts.En("button_layout_ui.cancel"), "Cancel"));
        cancel.Label.Localized("button_layout_ui.cancel");
        cancel.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(156, 64));
        cancel.Click += _ => Cancel();
        var apply = bar.Add(Button.Primary(Texts.En("button_layout_ui.apply")));
        apply.Name = "Apply";
        apply.Label.Localized("button_layout_ui.apply");
        apply.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(156, 64));
        apply.Click += _ => Apply();
        // Translations longer than the English words are drawn a little smaller rather than past the buttons' edges.
        reset.Label.MinFontSize = cancel.Label.MinFontSize = apply.Label.MinFontSize = Theme.FontCaption;

        sizeSlider.ValueChanged += ChangeButtonSize;
        visibleSwitch.Changed += ChangeButtonVisible;

        // Layout buttons last: they sit above the toolbar, so none can be lost beneath it.
        var field = Add(new UiElement("field") { RaycastTarget = false });
        field.Stretch();
        buttons = new LayoutButton[(int)ButtonType.Length];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = field.Add(new LayoutButton((ButtonType)i));
    }

    public bool IsOpen => Active && IsShown;

    public void Open()
    {
        Active = true;
        SetShown(true);
        SetAsLastSibling();
        StepAside(true);
        Init();
    }

    private readonly List<(FadeGroup group, float opacity)> covered = new();

    /// <summary>
    /// The editor lays its buttons over the scene itself: the overlays shown beneath it (the settings panel, a
    /// pause menu) turn transparent while it is open and come back as they were when it closes.
    /// </summary>
    private void StepAside(bool aside)
    {
        if (!aside)
        {
            foreach (var (group, opacity) in covered) group.Opacity = opacity;
            covered.Clear();
            return;
        }
        if (covered.Count > 0 || Parent is null) return;
        foreach (var e in Parent.Children)
            if (e != this && e is FadeGroup g && g.Active && g.Opacity > 0f && g.BlocksTouches && g.TakesInput)
            {
                covered.Add((g, g.Opacity));
                g.Opacity = 0f;
            }
    }

    /// <summary>Takes a working copy of the profile's layout and shows it, the left fire button selected.</summary>
    public void Init()
    {
        selectedButton = ButtonType.ShootLeft;
        MakeDataCopy();
        SetCurrentValue();
        foreach (var b in buttons) b.SetButtonPosition();
    }

    private void MakeDataCopy()
    {
        var p = Profile.instance!;
        for (int i = 0; i < buttonSize.Length; i++)
        {
            buttonSize[i] = i < p.buttonSize.Length ? p.buttonSize[i] : DEFAULT_SIZE[i];
            buttonVisible[i] = i >= p.buttonVisible.Length || p.buttonVisible[i];
        }
    }

    /// <summary>Shows the selected slot's working values in the controls (their change handlers write the same values back).</summary>
    private void SetCurrentValue()
    {
        int i = (int)selectedButton;
        float size = buttonSize[i];
        bool visible = buttonVisible[i];
        sizeSlider.Value = size;
        visibleSwitch.IsOn = visible;
        selectedTitle.Text = Texts.Get(SLOT_TITLES[i]);
    }

    public void Close()
    {
        SetShown(false);
        StepAside(false);
    }

    public void Apply()
    {
        var p = Profile.instance!;
        foreach (var b in buttons) b.SaveButtonPosition();
        for (int i = 0; i < buttonSize.Length; i++)
        {
            p.buttonSize[i] = buttonSize[i];
            p.buttonVisible[i] = buttonVisible[i];
        }
        Close();
    }

    public void Cancel() => Close();

    /// <summary>Puts the working copy back to the shipped layout; the profile changes only with a later Apply.</summary>
    public void Reset()
    {
        foreach (var b in buttons) b.ResetPosition();
        for (int i = 0; i < buttonSize.Length; i++)
        {
            buttonSize[i] = DEFAULT_SIZE[i];
            buttonVisible[i] = true;
        }
    }

    public void ChangeSelectedButton(ButtonType type)
    {
        selectedButton = type;
        SetCurrentValue();
    }

    public void ChangeButtonSize(float size) => buttonSize[(int)selectedButton] = size;
    public void ChangeButtonVisible(bool visible) => buttonVisible[(int)selectedButton] = visible;

    public bool IsSelected(LayoutButton button) => button.type == selectedButton;
    public float GetSize(ButtonType type) => buttonSize[(int)type];
    public bool GetVisible(ButtonType type) => buttonVisible[(int)type];
    public static Vector2 GetDefaultPosition(ButtonType type) => DEFAULT_POSITION[(int)type];

    protected override void Tick(in UiFrame frame)
    {
        if (IsOpen && SettingsPanel.TakeEscape(frame)) Cancel();
    }
}

/// <summary>
/// One button of the layout editor, anchored as its real button is: dragged to move it, pressed to select it.
/// White at half opacity while shown, nearly clear while hidden (so it can still be found), ringed when selected.
/// </summary>
public sealed class LayoutButton : UiElement
{
    public readonly ButtonType type;
    public readonly DragHandler dragger;
    public readonly Image image;
    public readonly Image ring;
    private readonly Image icon;
    private readonly Label caption;

    public UiElement rect => this;

    public LayoutButton(ButtonType type) : base("Layout" + type)
    {
        this.type = type;
        RaycastTarget = false;
        AnchorMin = AnchorMax = RunButton.AnchorOf(type);
        Pivot = new Vector2(0.5f);
        image = Add(new Image(Color.White.WithAlpha(0.5f), "image") { CornerRadius = 1000f, RaycastTarget = false });
        image.Stretch();
        ring = image.Add(new Image(Theme.Accent, "ring") { CornerRadius = 1000f, OutlineWidth = 5f, RaycastTarget = false });
        ring.Stretch(-10, -10, -10, -10);
        icon = Add(SettingsArt.Icon(type switch { ButtonType.Ads => "Scope", ButtonType.Settings => "Pause", _ => "Fire" }, Theme.Background.WithAlpha(0.85f)));
        icon.Stretch();
        icon.AnchorMin = new Vector2(0.3f);
        icon.AnchorMax = new Vector2(0.7f);
        var pill = Add(new Image(Theme.Background.WithAlpha(0.78f), "pill") { CornerRadius = 16f, RaycastTarget = false });
        pill.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(110, 34));
        caption = pill.Add(new Label(Texts.En(ShortName(type)), Theme.FontCaption) { Align = TextAlign.Center, Name = "caption" }.Japanese(Texts.Ja(ShortName(type))));
        caption.Stretch();
        dragger = Add(new DragHandler("dragger") { Target = this });
        dragger.Stretch();
        dragger.DragStarted += _ => OnTap();
        dragger.Dragged += _ => KeepOnScreen();
    }

    /// <summary>The text key of a button's name on its pill.</summary>
    private static string ShortName(ButtonType type) => type switch
    {
        ButtonType.ShootLeft or ButtonType.ShootRight => "button_layout_ui.fire",
        ButtonType.Ads => "button_layout_ui.aim",
        _ => "button_layout_ui.pause",
    };

    public ButtonType GetButtonType() => type;

    public void OnTap() => ButtonLayoutUI.instance?.ChangeSelectedButton(type);

    public void SaveButtonPosition()
    {
        var p = Profile.instance!;
        p.buttonPosition[(int)type] = AnchoredPosition;
    }

    public void ResetPosition() => AnchoredPosition = ButtonLayoutUI.GetDefaultPosition(type);

    public void SetButtonPosition()
    {
        var p = Profile.instance!;
        int i = (int)type;
        AnchoredPosition = i < p.buttonPosition.Length ? p.buttonPosition[i] : ButtonLayoutUI.GetDefaultPosition(type);
    }

    /// <summary>A button dragged past the edge of the screen would be lost: its centre stays on the screen.</summary>
    private void KeepOnScreen()
    {
        var area = Parent?.Rect;
        if (area is not { } a) return;
        var anchor = a.Min + a.Size * AnchorMin;
        var centre = anchor + AnchoredPosition;
        var clamped = new Vector2(Math.Clamp(centre.X, a.XMin, a.XMax), Math.Clamp(centre.Y, a.YMin, a.YMax));
        if (clamped != centre) AnchoredPosition = clamped - anchor;
    }

    protected override void Tick(in UiFrame frame)
    {
        var editor = ButtonLayoutUI.instance;
        if (editor is null) return;
        bool visible = editor.GetVisible(type);
        image.Color = Color.White.WithAlpha(visible ? 0.5f : 0.1f);
        icon.Color = Theme.Background.WithAlpha(visible ? 0.85f : 0.3f);
        float s = editor.GetSize(type);
        Size = new Vector2(s, s);
        bool selected = editor.IsSelected(this);
        ring.Active = selected;
        caption.Color = selected ? Theme.Accent : Theme.Text.WithAlpha(visible ? 0.9f : 0.45f);
    }
}
