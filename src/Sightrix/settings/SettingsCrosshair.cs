using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The crosshair page: six shape sliders, red, green and blue sliders and a row of preset swatches, with a
/// live preview on a dark and a light wall. Every change is written into the profile at once, and the
/// crosshair of a run reads the same fields every frame.
/// </summary>
public sealed class SettingsCrosshair : SettingsPage
{
    /// <summary>The preset swatches, as bytes so each one survives the sliders' 1/255 steps exactly.</summary>
    public static readonly (byte r, byte g, byte b)[] SWATCHES =
    {
        (0, 255, 255), (0, 255, 0), (255, 255, 0), (255, 0, 0), (255, 0, 255), (255, 255, 255), (255, 140, 0), (0, 140, 255),
    };

    public readonly Slider outlineThickness, centerDotSize, length, thickness, opacity, centerGap;
    public readonly Slider colorRed, colorGreen, colorBlue;
    public readonly CrosshairColorPicker[] pickers;
    public readonly Crosshair[] previews = new Crosshair[2];

    public SettingsCrosshair() : base("Crosshair")
    {
        var left = Column(0);
        left.Header("settings_crosshair.preview", first: true);
        BuildPreview(left.Row(new UiElement("Preview") { RaycastTarget = false }, 330f));
        left.Header("settings_crosshair.colour");
        var swatchRow = left.Row(new UiElement("Swatches") { RaycastTarget = false }, 72f);
        pickers = new CrosshairColorPicker[SWATCHES.Length];
        for (int i = 0; i < SWATCHES.Length; i++)
        {
            var (r, g, b) = SWATCHES[i];
            var picker = swatchRow.Add(new CrosshairColorPicker(new Color(r / 255f, g / 255f, b / 255f, 1f)));
            picker.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 74f, 0), new Vector2(64, 64));
            pickers[i] = picker;
        }
        colorRed = left.Row(new CompactSliderRow("R", 0, 255, Color.FromHex("#FF4D5E")), CompactSliderRow.HEIGHT).slider;
        colorGreen = left.Row(new CompactSliderRow("G", 0, 255, Color.FromHex("#3DDC97")), CompactSliderRow.HEIGHT).slider;
        colorBlue = left.Row(new CompactSliderRow("B", 0, 255, Color.FromHex("#4D9BFF")), CompactSliderRow.HEIGHT).slider;

        var right = Column(1);
        right.Header("settings_crosshair.shape", first: true);
        length = right.Row(new SliderRow("settings_crosshair.length", 0, 40, true), SliderRow.HEIGHT).slider;
        thickness = right.Row(new SliderRow("settings_crosshair.thickness", 0, 12, true), SliderRow.HEIGHT).slider;
        centerGap = right.Row(new SliderRow("settings_crosshair.centre_gap", 0, 40, true), SliderRow.HEIGHT).slider;
        centerDotSize = right.Row(new SliderRow("settings_crosshair.centre_dot", 0, 12, true), SliderRow.HEIGHT).slider;
        outlineThickness = right.Row(new SliderRow("settings_crosshair.outline", 0, 6, true), SliderRow.HEIGHT).slider;
        var opacityRow = right.Row(new SliderRow("settings_crosshair.opacity", 0, 100, true, 1f, "0'%'"), SliderRow.HEIGHT);
        opacity = opacityRow.slider;

        outlineThickness.ValueChanged += ChangeOutlineThickness;
        centerDotSize.ValueChanged += ChangeCenterDotSize;
        length.ValueChanged += ChangeLength;
        thickness.ValueChanged += ChangeThickness;
        opacity.ValueChanged += ChangeOpacity;
        centerGap.ValueChanged += ChangeCenterGap;
        colorRed.ValueChanged += _ => UpdateColor();
        colorGreen.ValueChanged += _ => UpdateColor();
        colorBlue.ValueChanged += _ => UpdateColor();
    }

    /// <summary>Two walls, dark and light, each with a crosshair drawn from the profile at its real size.</summary>
    private void BuildPreview(UiElement box)
    {
        var frame = box.Add(new Image(Theme.Outline, "frame") { CornerRadius = Theme.Radius, RaycastTarget = false });
        frame.Stretch();
        var walls = new[] { Color.FromHex("#161B24"), Color.FromHex("#B9C0CB") };
        for (int i = 0; i < 2; i++)
        {
            var wall = frame.Add(new Image(walls[i], i == 0 ? "dark" : "light") { CornerRadius = Theme.Radius - 2f, RaycastTarget = false, ClipsChildren = true });
            wall.Stretch(0, 0, 0, 0, new Vector2(i * 0.5f, 0), new Vector2(i * 0.5f + 0.5f, 1));
            wall.OffsetMin = new Vector2(i == 0 ? 2 : 1, 2);
            wall.OffsetMax = new Vector2(i == 0 ? -1 : -2, -2);
            // A faint grid and a target beside the aim point, as on the range.
            var lines = i == 0 ? Color.White.WithAlpha(0.05f) : Color.Black.WithAlpha(0.07f);
            for (int k = -3; k <= 3; k++)
            {
                wall.Add(new Image(lines, "v") { RaycastTarget = false }).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(k * 60f, 0), new Vector2(2, 600));
                wall.Add(new Image(lines, "h") { RaycastTarget = false }).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, k * 60f), new Vector2(600, 2));
            }
            wall.Add(new Image(Color.FromHex("#E8404F"), "target") { CornerRadius = 34f, RaycastTarget = false })
                .Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(78, 52), new Vector2(68, 68));
            previews[i] = wall.Add(new Crosshair());
            string wallKey = i == 0 ? "settings_crosshair.dark_wall" : "settings_crosshair.light_wall";
            wall.Add(new Label(Texts.En(wallKey), Theme.FontCaption) { Color = i == 0 ? Theme.TextMuted : Color.FromHex("#4A5364"), Name = "caption" }.Japanese(Texts.Ja(wallKey)))
                .Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 10), new Vector2(200, 30));
        }
    }

    public override void StartPage()
    {
        var p = Profile;
        var stored = (p.outlineWidth, p.crosshairCenterSize, p.crosshairLength, p.crosshairWidth, p.crosshairAlpha, p.crosshairDistance);
        outlineThickness.Value = stored.outlineWidth;
        centerDotSize.Value = stored.crosshairCenterSize;
        length.Value = stored.crosshairLength;
        thickness.Value = stored.crosshairWidth;
        opacity.Value = stored.crosshairAlpha;
        centerGap.Value = stored.crosshairDistance;
        UpdateColorSlider();
    }

    public void ChangeOutlineThickness(float value) => Profile.outlineWidth = value;
    public void ChangeCenterDotSize(float value) => Profile.crosshairCenterSize = value;
    public void ChangeLength(float value) => Profile.crosshairLength = value;
    public void ChangeThickness(float value) => Profile.crosshairWidth = value;
    public void ChangeOpacity(float value) => Profile.crosshairAlpha = value;
    public void ChangeCenterGap(float value) => Profile.crosshairDistance = value;

    /// <summary>Stores the three colour sliders as the crosshair colour.</summary>
    public void UpdateColor() =>
        Profile.SetCrosshairColor(new Color(colorRed.Value / 255f, colorGreen.Value / 255f, colorBlue.Value / 255f, 1f));

    /// <summary>
    /// Moves the colour sliders to the stored colour, each to the nearest step of 1/255. Green and blue are read
    /// first: each slider's change stores all three sliders, so the later ones must not be read back half-set.
    /// </summary>
    public void UpdateColorSlider()
    {
        var c = Profile.crosshairColor;
        float g = c.Y, b = c.Z;
        colorRed.Value = MathF.Round(c.X * 255f);
        colorGreen.Value = MathF.Round(g * 255f);
        colorBlue.Value = MathF.Round(b * 255f);
    }

    protected override void Tick(in UiFrame frame)
    {
        var p = Profile.instance;
        if (p is null) return;
        for (int i = 0; i < previews.Length; i++) previews[i].Refresh(p, frame.DeltaTime);
    }
}

/// <summary>
/// A preset colour swatch: a disc of its colour inside a ring. Choosing it stores its colour and moves the
/// colour sliders to it; the ring turns red while the stored colour is exactly this swatch's.
/// </summary>
public sealed class CrosshairColorPicker : Image
{
    public static readonly Color MARK = new(1f, 0f, 0f, 1f);

    public Color color;
    public Color defaultColor;
    public readonly Image outerCircle;
    public readonly Image innerCircle;
    private bool pressed, hovered;

    public CrosshairColorPicker(Color swatch) : base(Theme.Outline, "Swatch")
    {
        CornerRadius = 32f;
        OutlineWidth = 4f;
        outerCircle = this;
        innerCircle = Add(new Image(swatch, "disc") { CornerRadius = 24f, RaycastTarget = false });
        innerCircle.Stretch(9, 9, 9, 9);
        color = innerCircle.Color;
        defaultColor = outerCircle.Color;
    }

    public void OnClick()
    {
        Profile.instance!.SetCrosshairColor(color);
        SettingsPanel.instance?.crosshair.UpdateColorSlider();
    }

    protected override bool HandlesPointer => true;
    protected override void OnPointerDown(in UiPointer p) => pressed = true;
    protected override void OnPointerCancel(int pointerId) => pressed = false;
    protected override void OnHover(bool on) => hovered = on;

    protected override void OnPointerUp(in UiPointer p, bool inside)
    {
        if (!pressed) return;
        pressed = false;
        if (inside) OnClick();
    }

    protected override void Tick(in UiFrame frame)
    {
        var p = Profile.instance;
        var current = p?.GetOriginalColor() ?? default;
        bool marked = p is not null && color.R == current.R && color.G == current.G && color.B == current.B && color.A == current.A;
        outerCircle.Color = marked ? MARK : hovered ? Theme.TextMuted : defaultColor;
        innerCircle.Scale = pressed ? new Vector2(0.9f) : Vector2.One;
    }
}
