using Sightrix.Engine;

namespace Sightrix.Tests.Replays;

/// <summary>Replay files that are damaged, cut short, of another format or simulation version are refused with one line; a changed run is caught where it starts.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Played once, on first use, and shared by the tests of this class, so a test must not change
    /// this replay; those that alter fields take a copy from Fresh.
    /// </summary>
    private static readonly Lazy<ReplayRuns.Played> played = new(() => ReplayRuns.Play("reflexshot", seed: 9));

    /// <summary>
    /// Going through bytes gives an independent object whose fields can be changed without touching
    /// the shared run.
    /// </summary>
    private static Replay Fresh() => Replay.Read(played.Value.Replay.Write());

    public static readonly TheoryData<string, string> Damages = new()
    {
        { "empty", "not a Sightrix replay" },
        { "other file", "not a Sightrix replay" },
        { "cut in the header", "damaged" },
        { "cut in half", "cut short" },
        { "last byte gone", "cut short" },
        { "byte flipped in the middle", "damaged" },
        { "byte added at the end", "damaged" },
        { "next format version", "format version 4, this game reads versions 1 to 3" },
        { "body larger than its frames allow", "larger than its frames allow" },
        { "body unpacks past its stated size", "unpacks to more than its stated size" },
        { "frame count not its frames'", "frame count does not match" },
        { "unknown mark", "marks this game does not know" },
        { "format version 0", "format version 0, this game reads versions 1 to 3" },
    };

    private static byte[] Damage(string how, byte[] good) => how switch
    {
        "empty" => Array.Empty<byte>(),
        "other file" => "{\"score\":1}"u8.ToArray(),
        "cut in the header" => good[..7],
        "cut in half" => good[..(good.Length / 2)],
        "last byte gone" => good[..^1],
        "byte flipped in the middle" => Flip(good, good.Length / 2),
        "byte added at the end" => good.Append((byte)0).ToArray(),
        "next format version" => WithVersion(good, 4),
        // Header edits with the check sum made again, as a forger would.
        "body larger than its frames allow" => Header(good, frames: 10, bodyLength: Replay.MaxBodyBytes(10) + 1),
        "body unpacks past its stated size" => Header(good, bodyLength: BodyOf(good).Length - 1),
        "frame count not its frames'" => Header(good, frames: FramesOf(good) - 1),
        "unknown mark" => Header(good, marks: 2),
        "format version 0" => WithVersion(good, 0),
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// XOR with a non-zero mask guarantees that the byte really changes, and the clone leaves the
    /// good bytes intact.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }
    /// <summary>
    /// The format version is the single byte at index 4, right after the four opening letters.
    /// </summary>
    private static byte[] WithVersion(byte[] b, byte v) { var c = (byte[])b.Clone(); c[4] = v; return c; }

    private static byte[] BodyOf(byte[] file) => Replay.Read(file).Body();
    private static int FramesOf(byte[] file) => Replay.Read(file).FrameCount;

    /// <summary>The file made again with some of its header's values changed and a good check sum.</summary>
    private static byte[] Header(byte[] good, long? frames = null, long? bodyLength = null, uint marks = 0, int version = Replay.FORMAT_VERSION)
    {
        var r = Replay.Read(good);
        var body = r.Body();
        return Replay.Assemble(version, r.SimulationVersion, r.BuildId, r.ContentHash, marks, frames ?? r.FrameCount, bodyLength ?? body.Length, Replay.Pack(body));
    }

    /// <summary>
    /// Files of the second format (no marks, no frame count) still read and play the same run; files of the first
    /// (a build and content hash in place of the simulation version) read, and are refused cleanly for naming no version.
    /// </summary>
    [Fact]
    public void Earlier_formats_still_read()
    {
        var good = played.Value.Replay.Write();
        var second = Replay.Read(Header(good, version: 2));
        Assert.False(second.ScriptedPlayer);
        Assert.Equal((played.Value.Replay.FrameCount, played.Value.Replay.SimulationVersion), (second.FrameCount, second.SimulationVersion));
        var check = ReplaySimulator.Run(second, CancellationToken.None);
        Assert.True(check.Matches && check.Result.SameAs(played.Value.Replay.Result), check.Divergence);
        var first = Replay.Read(Header(good, version: 1));
        Assert.Equal((played.Value.Replay.FrameCount, ""), (first.FrameCount, first.SimulationVersion));
        var e = Assert.Throws<ReplayFormatException>(() => ReplaySimulator.Run(first, CancellationToken.None));
        Assert.Contains("named no simulation version", e.Message);
    }

    /// <summary>
    /// A body far larger than any run (a decompression bomb) is refused by what its header says, before it is
    /// unpacked; a file that claims more frames than its reader allows is refused by the count alone.
    /// </summary>
    [Theory]
    [InlineData(1000L, 64L * 1024 * 1024, int.MaxValue, "larger than its frames allow")]
    [InlineData(10_000_000L, 64L * 1024 * 1024 + 1, int.MaxValue, "larger than its frames allow")]
    [InlineData(200_000L, 9_000_000L, 100_000, "more than a run can have")]
    [InlineData(100_000L, 4_000_000L, int.MaxValue, "far more than a run's")]
    public void A_body_larger_than_its_header_allows_is_refused_unread(long frames, long bodyLength, int maxFrames, string expected)
    {
        var r = played.Value.Replay;
        var packed = Replay.Pack(new byte[Math.Min(bodyLength, 1 << 16)]);
        var bomb = Replay.Assemble(Replay.FORMAT_VERSION, r.SimulationVersion, r.BuildId, r.ContentHash, 0, frames, bodyLength, packed);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(bomb, maxFrames));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A body of exactly the size its header allows the most frames, that packs no smaller than the pack ratio asks
    /// (noise at its start, or a real opening followed by noise), is found out from its first pieces: the reader
    /// never unpacks the megabytes it claims.
    /// </summary>
    [Theory]
    [InlineData("noise at its start", "damaged")]
    [InlineData("all zeros", "damaged")]
    [InlineData("a real opening, then noise for frames", "unknown flags")]
    public void A_legal_size_body_that_is_no_replay_is_refused_from_its_first_pieces(string padding, string expected)
    {
        var r = played.Value.Replay;
        const int FRAMES = 150_000;
        long size = Replay.MaxBodyBytes(FRAMES);
        var body = new byte[size];
        var rng = new Random(5);
        int noise = (int)(size / Replay.MAX_PACK_RATIO) + 4096;
        if (padding == "noise at its start") rng.NextBytes(body.AsSpan(0, noise));
        if (padding.StartsWith("a real opening", StringComparison.Ordinal))
        {
            // The real body's opening up to its frames, with the frame count and a frames length this size allows.
            var real = r.Body();
            int framesAt = Replay.OpeningLength(real);
            real.AsSpan(0, framesAt).CopyTo(body);
            var w = new Sightrix.Engine.ByteWriter(16);
            w.VarUInt(FRAMES);
            w.VarUInt((uint)(size - Replay.MAX_BODY_BESIDES_FRAMES));
            w.Written.CopyTo(body.AsSpan(framesAt));
            rng.NextBytes(body.AsSpan(framesAt + w.Length, noise));
        }
        var file = Replay.Assemble(Replay.FORMAT_VERSION, r.SimulationVersion, r.BuildId, r.ContentHash, 0, FRAMES, size, Replay.Pack(body, 5));
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(file, 156_000));
        Assert.Contains(expected, e.Message);
        Assert.True(Replay.LastUnpacked <= 256 * 1024, $"{Replay.LastUnpacked / 1e6:0.00} MB unpacked of a {size / 1e6:0.0} MB body");
        // A real replay is unpacked whole, and only once.
        var whole = played.Value.Replay.Write();
        Replay.Read(whole);
        Assert.Equal(played.Value.Replay.Body().Length, Replay.LastUnpacked);
    }

    /// <summary>
    /// The unpacker keeps a window of the size a body's packing names and may unpack that far ahead: a body packed with
    /// a larger window than the game's is refused unread, one packed with the game's or a smaller one reads.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(16, true)]
    [InlineData(17, true)]
    [InlineData(Replay.PACK_WINDOW_BITS, true)]
    [InlineData(23, false)]
    [InlineData(24, false)]
    public void A_body_packed_with_a_larger_window_than_the_games_is_refused_unread(int window, bool reads)
    {
        var r = played.Value.Replay;
        var body = r.Body();
        var dest = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(body.Length)];
        Assert.True(System.IO.Compression.BrotliEncoder.TryCompress(body, dest, out int written, 5, window));
        Assert.Equal(window, Replay.WindowBits(dest.AsSpan(0, written)));
        var file = Replay.Assemble(Replay.FORMAT_VERSION, r.SimulationVersion, r.BuildId, r.ContentHash, 0, r.FrameCount, body.Length, dest.AsSpan(0, written).ToArray());
        if (reads) Assert.Equal(r.FrameCount, Replay.Read(file).FrameCount);
        else
        {
            var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(file));
            Assert.Contains("larger window", e.Message);
            Assert.Equal(0, Replay.LastUnpacked);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_one_clear_line(string how, string expected)
    {
        var bad = Damage(how, played.Value.Replay.Write());
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(bad));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Any_single_damage_is_refused_or_read_never_anything_else()
    {
        var good = played.Value.Replay.Write();
        // The fixed seed makes a failing round repeatable.
        var rng = new Rng(77);
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])good.Clone();
            int at = rng.Whole(0, bad.Length);
            bad[at] = (byte)rng.Whole(0, 256);
            // About half the rounds also shorten the file, to any length from one byte up to the
            // whole, so the changed byte itself may be cut off.
            int cut = rng.Coin() ? rng.Whole(1, bad.Length + 1) : bad.Length;
            // A successful read is accepted because the random byte can equal the one it replaces.
            // Any exception other than ReplayFormatException escapes the catch and fails the test.
            try { Replay.Read(bad.AsSpan(0, cut)); }
            catch (ReplayFormatException) { }
        }
    }

    [Theory]
    [InlineData("0.12345678")]
    [InlineData("")]
    public void A_replay_of_another_simulation_version_is_refused_naming_both_not_misplayed(string version)
    {
        var r = Fresh();
        r.SimulationVersion = version;
        r.BuildId = "0123456789abcdef";
        var again = Replay.Read(r.Write());
        var e = Assert.Throws<ReplayFormatException>(() => ReplaySimulator.Run(again, CancellationToken.None));
        Assert.Contains($"this game plays simulation version {SimulationVersion.Current}", e.Message);
        Assert.Contains(version == "" ? "recorded by build 0123456789abcdef of an older game, which named no simulation version" : "recorded with simulation version 0.12345678", e.Message);
    }

    /// <summary>The build only names the game that recorded a run: another build of the same simulation version plays it.</summary>
    [Fact]
    public void A_replay_of_another_build_of_the_same_simulation_version_plays_the_same()
    {
        var r = Fresh();
        r.BuildId = "0123456789abcdef";
        var check = ReplaySimulator.Run(Replay.Read(r.Write()), CancellationToken.None);
        Assert.True(check.Matches && check.Result.SameAs(r.Result), $"{check.Divergence} at frame {check.DivergedAtFrame}");
    }

    /// <summary>A file an older game wrote (format 1: its build and a content hash, no simulation version) reads whole and is refused by name.</summary>
    [Fact]
    public void An_older_game_s_replay_reads_and_is_refused_cleanly()
    {
        var old = Replay.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Files", "microshot-format1.sxr")));
        Assert.Equal(("", "microshot", 9UL), (old.SimulationVersion, old.TaskName, old.Seed));
        Assert.Matches("^[0-9a-f]{16}$", old.BuildId);
        Assert.Matches("^[0-9a-f]{16}$", old.ContentHash);
        Assert.Equal(172f, old.Result.HitCount);
        var e = Assert.Throws<ReplayFormatException>(() => ReplaySimulator.Run(old, CancellationToken.None));
        Assert.Equal($"replay: recorded by build {old.BuildId} of an older game, which named no simulation version; this game plays simulation version {SimulationVersion.Current}", e.Message);
    }

    /// <summary>Files packed at today's quality and at the one earlier builds used (9) read back alike.</summary>
    [Theory]
    [InlineData(Replay.PACK_QUALITY)]
    [InlineData(9)]
    public void A_replay_reads_back_with_every_field(int quality)
    {
        var r = played.Value.Replay;
        var back = Replay.Read(r.Write(quality));
        Assert.Equal((r.SimulationVersion, r.BuildId, r.TaskName, r.Seed, r.PlayedAt, r.FrameCount), (back.SimulationVersion, back.BuildId, back.TaskName, back.Seed, back.PlayedAt, back.FrameCount));
        Assert.Equal(BuildInfo.BuildId, back.BuildId);
        Assert.Equal(SimulationVersion.Current, back.SimulationVersion);
        Assert.Equal(r.SettingsJson, back.SettingsJson);
        Assert.Equal(r.StartInput, back.StartInput);
        Assert.Equal(r.StartClock, back.StartClock);
        Assert.True(back.Result.SameAs(r.Result));
        for (int i = 0; i < r.FrameCount; i++)
        {
            Assert.Equal(BitConverter.SingleToUInt32Bits(r.Frames.FrameTime(i)), BitConverter.SingleToUInt32Bits(back.Frames.FrameTime(i)));
            Assert.Equal(r.Frames.HasHash(i), back.Frames.HasHash(i));
            Assert.True(r.Frames.Input(i).SequenceEqual(back.Frames.Input(i)), $"frame {i}");
        }
        // Settings keep what changes play and leave the history out.
        var s = back.Settings();
        Assert.Empty(s.results);
        Assert.True(s.currentMissions is null or { Count: 0 });
        if (quality != Replay.PACK_QUALITY)
        {
            // Read back, the earlier packing plays the very same run.
            var check = ReplaySimulator.Run(back, CancellationToken.None);
            Assert.True(check.Matches && check.Result.SameAs(r.Result), $"{check.Divergence} at frame {check.DivergedAtFrame}");
        }
    }

    /// <summary>A replay whose seed or settings were changed plays another run: the re-simulation says where it parts and what differs.</summary>
    [Theory]
    [InlineData("seed", "the random draws")]
    [InlineData("sensitivity", "the view")]
    public void A_changed_replay_diverges_at_the_frame_it_parts(string change, string expectedPart)
    {
        var r = Fresh();
        // Flipping the lowest bit gives a neighbouring seed, so even the smallest change has to
        // show.
        if (change == "seed") r.Seed ^= 1;
        else
        {
            var p = r.Settings();
            p.sensitivity *= 1.5f;
            // The replay carries its settings as JSON, so the edited profile has to be serialized
            // back before the replay is written.
            r.SettingsJson = ProfileSerializer.Serialize(p);
        }
        var check = ReplaySimulator.Run(Replay.Read(r.Write()), CancellationToken.None);
        Assert.False(check.Matches);
        Assert.Contains(expectedPart, check.Divergence);
        Assert.InRange(check.DivergedAtFrame!.Value, 0, r.FrameCount - 1);
        if (change == "sensitivity")
        {
            // Nothing turns the view before the scripted player first moves the mouse; from that frame on the view differs.
            int firstMotion = FirstFrameWithInput(r);
            // The lower bound proves that nothing differed before the mouse moved; the twenty
            // frames above it leave room for the difference to be noticed a little later.
            Assert.InRange(check.DivergedAtFrame.Value, firstMotion, firstMotion + 20);
        }
        else Assert.InRange(check.DivergedAtFrame.Value, 0, 5);
    }

    /// <summary>
    /// The caller takes the result as the first mouse motion. Only the first byte of each frame's
    /// input is examined, so a frame that opens with another value is passed over; -1 means that no
    /// frame matched.
    /// </summary>
    private static int FirstFrameWithInput(Replay r)
    {
        for (int i = 0; i < r.FrameCount; i++) if (r.Frames.Input(i).Length > 0 && r.Frames.Input(i)[0] == 5) return i;
        return -1;
    }

    [Fact]
    public void A_cancelled_simulation_stops()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // The token is cancelled before the run starts, so the simulator has to look at it by
        // itself. ThrowsAny also accepts subclasses of OperationCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => ReplaySimulator.Run(Fresh(), cts.Token));
    }
}

/// <summary>A replay's per-frame input decodes to what the frames read.</summary>
public class ReplayInputTests
{
    [Fact]
    public void The_decoded_mouse_motion_adds_up_to_the_view_turned()
    {
        // Whole counts are needed for the rounding check in the loop, which fractional motion from
        // the scripted player would fail.
        var played = ReplayRuns.Play("reflexshot", seed: 13, wholeCounts: true);
        var r = ReplayRuns.ThroughFile(played.Replay);
        var input = r.Frames.DecodeInput();
        Assert.Equal(r.FrameCount, input.Length);
        float counts = 0f;
        int presses = 0;
        foreach (var f in input)
        {
            // Absolute values keep movements to the left and right from cancelling out.
            counts += MathF.Abs(f.MouseDelta.X) + MathF.Abs(f.MouseDelta.Y);
            if (f.ButtonPressed) presses++;
            // A real mouse's whole counts decode as whole counts.
            Assert.Equal(MathF.Round(f.MouseDelta.X), f.MouseDelta.X);
        }
        // The upper limit below catches presses decoded more than once: with 40 hits, between 40
        // and 130 presses are accepted.
        Assert.True(counts > 1000f, $"{counts} counts");
        // Every shot and the start press are in the input (the run's shots are at least its hits).
        Assert.InRange(presses, (int)played.Stored.hitCount, (int)played.Stored.hitCount * 3 + 10);
    }
}
