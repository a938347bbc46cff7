using System.Buffers;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Saves without stalling a frame. The game's thread only serialises the profile into a buffer it keeps and
/// hands it over; a writer thread appends the finished runs to the run log (<see cref="RunLog"/>) and writes the profile through
/// <see cref="ProfileStore.Write"/> (temporary file, flush, renames, folder sync). A save asked for while
/// one is being written replaces any save still waiting: the newest profile is what counts. Nothing is
/// allocated on the game's thread once the buffers have grown to the profile's size.
/// <para>
/// Without <c>background</c> (tests building scenes, the developer tools) every save is written before
/// <see cref="Save"/> returns, by the same code.
/// </para>
/// <para>
/// Other file work that must not stall a frame (the Progress screen's export) goes to the same thread through
/// <see cref="Post"/>; it runs after the saves and runs asked for before it.
/// </para>
/// </summary>
public sealed class ProfileWriter : IDisposable
{
    public readonly ProfileStore store;
    public readonly bool background;
    // Whether the writer thread takes the saves (false once it has stopped).
    private volatile bool threaded;
    // The game's choice of diagnostic log, for the writer thread (it belongs to no world).
    private volatile bool logEnabled = true;

    private readonly object gate = new();
    // Owned by the game's thread.
    private ArrayBufferWriter<byte> front;
    private readonly Utf8JsonWriter frontJson;
    // Shared, under the gate.
    private ArrayBufferWriter<byte> pending;
    private bool pendingFull;
    private RunLog.Entry[] pendingEntries = new RunLog.Entry[8];
    private int pendingEntryCount;
    private int requested, completed;
    // Work handed to the writer thread (exports), run in order after what is waiting to be saved.
    private readonly Queue<Action> jobs = new();
    private int jobsPosted, jobsDone;
    private string? failure;
    private int failureCount, failuresTaken;
    private bool lastSaveOk = true;
    private bool stopping;
    // Owned by whoever writes (the writer thread, or the caller without background).
    private ArrayBufferWriter<byte> writing;
    private RunLog.Entry[] writingEntries = new RunLog.Entry[8];
    private RunLog.Entry[] retryEntries = new RunLog.Entry[8];
    private int retryCount;
    private readonly Thread? thread;

    /// <summary>Whether the run log holds every result from now on (so the profile may keep only recent ones).</summary>
    public bool HistoryKeepsAll { get; private set; }
    /// <summary>Finished runs go to the run log through this writer (never from the frame itself).</summary>
    public bool TakesRuns => !store.readOnly && store.FileSystem is DiskSaveFileSystem;
    private readonly RunLog log;
    // The log's index, kept by whoever writes (the writer thread, or the caller without it) once the log is counted.
    private RunLogIndex? index;
    private volatile bool logWritable = true;
    // Runs per task in the log when the game started (counted on the writer thread), and runs logged since.
    private volatile Dictionary<(bool custom, string id), int>? loggedAtStart;
    private bool countWanted;
    private readonly Dictionary<(bool custom, string id), int> loggedSince = new();

    public ProfileWriter(ProfileStore store, bool background)
    {
        this.store = store;
        this.background = background && !store.readOnly;
        // Buffers as large as the profile read at start-up and some: the first save of a session grows nothing.
        int capacity = Math.Max(64 * 1024, store.loadedBytes + store.loadedBytes / 4 + 16 * 1024);
        front = new ArrayBufferWriter<byte>(capacity);
        pending = new ArrayBufferWriter<byte>(capacity);
        writing = new ArrayBufferWriter<byte>(capacity);
        log = new RunLog(store.folder);
        frontJson = ProfileSerializer.NewWriter(front);
        if (this.background)
        {
            threaded = true;
            thread = new Thread(Run) { IsBackground = true, Name = "profile writer" };
            thread.Start();
        }
    }

    /// <summary>
    /// At start-up: whether the run log can hold every result, and for each task whose results grew past what
    /// the profile keeps, its undated results that the log does not hold yet are put at the top of the log
    /// first. Then the profile's lists are cut (<see cref="Profile.KeepRecentResults()"/>).
    /// </summary>
    public bool OpenHistory(Profile p)
    {
        HistoryKeepsAll = false;
        // The run log lives on the disk beside a profile on the disk (a re-simulation keeps its files in memory).
        if (!TakesRuns) return false;
        int version = log.Version();
        logWritable = version is 0 or RunLog.VERSION;
        if (!logWritable)
        {
            Log.Warn($"{log.path} is not a run log this game writes (version {version}); the profile keeps every result");
            return false;
        }
        // Only a task past what the profile keeps needs the log read (to know which results it holds already).
        bool over = false;
        foreach (var set in p.results) over |= set.results.Count > Profile.RESULT_KEEP + 1;
        foreach (var t in p.customTasks) over |= t.results.Count > Profile.RESULT_KEEP + 1;
        if (!over) { CountLater(); return HistoryKeepsAll = true; }
        try
        {
            // What the log holds per task, from its index (made from the log only when it is missing or stale).
            var count = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (key, t) in RunLogIndex.Open(log).Tasks) count[Key(key.custom, key.id)] = t.runs;
            var move = new List<RunLog.Entry>();
            foreach (var set in p.results)
            {
                if (set.results.Count <= Profile.RESULT_KEEP + 1) continue;
                int undated = set.results.Count - count.GetValueOrDefault(Key(false, set.name));
                for (int i = 0; i < undated; i++) move.Add(Undated(set.name, "", "", set.results[i]));
            }
            foreach (var t in p.customTasks)
            {
                if (t.results.Count <= Profile.RESULT_KEEP + 1 || t.taskId.Length == 0) continue;
                int undated = t.results.Count - count.GetValueOrDefault(Key(true, t.taskId));
                for (int i = 0; i < undated; i++) move.Add(Undated(t.taskName, t.baseTask, t.taskId, t.results[i]));
            }
            if (move.Count > 0)
            {
                log.Prepend(move);
                // Every line moved: the index is made again from the log by the count that follows.
                index = null;
                Log.Info($"{move.Count} older results moved into {log.path}");
            }
            CountLater();
            return HistoryKeepsAll = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot move older results into {log.path}: {e.Message}; the profile keeps every result");
            return false;
        }
    }

    private static string Key(bool custom, string id) => (custom ? "c:" : "b:") + id;

    // The screens show how many runs a task has had; the profile keeps only recent ones, the log them all.
    private void CountLater()
    {
        // Without the thread, at once: runs logged later are counted apart.
        if (!threaded) { Count(); return; }
        lock (gate)
        {
            countWanted = true;
            if (threaded) Monitor.PulseAll(gate);
        }
    }

    private void Count()
    {
        // From the index beside the log: start-up reads the log only when the index is missing or no longer matches it.
        index = RunLogIndex.Open(log);
        loggedAtStart = index.Counts();
        StartupTimeline.Mark("runs-counted");
    }

    /// <summary>
    /// How many runs a task has had: the profile's count, or the run log's where it holds more (the profile keeps
    /// only recent results). The profile's count until the log has been counted at start-up.
    /// </summary>
    public int RunCount(bool custom, string id, int inProfile)
    {
        if (loggedAtStart is not { } start) return inProfile;
        var key = (custom, id);
        return Math.Max(inProfile, start.GetValueOrDefault(key) + loggedSince.GetValueOrDefault(key));
    }

    private static RunLog.Entry Undated(string task, string baseTask, string customId, Result r) =>
        new(new StoredRun(task, null, r.score, r.accuracy, r.killTimeSecond, r.hitCount, 0f, baseTask), customId);

    /// <summary>Before a run of a task: room for its count of runs logged since start-up, so <see cref="Record"/> grows nothing.</summary>
    public void Expect(bool custom, string id) => loggedSince.TryAdd((custom, id), 0);

    /// <summary>Queues a finished run's line for the run log: written on the writer thread (at once without it), before the profile's next save.</summary>
    public void Record(in RunLog.Entry entry)
    {
        logEnabled = Log.Enabled;
        StartupTimeline.Mark("run-recorded");
        // The scripted player's runs are logged as its own, not counted as the player's.
        if (!entry.scriptedPlayer)
        {
            var key = (entry.run.IsCustom, entry.run.IsCustom ? entry.customId : entry.run.task);
            loggedSince[key] = loggedSince.GetValueOrDefault(key) + 1;
        }
        lock (gate)
        {
            if (pendingEntryCount == pendingEntries.Length) Array.Resize(ref pendingEntries, pendingEntries.Length * 2);
            pendingEntries[pendingEntryCount++] = entry;
            if (threaded) Monitor.PulseAll(gate);
        }
        if (!threaded) WriteWaiting();
    }

    /// <summary>
    /// Saves the profile: serialised here, written on the writer thread (at once without background). False
    /// when it could not be serialised, or (without background) not written; the reason is kept for
    /// <see cref="TakeFailure"/>.
    /// </summary>
    public bool Save(Profile p)
    {
        if (store.readOnly) return false;
        logEnabled = Log.Enabled;
        try { ProfileSerializer.SerializeInto(p, front, frontJson); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            frontJson.Reset(front);
            Fail($"cannot write the profile: {e.Message}");
            return false;
        }
        lock (gate)
        {
            (front, pending) = (pending, front);
            pendingFull = true;
            requested++;
            if (threaded) Monitor.PulseAll(gate);
        }
        frontJson.Reset(front);
        if (threaded) return true;
        return WriteWaiting();
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the writer thread, after every save and run queued before it (at once
    /// without the thread). The job reports its own outcome; one that throws is logged and counts as done.
    /// </summary>
    public void Post(Action job)
    {
        lock (gate)
        {
            if (threaded)
            {
                jobs.Enqueue(job);
                jobsPosted++;
                Monitor.PulseAll(gate);
                return;
            }
        }
        RunJob(job);
    }

    private int holds, notHandedOff;
    private readonly ManualResetEventSlim heldSignal = new(false);
    // A flush asked for on the game's thread must never wait for the end of a frame that thread has yet to run.
    private bool flushing;

    /// <summary>
    /// Holds the writes that follow (run lines and saves) until a matching <see cref="Release"/>, so a run's
    /// replay is on the disk before its result: a kill between the two leaves the replay without its result,
    /// never a result without its replay. Only with the writer's thread (inline writes cannot wait for a frame
    /// that has not come yet; false then); a hold never released is given up after <see cref="HOLD_LIMIT"/>.
    /// Allocates nothing: it is taken on the frame a run ends.
    /// </summary>
    public bool Hold()
    {
        if (!threaded) return false;
        lock (gate) { holds++; notHandedOff++; }
        return true;
    }

    /// <summary>
    /// What a <see cref="Hold"/> waits for is now under way off the game's thread (the replay's write has
    /// started): from here on a <see cref="Flush"/> waits for it too. Before this a flush goes past the hold, as
    /// the game's thread waiting in it may be the one that has still to start the write.
    /// </summary>
    public void HandedOff()
    {
        lock (gate) if (notHandedOff > 0) notHandedOff--;
    }

    /// <summary>Ends one <see cref="Hold"/> (<paramref name="handedOff"/>: after <see cref="HandedOff"/>); from any thread.</summary>
    public void Release(bool handedOff)
    {
        lock (gate)
        {
            if (holds > 0) holds--;
            if (!handedOff && notHandedOff > 0) notHandedOff--;
            Monitor.PulseAll(gate);
        }
    }

    public static readonly TimeSpan HOLD_LIMIT = TimeSpan.FromMinutes(2);

    /// <summary>Set while the writer thread waits for a hold with writes waiting behind it.</summary>
    internal WaitHandle Held => heldSignal.WaitHandle;

    private void WaitForHold()
    {
        lock (gate)
        {
            if (holds == 0 || flushing && notHandedOff > 0) return;
            heldSignal.Set();
            try
            {
                // Monitor.Wait gives the lock up while it waits; Release and Flush pulse it. The limit is a hang
                // guard: that long without a word, the writes go on.
                while (holds > 0 && !(flushing && notHandedOff > 0))
                {
                    if (!Monitor.Wait(gate, HOLD_LIMIT))
                    {
                        Log.Error("profile writer: a run's replay was not written in time; its result is written without waiting");
                        holds = notHandedOff = 0;
                    }
                }
            }
            finally { heldSignal.Reset(); }
        }
    }

    /// <summary>Whether work handed to <see cref="Post"/> is still waiting or running.</summary>
    public bool Busy { get { lock (gate) return jobsDone < jobsPosted; } }

    private void RunJob(Action job)
    {
        try { job(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"profile writer job: {e}"); }
    }

    /// <summary>Waits until every save asked for (and every job posted) so far is done; whether the last save succeeded.</summary>
    public bool Flush()
    {
        if (!threaded) { if (pendingEntryCount > 0 || pendingFull) WriteWaiting(); return LastSaveSucceeded; }
        lock (gate)
        {
            flushing = true;
            try
            {
                Monitor.PulseAll(gate);
                while ((completed < requested || pendingEntryCount > 0 || jobsDone < jobsPosted) && thread!.IsAlive) Monitor.Wait(gate);
                return lastSaveOk;
            }
            finally { flushing = false; }
        }
    }

    /// <summary>The newest failure since the last call, or null: the game tells the player once per failure.</summary>
    public string? TakeFailure()
    {
        lock (gate)
        {
            if (failuresTaken == failureCount) return null;
            failuresTaken = failureCount;
            return failure;
        }
    }

    public bool LastSaveSucceeded { get { lock (gate) return lastSaveOk; } }

    /// <summary>Why the newest failed save failed (null when none has).</summary>
    public string? LastFailure { get { lock (gate) return failure; } }

    private void Fail(string why)
    {
        lock (gate)
        {
            failure = why;
            failureCount++;
            lastSaveOk = false;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                while (!pendingFull && pendingEntryCount == 0 && !countWanted && jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                if (!pendingFull && pendingEntryCount == 0 && !countWanted && jobs.Count == 0 && stopping) return;
            }
            bool count;
            lock (gate) { count = countWanted; countWanted = false; }
            if (count)
            {
                Log.Enabled = logEnabled;
                try { Count(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"cannot count the runs in {log.path}: {e.Message}"); }
                continue;
            }
            Log.Enabled = logEnabled;
            bool saving;
            Action? job = null;
            lock (gate)
            {
                saving = pendingFull || pendingEntryCount > 0;
                if (!saving) job = jobs.Dequeue();
            }
            if (job is not null)
            {
                RunJob(job);
                lock (gate)
                {
                    jobsDone++;
                    Monitor.PulseAll(gate);
                }
                continue;
            }
            try
            {
                WaitForHold();
                WriteWaiting();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong, nobody may wait for this save for ever: it counts as failed.
                Log.Error($"profile writer: {e}");
                lock (gate)
                {
                    failure = e.Message;
                    failureCount++;
                    lastSaveOk = false;
                    completed = requested;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    /// <summary>Takes what is waiting (history lines, the newest profile) and writes it: lines first, then the profile.</summary>
    private bool WriteWaiting()
    {
        int entries, serial;
        bool haveProfile;
        lock (gate)
        {
            (writingEntries, pendingEntries) = (pendingEntries, writingEntries);
            entries = pendingEntryCount;
            pendingEntryCount = 0;
            haveProfile = pendingFull;
            if (haveProfile) (writing, pending) = (pending, writing);
            pendingFull = false;
            serial = requested;
        }
        if (retryCount > 0)
        {
            // Lines a failed append left behind go first, in their order.
            if (retryCount + entries > retryEntries.Length) Array.Resize(ref retryEntries, retryCount + entries);
            Array.Copy(writingEntries, 0, retryEntries, retryCount, entries);
            (writingEntries, retryEntries) = (retryEntries, writingEntries);
            entries += retryCount;
            retryCount = 0;
        }
        // A log the game does not write (another version) gets no lines; the profile keeps every result then.
        if (!HistoryKeepsAll && !logWritable) entries = 0;
        if (entries > 0 && !log.Append(writingEntries.AsSpan(0, entries), index))
        {
            // Kept for the next save point; the profile still goes in (it holds the run too), and keeps every
            // result from now on, since the log may miss some.
            if (entries > retryEntries.Length) Array.Resize(ref retryEntries, entries);
            Array.Copy(writingEntries, 0, retryEntries, 0, entries);
            retryCount = entries;
            HistoryKeepsAll = false;
            Log.Error($"the runs were not added to {log.path}; they are tried again with the next save");
        }
        if (entries > 0) StartupTimeline.Mark("run-logged");
        string? saveWhy = haveProfile ? store.Write(writing.WrittenSpan) : null;
        if (haveProfile) StartupTimeline.Mark("profile-written");
        lock (gate)
        {
            if (saveWhy is not null) { failure = saveWhy; failureCount++; lastSaveOk = false; }
            else if (haveProfile) lastSaveOk = true;
            completed = Math.Max(completed, serial);
            Monitor.PulseAll(gate);
            return saveWhy is null;
        }
    }

    /// <summary>Writes what is waiting and stops the writer thread.</summary>
    public void Dispose()
    {
        if (thread is null) return;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        // Saves asked for from now on (a world's last objects going) are written at once.
        threaded = false;
    }
}
