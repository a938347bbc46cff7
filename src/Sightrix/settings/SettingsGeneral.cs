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
    public const string UNLIMITED = "Unlimited";

    /// <summary>
    /// This page's rows are a little lower than other pages' so that both columns, the right one the longer, end
    /// inside the card at a 16:9 window.
    /// </summary>
    public const float ROW = 56f, REMAP_ROW = 68f, SELECTOR_HEIGHT = 50f;

    public SettingsGeneral() : base("General")
    {
        var left = Column(0);
        left.Header("IN THE RUN", "プレイ画面", first: true);
        showScore = Switch(left, "Show score", "スコアを表示");
        showTime = Switch(left, "Show time", "時間を表示");
        showAccuracy = Switch(left, "Show accuracy", "命中率を表示");
        showFps = Switch(left, "Show frame rate", "フレームレートを表示");
        showHitEffect = Switch(left, "Hit marker", "ヒットマーカー");
        showMissMarkers = Switch(left, "Miss markers", "ミスマーカー");
        showWeapon = Switch(left, "Show weapon", "武器を表示");
        tps = Switch(left, "Third-person view", "三人称視点");
        transparencyRow = left.Row(new SliderRow("Player opacity in third person", "三人称時のプレイヤー不透明度", 0, 100, true, 1f, "0'%'"), SliderRow.HEIGHT);
        playerTransparency = transparencyRow.slider;

        var right = Column(1);
        right.Header("CONTROLS", "操作", first: true);
        holdToAds = Switch(right, "Hold to aim down sights", "長押しでADS");
        aimWhileHoldingButton = Switch(right, "Aim while holding a button", "ボタンを押しながら視点操作");
        var countRow = right.Row(new SliderRow("Count-down", "カウントダウン", 1, 10, true, 1f, LocalizeText.IsJapanese() ? "0'秒'" : "0' s'"), SliderRow.HEIGHT);
        countDown = countRow.slider;
        var remapRow = right.Row(new UiElement("Remap") { RaycastTarget = false }, REMAP_ROW);
        remapControls = remapRow.Add(new Button("Edit button layout", "RemapControls") { Normal = Theme.SurfaceRaised });
        remapControls.Label.Japanese("ボタン配置を編集");
        remapControls.Label.Stretch(72, 0, Theme.SpaceM, 0);
        remapControls.Label.Align = TextAlign.Left;
        remapControls.Stretch(0, 4, 0, 4);
        remapControls.Add(SettingsArt.Icon("Fire", Theme.Accent)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(36, 36));
        var chevron = remapControls.Add(SettingsArt.Icon("Back", Theme.TextMuted, "chevron"));
        chevron.Place(new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-36, 0), new Vector2(28, 28));
        chevron.Rotation = 180f;
        remapControls.Click += _ => RemapControls();
        onScreenButtons = InlineSelector(right, "On-screen buttons", "画面上のボタン",
            LocalizeText.IsJapanese() ? new[] { "タッチ時のみ", "常に表示", "表示しない" } : new[] { "With touch", "Always", "Never" });
        instantRestart = Switch(right, "Restart without the start panel", "スタート画面なしでリスタート");
        right.Header("DISPLAY", "表示");
        // One control: the rate list ends with "Unlimited", which is the limit switched off.
        limitFps = Switch(right, "Limit frame rate", "フレームレートを制限");
        limitFps.Parent!.Active = false;
        preferredFps = InlineSelector(right, "Frame-rate limit", "フレームレート上限", new[] { UNLIMITED });
        preferredFps.Wraps = false;
        enableVsync = Switch(right, "Vertical sync", "垂直同期");
        showRank = Switch(right, "Show rank on the title screen", "タイトルにランクを表示");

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
    private static Selector InlineSelector(SettingsColumn column, string text, string japanese, IEnumerable<string> items)
    {
        var row = column.Row(new UiElement(text) { RaycastTarget = false }, ROW);
        row.Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(japanese)).Stretch(0, 0, 350, 0);
        var selector = row.Add(new Selector(items, "selector"));
        selector.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(340, SELECTOR_HEIGHT));
        return selector;
    }

    private static Toggle Switch(SettingsColumn column, string text, string japanese) =>
        column.Row(new ToggleRow(text, japanese), ROW).toggle;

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
        items.Add(LocalizeText.IsJapanese() ? "無制限" : UNLIMITED);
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
