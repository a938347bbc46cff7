using Sightrix.Engine;

namespace Sightrix;

/// <summary>The body of a shootable bot: a shot kills the whole bot with the body's numbers.</summary>
public sealed class TargetHumanBody : Target
{
    public GameObject? head;
    public float scoreTimer;

    public void Init() => scoreTimer = 0f;
    public void SetHead(GameObject head) => this.head = head;

    protected override void Update() => scoreTimer += Time.DeltaTime;

    public override void Hit(float angle) => HumanKill(DecayScore(500, scoreTimer, 10f, 30f), scoreTimer, gameObject);

    public override void Track() { }

    /// <summary>Score, sound, count, report with the shot part's age, then the whole bot goes back.</summary>
    internal static void HumanKill(int score, float killTime, GameObject part)
    {
        var gc = RunController.instance!;
        gc.Score += score;
        AudioManager.PlayTargetSound();
        gc.HitCount += 1;
        gc.TargetDestroyed(killTime);
        var root = part.transform.parent?.gameObject ?? part;
        TargetPool.instance!.Pool(root);
    }
}

/// <summary>The head of a shootable bot: worth more than the body, and it decays more slowly.</summary>
public sealed class TargetHumanHead : Target
{
    public GameObject? body;
    public float scoreTimer;

    public void Init() => scoreTimer = 0f;
    public void SetBody(GameObject body) => this.body = body;

    protected override void Update() => scoreTimer += Time.DeltaTime;

    public override void Hit(float angle) => TargetHumanBody.HumanKill(DecayScore(2000, scoreTimer, 15f, 50f), scoreTimer, gameObject);

    public override void Track() { }
}

/// <summary>A bot that stands where it spawned.</summary>
public sealed class TargetHumanStatic : Behaviour, ITargetPoolable
{
    public TargetHumanBody? body;
    public TargetHumanHead? head;

    public void Init()
    {
        body!.SetHead(head!.gameObject);
        head.SetBody(body.gameObject);
        body.Init();
        head.Init();
    }
}
