using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A tracked bot that moves like a player holding strafe keys: it accelerates toward its input direction up to
/// a top speed, flips the input at random times, and every half second on the ground may decide to crouch
/// (the body shrinks about its feet, the head rides down) or to jump under gravity. The line and circle bots
/// differ only in where the sideways motion takes them.
/// </summary>
public abstract class TargetHumanInputStrafeBase : TargetHumanTrack, ITargetPoolable
{
    public const float GRAVITY = 9.81f;
    public const float CHANCE_TIME = 0.5f;
    public const float CROUCH_SPEED = 3.0f;

    public TargetHumanBodyTrack? body;
    public TargetHumanHeadTrack? head;
    public float accel;
    public float speed;
    public float jumpForce;
    public float jumpChance;
    public float crouchChance;
    public float crouchSize;
    public Vector2 turnTimeRange;
    public Vector2 crouchTimeRange;
    public int hp;
    public int headShotMultiplier;
    public GameObject? canvas;
    public Billboard? hpBar;
    public bool invincible;

    private int maxHp;
    private float xAxis;
    private float yVelocity;
    private float turnTimer;
    private float crouchTimer;
    private float chanceTimer;
    private float crouchState;
    private Vector3 startPos;
    private Vector3 velocity;
    private Vector3 bodyScale;
    private Vector3 bodyPosition;
    private Vector3 headPosition;
    private bool grounded;
    private bool crouching;
    private bool wishCrouch;
    private bool wishJump;
    private bool poseRecorded;
    private float barAboveHead;

    // Read by tests and the scripted player; the state itself stays the bot's own.
    public float CrouchState => crouchState;
    public bool Grounded => grounded;
    public bool Crouching => crouching;
    public float XAxis => xAxis;
    public Vector3 Velocity => velocity;
    public Vector3 StartPos => startPos;
    public int MaxHp => maxHp;

    public void Init()
    {
        yVelocity = crouchTimer = chanceTimer = crouchState = 0f;
        ResetWalk();
        velocity = Vector3.Zero;
        grounded = crouching = wishCrouch = wishJump = false;
        // The parts keep their own age and highlight: they count from their first activation.
        body!.SetHeadAndParent(head!.gameObject, this);
        head.SetBodyAndParent(body.gameObject, this);
        startPos = transform.Position;
        maxHp = hp;
        var rng = World.Current.Random;
        xAxis = rng.Coin() ? -1f : 1f;
        turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        // The upright pose is taken once: a bot pooled mid-crouch must not come back shrunk for good.
        if (!poseRecorded)
        {
            bodyScale = body.transform.LocalScale;
            bodyPosition = body.transform.LocalPosition;
            headPosition = head.transform.LocalPosition;
            if (canvas is not null) barAboveHead = canvas.transform.Position.Y - head.transform.Position.Y;
            poseRecorded = true;
        }
        body.transform.LocalScale = bodyScale;
        body.transform.LocalPosition = bodyPosition;
        head.transform.LocalPosition = headPosition;
    }

    /// <summary>Resets what the variant keeps of its sideways walk.</summary>
    protected virtual void ResetWalk() { }

    /// <summary>The new position from the start-of-frame position, the sideways speed and the new height.</summary>
    protected abstract Vector3 Walk(Vector3 p, ref Vector3 velocity, float y, float dt);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = transform.Position;
        var rng = World.Current.Random;

        turnTimer -= dt;
        chanceTimer -= dt;
        crouchTimer -= dt;
        crouchState = Math.Clamp(crouchState + dt * (crouching ? 1f : -1f) * CROUCH_SPEED, 0f, 1f);

        velocity.X += xAxis * accel * dt;
        float len = velocity.Length();
        if (len > speed && len > 0f) velocity *= speed / len;

        grounded = MathF.Abs(p.Y - startPos.Y) < 0.001f || p.Y < startPos.Y;
        crouching = crouchTimer > 0f;

        float d = crouchState * (1f - crouchSize);
        body!.transform.LocalScale = bodyScale - new Vector3(0, d, 0);
        body.transform.LocalPosition = bodyPosition - new Vector3(0, d, 0);
        head!.transform.LocalPosition = headPosition - new Vector3(0, 2f * d, 0);

        if (turnTimer < 0f)
        {
            xAxis = -xAxis;
            turnTimer = rng.Uniform(turnTimeRange.X, turnTimeRange.Y);
        }

        if (chanceTimer < 0f)
        {
            wishCrouch = rng.Uniform(0f, 1f) < crouchChance && grounded;
            wishJump = rng.Uniform(0f, 1f) < jumpChance && grounded;
            chanceTimer = CHANCE_TIME;
        }

        if (!grounded) yVelocity += dt * -GRAVITY;
        else if (wishCrouch && !crouching)
        {
            crouchTimer = rng.Uniform(crouchTimeRange.X, crouchTimeRange.Y);
            wishCrouch = false;
        }
        else if (wishJump && !crouching && crouchState < 0.1f)
        {
            wishJump = false;
            yVelocity = jumpForce;
        }

        float y = MathF.Max(p.Y + yVelocity * dt, startPos.Y);
        transform.Position = Walk(p, ref velocity, y, dt);
        // The bar stays just over the head, crouched or not.
        if (canvas is not null) canvas.transform.Position = head.transform.Position + new Vector3(0, barAboveHead, 0);
        TargetHealthBar.Show(null, hpBar, hp, maxHp);
    }

    public override void Track(bool headShot, float scoreTimer)
    {
        if (!invincible) hp -= headShot ? headShotMultiplier : 1;
        var gc = RunController.instance!;
        gc.TrackCount += 1;
        gc.Score += TargetHumanPartTrack.TrackScore(headShot, headShotMultiplier, scoreTimer);
        if (hp <= 0)
        {
            gc.TargetDestroyed(scoreTimer);
            TargetPool.instance!.Pool(this);
        }
    }
}

/// <summary>The line bot: strafes along world x between walls at ±moveRange and stops dead against them.</summary>
public sealed class TargetHumanInputStrafe : TargetHumanInputStrafeBase
{
    public float moveRange;

    protected override Vector3 Walk(Vector3 p, ref Vector3 velocity, float y, float dt)
    {
        float x = p.X + velocity.X * dt;
        if (x > moveRange || x < -moveRange)
        {
            x = Math.Clamp(x, -moveRange, moveRange);
            velocity.X = 0f;
        }
        return new Vector3(x, y, StartPos.Z);
    }
}

/// <summary>The circle bot: walks a circle around the player whose radius is its spawn depth; no walls.</summary>
public sealed class TargetHumanInputStrafeCircle : TargetHumanInputStrafeBase
{
    private float xPos;

    /// <summary>Arc length walked since the spawn.</summary>
    public float XPos => xPos;

    protected override void ResetWalk() => xPos = 0f;

    protected override Vector3 Walk(Vector3 p, ref Vector3 velocity, float y, float dt)
    {
        xPos += velocity.X * dt;
        float r = StartPos.Z;
        // A circle of no radius has no arc to walk: the bot stays on the spot.
        float theta = r != 0f ? xPos / (r * 6.2831855f) * 360f * 0.017453292f : 0f;
        return new Vector3(r * SimMath.Sin(theta), y, r * SimMath.Cos(theta));
    }
}
