/*
 * Turns each named event into a compact JSON object and appends it, with a newline, to a log file.
 * CustomEvent stamps the event from the injected clock, has Format build the text, makes sure the
 * folder exists and then appends. The listed I/O, access and argument errors drop the event and
 * end in a log message; other exceptions reach the caller.
 */
using System.Text;
using System.Text.Json;

namespace Sightrix.Engine;

/// <summary>Appends each event as one JSON line to a local log; a failure to write is ignored (logged once).</summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    private readonly string path;
    private readonly IDateClock date;

    public JsonLinesAnalytics(string path, IDateClock date)
    {
        this.path = path;
        this.date = date;
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> values)
    {
        try
        {
            var line = Format(name, values, date.Now);
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            SafeFiles.EnsureFolder(folder, folder);
            SafeFiles.AppendText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Once("analytics-write", $"analytics events are not recorded: {e.Message}");
        }
    }

    internal static string Format(string name, IReadOnlyDictionary<string, object?> values, DateTime at)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that could give empty or cut-off JSON. The default options add no
        // indentation and escape line breaks inside strings, so one event stays on one line.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", at.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name ?? "");
            w.WriteStartObject("values");
            foreach (var (k, v) in values)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case decimal m: w.WriteNumber(k, m); break;
                    case float or double: w.WriteNull(k); break; // JSON has no NaN or infinity
                    // Types without a case above, such as string, short or DateTime, become JSON
                    // strings: (short)5 is written as "5" in quotes, while the int 5 is written as
                    // a bare number.
                    default: w.WriteString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
