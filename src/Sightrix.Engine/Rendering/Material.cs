using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// How a surface looks: a colour (alpha blended below 1), an optional texture tiled by <see cref="TextureScale"/>,
/// and a glow factor that lets the colour exceed 1 and read as lit from within.
/// </summary>
public sealed class Material
{
    public string Name;
    public Color Color = Color.White;
    public Texture2D? Texture;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset = Vector2.Zero;
    /// <summary>0 is a plain lit surface; above 0 the colour is added on top of the lighting, times this factor.</summary>
    public float Glow;
    /// <summary>Unlit surfaces ignore the light (markers, effects).</summary>
    public bool Unlit;

    public Material(string name = "material") { Name = name; }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>An independent copy; changing it leaves the original alone.</summary>
    public Material Copy() => (Material)MemberwiseClone();

    /// <summary>Makes this material a copy of another, in place (a look rebuilt without making a new object).</summary>
    public void CopyFrom(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Glow = other.Glow;
        Unlit = other.Unlit;
    }
}
