using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

/// <summary>The play scene of a tracking drill, headless, with frames of exactly one fixed step.</summary>
public sealed class TrackingRun : RunFixture
{
    public const float STEP = Clock.FixedStep;

    public TrackingRun(string task, CustomTask? custom = null, IInputSource? player = null)
        : base(new RunSelection(task, custom) { Player = player }, new RunOptions { FrameTime = STEP, StartFrames = 2 })
    {
        // Up at the ceiling, away from every target, until a test aims.
        LookAt(MainCamera.instance!.transform.Position + new Vector3(0f, 10f, 1f));
    }

    /// <summary>Turns the view straight at a point, as a perfect hand would.</summary>
    public void LookAt(Vector3 point) =>
        MainCamera.instance!.container!.transform.LocalEulerAngles = ScriptedPlayer.Angles(point - MainCamera.instance.transform.Position);

    /// <summary>Skips the count-down: the task is made and starts in the next frame.</summary>
    public Drill StartTask()
    {
        Gc.StartRun();
        Frames(1);
        return Gc.drill!;
    }

    /// <summary>A target of the given template, spawned through the pool with the settings written before its Init.</summary>
    public T Spawn<T>(string key, Vector3 position, float size, Action<T> settings) where T : Target => Spawn(key, position, settings, size);

    /// <summary>Every live target of the type (the pool's idle ones are inactive).</summary>
    public static List<T> Alive<T>() where T : Target => Target.active.OfType<T>().Where(t => t.isActiveAndEnabled).ToList();
}
