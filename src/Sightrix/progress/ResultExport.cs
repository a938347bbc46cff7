using System.Globalization;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

public enum ExportFormat { Csv, Json }

/// <summary>
/// Every stored result written out for spreadsheets and scripts, one row per run: task, when it was played (ISO
/// 8601 local time with its offset; empty for results kept before runs carried a date), score, accuracy in
/// percent, mean kill time in seconds, hits, and for a custom task the built-in task it is based on.
/// </summary>
public static class ResultExport
{
    public const string FILE_PREFIX = "Sightrix_results_";
    public const string JSON_FORMAT = "sightrix-results";
    public const int JSON_VERSION = 1;
    public static readonly string[] COLUMNS = { "task", "played_at", "score", "accuracy", "kill_time", "hits", "base_task" };

    public static string Extension(ExportFormat f) => f == ExportFormat.Json ? ".json" : ".csv";

    public static string Date(DateTimeOffset at) => at.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    public static void WriteCsv(TextWriter w, IReadOnlyList<StoredRun> runs)
    {
        w.Write(string.Join(',', COLUMNS));
        w.Write("\r\n");
        foreach (var r in runs)
        {
            Field(w, r.task);
            w.Write(',');
            if (r.playedAt is { } at) w.Write(Date(at));
            w.Write(',');
            w.Write(RunLog.Num(r.score));
            w.Write(',');
            w.Write(RunLog.Num(r.accuracy));
            w.Write(',');
            w.Write(RunLog.Num(r.killTimeSecond));
            w.Write(',');
            w.Write(RunLog.Num(r.hitCount));
            w.Write(',');
            Field(w, r.baseTask);
            w.Write("\r\n");
        }
    }

    /// <summary>
    /// A text field: quoted when it holds a separator, a quote or a line break; a leading character that a
    /// spreadsheet would take for a formula is preceded by an apostrophe, so a task named "=..." stays text.
    /// </summary>
    private static void Field(TextWriter w, string s)
    {
        bool formula = s.Length > 0 && s[0] is '=' or '+' or '-' or '@' or '\t' or '\r';
        bool quote = formula || s.AsSpan().IndexOfAny(",\"\r\n") >= 0;
        if (!quote) { w.Write(s); return; }
        w.Write('"');
        if (formula) w.Write('\'');
        foreach (char c in s)
        {
            if (c == '"') w.Write("\"\"");
            else w.Write(c);
        }
        w.Write('"');
    }

    public static void WriteJson(Stream s, IReadOnlyList<StoredRun> runs, DateTimeOffset exported)
    {
        using var j = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        j.WriteStartObject();
        j.WriteString("format", JSON_FORMAT);
        j.WriteNumber("version", JSON_VERSION);
        j.WriteString("exported", Date(exported));
        j.WriteStartArray("runs");
        foreach (var r in runs)
        {
            j.WriteStartObject();
            j.WriteString("task", r.task);
            if (r.playedAt is { } at) j.WriteString("playedAt", Date(at));
            else j.WriteNull("playedAt");
            Number(j, "score", r.score);
            Number(j, "accuracy", r.accuracy);
            Number(j, "killTime", r.killTimeSecond);
            Number(j, "hits", r.hitCount);
            if (r.IsCustom) j.WriteString("baseTask", r.baseTask);
            j.WriteEndObject();
            // One line per run keeps a large export readable in a text editor.
            j.Flush();
            s.WriteByte((byte)'\n');
        }
        j.WriteEndArray();
        j.WriteEndObject();
        j.Flush();
    }

    private static void Number(Utf8JsonWriter j, string key, float v) => j.WriteNumber(key, float.IsFinite(v) ? v : 0f);

    /// <summary>
    /// Writes the runs into a new file in <paramref name="dataDir"/> named by the local time, and returns its full
    /// path. The file appears whole or not at all: it is written under a temporary name and then moved into place.
    /// </summary>
    public static string WriteFile(string dataDir, IReadOnlyList<StoredRun> runs, ExportFormat format, DateTimeOffset now)
    {
        string stem = Path.Combine(dataDir, FILE_PREFIX + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
        string ext = Extension(format);
        string path = stem + ext;
        for (int i = 2; SafeFiles.NameTaken(path); i++) path = stem + "_" + i.ToString(CultureInfo.InvariantCulture) + ext;
        SafeFiles.WriteReplacing(path, file =>
        {
            if (format == ExportFormat.Json) WriteJson(file, runs, now);
            else
            {
                using var w = new StreamWriter(file, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
                WriteCsv(w, runs);
            }
        });
        return Path.GetFullPath(path);
    }

    /// <summary>The export the Progress screen and the command line make: every stored result of the running game.</summary>
    public static string Export(ExportFormat format)
    {
        var runs = ProfileRunHistory.Current().Runs();
        return WriteFile(GamePaths.Current.dataDir, runs, format, RunLog.Now());
    }

    /// <summary>
    /// "sightrix export": reads the profile as start-up leaves it (nothing is saved), writes the file and prints its path.
    /// </summary>
    public static int RunCommand(ExportFormat format, TextWriter stdout, TextWriter stderr)
    {
        using var host = new HeadlessHost(1);
        Bootstrap.CreateRoot();
        try
        {
            stdout.WriteLine(Export(format));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sightrix: cannot write the export into {GamePaths.Current.dataDir}: {e.Message}");
            return 1;
        }
    }
}
