using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What the scripted player needs for moving targets: it aims where a moving target will be, ignores targets it
/// cannot see (behind a wall), and on full-automatic shot tasks holds the trigger only while on target.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Above this a target jumped rather than moved (placed on its path), and the jump is no motion to lead.</summary>
    private const float MAX_TARGET_SPEED = 40f;
    /// <summary>How quickly the estimate of a target's velocity follows what the eye sees, per second.</summary>
    private const float VELOCITY_FOLLOW = 12f;
    /// <summary>Full-automatic fire is held while the aim is within this many target radii.</summary>
    private const float FULL_AUTO_SLACK = 1.3f;

    private Vector3 smoothVelocity;

    /// <summary>The target's velocity as a player reads it: smoothed, and without jumps.</summary>
    private Vector3 SeenVelocity(Vector3 raw, float dt)
    {
        if (TrackingTask) return raw;
        if (raw.Length() > MAX_TARGET_SPEED) return smoothVelocity;
        smoothVelocity += (raw - smoothVelocity) * MathF.Min(1f, dt * VELOCITY_FOLLOW);
        return smoothVelocity;
    }

    private void ForgetVelocity() => smoothVelocity = Vector3.Zero;

    /// <summary>
    /// How far ahead to aim, in seconds of the target's motion: a hand that closes a share of the gap each second
    /// trails a moving target by 1 / share; a skilled hand allows for that, and for the frame the shot takes.
    /// </summary>
    private float LeadTime(float dt) => TrackingTask ? skill.Lead * dt * 2f : skill.Lead * (1f / skill.Gain + dt * 2f);

    // Tracking tasks keep the hand they were tuned with (they follow their targets their own way).
    private static bool TrackingTask => RunController.instance is { } gc && IsTrackingTask(gc);

    /// <summary>
    /// How far, in degrees, the view will be from the target itself once this frame's motion is made. A shot
    /// lands at once, so the trigger asks about the target, not about the point ahead of it the hand leads to.
    /// </summary>
    private static float ShotError(Vector3 look, float dyaw, float dpitch, Vector3 toTarget)
    {
        var want = Angles(toTarget);
        float y = Rotations.DeltaAngle(look.Y + dyaw, want.Y);
        float p = Rotations.DeltaAngle(look.X + dpitch, want.X);
        return MathF.Sqrt(y * y + p * p);
    }

    /// <summary>
    /// Whether a shot target is worth aiming at: one hidden behind a wall is not. Tracking tasks keep their
    /// target however it is covered (a bot's own head and body cross each other), as they always have.
    /// </summary>
    private static bool InSight(Target t, Vector3 eye) => TrackingTask || Seen(t, eye);

    /// <summary>Whether the eye sees the target: the first shootable surface on the line to its centre is its own.</summary>
    private static bool Seen(Target t, Vector3 eye)
    {
        var c = t.transform.Position;
        if (!World.Current.Physics.Linecast(eye, c, out var hit, Layers.SHOOTABLE_MASK)) return true;
        return hit.Collider.gameObject == t.gameObject;
    }

    /// <summary>Full-automatic shot tasks: the trigger is held while the aim is on the target and let go otherwise.</summary>
    private void FullAutoTrigger(InputState input, float err, float radius, bool seen)
    {
        bool want = seen && err < radius * FULL_AUTO_SLACK * skill.TriggerSlack;
        if (want == buttonDown || releaseNext) return;
        input.MouseButtonChanged(MouseButton.Left, want);
        buttonDown = want;
    }
}
