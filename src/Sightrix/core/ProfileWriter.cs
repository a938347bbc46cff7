using System.Buffers;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Saves without stalling a frame. The game's thread only serialises the profile into a buffer it keeps and
/// hands it over; a writer thread appends the runs' history lines and writes the profile through
/// <see cref="ProfileStore.Write"/> (temporary file, flush, renames, folder sync). A save asked for while
/// one is being written replaces any save still waiting: the newest profile is what counts. Nothing is
/// allocated on the game's thread once the buffers have grown to the profile's size.
/// <para>
/// Without <c>background</c> (tests building scenes, the developer tools) every save is written before
/// <see cref="Save"/> returns, by the same code.
/// </para>
/// </summary>
public sealed class ProfileWriter : IDisposable
{
    public readonly ProfileStore store;
    public readonly bool background;
    // Whether the writer thread takes the saves (false once it has stopped).
    private volatile bool threaded;
    private readonly ISaveFileSystem fs;
    private readonly string historyPath;

    private readonly object gate = new();
    // Owned by the game's thread.
    private ArrayBufferWriter<byte> front = new(64 * 1024);
    private readonly Utf8JsonWriter frontJson;
    // Shared, under the gate.
    private ArrayBufferWriter<byte> pending = new(64 * 1024);
    private bool pendingFull;
    private HistoryEntry[] pendingEntries = new HistoryEntry[8];
    private int pendingEntryCount;
    private int requested, completed;
    private string? failure;
    private int failureCount, failuresTaken;
    private bool lastSaveOk = true;
    private bool stopping;
    // Owned by whoever writes (the writer thread, or the caller without background).
    private ArrayBufferWriter<byte> writing = new(64 * 1024);
    private HistoryEntry[] writingEntries = new HistoryEntry[8];
    private HistoryEntry[] retryEntries = new HistoryEntry[8];
    private int retryCount;
    private bool historyNeedsCut;
    private readonly ArrayBufferWriter<byte> lines = new(4096);
    private readonly Utf8JsonWriter linesJson;
    private readonly Thread? thread;

    /// <summary>Whether the history file takes every result (so the profile may keep only recent ones).</summary>
    public bool HistoryKeepsAll { get; private set; }
    private long historyWhole = -1;

    public ProfileWriter(ProfileStore store, bool background)
    {
        this.store = store;
        this.background = background && !store.readOnly;
        fs = store.FileSystem;
        historyPath = store.folder + ResultHistory.FILE;
        frontJson = ProfileSerializer.NewWriter(front);
        linesJson = new Utf8JsonWriter(lines);
        if (this.background)
        {
            threaded = true;
            thread = new Thread(Run) { IsBackground = true, Name = "profile writer" };
            thread.Start();
        }
    }

    /// <summary>
    /// Opens the history at start-up: a folder without one gets it, holding the results the profile already
    /// has (without dates), before anything is trimmed from the profile. True when the history takes every
    /// result from now on.
    /// </summary>
    public bool OpenHistory(Properties p)
    {
        if (store.readOnly) return HistoryKeepsAll = false;
        try
        {
            var kind = fs.Kind(historyPath);
            if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing))
            {
                string to = historyPath + ProfileStore.BAD_SUFFIX;
                for (int n = 2; fs.Kind(to) != SaveFileKind.Missing && n < 50; n++) to = historyPath + ProfileStore.BAD_SUFFIX + "." + n;
                fs.Move(historyPath, to);
                Log.Warn($"{historyPath} is not a regular file; set aside as {to}");
                store.setAside.Add($"{Path.GetFileName(historyPath)} → {Path.GetFileName(to)}");
                kind = SaveFileKind.Missing;
            }
            if (kind == SaveFileKind.Missing) return HistoryKeepsAll = CreateHistory(p);
            var bytes = fs.ReadAll(historyPath, ResultHistory.MAX_BYTES);
            int firstLine = bytes.AsSpan().IndexOf((byte)'\n');
            ResultHistory.Scan(firstLine < 0 ? ReadOnlySpan<byte>.Empty : bytes.AsSpan(0, firstLine + 1), null, out _, out int version);
            if (version != ResultHistory.VERSION)
            {
                Log.Warn($"{historyPath} is of version {version}, not {ResultHistory.VERSION}; it is kept as it is and not written");
                return HistoryKeepsAll = false;
            }
            historyWhole = bytes.AsSpan().LastIndexOf((byte)'\n') + 1;
            historyNeedsCut = historyWhole != bytes.Length;
            return HistoryKeepsAll = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot open {historyPath}: {e.Message}; results stay in the profile");
            return HistoryKeepsAll = false;
        }
    }

    private bool CreateHistory(Properties p)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        buffer.Write(ResultHistory.Header());
        using (var w = new Utf8JsonWriter(buffer))
            foreach (var e in ResultHistory.FromProfile(p)) ResultHistory.WriteLine(buffer, w, e);
        string temp = historyPath + ".tmp";
        if (fs.Kind(temp) != SaveFileKind.Missing) fs.Delete(temp);
        fs.WriteNew(temp, buffer.WrittenSpan);
        fs.Move(temp, historyPath);
        fs.SyncFolder(store.folder);
        historyWhole = buffer.WrittenCount;
        return true;
    }

    /// <summary>Queues a finished run's line for the history; it is written with the next save.</summary>
    public void Record(in HistoryEntry entry)
    {
        if (!HistoryKeepsAll) return;
        lock (gate)
        {
            if (pendingEntryCount == pendingEntries.Length) Array.Resize(ref pendingEntries, pendingEntries.Length * 2);
            pendingEntries[pendingEntryCount++] = entry;
        }
    }

    /// <summary>
    /// Saves the profile: serialised here, written on the writer thread (at once without background). False
    /// when it could not be serialised, or (without background) not written; the reason is kept for
    /// <see cref="TakeFailure"/>.
    /// </summary>
    public bool Save(Properties p)
    {
        if (store.readOnly) return false;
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

    /// <summary>Waits until every save asked for so far is on the disk; whether the last one succeeded.</summary>
    public bool Flush()
    {
        if (!threaded) { if (pendingEntryCount > 0 || pendingFull) WriteWaiting(); return LastSaveSucceeded; }
        lock (gate)
        {
            if (pendingEntryCount > 0 && !pendingFull) Monitor.PulseAll(gate);
            while ((completed < requested || pendingEntryCount > 0) && thread!.IsAlive) Monitor.Wait(gate);
            return lastSaveOk;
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
                while (!pendingFull && pendingEntryCount == 0 && !stopping) Monitor.Wait(gate);
                if (!pendingFull && pendingEntryCount == 0 && stopping) return;
            }
            try { WriteWaiting(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"profile writer: {e}"); }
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
        string? why = entries > 0 ? AppendHistory(entries) : null;
        if (why is not null)
        {
            // Kept for the next save point; the profile still goes in (it holds the run too).
            if (entries > retryEntries.Length) Array.Resize(ref retryEntries, entries);
            Array.Copy(writingEntries, 0, retryEntries, 0, entries);
            retryCount = entries;
            Fail(why);
        }
        string? saveWhy = haveProfile ? store.Write(writing.WrittenSpan) : null;
        lock (gate)
        {
            if (saveWhy is not null) { failure = saveWhy; failureCount++; lastSaveOk = false; }
            else if (haveProfile && why is null) lastSaveOk = true;
            completed = Math.Max(completed, serial);
            Monitor.PulseAll(gate);
            return saveWhy is null && why is null;
        }
    }

    private string? AppendHistory(int entries)
    {
        if (historyWhole < 0) return "the history file is not open";
        lines.ResetWrittenCount();
        for (int i = 0; i < entries; i++) ResultHistory.WriteLine(lines, linesJson, writingEntries[i]);
        try
        {
            // A crash during an earlier append may have left part of a line: cut it off first.
            if (fs.Kind(historyPath) != SaveFileKind.Regular) return $"{historyPath} is gone";
            if (historyNeedsCut) fs.Truncate(historyPath, historyWhole);
            historyNeedsCut = false;
            fs.Append(historyPath, lines.WrittenSpan);
            historyWhole += lines.WrittenCount;
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            historyNeedsCut = true;
            return $"cannot append to {historyPath}: {e.Message}";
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
