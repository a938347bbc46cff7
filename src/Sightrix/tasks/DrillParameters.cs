using System.Numerics;

namespace Sightrix;

/// <summary>
/// A task's adjustable settings as the custom-task editor shows them: single values and low/high ranges, each
/// with a slider range, a label and an initial value in slider units. The order is a storage format.
/// </summary>
public sealed class DrillParameters
{
    public int FloatNum;
    public Vector2[] FloatRange;
    public string[] FloatDesc;
    public int VectorNum;
    public Vector2[]? VectorRange;
    public string[]? VectorDesc;
    public float[] FloatDefault;
    public Vector2[]? VectorDefault;

    public DrillParameters(int floatNum, Vector2[] floatRange, string[] floatDesc, int vectorNum, Vector2[]? vectorRange,
        string[]? vectorDesc, float[] floatDefault, Vector2[]? vectorDefault)
    {
        FloatNum = floatNum;
        FloatRange = floatRange;
        FloatDesc = floatDesc;
        VectorNum = vectorNum;
        VectorRange = vectorRange;
        VectorDesc = vectorDesc;
        FloatDefault = floatDefault;
        VectorDefault = vectorDefault;
    }

    /// <summary>A table of single values only: the vector arrays stay absent.</summary>
    public DrillParameters(Vector2[] floatRange, string[] floatDesc, float[] floatDefault)
        : this(floatRange.Length, floatRange, floatDesc, 0, null, null, floatDefault, null) { }
}

/// <summary>
/// How a slider value becomes a field value and back ("applied as"): as is, whole, tenths, whole tenths,
/// whole percent, whole halves. Cutting is toward zero.
/// </summary>
public static class Applied
{
    public static float AsIs(float v) => v;
    public static int Whole(float v) => (int)MathF.Truncate(v);
    public static float Tenths(float v) => v / 10f;
    public static float WholeTenths(float v) => MathF.Truncate(v) / 10f;
    public static float WholePercent(float v) => MathF.Truncate(v) / 100f;
    public static float WholeHalves(float v) => MathF.Truncate(v * 0.5f);

    public static Vector2 Whole(Vector2 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y));
    public static Vector2 Tenths(Vector2 v) => v / 10f;

    // Back to slider units, for the editor's initial values.
    public static float FromTenths(float f) => f * 10f;
    public static float FromPercent(float f) => f * 100f;
    public static float FromHalves(float f) => f * 2f;
    public static Vector2 FromTenths(Vector2 f) => f * 10f;
}
