using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sightrix.Engine;

/// <summary>
/// How the game and the engine read and write the files of the data folder, where anything may stand in a
/// file's place. Reading never waits (a FIFO), opens only regular files (never a device) and refuses more than
/// the caller's limit. Writing goes to a temporary file made exclusively beside the target (never one that
/// was there, never through a link) that replaces the target by a rename (a link at the target is replaced,
/// not written through); appending refuses a link. Folders below the data folder are used only when they are
/// real folders, and a folder is trimmed only of regular files (links and anything else are left alone).
/// </summary>
public static class SafeFiles
{
    /// <summary>The ending of every temporary file made by <see cref="WriteReplacing(string, ReadOnlySpan{byte}, UnixFileMode?, bool)"/>.</summary>
    public const string TEMP_SUFFIX = ".tmp";
    /// <summary>Where a name that stands in a folder's place is moved to: the name with this added.</summary>
    public const string BAD_SUFFIX = ".bad";

    /// <summary>What the path names, links followed; never throws.</summary>
    public static SaveFileKind Kind(string path)
    {
        try
        {
            if (PosixFiles.KindOf(path) is { } k) return k;
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                // A link: what counts is where it ends.
                try { if (info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true }) return SaveFileKind.BrokenLink; }
                catch (IOException) { return SaveFileKind.BrokenLink; }
            }
            if (Directory.Exists(path)) return SaveFileKind.Directory;
            if (File.Exists(path)) return SaveFileKind.Regular;
            return SaveFileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return SaveFileKind.Unreadable; }
    }

    /// <summary>Whether the name is a link itself (wherever it leads); never throws.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Whether something (a file, a folder, a link even to nowhere, a FIFO) has the name, for choosing a free
    /// one; a name whose folder cannot be looked into is not taken (the write there fails and says why).
    /// </summary>
    public static bool NameTaken(string path) => IsLink(path) || Kind(path) is not (SaveFileKind.Missing or SaveFileKind.Unreadable);

    /// <summary>A regular file under its own name: not a link, FIFO, device or folder.</summary>
    public static bool IsPlainFile(string path) => !IsLink(path) && Kind(path) == SaveFileKind.Regular;

    /// <summary>Opens a regular file for reading without waiting for a writer (FIFO); anything else is an IOException.</summary>
    public static SafeFileHandle OpenRead(string path)
    {
        if (!PosixFiles.Available) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = PosixFiles.OpenForReading(path);
        // Where the kernel cannot say (macOS), a FIFO opened without waiting reads as empty: no hang either way.
        if (PosixFiles.IsRegular(handle) == false)
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        return handle;
    }

    /// <summary>The whole regular file; <see cref="FileTooLargeException"/> when it holds more than <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAll(string path, long limit)
    {
        using var handle = OpenRead(path);
        long length = RandomAccess.GetLength(handle);
        if (length > limit) throw new FileTooLargeException(path, limit);
        var buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        // A file that grew while it was read is read as long as it was when opened: the limit holds.
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>As <see cref="ReadAll"/>, as UTF-8 text (a byte-order mark skipped, a bad byte read as U+FFFD).</summary>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAll(path, limit);
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>A fresh name for a temporary file beside <paramref name="path"/>: its name, a random part, <see cref="TEMP_SUFFIX"/>.</summary>
    private static string TempName(string path) => path + "." + System.Security.Cryptography.RandomNumberGenerator.GetHexString(12, lowercase: true) + TEMP_SUFFIX;

    /// <summary>Whether a file name is one that <see cref="WriteReplacing(string, ReadOnlySpan{byte}, UnixFileMode?, bool)"/> makes for a while.</summary>
    public static bool IsTempName(string fileName)
    {
        if (!fileName.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal)) return false;
        var stem = fileName.AsSpan(0, fileName.Length - TEMP_SUFFIX.Length);
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || stem.Length - dot - 1 != 12) return false;
        foreach (char c in stem[(dot + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with the bytes: they go to a temporary file created
    /// exclusively (O_EXCL: never a file or link that was there) with <paramref name="mode"/>, are flushed (to
    /// the disk when <paramref name="durable"/>), and a rename puts them in place, so a reader or a crash sees
    /// the old file or the new one, never half. The temporary file is removed when anything fails.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null, bool durable = true)
    {
        string tmp = TempName(path);
        try
        {
            using (var f = CreateNew(tmp, mode))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: durable);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            RemoveOwnTemp(tmp);
            throw;
        }
    }

    /// <summary>As <see cref="WriteReplacing(string, ReadOnlySpan{byte}, UnixFileMode?, bool)"/>, the bytes written by <paramref name="write"/> into a stream.</summary>
    public static void WriteReplacing(string path, Action<Stream> write, UnixFileMode? mode = null, bool durable = true)
    {
        string tmp = TempName(path);
        try
        {
            using (var f = CreateNew(tmp, mode))
            {
                write(f);
                f.Flush(flushToDisk: durable);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            RemoveOwnTemp(tmp);
            throw;
        }
    }

    private static FileStream CreateNew(string path, UnixFileMode? mode)
    {
        // CreateNew is O_CREAT | O_EXCL: it never follows a link and never opens what another left there.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(path, options);
    }

    private static void RemoveOwnTemp(string tmp)
    {
        try { if (IsPlainFile(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens a file to append to (made when missing, with <paramref name="mode"/>): a link at the name is
    /// refused, never followed, and so is anything that is not a regular file.
    /// </summary>
    public static FileStream OpenAppend(string path, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)
    {
        if (PosixFiles.OpenForAppending(path, mode) is { } handle) return new FileStream(handle, FileAccess.Write, 1);
        // Elsewhere: look before opening (a link swapped in between is the one case left open there).
        if (IsLink(path)) throw new IOException($"{path} is a link; it is not written through");
        if (Kind(path) is not (SaveFileKind.Missing or SaveFileKind.Regular)) throw new IOException($"{path} is not a regular file");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
    }

    /// <summary>Appends UTF-8 text (no byte-order mark) through <see cref="OpenAppend"/> in one write.</summary>
    public static void AppendText(string path, string text, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)
    {
        using var f = OpenAppend(path, mode);
        f.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (inside <paramref name="root"/>, which is taken as it is) a real folder:
    /// every name on the way below the root that is a link or not a folder is moved aside with
    /// <see cref="BAD_SUFFIX"/> (never deleted, never followed) and a folder made in its place. The root itself
    /// is never made: a data folder removed while the game runs is not made again without its lock
    /// (<see cref="DirectoryNotFoundException"/>).
    /// </summary>
    public static void EnsureFolder(string root, string folder)
    {
        root = Path.GetFullPath(root);
        folder = Path.GetFullPath(folder);
        if (Kind(root) != SaveFileKind.Directory) throw new DirectoryNotFoundException($"the data folder {root} is gone");
        string rel = Path.GetRelativePath(root, folder);
        if (rel == ".") return;
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) throw new ArgumentException($"{folder} is not inside {root}");
        string at = root;
        foreach (var part in rel.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = Path.Combine(at, part);
            if (!IsLink(at) && Kind(at) == SaveFileKind.Directory) continue;
            if (IsLink(at) || Kind(at) != SaveFileKind.Missing)
            {
                string kept = SetAside(at);
                Log.Warn($"{at} is not a folder; it is kept as {Path.GetFileName(kept)} and a folder made in its place");
            }
            Directory.CreateDirectory(at);
            // Made by another between the look and the make: it must still be a real folder.
            if (IsLink(at) || Kind(at) != SaveFileKind.Directory) throw new IOException($"{at} is not a folder");
        }
    }

    /// <summary>
    /// Renames what is at <paramref name="path"/> (a file, folder, link or FIFO itself, never what a link leads
    /// to) to the first free name of <c>.bad</c>, <c>.bad.2</c> … <c>.bad.50</c>, so nothing set aside before is
    /// replaced; the new name. An IOException when every name is taken.
    /// </summary>
    public static string SetAside(string path)
    {
        for (int n = 1; n <= 50; n++)
        {
            string to = path + BAD_SUFFIX + (n == 1 ? "" : "." + n);
            if (NameTaken(to)) continue;
            // .NET wants its folder form for a folder, or a link to one.
            if (Directory.Exists(path)) Directory.Move(path, to);
            else File.Move(path, to);
            return to;
        }
        throw new IOException($"{path} cannot be set aside: every name up to {BAD_SUFFIX}.50 beside it is taken");
    }

    /// <summary>The regular files of a real folder whose names match <paramref name="pattern"/> (links and other kinds left out).</summary>
    public static List<string> PlainFiles(string folder, string pattern)
    {
        var list = new List<string>();
        if (IsLink(folder) || Kind(folder) != SaveFileKind.Directory) return list;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, pattern))
                if (IsPlainFile(f)) list.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return list;
    }

    /// <summary>Deletes a regular file under its own name; a link or anything else is left. True when it was deleted.</summary>
    public static bool DeletePlainFile(string path)
    {
        try
        {
            if (!IsPlainFile(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Removes the temporary files that writes interrupted by a kill or a full disk left in a real folder:
    /// regular files named as <see cref="WriteReplacing(string, ReadOnlySpan{byte}, UnixFileMode?, bool)"/> names
    /// them, and those that <paramref name="older"/> names (the fixed names of earlier builds). Only a process
    /// that holds the data folder may call it.
    /// </summary>
    public static int RemoveStaleTemps(string folder, Func<string, bool>? older = null)
    {
        int removed = 0;
        foreach (var f in PlainFiles(folder, "*" + TEMP_SUFFIX))
        {
            string name = Path.GetFileName(f);
            if (!IsTempName(name) && older?.Invoke(name) != true) continue;
            if (DeletePlainFile(f)) removed++;
        }
        return removed;
    }
}

/// <summary>A file holds more than its reader takes.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long limit) : base($"{path} is larger than {limit} bytes") { }
}
