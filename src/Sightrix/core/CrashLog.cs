using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A fault of the game itself: the whole story goes into a dated file in the data folder, and the player gets one line
/// saying where it is (a player of the windowed program never sees a console, so the trace is not printed there).
/// </summary>
public static class CrashLog
{
    /// <summary>Writes crash-YYYY-MM-DD-HHMMSS.log into the folder; its path, or null when it could not be written.</summary>
    public static string? Write(string dataDir, Exception e, string[] args, IDateClock date)
    {
        try
        {
            var now = date.Now;
            Directory.CreateDirectory(dataDir);
            string stem = "crash-" + now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(dataDir, stem + ".log");
            // Two crashes in one second (a thread's fault after the main one's) each keep their own file.
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"{stem}-{n}.log");
            using var w = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write));
            w.WriteLine($"Sightrix stopped because of a fault at {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} (local time).");
            w.WriteLine(SafeVersion());
            w.WriteLine($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}");
            w.WriteLine($"command line: {string.Join(' ', args.Select(a => Options.Shown(a)))}");
            w.WriteLine();
            w.WriteLine(e.ToString());
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The player's line for a fault, with where its log went.</summary>
    public static string Line(Exception e, string? logPath) =>
        $"sightrix: internal error: {e.GetType().Name}: {Options.Shown(e.Message)}"
        + (logPath is null ? " (no crash log could be written)" : $" (details in {logPath})");

    /// <summary>Writes the log into the data folder the command line names (else the default one) and says where.</summary>
    public static void Report(Exception e, string[] args, TextWriter stderr)
    {
        string dataDir;
        try { dataDir = Path.GetFullPath(Options.Parse(args, out _)?.DataDir ?? DataFolder.Default()); }
        catch (Exception bad) when (bad is ArgumentException or NotSupportedException or PathTooLongException) { dataDir = DataFolder.Default(); }
        string? path = Write(dataDir, e, args, new SystemDateClock());
        stderr.WriteLine(Line(e, path));
        // The Windows program is a windowed one: started from Explorer it has no console, and the line above goes
        // nowhere. The player sees it in a message box instead (not when the output is captured, as by a script).
        if (OperatingSystem.IsWindows() && !Console.IsErrorRedirected)
            NativeMessage.ShowError("Sightrix stopped", "Sightrix stopped because of a fault.\n\n" + (path is null ? Line(e, null) : $"The details are in {path}"));
        if (Array.IndexOf(args, "--log") >= 0) stderr.WriteLine(e);
    }

    private static string SafeVersion()
    {
        try { return GameVersion.Line; }
        catch (Exception e) { return $"sightrix {GameVersion.Version} (the build could not be read: {e.GetType().Name})"; }
    }
}
