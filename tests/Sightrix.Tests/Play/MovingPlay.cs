using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>
/// The play scene of one task, headless: loaded and waiting at its start panel, or with its task started.
/// Frames are 60 per second; a custom task's values can be given to overwrite the template's.
/// </summary>
public sealed class MovingPlay : RunFixture
{
    public const float DT = 1f / 60f;

    public RunFixture fx => this;

    public MovingPlay(string task, CustomTask? custom = null, ulong seed = 7)
        : base(task, custom, new RunOptions { Seed = seed, FrameTime = DT, StartFrames = 2 }) { }

    /// <summary>Skips the count-down: the task instance is made and runs its start routine on the next frame.</summary>
    public void StartTask()
    {
        Gc.StartCountDown();
        Gc.countDown = 0.001f;
        Frames(2);
        Assert.NotNull(Gc.drill);
    }

    /// <summary>Live targets of a behaviour type.</summary>
    public new List<T> Live<T>() where T : Target
    {
        var list = new List<T>();
        foreach (var t in Target.active) if (t is T x && t.isActiveAndEnabled) list.Add(x);
        return list;
    }
}
