using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Input;

/// <summary>Input reports recorded and played back leave an input state that is the same bit for bit, frame after frame.</summary>
public class InputRecordingTests
{
    /// <summary>Frames of reports; each report is made on the state as a source would make it.</summary>
    public static readonly TheoryData<string> Scripts = new()
    {
        "mouse", "mouse fractions", "captured mouse over the edge", "fingers", "keys and buttons", "pad and gyro", "text and screen", "before the feed",
    };

    private static IEnumerable<Action<InputState>> Frames(string script)
    {
        switch (script)
        {
            case "mouse":
                for (int i = 0; i < 30; i++)
                    yield return s => { s.MouseMoved(new Vector2(640 + i, 360 - i), new Vector2(i % 5 - 2, -(i % 3))); s.MouseMoved(new Vector2(641 + i, 360), new Vector2(3, 1)); };
                break;
            case "mouse fractions":
                for (int i = 0; i < 30; i++)
                    yield return s => { s.MouseMoved(new Vector2(0.5f * i, 1e-7f * i), new Vector2(0.1f * i, -0f)); s.MouseMoved(new Vector2(float.NaN, 2), new Vector2(1e30f, 0.3f)); s.MouseMoved(new Vector2(3, 4), new Vector2(-1e30f, 0.7f)); };
                break;
            case "captured mouse over the edge":
                yield return s => s.MouseButtonChanged(MouseButton.Left, true);
                for (int i = 0; i < 40; i++) yield return s => s.MouseMoved(new Vector2(640, 360), new Vector2(97.25f, -13));
                yield return s => s.MouseButtonChanged(MouseButton.Left, false);
                yield return s => s.MouseButtonChanged(MouseButton.Left, true);
                break;
            case "fingers":
                yield return s => { s.FingerDown(3, new Vector2(100, 200)); s.FingerDown(7, new Vector2(1800.5f, 50)); };
                for (int i = 0; i < 20; i++) yield return s => { s.FingerMove(3, new Vector2(100 + i * 7, 200 - i)); s.FingerMove(7, new Vector2(1800.5f - i * 0.25f, 50)); };
                yield return s => { s.FingerUp(3, new Vector2(240, 180)); s.FingerUp(7, new Vector2(1795, 50), true); };
                yield return s => { };
                break;
            case "keys and buttons":
                yield return s => { s.KeyChanged(Key.Escape, true); s.KeyChanged(Key.W, true); s.MouseButtonChanged(MouseButton.Right, true); };
                yield return s => { s.KeyChanged(Key.Escape, false); s.MouseWheel(-1.5f); s.MouseButtonChanged(MouseButton.Right, false); };
                yield return s => { s.KeyChanged(Key.W, false); s.MouseWheel(2f); };
                break;
            case "pad and gyro":
                yield return s => { s.GamepadConnectedChanged(true); s.GamepadButtonChanged(GamepadButton.South, true); s.GamepadAxisChanged(GamepadAxis.RightTrigger, 0.75f); };
                for (int i = 0; i < 10; i++) yield return s => s.GyroChanged(new Vector3(0.01f * i, -0.2f, 3), Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.2f, 0));
                yield return s => { s.GamepadReleased(); s.GamepadConnectedChanged(false); };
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
            bool pre = f is null;
            // The game captures the pointer for a run between frames (here from the second frame to the last but one).
            if (script == "captured mouse over the edge") live.MouseCaptured = replayed.MouseCaptured = frame >= 1 && frame <= 41;
            if (pre) live.ScreenChanged(800 + frame, 600, 96f);
            live.BeginFeed();
            (f ?? (s => s.MouseMoved(new Vector2(frame, frame), new Vector2(1, 1))))(live);
            live.EndFeed();
            Assert.Equal(pre, writer.HadPreFeed);
            var chunk = writer.Chunk.ToArray();
            writer.NextFrame();

            playback.SetFrame(chunk, 0, chunk.Length, pre);
            playback.ApplyPreFeed(replayed);
            replayed.BeginFeed();
            playback.Feed(replayed);
            replayed.EndFeed();
            Assert.Equal(Snapshot(live), Snapshot(replayed));
            Assert.Equal(Frame(live), Frame(replayed));
            frame++;
        }
    }

    private static string Snapshot(InputState s)
    {
        var w = new ByteWriter();
        s.WriteSnapshot(w);
        return Convert.ToHexString(w.Written);
    }

    // What the frame read beyond the carried state: movement, scroll, text, presses.
    private static string Frame(InputState s)
    {
        string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8");
        var parts = new List<string> { Bits(s.MouseDelta.X), Bits(s.MouseDelta.Y), Bits(s.MouseScroll), s.TextTyped };
        foreach (var t in s.Touches) parts.Add($"{t.FingerId}:{t.Phase}:{Bits(t.DeltaPosition.X)}:{Bits(t.DeltaPosition.Y)}");
        foreach (var p in s.PointerDowns) parts.Add($"down {p.PointerId} {Bits(p.Position.X)} {Bits(p.Position.Y)}");
        foreach (var p in s.PointerUps) parts.Add($"up {p.PointerId} {Bits(p.Position.X)} {Bits(p.Position.Y)}");
        for (int k = 0; k < 3; k++) parts.Add($"{s.GetMouseButtonDown((MouseButton)k)}{s.GetMouseButtonUp((MouseButton)k)}");
        parts.Add($"{s.GetKeyDown(Key.Escape)}{s.GetKeyUp(Key.Escape)}{s.GetButtonDown(GamepadButton.South)}{s.GetButtonUp(GamepadButton.South)}");
        return string.Join("|", parts);
    }

    [Fact]
    public void Whole_pixel_mouse_motion_codes_small()
    {
        var live = new InputState();
        var writer = new InputEventWriter();
        live.Recorder = writer;
        live.BeginFeed();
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
        Assert.True(r.AtEnd);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.True(b.GetKey(Key.LeftShift));
        Assert.Equal(1600, b.ScreenWidth);
        var cut = w.ToArray()[..(w.Length - 3)];
        Assert.Throws<FormatException>(() => { var rr = new ByteReader(cut); new InputState().ReadSnapshot(ref rr); });
    }
}
