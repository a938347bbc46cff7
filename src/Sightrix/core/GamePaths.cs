using Sightrix.Engine;

namespace Sightrix;

/// <summary>Where this run of the game keeps its files; the launcher fills it from the command line.</summary>
public sealed class GamePaths
{
    private static readonly WorldSlot<GamePaths?> instanceSlot = WorldSlot<GamePaths?>.FromThread();

    /// <summary>The world's paths; set before a world runs (the launcher), they are the thread's, which its worlds take.</summary>
    public static ref GamePaths? instance => ref instanceSlot.Value;

    /// <summary>The persistent-data folder: profile, backup, screenshots.</summary>
    public string dataDir = "";
    /// <summary>The folder of the content files.</summary>
    public string contentDir = GameContent.DefaultDir;
    /// <summary>Keep the diagnostic log on after start-up (the --log option).</summary>
    public bool keepLog;
    /// <summary>The art source: the game's generated textures, sounds and models.</summary>
    public IContentArt art = new GeneratedArt();
    /// <summary>The profile files' operations; tests put a failing one here.</summary>
    public ISaveFileSystem fileSystem = DiskSaveFileSystem.instance;
    /// <summary>Saves are written on a thread of their own (the launcher's hosts); off, each save is written before it returns.</summary>
    public bool backgroundSaves;
    /// <summary>The profile is only read (the <c>profile</c> command, which runs without the folder's lock).</summary>
    public bool readOnlyProfile;
    /// <summary>Whether this game still holds the data folder's lock (<see cref="DataFolderLock.StillHeld"/>); null without a lock.</summary>
    public Func<bool>? holdsFolder;

    /// <summary>
    /// The paths the launcher set. A host started without the launcher (a test building scenes) gets a fresh
    /// temporary data folder, so it can never touch a player's real profile.
    /// </summary>
    public static GamePaths Current
    {
        get
        {
            if (instance is not null) return instance;
            string dir = Path.Combine(Path.GetTempPath(), "sightrix-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            Log.Warn($"no data folder was set; using {dir}");
            return instance = new GamePaths { dataDir = dir };
        }
    }
}

