using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A slider between small minus and plus buttons that step it by <see cref="customScale"/> (0 steps by 1).
/// The slider clamps the step to its range and raises its change event, so the page's handler stores it.
/// </summary>
public sealed class SliderController : UiElement
{
    public const float BUTTON = 52f;

    public readonly Slider slider;
    public float customScale;
    public readonly Button minus, plus;

    public SliderController(Slider slider, float customScale = 0f) : base("SliderController")
    {
        RaycastTarget = false;
        this.slider = slider;
        this.customScale = customScale;
        minus = Add(StepButton("−", "Minus"));
        minus.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(BUTTON, BUTTON));
        minus.Click += _ => Minus();
        plus = Add(StepButton("+", "Plus"));
        plus.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(BUTTON, BUTTON));
        plus.Click += _ => Plus();
        slider.Track = Theme.Outline;
        Add(slider).Stretch(BUTTON + Theme.SpaceM, 0, BUTTON + Theme.SpaceM, 0);
    }

    private static Button StepButton(string text, string name)
    {
        var b = new Button(text, name) { Normal = Theme.SurfaceHover, Hover = Theme.Outline, CornerRadius = BUTTON * 0.5f };
        b.Label.FontSize = Theme.FontHeading;
        b.Label.Stretch();
        return b;
    }

    private float Step => customScale != 0f ? customScale : 1f;

    public void Plus() => slider.Value = slider.Value + Step;
    public void Minus() => slider.Value = slider.Value - Step;
}

/// <summary>A column of setting rows stacked from the top; a row that is switched off leaves no gap.</summary>
public sealed class SettingsColumn : UiElement
{
    public float Spacing = 6f;
    /// <summary>Sets the parent's height to the rows' (the content of a scroll view), and keeps the view in range.</summary>
    public bool FitsParent;

    public SettingsColumn(string name = "") : base(name) { RaycastTarget = false; }

    public T Row<T>(T row, float height) where T : UiElement
    {
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1f);
        row.Size = new Vector2(0, height);
        return Add(row);
    }

    /// <summary>A section heading: a short accent bar and the caption of a text key, in capitals.</summary>
    public Label Header(string key, bool first = false) => Header(Texts.En(key), Texts.Ja(key), first);

    /// <summary>A section heading: a short accent bar and a caption in capitals.</summary>
    public Label Header(string text, string japanese, bool first = false)
    {
        var holder = Row(new UiElement("Header " + text) { RaycastTarget = false }, first ? 44f : 64f);
        holder.Add(new Image(Theme.Accent, "bar") { CornerRadius = 2f, RaycastTarget = false })
            .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 12), new Vector2(4, 22));
        var label = holder.Add(new Label(text, Theme.FontCaption) { Color = Theme.TextMuted, Name = "caption" }.Japanese(japanese));
        label.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 6), new Vector2(560, 34));
        return label;
    }

    protected override void ArrangeChildren()
    {
        float y = 0f;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active) continue;
            c.AnchoredPosition = new Vector2(0, -y);
            y += c.Size.Y + Spacing;
        }
        if (!FitsParent || Parent is not { } holder) return;
        float height = MathF.Max(0f, y - Spacing);
        if (holder.Size.Y != height) holder.Size = new Vector2(holder.Size.X, height);
        if (holder.Parent is ScrollView view) view.ScrollOffset = view.ScrollOffset;
    }
}

/// <summary>Caption and value above a stepped slider.</summary>
public sealed class SliderRow : UiElement
{
    public const float HEIGHT = 96f;

    public readonly Label caption, value;
    public readonly Slider slider;
    public readonly SliderController controller;
    /// <summary>When set the value label follows the slider in this number format; otherwise the page fills it.</summary>
    public string? format;

    /// <summary>A slider captioned with a text key's text.</summary>
    public SliderRow(string key, float min, float max, bool whole, float step = 0f, string? format = "0") : this(Texts.En(key), Texts.Ja(key), min, max, whole, step, format) { }

    public SliderRow(string text, string japanese, float min, float max, bool whole, float step = 0f, string? format = "0") : base(text)
    {
        RaycastTarget = false;
        this.format = format;
        caption = Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(japanese));
        caption.Stretch(0, 0, 160, 0, new Vector2(0, 1), new Vector2(1, 1));
        caption.OffsetMin = new Vector2(0, -40);
        value = Add(new Label("", Theme.FontSmall) { Align = TextAlign.Right, Color = Theme.Accent, Name = "value" });
        value.Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(200, 40));
        slider = new Slider(min, max, min, "slider") { WholeNumbers = whole };
        controller = Add(new SliderController(slider, step));
        controller.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(1, 0));
        controller.OffsetMax = new Vector2(0, SliderController.BUTTON);
    }

    /// <summary>A row that does not apply right now: greyed, and its controls take no input.</summary>
    public bool Dimmed
    {
        set
        {
            caption.Color = value ? Theme.TextDisabled : Theme.Text;
            this.value.Color = value ? Theme.TextDisabled : Theme.Accent;
            slider.Interactable = controller.minus.Interactable = controller.plus.Interactable = !value;
            slider.Fill = value ? Theme.TextDisabled : Theme.Accent;
        }
    }

    protected override void Tick(in UiFrame frame)
    {
        if (format is not null) value.SetNumber(slider.Value, format);
    }
}

/// <summary>A caption with an on/off switch at the right.</summary>
public sealed class ToggleRow : UiElement
{
    public const float HEIGHT = 64f;

    public readonly Label caption;
    public readonly Toggle toggle;

    /// <summary>A switch captioned with a text key's text.</summary>
    public ToggleRow(string key) : this(Texts.En(key), Texts.Ja(key)) { }

    public ToggleRow(string text, string japanese) : base(text)
    {
        RaycastTarget = false;
        caption = Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(japanese));
        caption.Stretch(0, 0, 120, 0);
        toggle = Add(new Toggle(false, "toggle"));
        toggle.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(92, 48));
        // A thin rule under the row keeps a list of switches readable.
        Add(new Image(Theme.Outline.WithAlpha(0.45f), "rule") { RaycastTarget = false })
            .Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(1, 0)).OffsetMax = new Vector2(0, 1);
    }
}

/// <summary>A caption above a selector of named items, with room for a button at its right.</summary>
public sealed class SelectorRow : UiElement
{
    public const float HEIGHT = 112f;

    public readonly Label caption;
    public readonly Selector selector;

    /// <summary>A selector captioned with a text key's text.</summary>
    public SelectorRow(string key, IEnumerable<string> items, float rightSpace = 0f) : this(Texts.En(key), Texts.Ja(key), items, rightSpace) { }

    public SelectorRow(string text, string japanese, IEnumerable<string> items, float rightSpace = 0f) : base(text)
    {
        RaycastTarget = false;
        caption = Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(japanese));
        caption.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
        caption.OffsetMin = new Vector2(0, -40);
        selector = Add(new Selector(items, "selector"));
        selector.Stretch(0, 0, rightSpace, 0, new Vector2(0, 0), new Vector2(1, 0));
        selector.OffsetMax = new Vector2(-rightSpace, 64);
    }
}

/// <summary>Small look helpers shared by the settings screens.</summary>
public static class SettingsArt
{
    /// <summary>A tinted icon image that lets presses through to its button.</summary>
    public static Image Icon(string key, Color tint, string name = "icon") =>
        new(tint, name) { Texture = ContentArt.Icon(key), RaycastTarget = false };
}

/// <summary>A one-line slider row: a short caption at the left, the value at the right.</summary>
public sealed class CompactSliderRow : UiElement
{
    public const float HEIGHT = 56f;

    public readonly Label caption, value;
    public readonly Slider slider;
    public readonly SliderController controller;
    public string format = "0";

    public CompactSliderRow(string text, float min, float max, Color fill) : base(text)
    {
        RaycastTarget = false;
        caption = Add(new Label(text, Theme.FontSmall) { Name = "caption", Color = fill });
        caption.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(0, 1)).OffsetMax = new Vector2(44, 0);
        value = Add(new Label("", Theme.FontSmall) { Align = TextAlign.Right, Name = "value" });
        value.Stretch(0, 0, 0, 0, new Vector2(1, 0), new Vector2(1, 1)).OffsetMin = new Vector2(-64, 0);
        slider = new Slider(min, max, min, "slider") { WholeNumbers = true, Fill = fill };
        controller = Add(new SliderController(slider));
        controller.Stretch(56, 0, 80, 0);
    }

    protected override void Tick(in UiFrame frame) => value.SetNumber(slider.Value, format);
}
