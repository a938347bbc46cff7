using Sightrix.Engine;

namespace Sightrix;

/// <summary>The input one frame read, as far as aim goes.</summary>
public readonly record struct FrameInput(System.Numerics.Vector2 MouseDelta, System.Numerics.Vector2 FingerDelta, bool ButtonPressed);

/// <summary>
/// The frames of a replay, coded compactly: per frame a flag byte, the frame time when it changed, the frame's
/// input chunk, and on frames that ran a fixed step the state hash (<see cref="StateHash.PARTS"/> parts of 16 bits).
/// Kept coded in memory; <see cref="Read"/> checks every frame and indexes it.
/// </summary>
public sealed class ReplayFrames
{
    private const byte SAME_TIME = 1, HAS_INPUT = 2, PRE_FEED = 4, HAS_HASH = 8;

    private readonly ByteWriter data;
    private byte[] bytes = Array.Empty<byte>();
    // Of bytes, the frames' (a sealed recording keeps its buffer, which is larger).
    private int byteLength;
    private float lastTime = float.NaN;
    private bool frozen;
    // A sealed recording is indexed (and checked) when it is first read.
    private bool indexed = true;

    // Index, filled when read (or frozen after recording).
    private float[] times = Array.Empty<float>();
    private int[] inputStart = Array.Empty<int>(), inputLength = Array.Empty<int>(), hashStart = Array.Empty<int>();
    private bool[] preFeed = Array.Empty<bool>();
    private int count;

    /// <param name="capacity">bytes to reserve for recording, so that frames added up to it never grow the buffer</param>
    public ReplayFrames(int capacity = 1 << 16) => data = new ByteWriter(capacity);

    /// <summary>
    /// Frames to record a run into, with room for a whole run at a high frame rate, taken from those ended worlds
    /// gave back when there are any: half a megabyte each, on the large-object heap.
    /// </summary>
    public static ReplayFrames ForRecording() => spare.TryTake(out var f) ? f : new ReplayFrames(RECORDING_CAPACITY);

    /// <summary>Keeps recording frames no replay holds for the next world's runs.</summary>
    public static void GiveBack(ReplayFrames frames)
    {
        if (frames.frozen || spare.Count >= 2 * Environment.ProcessorCount) return;
        frames.Clear();
        spare.Add(frames);
    }

    /// <summary>
    /// Keeps the frames a recording sealed into a replay for the next world's runs, once nothing reads that replay
    /// any more (it is on the disk, and its recorder handed it to nobody): its buffer is recorded into again.
    /// </summary>
    public static void GiveBackSealed(ReplayFrames frames)
    {
        if (!frames.frozen || !ReferenceEquals(frames.bytes, frames.data.Buffer)) return;
        frames.frozen = false;
        frames.indexed = true;
        frames.bytes = Array.Empty<byte>();
        frames.byteLength = 0;
        frames.times = Array.Empty<float>();
        frames.inputStart = frames.inputLength = frames.hashStart = Array.Empty<int>();
        frames.preFeed = Array.Empty<bool>();
        GiveBack(frames);
    }

    // Room for a whole run at a high frame rate (under half of this at 120 frames a second with a hash on each
    // fixed step): growing it would cost a frame of the run a copy of it all.
    private const int RECORDING_CAPACITY = 1 << 19;
    private static readonly System.Collections.Concurrent.ConcurrentBag<ReplayFrames> spare = new();

    public int Count => count;
    public int ByteLength => frozen ? byteLength : data.Length;

    /// <summary>Appends a frame while recording.</summary>
    public void Add(float dt, ReadOnlySpan<byte> input, bool hadPreFeed, ReadOnlySpan<ushort> hash)
    {
        if (frozen) throw new InvalidOperationException("a read replay is not recorded into");
        byte flags = 0;
        bool same = BitConverter.SingleToUInt32Bits(dt) == BitConverter.SingleToUInt32Bits(lastTime);
        if (same) flags |= SAME_TIME;
        if (input.Length > 0) flags |= HAS_INPUT;
        if (hadPreFeed) flags |= PRE_FEED;
        if (hash.Length > 0) flags |= HAS_HASH;
        data.Byte(flags);
        if (!same) data.Float(dt);
        lastTime = dt;
        if (input.Length > 0) { data.VarUInt((uint)input.Length); data.Bytes(input); }
        if (hash.Length > 0)
        {
            if (hash.Length != StateHash.PARTS) throw new ArgumentException("a state hash has " + StateHash.PARTS + " parts");
            foreach (var h in hash) { data.Byte((byte)h); data.Byte((byte)(h >> 8)); }
        }
        count++;
    }

    /// <summary>
    /// While recording: sets one part of the state hash to <paramref name="to"/> in every frame recorded so far
    /// whose part is <paramref name="from"/>; the number of frames changed.
    /// </summary>
    public int ReplaceHashPart(int part, ushort from, ushort to)
    {
        if (frozen) throw new InvalidOperationException("a read replay is not recorded into");
        int changed = 0;
        var r = new ByteReader(data.Written);
        for (int i = 0; i < count; i++)
        {
            byte flags = r.Byte();
            if ((flags & SAME_TIME) == 0) r.Float();
            if ((flags & HAS_INPUT) != 0) r.Bytes((int)r.VarUInt());
            if ((flags & HAS_HASH) == 0) continue;
            int at = r.Position + part * 2;
            r.Bytes(StateHash.PARTS * 2);
            var bytes = data.Overwrite(at, 2);
            if ((ushort)(bytes[0] | bytes[1] << 8) != from) continue;
            bytes[0] = (byte)to;
            bytes[1] = (byte)(to >> 8);
            changed++;
        }
        return changed;
    }

    public void WriteTo(ByteWriter w)
    {
        var span = frozen ? bytes.AsSpan(0, byteLength) : data.Written;
        w.VarUInt((uint)count);
        w.VarUInt((uint)span.Length);
        w.Bytes(span);
    }

    /// <summary>
    /// Walks frame records while a body is still being unpacked, so that one that is not frames is found out before
    /// the rest is unpacked: from <paramref name="pos"/> over the records wholly within <paramref name="have"/>, up to
    /// <paramref name="n"/> frames ending at <paramref name="end"/>. True when all <paramref name="n"/> are walked;
    /// false when the next record needs more bytes. Only the records' shape is checked here; <see cref="Read"/> checks the rest.
    /// </summary>
    public static bool Walk(ReadOnlySpan<byte> have, ref int pos, ref int index, int n, int end)
    {
        while (index < n)
        {
            if (pos >= end) throw new FormatException("fewer frames than it says");
            if (pos >= have.Length) return false;
            var r = new ByteReader(have[pos..Math.Min(have.Length, end)]);
            int start = pos;
            try
            {
                byte flags = r.Byte();
                if ((flags & ~(SAME_TIME | HAS_INPUT | PRE_FEED | HAS_HASH)) != 0) throw new FormatException($"frame {index}: unknown flags");
                if (index == 0 && (flags & SAME_TIME) != 0) throw new FormatException("the first frame has no frame time");
                if ((flags & (PRE_FEED | HAS_INPUT)) == PRE_FEED) throw new FormatException($"frame {index}: input mark without input");
                if ((flags & SAME_TIME) == 0) r.Float();
                if ((flags & HAS_INPUT) != 0)
                {
                    uint len = r.VarUInt();
                    if (len > end - start) throw new FormatException($"frame {index}: its input runs past the frames");
                    r.Bytes((int)len);
                }
                if ((flags & HAS_HASH) != 0) r.Bytes(StateHash.PARTS * 2);
            }
            catch (DataEndsEarlyException) when (have.Length < end) { return false; }
            pos = start + r.Position;
            index++;
        }
        if (pos != end) throw new FormatException("extra bytes after the last frame");
        return true;
    }

    public static ReplayFrames Read(ref ByteReader r)
    {
        var f = new ReplayFrames(0);
        int n = (int)Math.Min(r.VarUInt(), int.MaxValue);
        int length = (int)r.VarUInt();
        if (length > r.Remaining) throw new FormatException("the frames end early");
        if (n > length) throw new FormatException("more frames than bytes");
        f.bytes = r.Bytes(length).ToArray();
        f.byteLength = length;
        f.Index(n);
        return f;
    }

    private void Index(int n)
    {
        frozen = true;
        indexed = true;
        count = n;
        times = new float[n];
        inputStart = new int[n];
        inputLength = new int[n];
        hashStart = new int[n];
        preFeed = new bool[n];
        var r = new ByteReader(bytes.AsSpan(0, byteLength));
        float time = float.NaN;
        var check = new InputState();
        var play = new InputPlayback();
        for (int i = 0; i < n; i++)
        {
            byte flags = r.Byte();
            if ((flags & ~(SAME_TIME | HAS_INPUT | PRE_FEED | HAS_HASH)) != 0) throw new FormatException($"frame {i}: unknown flags");
            if ((flags & SAME_TIME) == 0) time = r.Float();
            else if (i == 0) throw new FormatException("the first frame has no frame time");
            times[i] = time;
            if ((flags & HAS_INPUT) != 0)
            {
                int len = (int)r.VarUInt();
                inputStart[i] = r.Position;
                inputLength[i] = len;
                r.Bytes(len);
                // Every chunk must play back, so a re-simulation never meets a bad one half way.
                play.SetFrame(bytes, inputStart[i], len, (flags & PRE_FEED) != 0);
                check.BeginFeed();
                play.ApplyPreFeed(check);
                play.Feed(check);
            }
            else if ((flags & PRE_FEED) != 0) throw new FormatException($"frame {i}: input mark without input");
            preFeed[i] = (flags & PRE_FEED) != 0;
            if ((flags & HAS_HASH) != 0)
            {
                hashStart[i] = r.Position;
                r.Bytes(StateHash.PARTS * 2);
            }
            else hashStart[i] = -1;
        }
        if (!r.AtEnd) throw new FormatException("extra bytes after the last frame");
    }

    /// <summary>After recording: the frames as a reader would see them (so a recorded replay can be played at once).</summary>
    public ReplayFrames Frozen()
    {
        var f = new ReplayFrames(0) { bytes = frozen ? bytes.AsSpan(0, byteLength).ToArray() : data.ToArray() };
        f.byteLength = f.bytes.Length;
        f.Index(count);
        return f;
    }

    /// <summary>
    /// After recording: these frames become a reader's, in place and without a copy (the recorder records the next
    /// run into other frames); they are indexed and checked when first read. Writing them out needs no index, so
    /// another thread may write them while this one reads.
    /// </summary>
    public ReplayFrames Seal()
    {
        if (frozen) return this;
        var written = data.WrittenSegment;
        bytes = written.Array!;
        byteLength = written.Count;
        indexed = false;
        frozen = true;
        return this;
    }

    private void Indexed()
    {
        if (indexed) return;
        lock (data)
        {
            if (!indexed) Index(count);
        }
    }

    public float FrameTime(int i) { Indexed(); return times[i]; }
    public bool HasHash(int i) { Indexed(); return hashStart[i] >= 0; }
    /// <summary>Whether the frame's input was fed before the frame's events (as <see cref="Add"/> was told).</summary>
    public bool HadPreFeed(int i) { Indexed(); return preFeed[i]; }

    public ushort Hash(int i, int part)
    {
        Indexed();
        int at = hashStart[i] + part * 2;
        return (ushort)(bytes[at] | bytes[at + 1] << 8);
    }

    /// <summary>Sets the playback to frame i's input.</summary>
    public void Load(InputPlayback playback, int i)
    {
        Indexed();
        playback.SetFrame(bytes, inputStart[i], inputLength[i], preFeed[i]);
    }

    /// <summary>The input chunk of frame i (empty when the frame read none).</summary>
    public ReadOnlySpan<byte> Input(int i)
    {
        Indexed();
        return bytes.AsSpan(inputStart[i], inputLength[i]);
    }

    /// <summary>
    /// What each frame read of the mouse and the fingers, decoded in order (the coding of a frame depends on the
    /// frames before it): the mouse movement, the summed finger movement, and whether a mouse button went down.
    /// </summary>
    public FrameInput[] DecodeInput()
    {
        var result = new FrameInput[count];
        var state = new InputState();
        var play = new InputPlayback();
        for (int i = 0; i < count; i++)
        {
            Load(play, i);
            play.ApplyPreFeed(state);
            state.BeginFeed();
            play.Feed(state);
            var fingers = System.Numerics.Vector2.Zero;
            foreach (var t in state.Touches) fingers += t.DeltaPosition;
            result[i] = new FrameInput(state.MouseDelta, fingers, state.GetMouseButtonDown(MouseButton.Left) || state.GetMouseButtonDown(MouseButton.Right));
        }
        return result;
    }

    public void Clear()
    {
        if (frozen) throw new InvalidOperationException("a read replay is not recorded into");
        data.Clear();
        count = 0;
        lastTime = float.NaN;
    }
}
