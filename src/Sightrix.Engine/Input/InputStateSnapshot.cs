/*
 * Saves and restores the part of the input state that outlives a frame, as a flat binary stream.
 * WriteSnapshot and ReadSnapshot walk the same fields in the same order, with no tags or version
 * mark between them, so a change to one must be mirrored in the other. Only the finger count is
 * stored as a length. The key, button and axis arrays take their sizes from the running code, so
 * resizing one changes the format.
 */
using System.Numerics;

namespace Sightrix.Engine;

public sealed partial class InputState
{
    /// <summary>
    /// Everything that carries from one frame into the next (fingers, held keys and buttons, sticks, the gyro,
    /// the screen, the mouse finger), so a recording started mid-game can be played from the same state.
    /// What a frame clears at its start (presses, releases, movement, text) is left out.
    /// </summary>
    public void WriteSnapshot(ByteWriter w)
    {
        w.VarUInt((uint)touchCount);
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            w.VarUInt((uint)t.FingerId);
            w.Byte((byte)t.Phase);
            w.Vector2(t.Position);
            w.Vector2(t.DeltaPosition);
        }
        WriteBits(w, keyHeld);
        WriteBits(w, mouseHeld);
        WriteBits(w, padHeld);
        for (int i = 0; i < axes.Length; i++) w.Float(axes[i]);
        w.Vector2(MousePosition);
        // Five flags share one byte. A present mouse and a connected gamepad alone give 1 | 4 = 5.
        w.Byte((byte)((MousePresent ? 1 : 0) | (MouseCaptured ? 2 : 0) | (GamepadConnected ? 4 : 0) | (GyroAvailable ? 8 : 0) | (GyroEnabled ? 16 : 0)));
        w.Vector3(GyroRotationRate);
        w.Quaternion(GyroAttitude);
        w.VarUInt((uint)ScreenWidth);
        w.VarUInt((uint)ScreenHeight);
        w.Float(Dpi);
        w.VarInt(mouseFinger);
        w.VarInt(retiringFinger);
        w.Vector2(carriedMouseDelta);
    }

    /// <summary>Puts back a state written by <see cref="WriteSnapshot"/>; throws <see cref="FormatException"/> on bad data.</summary>
    public void ReadSnapshot(ref ByteReader r)
    {
        int n = (int)r.VarUInt();
        if (n > touches.Length) throw new FormatException("too many fingers in the input state");
        for (int i = 0; i < n; i++)
        {
            int id = (int)r.VarUInt();
            if (id >= MaxFingers) throw new FormatException("finger id out of range");
            byte phase = r.Byte();
            if (phase > (byte)TouchPhase.Canceled) throw new FormatException("unknown finger phase");
            // Initializer members run in the order written, so Position is read before
            // DeltaPosition, as WriteSnapshot wrote them.
            touches[i] = new Touch { FingerId = id, Phase = (TouchPhase)phase, Position = r.Vector2(), DeltaPosition = r.Vector2() };
        }
        // Set only once every finger has passed its checks. Fields are replaced as they are read,
        // so an exception leaves a mix of old and new state.
        touchCount = n;
        ReadBits(ref r, keyHeld);
        ReadBits(ref r, mouseHeld);
        ReadBits(ref r, padHeld);
        for (int i = 0; i < axes.Length; i++) axes[i] = r.Float();
        MousePosition = r.Vector2();
        byte flags = r.Byte();
        MousePresent = (flags & 1) != 0;
        MouseCaptured = (flags & 2) != 0;
        GamepadConnected = (flags & 4) != 0;
        GyroAvailable = (flags & 8) != 0;
        GyroEnabled = (flags & 16) != 0;
        GyroRotationRate = r.Vector3();
        GyroAttitude = r.Quaternion();
        // The cap is applied while the value is still unsigned, so a huge number cannot turn
        // negative in the cast. The result lies in 1 to 1048576, and a stored 0 becomes 1.
        ScreenWidth = Math.Max(1, (int)Math.Min(r.VarUInt(), 1u << 20));
        ScreenHeight = Math.Max(1, (int)Math.Min(r.VarUInt(), 1u << 20));
        Dpi = r.Float();
        mouseFinger = r.VarInt();
        retiringFinger = r.VarInt();
        carriedMouseDelta = r.Vector2();
        // The snapshot holds no per-frame events, so those of the state being replaced are dropped
        // here. Otherwise an old press would show up beside the restored held keys.
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp); Array.Clear(mouseDownCaptured);
        Array.Clear(padDown); Array.Clear(padUp);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        text.Clear();
        frameText = "";
        pointerDowns.Clear();
        pointerUps.Clear();
        pointerChanges.Clear();
        events.Clear();
    }

    private static void WriteBits(ByteWriter w, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = 0;
            // Entry i goes to bit i % 8 of byte i / 8. Ten entries take two bytes, and entry 9
            // alone makes the second byte 2.
            for (int j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= 1 << j;
            w.Byte((byte)b);
        }
    }

    private static void ReadBits(ref ByteReader r, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = r.Byte();
            // Clear bits are assigned as well as set ones, so no old value survives.
            for (int j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }
}
