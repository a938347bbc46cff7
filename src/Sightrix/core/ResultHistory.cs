using System.Globalization;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One stored result of the history file.</summary>
/// <param name="task">The built-in task's catalogue name; for a custom task, the built-in task it was made from.</param>
/// <param name="customTaskId">The custom task's id, or "" for a built-in task.</param>
/// <param name="time">When the run ended, in the player's local time with its offset; null for runs played before the game kept dates.</param>
public readonly record struct HistoryEntry(
    string task, string customTaskId, DateTimeOffset? time, float score, float accuracy, float killTimeSecond, float hitCount);

/// <summary>
/// <c>player.history</c>, beside the profile: every result the game stored, oldest first, with the date and
/// time of its run. The profile keeps only the recent results per task that its screens show
/// (<see cref="Properties.RESULT_KEEP"/>); this file keeps them all, for the progress screen and exports.
/// <para>
/// Format (version 1): UTF-8 JSON Lines. The first line is the header
/// <c>{"format":"sightrix-results","version":1}</c>; every further line is one result
/// <c>{"task":"gridshot","customTaskId":"","time":"2026-03-14T15:09:26.000+01:00","score":…,"accuracy":…,"killTimeSecond":…,"hitCount":…}</c>
/// (<c>time</c> is null for results carried over from a profile that kept no dates). Unknown keys are ignored.
/// </para>
/// <para>
/// Crash safety: the file is created whole (written to <c>player.history.tmp</c>, flushed, renamed) and then
/// only ever appended to, each append flushed to the disk before the profile's save of the same run. A crash
/// during an append leaves at most a partial last line: readers skip lines that do not parse, and the next
/// append first cuts such a tail off. A file of a newer version is read but never written.
/// </para>
/// </summary>
public static class ResultHistory
{
    public const string FILE = "/player.history";
    public const string FORMAT = "sightrix-results";
    public const int VERSION = 1;
    /// <summary>A history this large is not ours (about 100 bytes a run: half a million runs).</summary>
    public const int MAX_BYTES = 64 * 1024 * 1024;

    public static string PathIn(string dataDir) => dataDir.TrimEnd('/', '\\') + FILE;

    /// <summary>
    /// Every stored result in the data folder, oldest first (an empty list when there is no history). Does not
    /// take the folder's lock; a game running on the folder should be flushed first
    /// (<see cref="GlobalController.FlushSaves"/>).
    /// </summary>
    public static List<HistoryEntry> ReadAll(string dataDir, ISaveFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskSaveFileSystem.instance;
        string path = PathIn(dataDir);
        var list = new List<HistoryEntry>();
        if (fs.Kind(path) != SaveFileKind.Regular) return list;
        byte[] bytes;
        try { bytes = fs.ReadAll(path, MAX_BYTES); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot read {path}: {e.Message}");
            return list;
        }
        Scan(bytes, list, out _, out _);
        return list;
    }

    /// <summary>
    /// Reads the entries of a history text into <paramref name="into"/> (when given). <paramref name="wholeLength"/>
    /// is the length up to the end of the last complete line; <paramref name="version"/> the header's version
    /// (0 when the text has no header).
    /// </summary>
    public static void Scan(ReadOnlySpan<byte> bytes, List<HistoryEntry>? into, out int wholeLength, out int version)
    {
        version = 0;
        int lastNewline = bytes.LastIndexOf((byte)'\n');
        wholeLength = lastNewline + 1;
        var text = bytes[..wholeLength];
        bool first = true;
        while (text.Length > 0)
        {
            int end = text.IndexOf((byte)'\n');
            var line = text[..end];
            text = text[(end + 1)..];
            if (first)
            {
                first = false;
                version = HeaderVersion(line);
                if (version > 0) continue;
            }
            if (into is not null && TryEntry(line, out var entry)) into.Add(entry);
        }
    }

    private static int HeaderVersion(ReadOnlySpan<byte> line)
    {
        try
        {
            var r = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref r);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String
                && f.GetString() == FORMAT && root.TryGetProperty("version", out var v) && v.TryGetInt32(out int n) && n > 0)
                return n;
        }
        catch (JsonException) { }
        return 0;
    }

    private static bool TryEntry(ReadOnlySpan<byte> line, out HistoryEntry entry)
    {
        entry = default;
        if (line.IsEmpty) return false;
        try
        {
            var r = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref r);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return false;
            if (!e.TryGetProperty("task", out var t) || t.ValueKind != JsonValueKind.String) return false;
            string custom = e.TryGetProperty("customTaskId", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
            DateTimeOffset? time = null;
            if (e.TryGetProperty("time", out var tm) && tm.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(tm.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
                time = parsed;
            entry = new HistoryEntry(t.GetString() ?? "", custom, time,
                Number(e, "score"), Number(e, "accuracy"), Number(e, "killTimeSecond"), Number(e, "hitCount"));
            return true;
        }
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static float Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && JsonValues.TryFloat(v, out var f) ? f : 0f;

    public static byte[] Header() => Encoding.UTF8.GetBytes($"{{\"format\":\"{FORMAT}\",\"version\":{VERSION}}}\n");

    /// <summary>Appends one entry as a line (no allocation beyond the buffer's growth).</summary>
    public static void WriteLine(System.Buffers.ArrayBufferWriter<byte> buffer, Utf8JsonWriter w, in HistoryEntry e)
    {
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("task", e.task);
        w.WriteString("customTaskId", e.customTaskId);
        if (e.time is { } t) w.WriteString("time", t);
        else w.WriteNull("time");
        w.WritePropertyName("score"); JsonValues.Float(w, e.score);
        w.WritePropertyName("accuracy"); JsonValues.Float(w, e.accuracy);
        w.WritePropertyName("killTimeSecond"); JsonValues.Float(w, e.killTimeSecond);
        w.WritePropertyName("hitCount"); JsonValues.Float(w, e.hitCount);
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    /// <summary>Every result a profile holds, as history entries without dates (the profile keeps none).</summary>
    public static List<HistoryEntry> FromProfile(Properties p)
    {
        var list = new List<HistoryEntry>();
        foreach (var set in p.results)
            foreach (var r in set.results) list.Add(Entry(set.name, "", null, r));
        foreach (var c in p.customTasks)
            foreach (var r in c.results) list.Add(Entry(c.gameName, c.taskId, null, r));
        return list;
    }

    public static HistoryEntry Entry(string task, string customTaskId, DateTimeOffset? time, Result r) =>
        new(task ?? "", customTaskId ?? "", time, r.score, r.accuracy, r.killTimeSecond, r.hitCount);
}
