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
    public static readonly string[] SHOOTER_TITLES =
        { "Call of Duty: Mobile", "PUBG Mobile", "Critical Ops", "Modern Combat", "Fortnite", "Standoff 2", "Knives Out" };
    public static readonly string[] ACCELERATION_TITLES = { "settings_sensitivity.acceleration_none", "settings_sensitivity.acceleration_speed", "settings_sensitivity.acceleration_distance" };

    public readonly Selector shooter, accelerationType;
    public readonly Slider sensitivity, adsSensitivity, verticalSensitivity, verticalAdsSensitivity;
    public readonly Slider aimAcceleration, fov, tppFov, gyroSensitivity, gyroAdsSensitivity;
    public readonly Toggle useGyro, gyroInvertX, gyroInvertY, useVerticalSensitivity;
    public readonly Label preferredFov, tpsPreferredFov;
    public readonly UiElement objectVerticalSensitivity, objectVerticalAdsSensitivity;
    public readonly Label mSensitivity, mAdsSensitivity, mVerticalSensitivity, mVerticalAdsSensitivity;
    /// <summary>What the sensitivities mean for a mouse (cm/360 and degrees per count), and the field of view the other way.</summary>
    public readonly Label hipMouse, adsMouse, fovOther;
    public readonly Toggle keepTurnSpeed;
    private readonly SliderRow aimAccelerationRow, gyroRow, gyroAdsRow, fovRow;

    /// <summary>The game the profile had when the page opened, and its values: browsing other games never loses them.</summary>
    public Shooter? openedProfile;
    public (float sensitivity, float ads, float vertical, float verticalAds, float fov) openedValues;
    private bool restoring;

    /// <summary>The view's width over height for field-of-view conversions; the main camera's when 0.</summary>
    public float aspectOverride;

    private static readonly string[] numberFormats = { "f0", "f1", "f2", "f3", "f4", "f5", "f6" };
    private ShooterModel? hintsFor;

    public SettingsSensitivity() : base("Sensitivity")
    {
        // With separate vertical sensitivities on, the look rows are taller than the card: this column scrolls.
        var left = ScrollingColumn(0);
        var gameHeader = left.Header("settings_sensitivity.game", first: true).Parent!;
        keepTurnSpeed = KeepTurnSpeedSwitch(gameHeader);
        shooter = left.Row(new SelectorRow("settings_sensitivity.game_model", SHOOTER_TITLES), SelectorRow.HEIGHT).selector;
        left.Header("settings_sensitivity.look");
        var sens = left.Row(new SliderRow("settings_sensitivity.sensitivity", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        var ads = left.Row(new SliderRow("settings_sensitivity.ads_sensitivity", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        useVerticalSensitivity = left.Row(new ToggleRow("settings_sensitivity.separate_vertical_sensitivity"), ToggleRow.HEIGHT).toggle;
        var vert = left.Row(new SliderRow("settings_sensitivity.vertical_sensitivity", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        var vertAds = left.Row(new SliderRow("settings_sensitivity.vertical_ads_sensitivity", 1, 300, true, 1f, null), SliderRow.HEIGHT);
        fovRow = left.Row(new SliderRow("settings_sensitivity.field_of_view", 60, 90, false, 1f, "0.#"), SliderRow.HEIGHT);
        var tppRow = left.Row(new SliderRow("settings_sensitivity.third_person_field_of_view", 60, 110, false, 1f, "0.#"), SliderRow.HEIGHT);

        var right = Column(1);
        right.Header("settings_sensitivity.acceleration", first: true);
        accelerationType = right.Row(new SelectorRow("settings_sensitivity.aim_acceleration", Texts.All(ACCELERATION_TITLES)), SelectorRow.HEIGHT).selector;
        aimAccelerationRow = right.Row(new SliderRow("settings_sensitivity.acceleration_strength", 0, 100, true, 1f), SliderRow.HEIGHT);
        right.Header("settings_sensitivity.gyroscope");
        useGyro = right.Row(new ToggleRow("settings_sensitivity.gyroscope_aiming"), ToggleRow.HEIGHT).toggle;
        gyroRow = right.Row(new SliderRow("settings_sensitivity.gyroscope_sensitivity", 0, 400, true, 1f), SliderRow.HEIGHT);
        gyroAdsRow = right.Row(new SliderRow("settings_sensitivity.gyroscope_ads_sensitivity", 0, 400, true, 1f), SliderRow.HEIGHT);
        var invertXRow = right.Row(new ToggleRow("settings_sensitivity.invert_horizontal"), ToggleRow.HEIGHT);
        var invertYRow = right.Row(new ToggleRow("settings_sensitivity.invert_vertical"), ToggleRow.HEIGHT);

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
        hipMouse = Readout(sens, -84f);
        adsMouse = Readout(ads, -84f);
        fovOther = Readout(fovRow, -146f);
        keepTurnSpeed.Changed += v => Profile.keepTurnSpeed = v;

        shooter.Changed += ChangeShooter;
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

    /// <summary>
    /// A muted note in the row's caption line, right-aligned at <paramref name="right"/> from the row's end; its box
    /// spans the line so a long reading (Japanese units) never runs out of it.
    /// </summary>
    private static Label Readout(SliderRow row, float right)
    {
        var l = row.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Right, Color = Theme.TextMuted, Name = "readout" });
        l.Stretch(0, 0, 0, 0, new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1));
        l.OffsetMin = new System.Numerics.Vector2(0, -42);
        l.OffsetMax = new System.Numerics.Vector2(right, -2);
        return l;
    }

    private static Toggle KeepTurnSpeedSwitch(UiElement header)
    {
        var toggle = header.Add(new Toggle(false, "keepTurnSpeed"));
        toggle.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0, 2), new System.Numerics.Vector2(76, 40));
        header.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Right, Color = Theme.TextMuted, Name = "keepTurnSpeedCaption" }
                .Localized("settings_sensitivity.keep_my_turn_speed"))
            .Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-90, 4), new System.Numerics.Vector2(320, 36));
        return toggle;
    }

    public override void StartPage()
    {
        var p = Profile;
        // What the profile holds before any range is applied: setting a range may clamp a slider and write it back.
        var stored = (p.sensitivity, p.adsSensitivity, p.aimAcceleration, p.fov, p.tppFov, p.gyroSensitivity, p.gyroAdsSensitivity,
            p.useGyro, p.gyroInvertX, p.gyroInvertY, p.useVerticalSensitivity, p.verticalSensitivity, p.verticalAdsSensitivity);
        // A game the catalogue does not know (a damaged file) plays with the first game's model: show that one.
        shooter.SetIndex((int)ShooterModel.GetProfileData(p.shooter).profile, false);
        accelerationType.SetIndex((int)p.accelerationType, false);
        ApplyProfile(p.shooter, p.shooter);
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
        keepTurnSpeed.IsOn = p.keepTurnSpeed;
        openedProfile = p.shooter;
        openedValues = (p.sensitivity, p.adsSensitivity, p.verticalSensitivity, p.verticalAdsSensitivity, p.fov);
    }

    /// <summary>While the page shows the game it opened on, the values it would restore follow the player's changes.</summary>
    private bool OnOpenedShooter => !restoring && openedProfile is { } g && Profile.shooter == g;

    // ---------------------------------------------------------------- handlers

    public void ChangeSensitivity(float value)
    {
        Profile.sensitivity = value;
        if (OnOpenedShooter) openedValues.sensitivity = value;
    }

    public void ChangeAdsSensitivity(float value)
    {
        Profile.adsSensitivity = value;
        if (OnOpenedShooter) openedValues.ads = value;
    }

    public void ChangeVerticalSensitivity(float value)
    {
        Profile.verticalSensitivity = value;
        if (OnOpenedShooter) openedValues.vertical = value;
    }

    public void ChangeVerticalAdsSensitivity(float value)
    {
        Profile.verticalAdsSensitivity = value;
        if (OnOpenedShooter) openedValues.verticalAds = value;
    }
    public void ChangeAimAcceleration(float value) => Profile.aimAcceleration = value;
    public void ChangeAccelerationType(int value) => Profile.accelerationType = (AccelerationType)value;
    public void ChangeFov(float value)
    {
        Profile.fov = value;
        if (OnOpenedShooter) openedValues.fov = value;
    }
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

    public void ChangeShooter(int profile)
    {
        var previous = Profile.shooter;
        Profile.shooter = (Shooter)profile;
        ApplyProfile((Shooter)profile, previous);
    }

    public void UpdateVerticalSensitivity()
    {
        bool on = Profile.useVerticalSensitivity;
        objectVerticalSensitivity.Active = on;
        objectVerticalAdsSensitivity.Active = on;
    }

    /// <summary>
    /// Sets the ranges of the chosen game and converts the field of view between vertical and horizontal counting.
    /// Back on the game the page opened with, its values come back as they were; another game gets the values
    /// clamped into its range, or, with "keep my turn speed", converted to the same turn per centimetre.
    /// </summary>
    public void ApplyProfile(Shooter profile, Shooter previousProfile)
    {
        var p = Profile;
        float f = fov.Value;
        float s = p.sensitivity, ads = p.adsSensitivity, v = p.verticalSensitivity, vAds = p.verticalAdsSensitivity;
        var data = ShooterModel.GetProfileData(profile);
        bool back = profile != previousProfile && openedProfile == profile;
        if (back) (s, ads, v, vAds) = (openedValues.sensitivity, openedValues.ads, openedValues.vertical, openedValues.verticalAds);
        else if (profile != previousProfile && p.keepTurnSpeed)
        {
            var from = ShooterModel.GetProfileData(previousProfile);
            s = LookSensitivity.Convert(from, s, data);
            ads = LookSensitivity.Convert(from, ads, data);
            v = LookSensitivity.Convert(from, v, data);
            vAds = LookSensitivity.Convert(from, vAds, data);
        }
        restoring = true;
        SetRange(sensitivity, data, s);
        SetRange(verticalSensitivity, data, v);
        SetRange(adsSensitivity, data, ads);
        SetRange(verticalAdsSensitivity, data, vAds);
        fov.Max = data.fovRange.Y;
        fov.Min = data.fovRange.X;
        restoring = false;
        if (profile == previousProfile) return;
        if (back)
        {
            fov.Value = openedValues.fov;
            return;
        }
        bool wasVertical = ShooterModel.GetProfileData(previousProfile).verticalFov;
        float a = Aspect();
        if (wasVertical && !data.verticalFov) fov.Value = VerticalToHorizontal(f, a);
        else if (!wasVertical && data.verticalFov) fov.Value = MainCamera.HorizontalToVertical(f, a);
    }

    private static void SetRange(Slider slider, ShooterModel data, float stored)
    {
        slider.Min = data.sensitivityRange.X;
        slider.Max = data.sensitivityRange.Y;
        slider.Value = stored;
    }

    public static float VerticalToHorizontal(float verticalDeg, float aspect) =>
        2f * SimMath.Atan(SimMath.Tan(verticalDeg * 0.5f * Rotations.Deg2Rad) * aspect) * Rotations.Rad2Deg;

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
        var p = Profile.instance;
        if (p is null) return;
        var data = ShooterModel.Current();
        int dm = Math.Clamp(data.displayMultiplier, 0, numberFormats.Length - 1);
        float div = SimMath.Pow(10f, dm);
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
        Readouts(p, data);
        bool gyro = p.useGyro;
        gyroRow.Dimmed = gyroAdsRow.Dimmed = !gyro;
        aimAccelerationRow.Dimmed = p.accelerationType == AccelerationType.None;
    }

    private (float, float, float, float, ShooterModel?, float) readoutsFor;

    /// <summary>cm/360 and degrees per count for hip fire and aiming, and the field of view in the other convention.</summary>
    private void Readouts(Profile p, ShooterModel data)
    {
        float a = Aspect();
        var key = (p.sensitivity, p.adsSensitivity, p.fov, p.mouseDpi, data, a);
        if (key == readoutsFor) return; // only when a shown value changed
        readoutsFor = key;
        hipMouse.Text = MouseText(data, p.sensitivity, p.mouseDpi);
        adsMouse.Text = MouseText(data, p.adsSensitivity, p.mouseDpi);
        fovOther.Text = FovOtherText(data, p.fov, a);
        string fovKey = data.verticalFov ? "settings_sensitivity.fov_vertical" : "settings_sensitivity.fov_horizontal";
        fovRow.caption.SetTexts(Texts.En(fovKey), Texts.Ja(fovKey));
    }

    /// <summary>"16.8 cm/360 · 0.0680°/count".</summary>
    public static string MouseText(ShooterModel data, float s, float dpi)
    {
        float cm = LookSensitivity.Cm360(data, s);
        float deg = LookSensitivity.DegreesPerCount(data, s, dpi);
        string cmText = float.IsFinite(cm) ? cm.ToString(cm < 100f ? "0.0" : "0", CultureInfo.InvariantCulture) : "∞";
        return cmText + " cm/360 · " + deg.ToString("0.0000", CultureInfo.InvariantCulture) + Texts.Get("settings_sensitivity.count");
    }

    /// <summary>"= 58.7° vertical" for a horizontal setting, "= 91.5° horizontal" for a vertical one.</summary>
    public static string FovOtherText(ShooterModel data, float fov, float aspect)
    {
        var (h, v) = LookSensitivity.FovBothWays(data, fov, aspect);
        bool ja = LocalizeText.IsJapanese();
        return data.verticalFov
            ? "= " + h.ToString("0.0", CultureInfo.InvariantCulture) + Texts.In(ja, "settings_sensitivity.horizontal")
            : "= " + v.ToString("0.0", CultureInfo.InvariantCulture) + Texts.In(ja, "settings_sensitivity.vertical");
    }

    /// <summary>"(80)" for a recommended field of view of 80; nothing when the game recommends none.</summary>
    public static string HintText(float preferred) =>
        preferred != 0f ? "(" + preferred.ToString(CultureInfo.InvariantCulture) + ")" : "";
}
