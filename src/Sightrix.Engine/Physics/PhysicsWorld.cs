/*
 * Keeps the list of attached colliders and answers ray, line and sphere queries by testing each
 * one in turn. Linecast turns its two points into a direction and a length for Raycast, which
 * keeps the nearest hit. Colliders that are not queryable or whose layer is outside the mask are
 * skipped before their shape is tested. The static Physics class forwards the same queries to the
 * current world.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Transform and GameObject read through Collider, which is null after a miss, so use them only
/// when the query returned true.
/// </summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.transform;
    public readonly GameObject GameObject => Collider.gameObject;
}

/// <summary>Layer masks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int All = ~0;
    /// <summary>
    /// Of(1, 3) gives 2 | 8 = 10, and no layers give 0, which matches nothing. C# uses only the low
    /// five bits of the shift, so layers must lie in 0 to 31.
    /// </summary>
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>Line casts and overlap queries against every queryable collider of the world.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new(128);

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c) => colliders.Add(c);
    internal void MakeRoom(int more) => World.Grow(colliders, more);
    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>The first collider entered along the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All)
    {
        var d = to - from;
        float len = d.Length();
        hit = default;
        // Points this close together give no usable direction, so it is a miss, and the division
        // below cannot be by zero.
        if (len < 1e-9f) return false;
        return Raycast(from, d / len, len, out hit, layerMask);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.All)
    {
        hit = default;
        // The negated comparison rejects a NaN distance as well as a negative one.
        if (direction.LengthSquared() < 1e-18f || !(maxDistance >= 0f)) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsQueryable || !LayerMask.Contains(layerMask, c.Layer)) continue;
            // Passing the best distance so far lets a shape reject farther hits itself. Equal
            // distances are skipped, so on a tie the collider earlier in the list wins.
            if (!c.Raycast(origin, dir, MathF.Min(maxDistance, best), out float t, out var n) || t >= best) continue;
            best = t;
            hit.Collider = c;
            hit.Distance = t;
            hit.Normal = n;
            hit.Point = origin + dir * t;
        }
        // best is still infinite when nothing was hit, and hit then keeps its default value.
        return best < float.PositiveInfinity;
    }

    /// <summary>Colliders touching the sphere, written into <paramref name="results"/> (cleared first). Allocates nothing.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = LayerMask.All)
    {
        // The list belongs to the caller and can be reused between queries; earlier contents are
        // lost.
        results.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsQueryable && LayerMask.Contains(layerMask, c.Layer) && c.OverlapsSphere(centre, radius)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// Creates a new list and array on every call, so frequent queries are better served by the
    /// overload that fills a list.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = LayerMask.All)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask);
        return list.ToArray();
    }
}

/// <summary>Shortcuts to the running world's physics, for game code.</summary>
public static class Physics
{
    /// <summary>
    /// World.Current is looked up on each call, so the query goes to whichever world is current at
    /// that moment.
    /// </summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All) =>
        World.Current.Physics.Linecast(from, to, out hit, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.All) =>
        World.Current.Physics.Raycast(origin, direction, maxDistance, out hit, layerMask);
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = LayerMask.All) =>
        World.Current.Physics.OverlapSphere(centre, radius, layerMask);
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = LayerMask.All) =>
        World.Current.Physics.OverlapSphere(centre, radius, results, layerMask);
}
