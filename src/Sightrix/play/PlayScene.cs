using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Builds the "Play" scene: the four stage set-ups, light, player, aim camera, target pool, run controller,
/// in-run display and pause menu. The run controller then picks the task from the run selection.
/// </summary>
public static class PlayScene
{
    public const float PLAYER_HEIGHT = 1.95f;
    // With the game models' look ratios this gives what the players know: CoD at 100 turns about 0.14 degrees a pixel on a 2280 x 1080 phone.
    public const float CAMERA_SENS = 1f;

    public static void Build(Scene scene)
    {
        // Every run draws from its own seed, so the run is the same whenever its seed and its input are.
        var world = World.Current;
        var setup = RunSetup.Of(world);
        ulong seed = setup.SeedRun(world);
        var profile = Profile.instance!;
        UiSetup.Ensure();
        // Materials are rebuilt at every scene unload; a run started straight from the command line has had none.
        if (StageRenderer.currentMaterial is null) StageRenderer.UpdatePurchaseState();
        if (TargetRenderer.currentMaterial is null) TargetRenderer.UpdatePurchaseState();
        var look = StageRenderer.currentMaterial ?? new Material("stage") { Color = profile.stageColor };

        var (stages, editable) = StageBuilder.Build(look);

        var sun = new GameObject("Sun");
        // Low enough that the floor is not washed out, high enough that the back wall is as bright as it.
        sun.transform.Rotation = Rotations.Euler(40f, -28f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Ambient = new Color(0.34f, 0.36f, 0.41f);
        light.RimStrength = 0.45f;

        new GameObject("WeaponLight") { Tag = Player.WEAPON_LIGHT_TAG };

        var playerGo = new GameObject("Player") { Tag = "Player" };
        playerGo.transform.Position = new Vector3(0f, StageBuilder.FLOOR_TOP, 0f);
        var player = playerGo.AddComponent<Player>();
        player.playerHeight = PLAYER_HEIGHT;
        player.missMarker = MissMarkerTemplate();

        var container = new GameObject("View");
        container.transform.Position = playerGo.transform.Position + new Vector3(0, PLAYER_HEIGHT, 0);
        var camGo = new GameObject("MainCamera", container.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.055f, 0.065f, 0.085f);
        cam.NearClip = 0.03f;
        cam.FieldOfView = 70f;
        var main = camGo.AddComponent<MainCamera>();
        main.container = container;
        main.sens = CAMERA_SENS;
        // The player's own figure, seen in third-person view.
        player.playerModels = PlayerBody.Build(playerGo, container.transform, PLAYER_HEIGHT).renderers;

        new GameObject("TargetPool").AddComponent<TargetPool>();

        var controllerGo = new GameObject("GameController");
        var gc = controllerGo.AddComponent<RunController>();
        gc.stage = stages;
        gc.editableObjects = editable;
        gc.runSeed = seed;
        gc.SwitchStage(0);

        PlayHud.Build();
        // Stands down while the run plays; in the pause menu the controller's stick and confirm button work it.
        VirtualCursor.Create();
    }

    /// <summary>A dark scorch on the surface a missed shot struck; the visible mark is its first child.</summary>
    private static GameObject MissMarkerTemplate()
    {
        var root = GameObject.CreateTemplate("MissMarker");
        root.AddComponent<MissMarker>();
        var mark = new GameObject("mark", root.transform);
        mark.transform.LocalScale = new Vector3(0.09f);
        var r = mark.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitSphere;
        r.SharedMaterial = new Material("miss") { Color = new Color(1f, 0.85f, 0.3f), Glow = 1.2f, Unlit = true };
        return root;
    }
}
