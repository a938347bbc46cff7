using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Triangles with a normal and a texture coordinate per vertex. Front faces wind clockwise as seen from outside
/// (the left-handed convention of the world). The backend uploads a mesh once and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Positions;
    public Vector3[] Normals;
    public Vector2[] Uvs;
    public int[] Indices;
    public int Version { get; private set; }
    /// <summary>Distance from the local origin to the farthest vertex, for sorting and culling.</summary>
    public float BoundsRadius { get; private set; }
    /// <summary>The backend's handle, kept here so the lookup costs nothing per draw.</summary>
    public object? BackendHandle;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException("Every vertex needs a normal and a uv");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes");
        foreach (var i in indices) if ((uint)i >= (uint)positions.Length) throw new ArgumentException("Index out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Changed();
    }

    public int TriangleCount => Indices.Length / 3;
    public int VertexCount => Positions.Length;

    /// <summary>Call after editing the arrays so the backend uploads them again.</summary>
    public void Changed()
    {
        float r = 0f;
        foreach (var p in Positions) r = MathF.Max(r, p.Length());
        BoundsRadius = r;
        Version++;
    }
}
