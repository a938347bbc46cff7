using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What the run log holds, per task, without reading it: "runs.index" beside "runs.jsonl". Start-up counts a
/// task's runs from it and the end-of-run save adds to it, so neither reads the log, however long it has grown.
///
/// Format, version 2: two lines of UTF-8. The first is
/// <c>{"format":"sightrix-runs-index","version":2,"logBytes":N,"logCheck":HEX,"tasks":[{"custom":false,"id":NAME,"runs":N,"best":S,"first":OFFSET,"last":OFFSET,"lastDay":DAY|null,"bests":[S,A,K]},…],"marks":[{"month":DAY,"at":OFFSET,"bests":[[TASK,RUNS,S,A,K],…]},…]}</c>
/// (a custom task by its identifier; <c>first</c> and <c>last</c> are where its oldest and newest lines start,
/// <c>lastDay</c> the latest day it was played on, <c>bests</c> its best score, accuracy and (lowest) kill time); the
/// second is the CRC-32C of the first, in hex. <c>logBytes</c> is how much of the log it covers and
/// <c>logCheck</c> a digest of that part's first and last bytes. Version 1 (no days, bests or marks) is made again
/// from the log.
///
/// Marks let the Progress screen read a task's recent runs without reading the years before them: a mark is put at
/// the first line whose day begins a month no line before it reached, so every run of that month or later lies at
/// or after it, and it keeps each task's count and bests over the lines before it (<c>TASK</c> is the task's place
/// in <c>tasks</c>). Only the last <see cref="MARK_MONTHS"/> months keep marks: the screen shows at most a year.
///
/// The index is only ever a summary: one that is missing, damaged, of another version, or that no longer matches
/// the log (the log replaced, cut, or rewritten) is made again from the log; one that covers less than the log
/// (a run appended without it) reads only the lines it lacks. It is written to a fresh temporary file and renamed,
/// unflushed: a crash can cost it, never the log.
/// </summary>
public sealed class RunLogIndex
{
    public const string FILE_NAME = "runs.index";
    public const string FORMAT = "sightrix-runs-index";
    public const int VERSION = 2;
    /// <summary>How many months' marks are kept: a year's period and the month it begins in, with room to spare.</summary>
    public const int MARK_MONTHS = 15;
    private const int CHECK_BYTES = 64;
    private const int MAX_BYTES = 8 * 1024 * 1024;

    /// <summary>
    /// One task's runs in the log: how many, the best score (a score that is no number counted as 0), where the
    /// oldest and newest lines start, the latest day played and the bests of each number as the charts count them.
    /// </summary>
    public readonly record struct TaskRuns(int runs, float best, long first, long last, DateOnly? lastDay, RunBests bests);

    /// <summary>
    /// Where the lines of a month and every later one begin (<paramref name="at"/>: no line before it is of that
    /// month or later) and each task's runs and bests over the lines before it.
    /// </summary>
    public sealed record Mark(DateOnly month, long at, Dictionary<(bool custom, string id), (int runs, RunBests bests)> before);

    private readonly Dictionary<(bool custom, string id), TaskRuns> tasks = new();
    private readonly List<Mark> marks = new();
    private DateOnly? latestDay;
    private string check = "";
    private bool changed;

    /// <summary>How many bytes of the log the index covers.</summary>
    public long LogBytes { get; private set; }

    public IReadOnlyDictionary<(bool custom, string id), TaskRuns> Tasks => tasks;

    /// <summary>The marks, oldest first.</summary>
    public IReadOnlyList<Mark> Marks => marks;

    /// <summary>The latest day any run was played on, or null when none is dated.</summary>
    public DateOnly? LatestDay => latestDay;

    /// <summary>The latest mark at or before <paramref name="day"/>'s month, or null when none is kept that early.</summary>
    public Mark? MarkBefore(DateOnly day)
    {
        for (int i = marks.Count - 1; i >= 0; i--) if (marks[i].month <= day) return marks[i];
        return null;
    }

    /// <summary>Whether the last <see cref="Open"/> or <see cref="Sync"/> read the log from its start (the index was missing or did not match).</summary>
    public bool Rebuilt { get; private set; }

    /// <summary>How many lines of the log the last <see cref="Open"/> or <see cref="Sync"/> read.</summary>
    public int LinesRead { get; private set; }

    /// <summary>The key a run is counted under: a custom task's identifier, else the task's name.</summary>
    public static (bool custom, string id) Key(in RunLog.Entry e) => (e.run.IsCustom, e.run.IsCustom ? e.customId : e.run.task);

    /// <summary>
    /// The index of a log, brought up to the log's end (from the log where it lacks lines) and saved when that
    /// changed it. Of a missing log, an empty index. Throws when the log cannot be read.
    /// </summary>
    public static RunLogIndex Open(RunLog log)
    {
        string folder = Path.GetDirectoryName(log.path) ?? ".";
        var index = Load(Path.Combine(folder, FILE_NAME)) ?? new RunLogIndex();
        var fs = DiskSaveFileSystem.instance;
        if (fs.Kind(log.path) == SaveFileKind.Missing)
        {
            if (index.LogBytes != 0) { index.Clear(); index.Rebuilt = true; index.changed = true; }
        }
        else
        {
            using var handle = fs.OpenReading(log.path);
            index.Sync(handle);
        }
        if (index.changed) index.Save(folder);
        return index;
    }

    /// <summary>Brings the index to the end of the open log: the lines it lacks are read, or all of them where it does not match.</summary>
    public void Sync(SafeFileHandle log)
    {
        Rebuilt = false;
        LinesRead = 0;
        long length = RandomAccess.GetLength(log);
        if (LogBytes > length || Check(log, LogBytes) != check)
        {
            Clear();
            Rebuilt = true;
            changed = true;
        }
        if (LogBytes == length) return;
        Rebuilt |= LogBytes == 0;
        RunLog.ScanRuns(log, LogBytes, (in RunLog.Entry e, long offset) => { Add(e, offset); LinesRead++; });
        Covered(log, length);
    }

    /// <summary>Counts a run whose line starts at <paramref name="offset"/>.</summary>
    public void Add(in RunLog.Entry e, long offset)
    {
        var key = Key(e);
        if (e.run.Day is { } day && (latestDay is null || day > latestDay))
        {
            latestDay = day;
            var month = new DateOnly(day.Year, day.Month, 1);
            if (marks.Count == 0 || month > marks[^1].month) AddMark(month, offset);
        }
        float score = float.IsFinite(e.run.score) ? e.run.score : 0f;
        tasks[key] = tasks.TryGetValue(key, out var t)
            ? new TaskRuns(t.runs + 1, Math.Max(t.best, score), t.first, offset, Later(t.lastDay, e.run.Day), t.bests.With(e.run))
            : new TaskRuns(1, score, offset, offset, e.run.Day, RunBests.None.With(e.run));
        changed = true;
    }

    private static DateOnly? Later(DateOnly? a, DateOnly? b) => a is null ? b : b is null ? a : a > b ? a : b;

    private void AddMark(DateOnly month, long at)
    {
        var before = new Dictionary<(bool custom, string id), (int runs, RunBests bests)>(tasks.Count);
        foreach (var (key, t) in tasks) before[key] = (t.runs, t.bests);
        marks.Add(new Mark(month, at, before));
        int old = 0;
        while (old < marks.Count && marks[old].month < month.AddMonths(1 - MARK_MONTHS)) old++;
        marks.RemoveRange(0, old);
    }

    /// <summary>The index now covers the open log's first <paramref name="length"/> bytes.</summary>
    public void Covered(SafeFileHandle log, long length)
    {
        LogBytes = length;
        check = Check(log, length);
        changed = true;
    }

    /// <summary>Runs per task.</summary>
    public Dictionary<(bool custom, string id), int> Counts()
    {
        var counts = new Dictionary<(bool custom, string id), int>(tasks.Count);
        foreach (var (key, t) in tasks) counts[key] = t.runs;
        return counts;
    }

    private void Clear()
    {
        tasks.Clear();
        marks.Clear();
        latestDay = null;
        LogBytes = 0;
        check = "";
    }

    /// <summary>A digest of the first and last bytes of the log's first <paramref name="length"/> bytes; "" for none.</summary>
    private static string Check(SafeFileHandle log, long length)
    {
        if (length == 0) return "";
        Span<byte> bytes = stackalloc byte[2 * CHECK_BYTES];
        int head = (int)Math.Min(CHECK_BYTES, length), tail = (int)Math.Min(CHECK_BYTES, length);
        if (ReadAt(log, bytes[..head], 0) != head || ReadAt(log, bytes.Slice(head, tail), length - tail) != tail) return "?";
        return Crc(bytes[..(head + tail)]).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// CRC-32C: enough to tell damage or another file from the one the index was made for, and cheap (no
    /// cryptographic library is loaded for it while a run is saved).
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = ~0u;
        while (bytes.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes));
            bytes = bytes[8..];
        }
        foreach (byte b in bytes) crc = BitOperations.Crc32C(crc, b);
        return ~crc;
    }

    private static int ReadAt(SafeFileHandle handle, Span<byte> into, long offset)
    {
        int n = 0;
        while (n < into.Length)
        {
            int got = RandomAccess.Read(handle, into[n..], offset + n);
            if (got == 0) break;
            n += got;
        }
        return n;
    }

    /// <summary>Writes the index beside the log if it changed: a fresh temporary file (never through a link), renamed over the old one. Failures are logged once; the log is the record.</summary>
    public void Save(string folder)
    {
        if (!changed) return;
        var fs = DiskSaveFileSystem.instance;
        string path = Path.Combine(folder, FILE_NAME), temp = path + ".tmp";
        try
        {
            var body = new ArrayBufferWriter<byte>(256 + tasks.Count * 96);
            using (var w = new Utf8JsonWriter(body))
            {
                w.WriteStartObject();
                w.WriteString("format", FORMAT);
                w.WriteNumber("version", VERSION);
                w.WriteNumber("logBytes", LogBytes);
                w.WriteString("logCheck", check);
                var places = new Dictionary<(bool custom, string id), int>(tasks.Count);
                w.WriteStartArray("tasks");
                foreach (var (key, t) in tasks)
                {
                    places[key] = places.Count;
                    w.WriteStartObject();
                    w.WriteBoolean("custom", key.custom);
                    w.WriteString("id", key.id);
                    w.WriteNumber("runs", t.runs);
                    w.WriteNumber("best", t.best);
                    w.WriteNumber("first", t.first);
                    w.WriteNumber("last", t.last);
                    if (t.lastDay is { } day) w.WriteString("lastDay", day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                    else w.WriteNull("lastDay");
                    w.WritePropertyName("bests");
                    WriteBests(w, t.bests, -1);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("marks");
                foreach (var m in marks)
                {
                    w.WriteStartObject();
                    w.WriteString("month", m.month.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                    w.WriteNumber("at", m.at);
                    w.WriteStartArray("bests");
                    foreach (var (key, b) in m.before) WriteBests(w, b.bests, places[key], b.runs);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            var digest = Encoding.ASCII.GetBytes("\n" + Crc(body.WrittenSpan).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "\n");
            var tempKind = fs.Kind(temp);
            if (tempKind == SaveFileKind.Regular) fs.Delete(temp);
            else if (tempKind != SaveFileKind.Missing) throw new IOException($"{temp} is in the way");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(body.WrittenSpan);
                f.Write(digest);
            }
            // Only a regular file (or nothing) is replaced: a link or folder at the index's name stays as it is.
            var kind = fs.Kind(path);
            if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing) || new FileInfo(path).LinkTarget is not null)
            {
                fs.Delete(temp);
                throw new IOException($"{path} is not a regular file");
            }
            fs.Move(temp, path);
            changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("runindex-write", $"cannot write {path}: {e.Message}; the run log is read instead");
        }
    }

    // A best that is no number (nothing counted, or a value JSON cannot hold) is written as null.
    private static void WriteBests(Utf8JsonWriter w, in RunBests b, int place, int runs = 0)
    {
        w.WriteStartArray();
        if (place >= 0) { w.WriteNumberValue(place); w.WriteNumberValue(runs); }
        foreach (float v in new[] { b.score, b.accuracy, b.killTime })
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteNullValue();
        w.WriteEndArray();
    }

    private static RunBests ReadBests(JsonElement a, int first)
    {
        if (a.GetArrayLength() != first + 3) throw new FormatException("bests of another length");
        float V(int i) => a[first + i].ValueKind == JsonValueKind.Null ? float.NaN : a[first + i].GetSingle();
        return new RunBests(V(0), V(1), V(2));
    }

    private static DateOnly Day(JsonElement e) =>
        DateOnly.ParseExact(e.GetString() ?? "", "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The index in a file, or null when there is none or it cannot be trusted.</summary>
    internal static RunLogIndex? Load(string path)
    {
        var fs = DiskSaveFileSystem.instance;
        try
        {
            if (fs.Kind(path) != SaveFileKind.Regular) return null;
            var data = fs.ReadAll(path, MAX_BYTES).AsSpan();
            int nl = data.IndexOf((byte)'\n');
            if (nl < 0) return null;
            var body = data[..nl];
            var rest = data[(nl + 1)..];
            if (rest.Length > 0 && rest[^1] == '\n') rest = rest[..^1];
            if (!Encoding.ASCII.GetString(rest).Equals(Crc(body).ToString("x8", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)) return null;
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.GetProperty("format").GetString() != FORMAT || root.GetProperty("version").GetInt32() != VERSION) return null;
            var index = new RunLogIndex { LogBytes = root.GetProperty("logBytes").GetInt64(), check = root.GetProperty("logCheck").GetString() ?? "" };
            if (index.LogBytes < 0) return null;
            var keys = new List<(bool custom, string id)>();
            foreach (var t in root.GetProperty("tasks").EnumerateArray())
            {
                var key = (t.GetProperty("custom").GetBoolean(), t.GetProperty("id").GetString() ?? "");
                var lastDay = t.GetProperty("lastDay");
                DateOnly? day = lastDay.ValueKind == JsonValueKind.Null ? null : Day(lastDay);
                var runs = new TaskRuns(t.GetProperty("runs").GetInt32(), t.GetProperty("best").GetSingle(), t.GetProperty("first").GetInt64(),
                    t.GetProperty("last").GetInt64(), day, ReadBests(t.GetProperty("bests"), 0));
                if (runs.runs < 1 || !index.tasks.TryAdd(key, runs)) return null;
                keys.Add(key);
                index.latestDay = Later(index.latestDay, day);
            }
            foreach (var m in root.GetProperty("marks").EnumerateArray())
            {
                var before = new Dictionary<(bool custom, string id), (int runs, RunBests bests)>();
                foreach (var b in m.GetProperty("bests").EnumerateArray()) before[keys[b[0].GetInt32()]] = (b[1].GetInt32(), ReadBests(b, 2));
                var mark = new Mark(Day(m.GetProperty("month")), m.GetProperty("at").GetInt64(), before);
                if (mark.at < 0 || mark.at > index.LogBytes || (index.marks.Count > 0 && mark.month <= index.marks[^1].month)) return null;
                index.marks.Add(mark);
            }
            return index;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException or JsonException
            or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}

/// <summary>
/// A task's best score, accuracy and (lowest) kill time over some of its runs, as the progress charts count a
/// personal best; NaN where no run was counted.
/// </summary>
public readonly record struct RunBests(float score, float accuracy, float killTime)
{
    public static readonly RunBests None = new(float.NaN, float.NaN, float.NaN);

    /// <summary>These bests with one more run counted.</summary>
    public RunBests With(in StoredRun r) => new(
        ProgressDays.Better(score, r.score, true), ProgressDays.Better(accuracy, r.accuracy, true), ProgressDays.Better(killTime, r.killTimeSecond, false));

    /// <summary>Both sets counted together.</summary>
    public RunBests With(in RunBests o) => new(
        Either(score, o.score, true), Either(accuracy, o.accuracy, true), Either(killTime, o.killTime, false));

    private static float Either(float a, float b, bool higher) => float.IsNaN(b) ? a : ProgressDays.Better(a, b, higher);

    public float Of(ProgressMetric m) => m switch { ProgressMetric.Score => score, ProgressMetric.Accuracy => accuracy, _ => killTime };
}
