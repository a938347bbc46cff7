using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The skins screen's live preview: a small corner of a training stage with an ordinary target, a tracking
/// target, a bot and the chosen weapon, seen through its own camera. It stands far from everything else in the
/// scene and is active only while the skins screen is shown; its camera then outranks the scene's camera. Its
/// stage and targets are previews (<c>ignorePurchase</c>): they follow the profile every frame.
/// </summary>
public sealed class SkinsPreview : Behaviour
{
    /// <summary>Where the preview stands: far beyond any other camera's far plane.</summary>
    public static readonly Vector3 ORIGIN = new(2000f, 0f, 0f);
    public const int CAMERA_DEPTH = 50;
    /// <summary>Length in world units every weapon is shown at, whatever its real size.</summary>
    public const float WEAPON_LENGTH = 1.15f;
    /// <summary>Height in world units no weapon is shown taller than, so a handgun stays clear of the samples' captions.</summary>
    public const float WEAPON_HEIGHT = 0.5f;
    /// <summary>Vertical field of view on a 16:9 screen or wider.</summary>
    public const float PREVIEW_FOV = 44f;

    /// <summary>
    /// The vertical field of view for a screen shape: on screens narrower than 16:9 it opens up so the view keeps
    /// its 16:9 width and the samples and the weapon stay in the frame.
    /// </summary>
    public static float FieldOfViewFor(float aspect)
    {
        const float WIDE = 16f / 9f, DEG = MathF.PI / 180f;
        if (!(aspect > 0f) || aspect >= WIDE) return PREVIEW_FOV;
        return 2f * SimMath.Atan(SimMath.Tan(PREVIEW_FOV * 0.5f * DEG) * WIDE / aspect) / DEG;
    }

    public Camera camera = null!;
    public Transform normalTarget = null!, trackTarget = null!, bot = null!, weaponStand = null!;
    public TargetRenderer[] targets = Array.Empty<TargetRenderer>();
    public StageRenderer[] stage = Array.Empty<StageRenderer>();
    private GameObject? weapon;
    private string weaponShown = "\0";
    private float time;

    public static SkinsPreview Build()
    {
        var root = new GameObject("SkinsPreview");
        root.transform.Position = ORIGIN;
        var preview = root.AddComponent<SkinsPreview>();
        preview.Make(root);
        root.SetActive(false);
        return preview;
    }

    public bool Shown
    {
        get => gameObject.ActiveSelf;
        set { if (gameObject.ActiveSelf != value) gameObject.SetActive(value); }
    }

    private void Make(GameObject root)
    {
        var camObj = new GameObject("PreviewCamera", root.transform);
        camObj.transform.LocalPosition = new Vector3(-0.6f, 2.3f, -9.2f);
        camera = camObj.AddComponent<Camera>();
        camera.Depth = CAMERA_DEPTH;
        camera.FieldOfView = PREVIEW_FOV;
        camera.FarClip = 80f;
        camera.ClearColor = new Color(0.045f, 0.055f, 0.075f);
        camera.FogDensity = 0.02f;
        // Look past the cluster to its right, so it stands in the part of the screen the controls leave free.
        camObj.transform.LookAt(ORIGIN + new Vector3(3.2f, 1.2f, 2.2f));

        var sun = new GameObject("PreviewSun", root.transform);
        sun.transform.Rotation = Rotations.Euler(42f, -32f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        light.Ambient = new Color(0.34f, 0.36f, 0.42f);
        light.RimStrength = 0.5f;

        var look = new Material("PreviewStage");
        stage = new[]
        {
            Surface(root, "floor", new Vector3(4f, -0.5f, 0f), new Vector3(40, 1, 26), look),
            // Tall enough that the wider view of a 4:3 screen does not look over them.
            Surface(root, "back wall", new Vector3(4f, 7f, 6.5f), new Vector3(40, 15, 1), look),
            Surface(root, "left wall", new Vector3(-6.5f, 7f, 2f), new Vector3(1, 15, 14), look),
        };
        Trim(root, new Vector3(0, 0.03f, 5.9f), new Vector3(20, 0.04f, 0.3f));

        var standLook = new Material("PreviewStand") { Color = new Color(0.16f, 0.17f, 0.2f) };
        normalTarget = Ball(root, "Target", TargetRenderer.TargetType.Normal, new Vector3(-2.3f, 1.75f, 1.6f), 0.95f);
        Stand(root, new Vector3(-2.3f, 0f, 1.6f), 1.2f, standLook);
        trackTarget = Ball(root, "TrackTarget", TargetRenderer.TargetType.Track, new Vector3(-0.4f, 1.45f, 2.8f), 0.8f);
        bot = new GameObject("Bot", root.transform).transform;
        bot.LocalPosition = new Vector3(1.5f, 0f, 2.2f);
        var (body, head) = TargetTemplatesFigure(bot);
        targets = new[] { normalTarget.GetComponent<TargetRenderer>()!, trackTarget.GetComponent<TargetRenderer>()!, body, head };

        // The weapon floats in the foreground, low in the free part of the view.
        weaponStand = new GameObject("WeaponStand", root.transform).transform;
        var eye = camObj.transform;
        weaponStand.Position = eye.Position + eye.Forward * 3.4f - eye.Right * 1.4f - eye.Up * 0.9f;
    }

    private static StageRenderer Surface(GameObject root, string name, Vector3 position, Vector3 size, Material look)
    {
        var go = new GameObject(name, root.transform);
        go.transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = StageBuilder.TiledBox(size);
        r.SharedMaterial = look;
        var s = go.AddComponent<StageRenderer>();
        s.ignorePurchase = true;
        return s;
    }

    private static void Trim(GameObject root, Vector3 position, Vector3 size)
    {
        var go = new GameObject("trim", root.transform);
        go.transform.LocalPosition = position;
        go.transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitBox;
        r.SharedMaterial = new Material("PreviewTrim") { Color = new Color(0.25f, 0.85f, 1f), Glow = 1.5f, Unlit = true };
    }

    private static Transform Ball(GameObject root, string name, TargetRenderer.TargetType type, Vector3 position, float size)
    {
        var go = new GameObject(name, root.transform);
        go.transform.LocalPosition = position;
        go.transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshRenderer>().Mesh = Meshes.UnitSphere;
        var t = go.AddComponent<TargetRenderer>();
        t.targetType = type;
        t.ignorePurchase = true;
        return go.transform;
    }

    private static void Stand(GameObject root, Vector3 foot, float height, Material look)
    {
        var go = new GameObject("stand", root.transform);
        go.transform.LocalPosition = foot + new Vector3(0, height * 0.5f, 0);
        go.transform.LocalScale = new Vector3(0.08f, height * 0.5f, 0.08f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitCylinder;
        r.SharedMaterial = look;
    }

    // A bot's figure as the drills show it: the body wears the bot-body look, the head the ordinary target look.
    private static (TargetRenderer body, TargetRenderer head) TargetTemplatesFigure(Transform parent)
    {
        var body = new GameObject("body", parent);
        body.transform.LocalPosition = new Vector3(0, 0.82f, 0);
        body.transform.LocalScale = new Vector3(0.62f, 0.8f, 0.62f);
        body.AddComponent<MeshRenderer>().Mesh = Meshes.UnitCapsule;
        var b = body.AddComponent<TargetRenderer>();
        b.targetType = TargetRenderer.TargetType.Body;
        b.ignorePurchase = true;
        var head = new GameObject("head", parent);
        head.transform.LocalPosition = new Vector3(0, 1.92f, 0);
        head.transform.LocalScale = new Vector3(0.42f);
        head.AddComponent<MeshRenderer>().Mesh = Meshes.UnitSphere;
        var h = head.AddComponent<TargetRenderer>();
        h.targetType = TargetRenderer.TargetType.Normal;
        h.ignorePurchase = true;
        return (b, h);
    }

    protected override void Update()
    {
        var p = Profile.instance;
        if (p is null) return;
        time += Time.UnscaledDeltaTime;
        camera.FieldOfView = FieldOfViewFor(camera.Aspect);
        normalTarget.LocalPosition = new Vector3(-2.3f, 1.75f + 0.06f * SimMath.Sin(time * 1.6f), 1.6f);
        trackTarget.LocalPosition = new Vector3(-0.4f + 0.55f * SimMath.Sin(time * 0.9f), 1.45f, 2.8f);
        bot.LocalPosition = new Vector3(1.5f + 0.35f * SimMath.Sin(time * 0.7f + 1f), 0f, 2.2f);
        AnimateTexture(p.targetTexture);
        if (p.targetTrackTexture != p.targetTexture) AnimateTexture(p.targetTrackTexture);
        if (p.targetBodyTexture != p.targetTexture && p.targetBodyTexture != p.targetTrackTexture) AnimateTexture(p.targetBodyTexture);

        var name = WeaponSkinButton.SelectedWeaponName(p);
        if (!string.Equals(name, weaponShown, StringComparison.Ordinal)) ShowWeapon(name);
        weaponStand.LocalRotation = Rotations.Euler(-4f, 118f + 18f * SimMath.Sin(time * 0.5f), 0f);
    }

    private void AnimateTexture(TargetTexture t)
    {
        if (TargetTextures.IsAnimated(t)) TargetTextures.Animate(TargetTextures.OwnAnimated(t), time);
    }

    private void ShowWeapon(string name)
    {
        weaponShown = name;
        if (weapon is not null) Destroy(weapon);
        weapon = null;
        var model = ContentArt.WeaponModel(name);
        if (model is null) return;
        weapon = WeaponPictures.BuildModel(model, WEAPON_LENGTH, weaponStand, WEAPON_HEIGHT);
    }
}
