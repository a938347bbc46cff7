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

    private DataFolderLock(FileStream stream) { this.stream = stream; }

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
            return new DataFolderLock(f);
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
