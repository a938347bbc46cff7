using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Slides left and right within a band, turning back at its edges and at random times inside it. It scores for
/// every fixed step the crosshair rests on it, and each of those steps costs it a hit point unless it is
/// invincible; shots do nothing.
/// </summary>
public sealed class TargetTrackStrafe : Target, ITargetPoolable
{
    public const int TRACK_SCORE = 50;
    public const float TRACK_SCORE_CAP = 5f;
    public const float TRACK_SCORE_RATE = 3f;

    public float speed;
    public float moveRange;
    public int hp;
    public Vector2 turnTimeRange;
    public bool invincible;
    public GameObject? canvas;
    public Billboard? hpBar;
    public int maxHp;
    public float scoreTimer;
    public bool right;
    public float turnTimer;
    public MeshRenderer? renderer;
    public float materialCount;

    protected override void Awake() => renderer = GetComponent<MeshRenderer>();

    public void Init()
    {
        var rng = World.Current.Random;
        scoreTimer = 0f;
        materialCount = 0f;
        right = rng.Coin();
        turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        maxHp = hp;
        TrackLook.PlaceBar(canvas, transform);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        scoreTimer += dt;
        var p = transform.Position;
        p.X = StrafeBand.Step(p.X, moveRange * 0.5f, speed, dt, turnTimeRange, ref right, ref turnTimer);
        transform.Position = p;
        // The bar's share of its full width: hp × 100 / maxHp of 100.
        TargetHealthBar.Show(null, hpBar, hp, maxHp);
    }

    protected override void FixedUpdate() => materialCount = TrackLook.Highlight(renderer, materialCount);

    public override void Hit(float angle) { }

    public override void Track()
    {
        var gc = RunController.instance!;
        gc.TrackCount += 1;
        gc.Score += DecayScore(TRACK_SCORE, scoreTimer, TRACK_SCORE_CAP, TRACK_SCORE_RATE);
        if (!invincible) hp -= 1;
        materialCount = 1f;
        if (hp == 0)
        {
            gc.TargetDestroyed(scoreTimer);
            TargetPool.instance!.Pool(this);
        }
    }
}

/// <summary>
/// Hops along a line between two bounds on a floor, with a new random hop (height, sideways speed and direction)
/// after every landing. It scores a flat amount for every fixed step the crosshair rests on it and never dies.
/// </summary>
public sealed class TargetJumpPlus : Target, ITargetPoolable
{
    public const int TRACK_SCORE = 50;
    public const float HOP_RATE = 2000f;

    public Vector2 speedRange;
    public Vector2 jumpHeightRange;
    public int hDirection;
    public float baseHeight;
    public float angle;
    public float currentSpeed;
    public float currentJumpHeight;
    public Vector2 moveRange = new(-12f, 12f);
    public MeshRenderer? renderer;
    public float materialCount;

    protected override void Awake() => renderer = GetComponent<MeshRenderer>();

    public void SetRange(float min, float max) => moveRange = new Vector2(min, max);

    public void Init()
    {
        angle = 0f;
        materialCount = 0f;
        baseHeight = transform.Position.Y;
        NewHop(World.Current.Random);
    }

    /// <summary>Direction, sideways speed and height of the next hop.</summary>
    private void NewHop(Rng rng)
    {
        // Rounding to even: a draw of exactly 0.5 gives 0, so -1.
        hDirection = 2 * (int)MathF.Round(rng.Uniform(0f, 1f), MidpointRounding.ToEven) - 1;
        currentSpeed = rng.Uniform(speedRange.X, speedRange.Y);
        currentJumpHeight = rng.Uniform(jumpHeightRange.X, jumpHeightRange.Y);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = transform.Position;
        if (p.X >= moveRange.Y)
        {
            hDirection = -1;
            p.X = moveRange.Y;
        }
        else if (p.X <= moveRange.X)
        {
            hDirection = 1;
            p.X = moveRange.X;
        }
        if (angle >= 180f)
        {
            angle -= 180f;
            // Drawn the same way as at spawn; the new direction wins over a bounce of this frame.
            var rng = World.Current.Random;
            currentSpeed = rng.Uniform(speedRange.X, speedRange.Y);
            currentJumpHeight = rng.Uniform(jumpHeightRange.X, jumpHeightRange.Y);
            hDirection = 2 * (int)MathF.Round(rng.Uniform(0f, 1f), MidpointRounding.ToEven) - 1;
        }
        // A hop height of 0 would stop the hop for ever; the height range starts above 0 in every template.
        if (currentJumpHeight > 0f) angle += dt * HOP_RATE / (currentJumpHeight * 4f);
        p.X += dt * currentSpeed * hDirection;
        p.Y = baseHeight + currentJumpHeight * MathF.Abs(SimMath.Sin(angle * 0.017453292f));
        transform.Position = p;
    }

    protected override void FixedUpdate() => materialCount = TrackLook.Highlight(renderer, materialCount);

    public override void Hit(float angle) { }

    public override void Track()
    {
        var gc = RunController.instance!;
        gc.TrackCount += 1;
        gc.Score += TRACK_SCORE;
        materialCount = 1f;
    }
}

/// <summary>What the single-object tracking targets share: the tracked look and the health bar's place.</summary>
internal static class TrackLook
{
    /// <summary>The player's tracked look while the counter is at least 1, else the ordinary look; returns the counter less 1.</summary>
    public static float Highlight(MeshRenderer? renderer, float materialCount)
    {
        var m = TargetRenderer.GetMaterial(materialCount >= 1f ? TargetRenderer.TargetType.Track : TargetRenderer.TargetType.Normal);
        if (renderer is not null && m is not null && renderer.SharedMaterial != m) renderer.SharedMaterial = m;
        return materialCount - 1f;
    }

    /// <summary>Lifts the bar just above the target, whatever its size (the bar itself keeps one size).</summary>
    public static void PlaceBar(GameObject? canvas, Transform target)
    {
        if (canvas is null) return;
        float s = MathF.Abs(target.LocalScale.Y);
        canvas.transform.LocalPosition = new Vector3(0f, 0.5f + TargetTemplates.HP_BAR_GAP / MathF.Max(s, 0.01f), 0f);
    }
}

/// <summary>
/// The strafing law the track targets share: inside a band of half-width h, turn at its edges and at random
/// times well inside it, drawing a new turn time at every turn, then move at the speed.
/// </summary>
internal static class StrafeBand
{
    public static float Step(float x, float h, float speed, float dt, System.Numerics.Vector2 turnTimeRange, ref bool right, ref float turnTimer)
    {
        var rng = World.Current.Random;
        turnTimer -= dt;
        if (x >= h)
        {
            right = false;
            turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
            x = h;
        }
        else if (x <= -h)
        {
            right = true;
            turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
            x = -h;
        }
        else if (-h + 1f < x && x < h - 1f && turnTimer < 0f)
        {
            turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
            right = !right;
        }
        return x + (right ? 1f : -1f) * dt * speed;
    }
}
