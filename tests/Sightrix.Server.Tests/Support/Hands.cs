using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Server.Tests;

/// <summary>
/// What every hand at the mouse shares: it looks at the run as a player sees it (the targets in sight, where the
/// view points) and answers with whole mouse counts and button presses through the same input path a person uses.
/// </summary>
public abstract class Hand : IInputSource
{
    protected readonly Rng rng;
    private Vector2 countRest;
    private bool buttonDown, releaseNext;
    private int startPresses;

    protected Hand(ulong seed) => rng = new Rng(seed);

    public void Feed(InputState input)
    {
        var world = World.CurrentOrNull;
        var gc = RunController.instance;
        var cam = MainCamera.instance;
        if (world is null || gc is null || cam?.container is null || Profile.instance is null)
        {
            if (buttonDown) { input.MouseButtonChanged(MouseButton.Left, false); buttonDown = releaseNext = false; }
            return;
        }
        float dt = world.Clock.UnscaledDeltaTime;
        if (world.Clock.TimeScale == 0f || dt <= 0f) return;
        if (releaseNext) { input.MouseButtonChanged(MouseButton.Left, false); releaseNext = buttonDown = false; }
        if (!gc.countDownStart)
        {
            // The start panel waits for a fire press.
            if (startPresses++ % 20 == 0) Click(input);
            return;
        }
        if (!gc.isStarted) return;
        Play(input, cam, gc, dt);
    }

    /// <summary>One frame of the run: the hand moves and presses.</summary>
    protected abstract void Play(InputState input, MainCamera cam, RunController gc, float dt);

    protected static bool Tracking(RunController gc) => gc.taskEntry is { taskType: TaskType.Tracking };

    protected void Click(InputState input)
    {
        input.MouseButtonChanged(MouseButton.Left, true);
        buttonDown = releaseNext = true;
    }

    protected void Hold(InputState input, bool down)
    {
        if (down == buttonDown || releaseNext) return;
        input.MouseButtonChanged(MouseButton.Left, down);
        buttonDown = down;
    }

    /// <summary>The view's yaw and pitch, degrees (pitch down positive).</summary>
    protected static Vector2 Look(MainCamera cam)
    {
        var e = cam.container!.transform.LocalEulerAngles;
        return new Vector2(e.Y, e.X);
    }

    /// <summary>From the view to a point, degrees of yaw and pitch.</summary>
    protected static Vector2 ErrorTo(MainCamera cam, Vector3 point)
    {
        var want = ScriptedPlayer.Angles(point - cam.transform.Position);
        var look = Look(cam);
        return new Vector2(Rotations.DeltaAngle(look.X, want.Y), Rotations.DeltaAngle(look.Y, want.X));
    }

    /// <summary>The target in sight nearest the crosshair, or null.</summary>
    protected static Target? Nearest(MainCamera cam, Target? except = null)
    {
        Target? best = null;
        float bestErr = float.MaxValue;
        var eye = cam.transform.Position;
        foreach (var t in Target.active)
        {
            if (!t.isActiveAndEnabled || t == except || t.GetComponent<Collider>() is not { IsQueryable: true }) continue;
            if (World.Current.Physics.Linecast(eye, t.transform.Position, out var hit, Layers.SHOOTABLE_MASK) && hit.Collider.gameObject != t.gameObject) continue;
            float e = ErrorTo(cam, t.transform.Position).Length();
            if (e < bestErr) { bestErr = e; best = t; }
        }
        return best;
    }

    protected static float Radius(Target t, MainCamera cam) => ScriptedPlayer.AngularRadius(t, cam.transform.Position);

    /// <summary>Turns the view by degrees of yaw and pitch, in whole mouse counts (what a count cannot carry waits).</summary>
    protected void Turn(InputState input, MainCamera cam, Vector2 degrees)
    {
        var profile = Profile.instance!;
        float k = LookSensitivity.DegreesPerCount(ShooterModel.Current(), cam.zoom ? profile.adsSensitivity : profile.sensitivity, profile.mouseDpi, cam.sens);
        if (MathF.Abs(k) < 1e-6f) return;
        var want = new Vector2(degrees.X / k, -degrees.Y / k) + countRest;
        var whole = new Vector2(MathF.Round(want.X), MathF.Round(want.Y));
        countRest = want - whole;
        if (whole != Vector2.Zero) input.MouseMoved(input.MousePosition, whole);
    }

    /// <summary>A standard normal draw.</summary>
    protected float Normal()
    {
        float u = MathF.Max(1e-7f, rng.Value()), v = rng.Value();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}

/// <summary>
/// A human hand as the motor-control literature describes one, for telling people from programs:
/// - reaction: log-normal, median 150–250 ms over runs (practised players' simple reaction times), right-skewed
///   by a log spread of 0.2 (tens of milliseconds);
/// - each aimed movement is a primary submovement with the minimum-jerk bell of speed (Flash and Hogan 1985),
///   lasting 70 % of what Fitts' law gives the whole movement for its distance and target width,
///   MT = a + b·log2(D/W + 1), with a = 0.05 s and b drawn per run in 0.15–0.25 s a bit (a mouse's 4–6 bits a second);
/// - endpoints scatter with signal-dependent noise (Harris and Wolpert 1998; Schmidt's law): spread along the
///   movement 1.5 % of the distance plus 14 ms of the mean speed, across it half that, with a slight undershoot;
/// - after each submovement a 70–140 ms look, then a smaller corrective submovement while the crosshair is off the
///   target (stochastic optimised submovements, Meyer and others 1988), then the press 30–110 ms after settling;
/// - tremor of a few hundredths of a degree; tracking sees the target 100–200 ms late and reads its motion ahead
///   by 70–90 % of that delay, matching 80–95 % of its speed (smooth pursuit gain), with a wobble of a few tenths
///   of a degree.
/// </summary>
public sealed class HumanHand : Hand
{
    /// <summary>
    /// The ranges a hand's own figures are drawn from, once per run. <see cref="Tuned"/> is what the analysis's
    /// limits were set against; the others are held out: players slower and faster than it and noisier hands, each
    /// still inside what the literature above reports for people, so that the limits are checked on hands they were
    /// not tuned on.
    /// </summary>
    public sealed record Ranges(string Name, (float Lo, float Hi) ReactionMedian, (float Lo, float Hi) FittsB, (float Lo, float Hi) TrackLag,
        (float Lo, float Hi) Anticipation, (float Lo, float Hi) PursuitGain, float Noise = 1f, float ReactionSpread = 0.2f)
    {
        /// <summary>Practised players: reaction 150–250 ms, 4–6 bits a second, pursuit 100–200 ms late.</summary>
        public static readonly Ranges Tuned = new("tuned", (0.15f, 0.25f), (0.15f, 0.25f), (0.1f, 0.2f), (0.7f, 0.9f), (0.8f, 0.95f));
        /// <summary>Untrained adults: reaction 220–300 ms, 3.3–4.5 bits a second, pursuit 150–230 ms late and looser.</summary>
        public static readonly Ranges Slower = new("slower", (0.22f, 0.3f), (0.22f, 0.3f), (0.15f, 0.23f), (0.5f, 0.8f), (0.7f, 0.85f), ReactionSpread: 0.25f);
        /// <summary>The best players: reaction 130–170 ms, 6–8 bits a second, pursuit 100–130 ms late and reading ahead fully.</summary>
        public static readonly Ranges Faster = new("faster", (0.13f, 0.17f), (0.12f, 0.16f), (0.1f, 0.13f), (0.85f, 1f), (0.9f, 1f), ReactionSpread: 0.15f);
        /// <summary>Shakier hands: the tuned pace with 1.6 times the tremor, wobble and endpoint scatter.</summary>
        public static readonly Ranges Noisier = Tuned with { Name = "noisier", Noise = 1.6f };
    }

    private readonly float reactionMedian, fittsB, noise, reactionSpread;
    private const float FITTS_A = 0.05f, PRIMARY_SHARE = 0.7f;
    private Target? target;
    private float wait;
    // The submovement under way: from its start, the planned turn, its duration and time so far.
    private Vector2 moveTotal, moveDone;
    private float moveTime, moveT;
    private bool moving, pressDue;
    private Vector2 tremor;
    private readonly Queue<(float Time, Vector2 At)> seen = new();
    private float clock;
    private float trackLag, anticipation, pursuitGain;
    private Vector2 wobble;

    public HumanHand(ulong seed) : this(seed, Ranges.Tuned) { }

    public HumanHand(ulong seed, Ranges ranges) : base(seed)
    {
        float Draw((float Lo, float Hi) r) => r.Lo + (r.Hi - r.Lo) * rng.Value();
        reactionMedian = Draw(ranges.ReactionMedian);
        fittsB = Draw(ranges.FittsB);
        trackLag = Draw(ranges.TrackLag);
        anticipation = Draw(ranges.Anticipation);
        pursuitGain = Draw(ranges.PursuitGain);
        noise = ranges.Noise;
        reactionSpread = ranges.ReactionSpread;
    }

    protected override void Play(InputState input, MainCamera cam, RunController gc, float dt)
    {
        clock += dt;
        tremor = tremor * 0.8f + new Vector2(Normal(), Normal()) * (0.012f * noise);
        if (Tracking(gc)) { Track(input, cam, dt); return; }
        if (target is null || !target.isActiveAndEnabled)
        {
            target = Nearest(cam);
            moving = pressDue = false;
            if (target is null) return;
            wait = reactionMedian * MathF.Exp(reactionSpread * Normal());
        }
        var error = ErrorTo(cam, target.transform.Position);
        float radius = Radius(target, cam);
        if (wait > 0f) { wait -= dt; Turn(input, cam, tremor); return; }
        if (!moving && !pressDue)
        {
            if (error.Length() > radius * 0.8f) Plan(error, radius);
            else { pressDue = true; wait = 0.03f + 0.08f * rng.Value(); return; }
        }
        if (pressDue) { Click(input); pressDue = false; wait = 0.15f; return; }
        moveT = MathF.Min(moveT + dt, moveTime);
        float tau = moveT / moveTime;
        float s = tau * tau * tau * (10f - 15f * tau + 6f * tau * tau);
        var to = moveTotal * s;
        Turn(input, cam, to - moveDone + tremor);
        moveDone = to;
        if (moveT >= moveTime)
        {
            moving = false;
            // A look at where the movement ended before the next one.
            wait = 0.07f + 0.07f * rng.Value();
        }
    }

    /// <summary>A submovement towards the target: its duration from Fitts' law, its end scattered with its speed.</summary>
    private void Plan(Vector2 error, float radius)
    {
        float d = error.Length();
        float id = MathF.Log2(d / (2f * radius) + 1f);
        // The primary submovement takes most of what Fitts' law gives the whole movement; corrections take the rest.
        moveTime = MathF.Max(0.06f, PRIMARY_SHARE * (FITTS_A + fittsB * id) * MathF.Exp(0.15f * Normal()));
        var along = error / d;
        var side = new Vector2(-along.Y, along.X);
        float speed = d / moveTime;
        float sigma = noise * (0.015f * d + 0.014f * speed);
        float endAlong = -0.02f * d + sigma * Normal();
        float endSide = 0.5f * sigma * Normal();
        moveTotal = error + along * endAlong + side * endSide;
        moveDone = Vector2.Zero;
        moveT = 0f;
        moving = true;
    }

    /// <summary>
    /// Smooth pursuit: the eye sees where the target was a moment ago and how it was moving then, and the hand
    /// aims where that motion would have carried it by now (most of the way), closing the gap with a limited gain
    /// and a wobble that never falls to zero.
    /// </summary>
    private void Track(InputState input, MainCamera cam, float dt)
    {
        Hold(input, true);
        if (target is null || !target.isActiveAndEnabled) { target = Nearest(cam); seen.Clear(); if (target is null) return; }
        var look = Look(cam);
        var error = ErrorTo(cam, target.transform.Position);
        // Where the target is, as absolute yaw and pitch.
        seen.Enqueue((clock, look + error));
        while (seen.Count > 2 && seen.Peek().Time < clock - trackLag - 0.06f) seen.Dequeue();
        var (t0, p0) = seen.Peek();
        (float, Vector2) at = default;
        foreach (var e in seen) { at = e; if (e.Time >= clock - trackLag) break; }
        var (t1, p1) = at;
        var velocity = t1 > t0 ? Delta(p1, p0) / (t1 - t0) : Vector2.Zero;
        var predicted = p1 + velocity * (clock - t1) * anticipation;
        wobble = wobble * (1f - dt * 4f) + new Vector2(Normal(), Normal()) * (0.4f * noise * MathF.Sqrt(dt));
        // Pursuit matches most of the seen speed; what is left of the gap is closed a little each frame.
        var want = Delta(predicted, look) + wobble;
        Turn(input, cam, velocity * dt * pursuitGain + want * MathF.Min(1f, dt * 8f) + tremor);
    }

    private static Vector2 Delta(Vector2 a, Vector2 b) => new(Rotations.DeltaAngle(b.X, a.X), Rotations.DeltaAngle(b.Y, a.Y));
}

/// <summary>The hand-made aimbots a cheater would try, each at whole mouse counts like a real mouse.</summary>
public sealed class Aimbot : Hand
{
    public enum Kind
    {
        /// <summary>A human-looking 70–130 ms delay, then a turn at a fixed speed straight onto the target, no aim error.</summary>
        DelayedSnap,
        /// <summary>The human hand, with a pull towards the target mixed into its movement near the target.</summary>
        PullAssist,
        /// <summary>The crosshair kept on the target's centre every frame.</summary>
        PerfectTracking,
    }

    private readonly Kind kind;
    private readonly float snapSpeed;
    private readonly HumanHand? human;
    private Target? target;
    private float wait;

    public Aimbot(Kind kind, ulong seed, float snapSpeed = 5800f) : base(seed)
    {
        this.kind = kind;
        this.snapSpeed = snapSpeed;
        if (kind == Kind.PullAssist) human = new HumanHand(seed * 7 + 1);
    }

    protected override void Play(InputState input, MainCamera cam, RunController gc, float dt)
    {
        if (kind == Kind.PullAssist)
        {
            human!.Feed(input);
            // The pull: a share of the error to the nearest target, added to the hand's own movement.
            if (Nearest(cam) is { } t && ErrorTo(cam, t.transform.Position) is var e && e.Length() < 10f)
                Turn(input, cam, e * MathF.Min(1f, dt * 12f));
            return;
        }
        if (kind == Kind.PerfectTracking || Tracking(gc))
        {
            Hold(input, true);
            if (target is null || !target.isActiveAndEnabled) target = Nearest(cam);
            if (target is not null) Turn(input, cam, ErrorTo(cam, target.transform.Position));
            return;
        }
        if (target is null || !target.isActiveAndEnabled)
        {
            target = Nearest(cam);
            wait = 0.07f + 0.06f * rng.Value();
            if (target is null) return;
        }
        if (wait > 0f) { wait -= dt; return; }
        var error = ErrorTo(cam, target.transform.Position);
        float d = error.Length();
        if (d < Radius(target, cam) * 0.3f) { Click(input); wait = 0.05f; return; }
        float step = MathF.Min(d, snapSpeed * dt);
        Turn(input, cam, error / d * step);
    }
}
