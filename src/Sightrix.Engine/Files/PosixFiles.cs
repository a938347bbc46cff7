using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sightrix.Engine;

/// <summary>
/// The few calls of the C library that the data folder's files need and .NET does not offer: opening without
/// ever waiting (a FIFO in place of a save file must not hang start-up), opening to append without following a
/// link, the type of a file or of a name itself, an advisory lock, and syncing a folder so that a rename
/// survives a power cut. Linux and macOS; elsewhere callers use .NET. <see cref="SafeFiles"/> is built on it.
/// </summary>
public static partial class PosixFiles
{
    public static readonly bool Available = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
    private static readonly bool linux = OperatingSystem.IsLinux();

    // Flag values differ between the two kernels (they are the same on every Linux architecture for these).
    private static int O_NONBLOCK => linux ? 0x800 : 0x4;
    private static int O_NOCTTY => linux ? 0x100 : 0x20000;
    private static int O_CLOEXEC => linux ? 0x80000 : 0x1000000;
    private const int O_RDONLY = 0;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int EINTR = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(nint fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int ENOENT = 2, ELOOP_LINUX = 40;

    /// <summary>Opens a file for reading without waiting for a writer (FIFO) or taking a terminal; the error number on failure.</summary>
    public static SafeFileHandle OpenForReading(string path)
    {
        int fd;
        do fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) throw Error(path, Marshal.GetLastPInvokeError());
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private const int O_WRONLY = 1;
    private static int O_CREAT => linux ? 0x40 : 0x200;
    private static int O_APPEND => linux ? 0x400 : 0x8;
    private static int O_NOFOLLOW => linux ? 0x20000 : 0x100;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenCreating(string path, int flags, uint mode);

    /// <summary>
    /// Opens a file to append to, made with <paramref name="mode"/> when missing: a link at the name is refused
    /// (never followed), and so is a FIFO or device (never waited on). Linux only; null elsewhere.
    /// </summary>
    public static SafeFileHandle? OpenForAppending(string path, UnixFileMode mode)
    {
        // The mode travels as a variadic argument, which only the Linux calling convention passes like a fixed one.
        if (!linux) return null;
        int fd;
        do fd = OpenCreating(path, O_WRONLY | O_CREAT | O_APPEND | O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, (uint)mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ELOOP_LINUX) throw new IOException($"{path} is a link; it is not written through");
            // ENXIO: a FIFO that nobody reads.
            if (err == 6) throw new IOException($"{path} is not a regular file");
            throw Error(path, err);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (IsRegular(handle) == false)
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        return handle;
    }

    /// <summary>The kind of what the path names, links followed; null where the kernel cannot tell (not Linux).</summary>
    public static unsafe SaveFileKind? KindOf(string path)
    {
        if (!linux) return null;
        byte* buffer = stackalloc byte[256];
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) == 0) return FromMode(*(ushort*)(buffer + 28));
        int err = Marshal.GetLastPInvokeError();
        if (err == ELOOP_LINUX) return SaveFileKind.BrokenLink;
        if (err != ENOENT) return SaveFileKind.Unreadable;
        // Nothing at the end of the path: either nothing at all, or a link that points nowhere.
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) == 0) return SaveFileKind.BrokenLink;
        return SaveFileKind.Missing;
    }

    private const uint STATX_INO = 0x100;

    /// <summary>
    /// Which file a name itself is (a link not followed): its device and inode; (0, 0) when nothing is there;
    /// null where the kernel cannot tell (not Linux, or the name cannot be looked up).
    /// </summary>
    public static unsafe (ulong dev, ulong ino)? IdentityOf(string path)
    {
        if (!linux) return null;
        byte* buffer = stackalloc byte[256];
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_INO, buffer) == 0) return Identity(buffer);
        return Marshal.GetLastPInvokeError() is ENOENT or 20 ? (0, 0) : null;
    }

    /// <summary>Which file an open handle is: its device and inode; null where the kernel cannot tell.</summary>
    public static unsafe (ulong dev, ulong ino)? IdentityOf(SafeFileHandle handle)
    {
        if (!linux) return null;
        byte* buffer = stackalloc byte[256];
        if (Statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE | STATX_INO, buffer) != 0) return null;
        return Identity(buffer);
    }

    // struct statx: stx_ino at 32, stx_dev_major and stx_dev_minor at 136 and 140.
    private static unsafe (ulong, ulong) Identity(byte* b) => (((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140), *(ulong*)(b + 32));

    /// <summary>Whether an open file is a regular file; null where the kernel cannot tell.</summary>
    public static unsafe bool? IsRegular(SafeFileHandle handle)
    {
        if (!linux) return null;
        byte* buffer = stackalloc byte[256];
        if (Statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return null;
        return (*(ushort*)(buffer + 28) & S_IFMT) == S_IFREG;
    }

    private static SaveFileKind FromMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => SaveFileKind.Regular,
        S_IFDIR => SaveFileKind.Directory,
        S_IFLNK => SaveFileKind.BrokenLink,
        _ => SaveFileKind.Other,
    };

    /// <summary>Flushes a folder's entries (renames, new files) to the disk. Folders that cannot be synced are skipped.</summary>
    public static void SyncFolder(string folder)
    {
        int fd;
        do fd = Open(folder, O_RDONLY | O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) throw Error(folder, Marshal.GetLastPInvokeError());
        try
        {
            // Some file systems refuse to sync a folder (EINVAL); their renames are as durable as they get.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is not (22 or 95)) throw Error(folder, Marshal.GetLastPInvokeError());
        }
        finally { Close(fd); }
    }

    /// <summary>Takes the exclusive advisory lock of an open file without waiting; false when another holder has it.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        int r;
        do r = Flock(handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
        while (r != 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (r == 0) return true;
        int err = Marshal.GetLastPInvokeError();
        // EWOULDBLOCK is 11 on Linux and 35 on macOS.
        if (err is 11 or 35) return false;
        throw new IOException($"cannot lock: {Marshal.GetPInvokeErrorMessage(err)}");
    }

    private static IOException Error(string path, int errno) => errno switch
    {
        ENOENT => new FileNotFoundException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", path),
        13 => new IOException($"{path}: permission denied"),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };
}

/// <summary>What a save file's name points at.</summary>
public enum SaveFileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A link that points nowhere or into a loop.</summary>
    BrokenLink,
    /// <summary>A FIFO, socket or device: never opened.</summary>
    Other,
    /// <summary>Its type could not be read (permissions on the folder, an I/O error).</summary>
    Unreadable,
}
