using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// The play scene of one task, headless: the run controller, pool and player exist; the task starts only when
/// asked (<see cref="StartTask"/>) or when a scripted player presses fire.
/// </summary>
public sealed class PlayFixture : RunFixture
{
    public const float DT = 1f / 120f;

    public PlayFixture(string task, CustomTask? custom = null, ulong seed = 7)
        : base(task, custom, new RunOptions { Seed = seed, FrameTime = DT, StartFrames = 2 }) { }

    /// <summary>Starts the task at once, as the end of the count-down does, and lets its start routine run.</summary>
    public Drill StartTask()
    {
        Gc.countDownStart = true;
        Gc.countDown = 0f;
        Gc.StartRun();
        Frames(1);
        return Gc.drill!;
    }

    /// <summary>Keeps the crosshair probe out of a test that tracks by hand.</summary>
    public void HoldProbe() => Player.instance!.enabled = false;

    public void Run(float seconds) => RunSeconds(seconds);
}
