using System.Diagnostics;
using System.Text;

namespace Sightrix.Engine;

/// <summary>
/// Marks along the way from the process's start to the window's first frame, for finding where start-up spends
/// its time. Off unless the environment variable SIGHTRIX_STARTUP_TIMELINE is set; then the first frame writes one
/// line to standard error: milliseconds since the process started at each mark (the kernel keeps the start only
/// to a clock tick, so the first figure is good to about 10 ms; the gaps between marks are exact), with the
/// thread of each mark that was not made on the main thread.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "SIGHTRIX_STARTUP_TIMELINE";
    /// <summary>The start of the line the first frame writes.</summary>
    public const string LinePrefix = "startup timeline:";

    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    private static readonly List<(string name, long at, int thread)> marks = new();
    private static int mainThread = -1;
    private static bool reported;

    /// <summary>Notes that <paramref name="name"/> happened now; cheap and harmless when the timeline is off.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (marks)
        {
            if (reported) return;
            if (mainThread < 0) mainThread = Environment.CurrentManagedThreadId;
            marks.Add((name, now, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>Writes the line once (at the first frame); later calls do nothing.</summary>
    public static void Report(TextWriter writer)
    {
        if (!Enabled) return;
        string line;
        lock (marks)
        {
            if (reported) return;
            reported = true;
            line = Format(marks, mainThread, ProcessStartTimestamp());
        }
        try { lock (writer) writer.WriteLine(line); } catch (IOException) { }
    }

    internal static string Format(IReadOnlyList<(string name, long at, int thread)> list, int mainThread, long start)
    {
        var sb = new StringBuilder(LinePrefix);
        foreach (var (name, at, thread) in list.OrderBy(m => m.at))
        {
            double ms = (at - start) * 1000.0 / Stopwatch.Frequency;
            sb.Append(' ').Append(name).Append('=').Append(ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            if (thread != mainThread) sb.Append("(t").Append(thread).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>The process's start on the <see cref="Stopwatch"/> scale, as near as the system tells it.</summary>
    private static long ProcessStartTimestamp()
    {
        try
        {
            // Both clocks read now, so the start moves from the wall clock's scale to the stopwatch's.
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            long now = Stopwatch.GetTimestamp();
            double sinceStart = (DateTime.UtcNow - started).TotalSeconds;
            return now - (long)(sinceStart * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            lock (marks) return marks.Count > 0 ? marks[0].at : Stopwatch.GetTimestamp();
        }
    }
}
