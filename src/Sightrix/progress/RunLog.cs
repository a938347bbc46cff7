using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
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
/// profile keeps (<see cref="Profile.RESULT_KEEP"/>), the profile's undated results that the log does not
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
    public static void Record(Result r, string taskName, CustomTask? custom, float seconds, bool scriptedPlayer = false)
    {
        // A replay being re-simulated records nothing.
        if (World.CurrentOrNull?.GetService<ReplaySimulation>() is not null) return;
        var run = new StoredRun(custom?.taskName ?? taskName, Now(), r.score, r.accuracy, r.killTimeSecond, r.hitCount, seconds, custom?.baseTask ?? "");
        // A custom task the scripted player played keeps its identifier as it was: the run gives it none.
        string id = scriptedPlayer ? custom?.taskId ?? "" : custom?.GetTaskId() ?? "";
        var entry = new Entry(run, id, scriptedPlayer);
        if (GlobalController.instance?.writer is { TakesRuns: true } writer) writer.Record(entry);
        else Current.Append(new[] { entry });
    }

    /// <summary>Before a run: makes room for the count of the task's runs that <see cref="Record"/> adds to at its end.</summary>
    public static void Expect(string taskName, CustomTask? custom)
    {
        if (World.CurrentOrNull?.GetService<ReplaySimulation>() is not null) return;
        // A custom task gets its identifier with its first result; until then there is nothing to count under.
        if (custom is not null && string.IsNullOrEmpty(custom.taskId)) return;
        if (GlobalController.instance?.writer is { TakesRuns: true } writer)
            writer.Expect(custom is not null, custom is null ? taskName : custom.taskId);
    }

    /// <summary>The local time now with its offset from universal time, from the game's date clock and zone.</summary>
    public static DateTimeOffset Now()
    {
        var local = DateTime.SpecifyKind(GameDate.Now, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, GameDate.Zone.GetUtcOffset(local));
    }

    /// <summary>Appends one run; false (and one log line) when it could not be written. The run is never lost from the profile.</summary>
    public bool Append(in StoredRun run, string customId = "") => Append(new[] { new Entry(run, customId) });

    /// <summary>
    /// Appends runs in order with one flush; false (and one log line) when they could not be written. With an
    /// index, the index is brought up to the log's end and saved with the new runs in it.
    /// </summary>
    public bool Append(ReadOnlySpan<Entry> runs, RunLogIndex? index = null)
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
            if (kind == SaveFileKind.Regular && ReadHeader().kind == HeaderKind.Damaged && !Mend()) return false;
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var text = new StringBuilder(192);
            if (stream.Length == 0) AppendHeader(text);
            else
            {
                var header = ReadHeader(stream.SafeFileHandle, stream.Length);
                if (header.kind != HeaderKind.Ours)
                {
                    Log.Once("runlog-version", $"{path} is not a run log of version {VERSION} (found {header.version}); runs are not added to it");
                    return false;
                }
                // A crash in the middle of an append leaves a line without its end: close it, so this run stands on a line of its own.
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n') text.Append('\n');
            }
            long start = stream.Seek(0, SeekOrigin.End);
            // The index first learns what it lacks of the log as it stands (nothing, unless a run went in without it).
            index?.Sync(stream.SafeFileHandle);
            Span<int> ends = runs.Length <= 64 ? stackalloc int[runs.Length] : new int[runs.Length];
            int lead = text.Length;
            for (int i = 0; i < runs.Length; i++)
            {
                AppendLine(text, runs[i].run, runs[i].customId, runs[i].scriptedPlayer);
                ends[i] = text.Length;
            }
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
            if (index is not null)
            {
                // Each run's place in the file, for the index (a name may take more bytes than characters).
                long at = start + Encoding.UTF8.GetByteCount(text.ToString(0, lead));
                int from = lead;
                for (int i = 0; i < runs.Length; i++)
                {
                    // The scripted player's lines are not runs of the player's: the index leaves them out.
                    if (!runs[i].scriptedPlayer) index.Add(runs[i], at);
                    at += Encoding.UTF8.GetByteCount(text.ToString(from, ends[i] - from));
                    from = ends[i];
                }
                index.Covered(stream.SafeFileHandle, start + bytes.Length);
                index.Save(Path.GetDirectoryName(path) ?? ".");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot add the run to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>What the first line of a log says it is.</summary>
    public enum HeaderKind
    {
        /// <summary>No log, or an empty file: a new log is begun.</summary>
        Missing,
        /// <summary>A log of this version.</summary>
        Ours,
        /// <summary>A log of a newer version, or a file of another program: read as empty, never written to.</summary>
        Foreign,
        /// <summary>
        /// Not a header that anything writes (torn, a flipped bit, bytes that are not UTF-8): the runs after it are
        /// read, and before the next append the log is set aside and a new one made of its readable runs.
        /// </summary>
        Damaged,
    }

    /// <summary>The header's kind, the version it names (0 when none) and where the runs begin.</summary>
    public readonly record struct Header(HeaderKind kind, int version, long body);

    /// <summary>The header of the log on the disk (<see cref="HeaderKind.Foreign"/> when it is not a regular file or cannot be read).</summary>
    public Header ReadHeader()
    {
        var fs = DiskSaveFileSystem.instance;
        var kind = fs.Kind(path);
        if (kind == SaveFileKind.Missing) return new Header(HeaderKind.Missing, 0, 0);
        if (kind != SaveFileKind.Regular) return new Header(HeaderKind.Foreign, -1, 0);
        try
        {
            // The header line only: start-up asks, and the log may hold a great many runs.
            using var handle = fs.OpenReading(path);
            return ReadHeader(handle, RandomAccess.GetLength(handle));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Header(HeaderKind.Foreign, -1, 0); }
    }

    /// <summary>The log's version: 0 when there is no log (or a damaged one, made anew on the next append), -1 when it is not a run log this game reads.</summary>
    public int Version()
    {
        var h = ReadHeader();
        return h.kind switch { HeaderKind.Ours => VERSION, HeaderKind.Foreign => h.version, _ => 0 };
    }

    private static Header ReadHeader(SafeFileHandle handle, long length)
    {
        Span<byte> buffer = stackalloc byte[HEADER_READ];
        int n = 0;
        while (n < buffer.Length)
        {
            int got = RandomAccess.Read(handle, buffer[n..], n);
            if (got == 0) break;
            n += got;
        }
        return ClassifyHeader(buffer[..n], length);
    }

    private const int HEADER_READ = 512;
    private static ReadOnlySpan<byte> Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>What the start of a log of <paramref name="length"/> bytes says it is.</summary>
    internal static Header ClassifyHeader(ReadOnlySpan<byte> start, long length)
    {
        if (length == 0) return new Header(HeaderKind.Missing, 0, 0);
        // A byte-order mark, as editors write it, is skipped as the profile's reader skips it.
        int skip = start.StartsWith(Bom) ? Bom.Length : 0;
        var rest = start[skip..];
        int end = rest.IndexOf((byte)'\n');
        if (end < 0 && start.Length < length) return new Header(HeaderKind.Damaged, 0, skip);
        var line = end < 0 ? rest : rest[..end];
        var (kind, version) = ParseHeader(line);
        // A damaged first line may yet be a run (its header lost): the runs are read from the very start.
        if (kind == HeaderKind.Damaged) return new Header(kind, version, skip);
        return new Header(kind, version, end < 0 ? length : skip + end + 1);
    }

    private static (HeaderKind kind, int version) ParseHeader(ReadOnlySpan<byte> line)
    {
        // Bytes that are not UTF-8 are damage: nothing the game or an editor writes.
        if (!System.Text.Unicode.Utf8.IsValid(line)) return (HeaderKind.Damaged, 0);
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) return (HeaderKind.Damaged, 0);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String)
                return (HeaderKind.Damaged, 0);
            string format = f.GetString()!;
            // One byte off our own name is a flipped bit, not another program's file.
            if (format != FORMAT) return (OneByteOff(format, FORMAT) ? HeaderKind.Damaged : HeaderKind.Foreign, -1);
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version < 1) return (HeaderKind.Damaged, 0);
            return (version == VERSION ? HeaderKind.Ours : HeaderKind.Foreign, version);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return (HeaderKind.Damaged, 0); }
    }

    private static bool OneByteOff(string a, string b)
    {
        if (a.Length != b.Length) return false;
        int differ = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
        return differ == 1;
    }

    private static void AppendHeader(StringBuilder text) =>
        text.Append("{\"format\":\"").Append(FORMAT).Append("\",\"version\":").Append(VERSION).Append("}\n");

    /// <summary>
    /// Puts runs at the top of the log, before every logged run: the whole log is written to a temporary file,
    /// flushed and renamed over it, so a crash leaves either the old log or the new one. Throws when it fails.
    /// </summary>
    public void Prepend(IReadOnlyList<Entry> runs)
    {
        var header = ReadHeader();
        if (header.kind == HeaderKind.Foreign) throw new IOException($"{path} is not a run log this game writes");
        Rewrite(runs, header);
    }

    /// <summary>
    /// A log with a damaged header: a copy of it is set aside (<c>runs.jsonl.bad</c>) and the log is made anew of
    /// its readable runs. False when that failed (nothing is appended then).
    /// </summary>
    private bool Mend()
    {
        var fs = DiskSaveFileSystem.instance;
        try
        {
            string? aside = null;
            for (int n = 1; n <= 50 && aside is null; n++)
            {
                string to = path + ".bad" + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
                if (fs.Kind(to) == SaveFileKind.Missing) aside = to;
            }
            if (aside is null) throw new IOException($"every name up to {path}.bad.50 is taken");
            // Copied, not renamed: at every moment the log's name holds either the old log or the new one.
            using (var from = fs.OpenReading(path))
            using (var to = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                var buffer = new byte[64 * 1024];
                long at = 0;
                int n;
                while ((n = RandomAccess.Read(from, buffer, at)) > 0) { to.Write(buffer, 0, n); at += n; }
                to.Flush(true);
            }
            int kept = Rewrite(Array.Empty<Entry>(), ReadHeader());
            Log.Warn($"{path} had a damaged first line: it is kept as {aside}, and the log begins anew with its {kept} readable runs");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot mend {path}: {e.Message}; runs are not added to it");
            return false;
        }
    }

    /// <summary>
    /// Writes the log anew through a fresh temporary file: the header, <paramref name="first"/>, then the old log's
    /// whole lines (of a damaged log, only its readable runs). The number of old runs kept.
    /// </summary>
    private int Rewrite(IReadOnlyList<Entry> first, Header header)
    {
        var fs = DiskSaveFileSystem.instance;
        string temp = path + ".tmp";
        var tempKind = fs.Kind(temp);
        if (tempKind == SaveFileKind.Regular) fs.Delete(temp);
        else if (tempKind != SaveFileKind.Missing) throw new IOException($"{temp} is in the way");
        int kept = 0;
        using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            var text = new StringBuilder(64 + first.Count * 128);
            AppendHeader(text);
            foreach (var e in first) AppendLine(text, e.run, e.customId, e.scriptedPlayer);
            output.Write(Encoding.UTF8.GetBytes(text.ToString()));
            if (header.kind is HeaderKind.Ours or HeaderKind.Damaged && fs.Kind(path) == SaveFileKind.Regular)
            {
                bool onlyRuns = header.kind == HeaderKind.Damaged;
                var names = new List<(byte[] utf8, string text)>();
                using var input = fs.OpenReading(path);
                ScanLines(input, header.body, (line, offset, ended) =>
                {
                    // A last line cut short by a crash is left out; every whole line stays.
                    if (!ended) return;
                    if (onlyRuns && !TryParseRun(line, names, out _)) return;
                    kept++;
                    output.Write(line);
                    output.WriteByte((byte)'\n');
                });
            }
            output.Flush(true);
        }
        fs.Move(temp, path);
        string folder = Path.GetDirectoryName(path) ?? ".";
        fs.SyncFolder(folder);
        // Every line has moved: the index is made again from the log when next opened.
        string index = Path.Combine(folder, RunLogIndex.FILE_NAME);
        if (fs.Kind(index) == SaveFileKind.Regular) fs.Delete(index);
        return kept;
    }

    /// <summary>Hears one line of a log: its bytes without the line break, where it starts, and whether a line break ended it.</summary>
    internal delegate void LineVisitor(ReadOnlySpan<byte> line, long offset, bool ended);

    /// <summary>A line longer than this is no run (a run takes about 130 bytes): it is passed over, never held whole.</summary>
    internal const int MAX_LINE = 64 * 1024;

    /// <summary>Every line of an open file from <paramref name="from"/> to its end, read in blocks: the log may be of any size.</summary>
    internal static void ScanLines(SafeFileHandle handle, long from, LineVisitor visit)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MAX_LINE);
        try
        {
            long offset = from; // where buffer[0] lies in the file
            int filled = 0;
            bool skipping = false; // inside a line too long to hold
            while (true)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(filled), offset + filled);
                filled += n;
                int pos = 0;
                while (pos < filled)
                {
                    int nl = buffer.AsSpan(pos, filled - pos).IndexOf((byte)'\n');
                    if (nl < 0) break;
                    if (!skipping) visit(buffer.AsSpan(pos, nl), offset + pos, true);
                    skipping = false;
                    pos += nl + 1;
                }
                if (n == 0)
                {
                    if (pos < filled && !skipping) visit(buffer.AsSpan(pos, filled - pos), offset + pos, false);
                    return;
                }
                if (pos == 0 && filled == buffer.Length)
                {
                    // No line break in a whole buffer: not a run; its remaining bytes are passed over.
                    skipping = true;
                    offset += filled;
                    filled = 0;
                    continue;
                }
                buffer.AsSpan(pos, filled - pos).CopyTo(buffer);
                offset += pos;
                filled -= pos;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// The whole runs of an open log whose lines start from <paramref name="from"/> (a line's start) up to
    /// <paramref name="until"/> and hold <paramref name="needle"/>: lines without it are passed over unread, so
    /// finding one task's runs among many costs little more than the bytes' search.
    /// </summary>
    internal static void ScanRunsHolding(SafeFileHandle handle, long from, long until, ReadOnlySpan<byte> needle, RunVisitor visit)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MAX_LINE);
        var names = new List<(byte[] utf8, string text)>();
        try
        {
            long offset = from; // where buffer[0] lies in the file; always a line's start
            int filled = 0;
            bool ended = false;
            while (offset <= until)
            {
                if (!ended)
                {
                    int n = RandomAccess.Read(handle, buffer.AsSpan(filled), offset + filled);
                    filled += n;
                    ended = n == 0;
                }
                var data = buffer.AsSpan(0, filled);
                int pos = 0; // a line's start in the buffer
                while (pos < filled && offset + pos <= until)
                {
                    int hit = data[pos..].IndexOf(needle);
                    if (hit < 0) break;
                    hit += pos;
                    int start = data[..hit].LastIndexOf((byte)'\n') + 1;
                    if (start < pos) start = pos;
                    if (offset + start > until) { pos = filled; break; }
                    int end = data[hit..].IndexOf((byte)'\n');
                    if (end < 0 && !ended) { pos = start; goto refill; }
                    var line = end < 0 ? data[start..] : data[start..(hit + end)];
                    if (TryParseRun(line, names, out var entry)) visit(entry, offset + start);
                    pos = end < 0 ? filled : hit + end + 1;
                }
                if (ended) return;
                // No hit in the rest: only its last, unfinished line can still hold one.
                if (pos < filled)
                {
                    int lastLine = data[pos..].LastIndexOf((byte)'\n');
                    if (lastLine >= 0) pos += lastLine + 1;
                }
            refill:
                if (pos == 0 && filled == buffer.Length)
                {
                    // A whole buffer without a line break is no run: passed over up to its next line.
                    long at = offset + filled;
                    offset = NextLine(handle, at);
                    if (offset < 0) return;
                    filled = 0;
                    continue;
                }
                buffer.AsSpan(pos, filled - pos).CopyTo(buffer);
                offset += pos;
                filled -= pos;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    // Where the line after the one running through <paramref name="at"/> starts; -1 when the file ends first.
    private static long NextLine(SafeFileHandle handle, long at)
    {
        Span<byte> block = stackalloc byte[4096];
        while (true)
        {
            int n = RandomAccess.Read(handle, block, at);
            if (n == 0) return -1;
            int nl = block[..n].IndexOf((byte)'\n');
            if (nl >= 0) return at + nl + 1;
            at += n;
        }
    }

    /// <summary>
    /// A name's bytes as the log writes them between its quotes, for <see cref="ScanRunsHolding"/> (without the
    /// quotes, which every value shares: a search keyed on them would stop at every one).
    /// </summary>
    internal static byte[] Escaped(string name)
    {
        var text = new StringBuilder(name.Length + 2);
        Quote(text, name);
        return Encoding.UTF8.GetBytes(text.ToString(1, text.Length - 2));
    }

    /// <summary>The run on the line that starts at <paramref name="offset"/> of an open log, if it is one.</summary>
    internal static Entry? RunAt(SafeFileHandle handle, long offset)
    {
        Entry? found = null;
        ScanRunsHolding(handle, offset, offset, "{"u8, (in Entry e, long at) => { if (at == offset) found = e; });
        return found;
    }

    /// <summary>Hears one run of a log and where its line starts.</summary>
    internal delegate void RunVisitor(in Entry entry, long offset);

    /// <summary>Every whole run of an open log from <paramref name="from"/> on (0: from its first run); none of a log this game does not read.</summary>
    internal static void ScanRuns(SafeFileHandle handle, long from, RunVisitor visit)
    {
        long length = RandomAccess.GetLength(handle);
        if (from == 0)
        {
            var header = ReadHeader(handle, length);
            if (header.kind is HeaderKind.Foreign or HeaderKind.Missing) return;
            from = header.body;
        }
        var names = new List<(byte[] utf8, string text)>();
        ScanLines(handle, from, (line, offset, ended) =>
        {
            if (TryParseRun(line, names, out var entry)) visit(entry, offset);
        });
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

    /// <summary>Every whole run in the log, oldest first; none when there is no log or it is of another version. Read in blocks, whatever the log's size.</summary>
    public List<Entry> Read()
    {
        var list = new List<Entry>();
        var fs = DiskSaveFileSystem.instance;
        try
        {
            if (fs.Kind(path) != SaveFileKind.Regular) return list;
            using var handle = fs.OpenReading(path);
            // About 130 bytes a run: the list is made at about its size (a file far larger than any log grows it as it is read).
            list.Capacity = (int)Math.Min(RandomAccess.GetLength(handle) / 120, 1 << 18);
            ScanRuns(handle, 0, (in Entry e, long _) => list.Add(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {path}: {e.Message}");
        }
        return list;
    }

    /// <summary>The runs of a log's bytes, appended to <paramref name="into"/>.</summary>
    public static List<Entry> Parse(ReadOnlySpan<byte> data, List<Entry> into)
    {
        var header = ClassifyHeader(data[..Math.Min(data.Length, HEADER_READ)], data.Length);
        if (header.kind is HeaderKind.Foreign or HeaderKind.Missing) return into;
        data = data[(int)header.body..];
        // A log names a few tasks over and over: each name is made into a string once.
        var names = new List<(byte[] utf8, string text)>();
        into.EnsureCapacity(into.Count + data.Length / 100);
        while (data.Length > 0)
        {
            int end = data.IndexOf((byte)'\n');
            var line = end < 0 ? data : data[..end];
            data = end < 0 ? ReadOnlySpan<byte>.Empty : data[(end + 1)..];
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
