/*
 * Records the input reports made on one InputState and plays the bytes back into a second one,
 * then demands that both hold the same bits. Frames supplies scripted reports; InputEventWriter,
 * set as the live state's Recorder, turns each frame's reports into a chunk, and InputPlayback
 * feeds that chunk to the replayed state. Writer and playback both carry values from frame to
 * frame, so chunks must be played in order, from the first one or from the first after a Restart.
 * Snapshot and Frame turn a state into text for comparing. The remaining tests cover chunk size,
 * an earlier coding of gyro readings and the snapshot format.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Input;

/// <summary>Input reports recorded and played back leave an input state that is the same bit for bit, frame after frame.</summary>
public class InputRecordingTests
{
    /// <summary>Frames of reports; each report is made on the state as a source would make it.</summary>
    public static readonly TheoryData<string> Scripts = new()
    {
        "mouse", "mouse fractions", "captured mouse over the edge", "fingers", "keys and buttons", "pad and gyro", "streaming gyro", "text and screen", "before the feed",
    };

    /// <summary>
    /// Yields one action per frame, lazily. A name added to Scripts needs a case here: an unmatched
    /// name yields no frames, and its test would pass having compared nothing.
    /// </summary>
    private static IEnumerable<Action<InputState>> Frames(string script)
    {
        switch (script)
        {
            case "mouse":
                // The lambda captures the loop's single i, which is right only while the caller
                // runs each action before asking for the next. Gathered into a list first, they
                // would all see i = 30.
                for (int i = 0; i < 30; i++)
                    yield return s => { s.MouseMoved(new Vector2(640 + i, 360 - i), new Vector2(i % 5 - 2, -(i % 3))); s.MouseMoved(new Vector2(641 + i, 360), new Vector2(3, 1)); };
                break;
            case "mouse fractions":
                // Float addition makes the order of these movements matter: at i = 10, 1 + 1e30 -
                // 1e30 gives 0, while adding the 1 last gives 1. Summing in another order would
                // show in the bits.
                for (int i = 0; i < 30; i++)
                    yield return s => { s.MouseMoved(new Vector2(0.5f * i, 1e-7f * i), new Vector2(0.1f * i, -0f)); s.MouseMoved(new Vector2(float.NaN, 2), new Vector2(1e30f, 0.3f)); s.MouseMoved(new Vector2(3, 4), new Vector2(-1e30f, 0.7f)); };
                break;
            case "captured mouse over the edge":
                yield return s => s.MouseButtonChanged(MouseButton.Left, true);
                // The reported position stays at (640, 360) while the movements add up to 40 ×
                // 97.25 = 3890 across and 40 × -13 = -520. These are frames 1 to 40, all captured;
                // the release in frame 41 is captured too, and the presses in frames 0 and 42 are
                // not.
                for (int i = 0; i < 40; i++) yield return s => s.MouseMoved(new Vector2(640, 360), new Vector2(97.25f, -13));
                yield return s => s.MouseButtonChanged(MouseButton.Left, false);
                yield return s => s.MouseButtonChanged(MouseButton.Left, true);
                break;
            case "fingers":
                yield return s => { s.FingerDown(3, new Vector2(100, 200)); s.FingerDown(7, new Vector2(1800.5f, 50)); };
                for (int i = 0; i < 20; i++) yield return s => { s.FingerMove(3, new Vector2(100 + i * 7, 200 - i)); s.FingerMove(7, new Vector2(1800.5f - i * 0.25f, 50)); };
                // The lift carries movement of its own: finger 3 was last at (233, 181) and goes
                // up at (240, 180), finger 7 goes from 1795.75 to 1795.
                yield return s => { s.FingerUp(3, new Vector2(240, 180)); s.FingerUp(7, new Vector2(1795, 50), true); };
                // A frame without reports still passes through writer and playback, so what a lift
                // leaves behind for the next frame is compared as well.
                yield return s => { };
                break;
            case "keys and buttons":
                // W stays down through the second frame without a report there, so the replayed
                // state has to carry it.
                yield return s => { s.KeyChanged(Key.Escape, true); s.KeyChanged(Key.W, true); s.MouseButtonChanged(MouseButton.Right, true); };
                yield return s => { s.KeyChanged(Key.Escape, false); s.MouseWheel(-1.5f); s.MouseButtonChanged(MouseButton.Right, false); };
                yield return s => { s.KeyChanged(Key.W, false); s.MouseWheel(2f); };
                break;
            case "pad and gyro":
                yield return s => { s.GamepadConnectedChanged(true); s.GamepadButtonChanged(GamepadButton.South, true); s.GamepadAxisChanged(GamepadAxis.RightTrigger, 0.75f); };
                for (int i = 0; i < 10; i++) yield return s => s.GyroChanged(new Vector3(0.01f * i, -0.2f, 3), Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.2f, 0));
                yield return s => { s.GamepadReleased(); s.GamepadConnectedChanged(false); };
                break;
            case "streaming gyro":
                // A sensor's whole steps, a turn through zero, values a difference cannot carry exactly and ones that are not numbers.
                const float STEP = 0.0010652645f;
                // Used as the Z rate of the first eight frames. From -3e38 to 3e38 the difference
                // is 6e38, beyond the largest float (about 3.4e38), so a plain step between the
                // two would overflow.
                float[] special = { -0f, float.NaN, float.PositiveInfinity, 1e-42f, -3e38f, 3e38f, 0f, 1e-7f };
                var q = Quaternion.Identity;
                for (int i = 0; i < 60; i++)
                {
                    int n = i;
                    // X and Y are whole multiples of STEP: X goes from 56 steps at n = 10 to -63
                    // at n = 11, and Y stays within -5 to 5.
                    var rate = new Vector3(MathF.Round(400 * MathF.Sin(n * 0.3f)) * STEP, (n * 7 % 11 - 5) * STEP, n < special.Length ? special[n] : 0.25f - n * STEP);
                    // Z is left out of the turn: its NaN and infinity would spread into q and so
                    // into every later attitude.
                    q = Quaternion.Normalize(q * Quaternion.CreateFromYawPitchRoll(rate.Y * 0.004f, rate.X * 0.004f, 0));
                    // Only this frame's attitude is odd; q itself stays clean, so frame 21 tests
                    // the return from NaN to ordinary values.
                    var attitude = n == 20 ? new Quaternion(float.NaN, -0f, 1e-40f, -1f) : q;
                    yield return s => s.GyroChanged(rate, attitude);
                }
                break;
            case "text and screen":
                yield return s => { s.TextEntered("ゲーム"); s.ScreenChanged(1280, 720, 144f); };
                yield return s => { s.TextEntered("ab"); s.ScreenChanged(1920, 1080, 96f); };
                break;
            case "before the feed":
                // Marked with a leading null: reports made between two frames, before the feed begins.
                for (int i = 0; i < 5; i++) yield return null!;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Played_back_reports_leave_the_same_state(string script)
    {
        var live = new InputState();
        var replayed = new InputState();
        var writer = new InputEventWriter();
        var playback = new InputPlayback();
        live.Recorder = writer;
        int frame = 0;
        foreach (var f in Frames(script))
        {
            // A null action asks for a screen change before BeginFeed, which must be recorded
            // apart from the feed's reports, and a mouse move within it.
            bool pre = f is null;
            // The game captures the pointer for a run between frames (here from the second frame to the last but one).
            if (script == "captured mouse over the edge") live.MouseCaptured = replayed.MouseCaptured = frame >= 1 && frame <= 41;
            if (pre) live.ScreenChanged(800 + frame, 600, 96f);
            live.BeginFeed();
            (f ?? (s => s.MouseMoved(new Vector2(frame, frame), new Vector2(1, 1))))(live);
            live.EndFeed();
            Assert.Equal(pre, writer.HadPreFeed);
            // Copied out before NextFrame, while this frame is still the writer's current one.
            var chunk = writer.Chunk.ToArray();
            writer.NextFrame();

            playback.SetFrame(chunk, 0, chunk.Length, pre);
            // Comes before BeginFeed because the live state got these reports before its own
            // BeginFeed.
            playback.ApplyPreFeed(replayed);
            replayed.BeginFeed();
            playback.Feed(replayed);
            replayed.EndFeed();
            Assert.Equal(Snapshot(live), Snapshot(replayed));
            Assert.Equal(Frame(live), Frame(replayed));
            frame++;
        }
    }

    /// <summary>
    /// Hex text of the snapshot, so equality means equal bytes.
    /// </summary>
    private static string Snapshot(InputState s)
    {
        var w = new ByteWriter();
        s.WriteSnapshot(w);
        return Convert.ToHexString(w.Written);
    }

    // What the frame read beyond the carried state: movement, scroll, text, presses.
    private static string Frame(InputState s)
    {
        // Compares floats by their bits: -0 gives 80000000 and 0 gives 00000000, though the two
        // are equal as floats.
        string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8");
        var parts = new List<string> { Bits(s.MouseDelta.X), Bits(s.MouseDelta.Y), Bits(s.MouseScroll), s.TextTyped };
        foreach (var t in s.Touches) parts.Add($"{t.FingerId}:{t.Phase}:{Bits(t.DeltaPosition.X)}:{Bits(t.DeltaPosition.Y)}");
        foreach (var p in s.PointerDowns) parts.Add($"down {p.PointerId} {Bits(p.Position.X)} {Bits(p.Position.Y)}");
        foreach (var p in s.PointerUps) parts.Add($"up {p.PointerId} {Bits(p.Position.X)} {Bits(p.Position.Y)}");
        for (int k = 0; k < 3; k++) parts.Add($"{s.GetMouseButtonDown((MouseButton)k)}{s.GetMouseButtonUp((MouseButton)k)}");
        // Presses and releases are read here for Escape and South only; a script about another
        // key's or button's needs it added.
        parts.Add($"{s.GetKeyDown(Key.Escape)}{s.GetKeyUp(Key.Escape)}{s.GetButtonDown(GamepadButton.South)}{s.GetButtonUp(GamepadButton.South)}");
        return string.Join("|", parts);
    }

    [Fact]
    public void A_streaming_gyro_codes_in_fewer_bytes_and_a_recording_begins_anew_after_a_restart()
    {
        var live = new InputState();
        var writer = new InputEventWriter();
        live.Recorder = writer;
        var q = Quaternion.Identity;
        var chunks = new List<byte[]>();
        // Holds the same readings uncoded: an op byte, three floats and four floats, 29 bytes each
        // and 5800 for 200 frames.
        var bits = new ByteWriter();
        for (int i = 0; i < 200; i++)
        {
            var rate = new Vector3(MathF.Round(300 * MathF.Sin(i * 0.05f)), MathF.Round(200 * MathF.Cos(i * 0.04f)), i % 3 - 1) * 0.0010652645f;
            q = Quaternion.Normalize(q * Quaternion.CreateFromYawPitchRoll(rate.Y / 240f, rate.X / 240f, rate.Z / 240f));
            // Restarts between frames, so chunk 100 is the first that leans on nothing earlier;
            // the Skip(100) below must match this number.
            if (i == 100) writer.Restart();
            live.BeginFeed();
            live.GyroChanged(rate, q);
            live.EndFeed();
            chunks.Add(writer.Chunk.ToArray());
            // The same reading as every value's bits.
            bits.Byte(14); bits.Vector3(rate); bits.Quaternion(q);
            writer.NextFrame();
        }
        // Compressed as a replay is, the readings take under four fifths of what their bits did.
        static int Packed(ReadOnlySpan<byte> raw)
        {
            // Sized for the worst case, so compression cannot fail for want of room.
            var dest = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(raw.Length)];
            Assert.True(System.IO.Compression.BrotliEncoder.TryCompress(raw, dest, out int n, 5, 22));
            return n;
        }
        int steps = Packed(chunks.SelectMany(c => c).ToArray()), plain = Packed(bits.Written);
        Assert.True(steps < plain * 0.8, $"{steps} bytes against {plain}");
        // After the restart a fresh playback reads the rest: nothing is coded from before it.
        var replayed = new InputState();
        var playback = new InputPlayback();
        foreach (var c in chunks.Skip(100))
        {
            playback.SetFrame(c, 0, c.Length, false);
            replayed.BeginFeed();
            playback.Feed(replayed);
            replayed.EndFeed();
        }
        // The replayed state missed the first 100 frames, yet must match: every frame sets the
        // whole rate and attitude, and no other input was reported.
        Assert.Equal(Snapshot(live), Snapshot(replayed));
    }

    [Fact]
    public void A_gyro_reading_coded_as_every_value_s_bits_still_plays_back()
    {
        // How gyro readings were written before they went as steps: the op, the rate's and the attitude's bits.
        var w = new ByteWriter();
        // The op number and the order of rate, then attitude, must stay readable, or recordings
        // coded this way no longer play.
        w.Byte(14);
        w.Vector3(new Vector3(0.5f, -0f, 1e-42f));
        w.Quaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        var chunk = w.Written.ToArray();
        var replayed = new InputState();
        var playback = new InputPlayback();
        playback.SetFrame(chunk, 0, chunk.Length, false);
        replayed.BeginFeed();
        playback.Feed(replayed);
        replayed.EndFeed();
        Assert.Equal(new Vector3(0.5f, -0f, 1e-42f), replayed.GyroRotationRate);
        // Vector3 equality treats -0 and 0 as equal, so the sign needs its own check.
        Assert.True(float.IsNegative(replayed.GyroRotationRate.Y));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), replayed.GyroAttitude);
    }

    [Fact]
    public void Whole_pixel_mouse_motion_codes_small()
    {
        var live = new InputState();
        var writer = new InputEventWriter();
        live.Recorder = writer;
        live.BeginFeed();
        // The sum is (8, -4). Position and movement as plain floats would take 16 bytes before any
        // op, so the limit of 8 fails if whole pixels are stored that way.
        for (int i = 0; i < 4; i++) live.MouseMoved(new Vector2(640, 360), new Vector2(2, -1));
        live.EndFeed();
        // Four reports summed into one: an op, a position unchanged from the origin... and two small movements.
        Assert.InRange(writer.Chunk.Length, 1, 8);
    }

    [Fact]
    public void A_snapshot_puts_back_the_state_and_refuses_bad_data()
    {
        var a = new InputState();
        a.ScreenChanged(1600, 900, 120f);
        a.MouseCaptured = true;
        a.BeginFeed();
        a.FingerDown(9, new Vector2(10, 20));
        a.KeyChanged(Key.LeftShift, true);
        a.MouseMoved(new Vector2(5, 5), new Vector2(30, 0));
        a.GamepadAxisChanged(GamepadAxis.LeftX, -0.5f);
        a.EndFeed();
        var w = new ByteWriter();
        a.WriteSnapshot(w);
        var b = new InputState();
        var r = new ByteReader(w.Written);
        b.ReadSnapshot(ref r);
        // Reading must use up exactly what writing produced; a field added to only one side shows
        // here or in the comparison below.
        Assert.True(r.AtEnd);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.True(b.GetKey(Key.LeftShift));
        Assert.Equal(1600, b.ScreenWidth);
        // Three bytes short, so the read runs out of data and must throw instead of returning with
        // a partly read state.
        var cut = w.ToArray()[..(w.Length - 3)];
        Assert.Throws<DataEndsEarlyException>(() => { var rr = new ByteReader(cut); new InputState().ReadSnapshot(ref rr); });
    }
}
