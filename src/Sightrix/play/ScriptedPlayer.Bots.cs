using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Tracking human bots: pick the bot nearest the crosshair, hold its head (skilled players) or its chest, and
/// follow it with a hand that matches the bot's motion as well as the skill allows: it learns a change of
/// direction only after a moment, closes the remaining error proportionally, and shakes a little.
/// </summary>
public sealed partial class ScriptedPlayer
{
    private Vector2 trackRate;
    private Vector2 prevWant;
    private bool havePrevWant;
    // The motion the hand has seen, kept for a moment: it answers to what the bot did a reaction time ago.
    private readonly Vector2[] seenRate = new Vector2[SEEN_FRAMES];
    private readonly float[] seenAge = new float[SEEN_FRAMES];
    private int seenHead;
    private const int SEEN_FRAMES = 128;

    /// <summary>Share of the bot's motion the hand matches (feed-forward).</summary>
    private float TrackFollow => Mathx.LerpUnclamped(0.5f, 0.92f, Skill);
    /// <summary>Seconds before the hand answers a change of the bot's motion.</summary>
    private float TrackLag => Mathx.LerpUnclamped(0.3f, 0.14f, Skill);
    /// <summary>Seconds for the first aim error to fade while following.</summary>
    private float TrackSettle => Mathx.LerpUnclamped(1.6f, 0.3f, Skill);

    /// <summary>Height above a body part's centre the hand aims at: the chest.</summary>
    private const float CHEST = 0.2f;

    /// <summary>The bot part being followed was on the crosshair in the last fixed step.</summary>
    private bool StillTrackingBot() => current is TargetHumanPartTrack p && p.isActiveAndEnabled && p.materialCount >= 0f;

    /// <summary>Chooses the bot nearest the view and its head or body; false when no tracked bot stands.</summary>
    private bool AcquireBotPart(MainCamera cam, Target? previous)
    {
        var eye = cam.transform.Position;
        var forward = cam.LookDirection();
        var avoid = (previous as TargetHumanPartTrack)?.parent;
        TargetHumanPartTrack? best = null, fallback = null;
        float bestAngle = float.MaxValue, fallbackAngle = float.MaxValue;
        var list = Target.active;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not TargetHumanPartTrack p || !p.isActiveAndEnabled) continue;
            var d = p.transform.Position - eye;
            float len = d.Length();
            if (len < 1e-3f) continue;
            float angle = SimMath.Acos(Math.Clamp(Vector3.Dot(d / len, forward), -1f, 1f));
            if (p.parent is not null && p.parent == avoid)
            {
                if (angle < fallbackAngle) { fallbackAngle = angle; fallback = p; }
                continue;
            }
            if (angle < bestAngle) { bestAngle = angle; best = p; }
        }
        // A bot given up on is taken again when it is the only one.
        best ??= fallback;
        if (best is null) return false;

        bool wantHead = rng.Value() < skill.HeadChance;
        var part = best;
        var sibling = best is TargetHumanHeadTrack h ? h.body : (best as TargetHumanBodyTrack)?.head;
        if ((best is TargetHumanHeadTrack) != wantHead && sibling?.GetComponent<TargetHumanPartTrack>() is { } other) part = other;

        current = part;
        reactionLeft = skill.ReactionDelay * rng.Uniform(0.7f, 1.3f);
        float distance = Vector3.Distance(part.transform.Position, eye);
        float errDeg = skill.AimError * MathF.Sqrt(-2f * SimMath.Log(MathF.Max(1e-6f, rng.Value())));
        var dir = new Vector3(rng.Uniform(-1, 1), rng.Uniform(-1, 1), rng.Uniform(-1, 1));
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitX;
        aimOffset = Vector3.Normalize(dir) * SimMath.Tan(errDeg * Rotations.Deg2Rad) * distance;
        lastTargetPos = part.transform.Position;
        havePrevWant = false;
        trackRate = Vector2.Zero;
        Array.Clear(seenRate);
        Array.Clear(seenAge);
        return true;
    }

    /// <summary>Records this frame's motion of the aim point and returns the one seen a reaction time ago.</summary>
    private Vector2 SeenRate(Vector2 raw, float dt)
    {
        for (int i = 0; i < SEEN_FRAMES; i++) seenAge[i] += dt;
        seenHead = (seenHead + 1) % SEEN_FRAMES;
        seenRate[seenHead] = raw;
        seenAge[seenHead] = 0f;
        float lag = TrackLag;
        // Walk back from the newest sample to the first one old enough.
        for (int k = 0; k < SEEN_FRAMES; k++)
        {
            int i = (seenHead - k + SEEN_FRAMES) % SEEN_FRAMES;
            if (seenAge[i] >= lag) return seenRate[i];
        }
        return Vector2.Zero;
    }

    /// <summary>One frame of following a bot part with the held fire button.</summary>
    private void TrackBotPart(InputState input, MainCamera cam, TargetHumanPartTrack part, float dt)
    {
        var eye = cam.transform.Position;
        var aimPoint = part.transform.Position + aimOffset;
        if (part is TargetHumanBodyTrack) aimPoint.Y += CHEST;
        aimOffset *= SimMath.Exp(-dt / TrackSettle);
        var want3 = Angles(aimPoint - eye);
        var want = new Vector2(want3.Y, want3.X);

        var raw = havePrevWant
            ? new Vector2(Rotations.DeltaAngle(prevWant.X, want.X), Rotations.DeltaAngle(prevWant.Y, want.Y)) / dt
            : Vector2.Zero;
        prevWant = want;
        havePrevWant = true;
        trackRate = SeenRate(raw, dt);

        var look = cam.container!.transform.LocalEulerAngles;
        jitter = jitter * 0.9f + new Vector2(rng.Uniform(-1, 1), rng.Uniform(-1, 1)) * skill.Jitter * 0.3f;
        float yawErr = Rotations.DeltaAngle(look.Y, want.X) + jitter.X;
        float pitchErr = Rotations.DeltaAngle(look.X, want.Y) + jitter.Y;

        float follow = TrackFollow;
        float gain = MathF.Min(skill.Gain * dt, 1f);
        float dyaw = trackRate.X * follow * dt + yawErr * gain;
        float dpitch = trackRate.Y * follow * dt + pitchErr * gain;
        float len = MathF.Sqrt(dyaw * dyaw + dpitch * dpitch);
        float max = skill.TurnSpeed * dt;
        if (len > max) { dyaw *= max / len; dpitch *= max / len; }
        if (len > 1e-5f) Move(input, cam, dyaw, dpitch);
        lastTargetPos = part.transform.Position;
    }
}
