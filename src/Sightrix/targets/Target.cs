using Sightrix.Engine;

namespace Sightrix;

/// <summary>Every target the pool hands out has one behaviour with this on its root object.</summary>
public interface ITargetPoolable
{
    /// <summary>Resets the target for a new life; the pool calls it after placing and configuring it.</summary>
    void Init();
}

/// <summary>
/// Base of every single-object target. Shots reach it through <see cref="HitCheck"/>, the crosshair probe
/// through <see cref="Track"/>; hit targets leave Track empty, tracking targets leave Hit empty.
/// </summary>
public abstract class Target : Behaviour
{
    public const string TAG = "Target";

    /// <summary>Targets alive in the scene (enabled and active), for observers such as the scripted player.</summary>
    public static List<Target> active => activeSlot.Value;
    private static readonly WorldSlot<List<Target>> activeSlot = WorldSlot<List<Target>>.PerScene(() => new List<Target>(64));

    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    public abstract void Hit(float angle);
    public abstract void Track();

    public void HitCheck(float angle) => Hit(angle);

    /// <summary>base − trunc(clamp(age, 0, cap) × rate): the decay every kill and track score follows.</summary>
    public static int DecayScore(int baseScore, float age, float cap, float rate) =>
        baseScore - (int)(Math.Clamp(age, 0f, cap) * rate);

    /// <summary>The kill sequence of a one-shot target: score, sound, count, report, back to the pool.</summary>
    protected void Kill(int score, float killTime, ITargetPoolable self)
    {
        RunController.instance!.HitCount += 1;
        KillCounted(score, killTime, self);
    }

    /// <summary>The kill sequence of a target with hit points, whose every hit was already counted.</summary>
    protected void KillCounted(int score, float killTime, ITargetPoolable self)
    {
        var gc = RunController.instance!;
        gc.Score += score;
        AudioManager.PlayTargetSound();
        gc.TargetDestroyed(killTime);
        TargetPool.instance!.Pool(self);
    }

    /// <summary>The expiry sequence: report without score, then back to the pool.</summary>
    protected void Expire(float killTime, ITargetPoolable self)
    {
        RunController.instance!.TargetMissed(killTime);
        TargetPool.instance!.Pool(self);
    }
}

/// <summary>Base of the tracked human-shaped bot containers: their head and body parts forward tracking here.</summary>
public abstract class TargetHumanTrack : Behaviour
{
    public abstract void Track(bool headShot, float scoreTimer);
}
