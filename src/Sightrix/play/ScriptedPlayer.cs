using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>How well the scripted player plays, from a skill in [0, 1].</summary>
public readonly struct BotSkill
{
    /// <summary>Seconds between seeing a new target and starting to move.</summary>
    public readonly float ReactionDelay;
    /// <summary>Fastest turn in degrees per second.</summary>
    public readonly float TurnSpeed;
    /// <summary>Share of the remaining angle closed per second while flicking (a proportional hand).</summary>
    public readonly float Gain;
    /// <summary>Typical aim error in degrees, drawn anew for each target.</summary>
    public readonly float AimError;
    /// <summary>How close (in target radii) the aim must be before firing; above 1 fires early and misses more.</summary>
    public readonly float TriggerSlack;
    /// <summary>How much of a moving target's motion is anticipated (0 none, 1 all).</summary>
    public readonly float Lead;
    /// <summary>Tracking jitter in degrees.</summary>
    public readonly float Jitter;
    /// <summary>Chance of aiming at a bot's head rather than its body.</summary>
    public readonly float HeadChance;

    public BotSkill(float skill)
    {
        float s = Math.Clamp(skill, 0f, 1f);
        ReactionDelay = Mathx.LerpUnclamped(0.42f, 0.12f, s);
        TurnSpeed = Mathx.LerpUnclamped(220f, 1100f, s);
        Gain = Mathx.LerpUnclamped(6f, 18f, s);
        AimError = Mathx.LerpUnclamped(1.4f, 0.12f, s);
        TriggerSlack = Mathx.LerpUnclamped(1.8f, 0.7f, s);
        Lead = Mathx.LerpUnclamped(0.1f, 0.95f, s);
        Jitter = Mathx.LerpUnclamped(1.2f, 0.08f, s);
        HeadChance = Mathx.LerpUnclamped(0.15f, 0.9f, s);
    }
}

/// <summary>
/// An aim bot at the controls: it looks at the scene as a player would (where the targets are, where the view
/// points) and answers with mouse motion and button presses through the same input path a person uses.
/// Flick tasks get flicks and clicks; full-automatic and tracking tasks get a held button and a following hand.
/// </summary>
public sealed partial class ScriptedPlayer : IInputSource
{
    private readonly BotSkill skill;
    private readonly Rng rng;
    private Target? current;
    private float reactionLeft;
    private Vector3 aimOffset;
    private float cooldown;
    private bool buttonDown;
    private bool releaseNext;
    private int startPresses;
    private Vector3 lastTargetPos;
    private Vector2 jitter;
    private float onTarget;
    private const float GIVE_UP_SECONDS = 3f;

    public float Skill { get; }

    /// <summary>Moves the mouse by whole counts, as a real mouse reports them (the rest carried to the next frame).</summary>
    public bool WholeCounts { get; init; }
    private Vector2 countRest;

    public ScriptedPlayer(float skill, ulong seed = 12345)
    {
        Skill = skill;
        this.skill = new BotSkill(skill);
        rng = new Rng(seed);
    }

    public void Feed(InputState input)
    {
        var world = World.CurrentOrNull;
        var gc = RunController.instance;
        var cam = MainCamera.instance;
        if (world is null || gc is null || cam?.container is null || Profile.instance is null)
        {
            // Out of a run (the result screen, a menu) the hand lets go of a trigger it was holding: a button left
            // down would swallow the next real press of it, a click on the result screen's buttons.
            if (buttonDown)
            {
                input.MouseButtonChanged(MouseButton.Left, false);
                buttonDown = releaseNext = false;
            }
            return;
        }
        float dt = world.Clock.UnscaledDeltaTime;
        if (world.Clock.TimeScale == 0f || dt <= 0f) return;

        if (releaseNext)
        {
            input.MouseButtonChanged(MouseButton.Left, false);
            releaseNext = false;
            buttonDown = false;
        }

        if (!gc.countDownStart)
        {
            // The start panel waits for a fire press.
            if (startPresses++ % 20 == 0) Click(input);
            return;
        }
        if (!gc.isStarted) return;

        bool holdFire = gc.isFullAuto || IsTrackingTask(gc);
        bool fullAutoShots = gc.isFullAuto && !IsTrackingTask(gc);
        if (holdFire && !fullAutoShots && !buttonDown)
        {
            input.MouseButtonChanged(MouseButton.Left, true);
            buttonDown = true;
        }

        onTarget += dt;
        if (holdFire && StillTrackingBot()) onTarget = 0f;
        // A target that cannot be reached (hidden behind another) is given up after a while.
        if (current is null || !current.isActiveAndEnabled || onTarget > GIVE_UP_SECONDS || !InSight(current, cam.transform.Position)) Acquire(cam);
        if (current is null)
        {
            RestAim(input, cam, gc, dt);
            return;
        }

        if (reactionLeft > 0f)
        {
            reactionLeft -= dt;
            lastTargetPos = current.transform.Position;
            if (IsTrackedBall(current)) RememberTrackTarget(current, dt);
            return;
        }
        if (IsTrackedBall(current))
        {
            TrackBall(input, cam, current, dt);
            return;
        }
        if (holdFire && current is TargetHumanPartTrack part)
        {
            TrackBotPart(input, cam, part, dt);
            return;
        }

        var eye = cam.transform.Position;
        var targetPos = current.transform.Position;
        var velocity = SeenVelocity((targetPos - lastTargetPos) / dt, dt);
        lastTargetPos = targetPos;
        var aimPoint = targetPos + aimOffset + velocity * LeadTime(dt);
        var look = cam.container.transform.LocalEulerAngles;
        var want = Angles(aimPoint - eye);
        float yawErr = Rotations.DeltaAngle(look.Y, want.Y);
        float pitchErr = Rotations.DeltaAngle(look.X, want.X);

        if (holdFire)
        {
            jitter = jitter * 0.9f + new Vector2(rng.Uniform(-1, 1), rng.Uniform(-1, 1)) * skill.Jitter * 0.3f;
            yawErr += jitter.X;
            pitchErr += jitter.Y;
        }

        float err = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
        float step = MathF.Min(err, MathF.Min(skill.TurnSpeed * dt, MathF.Max(err * skill.Gain * dt, 0.02f)));
        if (err > 1e-4f) Move(input, cam, yawErr / err * step, pitchErr / err * step);
        float shotErr = ShotError(look, err > 1e-4f ? yawErr / err * step : 0f, err > 1e-4f ? pitchErr / err * step : 0f, targetPos + aimOffset - eye);
        if (fullAutoShots) FullAutoTrigger(input, shotErr, AngularRadius(current, eye), Seen(current, eye));

        if (!holdFire)
        {
            cooldown -= dt;
            float radius = AngularRadius(current, eye);
            if (cooldown <= 0f && shotErr < radius * skill.TriggerSlack)
            {
                Click(input);
                cooldown = 0.09f;
                // A miss shows where the aim was off: the hand corrects most of it for the next shot.
                aimOffset *= 0.35f;
            }
        }
    }

    private void Click(InputState input)
    {
        input.MouseButtonChanged(MouseButton.Left, true);
        buttonDown = true;
        releaseNext = true;
    }

    private static bool IsTrackingTask(RunController gc) =>
        gc.taskEntry is { } d && d.taskType == TaskType.Tracking;

    private void Acquire(MainCamera cam)
    {
        var previous = onTarget > GIVE_UP_SECONDS ? current : null;
        current = null;
        onTarget = 0f;
        if (IsTrackingTask(RunController.instance!) && AcquireBotPart(cam, previous)) return;
        var eye = cam.transform.Position;
        var forward = cam.LookDirection();
        float best = float.MaxValue;
        bool preferHead = rng.Value() < skill.HeadChance;
        var list = Target.active;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.isActiveAndEnabled || t == previous || !InSight(t, eye)) continue;
            var collider = t.GetComponent<Collider>();
            if (collider is null || !collider.IsQueryable) continue;
            var d = t.transform.Position - eye;
            float len = d.Length();
            if (len < 1e-3f) continue;
            float angle = SimMath.Acos(Math.Clamp(Vector3.Dot(d / len, forward), -1f, 1f));
            if (IsHead(t) == preferHead) angle -= 0.05f; // a slight preference, not a rule
            if (angle < best) { best = angle; current = t; }
        }
        if (current is null) return;
        reactionLeft = skill.ReactionDelay * rng.Uniform(0.7f, 1.3f) + SearchDelay(cam, current);
        float distance = Vector3.Distance(current.transform.Position, eye);
        float errDeg = skill.AimError * MathF.Sqrt(-2f * SimMath.Log(MathF.Max(1e-6f, rng.Value())));
        var dir = new Vector3(rng.Uniform(-1, 1), rng.Uniform(-1, 1), rng.Uniform(-1, 1));
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitX;
        aimOffset = Vector3.Normalize(dir) * SimMath.Tan(errDeg * Rotations.Deg2Rad) * distance * 0.5f;
        lastTargetPos = current.transform.Position;
        ForgetVelocity();
    }

    private static bool IsHead(Target t) => t.GetType().Name.Contains("Head", StringComparison.Ordinal);

    internal static float AngularRadius(Target t, Vector3 eye)
    {
        var c = t.GetComponent<Collider>();
        float r = c switch
        {
            SphereCollider s => s.WorldRadius,
            CapsuleCollider cap => cap.Radius * MathF.Max(MathF.Abs(cap.transform.LossyScale.X), MathF.Abs(cap.transform.LossyScale.Z)),
            BoxCollider b => MathF.Min(b.Size.X * MathF.Abs(b.transform.LossyScale.X), b.Size.Y * MathF.Abs(b.transform.LossyScale.Y)) * 0.5f,
            _ => 0.3f,
        };
        float d = MathF.Max(0.1f, Vector3.Distance(t.transform.Position, eye));
        return SimMath.Atan(r / d) * Rotations.Rad2Deg;
    }

    /// <summary>Euler angles (pitch down positive, yaw right positive) that look along a direction.</summary>
    public static Vector3 Angles(Vector3 d)
    {
        float yaw = SimMath.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
        float pitch = -SimMath.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.Rad2Deg;
        return new Vector3(Rotations.Wrap360(pitch), Rotations.Wrap360(yaw), 0f);
    }

    /// <summary>Mouse motion in counts that turns the view by the given degrees under the player's settings.</summary>
    private void Move(InputState input, MainCamera cam, float dyaw, float dpitch)
    {
        var profile = Profile.instance!;
        var model = ShooterModel.Current();
        float s = cam.zoom ? profile.adsSensitivity : profile.sensitivity;
        float scale = LookSensitivity.ReferencePixelsPerCount(model, profile.mouseDpi);
        float k = LookSensitivity.DegreesPerCount(model, s, profile.mouseDpi, cam.sens);
        if (MathF.Abs(k) < 1e-6f) return;
        float px = dyaw / k;
        float vertical = 1f;
        if (profile.useVerticalSensitivity && s != 0f)
            vertical = (cam.zoom ? profile.verticalAdsSensitivity : profile.verticalSensitivity) / s;
        float py = vertical != 0f ? -dpitch / (k * vertical) : 0f;
        // Undo the acceleration the camera will apply to this frame's movement (it grows with the movement).
        for (int i = 0; i < 3; i++)
        {
            float rate = MainCamera.GetAccelerationRate(px * scale, 0f);
            if (rate <= 0f) break;
            px = dyaw / (k * rate);
            py = vertical != 0f ? -dpitch / (k * vertical * rate) : 0f;
        }
        if (WholeCounts)
        {
            // A real mouse reports whole counts; what a count cannot carry waits for the next frame.
            var want = new Vector2(px, py) + countRest;
            var whole = new Vector2(MathF.Round(want.X), MathF.Round(want.Y));
            countRest = want - whole;
            if (whole == Vector2.Zero) return;
            input.MouseMoved(input.MousePosition, whole);
            return;
        }
        input.MouseMoved(input.MousePosition, new Vector2(px, py));
    }
}
