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

    public GameList gameList = new();
    /// <summary>The default profile until <see cref="LoadData"/>; the live profile afterwards.</summary>
    public Properties properties = null!;
    public GameProfileData[] profileData = Array.Empty<GameProfileData>();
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

    /// <summary>Raised after any scene was unloaded, once the shared materials were rebuilt (the looks code subscribes).</summary>
    public static event Action? PurchaseStateChanged
    {
        add => purchaseStateChanged.Value += value;
        remove => purchaseStateChanged.Value -= value;
    }
    private static readonly WorldSlot<Action?> purchaseStateChanged = new();

    public static bool Android() => true;

    protected override void Awake()
    {
        if (!Persistent.Claim(ref instance, this)) return;
        var social = Services.Current.Social;
        if (social.IsInitialised) social.ReportActivation();
        else social.Initialise(social.ReportActivation);
        GameProfileData.Data = profileData;
        GameList.instance = gameList;
        RankCalculator.rankData = rankData;
        RankCalculator.unranked = unrankedRankData;
        TaskTypeManager.instance = taskTypeManager;
        Mission.missions = missions;
        LoadData();
        var p = Properties.instance!;
        Time.TargetFrameRate = p.limitFps ? (int)MathF.Round(p.preferredFps) : Properties.FRAME_MAX;
        World.Current.Input.GyroEnabled = true;
        materials.SetStatic();
        WeaponProfileData.weapons = weaponProfiles;
        WeaponProfileData.fullAutoWeapons = fullAutoWeaponProfiles;
        StoreCoinProduct.products = coinProducts;
        PlaylistController.instance = new PlaylistController();
        World.Current.Scenes.SceneUnloaded += OnUnLoadScene;
        // Every finished run leaves its replay in the data folder (a world that replays a run records nothing).
        if (World.Current.GetService<ReplaySimulation>() is null) ReplayRecorder.Install(World.Current, ReplayStore.Current);
        if (!(GamePaths.instance?.keepLog ?? false)) Log.Enabled = false;
    }

    protected override void Start() => ApplyAudioVolume();

    protected override void Update()
    {
        if (!takeScreenShot) return;
        takeScreenShot = false;
        SaveScreenshot();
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

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        if (gameObject.World is { IsDisposed: false } w) w.Scenes.SceneUnloaded -= OnUnLoadScene;
    }

    public void ApplyAudioVolume()
    {
        var audio = AudioManager.instance;
        var p = Properties.instance;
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
        if (Properties.instance is null) return;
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
        Properties.instance = p;
        properties = p;
        p.ReSubAllMission();
    }

    /// <summary>Writes the live profile; false when it did not reach the disk (the previous save is kept).</summary>
    public bool SaveData() => Properties.instance is { } p && store.Save(p);
}
