using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>How a test's run is set up (<see cref="RunFixture"/>).</summary>
public sealed record RunOptions
{
    /// <summary>The world's random source; a run that names no seed of its own draws one from it.</summary>
    public ulong Seed { get; init; } = 7;
    /// <summary>The frame time <see cref="RunFixture.Frames"/> and <see cref="RunFixture.RunToResult"/> step at.</summary>
    public float FrameTime { get; init; } = PlayCommand.FRAME_TIME;
    /// <summary>A frame time for every frame instead (a machine whose frame rate wanders).</summary>
    public Func<float>? FrameTimes { get; init; }
    /// <summary>Frames run once the play scene is loaded.</summary>
    public int StartFrames { get; init; }
    /// <summary>Changes to the fresh profile before the scene is built.</summary>
    public Action<Profile>? Profile { get; init; }
    /// <summary>The input's screen size, when not the host's.</summary>
    public (int Width, int Height)? Screen { get; init; }
    /// <summary>The data folder, kept afterwards; none: a fresh one that goes with the fixture.</summary>
    public string? DataDir { get; init; }
    /// <summary>Saves on the writer's thread, as the game's hosts save.</summary>
    public bool BackgroundSaves { get; init; }
    public ISaveFileSystem? FileSystem { get; init; }
    /// <summary>The diagnostic log stays on (tests read it); the game's hosts turn it off.</summary>
    public bool KeepLog { get; init; } = true;
    /// <summary>The world's dates come from the system's clock instead of <see cref="GameFixture.NOW"/> in UTC.</summary>
    public bool SystemDate { get; init; }
    public bool Unseen { get; init; }
}

/// <summary>
/// One run in a headless world of its own, built the game's one way (<see cref="RunWorld"/>): the play scene of
/// the selected run on a fresh profile in a fresh data folder, at a fixed date, stepped at a frame time of the test's.
/// </summary>
public class RunFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir;
    public readonly RunOptions options;
    private readonly bool ownFolder;

    public RunFixture(string task, CustomTask? custom = null, RunOptions? options = null)
        : this(new RunSelection(task, custom), options) { }

    public RunFixture(RunSelection run, RunOptions? options = null)
    {
        var o = this.options = options ?? new RunOptions();
        ownFolder = o.DataDir is null;
        dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "sightrix-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        host = RunWorld.Create(new RunWorldOptions
        {
            Seed = o.Seed,
            Date = o.SystemDate ? null : new FixedDateClock(GameFixture.NOW),
            Zone = o.SystemDate ? null : TimeZoneInfo.Utc,
            Unseen = o.Unseen,
            Paths = new GamePaths
            {
                dataDir = dataDir, keepLog = o.KeepLog, backgroundSaves = o.BackgroundSaves,
                fileSystem = o.FileSystem ?? DiskSaveFileSystem.instance,
            },
        });
        if (o.Screen is { } size) World.Input.ScreenChanged(size.Width, size.Height, 96f);
        o.Profile?.Invoke(Profile.instance!);
        run.Enter(host);
        if (o.StartFrames > 0) Frames(o.StartFrames);
    }

    public HeadlessHost Host => host;
    public World World => host.World;
    public RunController Gc => RunController.instance!;
    public TargetPool Pool => TargetPool.instance!;
    public Profile Profile => Profile.instance!;
    public string SceneName => World.Scenes.ActiveScene.Name;
    public bool AtResult => SceneName == GameScenes.Result;

    /// <summary>The next frame's time.</summary>
    public float Dt => options.FrameTimes?.Invoke() ?? options.FrameTime;

    public void Frames(int n)
    {
        for (int i = 0; i < n && !host.QuitRequested; i++) Frame();
    }

    /// <summary>One frame; the thread is this world's again afterwards (a preview or viewer may have taken it).</summary>
    public void Frame()
    {
        host.RunFrame(Dt);
        World.MakeCurrent();
    }

    public void Frames(int n, float dt) => host.RunFrames(n, dt);
    public void RunSeconds(float seconds) => host.RunSeconds(seconds, options.FrameTime);

    /// <summary>Frames until the condition holds, at most <paramref name="maxFrames"/>; whether it did.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>Plays on to the result screen; fails the test when the run does not get there.</summary>
    public void RunToResult(int maxFrames = 40000) => Assert.True(RunUntil(() => AtResult, maxFrames), $"the run of {RunController.taskName} did not end");

    /// <summary>The replay the run's recorder made.</summary>
    public Replay LastReplay => ReplayRecorder.Of(World)?.LastReplay ?? throw new InvalidOperationException("no replay was recorded");

    /// <summary>Live behaviours of a type (active objects only).</summary>
    public List<T> Live<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var o in World.Objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    /// <summary>One target of a template spawned through the pool, with the settings written before its Init.</summary>
    public T Spawn<T>(string templateKey, Vector3 position, Action<T>? settings = null, float scale = 1f) where T : Target
    {
        var template = TargetTemplates.Create(templateKey)!;
        Pool.PrepareTarget(template, 1);
        var go = Pool.SpawnTarget(position, new Vector3(scale), t => settings?.Invoke((T)t));
        return go.GetComponent<T>()!;
    }

    /// <summary>Keeps the running world's selected task and makes these its custom values (a task's template reads them).</summary>
    public static void ChooseCustom(CustomTask? custom) => (RunController.selection with { Custom = custom }).Select();

    public string MainPath => Path.Combine(dataDir, "player.dat");

    /// <summary>A custom task on a base task with these values.</summary>
    public static CustomTask Custom(string baseTask, float[] floats, params Vector2[] vectors) =>
        new() { baseTask = baseTask, taskName = "test", varFloat = floats, varVector = vectors };

    public virtual void Dispose()
    {
        // A finished run's replay is written off the frame, into the data folder about to go.
        ReplayRecorder.Flush(host.World);
        host.Dispose();
        if (ownFolder) try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
