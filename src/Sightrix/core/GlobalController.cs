using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The root object: publishes the catalogues, loads and upgrades the profile, applies the frame-rate and
/// audio settings and keeps the scene-unloaded hook. One lives from the first scene to the end of the game.
/// </summary>
public sealed class GlobalController : Behaviour
{
    private static readonly WorldSlot<GlobalController?> instanceSlot = new();
    public static ref GlobalController? instance => ref instanceSlot.Value;

    /// <summary>Developer switch: the next frame saves a screenshot and clears it.</summary>
    public bool takeScreenShot;

    public TaskCatalogue catalogue = new();
    /// <summary>The default profile until <see cref="LoadData"/>; the live profile afterwards.</summary>
    public Profile properties = null!;
    public ShooterModel[] profileData = Array.Empty<ShooterModel>();
    public Materials materials = new();
    public RankCalculator.RankData[] rankData = Array.Empty<RankCalculator.RankData>();
    public RankCalculator.RankData unrankedRankData = new();
    public TaskTypeManager taskTypeManager = new();
    public WeaponProfileData[] weaponProfiles = Array.Empty<WeaponProfileData>();
    public WeaponProfileData[] fullAutoWeaponProfiles = Array.Empty<WeaponProfileData>();
    public StoreCoinProduct[] coinProducts = Array.Empty<StoreCoinProduct>();
    public List<ScriptableMission> missions = new();

    /// <summary>The profile files; set with the content before the object wakes.</summary>
    public ProfileStore store = null!;
    /// <summary>Write saves on a thread of their own (the game's hosts) instead of before <see cref="SaveData"/> returns.</summary>
    public bool backgroundSaves;
    /// <summary>Writes the saves and the history; made by <see cref="LoadData"/>.</summary>
    public ProfileWriter writer = null!;
    private bool toldSetAside;

    /// <summary>Raised after any scene was unloaded, once the shared materials were rebuilt (the looks code subscribes).</summary>
    public static event Action? PurchaseStateChanged
    {
        add => purchaseStateChanged.Value += value;
        remove => purchaseStateChanged.Value -= value;
    }
    private static readonly WorldSlot<Action?> purchaseStateChanged = new();

    protected override void Awake()
    {
        if (!Persistent.Claim(ref instance, this)) return;
        var social = Services.Current.Social;
        if (social.IsInitialised) social.ReportActivation();
        else social.Initialise(social.ReportActivation);
        ShooterModel.Data = profileData;
        TaskCatalogue.instance = catalogue;
        RankCalculator.rankData = rankData;
        RankCalculator.unranked = unrankedRankData;
        TaskTypeManager.instance = taskTypeManager;
        Mission.missions = missions;
        LoadData();
        var p = Profile.instance!;
        Time.TargetFrameRate = p.limitFps ? (int)MathF.Round(p.preferredFps) : Profile.FRAME_MAX;
        World.Current.Input.GyroEnabled = true;
        materials.SetStatic();
        WeaponProfileData.weapons = weaponProfiles;
        WeaponProfileData.fullAutoWeapons = fullAutoWeaponProfiles;
        StoreCoinProduct.products = coinProducts;
        PlaylistController.instance = new PlaylistController();
        World.Current.Scenes.SceneUnloaded += OnUnLoadScene;
        // The world's cell for the looks' listeners is made now, not by the first scene unload.
        purchaseStateChanged.Value ??= null;
        // Every finished run leaves its replay in the data folder (a world that replays a run records nothing).
        if (World.Current.GetService<ReplaySimulation>() is null) ReplayRecorder.Install(World.Current, ReplayStore.Current);
        if (!(GamePaths.instance?.keepLog ?? false)) Log.Enabled = false;
    }

    protected override void Start() => ApplyAudioVolume();

    protected override void Update()
    {
        TellAboutFiles();
        ScreenshotKey();
        if (!takeScreenShot) return;
        takeScreenShot = false;
        SaveScreenshot();
    }

    /// <summary>The file name the last F12 saved, announced in the frame after the capture (so the note is not in the picture).</summary>
    private string? screenshotToAnnounce;

    /// <summary>F12 on any screen: the picture goes into the Screenshots folder and a short note names the file.</summary>
    private void ScreenshotKey()
    {
        if (screenshotToAnnounce is { } done)
        {
            screenshotToAnnounce = null;
            ShowToast(Texts.Get("global_controller.screenshot_saved"), "Screenshots/" + done);
        }
        if (!World.Current.Input.GetKeyDown(Key.F12)) return;
        var path = SaveScreenshot(Path.Combine(GamePaths.instance?.dataDir ?? "", DesktopShare.FolderName));
        if (path is not null) screenshotToAnnounce = Path.GetFileName(path);
    }

    /// <summary>A short note at the top of the window, above every screen.</summary>
    public static PopupNotification ShowToast(string title, string description)
    {
        var overlay = UiSystem.Of(World.Current).Overlay;
        var toast = overlay.Root.Find<PopupNotification>(n => n.Name == "Toast");
        if (toast is null)
        {
            toast = overlay.Add(new PopupNotification("Toast"));
            toast.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -32), new System.Numerics.Vector2(760, 130));
        }
        toast.Show(title, description);
        return toast;
    }

    /// <summary>Saves the screen as a PNG named by the local time, inside the data folder.</summary>
    public static void SaveScreenshot()
    {
        // Into the data folder: a name glued to the folder path without a separator would land beside it.
        string dir = GamePaths.instance?.dataDir ?? "";
        string path = Path.Combine(dir, GameDate.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        var capture = World.Current.GetService<IScreenCapture>();
        if (capture is null) Log.Warn("no screen capture in this host; screenshot skipped");
        else capture.CaptureScreenshot(path);
    }

    /// <summary>
    /// Saves the screen as "Sightrix_" and the local time in <paramref name="folder"/> (made when missing); a second
    /// picture in the same second gets a number. The path, or null when this host cannot capture or the folder fails.
    /// </summary>
    public static string? SaveScreenshot(string folder)
    {
        var capture = World.Current.GetService<IScreenCapture>();
        if (capture is null) { Log.Warn("no screen capture in this host; screenshot skipped"); return null; }
        try { SafeFiles.EnsureFolder(GamePaths.instance?.dataDir is { Length: > 0 } data ? data : Path.GetDirectoryName(Path.GetFullPath(folder))!, folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot make {folder}: {e.Message}"); return null; }
        string stem = "Sightrix_" + GameDate.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; SafeFiles.NameTaken(path) || pendingShots.Contains(path); n++) path = Path.Combine(folder, stem + "_" + n + ".png");
        pendingShots.Add(path);
        if (pendingShots.Count > 16) pendingShots.RemoveAt(0);
        capture.CaptureScreenshot(path);
        return path;
    }

    /// <summary>Pictures asked for that may not be on the disk yet (the capture writes after the frame).</summary>
    private static readonly WorldSlot<List<string>> pendingShotsSlot = new(() => new List<string>());
    private static List<string> pendingShots => pendingShotsSlot.Value;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        if (gameObject.World is { IsDisposed: false } w) w.Scenes.SceneUnloaded -= OnUnLoadScene;
        writer?.Dispose();
    }

    /// <summary>
    /// Tells the player, once, about profile files set aside at start-up, and about a save that failed (the
    /// next save point tries again). Polled every frame: a save's outcome arrives from the writer thread.
    /// </summary>
    private void TellAboutFiles()
    {
        if (!toldSetAside && store is not null && store.setAside.Count > 0)
        {
            toldSetAside = true;
            ProfileNotices.SetAside(store.folder, store.setAside, lastSourceText());
        }
        if (writer?.TakeFailure() is { } why) ProfileNotices.SaveFailed(why);
    }

    private string lastSourceText() => store.lastSource switch
    {
        ProfileStore.Source.Backup => "backup",
        ProfileStore.Source.Default => "default",
        _ => "main",
    };

    public void ApplyAudioVolume()
    {
        var audio = AudioManager.instance;
        var p = Profile.instance;
        if (audio is null || p is null) return;
        audio.ChangeVolume("Master", p.masterVolume);
        audio.ChangeVolume("Music", p.musicVolume);
        audio.ChangeVolume("Weapon", p.weaponVolume);
        audio.ChangeVolume("Target", p.hitSoundVolume);
    }

    /// <summary>After a scene was unloaded the shared stage and target materials follow the skins screen's choices.</summary>
    public void OnUnLoadScene(Scene scene)
    {
        // The next scene takes the looks chosen on the skins screen.
        if (Profile.instance is null) return;
        StageRenderer.UpdatePurchaseState();
        TargetRenderer.UpdatePurchaseState();
        purchaseStateChanged.Value?.Invoke();
    }

    /// <summary>Takes the profile from the files (or the default), upgrades it and lets its missions listen.</summary>
    public void LoadData()
    {
        var p = store.Load(properties);
        ProfileUpgrades.Upgrade(p);
        // A new player's frame-rate limit is the display's own rate, where the window knows it.
        if (store.lastSource == ProfileStore.Source.Default && World.Current.Clock.DisplayRefreshRate >= 1f)
            p.preferredFps = MathF.Round(World.Current.Clock.DisplayRefreshRate);
        if (store.lastSource == ProfileStore.Source.Default && LocalizeText.IsJapanese()) NameStarterPlaylistsInJapanese(p);
        writer?.Dispose();
        writer = new ProfileWriter(store, backgroundSaves);
        // Results beyond what the screens show move to the run log, which keeps them all.
        if (writer.OpenHistory(p)) p.KeepRecentResults();
        Profile.instance = p;
        properties = p;
        p.ReSubAllMission();
    }

    /// <summary>The ready-made playlists of a new profile (the default profile holds them), and what a Japanese player reads.</summary>
    public static readonly (string english, string japanese)[] STARTER_PLAYLIST_NAMES =
    {
        (Texts.En("global_controller.warm_up"), Texts.Ja("global_controller.warm_up")), (Texts.En("global_controller.flick_routine"), Texts.Ja("global_controller.flick_routine")), (Texts.En("global_controller.tracking_routine"), Texts.Ja("global_controller.tracking_routine")),
    };

    private static void NameStarterPlaylistsInJapanese(Profile p)
    {
        foreach (var list in p.GetPlaylistList())
            foreach (var (en, ja) in STARTER_PLAYLIST_NAMES)
                if (list.name == en) list.name = ja;
    }

    /// <summary>Whether the playlists are exactly the ready-made ones a new profile starts with (by name).</summary>
    public static bool OnlyStarterPlaylists(List<Playlist> lists)
    {
        if (lists.Count != STARTER_PLAYLIST_NAMES.Length) return false;
        for (int i = 0; i < lists.Count; i++)
            if (lists[i].name != STARTER_PLAYLIST_NAMES[i].english && lists[i].name != STARTER_PLAYLIST_NAMES[i].japanese) return false;
        return true;
    }

    /// <summary>
    /// Saves the live profile: serialised now, written off the game's thread when saves are in the background
    /// (<see cref="FlushSaves"/> waits for them). False when it could not be serialised or, written at once,
    /// did not reach the disk (the previous save is kept); the player is told either way.
    /// </summary>
    public bool SaveData() => Profile.instance is { } p && writer is not null && writer.Save(p);

    /// <summary>How many runs a task has had (the profile keeps only the recent results; the run log counts them all).</summary>
    public static int RunCount(string taskName, CustomTask? custom, int inProfile)
    {
        var w = instance?.writer;
        if (w is null) return inProfile;
        return custom is null ? w.RunCount(false, taskName, inProfile) : w.RunCount(true, custom.taskId, inProfile);
    }

    /// <summary>Waits until every save asked for is on the disk; whether the last one succeeded.</summary>
    public bool FlushSaves() => writer?.Flush() ?? true;
}
