using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>
/// The play scene of one task, headless: loaded and waiting at its start panel, or with its task started.
/// Frames are 60 per second; a custom task's values can be given to overwrite the template's.
/// </summary>
public sealed class MovingPlay : IDisposable
{
    public const float DT = 1f / 60f;
    public readonly GameFixture fx;

    public MovingPlay(string task, CustomTask? custom = null, ulong seed = 7)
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

    public HeadlessHost Host => fx.host;
    public RunController Gc => RunController.instance!;
    public TargetPool Pool => TargetPool.instance!;

    /// <summary>Skips the count-down: the task instance is made and runs its start routine on the next frame.</summary>
    public void StartTask()
    {
        Gc.StartCountDown();
        Gc.countDown = 0.001f;
        Host.RunFrames(2, DT);
        Assert.NotNull(Gc.drill);
    }

    public void Frames(int n) => Host.RunFrames(n, DT);

    /// <summary>Live targets of a behaviour type.</summary>
    public List<T> Live<T>() where T : Target
    {
        var list = new List<T>();
        foreach (var t in Target.active) if (t is T x && t.isActiveAndEnabled) list.Add(x);
        return list;
    }

    /// <summary>Spawns one target of a template through the pool, with the settings written before its Init.</summary>
    public T Spawn<T>(string templateKey, Vector3 position, Action<T>? settings = null, float scale = 1f) where T : Target
    {
        var template = TargetTemplates.Create(templateKey)!;
        Pool.PrepareTarget(template, 1);
        var go = Pool.SpawnTarget(position, new Vector3(scale), t => settings?.Invoke((T)t));
        return go.GetComponent<T>()!;
    }

    public static CustomTask Custom(string taskName, float[] floats, params Vector2[] vectors) =>
        new() { baseTask = taskName, taskName = "test", varFloat = floats, varVector = vectors };

    public void Dispose()
    {
        RunController.customTask = null;
        fx.Dispose();
    }
}
