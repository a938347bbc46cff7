using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Unit primitives a model is assembled from. Each fits the unit cube centred on its origin: Box 1 × 1 × 1,
/// Sphere of diameter 1, Cylinder and Capsule of diameter 1 and total height 1 along their local y axis.
/// A part's scale is therefore its size in metres.
/// </summary>
public enum PrimitiveKind { Box, Cylinder, Sphere, Capsule }

/// <summary>One piece of a model, placed in the model's space (x right, y up, z along the barrel).</summary>
public readonly record struct WeaponPart(
    string name, PrimitiveKind kind, Vector3 position, Vector3 rotation, Vector3 scale, Color color, float glow = 0f);

/// <summary>
/// A first-person weapon model as data. The origin is where the hand holds the grip; <see cref="muzzle"/> is
/// where shots leave (muzzle flash, tracers); <see cref="viewOffset"/> is where the origin sits relative to the
/// camera (right, down, forward) so the weapon shows in the lower right of the view.
/// </summary>
public sealed class WeaponModel
{
    public readonly string name;
    public readonly bool fullAuto;
    public readonly WeaponPart[] parts;
    public readonly Vector3 muzzle;
    public readonly Vector3 viewOffset;

    public WeaponModel(string name, bool fullAuto, WeaponPart[] parts, Vector3 muzzle, Vector3 viewOffset)
    {
        this.name = name; this.fullAuto = fullAuto; this.parts = parts; this.muzzle = muzzle; this.viewOffset = viewOffset;
    }
}

/// <summary>A terse way to write part lists: positions and sizes in centimetres read better than metres.</summary>
internal sealed class PartList
{
    private readonly List<WeaponPart> parts = new();

    public static readonly Color GUNMETAL = new(0.17f, 0.18f, 0.20f), POLYMER = new(0.085f, 0.085f, 0.095f);
    public static readonly Color STEEL = new(0.52f, 0.54f, 0.57f), DARK_STEEL = new(0.28f, 0.29f, 0.31f);
    public static readonly Color WOOD = new(0.40f, 0.22f, 0.11f), TAN = new(0.55f, 0.47f, 0.34f);
    public static readonly Color CYAN_GLOW = new(0.25f, 0.9f, 1f), GREEN_GLOW = new(0.35f, 1f, 0.45f);
    public static readonly Color RED_GLOW = new(1f, 0.18f, 0.12f), ORANGE_GLOW = new(1f, 0.55f, 0.1f);

    private static Vector3 Cm(float x, float y, float z) => new(x * 0.01f, y * 0.01f, z * 0.01f);

    public PartList Box(string name, (float x, float y, float z) at, (float x, float y, float z) size, Color c, float pitch = 0f, float glow = 0f)
    {
        parts.Add(new WeaponPart(name, PrimitiveKind.Box, Cm(at.x, at.y, at.z), new Vector3(pitch, 0, 0), Cm(size.x, size.y, size.z), c, glow));
        return this;
    }

    /// <summary>A cylinder lying along the barrel (z), with diameter and length in centimetres.</summary>
    public PartList Tube(string name, (float x, float y, float z) at, float diameter, float length, Color c, float glow = 0f)
    {
        parts.Add(new WeaponPart(name, PrimitiveKind.Cylinder, Cm(at.x, at.y, at.z), new Vector3(90, 0, 0), Cm(diameter, length, diameter), c, glow));
        return this;
    }

    public PartList Ball(string name, (float x, float y, float z) at, float diameter, Color c, float glow = 0f)
    {
        parts.Add(new WeaponPart(name, PrimitiveKind.Sphere, Cm(at.x, at.y, at.z), Vector3.Zero, Cm(diameter, diameter, diameter), c, glow));
        return this;
    }

    public WeaponModel Done(string name, bool fullAuto, (float x, float y, float z) muzzle, Vector3 viewOffset) =>
        new(name, fullAuto, parts.ToArray(), Cm(muzzle.x, muzzle.y, muzzle.z), viewOffset);
}
