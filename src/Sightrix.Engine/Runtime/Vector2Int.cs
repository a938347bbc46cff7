/*
 * Pairs two ints into a value that is equal only when both match; the operators and the object
 * overload defer to the typed Equals, which compares without boxing.
 */
namespace Sightrix.Engine;

/// <summary>Two whole numbers, for ranges of cells and rows.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X, Y;
    public Vector2Int(int x, int y) { X = x; Y = y; }
    public readonly bool Equals(Vector2Int o) => X == o.X && Y == o.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    /// <summary>
    /// Each int becomes a float, so magnitudes above 16777216 can round: 16777217 arrives as
    /// 16777216.
    /// </summary>
    public static implicit operator System.Numerics.Vector2(Vector2Int v) => new(v.X, v.Y);
    public override readonly string ToString() => $"({X}, {Y})";
}
