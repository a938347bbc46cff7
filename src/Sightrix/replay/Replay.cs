using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>A replay that cannot be used: damaged, cut short, of another format or simulation version. One clear line.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>The numbers of a finished run: the fields of the line `play` prints.</summary>
public sealed record PlayResult(string Task, float Score, float Accuracy, float KillTimeSecond, float HitCount)
{
    public static PlayResult Of(string task, Result r) => new(task, r.score, r.accuracy, r.killTimeSecond, r.hitCount);

    public string ToJsonLine() => PlayCommand.ResultLine(Task, new Result { score = Score, accuracy = Accuracy, killTimeSecond = KillTimeSecond, hitCount = HitCount });

    /// <summary>Equal bit for bit (so NaN equals NaN and 0 is not −0).</summary>
    public bool SameAs(PlayResult o) => Task == o.Task && Same(Score, o.Score) && Same(Accuracy, o.Accuracy)
        && Same(KillTimeSecond, o.KillTimeSecond) && Same(HitCount, o.HitCount);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>
/// One recorded run: the simulation version it was played with (and the build that recorded it), the task, the seed, the profile's settings, the
/// state of the clock and the input when the run's scene began, and per frame the frame time, the input reports
/// the frame read and (on frames that ran a fixed step) a hash of the game state in parts; then the result.
/// The run is a pure function of these, so re-simulating it gives the same result.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// 3 adds to the header the replay's marks (<see cref="ScriptedPlayer"/>) and its frame count, which bounds
    /// what its body may unpack to; 2 names the simulation version in the header; 1 named the build's module ids and
    /// a hash of every content file instead. Files of versions 1 and 2 still read (their body is the same), so they
    /// can be listed and refused cleanly.
    /// </summary>
    public const int FORMAT_VERSION = 3;
    public const int FIRST_FORMAT_VERSION = 1;
    public const string FILE_EXTENSION = ".sxr";
    private static ReadOnlySpan<byte> Magic => "SXRP"u8;
    /// <summary>Larger than any real run: ten minutes at 1000 frames a second, with room.</summary>
    public const int MAX_BYTES = 64 * 1024 * 1024;
    /// <summary>The longest name (task, custom task, id) a replay holds, in UTF-8 bytes: the reader's limit, which the writer keeps too.</summary>
    public const int MAX_NAME_BYTES = 1 << 16;
    /// <summary>The most tuned values of each kind a custom task in a replay holds.</summary>
    public const int MAX_TASK_VALUES = 1024;
    private const int CHECK_BYTES = 16;
    /// <summary>
    /// What a body may hold besides its frames: task, custom values, the settings (a profile without its history,
    /// a few kilobytes) and its changes in the pause menu, the clock and the input at the start, the result.
    /// </summary>
    public const int MAX_BODY_BESIDES_FRAMES = 1 << 20;
    /// <summary>
    /// The most a frame takes on average in a body: its flags, frame time, state hash and a frame's input reports
    /// (a real run's frames average under 16 bytes, with a report in every frame; this leaves three times that).
    /// </summary>
    public const int MAX_FRAME_BYTES = 48;
    /// <summary>
    /// A run's body packs to a fifth of its size or so (its state hashes and input do not pack away); one that would
    /// unpack to more than this many times its packed size, with room for its settings, is a bomb, not a replay.
    /// </summary>
    public const int MAX_PACK_RATIO = 256;
    private const int PACK_RATIO_ROOM = 64 * 1024;
    /// <summary>
    /// The packer's window, 2^22 bytes: the unpacker keeps a window of the size a body's packing names, and may unpack
    /// that much ahead of what it hands out, so a body packed with a larger window than the game's is refused unread.
    /// </summary>
    public const int PACK_WINDOW_BITS = 22;
    /// <summary>Header marks.</summary>
    private const uint MARK_SCRIPTED_PLAYER = 1;

    /// <summary>The <see cref="Sightrix.SimulationVersion"/> the run was played with; empty in a format 1 file, which named none.</summary>
    public string SimulationVersion = "";
    /// <summary>The build that recorded the run: shown, never compared (builds of one simulation version play alike).</summary>
    public string BuildId = "";
    /// <summary>The content hash a format 1 file carries; empty in later files.</summary>
    public string ContentHash = "";
    /// <summary>The catalogue name `play` takes; for a custom task, the name of the task it is based on.</summary>
    public string TaskName = "";
    /// <summary>The custom task played (its values, no results), or null for a built-in task.</summary>
    public CustomTask? CustomTask;
    public ulong Seed;
    /// <summary>When the run was played (the date clock's local time), for names and lists.</summary>
    public DateTime PlayedAt;
    /// <summary>The profile's settings as the save file writes them (its history left out).</summary>
    public byte[] SettingsJson = Array.Empty<byte>();
    public ClockState StartClock;
    /// <summary>The input state when the recording began (<see cref="InputState.WriteSnapshot"/>).</summary>
    public byte[] StartInput = Array.Empty<byte>();
    /// <summary>The frames, coded as <see cref="ReplayFrames"/> writes them.</summary>
    public ReplayFrames Frames = new();
    public PlayResult Result = new("", 0, 0f, 0f, 0);
    /// <summary>Settings changed during the run (in the pause menu): the frame at whose end they took effect, and the settings.</summary>
    public List<(int Frame, byte[] Json)> SettingsChanges = new();

    public int FrameCount => Frames.Count;

    /// <summary>The game's scripted player played the run, not a person: it is never the player's result.</summary>
    public bool ScriptedPlayer;

    /// <summary>The most a body of a replay of this many frames may unpack to.</summary>
    public static long MaxBodyBytes(long frames) =>
        frames > MAX_BYTES / MAX_FRAME_BYTES ? MAX_BYTES : MAX_BODY_BESIDES_FRAMES + frames * MAX_FRAME_BYTES;

    /// <summary>The window size the run was played at, in pixels.</summary>
    public (int w, int h) ScreenSize()
    {
        var state = new InputState();
        var r = new ByteReader(StartInput);
        state.ReadSnapshot(ref r);
        return (state.ScreenWidth, state.ScreenHeight);
    }

    /// <summary>The built-in name, or "custom-" and a stable hash of the custom task's values.</summary>
    public string TaskKey => TaskKeyOf(TaskName, CustomTask);

    public static string TaskKeyOf(string taskName, CustomTask? custom)
    {
        if (custom is null) return taskName;
        var w = new ByteWriter();
        w.String(custom.baseTask);
        w.VarUInt((uint)custom.varFloat.Length);
        foreach (var f in custom.varFloat) w.Float(f);
        w.VarUInt((uint)custom.varVector.Length);
        foreach (var v in custom.varVector) w.Vector2(v);
        return "custom-" + Convert.ToHexString(SHA256.HashData(w.Written), 0, 8).ToLowerInvariant();
    }

    /// <summary>The settings as a profile (a fresh copy at every call).</summary>
    public Profile Settings() => ProfileSerializer.Parse(SettingsJson)
        ?? throw new ReplayFormatException("replay: the stored settings are not a profile");

    /// <summary>
    /// Brotli quality of the body. 5 packs a run's frames as small as 9 did (within half a per cent) in a tenth of
    /// the time (3 ms against 30 for a minute's run); any quality reads back the same, so files packed at 9 by
    /// earlier builds read as before.
    /// </summary>
    public const int PACK_QUALITY = 5;

    public byte[] Write() => Write(PACK_QUALITY);

    /// <summary>The file with its body packed at <paramref name="quality"/> (0–11).</summary>
    internal byte[] Write(int quality)
    {
        byte[]? copy = null;
        Encode(quality, bytes => copy = bytes.ToArray());
        return copy!;
    }

    /// <summary>Writes the file to a stream through pooled buffers: a replay is a few hundred kilobytes, and the game writes one after every run.</summary>
    public void WriteTo(Stream output) => Encode(PACK_QUALITY, output.Write);

    /// <summary>Hears the coded file (valid only during the call).</summary>
    internal delegate void BytesAction(ReadOnlySpan<byte> bytes);

    private void Encode(int quality, BytesAction done)
    {
        // What the reader would refuse is never written: a replay on the disk always reads back.
        CheckName(TaskName);
        CheckName(Result.Task);
        if (CustomTask is { } ct)
        {
            CheckName(ct.baseTask); CheckName(ct.taskName); CheckName(ct.taskId);
            if (ct.varFloat.Length > MAX_TASK_VALUES || ct.varVector.Length > MAX_TASK_VALUES)
                throw new ReplayFormatException($"replay: the custom task holds more than {MAX_TASK_VALUES} values of a kind");
        }
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        int settingsBytes = SettingsJson.Length + StartInput.Length;
        foreach (var (_, json) in SettingsChanges) settingsBytes += json.Length + 10;
        byte[] bodyStart = pool.Rent(Frames.ByteLength + settingsBytes + 4096), packedStart = Array.Empty<byte>(), fileStart = Array.Empty<byte>();
        var body = new ByteWriter(bodyStart);
        try
        {
            WriteBody(body);

            packedStart = pool.Rent(BrotliEncoder.GetMaxCompressedLength(body.Length));
            if (!BrotliEncoder.TryCompress(body.Written, packedStart, out int packedLength, quality, window: PACK_WINDOW_BITS))
                throw new InvalidOperationException("the replay could not be compressed");
            var packed = packedStart.AsSpan(0, packedLength);
            fileStart = pool.Rent(packedLength + 256 + System.Text.Encoding.UTF8.GetMaxByteCount(SimulationVersion.Length + BuildId.Length));
            var file = new ByteWriter(fileStart);
            file.Bytes(Magic);
            file.VarUInt(FORMAT_VERSION);
            file.String(SimulationVersion);
            file.String(BuildId);
            file.VarUInt(ScriptedPlayer ? MARK_SCRIPTED_PLAYER : 0);
            file.VarULong((ulong)Frames.Count);
            file.VarULong((ulong)body.Length);
            file.VarUInt((uint)packedLength);
            file.Bytes(packed);
            Span<byte> check = stackalloc byte[32];
            SHA256.HashData(file.Written, check);
            file.Bytes(check[..CHECK_BYTES]);
            done(file.Written);
        }
        finally
        {
            // Only the arrays the pool lent go back (a writer that had to grow moved on to one of its own).
            pool.Return(bodyStart);
            if (packedStart.Length > 0) pool.Return(packedStart);
            if (fileStart.Length > 0) pool.Return(fileStart);
        }
    }

    /// <summary>The body as it is packed: task, seed, settings, clock and input at the start, frames, changes, result.</summary>
    internal byte[] Body()
    {
        var body = new ByteWriter(Frames.ByteLength + 4096);
        WriteBody(body);
        return body.ToArray();
    }

    private void WriteBody(ByteWriter body)
    {
        body.String(TaskName);
        body.Byte(CustomTask is null ? (byte)0 : (byte)1);
        if (CustomTask is not null)
        {
            body.String(CustomTask.baseTask);
            body.String(CustomTask.taskName);
            body.String(CustomTask.taskId);
            body.VarUInt((uint)CustomTask.varFloat.Length);
            foreach (var f in CustomTask.varFloat) body.Float(f);
            body.VarUInt((uint)CustomTask.varVector.Length);
            foreach (var v in CustomTask.varVector) body.Vector2(v);
        }
        body.UInt64(Seed);
        body.VarLong(PlayedAt.Ticks);
        body.VarUInt((uint)SettingsJson.Length); body.Bytes(SettingsJson);
        StartClock.Write(body);
        body.VarUInt((uint)StartInput.Length); body.Bytes(StartInput);
        Frames.WriteTo(body);
        body.VarUInt((uint)SettingsChanges.Count);
        foreach (var (frame, json) in SettingsChanges) { body.VarUInt((uint)frame); body.VarUInt((uint)json.Length); body.Bytes(json); }
        body.String(Result.Task);
        body.Float(Result.Score);
        body.Float(Result.Accuracy);
        body.Float(Result.KillTimeSecond);
        body.Float(Result.HitCount);
    }

    /// <summary>
    /// A file from its header's values and a packed body, with its check sum (version 1 names the build and content
    /// hash, 2 the simulation version and build, 3 those and the marks and frame count). Tools and tests make files
    /// of any header with it, as the game's own writer does.
    /// </summary>
    internal static byte[] Assemble(int version, string simulationVersion, string buildId, string contentHash, uint marks, long frameCount,
        long bodyLength, ReadOnlySpan<byte> packed)
    {
        var file = new ByteWriter(packed.Length + 128);
        file.Bytes(Magic);
        file.VarUInt((uint)version);
        if (version == FIRST_FORMAT_VERSION)
        {
            file.String(buildId);
            file.String(contentHash);
        }
        else
        {
            file.String(simulationVersion);
            file.String(buildId);
        }
        if (version >= 3)
        {
            file.VarUInt(marks);
            file.VarULong((ulong)frameCount);
        }
        file.VarULong((ulong)bodyLength);
        file.VarUInt((uint)packed.Length);
        file.Bytes(packed);
        var check = SHA256.HashData(file.Written);
        file.Bytes(check.AsSpan(0, CHECK_BYTES));
        return file.ToArray();
    }

    internal static byte[] Pack(ReadOnlySpan<byte> body, int quality = PACK_QUALITY) => Compress(body, quality);

    /// <summary>Reads and checks a replay; anything wrong with it is a <see cref="ReplayFormatException"/> of one line.</summary>
    public static Replay Read(ReadOnlySpan<byte> data) => Read(data, int.MaxValue);

    /// <summary>
    /// As <see cref="Read(ReadOnlySpan{byte})"/>, refusing before anything is unpacked a file that claims more than
    /// <paramref name="maxFrames"/> frames (a version 1 or 2 file, which does not say, may unpack to what that many allow).
    /// </summary>
    public static Replay Read(ReadOnlySpan<byte> data, int maxFrames)
    {
        BodyUnpacker.lastUnpacked = 0;
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("replay: not a Sightrix replay file");
        if (data.Length > MAX_BYTES) throw new ReplayFormatException("replay: the file is too large to be a replay");
        try
        {
            var r = new ByteReader(data[Magic.Length..]);
            uint version = r.VarUInt();
            if (version is < FIRST_FORMAT_VERSION or > FORMAT_VERSION)
                throw new ReplayFormatException($"replay: format version {version}, this game reads versions {FIRST_FORMAT_VERSION} to {FORMAT_VERSION}");
            var replay = version == FIRST_FORMAT_VERSION
                ? new Replay { BuildId = r.String(256), ContentHash = r.String(256) }
                : new Replay { SimulationVersion = r.String(256), BuildId = r.String(256) };
            long frameCount = -1;
            if (version >= 3)
            {
                uint marks = r.VarUInt();
                if ((marks & ~MARK_SCRIPTED_PLAYER) != 0) throw new ReplayFormatException("replay: the file carries marks this game does not know");
                replay.ScriptedPlayer = (marks & MARK_SCRIPTED_PLAYER) != 0;
                frameCount = (long)Math.Min(r.VarULong(), int.MaxValue);
                if (frameCount > maxFrames) throw new ReplayFormatException($"replay: the file claims {frameCount} frames, more than a run can have ({maxFrames})");
            }
            long declaredBody = (long)Math.Min(r.VarULong(), long.MaxValue);
            int packedLength = (int)r.VarUInt();
            if (packedLength > r.Remaining - CHECK_BYTES) throw new ReplayFormatException("replay: the file is cut short");
            var packed = r.Bytes(packedLength);
            int checkedLength = Magic.Length + r.Position;
            if (r.Remaining < CHECK_BYTES) throw new ReplayFormatException("replay: the file is cut short");
            var stored = r.Bytes(CHECK_BYTES);
            if (!r.AtEnd) throw new ReplayFormatException("replay: the file has extra bytes at its end (damaged)");
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(data[..checkedLength], hash);
            if (!hash[..CHECK_BYTES].SequenceEqual(stored)) throw new ReplayFormatException("replay: the file is damaged (its check sum does not match)");
            // The body may be no larger than its own frame count allows (files before version 3 have no count: the reader's bound).
            long cap = Math.Min(MAX_BYTES, MaxBodyBytes(frameCount >= 0 ? frameCount : maxFrames));
            if (declaredBody > cap) throw new ReplayFormatException("replay: the file is damaged (its body is larger than its frames allow)");
            if (declaredBody > (long)packedLength * MAX_PACK_RATIO + PACK_RATIO_ROOM)
                throw new ReplayFormatException("replay: the file is damaged (its body would unpack to far more than a run's)");
            if (WindowBits(packed) is not (>= 10 and <= PACK_WINDOW_BITS))
                throw new ReplayFormatException("replay: the file is damaged (its body is packed with a larger window than the game packs with)");
            int bodyLength = (int)declaredBody;
            var body = new BodyUnpacker(packed, bodyLength);
            try
            {
                body.Check(frameCount);
                replay.ReadBody(body.Unpacked);
            }
            finally { body.Dispose(); }
            if (frameCount >= 0 && replay.Frames.Count != frameCount) throw new ReplayFormatException("replay: the file is damaged (its frame count does not match its frames)");
            return replay;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException or SaveFormatException)
        {
            throw new ReplayFormatException($"replay: the file is damaged ({e.Message})");
        }
    }

    private void ReadBody(ReadOnlySpan<byte> body)
    {
        var r = new ByteReader(body);
        ReadOpening(ref r);
        Frames = ReplayFrames.Read(ref r);
        int changes = CheckedCount(r.VarUInt(), 1 << 16);
        int previous = -1;
        for (int i = 0; i < changes; i++)
        {
            int frame = (int)r.VarUInt();
            if (frame <= previous || frame >= Frames.Count) throw new FormatException("a settings change is out of order");
            previous = frame;
            SettingsChanges.Add((frame, r.Bytes(CheckedCount(r.VarUInt(), 1 << 22)).ToArray()));
        }
        Result = new PlayResult(r.String(MAX_NAME_BYTES), r.Float(), r.Float(), r.Float(), r.Float());
        if (!r.AtEnd) throw new FormatException("extra data after the result");
    }

    /// <summary>
    /// The window a packed body names in its first bits (RFC 7932, 9.1: read from the lowest bit up): 16 for a 0; else
    /// three bits n, 17 + n when not 0; else three bits m, 17 for 0 and 8 + m from 2 (1 is a large window). 0 when empty
    /// or a large window.
    /// </summary>
    internal static int WindowBits(ReadOnlySpan<byte> packed)
    {
        if (packed.IsEmpty) return 0;
        int b = packed[0];
        if ((b & 1) == 0) return 16;
        int n = (b >> 1) & 7;
        if (n != 0) return 17 + n;
        int m = (b >> 4) & 7;
        return m == 0 ? 17 : m == 1 ? 0 : 8 + m;
    }

    /// <summary>How many bytes of its body this thread's last read unpacked.</summary>
    internal static int LastUnpacked => BodyUnpacker.lastUnpacked;

    /// <summary>Where a body's frames start: the length of its opening.</summary>
    internal static int OpeningLength(ReadOnlySpan<byte> body)
    {
        var r = new ByteReader(body);
        new Replay().ReadOpening(ref r);
        return r.Position;
    }

    /// <summary>What a body holds before its frames: the task, seed, date, settings, clock and input at the start.</summary>
    private void ReadOpening(ref ByteReader r)
    {
        TaskName = r.String(MAX_NAME_BYTES);
        byte custom = r.Byte();
        if (custom > 1) throw new FormatException("bad task kind");
        if (custom == 1)
        {
            var c = new CustomTask { baseTask = r.String(MAX_NAME_BYTES), taskName = r.String(MAX_NAME_BYTES), taskId = r.String(MAX_NAME_BYTES) };
            c.varFloat = new float[CheckedCount(r.VarUInt(), MAX_TASK_VALUES)];
            for (int i = 0; i < c.varFloat.Length; i++) c.varFloat[i] = r.Float();
            c.varVector = new System.Numerics.Vector2[CheckedCount(r.VarUInt(), MAX_TASK_VALUES)];
            for (int i = 0; i < c.varVector.Length; i++) c.varVector[i] = r.Vector2();
            CustomTask = c;
        }
        Seed = r.UInt64();
        long ticks = r.VarLong();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("bad date");
        PlayedAt = new DateTime(ticks, DateTimeKind.Unspecified);
        SettingsJson = r.Bytes(CheckedCount(r.VarUInt(), 1 << 22)).ToArray();
        if (ProfileSerializer.Parse(SettingsJson) is null) throw new FormatException("no settings");
        StartClock = ClockState.Read(ref r);
        StartInput = r.Bytes(CheckedCount(r.VarUInt(), 1 << 16)).ToArray();
        // The input state must read back, or the run could not start.
        var snapshot = new ByteReader(StartInput);
        new InputState().ReadSnapshot(ref snapshot);
    }

    private static void CheckName(string? s)
    {
        if (s is not null && System.Text.Encoding.UTF8.GetByteCount(s) > MAX_NAME_BYTES)
            throw new ReplayFormatException($"replay: a name of the run is longer than {MAX_NAME_BYTES} bytes");
    }

    private static int CheckedCount(uint n, int max) => n <= max ? (int)n : throw new FormatException("a count is out of range");

    private static byte[] Compress(ReadOnlySpan<byte> raw, int quality)
    {
        var dest = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, dest, out int written, quality, window: PACK_WINDOW_BITS))
            throw new InvalidOperationException("the replay could not be compressed");
        return dest.AsSpan(0, written).ToArray();
    }

    /// <summary>
    /// Unpacks a body a piece at a time into a pooled buffer that grows only as far as the body has shown itself a
    /// replay's: its opening (task, settings, clock, the frames' count and length) must read from the first pieces,
    /// its frame count and length must fit the header's and each other, and its frame records must walk as they
    /// arrive. A body that is not a replay's (noise, zeros, a bomb padded to pass the size checks) is refused after
    /// its first pieces; one that would unpack past its stated size stops as soon as it passes it.
    /// </summary>
    private sealed class BodyUnpacker(ReadOnlySpan<byte> packedBody, int length) : IDisposable
    {
        /// <summary>The first piece unpacked, and the least a buffer grows by.</summary>
        private const int FIRST_PIECE = 64 * 1024;
        private readonly byte[] packed = packedBody.ToArray();
        private int consumed;
        // A mutable struct: never readonly, or each call would work on a fresh copy.
        private BrotliDecoder decoder = new();
        private byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, Math.Min(length, FIRST_PIECE)));
        private int have;
        private bool done;

        public ReadOnlySpan<byte> Unpacked => buffer.AsSpan(0, have);

        /// <summary>How many bytes this thread's last read unpacked before it was done or refused the body.</summary>
        [ThreadStatic] internal static int lastUnpacked;

        /// <summary>Unpacks until the body's opening reads, checks its frames against the header, walks them, and unpacks the rest.</summary>
        public void Check(long frameCount)
        {
            More(Math.Min(length, FIRST_PIECE));
            int framesAt, n, framesLength;
            while (true)
            {
                var r = new ByteReader(Unpacked);
                try
                {
                    new Replay().ReadOpening(ref r);
                    n = (int)Math.Min(r.VarUInt(), int.MaxValue);
                    framesLength = (int)Math.Min(r.VarUInt(), int.MaxValue);
                    framesAt = r.Position;
                    break;
                }
                catch (DataEndsEarlyException) when (have < length && have < MAX_BODY_BESIDES_FRAMES) { More(Grown()); }
            }
            if (frameCount >= 0 && n != frameCount) throw new FormatException("its frame count does not match its frames");
            if (n > framesLength || framesLength > MaxBodyBytes(n) - MAX_BODY_BESIDES_FRAMES) throw new FormatException("its frames are larger than frames can be");
            if ((long)framesAt + framesLength > length) throw new FormatException("the frames end early");
            if (length - (framesAt + framesLength) > MAX_BODY_BESIDES_FRAMES) throw new FormatException("more follows the frames than a replay holds");
            int pos = framesAt, index = 0, end = framesAt + framesLength;
            while (!ReplayFrames.Walk(Unpacked, ref pos, ref index, n, end)) More(Grown());
            More(length);
            Finish();
        }

        private int Grown() => (int)Math.Min(length, Math.Max((long)have * 2, have + FIRST_PIECE));

        /// <summary>Unpacks until <paramref name="upTo"/> bytes are out (or the body ends, which is then short of its size).</summary>
        private void More(int upTo)
        {
            if (upTo > buffer.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(upTo);
                buffer.AsSpan(0, have).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            while (have < upTo && !done)
            {
                var status = decoder.Decompress(packed.AsSpan(consumed), buffer.AsSpan(have, upTo - have), out int used, out int produced);
                consumed += used;
                have += produced;
                lastUnpacked = have;
                if (status == OperationStatus.Done) done = true;
                // All of its input taken in, the decoder may still have output to give a piece at a time: only a call
                // that gives nothing more means the input ended before the body did.
                else if (status == OperationStatus.InvalidData || (status == OperationStatus.NeedMoreData && consumed == packed.Length && produced == 0 && used == 0))
                    throw new FormatException("the compressed body does not unpack");
            }
            if (have < upTo) throw new FormatException("the compressed body does not unpack to its stated size");
        }

        /// <summary>At the stated size: any one byte more is a body larger than it says.</summary>
        private void Finish()
        {
            if (done) return;
            Span<byte> spill = stackalloc byte[1];
            if (decoder.Decompress(packed.AsSpan(consumed), spill, out _, out int more) is not OperationStatus.Done || more > 0)
                throw new FormatException("the compressed body unpacks to more than its stated size");
        }

        public void Dispose()
        {
            decoder.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
