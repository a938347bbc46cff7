using System.Globalization;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The dated record of finished runs, kept beside the profile in "runs.jsonl" (the profile's results carry no
/// date, and older readers of the profile must find it unchanged).
///
/// Format, version 1: UTF-8 text, one JSON object per line. The first line is the header
/// <c>{"format":"sightrix-runs","version":1}</c>; every other line is one run, oldest first:
/// <c>{"task":NAME,"at":ISO-8601 local time with its offset,"seconds":S,"score":N,"accuracy":A,"killTime":K,"hits":H}</c>,
/// with <c>"customId"</c> and <c>"base"</c> added for a custom task (its identifier and built-in task; "task" is
/// then the player's name for it). Keys a reader does not know are ignored.
///
/// A run the scripted player played for the player (`--bot`) is logged with <c>"scriptedPlayer"</c> in place of
/// <c>"task"</c>: it is kept as a record of what was played, and no reader, this one or an older one, takes it for
/// one of the player's runs (a line without "task" is not a run).
///
/// A run from before runs carried a date has <c>"at":null</c>: when a task's results first grow past what the
/// profile keeps (<see cref="Properties.RESULT_KEEP"/>), the profile's undated results that the log does not
/// hold yet are written at the top of the log (the whole file rewritten to <c>runs.jsonl.tmp</c>, flushed and
/// renamed), and only then are they cut from the profile; from then on the log holds every run of that task.
///
/// Crash safety: a run is one appended line, flushed to the disk before the append returns (the game appends on
/// its saving thread, before the profile's save of the same run). A crash can only
/// leave the last line incomplete; readers skip a line that is not a whole run, and the next append starts on a
/// fresh line, so every run appended before stays readable. A file of a newer version is read as empty and never
/// written to, so an older game cannot spoil it.
/// </summary>
public sealed class RunLog
{
    public const string FILE_NAME = "runs.jsonl";
    public const string FORMAT = "sightrix-runs";
    public const int VERSION = 1;
    /// <summary>A log this large is not ours (about 150 bytes a run: over 400,000 runs).</summary>
    public const int MAX_BYTES = 64 * 1024 * 1024;

    public readonly string path;

    public RunLog(string dataDir) => path = Path.Combine(dataDir, FILE_NAME);

    /// <summary>The log of the running game's data folder.</summary>
    public static RunLog Current => new(GamePaths.Current.dataDir);

    /// <summary>One logged run: the run and, for a custom task, its identifier.</summary>
    public readonly record struct Entry(StoredRun run, string customId, bool scriptedPlayer = false);

    /// <summary>
    /// Logs a run the run controller has just stored in the profile, dated now: through the game's saving thread
    /// when it runs (the frame never waits for the disk), else at once.
    /// </summary>
    public static void Record(Result r, string gameName, CustomTask? custom, float seconds, bool scriptedPlayer = false)
    {
        // A replay being re-simulated records nothing.
        if (World.CurrentOrNull?.GetService<ReplaySimulation>() is not null) return;
        var run = new StoredRun(custom?.taskName ?? gameName, Now(), r.score, r.accuracy, r.killTimeSecond, r.hitCount, seconds, custom?.gameName ?? "");
        // A custom task the scripted player played keeps its identifier as it was: the run gives it none.
        string id = scriptedPlayer ? custom?.taskId ?? "" : custom?.GetTaskId() ?? "";
        var entry = new Entry(run, id, scriptedPlayer);
        if (GlobalController.instance?.writer is { TakesRuns: true } writer) writer.Record(entry);
        else Current.Append(new[] { entry });
    }

    /// <summary>Before a run: makes room for the count of the task's runs that <see cref="Record"/> adds to at its end.</summary>
    public static void Expect(string gameName, CustomTask? custom)
    {
        if (World.CurrentOrNull?.GetService<ReplaySimulation>() is not null) return;
        // A custom task gets its identifier with its first result; until then there is nothing to count under.
        if (custom is not null && string.IsNullOrEmpty(custom.taskId)) return;
        if (GlobalController.instance?.writer is { TakesRuns: true } writer)
            writer.Expect(custom is not null, custom is null ? gameName : custom.taskId);
    }

    /// <summary>The local time now with its offset from universal time, from the game's date clock and zone.</summary>
    public static DateTimeOffset Now()
    {
        var local = DateTime.SpecifyKind(GameDate.Now, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, GameDate.Zone.GetUtcOffset(local));
    }

    /// <summary>Appends one run; false (and one log line) when it could not be written. The run is never lost from the profile.</summary>
    public bool Append(in StoredRun run, string customId = "") => Append(new[] { new Entry(run, customId) });

    /// <summary>Appends runs in order with one flush; false (and one log line) when they could not be written.</summary>
    public bool Append(ReadOnlySpan<Entry> runs)
    {
        try
        {
            // Only ever a regular file: a FIFO here would hang, a link would write elsewhere.
            var kind = DiskSaveFileSystem.instance.Kind(path);
            if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing) || new FileInfo(path).LinkTarget is not null)
            {
                Log.Once("runlog-kind", $"{path} is not a regular file; runs are not added to it");
                return false;
            }
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var text = new StringBuilder(192);
            if (stream.Length == 0) text.Append("{\"format\":\"").Append(FORMAT).Append("\",\"version\":").Append(VERSION).Append("}\n");
            else
            {
                int version = ReadVersion(stream);
                if (version != VERSION)
                {
                    Log.Once("runlog-version", $"{path} is not a run log of version {VERSION} (found {version}); runs are not added to it");
                    return false;
                }
                // A crash in the middle of an append leaves a line without its end: close it, so this run stands on a line of its own.
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n') text.Append('\n');
            }
            stream.Seek(0, SeekOrigin.End);
            foreach (var e in runs) AppendLine(text, e.run, e.customId, e.scriptedPlayer);
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot add the run to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The log's version: 0 when there is no log, -1 when it is not a run log or cannot be read.</summary>
    public int Version()
    {
        var fs = DiskSaveFileSystem.instance;
        var kind = fs.Kind(path);
        if (kind == SaveFileKind.Missing) return 0;
        if (kind != SaveFileKind.Regular) return -1;
        try
        {
            // The header line only: start-up asks, and the log may hold a great many runs.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            return ReadVersion(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>
    /// Puts runs at the top of the log, before every logged run: the whole log is written to a temporary file,
    /// flushed and renamed over it, so a crash leaves either the old log or the new one. Throws when it fails.
    /// </summary>
    public void Prepend(IReadOnlyList<Entry> runs)
    {
        var fs = DiskSaveFileSystem.instance;
        var text = new StringBuilder(64 + runs.Count * 128);
        text.Append("{\"format\":\"").Append(FORMAT).Append("\",\"version\":").Append(VERSION).Append("}\n");
        foreach (var e in runs) AppendLine(text, e.run, e.customId, e.scriptedPlayer);
        var head = Encoding.UTF8.GetBytes(text.ToString());
        byte[] rest = Array.Empty<byte>();
        if (fs.Kind(path) == SaveFileKind.Regular)
        {
            var old = fs.ReadAll(path, MAX_BYTES);
            int first = old.AsSpan().IndexOf((byte)'\n');
            if (first >= 0) rest = old[(first + 1)..];
            // A last line cut short by a crash is left out; every whole line stays.
            int whole = rest.AsSpan().LastIndexOf((byte)'\n') + 1;
            rest = rest[..whole];
        }
        string temp = path + ".tmp";
        if (fs.Kind(temp) != SaveFileKind.Missing) fs.Delete(temp);
        var all = new byte[head.Length + rest.Length];
        head.CopyTo(all, 0);
        rest.CopyTo(all, head.Length);
        fs.WriteNew(temp, all);
        fs.Move(temp, path);
        fs.SyncFolder(Path.GetDirectoryName(path) ?? ".");
    }

    /// <summary>The header's version, or -1 when the first line is not a run-log header.</summary>
    private static int ReadVersion(FileStream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        var buffer = new byte[256];
        int n = stream.Read(buffer, 0, buffer.Length);
        int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
        return HeaderVersion(buffer.AsSpan(0, end < 0 ? n : end));
    }

    private static int HeaderVersion(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String
                && f.GetString() == FORMAT && root.TryGetProperty("version", out var v) && v.TryGetInt32(out int version))
                return version;
        }
        catch (JsonException) { }
        return -1;
    }

    /// <summary>One run as its line of the log (ends with a line break).</summary>
    public static void AppendLine(StringBuilder text, in StoredRun run, string customId, bool scriptedPlayer = false)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Append(scriptedPlayer ? "{\"scriptedPlayer\":" : "{\"task\":");
        Quote(text, run.task);
        if (run.IsCustom)
        {
            text.Append(",\"customId\":");
            Quote(text, customId);
            text.Append(",\"base\":");
            Quote(text, run.baseTask);
        }
        if (run.playedAt is { } at) text.Append(",\"at\":\"").Append(at.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", inv)).Append('"');
        else text.Append(",\"at\":null");
        text.Append(",\"seconds\":").Append(Num(run.seconds));
        text.Append(",\"score\":").Append(Num(run.score));
        text.Append(",\"accuracy\":").Append(Num(run.accuracy));
        text.Append(",\"killTime\":").Append(Num(run.killTimeSecond));
        text.Append(",\"hits\":").Append(Num(run.hitCount));
        text.Append("}\n");
    }

    /// <summary>A float as the shortest text that reads back the same; values JSON cannot hold are written as 0.</summary>
    internal static string Num(float v) => float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "0";

    private static void Quote(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                default:
                    if (c < 0x20) text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    /// <summary>Every whole run in the log, oldest first; none when there is no log or it is of another version.</summary>
    public List<Entry> Read()
    {
        var list = new List<Entry>();
        byte[] data;
        try
        {
            if (DiskSaveFileSystem.instance.Kind(path) != SaveFileKind.Regular) return list;
            data = DiskSaveFileSystem.instance.ReadAll(path, MAX_BYTES);
        }
        catch (SaveFormatException e)
        {
            Log.Error($"cannot read {path}: {e.Message}");
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {path}: {e.Message}");
            return list;
        }
        return Parse(data, list);
    }

    /// <summary>The runs of a log's bytes, appended to <paramref name="into"/>.</summary>
    public static List<Entry> Parse(ReadOnlySpan<byte> data, List<Entry> into)
    {
        // A log names a few tasks over and over: each name is made into a string once.
        var names = new List<(byte[] utf8, string text)>();
        int lineNo = 0;
        while (data.Length > 0)
        {
            int end = data.IndexOf((byte)'\n');
            var line = end < 0 ? data : data[..end];
            data = end < 0 ? ReadOnlySpan<byte>.Empty : data[(end + 1)..];
            if (lineNo++ == 0)
            {
                if (HeaderVersion(line) != VERSION) return into;
                // About 125 bytes a run: the list is made once at its size.
                into.EnsureCapacity(into.Count + data.Length / 100);
                continue;
            }
            if (TryParseRun(line, names, out var entry)) into.Add(entry);
        }
        return into;
    }

    /// <summary>A string value, the same string for the same name (an escaped one is made afresh).</summary>
    private static string Name(ref Utf8JsonReader reader, List<(byte[] utf8, string text)> names)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString()!;
        var raw = reader.ValueSpan;
        foreach (var (utf8, text) in names) if (raw.SequenceEqual(utf8)) return text;
        // Made through the reader, which refuses bytes that are not UTF-8.
        string s = reader.GetString()!;
        if (names.Count < 64) names.Add((raw.ToArray(), s));
        return s;
    }

    private static bool TryParseAt(ref Utf8JsonReader reader, out DateTimeOffset at)
    {
        const string FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";
        at = default;
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > 64)
            return DateTimeOffset.TryParseExact(reader.GetString(), FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out at);
        Span<char> chars = stackalloc char[64];
        int n;
        try { n = Encoding.UTF8.GetChars(reader.ValueSpan, chars); }
        catch (ArgumentException) { return false; }
        return DateTimeOffset.TryParseExact(chars[..n], FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out at);
    }

    private static bool TryParseRun(ReadOnlySpan<byte> line, List<(byte[] utf8, string text)> names, out Entry entry)
    {
        entry = default;
        if (line.IsEmpty) return false;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            string? task = null, customId = null, baseTask = null;
            DateTimeOffset? at = null;
            bool undated = false;
            float seconds = 0, score = 0, accuracy = 0, killTime = 60f, hits = 0;
            bool hasScore = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Keys are compared where they lie: a log holds eight of them a run.
                int key = reader.ValueTextEquals("task"u8) ? 1 : reader.ValueTextEquals("customId"u8) ? 2 : reader.ValueTextEquals("base"u8) ? 3
                    : reader.ValueTextEquals("at"u8) ? 4 : reader.ValueTextEquals("seconds"u8) ? 5 : reader.ValueTextEquals("score"u8) ? 6
                    : reader.ValueTextEquals("accuracy"u8) ? 7 : reader.ValueTextEquals("killTime"u8) ? 8 : reader.ValueTextEquals("hits"u8) ? 9 : 0;
                if (!reader.Read()) return false;
                var type = reader.TokenType;
                switch (key)
                {
                    case 1 when type == JsonTokenType.String: task = Name(ref reader, names); break;
                    case 2 when type == JsonTokenType.String: customId = Name(ref reader, names); break;
                    case 3 when type == JsonTokenType.String: baseTask = Name(ref reader, names); break;
                    case 4 when type == JsonTokenType.Null: undated = true; break;
                    case 4 when type == JsonTokenType.String:
                        if (TryParseAt(ref reader, out var t)) at = t;
                        break;
                    case 5 when type == JsonTokenType.Number: seconds = reader.GetSingle(); break;
                    case 6 when type == JsonTokenType.Number: score = reader.GetSingle(); hasScore = true; break;
                    case 7 when type == JsonTokenType.Number: accuracy = reader.GetSingle(); break;
                    case 8 when type == JsonTokenType.Number: killTime = reader.GetSingle(); break;
                    case 9 when type == JsonTokenType.Number: hits = reader.GetSingle(); break;
                    default: reader.Skip(); break;
                }
            }
            // A line cut short by a crash never reaches its closing brace.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false;
            if (task is null || (at is null && !undated) || !hasScore) return false;
            entry = new Entry(new StoredRun(task, at, score, accuracy, killTime, hits, seconds, baseTask ?? ""), customId ?? "");
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
