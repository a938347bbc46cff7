/*
 * Stores input events as delegates over InputState and runs them, in the order they were queued,
 * when Feed is called. Helpers such as FingerDown and Key wrap one InputState call each and hand
 * it to Queue, so the state does not change until that Feed.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Input for tests and the scripted player: calls queue events that the next frame reports, exactly as a
/// device would report them between two frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action<InputState>> queued = new();
    private readonly List<Action<InputState>> feeding = new();

    public void Queue(Action<InputState> e) => queued.Add(e);

    public void Feed(InputState input)
    {
        // The batch moves to a second list before it runs. An event that itself calls Queue then
        // adds to the next batch, instead of changing the list under enumeration, which would
        // throw.
        feeding.AddRange(queued);
        queued.Clear();
        foreach (var e in feeding) e(input);
        feeding.Clear();
    }

    public void FingerDown(int id, Vector2 pos) => Queue(s => s.FingerDown(id, pos));
    public void FingerMove(int id, Vector2 pos) => Queue(s => s.FingerMove(id, pos));
    public void FingerUp(int id, Vector2 pos, bool cancelled = false) => Queue(s => s.FingerUp(id, pos, cancelled));
    public void MouseMove(Vector2 pos, Vector2 delta) => Queue(s => s.MouseMoved(pos, delta));
    public void MouseButton(MouseButton b, bool down) => Queue(s => s.MouseButtonChanged(b, down));
    public void Wheel(float amount) => Queue(s => s.MouseWheel(amount));
    public void Key(Key k, bool down) => Queue(s => s.KeyChanged(k, down));
    public void Text(string t) => Queue(s => s.TextEntered(t));
    public void GamepadConnected(bool on) => Queue(s => s.GamepadConnectedChanged(on));
    public void GamepadAxis(GamepadAxis a, float v) => Queue(s => s.GamepadAxisChanged(a, v));
    public void GamepadButton(GamepadButton b, bool down) => Queue(s => s.GamepadButtonChanged(b, down));
    public void Gyro(Vector3 rate, Quaternion attitude) => Queue(s => s.GyroChanged(rate, attitude));
    public void Screen(int w, int h, float dpi = 96f) => Queue(s => s.ScreenChanged(w, h, dpi));
}
