using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The general page: what the run shows, how the controls behave, the count-down and the frame-rate limit,
/// and the way into the control layout editor. Each control writes its profile field at once; the frame-rate
/// limit takes effect when the settings panel is left.
/// </summary>
public sealed class SettingsGeneral : SettingsPage
{
    public readonly Toggle showWeapon, showMissMarkers, showHitEffect, tps, showAccuracy, showScore, showTime, showFps;
    public readonly Toggle holdToAds, aimWhileHoldingButton, enableVsync, showRank, limitFps;
    public readonly Slider playerTransparency, countDown;
    /// <summary>The frame-rate limit: the usual display rates, the stored one if it is another, and "Unlimited" last.</summary>
    public readonly Selector preferredFps;
    public readonly Selector onScreenButtons;
    public readonly Toggle instantRestart;
    public readonly Button remapControls;
    private readonly SliderRow transparencyRow;
    private readonly List<int> rates = new();
    private bool loading;

    /// <summary>The rates the limit offers; the display's own rate and a stored odd one join them.</summary>
    public static readonly int[] USUAL_RATES = { 60, 75, 120, 144, 165, 240, 360 };
    public const string UNLIMITED = "settings_general.unlimited";
    /// <summary>The on-screen buttons' choices, in <see cref="OnScreenButtons"/> order.</summary>
    private static readonly string[] ON_SCREEN_BUTTONS = { "settings_general.with_touch", "settings_general.always", "settings_general.never" };

    /// <summary>
    /// This page's rows are a little lower than other pages' so that both columns, the right one the longer, end
    /// inside the card at a 16:9 window.
    /// </summary>
    public const float ROW = 56f, REMAP_ROW = 68f, SELECTOR_HEIGHT = 50f;

    public SettingsGeneral() : base("General")
    {
        var left = Column(0);
        left.Header("settings_general.in_run", first: true);
        showScore = Switch(left, "settings_general.show_score");
        showTime = Switch(left, "settings_general.show_time");
        showAccuracy = Switch(left, "settings_general.show_accuracy");
        showFps = Switch(left, "settings_general.show_frame_rate");
        showHitEffect = Switch(left, "settings_general.hit_marker");
        showMissMarkers = Switch(left, "settings_general.miss_markers");
        showWeapon = Switch(left, "settings_general.show_weapon");
        tps = Switch(left, "settings_general.third_person_view");
        transparencyRow = left.Row(new SliderRow("settings_general.player_opacity_in_third_person", 0, 100, true, 1f, "0'%'"), SliderRow.HEIGHT);
        playerTransparency = transparencyRow.slider;

        var right = Column(1);
        right.Header("settings_general.controls", first: true);
        holdToAds = Switch(right, "settings_general.hold_to_aim_down_sights");
        aimWhileHoldingButton = Switch(right, "settings_general.aim_while_holding_button");
        var countRow = right.Row(new SliderRow("settings_general.count_down", 1, 10, true, 1f, Texts.Get("settings_general.seconds_format")), SliderRow.HEIGHT);
        countDown = countRow.slider;
        var remapRow = right.Row(new UiElement("Remap") { RaycastTarget = false }, REMAP_ROW);
        remapControls = remapRow.Add(new Button(Texts.En("settings_general.edit_button_layout"), "RemapControls") { Normal = Theme.SurfaceRaised });
        remapControls.Label.Localized("settings_general.edit_button_layout");
        remapControls.Label.Stretch(72, 0, Theme.SpaceM, 0);
        remapControls.Label.Align = TextAlign.Left;
        remapControls.Stretch(0, 4, 0, 4);
        remapControls.Add(SettingsArt.Icon("Fire", Theme.Accent)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(36, 36));
        var chevron = remapControls.Add(SettingsArt.Icon("Back", Theme.TextMuted, "chevron"));
        chevron.Place(new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-36, 0), new Vector2(28, 28));
        chevron.Rotation = 180f;
        remapControls.Click += _ => RemapControls();
        onScreenButtons = InlineSelector(right, "settings_general.on_screen_buttons",
            Texts.All(ON_SCREEN_BUTTONS));
        instantRestart = Switch(right, "settings_general.restart_without_start_panel");
        right.Header("settings_general.display");
        // One control: the rate list ends with "Unlimited", which is the limit switched off.
        limitFps = Switch(right, "settings_general.limit_frame_rate");
        limitFps.Parent!.Active = false;
        preferredFps = InlineSelector(right, "settings_general.frame_rate_limit", new[] { Texts.En(UNLIMITED) });
        preferredFps.Wraps = false;
        enableVsync = Switch(right, "settings_general.vertical_sync");
        showRank = Switch(right, "settings_general.show_rank_on_title_screen");

        showWeapon.Changed += SetShowWeapon;
        showMissMarkers.Changed += SetShowMissMarkers;
        showHitEffect.Changed += SetShowHitEffect;
        tps.Changed += SetTps;
        playerTransparency.ValueChanged += SetPlayerTransparency;
        showAccuracy.Changed += SetShowAccuracy;
        showScore.Changed += SetShowScore;
        showTime.Changed += SetShowTime;
        showFps.Changed += SetShowFps;
        holdToAds.Changed += SetHoldToAds;
        aimWhileHoldingButton.Changed += SetAimWhileHoldingButton;
        enableVsync.Changed += SetEnableVsync;
        showRank.Changed += SetShowRank;
        limitFps.Changed += SetLimitFps;
        preferredFps.Changed += ChooseFrameRate;
        onScreenButtons.Changed += i => Profile.onScreenButtons = (OnScreenButtons)i;
        instantRestart.Changed += v => Profile.instantRestart = v;
        countDown.ValueChanged += SetCountDown;
    }

    /// <summary>A caption with a selector at its right, in a switch's height.</summary>
    private static Selector InlineSelector(SettingsColumn column, string key, IEnumerable<string> items)
    {
        string text = Texts.En(key);
        var row = column.Row(new UiElement(text) { RaycastTarget = false }, ROW);
        row.Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(Texts.Ja(key))).Stretch(0, 0, 350, 0);
        var selector = row.Add(new Selector(items, "selector"));
        selector.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(340, SELECTOR_HEIGHT));
        return selector;
    }

    private static Toggle Switch(SettingsColumn column, string key) =>
        column.Row(new ToggleRow(key), ROW).toggle;

    public override void StartPage()
    {
        var p = Profile;
        showWeapon.IsOn = p.showWeapon;
        showMissMarkers.IsOn = p.showMissMarkers;
        showHitEffect.IsOn = p.hitEffect;
        tps.IsOn = p.tps;
        showAccuracy.IsOn = p.showAccuracy;
        showScore.IsOn = p.showScore;
        showTime.IsOn = p.showTime;
        showFps.IsOn = p.showFps;
        holdToAds.IsOn = p.holdToAds;
        aimWhileHoldingButton.IsOn = p.aimWhileHoldingButton;
        enableVsync.IsOn = p.enableVsync;
        showRank.IsOn = p.showRankOnTitle;
        bool limit = p.limitFps;
        loading = true;
        limitFps.IsOn = limit;
        FillRates(p);
        // With the limit off the control shows "Unlimited" and the stored rate is kept for when it is turned on again.
        preferredFps.SetIndex(limit ? rates.IndexOf(StoredRate(p)) : rates.Count, false);
        if (limit) p.preferredFps = StoredRate(p);
        loading = false;
        onScreenButtons.SetIndex((int)p.onScreenButtons, false);
        instantRestart.IsOn = p.instantRestart;
        playerTransparency.Value = p.playerTransparency;
        countDown.Value = p.countDown;
        p.countDown = (int)countDown.Value;
        p.playerTransparency = playerTransparency.Value;
    }

    public void SetShowWeapon(bool value) => Profile.showWeapon = value;
    public void SetShowMissMarkers(bool value) => Profile.showMissMarkers = value;
    public void SetShowHitEffect(bool value) => Profile.hitEffect = value;
    public void SetTps(bool value) => Profile.tps = value;
    public void SetPlayerTransparency(float value) => Profile.playerTransparency = value;
    public void SetShowAccuracy(bool value) => Profile.showAccuracy = value;
    public void SetShowScore(bool value) => Profile.showScore = value;
    public void SetShowTime(bool value) => Profile.showTime = value;
    public void SetShowFps(bool value) => Profile.showFps = value;
    public void SetHoldToAds(bool value) => Profile.holdToAds = value;
    public void SetAimWhileHoldingButton(bool value) => Profile.aimWhileHoldingButton = value;
    public void SetEnableVsync(bool value) => Profile.enableVsync = value;
    public void SetShowRank(bool value) => Profile.showRankOnTitle = value;
    public void SetLimitFps(bool value)
    {
        Profile.limitFps = value;
        if (loading) return;
        FillRates(Profile);
        preferredFps.SetIndex(value ? rates.IndexOf(StoredRate(Profile)) : rates.Count, false);
    }

    public void SetPreferredFps(float value) => Profile.preferredFps = value;

    /// <summary>An item of the rate list: a rate turns the limit on at it, "Unlimited" turns the limit off.</summary>
    public void ChooseFrameRate(int index)
    {
        if (loading) return;
        var p = Profile;
        bool limit = index < rates.Count;
        if (limit) p.preferredFps = rates[index];
        p.limitFps = limit;
        loading = true;
        limitFps.IsOn = limit;
        loading = false;
    }

    /// <summary>The stored rate as the control shows it: whole, and at least 1.</summary>
    private static int StoredRate(Profile p) => Math.Max(1, (int)MathF.Round(p.preferredFps));

    private void FillRates(Profile p)
    {
        rates.Clear();
        rates.AddRange(USUAL_RATES);
        foreach (int extra in new[] { StoredRate(p), DisplayRate() })
            if (extra > 0 && !rates.Contains(extra)) rates.Add(extra);
        rates.Sort();
        var items = new List<string>(rates.Count + 1);
        foreach (int r in rates) items.Add(r.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps");
        items.Add(Texts.Get(UNLIMITED));
        preferredFps.SetItems(items);
    }

    /// <summary>The display's refresh rate in whole frames a second, or 0 when the host does not know it.</summary>
    public static int DisplayRate()
    {
        float hz = World.Current.Clock.DisplayRefreshRate;
        return hz > 0f ? (int)MathF.Round(hz) : 0;
    }
    /// <summary>Stores the count-down in whole seconds, cut towards zero.</summary>
    public void SetCountDown(float value) => Profile.countDown = (int)value;

    public void RemapControls() => ButtonLayoutUI.instance?.Open();

    protected override void Tick(in UiFrame frame)
    {
        var p = Profile.instance;
        if (p is null) return;
        transparencyRow.Dimmed = !p.tps;
    }
}
