using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The sensitivity page: the game whose units are used, the four sensitivities in that game's display,
/// fields of view, aim acceleration and the gyroscope. The chosen game sets the sensitivity range, the
/// field-of-view range, whether the field of view counts vertically, and the recommended field of view.
/// </summary>
public sealed class SettingsSensitivity : SettingsPage
{
    /// <summary>The selector's titles, in <see cref="GameProfile"/> order.</summary>
    public static readonly string[] GAME_TITLES =
        { "Call of Duty: Mobile", "PUBG Mobile", "Critical Ops", "Modern Combat", "Fortnite", "Standoff 2", "Knives Out" };
    public static readonly string[] ACCELERATION_TITLES = { "None", "Speed", "Distance" };
    public static readonly string[] ACCELERATION_TITLES_JAPANESE = { "なし", "速度", "距離" };

    public readonly Selector gameProfile, accelerationType;
    public readonly Slider sensitivity, adsSensitivity, verticalSensitivity, verticalAdsSensitivity;
    public readonly Slider aimAcceleration, fov, tppFov, gyroSensitivity, gyroAdsSensitivity;
    public readonly Toggle useGyro, gyroInvertX, gyroInvertY, useVerticalSensitivity;
    public readonly Label preferredFov, tpsPreferredFov;
    public readonly UiElement objectVerticalSensitivity, objectVerticalAdsSensitivity;
    public readonly Label mSensitivity, mAdsSensitivity, mVerticalSensitivity, mVerticalAdsSensitivity;
    private readonly SliderRow aimAccelerationRow, gyroRow, gyroAdsRow;

    /// <summary>The view's width over height for field-of-view conversions; the main camera's when 0.</summary>
    public float aspectOverride;

    private static readonly string[] numberFormats = { "f0", "f1", "f2", "f3", "f4", "f5", "f6" };
    private GameProfileData? hintsFor;

    public SettingsSensitivity() : base("Sensitivity")
    {
        var left = Column(0);
        left.Header("GAME", "ゲーム", first: true);
        gameProfile = left.Row(new SelectorRow("Game model", "ゲームモデル", GAME_TITLES), SelectorRow.HEIGHT).selector;
        left.Header("LOOK", "視点");
        var sens = left.Row(new SliderRow("Sensitivity", "感度", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        var ads = left.Row(new SliderRow("Aim down sights sensitivity", "ADS感度", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        useVerticalSensitivity = left.Row(new ToggleRow("Separate vertical sensitivity", "縦感度を個別に設定"), ToggleRow.HEIGHT).toggle;
        var vert = left.Row(new SliderRow("Vertical sensitivity", "縦感度", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        var vertAds = left.Row(new SliderRow("Vertical aim down sights sensitivity", "縦ADS感度", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        var fovRow = left.Row(new SliderRow("Field of view", "視野角", 60, 90, false, 1f, "0.#"), SliderRow.HEIGHT);
        var tppRow = left.Row(new SliderRow("Third-person field of view", "TPP視野角", 60, 110, false, 1f, "0.#"), SliderRow.HEIGHT);

        var right = Column(1);
        right.Header("ACCELERATION", "加速", first: true);
        accelerationType = right.Row(new SelectorRow("Aim acceleration", "エイム加速", LocalizeText.IsJapanese() ? ACCELERATION_TITLES_JAPANESE : ACCELERATION_TITLES), SelectorRow.HEIGHT).selector;
        aimAccelerationRow = right.Row(new SliderRow("Acceleration strength", "加速の強さ", 0, 100, true, 1f), SliderRow.HEIGHT);
        right.Header("GYROSCOPE", "ジャイロ");
        useGyro = right.Row(new ToggleRow("Gyroscope aiming", "ジャイロ操作"), ToggleRow.HEIGHT).toggle;
        gyroRow = right.Row(new SliderRow("Gyroscope sensitivity", "ジャイロ感度", 0, 400, true, 1f), SliderRow.HEIGHT);
        gyroAdsRow = right.Row(new SliderRow("Gyroscope aim down sights sensitivity", "ジャイロADS感度", 0, 400, true, 1f), SliderRow.HEIGHT);
        var invertXRow = right.Row(new ToggleRow("Invert horizontal", "左右反転"), ToggleRow.HEIGHT);
        var invertYRow = right.Row(new ToggleRow("Invert vertical", "上下反転"), ToggleRow.HEIGHT);

        sensitivity = sens.slider; adsSensitivity = ads.slider;
        verticalSensitivity = vert.slider; verticalAdsSensitivity = vertAds.slider;
        mSensitivity = sens.value; mAdsSensitivity = ads.value;
        mVerticalSensitivity = vert.value; mVerticalAdsSensitivity = vertAds.value;
        objectVerticalSensitivity = vert; objectVerticalAdsSensitivity = vertAds;
        fov = fovRow.slider; tppFov = tppRow.slider;
        aimAcceleration = aimAccelerationRow.slider;
        gyroSensitivity = gyroRow.slider; gyroAdsSensitivity = gyroAdsRow.slider;
        gyroInvertX = invertXRow.toggle; gyroInvertY = invertYRow.toggle;
        preferredFov = Hint(fovRow);
        tpsPreferredFov = Hint(tppRow);

        gameProfile.Changed += ChangeGameProfile;
        accelerationType.Changed += ChangeAccelerationType;
        sensitivity.ValueChanged += ChangeSensitivity;
        adsSensitivity.ValueChanged += ChangeAdsSensitivity;
        verticalSensitivity.ValueChanged += ChangeVerticalSensitivity;
        verticalAdsSensitivity.ValueChanged += ChangeVerticalAdsSensitivity;
        aimAcceleration.ValueChanged += ChangeAimAcceleration;
        fov.ValueChanged += ChangeFov;
        tppFov.ValueChanged += ChangeTppFov;
        gyroSensitivity.ValueChanged += ChangeGyroSensitivity;
        gyroAdsSensitivity.ValueChanged += ChangeGyroAdsSensitivity;
        useGyro.Changed += ChangeUseGyro;
        gyroInvertX.Changed += ChangeInvertGyroHorizontal;
        gyroInvertY.Changed += ChangeInvertGyroVertical;
        useVerticalSensitivity.Changed += ChangeUseVerticalSensitivity;
    }

    /// <summary>The recommended field of view, to the left of the row's value.</summary>
    private static Label Hint(SliderRow row)
    {
        var l = row.Add(new Label("", Theme.FontSmall) { Align = TextAlign.Right, Color = Theme.TextMuted, Name = "preferred" });
        l.Place(new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-84, 0), new System.Numerics.Vector2(110, 40));
        return l;
    }

    public override void StartPage()
    {
        var p = Profile;
        // What the profile holds before any range is applied: setting a range may clamp a slider and write it back.
        var stored = (p.sensitivity, p.adsSensitivity, p.aimAcceleration, p.fov, p.tppFov, p.gyroSensitivity, p.gyroAdsSensitivity,
            p.useGyro, p.gyroInvertX, p.gyroInvertY, p.useVerticalSensitivity, p.verticalSensitivity, p.verticalAdsSensitivity);
        // A game the catalogue does not know (a damaged file) plays with the first game's model: show that one.
        gameProfile.SetIndex((int)GameProfileData.GetProfileData(p.gameProfile).profile, false);
        accelerationType.SetIndex((int)p.accelerationType, false);
        ApplyProfile(p.gameProfile, p.gameProfile);
        sensitivity.Value = stored.sensitivity;
        adsSensitivity.Value = stored.adsSensitivity;
        aimAcceleration.Value = stored.aimAcceleration;
        fov.Value = stored.fov;
        tppFov.Value = stored.tppFov;
        gyroSensitivity.Value = stored.gyroSensitivity;
        gyroAdsSensitivity.Value = stored.gyroAdsSensitivity;
        useGyro.IsOn = stored.useGyro;
        gyroInvertX.IsOn = stored.gyroInvertX;
        gyroInvertY.IsOn = stored.gyroInvertY;
        useVerticalSensitivity.IsOn = stored.useVerticalSensitivity;
        verticalSensitivity.Value = stored.verticalSensitivity;
        verticalAdsSensitivity.Value = stored.verticalAdsSensitivity;
        // Whatever the sliders hold now (the stored value, clamped) is what the profile keeps.
        (p.sensitivity, p.adsSensitivity, p.aimAcceleration, p.fov, p.tppFov) = (sensitivity.Value, adsSensitivity.Value, aimAcceleration.Value, fov.Value, tppFov.Value);
        (p.gyroSensitivity, p.gyroAdsSensitivity) = (gyroSensitivity.Value, gyroAdsSensitivity.Value);
        (p.verticalSensitivity, p.verticalAdsSensitivity) = (verticalSensitivity.Value, verticalAdsSensitivity.Value);
        UpdateVerticalSensitivity();
    }

    // ---------------------------------------------------------------- handlers

    public void ChangeSensitivity(float value) => Profile.sensitivity = value;
    public void ChangeAdsSensitivity(float value) => Profile.adsSensitivity = value;
    public void ChangeVerticalSensitivity(float value) => Profile.verticalSensitivity = value;
    public void ChangeVerticalAdsSensitivity(float value) => Profile.verticalAdsSensitivity = value;
    public void ChangeAimAcceleration(float value) => Profile.aimAcceleration = value;
    public void ChangeAccelerationType(int value) => Profile.accelerationType = (AccelerationType)value;
    public void ChangeFov(float value) => Profile.fov = value;
    public void ChangeTppFov(float value) => Profile.tppFov = value;
    public void ChangeGyroSensitivity(float value) => Profile.gyroSensitivity = value;
    public void ChangeGyroAdsSensitivity(float value) => Profile.gyroAdsSensitivity = value;
    public void ChangeUseGyro(bool value) => Profile.useGyro = value;
    public void ChangeInvertGyroHorizontal(bool value) => Profile.gyroInvertX = value;
    public void ChangeInvertGyroVertical(bool value) => Profile.gyroInvertY = value;

    public void ChangeUseVerticalSensitivity(bool value)
    {
        Profile.useVerticalSensitivity = value;
        UpdateVerticalSensitivity();
    }

    public void ChangeGameProfile(int profile)
    {
        var previous = Profile.gameProfile;
        Profile.gameProfile = (GameProfile)profile;
        ApplyProfile((GameProfile)profile, previous);
    }

    public void UpdateVerticalSensitivity()
    {
        bool on = Profile.useVerticalSensitivity;
        objectVerticalSensitivity.Active = on;
        objectVerticalAdsSensitivity.Active = on;
    }

    /// <summary>Sets the ranges of the chosen game and converts the field of view between vertical and horizontal counting.</summary>
    public void ApplyProfile(GameProfile profile, GameProfile previousProfile)
    {
        var p = Profile;
        float f = fov.Value;
        float s = p.sensitivity, ads = p.adsSensitivity, v = p.verticalSensitivity, vAds = p.verticalAdsSensitivity;
        var data = GameProfileData.GetProfileData(profile);
        SetRange(sensitivity, data, s);
        SetRange(verticalSensitivity, data, v);
        SetRange(adsSensitivity, data, ads);
        SetRange(verticalAdsSensitivity, data, vAds);
        fov.Max = data.fovRange.Y;
        fov.Min = data.fovRange.X;
        if (profile == previousProfile) return;
        bool wasVertical = GameProfileData.GetProfileData(previousProfile).verticalFov;
        float a = Aspect();
        if (wasVertical && !data.verticalFov) fov.Value = VerticalToHorizontal(f, a);
        else if (!wasVertical && data.verticalFov) fov.Value = MainCamera.HorizontalToVertical(f, a);
    }

    private static void SetRange(Slider slider, GameProfileData data, float stored)
    {
        slider.Min = data.sensitivityRange.X;
        slider.Max = data.sensitivityRange.Y;
        slider.Value = stored;
    }

    public static float VerticalToHorizontal(float verticalDeg, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalDeg * 0.5f * Rotations.Deg2Rad) * aspect) * Rotations.Rad2Deg;

    private float Aspect()
    {
        if (aspectOverride > 0f) return aspectOverride;
        if (Camera.Main is { } cam) return cam.Aspect;
        var input = World.Current.Input;
        return input.ScreenHeight > 0 ? (float)input.ScreenWidth / input.ScreenHeight : 16f / 9f;
    }

    // ---------------------------------------------------------------- every frame

    protected override void Tick(in UiFrame frame)
    {
        var p = Properties.instance;
        if (p is null) return;
        var data = GameProfileData.Current();
        int dm = Math.Clamp(data.displayMultiplier, 0, numberFormats.Length - 1);
        float div = MathF.Pow(10f, dm);
        mSensitivity.SetNumber(p.sensitivity / div, numberFormats[dm]);
        mAdsSensitivity.SetNumber(p.adsSensitivity / div, numberFormats[dm]);
        mVerticalSensitivity.SetNumber(p.verticalSensitivity / div, numberFormats[dm]);
        mVerticalAdsSensitivity.SetNumber(p.verticalAdsSensitivity / div, numberFormats[dm]);
        if (!ReferenceEquals(hintsFor, data))
        {
            hintsFor = data;
            preferredFov.Text = HintText(data.preferredFov);
            tpsPreferredFov.Text = HintText(data.tpsPreferredFov);
        }
        bool gyro = p.useGyro;
        gyroRow.Dimmed = gyroAdsRow.Dimmed = !gyro;
        aimAccelerationRow.Dimmed = p.accelerationType == AccelerationType.None;
    }

    /// <summary>"(80)" for a recommended field of view of 80; nothing when the game recommends none.</summary>
    public static string HintText(float preferred) =>
        preferred != 0f ? "(" + preferred.ToString(CultureInfo.InvariantCulture) + ")" : "";
}
