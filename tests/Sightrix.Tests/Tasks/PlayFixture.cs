using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// The play scene of one task, headless: the run controller, pool and player exist; the task starts only when
/// asked (<see cref="StartTask"/>) or when a scripted player presses fire.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const float DT = 1f / 120f;
    private readonly GameFixture fx;
    public HeadlessHost Host => fx.host;

    public PlayFixture(string task, CustomTask? custom = null, ulong seed = 7)
    {
        fx = new GameFixture(seed);
        GameScenes.Register(fx.host.World);
        Bootstrap.CreateRoot();
        RunController.taskName = task;
        RunController.customTask = custom;
        RunController.endless = false;
        fx.host.World.Scenes.Load(GameScenes.Play);
        fx.host.RunFrames(2, DT);
    }

    public RunController Gc => RunController.instance!;
    public TargetPool Pool => TargetPool.instance!;

    /// <summary>Starts the task at once, as the end of the count-down does, and lets its start routine run.</summary>
    public Drill StartTask()
    {
        Gc.countDownStart = true;
        Gc.countDown = 0f;
        Gc.StartRun();
        fx.host.RunFrames(1, DT);
        return Gc.drill!;
    }

    /// <summary>Keeps the crosshair probe out of a test that tracks by hand.</summary>
    public void HoldProbe() => Player.instance!.enabled = false;

    public void Run(float seconds) => fx.host.RunSeconds(seconds, DT);

    /// <summary>Live behaviours of a type (active objects only).</summary>
    public List<T> Live<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var o in fx.host.World.Objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    public void Dispose()
    {
        RunController.customTask = null;
        fx.Dispose();
    }
}
