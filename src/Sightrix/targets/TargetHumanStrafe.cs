using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A shootable bot that sways side to side around where it spawned: a sine of amplitude <see cref="moveRange"/>
/// along x with a random start phase, advancing <see cref="speed"/> degrees a second. Head and body score and
/// kill as on the standing bot.
/// </summary>
public sealed class TargetHumanStrafe : Behaviour, ITargetPoolable
{
    public TargetHumanBody? body;
    public TargetHumanHead? head;
    public float speed;
    public float moveRange;
    public float angle;
    public Vector3 startPos;

    public void Init()
    {
        body!.SetHead(head!.gameObject);
        head.SetBody(body.gameObject);
        body.Init();
        head.Init();
        startPos = transform.Position;
        angle = World.Current.Random.Whole(0, 360);
        Place();
    }

    protected override void Update()
    {
        angle += speed * Time.DeltaTime;
        Place();
    }

    private void Place() =>
        transform.Position = startPos + new Vector3(moveRange * SimMath.Sin(angle * 0.017453292f), 0f, 0f);
}
