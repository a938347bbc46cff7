namespace Sightrix.Engine;

/// <summary>The diagnostic log. Start-up may switch it off; warnings and errors that must be seen use <see cref="Once"/>.</summary>
public static class Log
{
    private static readonly HashSet<string> said = new();
    public static bool Enabled { get; set; } = true;
    public static TextWriter Writer { get; set; } = Console.Error;
    /// <summary>Every line logged, also when disabled, for tests to read. Null keeps nothing.</summary>
    public static List<string>? Captured { get; set; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>Logs a message only the first time its key is seen in this process.</summary>
    public static void Once(string key, string message)
    {
        lock (said) if (!said.Add(key)) return;
        Write("warning", message);
    }

    private static void Write(string level, string message)
    {
        var line = $"sightrix {level}: {message}";
        Captured?.Add(line);
        if (!Enabled) return;
        try { Writer.WriteLine(line); } catch (IOException) { }
    }
}
