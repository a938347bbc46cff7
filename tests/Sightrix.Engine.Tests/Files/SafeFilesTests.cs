using System.Diagnostics;
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Files;

/// <summary>
/// Whatever stands in a data file's place (a FIFO, a link out of the folder, a device, a folder), reading never
/// waits or reads for ever, writing never lands outside the folder, and trimming removes only regular files.
/// </summary>
public sealed class SafeFilesTests : IDisposable
{
    private readonly string root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"sightrix-safefiles-{Guid.NewGuid():N}")).FullName;
    private readonly string data, outside;

    public SafeFilesTests()
    {
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "precious"), "mine");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string Precious => Path.Combine(outside, "precious");

    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public enum Thing { Fifo, LinkOut, DanglingLink, Folder, Device }

    private string Make(string name, Thing t)
    {
        string path = Path.Combine(data, name);
        switch (t)
        {
            case Thing.Fifo: Mkfifo(path); break;
            case Thing.LinkOut: File.CreateSymbolicLink(path, Precious); break;
            case Thing.DanglingLink: File.CreateSymbolicLink(path, Path.Combine(outside, "nothing-yet")); break;
            case Thing.Folder: Directory.CreateDirectory(path); break;
            case Thing.Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        return path;
    }

    // Choosing a free name: anything at the name takes it, even a link to nowhere; a name under a file (its folder
    // cannot be looked into) is not taken, so a loop looking for a free name ends and the write says why it failed.
    [Theory]
    [InlineData(Thing.Fifo, true)]
    [InlineData(Thing.DanglingLink, true)]
    [InlineData(Thing.Folder, true)]
    [InlineData(Thing.LinkOut, true)]
    public void A_name_is_taken_by_anything_at_it(Thing thing, bool taken)
    {
        Assert.Equal(taken, SafeFiles.NameTaken(Make("export.csv", thing)));
        Assert.False(SafeFiles.NameTaken(Path.Combine(data, "free.csv")));
        File.WriteAllText(Path.Combine(data, "a-file"), "");
        Assert.False(SafeFiles.NameTaken(Path.Combine(data, "a-file", "export.csv")));
    }

    // Reading refuses everything but a regular file at once (a FIFO would wait for a writer, /dev/zero never ends).
    [Theory]
    [InlineData(Thing.Fifo)]
    [InlineData(Thing.Device)]
    [InlineData(Thing.Folder)]
    [InlineData(Thing.DanglingLink)]
    public void Reading_anything_but_a_regular_file_fails_at_once(Thing thing)
    {
        string path = Make("online.json", thing);
        Assert.ThrowsAny<IOException>(() => SafeFiles.ReadAll(path, 1 << 20));
        Assert.ThrowsAny<IOException>(() => SafeFiles.ReadAllText(path, 1 << 20));
    }

    [Fact]
    public void Reading_keeps_the_size_limit_and_skips_a_byte_order_mark()
    {
        string path = Path.Combine(data, "f");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", SafeFiles.ReadAllText(path, 5));
        Assert.Throws<FileTooLargeException>(() => SafeFiles.ReadAll(path, 4));
        // A link to a regular file is read where it leads: reading never writes anywhere.
        Assert.Equal("mine", SafeFiles.ReadAllText(Make("link", Thing.LinkOut), 100));
    }

    // Replacing a file never writes through a link at its name or at any older temporary name beside it; the link
    // itself is replaced by the new regular file, and no temporary file is left.
    [Theory]
    [InlineData(Thing.LinkOut, "art.cache")]
    [InlineData(Thing.LinkOut, "art.cache.tmp")]
    [InlineData(Thing.DanglingLink, "art.cache")]
    [InlineData(Thing.DanglingLink, "art.cache.tmp")]
    [InlineData(Thing.Fifo, "art.cache")]
    public void Replacing_never_writes_through_what_stands_at_the_name(Thing thing, string name)
    {
        Make(name, thing);
        string target = Path.Combine(data, "art.cache");
        SafeFiles.WriteReplacing(target, Encoding.UTF8.GetBytes("new"));
        SafeFiles.WriteReplacing(target, s => s.Write("newer"u8));
        Assert.Equal("newer", File.ReadAllText(target));
        Assert.False(SafeFiles.IsLink(target));
        Assert.Equal("mine", File.ReadAllText(Precious));
        Assert.False(File.Exists(Path.Combine(outside, "nothing-yet")));
        Assert.DoesNotContain(Directory.GetFiles(data), f => SafeFiles.IsTempName(Path.GetFileName(f)));
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_and_the_old_file_whole()
    {
        string target = Path.Combine(data, "online.json");
        File.WriteAllText(target, "old");
        Assert.Throws<InvalidOperationException>(() => SafeFiles.WriteReplacing(target, s => { s.Write("half"u8); throw new InvalidOperationException("disk full"); }));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["online.json"], Directory.GetFiles(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_made_private_is_private_from_its_making()
    {
        string target = Path.Combine(data, "online.json");
        SafeFiles.WriteReplacing(target, "{}"u8, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    // Appending refuses a link (it would grow a file elsewhere) and anything but a regular file; a regular file grows.
    [Theory]
    [InlineData(Thing.LinkOut)]
    [InlineData(Thing.DanglingLink)]
    [InlineData(Thing.Fifo)]
    [InlineData(Thing.Folder)]
    public void Appending_refuses_what_is_not_a_regular_file_of_its_own(Thing thing)
    {
        string path = Make("analytics.jsonl", thing);
        Assert.ThrowsAny<IOException>(() => SafeFiles.AppendText(path, "line\n"));
        Assert.Equal("mine", File.ReadAllText(Precious));
        Assert.False(File.Exists(Path.Combine(outside, "nothing-yet")));
    }

    [Fact]
    public void Appending_makes_and_grows_a_regular_file()
    {
        string path = Path.Combine(data, "analytics.jsonl");
        SafeFiles.AppendText(path, "a\n");
        SafeFiles.AppendText(path, "b\n");
        Assert.Equal("a\nb\n", File.ReadAllText(path));
    }

    // A link or a file where a folder of the data folder belongs is set aside (never followed, never deleted) and
    // a real folder made; the data folder itself is never made again once it is gone.
    [Theory]
    [InlineData(Thing.LinkOut)]
    [InlineData(Thing.DanglingLink)]
    [InlineData(Thing.Fifo)]
    public void A_folder_of_the_data_folder_is_always_a_real_one(Thing thing)
    {
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        string link = Path.Combine(data, "replays", "gridshot");
        switch (thing)
        {
            case Thing.LinkOut: File.CreateSymbolicLink(link, outside); break;
            case Thing.DanglingLink: File.CreateSymbolicLink(link, Path.Combine(outside, "gone")); break;
            default: Mkfifo(link); break;
        }
        SafeFiles.EnsureFolder(data, link);
        Assert.False(SafeFiles.IsLink(link));
        Assert.Equal(SaveFileKind.Directory, SafeFiles.Kind(link));
        Assert.True(SafeFiles.IsLink(link + ".bad") || SafeFiles.Kind(link + ".bad") == SaveFileKind.Other);
        Assert.Equal(["precious"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));

        Directory.Delete(data, true);
        Assert.Throws<DirectoryNotFoundException>(() => SafeFiles.EnsureFolder(data, Path.Combine(data, "replays")));
        Assert.False(Directory.Exists(data));
    }

    // Only regular files are listed for trimming, and only stale temporary files of the writer's naming (or the
    // older fixed names asked for) are removed at start-up.
    [Fact]
    public void Trimming_and_clearing_touch_only_regular_files_of_their_own_names()
    {
        foreach (var n in new[] { "a.sxr", "b.sxr", "x.sxr.0123456789ab.tmp", "art.cache.tmp", "player.tmp", "notes.tmp", "y.sxr.0123456789AB.tmp" })
            File.WriteAllText(Path.Combine(data, n), n);
        File.CreateSymbolicLink(Path.Combine(data, "c.sxr"), Precious);
        File.CreateSymbolicLink(Path.Combine(data, "z.sxr.0123456789ab.tmp"), Precious);
        Mkfifo(Path.Combine(data, "d.sxr"));

        Assert.Equal(["a.sxr", "b.sxr"], SafeFiles.PlainFiles(data, "*.sxr").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, SafeFiles.RemoveStaleTemps(data, n => n == "art.cache.tmp"));
        Assert.Equal(["a.sxr", "b.sxr", "c.sxr", "d.sxr", "notes.tmp", "player.tmp", "y.sxr.0123456789AB.tmp", "z.sxr.0123456789ab.tmp"],
            Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(SafeFiles.DeletePlainFile(Path.Combine(data, "c.sxr")));
        Assert.False(SafeFiles.DeletePlainFile(Path.Combine(data, "d.sxr")));
        Assert.Equal("mine", File.ReadAllText(Precious));
    }
}
