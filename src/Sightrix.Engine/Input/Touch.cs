using System.Numerics;

namespace Sightrix.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame: id below 256, position in pixels (origin bottom-left, y up), movement this frame.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad axes: sticks in [-1, 1] (up positive), triggers in [0, 1].</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>Gamepad buttons in the order game-controller button numbers use (0..8 and up).</summary>
public enum GamepadButton
{
    South = 0, East = 1, West = 2, North = 3, LeftShoulder = 4, RightShoulder = 5, Back = 6, Start = 7, LeftStick = 8,
    RightStick = 9, DpadUp = 10, DpadDown = 11, DpadLeft = 12, DpadRight = 13, Guide = 14,
}

/// <summary>Keys the game reads. Letters and digits follow their characters.</summary>
public enum Key
{
    None = 0,
    Escape, Return, Space, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>A pointer press or release that the UI routes to the element under it.</summary>
public readonly struct PointerEvent
{
    /// <summary>Finger id for touches; -1, -2, -3 for the mouse's left, right and middle buttons; -10 for a gamepad cursor.</summary>
    public readonly int PointerId;
    public readonly Vector2 Position;
    public PointerEvent(int pointerId, Vector2 position) { PointerId = pointerId; Position = position; }
    public const int MouseLeft = -1, MouseRight = -2, MouseMiddle = -3, VirtualCursor = -10;
}

/// <summary>
/// What the UI layer offers the host: presses and releases in screen pixels, routed to the element under the
/// pointer (a release goes to the element that took the press). Returns true when an element took it.
/// </summary>
public interface IPointerRouter
{
    bool PointerDown(in PointerEvent e);
    void PointerUp(in PointerEvent e);
    void PointerMove(in PointerEvent e);
    void Scroll(Vector2 position, float amount);
}
