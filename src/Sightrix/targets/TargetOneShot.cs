using Sightrix.Engine;

namespace Sightrix;

/// <summary>Stands still until shot; its score decays with age.</summary>
public sealed class TargetStatic : Target, ITargetPoolable
{
    public float scoreTimer;

    public void Init() => scoreTimer = 0f;

    protected override void Update() => scoreTimer += Time.DeltaTime;

    public override void Hit(float angle) => Kill(DecayScore(2000, scoreTimer, 4f, 250f), scoreTimer, this);

    public override void Track() { }
}

/// <summary>Swells from nothing to its largest size and shrinks away again, then expires.</summary>
public sealed class TargetGrow : Target, ITargetPoolable
{
    public float scoreTimer;
    public float timer;
    public float growTime;
    public float maxSize;

    public void Init()
    {
        growTime = 0f;
        maxSize = 0f;
        scoreTimer = 0f;
        timer = 0f;
        transform.LocalScale = System.Numerics.Vector3.Zero;
    }

    public void SetData(float growTime, float maxSize)
    {
        timer = -growTime;
        this.growTime = growTime;
        this.maxSize = maxSize;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        scoreTimer += dt;
        timer += dt;
        // A grow time of 0 means no life at all: the target is gone as soon as any time has passed (the law's
        // division by zero would say the same), and it never shows.
        float s = growTime > 0f ? maxSize - maxSize * MathF.Abs(timer) / growTime : timer != 0f ? -1f : 0f;
        transform.LocalScale = new System.Numerics.Vector3(s, s, s);
        if (s < 0f) Expire(scoreTimer, this);
    }

    public override void Hit(float angle) => Kill(DecayScore(2000, scoreTimer, 4f, 200f), scoreTimer, this);

    public override void Track() { }
}

/// <summary>Drops under gravity from where it spawned and expires when its lower edge reaches height 1.</summary>
public sealed class TargetFall : Target, ITargetPoolable
{
    public const float GRAVITY = 9.81f;
    public float scoreTimer;
    public float speed;

    public void Init()
    {
        scoreTimer = 0f;
        speed = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        scoreTimer += dt;
        speed += dt * GRAVITY;
        var p = transform.Position;
        p.Y -= speed * dt;
        transform.Position = p;
        if (p.Y <= transform.LocalScale.Y * 0.5f + 1f) Expire(scoreTimer, this);
    }

    public override void Hit(float angle) => Kill(DecayScore(2000, scoreTimer, 2f, 500f), scoreTimer, this);

    public override void Track() { }
}

/// <summary>Waits hidden for 0 or 1 s, then slides left across the field and expires past the mirror of its start.</summary>
public sealed class TargetWall : Target, ITargetPoolable
{
    public float speed;
    public float scoreTimer;
    public float startPos;
    public float moveTimer;
    public Collider? collider;
    public MeshRenderer? renderer;

    public void Init()
    {
        scoreTimer = 0f;
        startPos = transform.Position.X;
        moveTimer = World.Current.Random.Whole(0, 2);
        collider = GetComponent<Collider>();
        renderer = GetComponent<MeshRenderer>();
        SetVisible(false);
    }

    private void SetVisible(bool on)
    {
        if (collider is not null) collider.Enabled = on;
        if (renderer is not null) renderer.Enabled = on;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (moveTimer > 0f)
        {
            moveTimer -= dt;
            return;
        }
        SetVisible(true);
        var p = transform.Position;
        p.X -= speed * dt;
        transform.Position = p;
        scoreTimer += dt;
        if (p.X < -startPos) Expire(scoreTimer, this);
    }

    public override void Hit(float angle) => Kill(DecayScore(2000, scoreTimer, 2f, 500f), scoreTimer, this);

    public override void Track() { }
}
