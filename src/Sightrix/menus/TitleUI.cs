using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Which screen of the title scene to reopen after a run; set by whoever starts the run.</summary>
public enum TitleCanvasState { None = 0, Training = 1, Custom = 2, Playlist = 3 }

/// <summary>
/// The title scene's root: the main menu with the overall rank, the daily missions and their renewal clock, the
/// coin count and the new-item badge; the six overlay screens it shows one at a time; the blurred, slowly
/// turning backdrop; and, after a run, the screen that run was started from.
/// </summary>
public sealed partial class TitleUI : Behaviour
{
    public const int MISSION_RESET_TIME = 20;

    public const string SHARE_TEXT = "Check out Sightrix - an aim training tool for mobile FPS!";
    public const string WEB_PAGE = "https://sightrix.app";
    public const string TWITTER_PAGE = "https://x.com/sightrixapp";
    public const string DISCORD_INVITE = "https://discord.gg/sightrix";
    public const string FACEBOOK_PAGE = "https://www.facebook.com/sightrixapp";
    /// <summary>The route other screens use to go back to the bare main menu.</summary>
    public const string ROUTE = "title";

    private static readonly WorldSlot<TitleUI?> instanceSlot = WorldSlot<TitleUI?>.PerScene();
    private static readonly WorldSlot<TitleCanvasState> firstCanvasSlot = new(() => TitleCanvasState.None);
    public static ref TitleUI? instance => ref instanceSlot.Value;
    public static ref TitleCanvasState firstCanvas => ref firstCanvasSlot.Value;

    // Overlay screens; any may be absent.
    public FadeGroup? training, playlist, skins, store, settings, help, progress;

    // Rank panel.
    public UiElement rankPanel = null!;
    public Label rankName = null!, rankValue = null!, rankFlicking = null!, rankTracking = null!, rankPrecision = null!;
    public Label subRankFlicking = null!, subRankTracking = null!, subRankPrecision = null!, rankRequirements = null!;
    public Image rankBadge = null!, rankSlider = null!;

    public UiElement buttonPanel = null!;
    public MissionListElement[] missionListElements = Array.Empty<MissionListElement>();
    public Badge missionBadge = null!;
    public Label textTimeUntilNextMission = null!;
    public Label textCoinCount = null!;
    public Badge weaponBadge = null!;

    // Backdrop.
    public GameObject? sampleTarget;
    public Camera? blur;
    public Image? shade;

    public UiCanvas ui = null!;
    /// <summary>The main menu's own fade group.</summary>
    public FadeGroup canvas = null!;
    public float blurValue;

    private long shownRemainingSeconds = long.MinValue;

    /// <summary>
    /// Builds the title scene: backdrop, main menu, then each overlay screen, one line each, and the loading
    /// screen on top of them all.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Back in the menus, a race is over: a run picked from here plays its own seed.
        GhostRace.End();
        var title = Create();
        title.training = title.AddOverlay(c => TrainingUI.Build(c));
        title.help = title.AddOverlay(c => TitleHelp.Build(c));
        // The settings panel is its own fade group (the layout editor it also builds stays outside the overlays).
        title.settings = SettingsPanel.Build(title.ui);
        title.playlist = PlaylistUI.Build(title.ui).canvas;
        // The custom-task screen and the parameter editor it builds are reached through their routes and from
        // the catalogue's Customize button; a saved custom task shows in the catalogue's custom tab.
        CustomUI.Build(title.ui);
        CustomParameterUI.TaskSaved += saved =>
        {
            var training = TrainingUI.instance;
            if (training is null) return;
            training.UpdateCustomTaskList();
            title.SetVisible(title.training);
            training.OpenCustomTab();
            // The new task is the one the player wants to try: it is selected, ready to start.
            training.TrainingSwitch(saved);
        };
        // The skins screen before the store, so the store draws above it ("More weapons in the store").
        var skins = SkinsUI.Build(title.ui);
        var store = StoreUI.Build(title.ui);
        title.skins = skins.window;
        title.store = store.window;
        skins.closeAction = store.closeAction = () => TitleUI.instance?.CloseAll();
        GyroTester.Build(title.ui);
        title.progress = ProgressUI.Build(title.ui).canvas;
        // Loads started from the playlist and custom-task screens show the loading screen too.
        MenuSceneLoad.setVisible = v => LoadingUI.instance?.SetVisible(v);
        MenuSceneLoad.setProgress = p => LoadingUI.instance?.SetProgress(p);
        // The other menus' screens plug in here, for example:
        title.Finish();
    }

    /// <summary>
    /// The title scene opened on the catalogue, as after a run of its default task: where the best run's replay
    /// returns to, and a developer scene.
    /// </summary>
    public const string TRAINING_SCENE = "TitleTraining";

    public static void BuildOnTraining(Scene scene)
    {
        firstCanvas = TitleCanvasState.Training;
        if (TrainingUI.firstTrainingName.Length == 0) TrainingUI.firstTrainingName = TrainingUI.DEFAULT_TRAINING;
        Build(scene);
    }

    /// <summary>The backdrop and the main menu, before any overlay is added.</summary>
    public static TitleUI Create()
    {
        UiSetup.Ensure();
        var go = new GameObject("TitleUI");
        go.SetActive(false);
        var t = go.AddComponent<TitleUI>();
        t.ui = go.AddComponent<UiCanvas>();
        TitleBackdrop.Build(t);
        t.BuildMainMenu();
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// Runs a screen's builder on the title canvas and returns the fade group it made, which becomes one of the
    /// overlays this screen shows one at a time. A builder that adds plain elements gets them wrapped in a group;
    /// one that makes its own canvas is left alone (its route still opens it) and null is returned.
    /// </summary>
    public FadeGroup? AddOverlay(Action<UiCanvas> build)
    {
        var root = ui.Root;
        int before = root.Children.Count;
        build(ui);
        int added = root.Children.Count - before;
        if (added <= 0) return null;
        if (added == 1 && root.Children[before] is FadeGroup g) return g;
        var wrap = new FadeGroup("Overlay");
        var made = new List<UiElement>();
        for (int i = before; i < root.Children.Count; i++) made.Add(root.Children[i]);
        root.Add(wrap).Stretch();
        foreach (var e in made) wrap.Add(e);
        return wrap;
    }

    /// <summary>The loading screen goes on top; every overlay starts hidden.</summary>
    public void Finish()
    {
        LoadingUI.Build(ui);
        SetVisible(null);
    }

    protected override void Awake()
    {
        instance = this;
        MenuRoutes.Register(ROUTE, CloseAll);
        MenuRoutes.Register(MenuRoutes.TRAINING, OpenTraining);
    }

    protected override void Start()
    {
        blurValue = 1f;
        LoadFirstCanvas();
        CalculateRank();
        UpdateRankPanel();
        UpdateTimeUntilNextMission();
        SetMission();
        UpdateCounters();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        blurValue = Math.Clamp(blurValue + dt * (canvas.TakesInput ? 1f : -1f), 0f, 1f);
        if (blur is not null) blur.Blur = blurValue;
        if (sampleTarget is not null) sampleTarget.transform.LocalPosition = new Vector3(0, blurValue * -4f, 0);
        if (shade is not null) shade.Color = shade.Color.WithAlpha(blurValue * 0.125f);

        // Esc closes the overlay, unless a question or the catalogue's information card is in front of it, or the
        // store is open over the skins screen (its Esc goes back there).
        if (World.Current.Input.GetKeyDown(Key.Escape) && !IsFront() && !AlertOpen() && TrainingUI.instance?.infoPanel is not { TakesInput: true }
            && LoadingUI.instance?.IsVisible != true && !StoreOverScreen()) CloseAll();
        // On the main menu itself Esc asks whether to leave the game.
        else if (World.Current.Input.GetKeyDown(Key.Escape) && IsFront() && !AlertOpen() && !MenuAlerts.Busy
            && LoadingUI.instance?.IsVisible != true && SettingsPanel.instance is not { IsOpen: true }) ConfirmQuit();
    }

    protected override void FixedUpdate()
    {
        // The heading may have switched language since it was built.
        if (missionBadge.AnchoredPosition.X != MissionBadgeX())
        {
            missionBadge.AnchoredPosition = new Vector2(MissionBadgeX(), missionBadge.AnchoredPosition.Y);
            textTimeUntilNextMission.Size = new Vector2(ResetTextWidth(), textTimeUntilNextMission.Size.Y);
        }
        UpdateRankPanel();
        UpdateTimeUntilNextMission();
        UpdateCounters();
    }

    private void UpdateCounters()
    {
        var p = Profile.instance;
        if (p is null) return;
        textCoinCount.SetNumber(p.coinCount, "0");
        weaponBadge.UpdateBadgeCount(p.badgeCountTarget + p.badgeCountStage + p.badgeCountWeapon, false);
    }

    private static bool AlertOpen() =>
        UiSystem.Of(World.Current).Overlay.Root.Find<AlertDialog>(a => a.Active) is not null;

    // ---------------------------------------------------------------- overlays

    public IEnumerable<FadeGroup?> Overlays()
    {
        yield return training;
        yield return playlist;
        yield return skins;
        yield return store;
        yield return settings;
        yield return help;
        yield return progress;
    }

    /// <summary>Shows <paramref name="target"/> and hides every other overlay; null hides them all.</summary>
    public void SetVisible(FadeGroup? target)
    {
        foreach (var o in Overlays())
        {
            if (o is null) continue;
            bool on = ReferenceEquals(o, target);
            if (on) o.Active = true;
            o.SetShown(on);
            if (!on) o.Active = false;
        }
    }

    private static bool StoreOverScreen() => StoreUI.instance is { } s && (s.IsOver || s.returnedFrame == Time.FrameCount);

    /// <summary>Asks "Quit Sightrix?"; Yes saves the profile and closes the game.</summary>
    public static void ConfirmQuit()
    {
        bool ja = LocalizeText.IsJapanese();
        MenuAlerts.Confirm(Texts.In(ja, "title_ui.quit_sightrix"), Texts.In(ja, "title_ui.your_progress_is_saved"), Quit);
    }

    public static void Quit()
    {
        GlobalController.instance?.SaveData();
        World.Current.GetService<GameHost>()?.Quit(0);
    }

    /// <summary>True while no overlay is fully shown.</summary>
    public bool IsFront()
    {
        foreach (var o in Overlays())
            if (o is not null && o.Opacity >= 1f) return false;
        return true;
    }

    public void OpenTraining() => SetVisible(training);

    public void OpenPlaylist()
    {
        MenuRoutes.Open(MenuRoutes.PLAYLISTS);
        SetVisible(playlist);
    }

    public void OpenSettings()
    {
        SetVisible(settings);
        MenuRoutes.Open(MenuRoutes.SETTINGS);
    }

    public void OpenHelp() => SetVisible(help);

    /// <summary>The Progress screen; with a task, on its charts, and back to the catalogue from there.</summary>
    public void OpenProgress(string? task = null, string baseTask = "", bool fromTraining = false)
    {
        SetVisible(progress);
        ProgressUI.instance?.Open(task, baseTask, fromTraining ? OpenTraining : null);
    }

    public void OpenStore()
    {
        CloseAll();
        MenuRoutes.Open(MenuRoutes.STORE);
        SetVisible(store);
    }

    public void OpenSkin()
    {
        canvas.Opacity = 0f;
        canvas.TakesInput = false;
        canvas.BlocksTouches = false;
        SetVisible(skins);
        MenuRoutes.Open(MenuRoutes.SKINS);
    }

    /// <summary>Back to the bare main menu from any overlay; always saves the profile.</summary>
    public void CloseAll()
    {
        GlobalController.instance?.SaveData();
        SetVisible(null);
        canvas.SetShown(true);
    }

    public void OpenLeaderboard()
    {
        var boards = Engine.Services.Current.Leaderboards;
        if (boards.IsInitialised) boards.ShowAll();
    }

    public void ShareButton() => Engine.Services.Current.Share.ShareText(SHARE_TEXT + "\n\n" + WEB_PAGE, "");

    public void OpenTwitter() => Engine.Services.Current.Browser.Open(TWITTER_PAGE);
    public void OpenDiscord() => Engine.Services.Current.Browser.Open(DISCORD_INVITE);
    public void OpenFaceBook() => Engine.Services.Current.Browser.Open(FACEBOOK_PAGE);

    /// <summary>After a run: the screen it was started from.</summary>
    public void LoadFirstCanvas()
    {
        switch (firstCanvas)
        {
            case TitleCanvasState.Training:
            case TitleCanvasState.Custom:
                TrainingUI.instance?.SelectLastTraining();
                SetVisible(training);
                break;
            case TitleCanvasState.Playlist:
                OpenPlaylist();
                break;
        }
        firstCanvas = TitleCanvasState.None;
    }

    // ---------------------------------------------------------------- rank

    public void CalculateRank()
    {
        var p = Profile.instance;
        if (p is null) return;
        int v = RankCalculator.OverallPoints(p, out var c);
        SetRankValue(c[0].rank, c[1].rank, c[2].rank, c[0].count, c[1].count, c[2].count);
        if (v < 0)
        {
            rankValue.Text = "";
            rankName.Text = LocalizeText.IsJapanese() ? JapaneseTexts.UNRANKED : RankCalculator.unranked.rankName;
            rankBadge.Texture = RankCalculator.RankImage(RankCalculator.unranked.rankImage);
            rankSlider.Scale = new Vector2(0, 1);
            return;
        }
        int inTier = v % RankCalculator.RANK_DIVISION;
        var tier = RankCalculator.GetRank(v / RankCalculator.RANK_DIVISION);
        rankValue.Text = RankCalculator.PointsInTier(v);
        rankName.Text = tier.rankName;
        rankBadge.Texture = RankCalculator.RankImage(tier.rankImage);
        rankSlider.Scale = new Vector2(inTier / (float)RankCalculator.RANK_DIVISION, 1);
    }

    public void SetRankValue(int flicking, int tracking, int precision, int subFlicking, int subTracking, int subPrecision)
    {
        bool anyUnranked = flicking < 0 || tracking < 0 || precision < 0;
        PlaceCategoryRows(!anyUnranked);
        rankRequirements.Active = anyUnranked;
        Show(rankFlicking, subRankFlicking, flicking, subFlicking);
        Show(rankTracking, subRankTracking, tracking, subTracking);
        Show(rankPrecision, subRankPrecision, precision, subPrecision);

        static void Show(Label rank, Label sub, int value, int count)
        {
            var inv = CultureInfo.InvariantCulture;
            rank.Text = value >= 0 ? string.Format(inv, "{0}", value) : "-";
            sub.Text = value >= 0 ? "" : string.Format(inv, "{0} / 3", count);
        }
    }

    public void UpdateRankPanel()
    {
        bool show = Profile.instance?.showRankOnTitle ?? false;
        rankPanel.Active = show;
        buttonPanel.OffsetMin = show ? new Vector2(650, 50) : new Vector2(100, 50);
    }

    // ---------------------------------------------------------------- missions

    public void UpdateTimeUntilNextMission()
    {
        var p = Profile.instance;
        if (p is null) return;
        var period = TimeSpan.FromHours(MISSION_RESET_TIME);
        var remaining = period - (GameDate.Now - p.GetLastMissionReset());
        // A draw time further ahead than one period means the clock was set back: waiting for it would hold the
        // day's missions for longer than a period, so they are renewed now.
        if (remaining >= TimeSpan.Zero && remaining <= period + period && p.currentMissions is { Count: 3 })
        {
            long seconds = remaining.Ticks / TimeSpan.TicksPerSecond;
            if (seconds == shownRemainingSeconds) return;
            shownRemainingSeconds = seconds;
            textTimeUntilNextMission.Text = NextResetText(remaining, LocalizeText.IsJapanese());
            return;
        }
        p.NewMission();
        GlobalController.instance?.SaveData();
        SetMission();
    }

    /// <summary>"Next reset in hh:mm:ss", with the whole days first while more than a day remains.</summary>
    public static string NextResetText(TimeSpan remaining, bool japanese)
    {
        var inv = CultureInfo.InvariantCulture;
        string clock = remaining.ToString(@"hh\:mm\:ss", inv);
        if (remaining.Days > 0) clock = remaining.Days.ToString(inv) + Texts.In(japanese, "title_ui.d") + clock;
        return Texts.In(japanese, "title_ui.next_reset_in") + clock;
    }

    public void SetMission()
    {
        var missions = Profile.instance?.currentMissions;
        if (missions is null) return;
        int open = 0;
        for (int i = 0; i < missionListElements.Length && i < missions.Count; i++) missionListElements[i].SetMission(missions[i]);
        foreach (var m in missions) if (!m.completed) open++;
        missionBadge.UpdateBadgeCount(open, false);
    }
}

/// <summary>What every screen of the game relies on in the UI: the inline icons of rich text.</summary>
public static class UiSetup
{
    public static void Ensure()
    {
        var ui = UiSystem.Of(World.Current);
        if (!ui.Icons.Has("Coin")) ui.Icons.Register("Coin", ContentArt.Icon("Coin"), Color.White);
    }
}
