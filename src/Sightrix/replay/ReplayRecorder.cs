using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Records every run of its world from the first frame of the play scene: the state of clock and input at that
/// moment, then per frame the frame time, the input reports and the state hash. When the run finishes its replay
/// is written into the replays folder; a run that is left or restarted is dropped.
/// </summary>
public sealed class ReplayRecorder : IFrameObserver
{
    private readonly World world;
    private readonly GameHost host;
    private readonly InputEventWriter input = new();
    private readonly ushort[] hash = new ushort[StateHash.PARTS];
    // Room for a whole run, from the frames ended worlds gave back (or made once for this one).
    private ReplayFrames frames = ReplayFrames.ForRecording();
    private List<(int Frame, byte[] Json)> settingsChanges = new();
    // A finished run's frames and settings changes become its replay's as they are: the next run records into
    // these, made as its scene is built (never in the frame that ends a run).
    private ReplayFrames? spareFrames;
    private List<(int Frame, byte[] Json)>? spareChanges;
    private byte[]? lastSettings;
    private bool pausedThisFrame;
    private Replay? pending;
    private Result? finishedResult;
    private string finishedTask = "";
    private bool armed, recording, finished, personalBest;

    /// <summary>Where finished replays go; null: kept in <see cref="LastReplay"/> only.</summary>
    public ReplayStore? Store;

    /// <summary>
    /// The last finished run's replay. Whoever reads it may keep it: its frames are then never recorded into again.
    /// A replay nobody read hands its frames to the next run once it is on the disk (see <see cref="HasLastReplay"/>).
    /// </summary>
    public Replay? LastReplay
    {
        get
        {
            lastReplayKept |= lastReplay is not null;
            return lastReplay;
        }
    }
    /// <summary>Whether a finished run left a replay (asking does not keep it).</summary>
    public bool HasLastReplay => lastReplay is not null;
    private Replay? lastReplay;
    private bool lastReplayKept;
    /// <summary>How many runs' replays this recorder has finished (so a new one is told from the last without keeping either).</summary>
    public int ReplaysRecorded { get; private set; }
    /// <summary>The last finished run frame by frame, for its analysis on the result screen.</summary>
    public RunTrace? LastTrace { get; private set; }
    // Megabytes, so taken from the traces other worlds have finished with and given back when this world ends.
    private RunTrace trace = RunTrace.ForRuns();
    public string? LastFile { get; private set; }
    public event Action<Replay>? Recorded;
    private Task? pendingWrite;

    /// <summary>Waits until every finished run's replay is on the disk (before the game ends, or a replay is opened).</summary>
    public void Flush() => pendingWrite?.Wait();

    /// <summary>Flushes the recorder of the world, if it has one.</summary>
    public static void Flush(World? world)
    {
        if (world is not null) Of(world)?.Flush();
    }

    private ReplayRecorder(World world, GameHost host)
    {
        this.world = world;
        this.host = host;
    }

    public static ReplayRecorder? Of(World world) => world.GetService<ReplayRecorder>();

    /// <summary>Starts recording the runs of the world's host (once per world); null when the world has no host.</summary>
    public static ReplayRecorder? Install(World world, ReplayStore? store)
    {
        var existing = Of(world);
        if (existing is not null) return existing;
        var host = world.GetService<GameHost>();
        if (host is null) return null;
        var r = new ReplayRecorder(world, host) { Store = store };
        world.SetService(r);
        world.Disposed += r.OnWorldDisposed;
        host.AddFrameObserver(r);
        world.Scenes.SceneLoaded += r.OnSceneLoaded;
        RunSetup.Of(world).Finished += r.OnFinished;
        RunSetup.Of(world).SeedReplaced += r.OnSeedReplaced;
        return r;
    }

    private void OnWorldDisposed()
    {
        RunTrace.GiveBack(trace);
        LastTrace = null;
        // The frames being recorded into and the spare are the recorder's own (a finished run's became its replay's).
        ReplayFrames.GiveBack(frames);
        if (spareFrames is not null) ReplayFrames.GiveBack(spareFrames);
        spareFrames = null;
        // The last run's replay goes with its world unless someone took it.
        GiveBackLastReplay(pendingWrite);
        lastReplay = null;
    }

    /// <summary>
    /// The last replay's recording buffer to the frames other runs record into, once <paramref name="written"/>
    /// (the write of it and of those before) has ended; kept when anyone read <see cref="LastReplay"/> or heard it recorded.
    /// </summary>
    private void GiveBackLastReplay(Task? written)
    {
        if (lastReplay is not { } replay || lastReplayKept) return;
        if (written is null || written.IsCompleted) GiveBack(replay);
        else written.ContinueWith(_ => GiveBack(replay), TaskScheduler.Default);
    }

    private static void GiveBack(Replay written)
    {
        var sealedFrames = written.Frames;
        // A stray reader of the replay finds it empty rather than reading another run's frames.
        written.Frames = new ReplayFrames(0);
        ReplayFrames.GiveBackSealed(sealedFrames);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The run's last frame loads the result scene before it ends; its replay is written when the frame has ended.
        if (finished) return;
        Stop();
        if (scene.Name != GameScenes.Play || RunController.endless) return;
        var gc = RunController.instance;
        if (gc is null) return;
        spareFrames ??= ReplayFrames.ForRecording();
        spareChanges ??= new List<(int Frame, byte[] Json)>();
        pending = new Replay
        {
            SimulationVersion = SimulationVersion.Current,
            BuildId = BuildInfo.BuildId,
            TaskName = RunController.taskName,
            CustomTask = RunController.customTask?.CopyValues(),
            Seed = gc.runSeed,
            PlayedAt = world.Date.Now,
            SettingsJson = ReplaySettings.Of(Profile.instance!),
            ScriptedPlayer = RunSetup.Of(world).ScriptedPlayer,
        };
        lastSettings = pending.SettingsJson;
        armed = true;
    }

    public void FrameStarting(float unscaledDelta)
    {
        if (armed)
        {
            armed = false;
            recording = true;
            finished = false;
            pending!.StartClock = world.Clock.Capture();
            var snap = new ByteWriter(128);
            world.Input.WriteSnapshot(snap);
            pending.StartInput = snap.ToArray();
            frames.Clear();
            stepsSinceHash = 0;
            // Each replay reads back from its own beginning: nothing is coded from the previous run's last reports.
            input.Restart();
            world.Input.Recorder = input;
            // The previous run's trace (the same one, reset) is reused: its result screen has gone with its scene.
            // The world's first run records into the one made with the recorder: these are megabytes, made once.
            trace = LastTrace ?? trace;
            LastTrace = null;
            trace.Reset(pending.TaskName);
        }
        if (recording)
        {
            frameTime = unscaledDelta;
            pausedThisFrame = world.Clock.TimeScale == 0f;
        }
    }

    private float frameTime;
    private int stepsSinceHash;

    public void FrameEnded()
    {
        if (!recording) return;
        bool inRun = world.Scenes.ActiveScene.Name == GameScenes.Play && RunController.instance is not null;
        ReadOnlySpan<ushort> h = default;
        if (StateHash.Due(world, inRun, ref stepsSinceHash))
        {
            StateHash.Compute(world, hash);
            h = hash;
        }
        frames.Add(frameTime, input.Chunk, input.HadPreFeed, h);
        trace.Capture(world);
        input.NextFrame();
        // The settings can change only in the pause menu: a frame that was paused at its start or end is checked,
        // and a change is kept with the frame it happened in.
        if (inRun && (pausedThisFrame || world.Clock.TimeScale == 0f) && Profile.instance is { } p)
        {
            var now = ReplaySettings.Of(p);
            if (lastSettings is null || !now.AsSpan().SequenceEqual(lastSettings))
            {
                settingsChanges.Add((frames.Count - 1, now));
                lastSettings = now;
            }
        }
        if (finished) { Finish(); return; }
        if (!inRun) Stop();
    }

    /// <summary>
    /// The run took a seed handed out during its count-down, before anything drew from its own: the replay is
    /// what a run built with that seed records, so the random part of the hashes so far is the new seed's.
    /// </summary>
    private void OnSeedReplaced(ulong old, ulong seed)
    {
        if (pending is null) return;
        pending.Seed = seed;
        if (recording) frames.ReplaceHashPart(StateHash.RANDOM, StateHash.RandomPart(new Rng(old).Fingerprint), StateHash.RandomPart(new Rng(seed).Fingerprint));
    }

    private void OnFinished(RunController gc, Result r)
    {
        if (!recording || pending is null) return;
        finished = true;
        // The replay's copy of the result is made as it is finished, at the end of the frame.
        finishedResult = r;
        finishedTask = RunController.taskName;
        var list = RunController.customTask?.results ?? Profile.instance?.GetResultList(RunController.taskName);
        // The scripted player's runs are never the player's best.
        personalBest = !RunSetup.Of(world).ScriptedPlayer;
        if (personalBest && list is not null) foreach (var x in list) if (x.score > r.score) { personalBest = false; break; }
        // The run's result waits in the profile writer until its replay is written (at the end of this frame).
        if (Store is not null && GlobalController.instance?.writer is { } writer && writer.Hold()) heldWriter = writer;
    }

    /// <summary>The writer holding the finished run's result until its replay is written.</summary>
    private ProfileWriter? heldWriter;

    private void Finish()
    {
        var replay = pending!;
        replay.Result = PlayResult.Of(finishedTask, finishedResult!);
        finishedResult = null;
        if (spareFrames is not null && spareChanges is not null)
        {
            replay.Frames = frames.Seal();
            replay.SettingsChanges = settingsChanges;
            frames = spareFrames;
            settingsChanges = spareChanges;
            spareFrames = null;
            spareChanges = null;
        }
        else
        {
            replay.Frames = frames.Frozen();
            replay.SettingsChanges = new List<(int Frame, byte[] Json)>(settingsChanges);
        }
        var held = heldWriter;
        heldWriter = null;
        Stop();
        // The previous run's replay is on the disk once the writes before this one have ended.
        GiveBackLastReplay(pendingWrite);
        lastReplay = replay;
        lastReplayKept = Recorded is not null;
        ReplaysRecorded++;
        LastTrace = trace;
        LastFile = null;
        if (Store is { } store)
        {
            // Coding, compressing and writing take a few tens of milliseconds: off the frame, on a thread of their own.
            string path = store.Reserve(replay, personalBest);
            LastFile = path;
            var before = pendingWrite;
            held?.HandedOff();
            pendingWrite = Task.Run(() =>
            {
                before?.Wait();
                try { store.Write(path, replay); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException or ArgumentException)
                {
                    Log.Warn($"the replay could not be saved: {e.Message}");
                }
                finally { held?.Release(handedOff: true); }
            });
        }
        else held?.Release(handedOff: false);
        Recorded?.Invoke(replay);
    }

    private void Stop()
    {
        // A run that ends without its replay (abandoned) holds nothing back.
        heldWriter?.Release(handedOff: false);
        heldWriter = null;
        armed = recording = finished = false;
        if (ReferenceEquals(world.Input.Recorder, input)) world.Input.Recorder = null;
        pending = null;
        frames.Clear();
        settingsChanges.Clear();
        lastSettings = null;
    }
}
