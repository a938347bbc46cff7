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
    public readonly Slider playerTransparency, preferredFps, countDown;
    public readonly Button remapControls;
    private readonly SliderRow fpsRow, transparencyRow;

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
        var countRow = right.Row(new SliderRow("Count-down", "カウントダウン", 1, 10, true, 1f, "0' s'"), SliderRow.HEIGHT);
        countDown = countRow.slider;
        var remapRow = right.Row(new UiElement("Remap") { RaycastTarget = false }, 76f);
        remapControls = remapRow.Add(new Button("Edit button layout", "RemapControls") { Normal = Theme.SurfaceRaised });
        remapControls.Label.Japanese("ボタン配置を編集");
        remapControls.Label.Stretch(72, 0, Theme.SpaceM, 0);
        remapControls.Label.Align = TextAlign.Left;
        remapControls.Stretch(0, 6, 0, 6);
        remapControls.Add(SettingsArt.Icon("Fire", Theme.Accent)).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(36, 36));
        var chevron = remapControls.Add(SettingsArt.Icon("Back", Theme.TextMuted, "chevron"));
        chevron.Place(new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-36, 0), new Vector2(28, 28));
        chevron.Rotation = 180f;
        remapControls.Click += _ => RemapControls();
        right.Header("DISPLAY", "表示");
        limitFps = Switch(right, "Limit frame rate", "フレームレートを制限");
        fpsRow = right.Row(new SliderRow("Frame-rate limit", "フレームレート上限", 30, 360, true, 1f, "0' fps'"), SliderRow.HEIGHT);
        preferredFps = fpsRow.slider;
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
        preferredFps.ValueChanged += SetPreferredFps;
        countDown.ValueChanged += SetCountDown;
    }

    private static Toggle Switch(SettingsColumn column, string text, string japanese) =>
        column.Row(new ToggleRow(text, japanese), ToggleRow.HEIGHT).toggle;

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
        float fps = p.preferredFps;
        limitFps.IsOn = limit;
        playerTransparency.Value = p.playerTransparency;
        countDown.Value = p.countDown;
        // With the limit off the slider stands at "no limit", its top, and the profile keeps that.
        preferredFps.Value = limit ? MathF.Round(fps) : Properties.FRAME_MAX;
        p.preferredFps = preferredFps.Value;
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
    public void SetLimitFps(bool value) => Profile.limitFps = value;
    public void SetPreferredFps(float value) => Profile.preferredFps = value;
    /// <summary>Stores the count-down in whole seconds, cut towards zero.</summary>
    public void SetCountDown(float value) => Profile.countDown = (int)value;

    public void RemapControls() => ButtonLayoutUI.instance?.Open();

    protected override void Tick(in UiFrame frame)
    {
        var p = Properties.instance;
        if (p is null) return;
        fpsRow.Dimmed = !p.limitFps;
        transparencyRow.Dimmed = !p.tps;
    }
}
