/*
 * Boots the game's first scene in a headless world and checks what start-up leaves in the statics
 * and services that later scenes rely on. Each test has its own GameFixture, and so its own empty
 * data folder and fixed clock. Save files and replacement services must be in place before Start,
 * because loading the first scene is what reads them. The later tests then move to a bare second
 * scene, and some return, to show which state survives a scene change and which is rebuilt.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class StartUpTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    private void Start()
    {
        GameScenes.Register(fx.host.World);
        fx.host.World.Scenes.Register("Other", GameScenes.WithRoot(_ => new GameObject("other")));
        fx.host.World.Scenes.Load(GameScenes.First);
        fx.host.RunFrames(1);
    }

    [Fact]
    public void FirstStartUsesTheDefaultProfileUpgradedWithMissions()
    {
        Start();
        var p = Profile.instance!;
        // Both references must be the one object, or a setting changed through one would be missed
        // by code that reads the other.
        Assert.Same(p, GlobalController.instance!.properties);
        Assert.Equal(7, p.fileVersion);
        Assert.Equal(3, p.currentMissions!.Count);
        Assert.All(p.currentMissions, m => Assert.True(m.subbed));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(fx.host.World.Input.GyroEnabled);
        Assert.NotNull(TaskCatalogue.instance!.GetTask("gridshot"));
        Assert.Equal(Shooter.CoD, ShooterModel.Data[0].profile);
        Assert.Equal(22, RankCalculator.rankData.Length);
        Assert.NotEmpty(WeaponProfileData.weapons);
        Assert.NotEmpty(StoreCoinProduct.products);
        Assert.NotNull(Materials.GetStageMaterial(StageTexture.Brick));
        Assert.True(Mixer.GetFloat("Master", out var db));
        // The volume maps linearly to decibels: 100 gives 0 dB, 50 gives -40 dB and 0 gives -80
        // dB.
        Assert.Equal((p.masterVolume - 100) * 0.8f, db, 1e-4f);
        // Starting without a save leaves the disk untouched; the default profile lives only in
        // memory until something saves it.
        Assert.False(File.Exists(fx.MainPath));
    }

    private AudioMixer Mixer => fx.host.World.RequireService<AudioMixer>();

    /// <summary>
    /// Halves round to the even number, so 144.5 gives 144 while 145.5 gives 146. With the limit
    /// off, the preferred rate is ignored and the target is 1200.
    /// </summary>
    [Theory]
    [InlineData(true, 60f, 60)]
    [InlineData(true, 144.5f, 144)]
    [InlineData(true, 145.5f, 146)]
    [InlineData(false, 60f, 1200)]
    public void FrameRateTargetFollowsTheLoadedProfile(bool limit, float fps, int expected)
    {
        // Version 7 keeps every upgrade step from running. An older version would have limitFps
        // switched back on, and the unlimited case would fail.
        var saved = new Profile { fileVersion = 7, limitFps = limit, preferredFps = fps, masterVolume = 0 };
        File.WriteAllText(fx.MainPath, ProfileSerializer.SerializeToString(saved));
        Start();
        Assert.Equal(expected, Time.TargetFrameRate);
        Assert.True(Mixer.GetFloat("Master", out var db));
        Assert.Equal(-80f, db);
    }

    // The social SDK is started once and told of the activation once; one already started only hears the activation.
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 1)]
    public void StartUpReportsAnActivationToTheSocialSdk(bool alreadyStarted, int initialisations, int activations)
    {
        var social = new RecordingSocial();
        if (alreadyStarted) social.Initialise(null);
        var s = Services.CreateScripted();
        // Only the social service is replaced; the rest are the scripted ones. Install has to come
        // before Start, which makes the calls being counted.
        new Services { Alert = s.Alert, Share = s.Share, Leaderboards = s.Leaderboards, StoreReview = s.StoreReview, Social = social,
            Analytics = s.Analytics, Browser = s.Browser, Locale = s.Locale }.Install(fx.host.World);
        // The preparatory Initialise is already counted here, so subtracting this leaves only the
        // calls start-up made itself.
        int before = social.Initialisations;
        Start();
        fx.host.World.Scenes.Load("Other");
        fx.host.RunFrames(1);
        Assert.Equal((initialisations, activations), (social.Initialisations - before, social.Activations));
    }

    [Fact]
    public void ReturningToTheFirstSceneLoadsNothingAgain()
    {
        Start();
        var root = GlobalController.instance;
        var profile = Profile.instance;
        profile!.coinCount = 77;
        // Memory holds 77 coins and the disk 5, so a second load of the profile would show up as
        // 5.
        File.WriteAllText(fx.MainPath, ProfileSerializer.SerializeToString(new Profile { fileVersion = 7, coinCount = 5 }));
        int unloads = 0;
        // Subscribed after Start, so the expected 2 comes from the two later scene loads alone.
        GlobalController.PurchaseStateChanged += () => unloads++;
        fx.host.World.Scenes.Load("Other");
        fx.host.RunFrames(1);
        fx.host.World.Scenes.Load(GameScenes.First);
        fx.host.RunFrames(2);
        Assert.Same(root, GlobalController.instance);
        Assert.Same(profile, Profile.instance);
        Assert.Equal(77, Profile.instance!.coinCount);
        Assert.Equal(1, fx.host.World.Objects.Count(o => o.GetComponent<GlobalController>() is not null));
        Assert.Equal(1, fx.host.World.Objects.Count(o => o.GetComponent<AudioManager>() is not null));
        Assert.Equal(2, unloads);
    }

    [Fact]
    public void SaveDataWritesTheLiveProfile()
    {
        Start();
        Profile.instance!.coinCount = 12;
        Assert.True(GlobalController.instance!.SaveData());
        // Reads the value back through a new store, which proves it reached the disk and not just
        // the live object.
        Assert.Equal(12, fx.Store().Load(new Profile()).coinCount);
    }

    [Fact]
    public void ScreenshotGoesIntoTheDataFolder()
    {
        var shots = new List<string>();
        fx.host.World.SetService<IScreenCapture>(new ShotCollector(shots));
        Start();
        GlobalController.instance!.takeScreenShot = true;
        fx.host.RunFrames(2);
        // The name is the fixture's clock time in UTC. Two frames ran, so a single entry also
        // shows that the request is used up by the first shot.
        Assert.Equal(Path.Combine(fx.dataDir, "2026-03-14_15-09-26.png"), Assert.Single(shots));
        Assert.False(GlobalController.instance.takeScreenShot);
    }

    private sealed class ShotCollector(List<string> into) : IScreenCapture
    {
        public void CaptureScreenshot(string path) => into.Add(path);
    }
}

public class SharedLooksTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void Choices_made_in_one_scene_reach_the_stage_and_targets_of_the_next()
    {
        GameScenes.Register(fx.host.World);
        fx.host.World.Scenes.Register("Other", GameScenes.WithRoot(_ => new GameObject("other")));
        fx.host.World.Scenes.Load(GameScenes.First);
        fx.host.RunFrames(1);
        var p = Profile.instance!;
        p.stageColor = new Color(0.2f, 0.6f, 0.3f);
        p.stageTiling = 6;
        var before = StageRenderer.currentMaterial;

        fx.host.World.Scenes.Load("Other");
        fx.host.RunFrames(1);

        var stage = StageRenderer.currentMaterial!;
        // The next scene gets a new material; recolouring the old one in place would fail here.
        Assert.NotSame(before, stage);
        Assert.Equal(p.stageColor, stage.Color);
        // The texture scale is half the tiling: 6 * 0.5 = 3 on both axes.
        Assert.Equal(new System.Numerics.Vector2(3f, 3f), stage.TextureScale);
        Assert.Equal(3, TargetRenderer.currentMaterial!.Length);
    }
}
