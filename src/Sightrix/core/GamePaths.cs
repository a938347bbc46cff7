using Sightrix.Engine;

namespace Sightrix;

/// <summary>Where this run of the game keeps its files; the launcher fills it from the command line.</summary>
public sealed class GamePaths
{
    public static GamePaths? instance;

    /// <summary>The persistent-data folder: profile, backup, screenshots.</summary>
    public string dataDir = "";
    /// <summary>The folder of the content files.</summary>
    public string contentDir = GameContent.DefaultDir;
    /// <summary>Keep the diagnostic log on after start-up (the --log option).</summary>
    public bool keepLog;
    /// <summary>The art source; the placeholder until generated art is wired in.</summary>
    public IContentArt art = new PlaceholderArt();
    /// <summary>The profile files' operations; tests put a failing one here.</summary>
    public ISaveFileSystem fileSystem = DiskSaveFileSystem.instance;

    public static GamePaths Current => instance ?? throw new InvalidOperationException("GamePaths.instance is not set; the launcher sets it before the first scene");
}

/// <summary>Saves what the screen shows into a PNG file; a host with a renderer provides it as a world service.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}
