using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>
/// Whole 60-second runs of different drills by the scripted player, each in a world of its own, played one after
/// another and then all at once on their own threads (and beside menu worlds): every run must come out the same,
/// frame by frame, because nothing a run reads lives outside its world.
/// </summary>
public static class ParallelWorlds
{
    public static readonly (string task, ulong seed)[] RUNS =
    {
        ("gridshot", 11), ("spidershot", 12), ("sixshot", 13), ("multishot", 14),
        ("strafeshot", 15), ("switchtrack", 16), ("trackbots", 17), ("jumpshot", 18),
    };

    /// <summary>What a run did: its frame count, a hash of what the world held after every frame, and its result.</summary>
    public sealed record Trace(string task, int frames, ulong stateHash, float score, float accuracy, float killTime, float hits, string profileTask);

    /// <summary>One run, stepped a frame at a time so another world may take a turn on the same thread in between.</summary>
    private sealed class Run : IDisposable
    {
        private readonly RunFixture run;
        private readonly HeadlessHost host;
        private readonly string task;
        private ulong hash = 14695981039346656037UL;
        private int frames;
        public bool Done { get; private set; }
        public Trace? Result { get; private set; }

        public Run(string task, ulong seed)
        {
            this.task = task;
            run = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(0.7f, seed ^ PlayCommand.BOT_SEED) }, new RunOptions { Seed = seed, KeepLog = false });
            host = run.host;
        }

        public void Step()
        {
            host.RunFrame(PlayCommand.FRAME_TIME);
            frames++;
            Mix();
            if (host.World.Scenes.ActiveScene.Name == GameScenes.Result || frames > 12000) Finish();
        }

        private void Mix()
        {
            if (MainCamera.instance?.container is { } view)
            {
                var e = view.transform.LocalEulerAngles;
                Add(e.X); Add(e.Y);
            }
            var targets = Target.active;
            Add(targets.Count);
            for (int i = 0; i < targets.Count; i++)
            {
                var p = targets[i].transform.Position;
                Add(p.X); Add(p.Y); Add(p.Z);
            }
            if (RunController.instance is { } gc) { Add(gc.Score); Add(gc.HitCount); Add(gc.ShootCount); }
        }

        private void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        private void Add(int v)
        {
            hash ^= (uint)v;
            hash *= 1099511628211UL;
        }

        private void Finish()
        {
            Done = true;
            var r = ResultUI.LastResult();
            Assert.True(r is not null, $"{task}: no result after {frames} frames");
            Result = new Trace(task, frames, hash, r.score, r.accuracy, r.killTimeSecond, r.hitCount, RunController.taskName);
        }

        public void Dispose() => run.Dispose();
    }

    /// <summary>A title screen someone is using: the pointer wanders, screens open and close.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessHost host;
        private readonly string data;
        private int frame;

        public Menu()
        {
            data = Path.Combine(Path.GetTempPath(), "sightrix-parallel-menu-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            host = new HeadlessHost(99, new FixedDateClock(GameFixture.NOW));
            GamePaths.instance = new GamePaths { dataDir = data };
            GameScenes.Register(host.World);
            host.World.Scenes.Load(GameScenes.Title);
            host.RunFrames(2);
        }

        public void Step()
        {
            host.World.MakeCurrent();
            frame++;
            host.Mouse(new Vector2(200 + frame % 1500, 100 + frame * 7 % 800), new Vector2(1, 1));
            // Screens that run previews and animations of their own open and close in turn.
            if (frame % 90 == 1) MenuRoutes.Open(frame % 180 == 1 ? MenuRoutes.SKINS : MenuRoutes.TRAINING);
            if (frame % 90 == 45) MenuRoutes.Open(TitleUI.ROUTE);
            host.RunFrame(1f / 60f);
        }

        public void Dispose()
        {
            host.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The eight runs one after another on one thread, played once for the tests that compare with them.</summary>
    public static readonly Lazy<Trace[]> Serial = new(() => RUNS.Select(r => PlayAlone(r.task, r.seed)).ToArray());

    private static Trace PlayAlone(string task, ulong seed)
    {
        using var run = new Run(task, seed);
        while (!run.Done) run.Step();
        return run.Result!;
    }

    public static Trace[] PlayAtOnce(bool menus)
    {
        var results = new Trace[RUNS.Length];
        var errors = new Exception?[RUNS.Length + 1];
        int running = RUNS.Length;
        var start = new Barrier(RUNS.Length + (menus ? 1 : 0));
        var threads = new List<Thread>();
        for (int i = 0; i < RUNS.Length; i++)
        {
            int k = i;
            threads.Add(new Thread(() =>
            {
                try
                {
                    // With menus, the first run's thread also keeps a menu of its own, and the two take turns.
                    using var shared = menus && k == 0 ? new Menu() : null;
                    using var run = new Run(RUNS[k].task, RUNS[k].seed);
                    start.SignalAndWait();
                    while (!run.Done)
                    {
                        shared?.Step();
                        run.Step();
                    }
                    results[k] = run.Result!;
                    if (shared is not null)
                    {
                        shared.host.World.MakeCurrent();
                        Assert.Equal("", RunController.taskName);
                        Assert.Null(RunController.instance);
                    }
                }
                catch (Exception e) { errors[k] = e; start.RemoveParticipant(); }
                finally { Interlocked.Decrement(ref running); }
            }, 16 << 20));
        }
        if (menus)
        {
            threads.Add(new Thread(() =>
            {
                try
                {
                    using var menu = new Menu();
                    start.SignalAndWait();
                    while (Volatile.Read(ref running) > 0) menu.Step();
                    Assert.Equal("", RunController.taskName);
                    Assert.Equal(GameScenes.Title, menu.host.World.Scenes.ActiveScene.Name);
                }
                catch (Exception e) { errors[RUNS.Length] = e; start.RemoveParticipant(); }
            }, 16 << 20));
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var e in errors) if (e is not null) throw new AggregateException(e);
        return results;
    }
}

public class ParallelWorldTests
{
    [Fact]
    public void The_runs_played_one_after_another_are_eight_different_whole_runs()
    {
        var serial = ParallelWorlds.Serial.Value;
        // The drills are really different runs, not one run eight times.
        Assert.Equal(ParallelWorlds.RUNS.Length, serial.Select(t => t.stateHash).Distinct().Count());
        Assert.All(serial, t => Assert.True(t.frames > 60 / PlayCommand.FRAME_TIME, $"{t.task} ended after {t.frames} frames"));
        Assert.All(serial, t => Assert.True(t.hits > 0, $"{t.task}: nothing hit"));
        Assert.Equal(ParallelWorlds.RUNS.Select(r => r.task), serial.Select(t => t.profileTask));
    }

    [Fact]
    public void Eight_runs_at_once_on_eight_threads_end_exactly_as_the_same_runs_one_after_another() =>
        Assert.Equal(ParallelWorlds.Serial.Value, ParallelWorlds.PlayAtOnce(menus: false));
}

// Its own class, so it runs beside the one above once the runs played alone are known.
public class ParallelWorldsWithMenusTests
{
    [Fact]
    public void With_menus_open_beside_them_and_between_the_frames_of_a_run_the_eight_runs_still_end_the_same() =>
        Assert.Equal(ParallelWorlds.Serial.Value, ParallelWorlds.PlayAtOnce(menus: true));
}
