namespace Sightrix;

/// <summary>
/// Where the game keeps a player's files unless --data-dir says otherwise: where each system keeps an application's
/// data. Windows: %APPDATA%\Sightrix; macOS: ~/Library/Application Support/Sightrix; Linux and other Unix systems:
/// $XDG_DATA_HOME/Sightrix, else ~/.local/share/Sightrix.
/// Earlier versions kept it in the configuration folder (~/.config/Sightrix, or under $XDG_CONFIG_HOME). A player who
/// has that folder goes on using it as it is: nothing is moved, so no profile, replay or run log can be lost half-way,
/// and a game of the earlier version still running on it keeps its lock and its saves.
/// </summary>
public static class DataFolder
{
    public const string NAME = "Sightrix";

    public enum System { Windows, MacOS, Unix }

    public static System ThisSystem => OperatingSystem.IsWindows() ? System.Windows : OperatingSystem.IsMacOS() ? System.MacOS : System.Unix;

    /// <summary>This machine's default data folder.</summary>
    public static string Default() => For(ThisSystem, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Directory.Exists);

    /// <summary>
    /// The default data folder of a system, from its environment, the user's home folder, the Windows application-data
    /// folder (%APPDATA%) and what exists on the disk.
    /// </summary>
    public static string For(System system, Func<string, string?> environment, string home, string windowsAppData, Func<string, bool> folderExists)
    {
        if (system == System.Windows) return Path.Combine(windowsAppData, NAME);
        string? earlier = EarlierFolder(environment, home);
        if (earlier is not null && folderExists(earlier)) return earlier;
        if (system == System.MacOS) return Path.Combine(home, "Library", "Application Support", NAME);
        // A relative XDG_DATA_HOME means nothing to the desktop, so it is passed over as if unset.
        string? xdg = environment("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, NAME);
    }

    /// <summary>The folder earlier versions used on Linux and macOS (the runtime's application-data folder there).</summary>
    private static string? EarlierFolder(Func<string, string?> environment, string home)
    {
        string? config = environment("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        return string.IsNullOrEmpty(home) && string.IsNullOrEmpty(config) ? null : Path.Combine(baseDir, NAME);
    }
}
