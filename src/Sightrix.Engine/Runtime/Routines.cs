using System.Collections;

namespace Sightrix.Engine;

/// <summary>Yield this to resume after a number of scaled seconds (never while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to resume after a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume at the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running waiting routine. Yielding one from another routine waits for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal bool realtime;
    internal WaitKind wait;
    internal Func<bool>? condition;
    internal Coroutine? awaited;
    public bool IsDone { get; internal set; }
    internal Coroutine(Behaviour owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, FixedStep, Until, Routine }

/// <summary>Runs every behaviour's waiting routines in the frame's order.</summary>
internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> added = new();

    public RoutineRunner(World world) { this.world = world; }

    public int Count => running.Count + added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Runs up to its first yield right away, as callers expect.
        Advance(c);
        // Started between frames: resume in the coming frame. Started inside one: wait for the next.
        if (!c.IsDone) (world.InFrame ? added : running).Add(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (c.owner == owner) c.IsDone = true;
        foreach (var c in added) if (c.owner == owner) c.IsDone = true;
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var c in running) if (c.owner.gameObject == go) c.IsDone = true;
        foreach (var c in added) if (c.owner.gameObject == go) c.IsDone = true;
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds or for a condition or another routine.</summary>
    public void ResumeFrame() => Resume(WaitKind.NextFrame);
    public void ResumeEndOfFrame() => Resume(WaitKind.EndOfFrame);
    public void ResumeFixed() => Resume(WaitKind.FixedStep);

    private void Resume(WaitKind phase)
    {
        ResumeList(running, phase);
        // Routines started this frame wait at least until the next frame, except for end-of-frame and fixed waits.
        if (phase != WaitKind.NextFrame) ResumeList(added, phase);
        else
        {
            running.RemoveAll(static c => c.IsDone);
            running.AddRange(added);
            added.Clear();
        }
    }

    private void ResumeList(List<Coroutine> list, WaitKind phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.IsDone || !Ready(c, phase)) continue;
            Advance(c);
        }
    }

    private bool Ready(Coroutine c, WaitKind phase)
    {
        switch (c.wait)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedStep: return phase == WaitKind.FixedStep;
            case WaitKind.Seconds:
                return phase == WaitKind.NextFrame && (c.realtime ? world.Clock.UnscaledTime : world.Clock.Time) >= c.resumeAt - 1e-6;
            case WaitKind.Until: return phase == WaitKind.NextFrame && c.condition!();
            case WaitKind.Routine: return phase == WaitKind.NextFrame && c.awaited!.IsDone;
            default: return false;
        }
    }

    private void Advance(Coroutine c)
    {
        if (c.owner.IsDestroyed || !c.owner.gameObject.ActiveInHierarchy) { c.IsDone = true; return; }
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            if (!top.MoveNext())
            {
                c.stack.Pop();
                continue;
            }
            if (c.IsDone) return;
            switch (top.Current)
            {
                case null: c.wait = WaitKind.NextFrame; return;
                case WaitForSeconds w:
                    c.wait = WaitKind.Seconds; c.realtime = false; c.resumeAt = world.Clock.Time + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    c.wait = WaitKind.Seconds; c.realtime = true; c.resumeAt = world.Clock.UnscaledTime + w.Seconds; return;
                case WaitForEndOfFrame: c.wait = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: c.wait = WaitKind.FixedStep; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    c.wait = WaitKind.Until; c.condition = u.Condition; return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.wait = WaitKind.Routine; c.awaited = other; return;
                case SceneLoad load:
                    if (load.IsDone) continue;
                    c.wait = WaitKind.Until; c.condition = () => load.IsDone; return;
                case IEnumerator nested: c.stack.Push(nested); continue;
                default: c.wait = WaitKind.NextFrame; return;
            }
        }
        c.IsDone = true;
    }
}
