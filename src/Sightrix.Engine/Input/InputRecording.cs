using System.Numerics;

namespace Sightrix.Engine;

/// <summary>Hears each report an input source makes to <see cref="InputState"/>, before it takes effect.</summary>
public interface IInputRecorder
{
    void FeedBegins();
    void FingerDown(int id, Vector2 pos);
    void FingerMove(int id, Vector2 pos);
    void FingerUp(int id, Vector2 pos, bool cancelled);
    void MouseMoved(Vector2 position, Vector2 delta);
    void MouseButtonChanged(MouseButton b, bool down);
    void MouseWheel(float amount);
    void KeyChanged(Key k, bool down);
    void TextEntered(string s);
    void GamepadConnectedChanged(bool connected);
    void GamepadReleased();
    void GamepadAxisChanged(GamepadAxis a, float value);
    void GamepadButtonChanged(GamepadButton b, bool down);
    void GyroChanged(Vector3 rate, Quaternion attitude);
    void ScreenChanged(int width, int height, float dpi);
}

/// <summary>
/// Writes the reports of input sources compactly, one chunk per frame: whole-pixel positions and movements as
/// small differences, everything else bit for bit. Mouse motion reported several times in a frame is summed in
/// the order it came, which leaves the state exactly as the separate reports did. Playing a chunk back with
/// <see cref="InputPlayback"/> gives the same calls, so the state a frame reads is the same bit for bit.
/// </summary>
public sealed class InputEventWriter : IInputRecorder
{
    internal const byte OpFeed = 0, OpFingerDown = 1, OpFingerMove = 2, OpFingerUp = 3, OpFingerCancel = 4, OpMouse = 5,
        OpMouseButton = 6, OpWheel = 7, OpKey = 8, OpText = 9, OpPadConnected = 10, OpPadReleased = 11, OpAxis = 12,
        OpPadButton = 13, OpGyro = 14, OpScreen = 15, OpGyroStep = 16;

    private readonly ByteWriter w = new(64);
    private readonly CoderContext ctx = new();
    private bool mousePending;
    private Vector2 pendingPos, pendingDelta;
    private int events;

    /// <summary>Whether reports came before the frame's feed began (they go before it when played back).</summary>
    public bool HadPreFeed { get; private set; }
    public int EventCount => events;

    /// <summary>
    /// Starts a new recording: what is written from now on reads back with a fresh <see cref="InputPlayback"/>
    /// (the differences are taken from nothing again).
    /// </summary>
    public void Restart()
    {
        NextFrame();
        ctx.Clear();
    }

    /// <summary>The current frame's chunk; call <see cref="NextFrame"/> after taking it.</summary>
    public ReadOnlySpan<byte> Chunk { get { FlushMouse(); return w.Written; } }

    public void NextFrame()
    {
        FlushMouse();
        w.Clear();
        events = 0;
        HadPreFeed = false;
    }

    public void FeedBegins()
    {
        FlushMouse();
        if (events > 0 && !HadPreFeed)
        {
            HadPreFeed = true;
            w.Byte(OpFeed);
        }
    }

    private void Op(byte op)
    {
        FlushMouse();
        events++;
        w.Byte(op);
    }

    public void FingerDown(int id, Vector2 pos) { Op(OpFingerDown); w.Byte((byte)id); ctx.WritePos(w, ref ctx.finger, pos); }
    public void FingerMove(int id, Vector2 pos) { Op(OpFingerMove); w.Byte((byte)id); ctx.WritePos(w, ref ctx.finger, pos); }
    public void FingerUp(int id, Vector2 pos, bool cancelled) { Op(cancelled ? OpFingerCancel : OpFingerUp); w.Byte((byte)id); ctx.WritePos(w, ref ctx.finger, pos); }

    public void MouseMoved(Vector2 position, Vector2 delta)
    {
        if (mousePending)
        {
            pendingPos = position;
            pendingDelta += delta;
            return;
        }
        mousePending = true;
        pendingPos = position;
        pendingDelta = delta;
    }

    private void FlushMouse()
    {
        if (!mousePending) return;
        mousePending = false;
        events++;
        w.Byte(OpMouse);
        ctx.WritePos(w, ref ctx.mouse, pendingPos);
        CoderContext.WriteFloat(w, pendingDelta.X);
        CoderContext.WriteFloat(w, pendingDelta.Y);
    }

    public void MouseButtonChanged(MouseButton b, bool down) { Op(OpMouseButton); w.Byte((byte)((int)b | (down ? 0x80 : 0))); }
    public void MouseWheel(float amount) { Op(OpWheel); w.Float(amount); }
    public void KeyChanged(Key k, bool down) { Op(OpKey); w.VarUInt((uint)((int)k << 1 | (down ? 1 : 0))); }
    public void TextEntered(string s) { Op(OpText); w.String(s); }
    public void GamepadConnectedChanged(bool connected) { Op(OpPadConnected); w.Byte(connected ? (byte)1 : (byte)0); }
    public void GamepadReleased() => Op(OpPadReleased);
    public void GamepadAxisChanged(GamepadAxis a, float value) { Op(OpAxis); w.Byte((byte)a); w.Float(value); }
    public void GamepadButtonChanged(GamepadButton b, bool down) { Op(OpPadButton); w.Byte((byte)((int)b | (down ? 0x80 : 0))); }
    // A streaming gyro reports every frame; as steps from the previous reading it codes in about half the bytes.
    // (OpGyro, every value's bits, is still read.)
    public void GyroChanged(Vector3 rate, Quaternion attitude) { Op(OpGyroStep); ctx.WriteGyro(w, rate, attitude); }
    public void ScreenChanged(int width, int height, float dpi) { Op(OpScreen); w.VarUInt((uint)Math.Max(0, width)); w.VarUInt((uint)Math.Max(0, height)); w.Float(dpi); }
}

/// <summary>The running context both ends of the coding keep: the previous positions that differences are taken from.</summary>
internal sealed class CoderContext
{
    public Vector2 mouse, finger;
    // The previous gyro reading, and how far its attitude moved along the turn its rate makes.
    private Vector3 gyroRate;
    private Quaternion gyroAttitude;
    private float gyroTurn;

    public void Clear()
    {
        mouse = finger = default;
        gyroRate = default;
        gyroAttitude = default;
        gyroTurn = 0f;
    }

    /// <summary>
    /// A gyro reading bit for bit, from the previous one. Each rate component goes as its difference from the
    /// previous one where adding that difference back gives exactly its bits, else as its bits; a flag byte says
    /// which (a sensor reads in whole steps of its resolution, so the differences are few values over and over,
    /// which the replay's compression takes down to little). The attitude is the previous one turned by the new
    /// rate over the sensor's time step: it is foreseen from the rate, and each component goes as how far its bits
    /// lie from the foreseen ones. Both ends foresee alike: only additions, products and quotients of floats,
    /// which give the same bits on every machine.
    /// </summary>
    public void WriteGyro(ByteWriter w, Vector3 rate, Quaternion attitude)
    {
        float dx = rate.X - gyroRate.X, dy = rate.Y - gyroRate.Y, dz = rate.Z - gyroRate.Z;
        int flags = (Exact(gyroRate.X, dx, rate.X) ? 1 : 0) | (Exact(gyroRate.Y, dy, rate.Y) ? 2 : 0) | (Exact(gyroRate.Z, dz, rate.Z) ? 4 : 0);
        w.Byte((byte)flags);
        w.Float((flags & 1) != 0 ? dx : rate.X);
        w.Float((flags & 2) != 0 ? dy : rate.Y);
        w.Float((flags & 4) != 0 ? dz : rate.Z);
        var turn = Turn(gyroAttitude, rate);
        var foreseen = Foresee(gyroAttitude, turn, gyroTurn);
        w.VarInt(Off(attitude.X, foreseen.X));
        w.VarInt(Off(attitude.Y, foreseen.Y));
        w.VarInt(Off(attitude.Z, foreseen.Z));
        w.VarInt(Off(attitude.W, foreseen.W));
        Learn(rate, attitude, turn);
    }

    public (Vector3 rate, Quaternion attitude) ReadGyro(ref ByteReader r)
    {
        int flags = r.Byte();
        if (flags > 7) throw new FormatException("bad gyro code");
        float x = r.Float(), y = r.Float(), z = r.Float();
        var rate = new Vector3((flags & 1) != 0 ? gyroRate.X + x : x, (flags & 2) != 0 ? gyroRate.Y + y : y, (flags & 4) != 0 ? gyroRate.Z + z : z);
        var turn = Turn(gyroAttitude, rate);
        var foreseen = Foresee(gyroAttitude, turn, gyroTurn);
        var attitude = new Quaternion(On(foreseen.X, r.VarInt()), On(foreseen.Y, r.VarInt()), On(foreseen.Z, r.VarInt()), On(foreseen.W, r.VarInt()));
        Learn(rate, attitude, turn);
        return (rate, attitude);
    }

    private static bool Exact(float prev, float d, float v) =>
        float.IsFinite(d) && BitConverter.SingleToUInt32Bits(prev + d) == BitConverter.SingleToUInt32Bits(v);

    /// <summary>Which way the rate turns the attitude: the attitude times the rate as a pure quaternion (per unit of time, doubled).</summary>
    private static Quaternion Turn(Quaternion q, Vector3 w) => new(
        q.W * w.X + (q.Y * w.Z - q.Z * w.Y),
        q.W * w.Y + (q.Z * w.X - q.X * w.Z),
        q.W * w.Z + (q.X * w.Y - q.Y * w.X),
        -(q.X * w.X + q.Y * w.Y + q.Z * w.Z));

    private static Quaternion Foresee(Quaternion q, Quaternion turn, float k)
    {
        var f = new Quaternion(q.X + k * turn.X, q.Y + k * turn.Y, q.Z + k * turn.Z, q.W + k * turn.W);
        return float.IsFinite(f.X) && float.IsFinite(f.Y) && float.IsFinite(f.Z) && float.IsFinite(f.W) ? f : q;
    }

    // How far the attitude moved along its turn this time: the next reading is foreseen to move as far.
    private void Learn(Vector3 rate, Quaternion attitude, Quaternion turn)
    {
        float along = (attitude.X - gyroAttitude.X) * turn.X + (attitude.Y - gyroAttitude.Y) * turn.Y
            + (attitude.Z - gyroAttitude.Z) * turn.Z + (attitude.W - gyroAttitude.W) * turn.W;
        float length = turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z + turn.W * turn.W;
        float k = along / length;
        if (length > 0f && float.IsFinite(k)) gyroTurn = k;
        gyroRate = rate;
        gyroAttitude = attitude;
    }

    private static int Off(float v, float foreseen) => unchecked(BitConverter.SingleToInt32Bits(v) - BitConverter.SingleToInt32Bits(foreseen));

    private static float On(float foreseen, int off) => BitConverter.Int32BitsToSingle(unchecked(BitConverter.SingleToInt32Bits(foreseen) + off));

    // Whole numbers that a float holds exactly (and whose sums it holds exactly) go as small differences.
    private const float WholeLimit = 1 << 22;

    private static bool IsWhole(float v) => MathF.Abs(v) < WholeLimit && v == MathF.Round(v) && !(v == 0f && float.IsNegative(v));

    public void WritePos(ByteWriter w, ref Vector2 prev, Vector2 p)
    {
        WriteRelative(w, prev.X, p.X);
        WriteRelative(w, prev.Y, p.Y);
        prev = p;
    }

    public Vector2 ReadPos(ref ByteReader r, ref Vector2 prev)
    {
        var p = new Vector2(ReadRelative(ref r, prev.X), ReadRelative(ref r, prev.Y));
        prev = p;
        return p;
    }

    private static void WriteRelative(ByteWriter w, float prev, float v)
    {
        if (IsWhole(v) && IsWhole(prev)) { WriteWhole(w, (long)v - (long)prev); return; }
        w.Byte(1);
        w.Float(v);
    }

    private static float ReadRelative(ref ByteReader r, float prev)
    {
        ulong tag = r.VarULong();
        if ((tag & 1) == 0) return prev + Unzig(tag >> 1);
        if (tag != 1) throw new FormatException("bad position code");
        return r.Float();
    }

    /// <summary>A value on its own: a whole number as a small number, anything else as its bits.</summary>
    public static void WriteFloat(ByteWriter w, float v)
    {
        if (IsWhole(v)) { WriteWhole(w, (long)v); return; }
        w.Byte(1);
        w.Float(v);
    }

    public static float ReadFloat(ref ByteReader r)
    {
        ulong tag = r.VarULong();
        if ((tag & 1) == 0) return Unzig(tag >> 1);
        if (tag != 1) throw new FormatException("bad number code");
        return r.Float();
    }

    // Even codes carry a whole number (zig-zag, so small negatives stay small); the code 1 is followed by raw bits.
    private static void WriteWhole(ByteWriter w, long v) => w.VarULong((ulong)((v << 1) ^ (v >> 63)) << 1);

    private static long Unzig(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);
}

/// <summary>
/// Plays recorded chunks back into an input state: the reports made before the frame's feed with
/// <see cref="ApplyPreFeed"/>, the rest when the host feeds the frame. Each chunk is checked as it is read.
/// </summary>
public sealed class InputPlayback : IInputSource
{
    private readonly CoderContext ctx = new();
    private byte[] data = Array.Empty<byte>();
    private int start, length, feedFrom;
    private bool hasPreFeed;

    /// <summary>The chunk of the next frame, as <see cref="InputEventWriter"/> wrote it.</summary>
    public void SetFrame(byte[] source, int offset, int count, bool preFeed)
    {
        data = source;
        start = offset;
        length = count;
        hasPreFeed = preFeed;
        feedFrom = offset;
    }

    /// <summary>The reports that came before the frame's feed began, up to the feed mark.</summary>
    public void ApplyPreFeed(InputState input)
    {
        feedFrom = start;
        if (!hasPreFeed) return;
        var r = new ByteReader(data.AsSpan(start, length));
        while (true)
        {
            if (r.AtEnd) throw new FormatException("the feed mark is missing");
            if (!ApplyOne(ref r, input)) break;
        }
        feedFrom = start + r.Position;
    }

    public void Feed(InputState input)
    {
        var r = new ByteReader(data.AsSpan(feedFrom, start + length - feedFrom));
        while (!r.AtEnd)
            if (!ApplyOne(ref r, input)) throw new FormatException("a second feed mark in one frame");
        length = 0;
        start = feedFrom = 0;
    }

    /// <returns>False at the feed mark.</returns>
    private bool ApplyOne(ref ByteReader r, InputState input)
    {
        byte op = r.Byte();
        switch (op)
        {
            case InputEventWriter.OpFeed: return false;
            case InputEventWriter.OpFingerDown: { int id = r.Byte(); input.FingerDown(id, ctx.ReadPos(ref r, ref ctx.finger)); break; }
            case InputEventWriter.OpFingerMove: { int id = r.Byte(); input.FingerMove(id, ctx.ReadPos(ref r, ref ctx.finger)); break; }
            case InputEventWriter.OpFingerUp: { int id = r.Byte(); input.FingerUp(id, ctx.ReadPos(ref r, ref ctx.finger)); break; }
            case InputEventWriter.OpFingerCancel: { int id = r.Byte(); input.FingerUp(id, ctx.ReadPos(ref r, ref ctx.finger), true); break; }
            case InputEventWriter.OpMouse:
            {
                var pos = ctx.ReadPos(ref r, ref ctx.mouse);
                float dx = CoderContext.ReadFloat(ref r), dy = CoderContext.ReadFloat(ref r);
                input.MouseMoved(pos, new Vector2(dx, dy));
                break;
            }
            case InputEventWriter.OpMouseButton:
            {
                int b = r.Byte();
                if ((b & 0x7F) > (int)MouseButton.Middle) throw new FormatException("unknown mouse button");
                input.MouseButtonChanged((MouseButton)(b & 0x7F), (b & 0x80) != 0);
                break;
            }
            case InputEventWriter.OpWheel: input.MouseWheel(r.Float()); break;
            case InputEventWriter.OpKey:
            {
                uint v = r.VarUInt();
                input.KeyChanged((Key)(int)(v >> 1), (v & 1) != 0);
                break;
            }
            case InputEventWriter.OpText: input.TextEntered(r.String(4096)); break;
            case InputEventWriter.OpPadConnected: input.GamepadConnectedChanged(r.Byte() != 0); break;
            case InputEventWriter.OpPadReleased: input.GamepadReleased(); break;
            case InputEventWriter.OpAxis:
            {
                int a = r.Byte();
                if (a > (int)GamepadAxis.RightTrigger) throw new FormatException("unknown gamepad axis");
                input.GamepadAxisChanged((GamepadAxis)a, r.Float());
                break;
            }
            case InputEventWriter.OpPadButton:
            {
                int b = r.Byte();
                if ((b & 0x7F) > (int)GamepadButton.Guide) throw new FormatException("unknown gamepad button");
                input.GamepadButtonChanged((GamepadButton)(b & 0x7F), (b & 0x80) != 0);
                break;
            }
            case InputEventWriter.OpGyro: input.GyroChanged(r.Vector3(), r.Quaternion()); break;
            case InputEventWriter.OpGyroStep:
            {
                var (rate, attitude) = ctx.ReadGyro(ref r);
                input.GyroChanged(rate, attitude);
                break;
            }
            case InputEventWriter.OpScreen:
            {
                int w = (int)Math.Min(r.VarUInt(), 1u << 20), h = (int)Math.Min(r.VarUInt(), 1u << 20);
                input.ScreenChanged(w, h, r.Float());
                break;
            }
            default: throw new FormatException($"unknown input report {op}");
        }
        return true;
    }
}
