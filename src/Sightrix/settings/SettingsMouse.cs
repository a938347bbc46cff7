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
    public static readonly string[] MATCH_TITLES = { "0 % (focal length)", "25 %", "50 %", "75 %", "100 %" };
    public static readonly string[] MATCH_TITLES_JAPANESE = { "0 %（焦点距離）", "25 %", "50 %", "75 %", "100 %" };
    public const string OTHER_YAW = "Other (type its yaw)";

    public readonly TextInput dpi, cm360, pcSensitivity, yaw;
    public readonly Button applyCm360, applyAds, applyPc;
    public readonly Selector matchMethod, pcGame;
    public readonly Label hipLine, adsLine, fovLine, adsResult, pcResult, formula;
    public readonly Label[] games = new Label[SettingsSensitivity.SHOOTER_TITLES.Length];

    private (float, float, float, float, Shooter, float, int, string) shownFor;

    public SettingsMouse() : base("Mouse")
    {
        var left = Column(0);
        left.Header("YOUR MOUSE", "マウス", first: true);
        dpi = Field(left, "Mouse DPI", "マウスのDPI", "800", out _, withApply: false);
        dpi.Changed += t => { if (TryNumber(t, out var v) && v >= Profile.MOUSE_DPI_MIN && v <= Profile.MOUSE_DPI_MAX) Profile.mouseDpi = v; };
        hipLine = Line(left, "hip");
        adsLine = Line(left, "ads");
        fovLine = Line(left, "fov");
        bool ja = LocalizeText.IsJapanese();
        cm360 = Field(left, "Hip fire by cm/360", "cm/360で設定", ja ? "例：30" : "e.g. 30", out var cmApply);
        applyCm360 = cmApply!;
        applyCm360.Click += _ => ApplyCm360();
        cm360.Submitted += _ => ApplyCm360();

        left.Header("AIM DOWN SIGHTS", "ADS");
        var methodRow = left.Row(new SelectorRow("Match aiming to hip fire at monitor distance", "腰撃ちに合わせる（モニター距離）", ja ? MATCH_TITLES_JAPANESE : MATCH_TITLES, 170f), SelectorRow.HEIGHT);
        matchMethod = methodRow.selector;
        matchMethod.Wraps = false;
        applyAds = ApplyButton(methodRow);
        applyAds.Click += _ => ApplyAds();
        adsResult = Line(left, "adsResult");
        formula = left.Row(new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Wrap = true, Name = "formula" }, 64f);

        var right = Column(1);
        right.Header("THE SAME TURN IN EACH GAME", "各ゲームでの同じ視点速度", first: true);
        for (int i = 0; i < games.Length; i++)
            games[i] = right.Row(new Label("", Theme.FontSmall) { Name = "game" + i }, 36f);
        right.Header("FROM A PC GAME", "PCゲームから");
        var titles = new List<string>();
        foreach (var g in LookSensitivity.PC_GAMES) titles.Add(g.name + "  (" + g.yaw.ToString(CultureInfo.InvariantCulture) + ")");
        titles.Add(ja ? "その他（ヨー値を入力）" : OTHER_YAW);
        pcGame = right.Row(new SelectorRow("Game and its yaw (degrees per count)", "ゲームとヨー値（1カウントの角度）", titles), SelectorRow.HEIGHT).selector;
        pcGame.Changed += ChoosePcGame;
        yaw = Field(right, "Yaw", "ヨー値", "0.022", out _, withApply: false);
        yaw.Text = LookSensitivity.PC_GAMES[0].yaw.ToString(CultureInfo.InvariantCulture);
        pcSensitivity = Field(right, "Its sensitivity", "そのゲームの感度", ja ? "例：1.2" : "e.g. 1.2", out var pcApply);
        applyPc = pcApply!;
        applyPc.Click += _ => ApplyPc();
        pcSensitivity.Submitted += _ => ApplyPc();
        pcResult = Line(right, "pcResult");
    }

    private static bool TryNumber(string t, out float v) =>
        float.TryParse(t.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static Label Line(SettingsColumn column, string name) =>
        column.Row(new Label("", Theme.FontSmall) { Name = name }, 40f);

    /// <summary>A caption with a text field at its right, and an "Apply" button after the field.</summary>
    private static TextInput Field(SettingsColumn column, string text, string japanese, string placeholder, out Button? apply, bool withApply = true)
    {
        var row = column.Row(new UiElement(text) { RaycastTarget = false }, 68f);
        row.Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(japanese)).Stretch(0, 0, 330, 0);
        var field = row.Add(new TextInput("field") { Placeholder = placeholder, MaxLength = 12, FontSize = Theme.FontSmall, Background = Theme.SurfaceRaised });
        field.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(withApply ? -150 : 0, 0), new Vector2(170, 56));
        apply = withApply ? ApplyButton(row) : null;
        return field;
    }

    private static Button ApplyButton(UiElement row)
    {
        var b = row.Add(new Button("Apply", "Apply") { Normal = Theme.SurfaceRaised });
        b.Label.Japanese("適用");
        b.Label.FontSize = Theme.FontSmall;
        b.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(136, 56));
        return b;
    }

    public override void StartPage()
    {
        dpi.Text = Profile.mouseDpi.ToString("0", CultureInfo.InvariantCulture);
        matchMethod.SetIndex(0, false);
    }

    // ---------------------------------------------------------------- actions

    private static ShooterModel Model => ShooterModel.Current();

    /// <summary>The sensitivity slider of the sensitivity page, so a value set here shows there and is clamped as there.</summary>
    private static Slider? HipSlider => SettingsPanel.instance?.sensitivity.sensitivity;

    private static void SetHip(float value)
    {
        var slider = HipSlider;
        if (slider is not null) slider.Value = value;
        else Profile.sensitivity = Math.Clamp(value, Model.sensitivityRange.X, Model.sensitivityRange.Y);
    }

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
        return LookSensitivity.AdsFromHip(p.sensitivity, hip, aimed, MATCH_DISTANCES[Math.Clamp(matchMethod.Index, 0, MATCH_DISTANCES.Length - 1)]);
    }

    public void ApplyAds() => SetAds(Whole(MatchedAds()));

    public void ChoosePcGame(int index)
    {
        if (index < LookSensitivity.PC_GAMES.Length) yaw.Text = LookSensitivity.PC_GAMES[index].yaw.ToString(CultureInfo.InvariantCulture);
        else yaw.Focus();
    }

    /// <summary>This game's value for the PC sensitivity and yaw typed, or NaN when they are not numbers.</summary>
    public float PcValue()
    {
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
        hipLine.Text = (ja ? "腰撃ち: " : "Hip fire: ") + SettingsSensitivity.MouseText(model, p.sensitivity, p.mouseDpi);
        adsLine.Text = (ja ? "ADS: " : "Aiming: ") + SettingsSensitivity.MouseText(model, p.adsSensitivity, p.mouseDpi);
        var (h, v) = LookSensitivity.FovBothWays(model, p.fov, Aspect());
        fovLine.Text = (ja ? "視野角: 水平 " : "Field of view: ") + h.ToString("0.0", CultureInfo.InvariantCulture) + (ja ? "° / 垂直 " : "° horizontal, ")
            + v.ToString("0.0", CultureInfo.InvariantCulture) + (ja ? "°" : "° vertical");

        var (hip, aimed) = HipAndAimedFov(p);
        float matched = MatchedAds();
        adsResult.Text = (ja ? "合わせたADS感度: " : "Matched ADS sensitivity: ") + Display(model, matched)
            + "  (" + hip.ToString("0.#", CultureInfo.InvariantCulture) + "° → " + aimed.ToString("0.#", CultureInfo.InvariantCulture) + "°)";
        formula.Text = matchMethod.Index == 0
            ? (ja ? "ADS = 腰撃ち × tan(ADS視野角/2) ÷ tan(腰撃ち視野角/2)：照準のすぐ近くの点で同じ回転（ズーム比）。"
                  : "ADS = hip × tan(aimed/2) ÷ tan(hip/2): the same turn for a point near the crosshair (zoom ratio).")
            : (ja ? "ADS = 腰撃ち × atan(r·tan(ADS視野角/2)) ÷ atan(r·tan(腰撃ち視野角/2))、r = 画面半分に対する割合：その位置へのフリックが同じになります。"
                  : "ADS = hip × atan(r·tan(aimed/2)) ÷ atan(r·tan(hip/2)), r = the chosen share of the half screen: the same flick to a point that far out.");

        for (int i = 0; i < games.Length; i++)
        {
            var other = ShooterModel.GetProfileData((Shooter)i);
            if ((int)other.profile != i) { games[i].Text = ""; continue; }
            float s = LookSensitivity.Convert(model, p.sensitivity, other);
            float a = LookSensitivity.Convert(model, p.adsSensitivity, other);
            games[i].Text = SettingsSensitivity.SHOOTER_TITLES[i] + ":  " + Display(other, s) + (ja ? "   ADS " : "   aiming ") + Display(other, a)
                + (OutOfRange(other, s) || OutOfRange(other, a) ? (ja ? "  (範囲外)" : "  (beyond its range)") : "");
            games[i].Color = other.profile == model.profile ? Theme.Accent : Theme.Text;
        }

        float pc = PcValue();
        pcResult.Text = float.IsFinite(pc)
            ? (ja ? "この感度: " : "Here: ") + Display(model, pc) + "  (" + SettingsSensitivity.MouseText(model, pc, p.mouseDpi) + ")"
            : (ja ? "感度とヨー値を入力" : "Type its sensitivity to see the value here");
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
