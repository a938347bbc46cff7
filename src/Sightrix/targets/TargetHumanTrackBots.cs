using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What the tracked body and head share: their own age, the one-step highlight while the crosshair rests on
/// them, and forwarding the tracked step to the bot they belong to.
/// </summary>
public abstract class TargetHumanPartTrack : Target
{
    public Material? onTarget;
    public Material? offTarget;
    public TargetHumanTrack? parent;
    public float scoreTimer;
    public float materialCount;
    public MeshRenderer? renderer;

    protected abstract bool IsHead { get; }

    public void Init()
    {
        scoreTimer = 0f;
        materialCount = 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (renderer is not null) return;
        // Looked up on the first activation; the player's chosen looks replace the template's when they exist.
        renderer = GetComponent<MeshRenderer>();
        var look = GetComponent<TargetRenderer>();
        onTarget = TargetRenderer.GetMaterial(TargetRenderer.TargetType.Track) ?? onTarget;
        if (look is not null) offTarget = TargetRenderer.GetMaterial(look.targetType) ?? offTarget;
    }

    protected override void Update() => scoreTimer += Time.DeltaTime;

    protected override void FixedUpdate()
    {
        if (renderer is not null)
        {
            var m = materialCount >= 1f ? onTarget : offTarget;
            if (m is not null) renderer.SharedMaterial = m;
        }
        materialCount -= 1f;
    }

    public override void Hit(float angle) { }

    public override void Track()
    {
        materialCount = 1f;
        parent?.Track(IsHead, scoreTimer);
    }

    /// <summary>The tracked-step score: 50 a body step, the multiplier times 50 a head step, less the part's age.</summary>
    public static int TrackScore(bool headShot, int headShotMultiplier, float age) =>
        Target.DecayScore(headShot ? headShotMultiplier * 50 : 50, age, 5f, 3f);
}

/// <summary>The body of a tracked bot.</summary>
public sealed class TargetHumanBodyTrack : TargetHumanPartTrack
{
    public GameObject? head;

    protected override bool IsHead => false;

    public void SetHeadAndParent(GameObject head, TargetHumanTrack parent)
    {
        this.head = head;
        this.parent = parent;
    }
}

/// <summary>The head of a tracked bot: its steps weigh the bot's head-shot multiplier.</summary>
public sealed class TargetHumanHeadTrack : TargetHumanPartTrack
{
    public GameObject? body;

    protected override bool IsHead => true;

    public void SetBodyAndParent(GameObject body, TargetHumanTrack parent)
    {
        this.body = body;
        this.parent = parent;
    }
}

/// <summary>
/// A bot that strafes along x inside a band, turning at the band's edges and at random times inside it, while
/// the crosshair drains its hit points (head steps by the multiplier).
/// </summary>
public sealed class TargetHumanStrafeTrack : TargetHumanTrack, ITargetPoolable
{
    public TargetHumanBodyTrack? body;
    public TargetHumanHeadTrack? head;
    public float speed;
    public float moveRange;
    public Vector2 turnTimeRange;
    public int hp;
    public int headShotMultiplier;
    public GameObject? canvas;
    public Billboard? hpBar;
    public bool right;
    public float turnTimer;
    public int maxHp;

    public void Init()
    {
        body!.SetHeadAndParent(head!.gameObject, this);
        head.SetBodyAndParent(body.gameObject, this);
        body.Init();
        head.Init();
        right = false;
        turnTimer = 0f;
        maxHp = hp;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = transform.Position;
        p.X = StrafeBand.Step(p.X, moveRange * 0.5f, speed, dt, turnTimeRange, ref right, ref turnTimer);
        transform.Position = p;
        TargetHealthBar.Show(null, hpBar, hp, maxHp);
    }

    public override void Track(bool headShot, float scoreTimer)
    {
        hp -= headShot ? headShotMultiplier : 1;
        var gc = RunController.instance!;
        gc.TrackCount += 1;
        gc.Score += TargetHumanPartTrack.TrackScore(headShot, headShotMultiplier, scoreTimer);
        if (hp < 1)
        {
            gc.TargetDestroyed(scoreTimer);
            TargetPool.instance!.Pool(this);
        }
    }
}
