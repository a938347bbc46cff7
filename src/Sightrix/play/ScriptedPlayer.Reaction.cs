using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>What the scripted player does in the reaction drills beyond flicking and clicking.</summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Where a player holds the crosshair while waiting for the next bot: mid-field at head height.</summary>
    public static readonly Vector3 VALORANT_REST_POINT = new(0f, StageBuilder.FLOOR_TOP + TargetTemplates.BOT_HEAD_Y, 11.5f);

    /// <summary>
    /// Extra seconds to find a target that is outside the view: in the drill all round the player a new target
    /// behind has to be looked for (a glance over the shoulder) before the turn can start.
    /// </summary>
    private float SearchDelay(MainCamera cam, Target target)
    {
        if (RunController.instance?.drill is not Reflex360) return 0f;
        var eye = cam.transform.Position;
        var d = target.transform.Position - eye;
        float len = d.Length();
        if (len < 1e-3f) return 0f;
        float angle = SimMath.Acos(Math.Clamp(Vector3.Dot(d / len, cam.LookDirection()), -1f, 1f)) * Rotations.Rad2Deg;
        // The camera's angle is vertical; a target counts as seen within the wider, horizontal half-angle.
        float halfView = cam.camera is { } c
            ? SimMath.Atan(SimMath.Tan(c.FieldOfView * 0.5f * Rotations.Deg2Rad) * c.Aspect) * Rotations.Rad2Deg
            : 40f;
        if (angle <= halfView) return 0f;
        // The further round it stands, the longer the search; a better player checks the likely side first.
        float share = Math.Clamp((angle - halfView) / (180f - halfView), 0f, 1f);
        return Mathx.LerpUnclamped(0.45f, 0.12f, Skill) * (0.5f + 0.5f * share) * rng.Uniform(0.8f, 1.2f);
    }

    /// <summary>
    /// With no target standing: in the timed bot drill the crosshair goes back to where the next bot is most
    /// likely (mid-field, head height), as a player holding an angle does; elsewhere the hand rests.
    /// </summary>
    private void RestAim(InputState input, MainCamera cam, RunController gc, float dt)
    {
        if (gc.drill is not ValorantBots) return;
        var look = cam.container!.transform.LocalEulerAngles;
        var want = Angles(VALORANT_REST_POINT - cam.transform.Position);
        float yawErr = Rotations.DeltaAngle(look.Y, want.Y);
        float pitchErr = Rotations.DeltaAngle(look.X, want.X);
        float err = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
        if (err < 0.3f) return;
        // An unhurried return: a third of the flicking hand's speed.
        float step = MathF.Min(err, skill.TurnSpeed * dt / 3f);
        Move(input, cam, yawErr / err * step, pitchErr / err * step);
    }
}
