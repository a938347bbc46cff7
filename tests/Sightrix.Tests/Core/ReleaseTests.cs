/*
 * Checks what can be seen of the program from outside: the version line, the choice of data
 * folder, crash reports and icons. The command line and the crash guard are called in-process with
 * string writers, so the tests read their exit codes and output directly. Folder selection gets
 * its environment and its existing folders as arguments and needs no real ones. The icon files are
 * picked apart byte by byte at the offsets of their formats, with PngWidth reading each embedded
 * image.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Sightrix.Engine;

namespace Sightrix.Tests;

/// <summary>What a released game shows of itself: its version, its data folder, its crash log and its icon files.</summary>
public class ReleaseTests
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's files.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Version_prints_one_line_with_the_release_the_simulation_and_the_commit()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["--version"], o, e));
        Assert.Equal("", e.ToString());
        // The anchors make the pattern cover the whole output, so any extra line fails. The commit
        // is 7 to 40 lowercase hex digits or the word unknown.
        var m = Regex.Match(o.ToString(), @"\Asightrix (\S+) simulation (\d+\.\d{8}) commit ([0-9a-f]{7,40}|unknown)\r?\n\z");
        Assert.True(m.Success, o.ToString());
        Assert.Equal(SimulationVersion.Current, m.Groups[2].Value);
        // The one place the version is set is the repository's build properties; the game reads it from there.
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        Assert.Equal(Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value, m.Groups[1].Value);
        // The switch takes no value; giving it one is refused with exit code 2.
        Assert.Equal(2, CommandLine.Run(["--version=yes"], new StringWriter(), new StringWriter()));
    }

    private static string RepoRoot()
    {
        // Test binaries run from a build folder deep inside the checkout, so the search climbs
        // until it meets the solution file. Outside a checkout it throws instead of returning
        // null.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sightrix.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef01234567\n", "0123456789abcdef0123456789abcdef01234567")]
    [InlineData("  ABCDEF1 \r\n", "abcdef1")]
    [InlineData("abc123", "unknown")]                                      // too short to name a commit
    [InlineData("0123456789abcdef0123456789abcdef012345678", "unknown")]   // longer than any
    [InlineData("not a commit\n", "unknown")]
    [InlineData("", "unknown")]
    [InlineData(null, "unknown")]                                          // no file
    public void The_commit_file_beside_the_program_is_read_or_unknown(string? text, string shown)
    {
        var dir = TempDir();
        // A null text writes no file, which is a separate case from an empty one. A commit that is
        // read comes back trimmed and in lower case: "  ABCDEF1 " has exactly the seven digits
        // needed.
        if (text is not null) File.WriteAllText(Path.Combine(dir, GameVersion.COMMIT_FILE), text);
        Assert.Equal(shown, GameVersion.ReadCommit(dir));
    }

    /// <summary>
    /// On Unix and macOS a folder already in use wins over the usual place. After that, Unix takes
    /// XDG_DATA_HOME if it is an absolute path, and otherwise .local/share under the home folder.
    /// The Windows rows give the same answer whether or not the old folder exists.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?, string> Folders => new()
    {
        // system, the folders that exist, XDG_DATA_HOME, XDG_CONFIG_HOME, APPDATA-like folder → the data folder
        { "Windows", "", null, null, "/c/Users/p/AppData/Roaming", "/c/Users/p/AppData/Roaming/Sightrix" },
        { "Windows", "/home/p/.config/Sightrix", null, null, "/c/Users/p/AppData/Roaming", "/c/Users/p/AppData/Roaming/Sightrix" },
        { "MacOS", "", null, null, null, "/home/p/Library/Application Support/Sightrix" },
        { "MacOS", "/home/p/.config/Sightrix", null, null, null, "/home/p/.config/Sightrix" },
        { "Unix", "", null, null, null, "/home/p/.local/share/Sightrix" },
        { "Unix", "", "/data", null, null, "/data/Sightrix" },
        { "Unix", "", "relative/data", null, null, "/home/p/.local/share/Sightrix" },
        // A player of an earlier version keeps the folder it used.
        { "Unix", "/home/p/.config/Sightrix", "/data", null, null, "/home/p/.config/Sightrix" },
        { "Unix", "/cfg/Sightrix", null, "/cfg", null, "/cfg/Sightrix" },
        // ~/.config was not the earlier folder when XDG_CONFIG_HOME pointed elsewhere.
        { "Unix", "/home/p/.config/Sightrix", null, "/cfg", null, "/home/p/.local/share/Sightrix" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_is_where_each_system_keeps_application_data(string system, string existing, string? xdgData, string? xdgConfig, string? appData, string expected)
    {
        var exists = existing.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgData, "XDG_CONFIG_HOME" => xdgConfig, _ => null };
        // The set's Contains stands in for the check on the disk, so only the folders named in the
        // row exist.
        var found = DataFolder.For(Enum.Parse<DataFolder.System>(system), Env, "/home/p", appData ?? "", exists.Contains);
        // Path joining uses backslashes on Windows, so they are evened out to let the rows hold on
        // any machine.
        Assert.Equal(expected, found.Replace('\\', '/'));
    }

    [Fact]
    public void A_fault_leaves_a_dated_log_in_the_data_folder_and_one_line_saying_where()
    {
        var dir = TempDir();
        var stderr = new StringWriter();
        // The folder is passed only inside the arguments, so the guard has to find --data-dir
        // there to know where the log goes. The message carries a line break and an escape
        // character on purpose.
        int code = Program.Guarded(["play", "gridshot", "--data-dir", dir], () => throw new InvalidOperationException("the pool ran dry\n\u001b[31m"), stderr);
        Assert.Equal(Program.ExitInternal, code);
        var logs = Directory.GetFiles(dir, "crash-*.log");
        var log = Assert.Single(logs);
        Assert.Matches(@"crash-\d{4}-\d{2}-\d{2}-\d{6}\.log$", log);
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        // Both control characters appear in escaped form: the report stays on one line and the
        // terminal does not act on the colour code.
        Assert.Equal($"sightrix: internal error: InvalidOperationException: the pool ran dry\\n\\u001b[31m (details in {log})", line);
        string text = File.ReadAllText(log);
        Assert.Contains(GameVersion.Line, text);
        Assert.Contains("System.InvalidOperationException: the pool ran dry", text);
        Assert.Contains(nameof(A_fault_leaves_a_dated_log_in_the_data_folder_and_one_line_saying_where), text); // the trace
        Assert.Contains("command line: play gridshot --data-dir", text);
    }

    [Fact]
    public void Crash_logs_of_one_second_are_kept_apart_and_an_unwritable_folder_is_said_so()
    {
        var dir = TempDir();
        var clock = new FixedDateClock(new DateTime(2027, 1, 5, 10, 20, 30));
        var e = new InvalidOperationException("x");
        // The fixed clock gives both logs the same second, so the second takes the suffix -2 and
        // does not overwrite the first.
        string? first = CrashLog.Write(dir, e, [], clock), second = CrashLog.Write(dir, e, [], clock);
        Assert.Equal(Path.Combine(dir, "crash-2027-01-05-102030.log"), first);
        Assert.Equal(Path.Combine(dir, "crash-2027-01-05-102030-2.log"), second);
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // A path below an ordinary file cannot be made into a folder, whatever rights the user
        // has. Write answers with null instead of throwing, since it runs while another error is
        // being reported.
        string? none = CrashLog.Write(Path.Combine(file, "below"), e, [], clock);
        Assert.Null(none);
        Assert.EndsWith("(no crash log could be written)", CrashLog.Line(e, none));
    }

    [Fact]
    public void Icon_files_hold_every_size_as_a_png_of_that_size()
    {
        var dir = TempDir();
        var paths = IconFiles.Write(dir);
        // The order matters, because the checks below pick the files by index.
        Assert.Equal(new[] { "sightrix.png", "sightrix.ico", "sightrix.icns" }, paths.Select(Path.GetFileName));
        Assert.Equal(256, PngWidth(File.ReadAllBytes(paths[0]), 0));

        var ico = File.ReadAllBytes(paths[1]);
        // An ICO file starts with three 16-bit numbers: 0, then 1 for an icon, then the number of
        // images.
        Assert.Equal((0, 1, IconFiles.ICO_SIZES.Length), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2), (int)BitConverter.ToUInt16(ico, 4)));
        for (int i = 0; i < IconFiles.ICO_SIZES.Length; i++)
        {
            // The 6-byte header is followed by entries of 16 bytes each, so the third entry starts
            // at 6 + 32 = 38.
            int at = 6 + 16 * i, size = IconFiles.ICO_SIZES[i];
            // The width has a single byte, which cannot hold 256; the format writes 0 for that
            // size.
            Assert.Equal(size >= 256 ? 0 : size, ico[at]);
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal(size, PngWidth(ico, offset));
        }

        var icns = File.ReadAllBytes(paths[2]);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, unlike those of ICO, and this length includes the 8-byte
        // header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int p = 8;
        foreach (var (type, size) in IconFiles.ICNS_ENTRIES)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, p, 4));
            Assert.Equal(size, PngWidth(icns, p + 8));
            // An entry's length counts its own 8 bytes of type and length, so adding it leads
            // straight to the next entry.
            p += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(p + 4));
        }
        // Ending exactly at the end of the file shows that no bytes are left over after the last
        // listed entry.
        Assert.Equal(icns.Length, p);
    }

    /// <summary>
    /// Here at is the offset where the PNG begins inside a larger file. The width lies 16 bytes on,
    /// after the 8-byte signature and the first chunk's length and type.
    /// </summary>
    private static int PngWidth(byte[] b, int at)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, b.AsSpan(at, 4).ToArray());
        return BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 16)); // the IHDR chunk's width
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_the_red_sight_on_a_dark_tile_with_clear_corners(int size)
    {
        var px = AppIcon.Pixels(size);
        // Pixels are four bytes each, row by row. At takes fractions of the side, which must stay
        // below 1: at size 64 the centre is pixel (32, 32), at index (32 * 64 + 32) * 4 = 8320.
        Assert.Equal(size * size * 4, px.Length);
        (byte r, byte g, byte b, byte a) At(float x, float y) { int i = ((int)(y * size) * size + (int)(x * size)) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }
        Assert.Equal(0, At(0, 0).a);                         // the rounded corner lets the desktop through
        var dot = At(0.5f, 0.5f);
        // The red dot at the centre (at 16 pixels it is less than a pixel wide, so only mostly red).
        Assert.True(dot.a == 255 && dot.r > 150 && dot.r > 2 * dot.g, $"centre {dot}");
        var tile = At(0.2f, 0.8f);
        Assert.True(tile.a == 255 && tile.r < 60 && tile.g < 60, $"tile {tile}");
        if (size >= 64)
        {
            // The ring: 74 of the design's 256 pixels from the centre, seen between two arms.
            float r = 74f / 256f * MathF.Sqrt(0.5f);
            // The offset is about 0.289 * 0.707 = 0.204 along each axis, so the point lies on the
            // diagonal at the ring's radius. At 256 pixels that is pixel (180, 180).
            var ring = At(0.5f + r, 0.5f + r);
            Assert.True(ring.r > 200 && ring.g < 100, $"ring {ring}");
        }
    }
}
