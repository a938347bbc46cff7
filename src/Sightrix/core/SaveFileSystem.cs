namespace Sightrix;

/// <summary>The few file operations the save file needs; tests put a failing one in between.</summary>
public interface ISaveFileSystem
{
    bool Exists(string path);
    long Length(string path);
    /// <summary>The whole file; throws <see cref="SaveFormatException"/> when it is larger than <paramref name="limit"/>.</summary>
    byte[] ReadAll(string path, int limit);
    /// <summary>Creates or replaces the file with these bytes and flushes them to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Renames, replacing any file at <paramref name="to"/>.</summary>
    void Move(string from, string to);
    void Delete(string path);
}

public sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static readonly DiskSaveFileSystem instance = new();

    public bool Exists(string path) => File.Exists(path);

    public long Length(string path) => new FileInfo(path).Length;

    public byte[] ReadAll(string path, int limit)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (f.Length > limit) throw new SaveFormatException($"{path} is larger than {limit} bytes");
        var buffer = new byte[f.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = f.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(bytes, 0, bytes.Length);
        f.Flush(flushToDisk: true);
    }

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);
}
