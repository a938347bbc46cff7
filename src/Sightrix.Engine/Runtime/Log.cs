namespace Sightrix.Engine;

/// <summary>
/// The diagnostic log. Start-up may switch it off; warnings and errors that must be seen use <see cref="Once"/>.
/// Whether it is on, what it captures and what it already said belong to the running world (before any world,
/// to the thread; a world starts from the choice of the world or thread it was made in), so worlds side by side
/// keep their own logs.
/// </summary>
public static class Log
{
    private static readonly WorldSlot<HashSet<string>> saidSlot = new(() => new HashSet<string>());
    private static readonly HashSet<string> saidOutsideWorlds = new();
    private static readonly WorldSlot<bool> enabledSlot = WorldSlot<bool>.FromThread(() => true);
    private static readonly WorldSlot<List<string>?> capturedSlot = WorldSlot<List<string>?>.FromThread();

    public static bool Enabled { get => enabledSlot.Value; set => enabledSlot.Value = value; }
    /// <summary>Where lines go; the process's error stream unless a tool redirects it at start.</summary>
    public static TextWriter Writer { get; set; } = Console.Error;
    /// <summary>Every line logged, also when disabled, for tests to read. Null keeps nothing.</summary>
    public static List<string>? Captured { get => capturedSlot.Value; set => capturedSlot.Value = value; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>Logs a message only the first time its key is seen in this world.</summary>
    public static void Once(string key, string message)
    {
        if (World.CurrentOrNull is { } w)
        {
            if (!saidSlot.In(w).Add(key)) return;
        }
        else lock (saidOutsideWorlds) if (!saidOutsideWorlds.Add(key)) return;
        Write("warning", message);
    }

    private static void Write(string level, string message)
    {
        var line = $"sightrix {level}: {message}";
        var captured = Captured;
        if (captured is not null) lock (captured) captured.Add(line);
        if (!Enabled) return;
        var writer = Writer;
        try { lock (writer) writer.WriteLine(line); } catch (IOException) { }
    }
}
