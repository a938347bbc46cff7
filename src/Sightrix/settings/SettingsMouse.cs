using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The mouse and converter page beside the sensitivity page: the mouse's DPI, what the sensitivities mean in
/// cm/360 and degrees per count, a typed cm/360, matching aiming to hip fire, the same turn in each of the
/// seven game models, and a PC game's sensitivity and yaw turned into this game's value.
/// </summary>
public sealed class SettingsMouse : SettingsPage
{
    /// <summary>Monitor-distance fractions offered for matching aiming to hip fire; 0 is the zoom ratio (focal length).</summary>
    public static readonly float[] MATCH_DISTANCES = { 0f, 0.25f, 0.5f, 0.75f, 1f };
    public static readonly string[] MATCH_TITLES = { "settings_mouse.match_0", "settings_mouse.match_25", "settings_mouse.match_50", "settings_mouse.match_75", "settings_mouse.match_100" };
    public const string OTHER_YAW = "settings_mouse.other_yaw";

    public readonly TextInput dpi, cm360, pcSensitivity, yaw;
    public readonly Button applyCm360, applyAds, applyPc;
    public readonly Selector matchMethod, pcGame;
    public readonly Label hipLine, adsLine, fovLine, adsResult, pcResult, formula;
    public readonly Label[] games = new Label[SettingsSensitivity.SHOOTER_TITLES.Length];

    private (float, float, float, float, Shooter, float, int, string) shownFor;

    public SettingsMouse() : base("Mouse")
    {
        var left = Column(0);
        left.Header("settings_mouse.your_mouse", first: true);
        dpi = Field(left, "settings_mouse.mouse_dpi", "800", out _, withApply: false);
        dpi.Changed += t => { if (TryNumber(t, out var v) && v >= Profile.MOUSE_DPI_MIN && v <= Profile.MOUSE_DPI_MAX) Profile.mouseDpi = v; };
        hipLine = Line(left, "hip");
        adsLine = Line(left, "ads");
        fovLine = Line(left, "fov");
        bool ja = LocalizeText.IsJapanese();
        cm360 = Field(left, "settings_mouse.hip_fire_by_cm_360", Texts.In(ja, "settings_mouse.e_g_30"), out var cmApply);
        applyCm360 = cmApply!;
        applyCm360.Click += _ => ApplyCm360();
        cm360.Submitted += _ => ApplyCm360();

        left.Header("settings_mouse.aim_down_sights");
        var methodRow = left.Row(new SelectorRow("settings_mouse.match_aiming_to_hip_fire_at", Texts.AllIn(ja, MATCH_TITLES), 170f), SelectorRow.HEIGHT);
        matchMethod = methodRow.selector;
        matchMethod.Wraps = false;
        applyAds = ApplyButton(methodRow);
        applyAds.Click += _ => ApplyAds();
        adsResult = Line(left, "adsResult");
        formula = left.Row(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Wrap = true, Name = "formula" }, 70f);

        var right = Column(1);
        right.Header("settings_mouse.same_turn_in_each_game", first: true);
        for (int i = 0; i < games.Length; i++)
            games[i] = right.Row(new Label("", Theme.FontSmall) { Name = "game" + i }, 36f);
        right.Header("settings_mouse.from_pc_game");
        var titles = new List<string>();
        foreach (var g in LookSensitivity.PC_GAMES) titles.Add(g.name + "  (" + g.yaw.ToString(CultureInfo.InvariantCulture) + ")");
        titles.Add(Texts.In(ja, OTHER_YAW));
        pcGame = right.Row(new SelectorRow("settings_mouse.game_and_its_yaw_degrees_per", titles), SelectorRow.HEIGHT).selector;
        pcGame.Changed += ChoosePcGame;
        yaw = Field(right, "settings_mouse.yaw", "0.022", out _, withApply: false);
        yaw.Text = LookSensitivity.PC_GAMES[0].yaw.ToString(CultureInfo.InvariantCulture);
        pcSensitivity = Field(right, "settings_mouse.its_sensitivity", Texts.In(ja, "settings_mouse.e_g_1_2"), out var pcApply);
        applyPc = pcApply!;
        applyPc.Click += _ => ApplyPc();
        pcSensitivity.Submitted += _ => ApplyPc();
        pcResult = Line(right, "pcResult");
    }

    /// <summary>
    /// Accepts a comma as the decimal mark, so "1,2" gives 1.2, and "1,000" gives 1, not a
    /// thousand. Signs pass, so callers check the range themselves; "NaN" and infinities parse but
    /// are refused by the finite test.
    /// </summary>
    private static bool TryNumber(string t, out float v) =>
        float.TryParse(t.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static Label Line(SettingsColumn column, string name) =>
        column.Row(new Label("", Theme.FontSmall) { Name = name }, 40f);

    /// <summary>A caption with a text field at its right, and an "Apply" button after the field.</summary>
    private static TextInput Field(SettingsColumn column, string key, string placeholder, out Button? apply, bool withApply = true)
    {
        string text = Texts.En(key);
        var row = column.Row(new UiElement(text) { RaycastTarget = false }, 68f);
        row.Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(Texts.Ja(key))).Stretch(0, 0, 330, 0);
        var field = row.Add(new TextInput("field") { Placeholder = placeholder, MaxLength = 12, FontSize = Theme.FontSmall, Background = Theme.SurfaceRaised });
        field.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(withApply ? -150 : 0, 0), new Vector2(170, 56));
        apply = withApply ? ApplyButton(row) : null;
        return field;
    }

    private static Button ApplyButton(UiElement row)
    {
        var b = row.Add(new Button(Texts.En("settings_mouse.apply"), "Apply") { Normal = Theme.SurfaceRaised });
        b.Label.Localized("settings_mouse.apply");
        b.Label.FontSize = Theme.FontSmall;
        b.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(136, 56));
        return b;
    }

    public override void StartPage()
    {
        dpi.Text = Profile.mouseDpi.ToString("0", CultureInfo.InvariantCulture);
        // The match distance is not kept in the profile, so each start of the page returns to the
        // focal length entry.
        matchMethod.SetIndex(0, false);
    }

    // ---------------------------------------------------------------- actions

    private static ShooterModel Model => ShooterModel.Current();

    /// <summary>The sensitivity slider of the sensitivity page, so a value set here shows there and is clamped as there.</summary>
    private static Slider? HipSlider => SettingsPanel.instance?.sensitivity.sensitivity;

    /// <summary>
    /// Without a settings panel there is no slider to limit the value, so the fallback clamps it to
    /// the model's range before storing it.
    /// </summary>
    private static void SetHip(float value)
    {
        var slider = HipSlider;
        if (slider is not null) slider.Value = value;
        else Profile.sensitivity = Math.Clamp(value, Model.sensitivityRange.X, Model.sensitivityRange.Y);
    }

    /// <summary>
    /// Works as SetHip does, and its fallback clamps to the same sensitivityRange, which serves
    /// both sensitivities.
    /// </summary>
    private static void SetAds(float value)
    {
        var slider = SettingsPanel.instance?.sensitivity.adsSensitivity;
        if (slider is not null) slider.Value = value;
        else Profile.adsSensitivity = Math.Clamp(value, Model.sensitivityRange.X, Model.sensitivityRange.Y);
    }

    /// <summary>
    /// A converted hip fire with aiming matched to it by the chosen monitor distance: aiming left at its old value
    /// would turn at the old speed (twice as fast after halving hip fire), and matching it took a second Apply.
    /// </summary>
    private void SetConverted(float hip)
    {
        SetHip(Whole(hip));
        ApplyAds();
    }

    /// <summary>Sets hip fire to the sensitivity that turns a full circle in the typed centimetres, and aiming to match.</summary>
    public void ApplyCm360()
    {
        if (!TryNumber(cm360.Text, out var cm) || cm <= 0f) return;
        float s = LookSensitivity.SensitivityForCm360(Model, cm);
        if (float.IsFinite(s)) SetConverted(s);
    }

    /// <summary>The aiming sensitivity that keeps the chosen monitor distance under the narrower aimed view.</summary>
    public float MatchedAds()
    {
        var p = Profile;
        var (hip, aimed) = HipAndAimedFov(p);
        // Unrounded, because Refresh shows this value too; ApplyAds rounds it before storing.
        return LookSensitivity.AdsFromHip(p.sensitivity, hip, aimed, MATCH_DISTANCES[Math.Clamp(matchMethod.Index, 0, MATCH_DISTANCES.Length - 1)]);
    }

    public void ApplyAds() => SetAds(Whole(MatchedAds()));

    public void ChoosePcGame(int index)
    {
        // For the last item the yaw field keeps its text and takes the focus, ready for typing.
        if (index < LookSensitivity.PC_GAMES.Length) yaw.Text = LookSensitivity.PC_GAMES[index].yaw.ToString(CultureInfo.InvariantCulture);
        else yaw.Focus();
    }

    /// <summary>This game's value for the PC sensitivity and yaw typed, or NaN when they are not numbers.</summary>
    public float PcValue()
    {
        // NaN is the signal for "no value yet": ApplyPc then stores nothing, and Refresh shows a
        // prompt instead of a number.
        if (!TryNumber(pcSensitivity.Text, out var s) || !TryNumber(yaw.Text, out var y) || s <= 0f || y <= 0f) return float.NaN;
        return LookSensitivity.FromPcGame(Model, s, y, Profile.mouseDpi);
    }

    public void ApplyPc()
    {
        float v = PcValue();
        if (float.IsFinite(v)) SetConverted(v);
    }

    /// <summary>Sliders of models shown with no decimals step in whole numbers: round to the nearest one.</summary>
    private static float Whole(float v) => MathF.Round(v);

    /// <summary>The horizontal fields of view of hip fire and fully aimed in first person, on this window's shape.</summary>
    private static (float hip, float aimed) HipAndAimedFov(Profile p)
    {
        float a = Aspect();
        float zoom = p.adsZoom > 0f ? p.adsZoom : 1f;
        var (h, _) = LookSensitivity.FovBothWays(Model, p.fov, a);
        var (ha, _) = LookSensitivity.FovBothWays(Model, p.fov / zoom, a);
        return (h, ha);
    }

    private static float Aspect()
    {
        // Uses the camera's shape first, then the screen's, then 16:9 when the height is not
        // known. The cast to float matters, since 1920 / 1080 in whole numbers would be 1.
        if (Camera.Main is { } cam && cam.Aspect > 0f) return cam.Aspect;
        var input = World.Current.Input;
        return input.ScreenHeight > 0 ? (float)input.ScreenWidth / input.ScreenHeight : 16f / 9f;
    }

    // ---------------------------------------------------------------- every frame

    protected override void Tick(in UiFrame frame)
    {
        var p = Profile.instance;
        if (p is null) return;
        // Only when a shown value changed: the texts are built anew then, not every frame.
        var key = (p.sensitivity, p.adsSensitivity, p.fov, p.mouseDpi, p.shooter, p.adsZoom, matchMethod.Index, pcSensitivity.Text + "|" + yaw.Text);
        if (key == shownFor) return;
        shownFor = key;
        Refresh(p);
    }

    /// <summary>Fills every readout from the profile.</summary>
    public void Refresh(Profile p)
    {
        var model = Model;
        bool ja = LocalizeText.IsJapanese();
        hipLine.Text = Texts.In(ja, "settings_mouse.hip_fire") + SettingsSensitivity.MouseText(model, p.sensitivity, p.mouseDpi);
        adsLine.Text = Texts.In(ja, "settings_mouse.aiming") + SettingsSensitivity.MouseText(model, p.adsSensitivity, p.mouseDpi);
        var (h, v) = LookSensitivity.FovBothWays(model, p.fov, Aspect());
        fovLine.Text = Texts.In(ja, "settings_mouse.field_of_view") + h.ToString("0.0", CultureInfo.InvariantCulture) + Texts.In(ja, "settings_mouse.horizontal")
            + v.ToString("0.0", CultureInfo.InvariantCulture) + Texts.In(ja, "settings_mouse.degrees_vertical");

        var (hip, aimed) = HipAndAimedFov(p);
        float matched = MatchedAds();
        adsResult.Text = Texts.In(ja, "settings_mouse.matched_ads_sensitivity") + Display(model, matched)
            + "  (" + hip.ToString("0.#", CultureInfo.InvariantCulture) + "° → " + aimed.ToString("0.#", CultureInfo.InvariantCulture) + "°)";
        formula.Text = matchMethod.Index == 0
            ? Texts.In(ja, "settings_mouse.ads_hip_tan_aimed_2_tan")
            : Texts.In(ja, "settings_mouse.ads_hip_atan_r_tan_aimed");

        for (int i = 0; i < games.Length; i++)
        {
            var other = ShooterModel.GetProfileData((Shooter)i);
            if ((int)other.profile != i) { games[i].Text = ""; continue; }
            float s = LookSensitivity.Convert(model, p.sensitivity, other);
            float a = LookSensitivity.Convert(model, p.adsSensitivity, other);
            games[i].Text = SettingsSensitivity.SHOOTER_TITLES[i] + ":  " + Display(other, s) + Texts.In(ja, "settings_mouse.and_aiming") + Display(other, a)
                + (OutOfRange(other, s) || OutOfRange(other, a) ? Texts.In(ja, "settings_mouse.beyond_its_range") : "");
            games[i].Color = other.profile == model.profile ? Theme.Accent : Theme.Text;
        }

        float pc = PcValue();
        pcResult.Text = float.IsFinite(pc)
            ? Texts.In(ja, "settings_mouse.here") + Display(model, pc) + "  (" + SettingsSensitivity.MouseText(model, pc, p.mouseDpi) + ")"
            : Texts.In(ja, "settings_mouse.type_its_sensitivity_to_see_value");
    }

    private static bool OutOfRange(ShooterModel m, float s) => s < m.sensitivityRange.X - 0.5f || s > m.sensitivityRange.Y + 0.5f;

    /// <summary>A stored sensitivity in the model's display (divided by 10 to its display power, that many decimals).</summary>
    public static string Display(ShooterModel m, float stored)
    {
        if (!float.IsFinite(stored)) return "–";
        int dm = Math.Clamp(m.displayMultiplier, 0, 4);
        return (stored / SimMath.Pow(10f, dm)).ToString("F" + dm.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
