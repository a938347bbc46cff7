using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The raced run's crosshair in a race: a faint ring where it aimed at this moment of its run, with its player's
/// name, or a faint arrow at the edge of the screen towards it when it aims outside the view. It only reads the
/// run's clock and camera and draws: nothing of the run's own state changes for it.
/// </summary>
public sealed class GhostMarker : UiElement
{
    public static readonly Color RING = new(0.5f, 0.87f, 1f, 0.7f), TAG = new(0.78f, 0.94f, 1f, 0.8f);
    /// <summary>A dark halo under the ring and a plate under the name, so both read on the light stages as on the dark.</summary>
    public static readonly Color HALO = new(0.02f, 0.04f, 0.08f, 0.3f);
    public const float RADIUS = 17f, WIDTH = 3f, EDGE = 70f;

    public readonly GhostRun ghost;
    private readonly string tag;

    /// <summary>The raced run's view at this frame of the race (degrees), and whether it has one now (its run is on).</summary>
    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    public bool Showing { get; private set; }
    /// <summary>Where it is drawn, canvas units, and whether that is in the view (else an arrow at the edge).</summary>
    public Vector2 Position { get; private set; }
    public bool InView { get; private set; }

    public GhostMarker(GhostRun ghost) : base("GhostMarker")
    {
        this.ghost = ghost;
        tag = ghost.player;
        RaycastTarget = false;
    }

    /// <summary>Adds the marker to a play scene's display when the run selection races a ghost.</summary>
    public static GhostMarker? AddTo(UiCanvas canvas)
    {
        if (GhostRace.ForSelection() is not { } ghost) return null;
        var m = canvas.Add(new GhostMarker(ghost));
        m.Stretch();
        return m;
    }

    protected override void Tick(in UiFrame frame)
    {
        var gc = RunController.instance;
        Showing = false;
        if (gc is null || !gc.isStarted || !ghost.ViewAt(gc.timePlayed, out float yaw, out float pitch)) return;
        Yaw = yaw;
        Pitch = pitch;
        Showing = true;
    }

    /// <summary>The direction a view of this yaw and pitch looks along (the inverse of <see cref="RunTrace.Angles"/>).</summary>
    public static Vector3 Direction(float yaw, float pitch)
    {
        float y = yaw * Rotations.Deg2Rad, p = pitch * Rotations.Deg2Rad;
        float c = SimMath.Cos(p);
        return new Vector3(SimMath.Sin(y) * c, SimMath.Sin(p), SimMath.Cos(y) * c);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var cam = MainCamera.instance;
        if (!Showing || cam?.camera is not { } camera) return;
        var eye = camera.transform.Position;
        var screen = camera.WorldToScreenPoint(eye + Direction(Yaw, Pitch) * 10f);
        var space = ctx.Space;
        float w = space.CanvasWidth, h = space.CanvasHeight;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var at = space.FromInput(new Vector2(screen.X, screen.Y));
        InView = screen.Z > 0f && at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h;
        if (InView)
        {
            Position = at;
            ChartDraw.Ring(ctx, at, RADIUS + 2f, WIDTH + 4f, HALO.WithAlpha(HALO.A * opacity));
            ChartDraw.Ring(ctx, at, RADIUS, WIDTH, RING.WithAlpha(RING.A * opacity));
            ChartDraw.Dot(ctx, at, 2.5f, RING.WithAlpha(RING.A * opacity));
            Tag(ctx, at + new Vector2(0, -RADIUS - 20f), opacity);
            return;
        }
        // Outside the view: an arrow just inside the edge, on the line from the centre towards it (behind: the other way).
        var d = at - centre;
        if (screen.Z <= 0f) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0, -1);
        float sx = (w * 0.5f - EDGE) / MathF.Max(1e-3f, MathF.Abs(d.X)), sy = (h * 0.5f - EDGE) / MathF.Max(1e-3f, MathF.Abs(d.Y));
        var edge = centre + d * MathF.Min(sx, sy);
        Position = edge;
        var u = Vector2.Normalize(d);
        var side = new Vector2(-u.Y, u.X);
        var tip = edge + u * 14f;
        var colour = RING.WithAlpha(RING.A * opacity);
        var halo = HALO.WithAlpha(HALO.A * opacity);
        ChartDraw.Line(ctx, tip, edge - u * 10f + side * 14f, WIDTH + 4f, halo);
        ChartDraw.Line(ctx, tip, edge - u * 10f - side * 14f, WIDTH + 4f, halo);
        ChartDraw.Line(ctx, tip, edge - u * 10f + side * 14f, WIDTH, colour);
        ChartDraw.Line(ctx, tip, edge - u * 10f - side * 14f, WIDTH, colour);
        Tag(ctx, edge - u * 44f, opacity);
    }

    /// <summary>The raced player's name on a faint plate, centred on <paramref name="centre"/>.</summary>
    private void Tag(UiDrawContext ctx, Vector2 centre, float opacity)
    {
        const float size = Theme.FontCaption * 0.8f;
        float w = ctx.Measure.Width(tag, size * ctx.Space.Scale) / ctx.Space.Scale;
        ctx.Rect(new UiRect(centre.X - w * 0.5f - 10f, centre.Y - 13f, centre.X + w * 0.5f + 10f, centre.Y + 13f), HALO.WithAlpha(HALO.A * opacity), 13f);
        ChartDraw.TextAt(ctx, tag, centre, size, TAG.WithAlpha(TAG.A * opacity));
    }
}
