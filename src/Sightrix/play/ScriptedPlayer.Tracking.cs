using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The tracking hand for balls held in the crosshair (strafing and bouncing track targets). A person sees a
/// target's motion a moment late and cannot foresee a random turn, so the hand follows where the target was a
/// reaction time ago, carried forward by the motion seen then, and matches its speed with a proportional
/// correction on top; how late, how far ahead and how steady all come from the skill.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Frames of remembered target positions; enough for the slowest perception at 60 frames a second.</summary>
    private const int TRACK_HISTORY = 64;
    /// <summary>Seconds over which the seen motion is measured.</summary>
    private const float TRACK_VELOCITY_SPAN = 0.05f;

    /// <summary>Seconds over which the aim error of the first look is worked off.</summary>
    private const float TRACK_OFFSET_FADE = 1f;

    /// <summary>Seconds over which the hand's wander changes direction.</summary>
    private const float TRACK_WOBBLE_TIME = 0.25f;

    private readonly Vector3[] trackPositions = new Vector3[TRACK_HISTORY];
    private readonly float[] trackTimes = new float[TRACK_HISTORY];
    private int trackHead;
    private int trackFilled;
    private float trackClock;
    private Target? trackFollowed;
    private Vector3 trackLastWant;
    private bool trackHasWant;
    private Vector2 trackWobble;

    /// <summary>Seconds the tracking hand lags behind what happens.</summary>
    private float TrackDelay => Mathx.LerpUnclamped(0.18f, 0.085f, Math.Clamp(Skill, 0f, 1f));

    /// <summary>Share of the seen lag the player makes up for: smooth motion is easy to read ahead, even for a beginner.</summary>
    private float TrackAnticipation => Mathx.LerpUnclamped(0.75f, 1f, Math.Clamp(Skill, 0f, 1f));

    /// <summary>Share of the target's turn rate the hand matches before correcting.</summary>
    private float TrackRateMatch => Mathx.LerpUnclamped(0.75f, 0.97f, Math.Clamp(Skill, 0f, 1f));

    /// <summary>Typical wander of the hand around the aim point, in degrees.</summary>
    private float TrackWobble => Mathx.LerpUnclamped(1.6f, 0.3f, Math.Clamp(Skill, 0f, 1f));

    /// <summary>Two independent standard normal draws.</summary>
    private Vector2 Gaussian()
    {
        float r = MathF.Sqrt(-2f * SimMath.Log(MathF.Max(1e-7f, rng.Value())));
        float a = rng.Value() * MathF.PI * 2f;
        return new Vector2(r * SimMath.Cos(a), r * SimMath.Sin(a));
    }

    private static bool IsTrackedBall(Target t) => t is TargetTrackStrafe or TargetJumpPlus;

    /// <summary>Remembers where the followed target is this frame; a new target starts a new memory.</summary>
    private void RememberTrackTarget(Target t, float dt)
    {
        trackClock += dt;
        if (t != trackFollowed)
        {
            trackFollowed = t;
            trackFilled = 0;
            trackHasWant = false;
        }
        trackHead = (trackHead + 1) % TRACK_HISTORY;
        trackPositions[trackHead] = t.transform.Position;
        trackTimes[trackHead] = trackClock;
        if (trackFilled < TRACK_HISTORY) trackFilled++;
    }

    /// <summary>The remembered position closest to the given age (the oldest one when the memory is shorter).</summary>
    private Vector3 SeenAt(float age, out float actualAge)
    {
        float when = trackClock - age;
        int idx = trackHead;
        for (int i = 0; i < trackFilled; i++)
        {
            int k = (trackHead - i + TRACK_HISTORY) % TRACK_HISTORY;
            idx = k;
            if (trackTimes[k] <= when) break;
        }
        actualAge = trackClock - trackTimes[idx];
        return trackPositions[idx];
    }

    /// <summary>One frame of following a tracked ball.</summary>
    private void TrackBall(InputState input, MainCamera cam, Target t, float dt)
    {
        RememberTrackTarget(t, dt);
        var eye = cam.transform.Position;
        float delay = TrackDelay;
        var seen = SeenAt(delay, out float seenAge);
        var before = SeenAt(delay + TRACK_VELOCITY_SPAN, out float beforeAge);
        float span = beforeAge - seenAge;
        var velocity = span > 1e-4f ? (seen - before) / span : Vector3.Zero;
        // The first look's error is seen against the ball and worked off while following it.
        aimOffset *= MathF.Max(0f, 1f - dt / TRACK_OFFSET_FADE);
        // What the player believes is there now: the seen position carried forward by the seen motion.
        var aimPoint = seen + velocity * (seenAge * TrackAnticipation) + aimOffset;

        var want = Angles(aimPoint - eye);
        var look = cam.container!.transform.LocalEulerAngles;
        float yawErr = Rotations.DeltaAngle(look.Y, want.Y);
        float pitchErr = Rotations.DeltaAngle(look.X, want.X);

        // The believed target's turn rate, matched by the hand as far as the player anticipates motion.
        float yawRate = 0f, pitchRate = 0f;
        if (trackHasWant)
        {
            yawRate = Rotations.DeltaAngle(trackLastWant.Y, want.Y) / dt;
            pitchRate = Rotations.DeltaAngle(trackLastWant.X, want.X) / dt;
        }
        trackLastWant = want;
        trackHasWant = true;

        // An unsteady hand wanders around the aim point, slowly enough that the wandering costs time on target.
        float keep = SimMath.Exp(-dt / TRACK_WOBBLE_TIME);
        trackWobble = trackWobble * keep + Gaussian() * (TrackWobble * MathF.Sqrt(1f - keep * keep));
        yawErr += trackWobble.X;
        pitchErr += trackWobble.Y;

        float dyaw = (yawRate * TrackRateMatch + yawErr * skill.Gain) * dt;
        float dpitch = (pitchRate * TrackRateMatch + pitchErr * skill.Gain) * dt;
        float len = MathF.Sqrt(dyaw * dyaw + dpitch * dpitch);
        float max = skill.TurnSpeed * dt;
        if (len > max)
        {
            dyaw *= max / len;
            dpitch *= max / len;
        }
        if (len > 1e-5f) Move(input, cam, dyaw, dpitch);

        // While the crosshair is on the ball the player is not stuck on it: no giving up.
        var d = t.transform.Position - eye;
        float dist = d.Length();
        if (dist > 1e-3f)
        {
            float off = SimMath.Acos(Math.Clamp(Vector3.Dot(d / dist, cam.LookDirection()), -1f, 1f)) * Rotations.Rad2Deg;
            if (off < AngularRadius(t, eye)) onTarget = 0f;
        }
    }
}
