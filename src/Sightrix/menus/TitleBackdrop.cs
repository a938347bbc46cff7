using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The 3D scene behind the title menu: a corner of the range in the player's stage look, and the sample targets
/// (ordinary, tracking and a bot's body) in the player's target looks, all following the profile every frame so
/// that the skins screen previews its choices here.
/// </summary>
public static class TitleBackdrop
{
    /// <summary>Where the sample targets stand when they have fully risen into view.</summary>
    public static readonly Vector3 SAMPLE_POSITION = new(0f, StageBuilder.FLOOR_TOP + 1.7f, 0f);

    /// <summary>Seconds between redrawings of the fully blurred backdrop.</summary>
    public const float BLUR_REFRESH = 1f / 30f;

    public static void Build(TitleUI title)
    {
        var profile = Profile.instance;
        var look = StageRenderer.currentMaterial ?? new Material("stage") { Color = profile?.stageColor ?? new Color(0.5f, 0.5f, 0.55f) };
        var stage = new GameObject("TitleStage");
        Preview(StageBuilder.Surface(stage, "floor", new Vector3(0, 0, 0), new Vector3(36, 2, 36), look));
        Preview(StageBuilder.Surface(stage, "back wall", new Vector3(0, 7, 12), new Vector3(36, 12, 1), look));
        Preview(StageBuilder.Surface(stage, "left wall", new Vector3(-12, 7, 0), new Vector3(1, 12, 36), look));
        Preview(StageBuilder.Surface(stage, "right wall", new Vector3(12, 7, 0), new Vector3(1, 12, 36), look));
        Preview(StageBuilder.Surface(stage, "rear wall", new Vector3(0, 7, -12), new Vector3(36, 12, 1), look));
        Preview(StageBuilder.Surface(stage, "pillar", new Vector3(-6, 4, 7), new Vector3(2, 6, 2), look));
        Preview(StageBuilder.Surface(stage, "crate", new Vector3(6.5f, 2, 6), new Vector3(2.4f, 2, 2.4f), look));

        var sun = new GameObject("TitleSun");
        sun.transform.Rotation = Rotations.Euler(42f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        light.Ambient = new Color(0.34f, 0.36f, 0.42f);
        light.RimStrength = 0.5f;

        // The targets hang from a holder at their height; the title moves them down out of sight while it blurs.
        var holder = new GameObject("SampleHolder");
        holder.transform.Position = SAMPLE_POSITION;
        var sample = new GameObject("SampleTarget", holder.transform);
        Sample(sample, "Target", Meshes.UnitSphere, new Vector3(0, 0, 0), new Vector3(1.1f), TargetRenderer.TargetType.Normal);
        Sample(sample, "TrackTarget", Meshes.UnitSphere, new Vector3(2.2f, -0.2f, 0.6f), new Vector3(0.8f), TargetRenderer.TargetType.Track);
        Sample(sample, "Bot", Meshes.UnitCapsule, new Vector3(-2.4f, -0.4f, 0.6f), new Vector3(0.8f, 0.9f, 0.8f), TargetRenderer.TargetType.Body);
        title.sampleTarget = sample;

        // The camera turns on the spot above the range floor, looking slightly down at the targets' height.
        var pivot = new GameObject("TitleCamera");
        pivot.transform.Position = new Vector3(0, StageBuilder.FLOOR_TOP + 1.8f, 0);
        var tc = pivot.AddComponent<TitleCamera>();
        tc.speed = 4f;
        var camGo = new GameObject("Camera", pivot.transform);
        camGo.transform.LocalPosition = new Vector3(0, 0.4f, -6.5f);
        camGo.transform.LocalRotation = Rotations.Euler(6f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.ClearColor = new Color(0.055f, 0.065f, 0.085f);
        cam.Blur = 1f;
        // Turning four degrees a second behind a heavy blur, the backdrop moves under two pixels in a thirtieth
        // of a second: drawing it anew that often is as smooth as every frame at a fraction of the cost.
        cam.BlurRefreshInterval = BLUR_REFRESH;
        title.blur = cam;
    }

    private static void Preview(GameObject surface)
    {
        var r = surface.GetComponent<StageRenderer>();
        if (r is not null) r.ignorePurchase = true;
    }

    private static void Sample(GameObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, TargetRenderer.TargetType type)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.LocalPosition = at;
        go.transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = TargetRenderer.GetMaterial(type) ?? new Material(name) { Color = new Color(0.9f, 0.25f, 0.25f) };
        var look = go.AddComponent<TargetRenderer>();
        look.targetType = type;
        look.ignorePurchase = true;
    }

    // Made once per process and never changed, so every world shows the same one.
    private static readonly Lazy<Texture2D> vignette = new(MakeVignette);

    /// <summary>Dark on the left and along the bottom, clear towards the upper right.</summary>
    public static Texture2D Vignette() => vignette.Value;

    private static Texture2D MakeVignette()
    {
        const int w = 64, h = 36;
        var t = new Texture2D(w, h, "TitleVignette") { Wrap = TextureWrap.Clamp, MipMaps = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (w - 1f), v = y / (h - 1f); // v = 0 at the top row
                float left = SimMath.Pow(1f - u, 1.6f) * 0.78f;
                float bottom = SimMath.Pow(v, 2.2f) * 0.55f;
                float a = MathF.Min(0.88f, left + bottom * (1f - left));
                t.SetPixel(x, y, new Color(0.02f, 0.025f, 0.04f, a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Turns the backdrop about the vertical axis, <see cref="speed"/> degrees a second.</summary>
public sealed class TitleCamera : Behaviour
{
    public float speed;
    public float angle;

    protected override void Update()
    {
        angle += speed * Time.DeltaTime;
        transform.Rotation = Rotations.Euler(0f, angle, 0f);
    }
}

/// <summary>Keeps its parent square with the side of the larger of <see cref="parentRect"/>'s width and height.</summary>
public sealed class BoundTitleButtonBackground : UiElement
{
    public UiElement? parentRect;

    public BoundTitleButtonBackground(UiElement? parentRect = null) : base("BoundTitleButtonBackground") { RaycastTarget = false; this.parentRect = parentRect; }

    protected override void Tick(in UiFrame frame)
    {
        if (parentRect is null || Parent is not { } own) return;
        float side = MathF.Max(parentRect.Width, parentRect.Height);
        own.Size = new Vector2(side, side);
    }
}

/// <summary>Moves its parent's lower-left corner to (width of <see cref="list"/> − width of <see cref="panel"/>, 0).</summary>
public sealed class BoundTitleDescription : UiElement
{
    public UiElement? list, panel;

    public BoundTitleDescription() : base("BoundTitleDescription") { RaycastTarget = false; }

    protected override void Tick(in UiFrame frame)
    {
        if (list is null || panel is null || Parent is not { } own) return;
        var v = new Vector2(list.Width - panel.Width, 0);
        if (own.OffsetMin != v) own.OffsetMin = v;
    }
}

/// <summary>Moves its parent's upper-right corner to (width of <see cref="panel"/> − width of <see cref="list"/>, 0).</summary>
public sealed class BoundTitleLogo : UiElement
{
    public UiElement? list, panel;

    public BoundTitleLogo() : base("BoundTitleLogo") { RaycastTarget = false; }

    protected override void Tick(in UiFrame frame)
    {
        if (list is null || panel is null || Parent is not { } own) return;
        var v = new Vector2(panel.Width - list.Width, 0);
        if (own.OffsetMax != v) own.OffsetMax = v;
    }
}
