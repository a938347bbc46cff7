using System.Reflection;

namespace Sightrix;

/// <summary>
/// What a player or a bug report names a build by: the release version (set once, in Directory.Build.props), the
/// simulation a replay must match to play the same, and the commit the build was made from. The commit is kept in a
/// file beside the program, never in the code, so that a commit that changes no code leaves the replays' build as it was.
/// </summary>
public static class GameVersion
{
    public const string COMMIT_FILE = "sightrix.commit";

    private static readonly Lazy<string> commit = new(() => ReadCommit(AppContext.BaseDirectory));

    /// <summary>The release version, e.g. "1.0.0".</summary>
    public static string Version => Of(typeof(GameVersion).Assembly);

    /// <summary>The simulation version: replays recorded under it play the same in every build that prints it.</summary>
    public static string Simulation => SimulationVersion.Current;

    /// <summary>The commit the program was built from, or "unknown" when it was built outside a checkout.</summary>
    public static string Commit => commit.Value;

    /// <summary>The line <c>sightrix --version</c> prints.</summary>
    public static string Line => $"sightrix {Version} simulation {Simulation} commit {Commit}";

    /// <summary>The same, short, for the Help card.</summary>
    public static string Shown => $"Sightrix {Version}  ·  simulation {Simulation}  ·  commit {Short(Commit)}";

    /// <summary>An assembly's release version without the build metadata the SDK may add after a '+'.</summary>
    public static string Of(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>The commit kept in a program folder: 7 to 40 hex digits, else "unknown".</summary>
    public static string ReadCommit(string dir)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(dir, COMMIT_FILE)).Trim();
            if (text.Length is >= 7 and <= 40 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "unknown";
    }

    private static string Short(string c) => c.Length > 12 ? c[..12] : c;
}
