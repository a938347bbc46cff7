/*
 * Plays a run by turning each frame's view and target angles into mouse events, stepping through
 * the phases React, Flick, Pause, Correct, Wait and Shoot. Feed must be called once a frame: it
 * reads the run's state, picks the target and lets the current phase steer or move on. Next sets
 * the phase, its start time and both end angles together, Ease reads them back as a point on the
 * way, and Steer turns that point into mouse counts.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Replays;

/// <summary>
/// A player of known habits for single-target drills: waits a fixed reaction after a target shows, flicks past it
/// by a fixed share of the distance, corrects back onto its centre, waits, then shoots. Moves the mouse like a
/// person, through the input the replay records.
/// </summary>
public sealed class KnownFlicker : IInputSource
{
    /// <summary>
    /// The times run on timePlayed and overshoot is a share of the distance; with these values a
    /// shot comes no sooner than 0.3 + 0.12 + 0.06 + 0.1 + 0.05 = 0.63 after the target is seen.
    /// </summary>
    public float reaction = 0.3f, overshoot = 0.15f, flick = 0.12f, pause = 0.06f, correct = 0.1f, wait = 0.05f;

    private enum Phase { Start, Idle, React, Flick, Pause, Correct, Wait, Shoot }
    private Phase phase = Phase.Start;
    private Target? current;
    private float phaseStart;
    private Vector2 from, to;
    private bool pressed;
    private int frames;

    public void Feed(InputState input)
    {
        var gc = RunController.instance;
        var cam = MainCamera.instance;
        if (gc is null || cam?.container is null || Profile.instance is null) return;
        frames++;
        // A press lasts one call: the next one only lets go, so the run's state is not read in
        // that frame.
        if (pressed) { input.MouseButtonChanged(MouseButton.Left, false); pressed = false; return; }
        if (!gc.isStarted)
        {
            // The fourth counted frame clicks once to begin; leaving Start keeps later frames from
            // clicking again.
            if (phase == Phase.Start && frames > 3) { input.MouseButtonChanged(MouseButton.Left, true); pressed = true; phase = Phase.Idle; }
            return;
        }
        float now = gc.timePlayed;
        var look = Look(cam);
        Target? live = null;
        foreach (var t in Target.active) if (t.isActiveAndEnabled) { live = t; break; }
        if (live is null) { phase = Phase.Idle; current = null; return; }
        // Shoot has no case below, so after a shot the player rests until another target is live
        // or none is.
        if (!ReferenceEquals(live, current) || phase == Phase.Idle)
        {
            current = live;
            phase = Phase.React;
            phaseStart = now;
        }
        var target = RunTrace.Angles(live.transform.Position - cam.transform.Position);
        var t2 = new Vector2(target.yaw, target.pitch);
        switch (phase)
        {
            case Phase.React:
                // A target 10 degrees away is flicked at as if it were 11.5 away.
                if (now - phaseStart >= reaction) Next(Phase.Flick, now, look, look + (t2 - look) * (1f + overshoot));
                break;
            case Phase.Flick:
                Steer(input, cam, look, Ease(now, flick));
                if (now - phaseStart >= flick) Next(Phase.Pause, now, to, to);
                break;
            case Phase.Pause:
                Steer(input, cam, look, to);
                if (now - phaseStart >= pause) Next(Phase.Correct, now, to, t2);
                break;
            case Phase.Correct:
                // The end follows the target each frame, so the correction lands on where it is
                // now.
                to = t2;
                Steer(input, cam, look, Ease(now, correct));
                if (now - phaseStart >= correct) Next(Phase.Wait, now, t2, t2);
                break;
            case Phase.Wait:
                Steer(input, cam, look, t2);
                if (now - phaseStart >= wait) { input.MouseButtonChanged(MouseButton.Left, true); pressed = true; phase = Phase.Shoot; }
                break;
        }
    }

    private void Next(Phase p, float now, Vector2 start, Vector2 end)
    {
        phase = p;
        phaseStart = now;
        from = start;
        to = end;
    }

    private Vector2 Ease(float now, float seconds)
    {
        // Clamped, so a late frame stops at the end; halfway, 0.125 * (10 - 7.5 + 1.5) gives 0.5.
        float s = Math.Clamp((now - phaseStart) / seconds, 0f, 1f);
        float k = s * s * s * (10 - 15 * s + 6 * s * s);
        return from + (to - from) * k;
    }

    private static Vector2 Look(MainCamera cam)
    {
        var (y, p) = RunTrace.Angles(cam.LookDirection());
        return new Vector2(y, p);
    }

    /// <summary>Mouse counts that bring the view from where it looks to the wanted angles (no acceleration in the default profile).</summary>
    private static void Steer(InputState input, MainCamera cam, Vector2 look, Vector2 want)
    {
        var profile = Profile.instance!;
        float s = cam.zoom ? profile.adsSensitivity : profile.sensitivity;
        float k = LookSensitivity.DegreesPerCount(ShooterModel.Current(), s, profile.mouseDpi, cam.sens);
        float dyaw = want.X - look.X, dpitch = want.Y - look.Y;
        // Takes the short way round: from 170 to -170 is -340, which becomes 20.
        if (dyaw > 180f) dyaw -= 360f;
        if (dyaw < -180f) dyaw += 360f;
        if (dyaw == 0f && dpitch == 0f) return;
        input.MouseMoved(input.MousePosition, new Vector2(dyaw / k, dpitch / k));
    }
}
