using System.Numerics;

namespace Sightrix.Engine;

/// <summary>A pointer as a widget sees it: id, position and movement in canvas units, where it was pressed.</summary>
public readonly struct UiPointer
{
    public readonly int Id;
    public readonly Vector2 Position, Delta, PressPosition;
    public UiPointer(int id, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        Id = id; Position = position; Delta = delta; PressPosition = pressPosition;
    }
}

/// <summary>What a widget's per-frame tick may read.</summary>
public readonly struct UiFrame
{
    public readonly float DeltaTime;
    public readonly InputState Input;
    public readonly UiSystem System;
    public UiFrame(float dt, InputState input, UiSystem system) { DeltaTime = dt; Input = input; System = system; }
}
