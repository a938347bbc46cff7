using Microsoft.Win32.SafeHandles;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The few file operations the save files need; tests put a failing or dying one in between.</summary>
public interface ISaveFileSystem
{
    /// <summary>What the path names, links followed; never throws.</summary>
    SaveFileKind Kind(string path);
    /// <summary>The whole regular file; throws <see cref="SaveFormatException"/> when it is larger than <paramref name="limit"/>, an IOException when it is not a regular file.</summary>
    byte[] ReadAll(string path, int limit);
    /// <summary>Creates the file, failing when anything (a link too) is at the path, writes the bytes and flushes them to the disk.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> bytes);
    /// <summary>Renames, replacing any file at <paramref name="to"/> (a directory is moved, never replaced).</summary>
    void Move(string from, string to);
    void Delete(string path);
    /// <summary>Makes the folder's renames and new names durable (where the system allows it).</summary>
    void SyncFolder(string folder);
}

public sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static readonly DiskSaveFileSystem instance = new();

    public SaveFileKind Kind(string path) => SafeFiles.Kind(path);

    public byte[] ReadAll(string path, int limit)
    {
        try { return SafeFiles.ReadAll(path, limit); }
        catch (FileTooLargeException e) { throw new SaveFormatException(e.Message); }
    }

    /// <summary>Opens a regular file for reading without waiting (a FIFO or device is refused): for files read in parts, of any size.</summary>
    public SafeFileHandle OpenReading(string path) => OpenRead(path);

    private static SafeFileHandle OpenRead(string path) => SafeFiles.OpenRead(path);

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        // CreateNew is O_CREAT | O_EXCL: it never follows a link and never opens what another left there.
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    public void Move(string from, string to)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget is null) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string folder)
    {
        if (PosixFiles.Available) PosixFiles.SyncFolder(folder);
    }
}
