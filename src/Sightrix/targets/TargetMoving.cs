using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The health bar of targets with hit points: a canvas object above the target holding the bar, which shows
/// hp against the hit points the target was spawned with and always faces the camera.
/// </summary>
public static class TargetHealthBar
{
    /// <summary>Bar width in bar pixels at full health; the bar's height is 10 of them.</summary>
    public const float FULL_WIDTH = 100f;
    public const float HEIGHT = 10f;

    public static void Show(GameObject? canvas, Billboard? hpBar, int hp, int maxHp)
    {
        if (hpBar is not null)
        {
            // A target spawned with no hit points (a custom HP of 0) has no health to show: the bar would be
            // a division by zero.
            float width = maxHp > 0 ? hp * FULL_WIDTH / maxHp : 0f;
            hpBar.Fill = Math.Clamp(width / FULL_WIDTH, 0f, 1f);
        }
        var cam = MainCamera.instance;
        if (canvas is not null && cam is not null) canvas.transform.LookAt(cam.transform.Position);
    }
}

/// <summary>Circles the player at a fixed radius, turning back at random times; dies after its hit points.</summary>
public sealed class TargetCircle : Target, ITargetPoolable
{
    public Vector2 turnRange = new(1f, 3f);
    public int hp;
    public GameObject? canvas;
    public Billboard? hpBar;
    public int maxHp;
    public float speed;
    public float angle;
    public float radius;
    public float timer;
    public float scoreTimer;
    public bool clockwise;

    public void Init()
    {
        var rng = World.Current.Random;
        angle = 0f;
        radius = 0f;
        speed = 0f;
        maxHp = hp;
        timer = rng.Uniform(turnRange.X, turnRange.Y);
        scoreTimer = 0f;
        clockwise = rng.Coin();
    }

    public void SetMovement(float speed, float radius)
    {
        this.speed = speed;
        this.radius = radius;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timer -= dt;
        scoreTimer += dt;
        if (timer < 0f)
        {
            clockwise = !clockwise;
            timer = World.Current.Random.Uniform(turnRange.X, turnRange.Y);
        }
        angle += dt * speed * (clockwise ? -1f : 1f);
        float a = angle * 0.017453292f;
        transform.Position = new Vector3(radius * SimMath.Sin(a), transform.Position.Y, radius * SimMath.Cos(a));
        TargetHealthBar.Show(canvas, hpBar, hp, maxHp);
    }

    public override void Hit(float angle)
    {
        var gc = RunController.instance!;
        gc.HitCount += 1;
        hp -= 1;
        // Only the shot that brings hp to exactly 0 kills: a target spawned with 0 never dies.
        if (hp != 0) return;
        KillCounted(DecayScore(1000, scoreTimer, 5f, 100f), scoreTimer, this);
    }

    public override void Track() { }
}

/// <summary>Hops in arcs while gliding sideways, bouncing off the ends of its band; one shot kills it.</summary>
public sealed class TargetJump : Target, ITargetPoolable
{
    public float jumpHeight;
    public float speed;
    public float baseHeight;
    public float angle;
    public float scoreTimer;
    public Vector2 moveRange = new(-12f, 12f);
    public bool right;

    public void SetRange(float min, float max) => moveRange = new Vector2(min, max);

    public void Init()
    {
        var rng = World.Current.Random;
        scoreTimer = 0f;
        var p = transform.Position;
        baseHeight = p.Y;
        angle = rng.Whole(0, 360);
        transform.Position = new Vector3(p.X, baseHeight + jumpHeight * MathF.Abs(SimMath.Sin(angle * 0.017453292f)), p.Z);
        right = rng.Coin();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        scoreTimer += dt;
        var p = transform.Position;
        float x = p.X;
        float direction;
        if (x >= moveRange.Y)
        {
            right = false;
            direction = -1f;
            x = moveRange.Y;
        }
        else if (x <= moveRange.X)
        {
            right = true;
            direction = 1f;
            x = moveRange.X;
        }
        else direction = right ? 1f : -1f;
        // One hop per 180 degrees: a higher hop takes longer. A hop of no height stays on its base.
        if (jumpHeight > 0f) angle += dt * 2000f / (jumpHeight * 4f);
        transform.Position = new Vector3(x + direction * dt * speed,
            baseHeight + jumpHeight * MathF.Abs(SimMath.Sin(angle * 0.017453292f)), p.Z);
    }

    public override void Hit(float angle) => Kill(DecayScore(2000, scoreTimer, 10f, 100f), scoreTimer, this);

    public override void Track() { }
}

/// <summary>Strafes left and right within a band around x = 0, turning at random times; dies after its hit points.</summary>
public sealed class TargetStrafe : Target, ITargetPoolable
{
    public float speed;
    public float moveRange;
    public int hp;
    public Vector2 turnTimeRange;
    public GameObject? canvas;
    public Billboard? hpBar;
    public int maxHp;
    public float angle;
    public float scoreTimer;
    public Vector3 startPos;
    public bool right;
    public float turnTimer;

    public void Init()
    {
        var rng = World.Current.Random;
        scoreTimer = 0f;
        startPos = transform.Position;
        angle = rng.Whole(0, 360);
        transform.Position = new Vector3(startPos.X + moveRange * SimMath.Sin(angle * 0.017453292f), startPos.Y, startPos.Z);
        right = rng.Coin();
        turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        maxHp = hp;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float h = moveRange * 0.5f;
        scoreTimer += dt;
        turnTimer -= dt;
        var p = transform.Position;
        float x = p.X;
        if (x >= h)
        {
            right = false;
            x = h;
        }
        else if (x <= -h)
        {
            right = true;
            x = -h;
        }
        else if (x > -h + 1f && x < h - 1f && turnTimer < 0f)
        {
            // Random turns only well inside the band, so a turn never looks like a bounce off its edge.
            turnTimer = World.Current.Random.Uniform(turnTimeRange.X, turnTimeRange.Y);
            right = !right;
        }
        transform.Position = new Vector3(x + (right ? 1f : -1f) * dt * speed, p.Y, p.Z);
        TargetHealthBar.Show(canvas, hpBar, hp, maxHp);
    }

    public override void Hit(float angle)
    {
        var gc = RunController.instance!;
        gc.HitCount += 1;
        hp -= 1;
        if (hp != 0) return;
        KillCounted(DecayScore(2000, scoreTimer, 10f, 100f), scoreTimer, this);
    }

    public override void Track() { }
}

/// <summary>
/// Wanders around the player along a circle, pushed left or right and up or down with pushes that turn at
/// random times; every hit scores. Made for full-automatic fire: it lights up while it is being hit.
/// </summary>
public sealed class TargetStrafe360 : Target, ITargetPoolable
{
    public const int HIT_SCORE = 200;
    public const int HIT_DAMAGE = 4;
    public const float HIT_HIGHLIGHT_STEPS = 4f;

    public float accel;
    public float speed;
    public float ySpeed;
    public Vector2 turnTimeRange;
    public Vector2 yTurnTimeRange;
    public Vector2 heightRange;
    public int hp;
    public bool invincible;
    public GameObject? canvas;
    public Billboard? hpBar;
    public float xAxis;
    public float yAxis;
    public float xPos;
    public float turnTimer;
    public float yTurnTimer;
    public Vector3 startPos;
    public Vector3 velocity;
    public MeshRenderer? renderer;
    public float materialCount;
    public float scoreTimer;
    public float ySpeedCurrent;
    public int maxHp;

    protected override void OnEnable()
    {
        base.OnEnable();
        renderer ??= GetComponent<MeshRenderer>();
    }

    public void Init()
    {
        var rng = World.Current.Random;
        xPos = 0f;
        velocity = Vector3.Zero;
        startPos = transform.Position;
        xAxis = rng.Coin() ? -1f : 1f;
        yAxis = rng.Coin() ? -1f : 1f;
        turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        yTurnTimer = rng.Uniform(yTurnTimeRange.X, yTurnTimeRange.Y);
        ySpeedCurrent = rng.Value() * ySpeed;
        materialCount = 0f;
        scoreTimer = 0f;
        maxHp = hp;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var rng = World.Current.Random;
        turnTimer -= dt;
        yTurnTimer -= dt;
        scoreTimer += dt;

        velocity.X = Math.Clamp(velocity.X + xAxis * accel * dt, -speed, speed);
        velocity.Y = Math.Clamp(velocity.Y + yAxis * accel * dt, -ySpeedCurrent, ySpeedCurrent);
        velocity.Z = 0f;
        if (turnTimer < 0f)
        {
            xAxis = -xAxis;
            turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        }
        if (yTurnTimer < 0f)
        {
            yAxis = -yAxis;
            yTurnTimer = rng.Uniform(yTurnTimeRange.X, yTurnTimeRange.Y);
            ySpeedCurrent = rng.Value() * ySpeed;
        }

        // Distance walked along the circle, as an angle: arc length over radius.
        xPos += velocity.X * dt;
        float theta = xPos / (startPos.Z * 6.2831855f) * 360f * 0.017453292f;
        float y = Math.Clamp(transform.Position.Y + velocity.Y * dt, heightRange.X, heightRange.Y);
        transform.Position = new Vector3(startPos.Z * SimMath.Sin(theta), y, startPos.Z * SimMath.Cos(theta));
        TargetHealthBar.Show(canvas, hpBar, hp, maxHp);
    }

    protected override void FixedUpdate()
    {
        if (renderer is not null)
        {
            var m = TargetRenderer.GetMaterial(materialCount >= 1f ? TargetRenderer.TargetType.Track : TargetRenderer.TargetType.Normal);
            if (m is not null) renderer.SharedMaterial = m;
        }
        materialCount -= 1f;
    }

    public override void Hit(float angle)
    {
        var gc = RunController.instance!;
        gc.HitCount += 1;
        gc.Score += HIT_SCORE;
        materialCount = HIT_HIGHLIGHT_STEPS;
        if (!invincible) hp -= HIT_DAMAGE;
        if (hp > 0)
        {
            AudioManager.PlayFullAutoTargetSound();
            return;
        }
        AudioManager.PlayTargetSound();
        gc.TargetDestroyed(scoreTimer);
        TargetPool.instance!.Pool(this);
    }

    public override void Track() { }
}
