using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The data folder's lock: one running game per folder, so two never interleave their saves. An exclusive
/// advisory lock (flock) on <c>sightrix.lock</c> in the folder, held until the game ends; the system drops it
/// when the process dies, so a crash never leaves the folder locked. The file itself holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE = "sightrix.lock";
    private FileStream? stream;
    private readonly string path;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    /// <summary>
    /// Whether this game still holds its data folder: the lock file at its name is the one it locked. False once
    /// the folder was removed or replaced while the game ran (another game may have made it anew and locked it);
    /// true where the system cannot tell.
    /// </summary>
    public bool StillHeld()
    {
        var f = stream;
        if (f is null) return false;
        try
        {
            if (PosixFiles.IdentityOf(f.SafeFileHandle) is not { } mine || PosixFiles.IdentityOf(path) is not { } there) return true;
            return mine == there;
        }
        catch (ObjectDisposedException) { return false; }
    }

    /// <summary>The lock, or null with <paramref name="error"/> saying why (in use, or the file cannot be made).</summary>
    public static DataFolderLock? TryTake(string folder, out string? error, out bool inUse)
    {
        error = null;
        inUse = false;
        string path = Path.Combine(folder, FILE);
        FileStream? f = null;
        try
        {
            // A link in its place could make the game create or open a file elsewhere.
            if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
            f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite,
                PosixFiles.Available ? FileShare.ReadWrite : FileShare.None, 1, FileOptions.None);
            if (PosixFiles.Available && !PosixFiles.TryLockExclusive(f.SafeFileHandle))
            {
                f.Dispose();
                inUse = true;
                error = $"the data folder {folder} is in use by another Sightrix";
                return null;
            }
            return new DataFolderLock(f, path);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && IsSharingViolation(e))
        {
            f?.Dispose();
            inUse = true;
            error = $"the data folder {folder} is in use by another Sightrix";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            f?.Dispose();
            error = $"cannot lock the data folder {folder}: {e.Message}";
            return null;
        }
    }

    // .NET reports a lock held elsewhere (its own flock on Unix, a sharing violation on Windows) as a plain IOException.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        var f = stream;
        stream = null;
        if (f is null) return;
        try { f.Dispose(); }
        catch (IOException e) { Log.Warn($"cannot release the data folder's lock: {e.Message}"); }
    }
}
