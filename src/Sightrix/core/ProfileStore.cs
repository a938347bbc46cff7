using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The profile on disk: the main file, the backup holding the previous save, and the temporary file a save
/// is written to first. A save never touches the main file before the new text is complete on the disk, so
/// a crash at any moment leaves a loadable profile holding either the previous or the new save.
/// </summary>
public sealed class ProfileStore
{
    public const string MAIN_FILE = "/player.dat";
    public const string BACKUP_FILE = "/player.bak";
    public const string TEMP_FILE = "/player.tmp";

    public enum Source { Main, Temp, Backup, Default }

    public readonly string mainPath;
    public readonly string backupPath;
    public readonly string tempPath;
    private readonly ISaveFileSystem fs;

    /// <summary>Where the last <see cref="Load"/> took the profile from.</summary>
    public Source lastSource { get; private set; }

    public ProfileStore(string dataDir, ISaveFileSystem? fileSystem = null)
    {
        string folder = dataDir.TrimEnd('/', '\\');
        mainPath = folder + MAIN_FILE;
        backupPath = folder + BACKUP_FILE;
        tempPath = folder + TEMP_FILE;
        fs = fileSystem ?? DiskSaveFileSystem.instance;
    }

    /// <summary>
    /// The stored profile, not yet upgraded: the main file; when it is missing or empty, a completed save
    /// that was not yet moved into place; then the backup; else <paramref name="defaultProfile"/>.
    /// </summary>
    public Properties Load(Properties defaultProfile)
    {
        bool mainPresent = NonEmpty(mainPath);
        if (mainPresent)
        {
            var p = TryRead(mainPath);
            if (p is not null) return From(Source.Main, p);
        }
        else if (NonEmpty(tempPath))
        {
            // Only a save interrupted between its two renames leaves the main file missing beside a temporary
            // file; the temporary file was flushed before the renames began, so it holds the newest save.
            var p = TryRead(tempPath);
            if (p is not null) return From(Source.Temp, p);
        }
        if (SafeExists(backupPath))
        {
            var p = TryRead(backupPath);
            if (p is not null) return From(Source.Backup, p);
        }
        return From(Source.Default, defaultProfile);
    }

    private Properties From(Source s, Properties p)
    {
        lastSource = s;
        return p;
    }

    /// <summary>The profile in a file, or null when the file cannot be read, is not a profile or holds none.</summary>
    public Properties? TryRead(string path)
    {
        try
        {
            var p = ProfileSerializer.Parse(fs.ReadAll(path, ProfileSerializer.MAX_BYTES));
            if (p is null) Log.Warn($"{path} holds no profile");
            return p;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot load {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the profile: the text goes to the temporary file and is flushed; then the previous main file
    /// becomes the backup; then the temporary file becomes the main file. False when the new text did not
    /// reach the main file (the profile in memory is unchanged and the files hold the previous save).
    /// </summary>
    public bool Save(Properties p)
    {
        byte[] bytes;
        try { bytes = ProfileSerializer.Serialize(p); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot write the profile: {e.Message}");
            return false;
        }
        try { fs.WriteDurably(tempPath, bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot write {tempPath}: {e.Message}");
            try { if (fs.Exists(tempPath)) fs.Delete(tempPath); } catch (Exception) { }
            return false;
        }
        try
        {
            // A main file that does not load (damaged, hand-edited) would push a good backup out; keep the backup.
            if (NonEmpty(mainPath))
            {
                if (TryRead(mainPath) is not null) fs.Move(mainPath, backupPath);
                else Log.Warn($"{mainPath} does not load; it is replaced and the backup kept");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot move {mainPath} to {backupPath}: {e.Message}");
        }
        try { fs.Move(tempPath, mainPath); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot move {tempPath} to {mainPath}: {e.Message}");
            return false;
        }
        return true;
    }

    private bool NonEmpty(string path)
    {
        try { return fs.Exists(path) && fs.Length(path) > 0; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot look at {path}: {e.Message}");
            return false;
        }
    }

    private bool SafeExists(string path)
    {
        try { return fs.Exists(path); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"cannot look at {path}: {e.Message}"); return false; }
    }
}
