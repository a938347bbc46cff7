/*
 * Builds a sample 3D room in code, with a 2D overlay, for looking over the renderer and for a
 * screenshot test. Build places the camera, sun, room, targets, bot, glass and sparks in one pass,
 * with Solid, Target and HealthBar making the repeated pieces. Motion then comes from the
 * behaviours it attaches: TestRangeSway moves the bot, TestRangeSparks replays the burst and
 * TestRangeHud draws the overlay in LateUpdate. The overlay's score, accuracy and time are fixed
 * text and follow no run. The layout assumes a viewer at EYE looking along +Z.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A small lit training range that shows what the renderer can do until the real scenes exist: a gridded floor
/// and walls, plain and glowing targets on stands, a health bar, a spark burst, a HUD panel and a crosshair.
/// </summary>
public static class TestRange
{
    public const string NAME = "TestRange";
    /// <summary>The big glowing red target the screenshot test looks for.</summary>
    public static readonly Vector3 MARKER_POSITION = new(-2.2f, 1.7f, 9f);
    /// <summary>
    /// Build gives this to the marker's material as its base colour; light, glow and fog still act
    /// on it before it reaches the screen.
    /// </summary>
    public static readonly Color MARKER_COLOR = new(1f, 0.18f, 0.12f);
    public static readonly Vector3 EYE = new(0f, 1.6f, 0f);

    /// <summary>
    /// The form a scene registration can take; the scene argument is not used, and the range gets
    /// 12 targets besides the marker.
    /// </summary>
    public static void Build(Scene scene) => Build(12);

    public static void Build(int targetCount)
    {
        var camObj = new GameObject("Main Camera");
        camObj.transform.Position = EYE;
        // Aims 0.15 below eye height at a distance of 10, a downward tilt of just under one
        // degree.
        camObj.transform.LookAt(new Vector3(0f, 1.45f, 10f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.ClearColor = new Color(0.055f, 0.07f, 0.1f);
        cam.FogDensity = 0.018f;

        var sun = new GameObject("Sun");
        sun.transform.EulerAngles = new Vector3(48f, 28f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.95f;
        light.Ambient = new Color(0.3f, 0.33f, 0.4f);

        // One grid texture serves floor and walls. Size over TextureScale is 2 on both axes (floor
        // 40/20 and 60/30, back wall 40/20 and 8/4), which keeps the cells square; change a size
        // and its scale together.
        var grid = GridTexture();
        var floorMat = new Material("floor") { Color = new Color(0.36f, 0.4f, 0.47f), Texture = grid, TextureScale = new Vector2(20f, 30f) };
        var wallMat = new Material("wall") { Color = new Color(0.5f, 0.55f, 0.63f), Texture = grid, TextureScale = new Vector2(20f, 4f) };
        var trimMat = new Material("trim") { Color = new Color(0.1f, 0.75f, 1f), Glow = 0.9f, Unlit = true };
        var standMat = new Material("stand") { Color = new Color(0.22f, 0.24f, 0.28f) };
        var plainMat = new Material("target") { Color = new Color(0.92f, 0.94f, 0.97f) };
        var glowMat = new Material("target glow") { Color = MARKER_COLOR, Glow = 0.9f };
        var amberMat = new Material("target amber") { Color = new Color(1f, 0.62f, 0.1f), Glow = 0.6f };

        Solid("Floor", Meshes.Plane(40f, 60f, 20), floorMat, new Vector3(0, 0, 20), Vector3.One);
        Solid("Back Wall", Meshes.UnitBox, wallMat, new Vector3(0, 4f, 30f), new Vector3(40f, 8f, 0.5f));
        Solid("Left Wall", Meshes.UnitBox, wallMat, new Vector3(-14f, 4f, 15f), new Vector3(0.5f, 8f, 40f));
        Solid("Right Wall", Meshes.UnitBox, wallMat, new Vector3(14f, 4f, 15f), new Vector3(0.5f, 8f, 40f));
        // The underside lies at 8.2 - 0.2 = 8, level with the wall tops, and the 28.5 width
        // reaches the outer faces of the side walls at x = ±14.25.
        Solid("Ceiling", Meshes.UnitBox, new Material("ceiling") { Color = new Color(0.2f, 0.23f, 0.28f), Glow = 0.35f }, new Vector3(0, 8.2f, 15f), new Vector3(28.5f, 0.4f, 31f));
        // Lamps stand at z = 4, 11, 18 and 25. Being 0.04 thick and centred at 7.98, they hang
        // just under the ceiling instead of being buried in it.
        for (int i = 0; i < 4; i++)
            Solid("Ceiling Light " + i, Meshes.UnitBox, new Material("lamp") { Color = new Color(0.85f, 0.92f, 1f), Unlit = true },
                new Vector3(0, 7.98f, 4f + i * 7f), new Vector3(10f, 0.04f, 0.5f));
        // Light strips along the walls give the room its depth.
        Solid("Back Trim", Meshes.UnitBox, trimMat, new Vector3(0, 0.6f, 29.7f), new Vector3(28f, 0.08f, 0.1f));
        // The wall's inner face is at x = -13.75, so a strip 0.1 thick centred at -13.7 rests
        // against it. Moving a wall means moving its strip too.
        Solid("Left Trim", Meshes.UnitBox, trimMat, new Vector3(-13.7f, 0.6f, 15f), new Vector3(0.1f, 0.08f, 40f));
        Solid("Right Trim", Meshes.UnitBox, trimMat, new Vector3(13.7f, 0.6f, 15f), new Vector3(0.1f, 0.08f, 40f));
        // Centred at half its 0.01 height, so its top lies above the floor plane and does not
        // share a surface with it.
        Solid("Lane Line", Meshes.UnitBox, trimMat, new Vector3(0, 0.005f, 4f), new Vector3(6f, 0.01f, 0.05f));

        var marker = Target("Marker", glowMat, MARKER_POSITION, 1.1f, standMat);
        HealthBar(marker.transform, 0.7f);

        // The fixed seed gives the same heights on every build, which keeps screenshots
        // comparable. Each target takes one draw, so a larger count leaves the earlier targets
        // where they were.
        var rng = new Rng(7);
        for (int i = 0; i < targetCount; i++)
        {
            // Stepping by a golden-ratio fraction and keeping the remainder spreads targets
            // without clumps: x is -9, 2.12, -4.75 for i = 0, 1, 2, and stays within -9 to 9.
            float x = -9f + 18f * ((i * 0.618034f) % 1f);
            // A different step, shifted by 0.2, keeps depth from following x: i = 0 gives 13.4 and
            // i = 1 about 17.98. Depth starts at 11, behind the marker at 9.
            float z = 11f + 12f * ((i * 0.381966f + 0.2f) % 1f);
            float y = 1f + 2.4f * rng.Uniform(0f, 1f);
            var mat = i % 3 == 0 ? amberMat : plainMat;
            var t = Target("Target " + i, mat, new Vector3(x, y, z), 0.7f, standMat);
            // With 12 targets, numbers 1, 5 and 9 get bars filled to 0.45, 0.3 and 0.9, which
            // shows both bar colours.
            if (i % 4 == 1) HealthBar(t.transform, 0.3f + 0.15f * (i % 5));
        }

        var bot = new GameObject("Bot");
        bot.transform.Position = new Vector3(3.5f, 1f, 12f);
        var body = bot.AddComponent<MeshRenderer>();
        body.Mesh = Meshes.UnitCapsule;
        body.SharedMaterial = new Material("bot") { Color = new Color(0.3f, 0.85f, 0.55f), Glow = 0.25f };
        // A child of the bot, so it sways along without a behaviour of its own; it also shares the
        // body's material, so recolouring one recolours both.
        var head = new GameObject("Head", bot.transform);
        head.transform.LocalPosition = new Vector3(0, 1.35f, 0);
        head.transform.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        var headRenderer = head.AddComponent<MeshRenderer>();
        headRenderer.Mesh = Meshes.UnitSphere;
        headRenderer.SharedMaterial = body.SharedMaterial;
        bot.AddComponent<TestRangeSway>();

        var glass = new GameObject("Glass");
        glass.transform.Position = new Vector3(6.5f, 1.4f, 8f);
        glass.transform.LocalScale = new Vector3(2f, 2.8f, 0.1f);
        var glassRenderer = glass.AddComponent<MeshRenderer>();
        glassRenderer.Mesh = Meshes.UnitBox;
        // The alpha of 0.28 makes this the see-through surface of the range.
        glassRenderer.SharedMaterial = new Material("glass") { Color = new Color(0.5f, 0.8f, 1f, 0.28f) };

        var sparks = new GameObject("Sparks");
        // Off to the side of the marker, so the screenshot test always sees the marker itself.
        sparks.transform.Position = new Vector3(1.2f, 2.6f, 11f);
        // Turned to -Z, back towards the camera.
        sparks.transform.Forward = -Vector3.UnitZ;
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Burst = 40; fx.Spread = 70f; fx.Speed = 3f; fx.Lifetime = 0.9f; fx.StartSize = 0.3f; fx.EndSize = 0.08f; fx.Gravity = 3f;
        sparks.AddComponent<TestRangeSparks>();

        new GameObject("HUD").AddComponent<TestRangeHud>();
    }

    /// <summary>
    /// Makes a drawn object only, with no collider; Target adds one for the balls.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.Position = pos;
        go.transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return go;
    }

    private static GameObject Target(string name, Material mat, Vector3 pos, float size, Material standMat)
    {
        var go = Solid(name, Meshes.UnitSphere, mat, pos, new Vector3(size));
        go.AddComponent<SphereCollider>();
        // The height of the ball's underside: 1.7 - 0.55 = 1.15 for the marker. The stand's centre
        // and y scale are both half of that. A ball 0.05 or less above the floor gets no stand.
        float standHeight = pos.Y - size * 0.5f;
        if (standHeight > 0.05f) Solid(name + " Stand", Meshes.UnitCylinder, standMat, new Vector3(pos.X, standHeight * 0.5f, pos.Z), new Vector3(0.08f, standHeight * 0.5f, 0.08f));
        return go;
    }

    private static void HealthBar(Transform target, float fill)
    {
        // Half the target's world height plus a 0.3 gap: 0.85 for the marker, 0.65 for a 0.7 ball.
        // The target's scale must be set before this is called.
        float above = target.LossyScale.Y * 0.5f + 0.3f;
        var back = new GameObject("Health Back", target).AddComponent<Billboard>();
        back.transform.LocalScale = Vector3.One;
        back.Offset = new Vector3(0, above, 0);
        back.Size = new Vector2(1.1f, 0.14f);
        back.Color = new Color(0.05f, 0.06f, 0.08f, 0.8f);
        var front = new GameObject("Health Fill", target).AddComponent<Billboard>();
        front.Offset = new Vector3(0, above, 0);
        front.Size = new Vector2(1.1f, 0.14f);
        front.Fill = fill;
        // Both billboards have the same offset and size, so the order is what puts the fill over
        // its backing.
        front.Order = 1;
        front.Color = fill > 0.5f ? new Color(0.35f, 0.95f, 0.45f) : new Color(1f, 0.55f, 0.15f);
    }

    private static Texture2D GridTexture()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "grid");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool major = x < 3 || y < 3;
                bool minor = x % 32 == 0 || y % 32 == 0;
                float v = major ? 1f : minor ? 0.82f : 0.68f;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}

/// <summary>The range's bot sways from side to side.</summary>
public sealed class TestRangeSway : Behaviour
{
    /// <summary>
    /// The resting place, read once in Start; each position is worked out afresh from it, so the
    /// sway cannot drift. From x = 3.5 the bot moves between 2 and 5.
    /// </summary>
    private Vector3 origin;
    protected override void Start() => origin = transform.Position;
    protected override void Update() => transform.Position = origin + new Vector3(SimMath.Sin(Time.TimeSinceStart * 1.3f) * 1.5f, 0, 0);
}

/// <summary>A spark burst on the marker every so often.</summary>
public sealed class TestRangeSparks : Behaviour
{
    /// <summary>
    /// The TimeSinceStart reading at which the next burst is due, not a countdown. Bursts come 0.8
    /// apart while sparks live 0.9, so one burst is still fading as the next begins.
    /// </summary>
    private float next;
    private ParticleEffect? fx;
    protected override void Start() { fx = GetComponent<ParticleEffect>(); fx?.Play(); next = 0.8f; }
    protected override void Update()
    {
        if (Time.TimeSinceStart < next) return;
        next = Time.TimeSinceStart + 0.8f;
        fx?.Play();
    }
}

/// <summary>The range's 2D layer: a title panel, a stats panel, a crosshair and a button.</summary>
public sealed class TestRangeHud : Behaviour
{
    private static readonly Color PANEL = new(0.06f, 0.08f, 0.12f, 0.78f);
    private static readonly Color ACCENT = new(0.1f, 0.75f, 1f);
    private static readonly Color TEXT = new(0.93f, 0.95f, 0.98f);
    private static readonly Color DIM = new(0.6f, 0.66f, 0.74f);
    /// <summary>The subtitle, in Japanese where the font draws it: the range shows a line of Japanese glyphs.</summary>
    private const string SUBTITLE = "test_range.subtitle";
    private const string TITLE = "test_range.title";

    protected override void LateUpdate()
    {
        var world = World.Current;
        var list = world.GetService<DrawList2D>();
        // A world without a draw list has nowhere to put the overlay, so nothing is drawn.
        if (list is null) return;
        var measure = world.GetService<ITextMeasure>() ?? ApproxTextMeasure.Instance;
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        // Sizes are written for a screen 720 high and scaled by height alone: at 1080, k is 1.5.
        // Width only moves what is anchored to the right or the centre.
        float k = h / 720f;

        list.Rect(new RectF(24 * k, 24 * k, 330 * k, 96 * k), PANEL, 14 * k);
        list.Rect(new RectF(24 * k, 24 * k, 330 * k, 96 * k), ACCENT.WithAlpha(0.5f), 14 * k, 0, 1.5f * k);
        list.Rect(new RectF(40 * k, 44 * k, 6 * k, 56 * k), ACCENT, 3 * k);
        list.Text(Texts.En(TITLE), new Vector2(58 * k, 38 * k), 30 * k, TEXT);
        string subtitle = Texts.Ja(SUBTITLE);
        // The last character stands for the whole line: if the font lacks its glyph, the English
        // text is shown.
        list.Text(Fonts.Default.HasGlyph(subtitle[^1]) ? subtitle : Texts.En(SUBTITLE), new Vector2(58 * k, 76 * k), 18 * k, DIM);

        // Stats on the right, right-aligned by measuring.
        float pw = 250 * k, px = w - pw - 24 * k;
        list.Rect(new RectF(px, 24 * k, pw, 96 * k), PANEL, 14 * k);
        Stat(list, measure, "SCORE", "12,480", px + 20 * k, 36 * k, pw - 40 * k, k);
        Stat(list, measure, "ACCURACY", "87.5%", px + 20 * k, 74 * k, pw - 40 * k, k);

        // Crosshair: four ticks and a dot with a dark outline so it reads on light walls too.
        float cx = w * 0.5f, cy = h * 0.5f, len = 10 * k, gap = 5 * k, th = 2.5f * k;
        // The first pass draws the dark outline, 1.5k larger on every side, and the second the
        // green ticks over it, so the order matters. At k = 1 the left tick spans cx - 15 to cx -
        // 5, its outline cx - 16.5 to cx - 3.5.
        for (int i = 0; i < 2; i++)
        {
            var c = i == 0 ? new Color(0, 0, 0, 0.6f) : new Color(0.3f, 1f, 0.5f);
            float o = i == 0 ? 1.5f * k : 0f;
            list.Rect(new RectF(cx - gap - len - o, cy - th / 2 - o, len + 2 * o, th + 2 * o), c, th);
            list.Rect(new RectF(cx + gap - o, cy - th / 2 - o, len + 2 * o, th + 2 * o), c, th);
            list.Rect(new RectF(cx - th / 2 - o, cy - gap - len - o, th + 2 * o, len + 2 * o), c, th);
            list.Rect(new RectF(cx - th / 2 - o, cy + gap - o, th + 2 * o, len + 2 * o), c, th);
        }

        // A fire button in the corner, as the phone layout has.
        float r = 58 * k;
        // A square of side 2r with corner radius r comes out as a circle, its centre r + 40k in
        // from the right and bottom edges; the label below is centred on that point.
        list.Rect(new RectF(w - 2 * r - 40 * k, h - 2 * r - 40 * k, 2 * r, 2 * r), new Color(1f, 0.25f, 0.2f, 0.35f), r);
        list.Rect(new RectF(w - 2 * r - 40 * k, h - 2 * r - 40 * k, 2 * r, 2 * r), new Color(1f, 0.4f, 0.35f, 0.9f), r, 0, 3 * k);
        float fw = measure.Width("FIRE", 24 * k);
        list.Text("FIRE", new Vector2(w - r - 40 * k - fw / 2, h - r - 40 * k - measure.LineHeight(24 * k) / 2), 24 * k, TEXT);

        float tw = measure.Width("60", 44 * k);
        // The radius is half the 64k height, which rounds the ends fully.
        list.Rect(new RectF(cx - 60 * k, 24 * k, 120 * k, 64 * k), PANEL, 32 * k);
        list.Text("60", new Vector2(cx - tw / 2, 30 * k), 44 * k, TEXT);
    }

    private static void Stat(DrawList2D list, ITextMeasure m, string label, string value, float x, float y, float width, float k)
    {
        list.Text(label, new Vector2(x, y + 6 * k), 16 * k, DIM);
        // The value's left edge is the right edge less its measured width, so values of different
        // lengths end at the same x.
        float vw = m.Width(value, 26 * k);
        list.Text(value, new Vector2(x + width - vw, y), 26 * k, TEXT);
    }
}
