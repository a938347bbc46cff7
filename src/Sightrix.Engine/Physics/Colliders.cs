/*
 * Defines sphere, box and capsule shapes that answer ray casts, sphere overlaps and closest-point
 * queries in world space. The base class registers each shape with its world's physics while its
 * object is live. Shapes are worked out from the transform on every call, so moving or scaling the
 * object needs no update step. Sphere and capsule compute in world space with a single radius,
 * while the box takes queries into its local space and brings the results back.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>A shape that line casts and overlap queries find, sized by its object's world transform.</summary>
public abstract class Collider : Component
{
    public bool Enabled = true;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>
    /// Kept from attaching so that detaching removes the shape from the same physics world it was
    /// added to.
    /// </summary>
    internal PhysicsWorld? physics;

    /// <summary>
    /// Registration does not look at this: a disabled or inactive collider is still added.
    /// </summary>
    public bool IsQueryable => Enabled && !IsDestroyed && gameObject.ActiveInHierarchy;
    public int Layer => gameObject.Layer;

    internal override void OnAttachedLive()
    {
        physics = gameObject.World?.Physics;
        physics?.Add(this);
    }

    internal override void OnDetachedLive() => physics?.Remove(this);

    /// <summary>Entry distance along a ray of unit direction, within [0, maxDistance]; a start inside is no hit.</summary>
    internal abstract bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool OverlapsSphere(Vector3 centre, float radius);

    /// <summary>Closest point of the shape to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    public Vector3 WorldCenter => transform.TransformPoint(Center);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>
    /// A sphere stays a sphere under uneven scale and takes the largest axis; absolute values allow
    /// for mirroring. Radius 0.5 with scale (1, -3, 2) gives 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        bool hit = Shapes.RaySphere(origin, dir, c, WorldRadius, out distance);
        normal = hit ? Vector3.Normalize(origin + dir * distance - c) : default;
        // The range is checked last, so distance and normal may be filled in even when the result
        // is false.
        return hit && distance <= maxDistance;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        float r = WorldRadius + radius;
        // Compares squares to avoid a root; shapes that just touch count as overlapping.
        return Vector3.DistanceSquared(centre, WorldCenter) <= r * r;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter;
        var d = p - c;
        float r = WorldRadius;
        // A point at the centre takes the first branch even with radius 0, so a zero vector is
        // never normalized.
        return d.LengthSquared() <= r * r ? p : c + Vector3.Normalize(d) * r;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var toLocal = transform.WorldToLocal;
        var lo = SimVec.Transform(origin, toLocal);
        // Transforms the end point rather than the direction, so the local segment covers exactly
        // maxDistance in the world whatever the scale.
        var end = SimVec.Transform(origin + dir * maxDistance, toLocal);
        var ld = end - lo;
        var half = Size * 0.5f;
        if (!Shapes.SegmentBox(lo, ld, Center - half, Center + half, out float t, out var localNormal)) return false;
        var worldHit = transform.TransformPoint(lo + ld * t);
        // Local lengths are scaled, so the distance is measured again in the world. With scale 2
        // and maxDistance 10 the local segment is 5 long; t = 0.4 is 2 local units but 4 in the
        // world.
        distance = Vector3.Distance(origin, worldHit);
        // Normals go through the inverse transpose so that scaled boxes keep perpendicular faces.
        var n = SimVec.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        // For a centre inside the box this is the centre itself, so the distance is 0 and the test
        // passes.
        var q = ClosestPoint(centre);
        return Vector3.DistanceSquared(q, centre) <= radius * radius;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var lp = transform.InverseTransformPoint(p);
        var half = Size * 0.5f;
        var clamped = Vector3.Clamp(lp, Center - half, Center + half);
        // An unclamped point is returned as given, which spares it the rounding of a trip through
        // local space and back.
        return clamped == lp ? p : transform.TransformPoint(clamped);
    }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    /// <summary>The world segment between the cap centres and the world radius.</summary>
    public void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = Vector3.Abs(transform.LossyScale);
        float axisScale = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        radius = Radius * radialScale;
        // The caps are part of the height, so the radius comes off each half. A capsule shorter
        // than its diameter ends up at 0: both ends coincide and it acts as a sphere.
        float half = MathF.Max(0f, Height * axisScale * 0.5f - radius);
        var axisLocal = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var axis = Vector3.Normalize(transform.TransformDirection(axisLocal));
        var c = WorldCenter;
        a = c - axis * half;
        b = c + axis * half;
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        WorldSegment(out var a, out var b, out float r);
        bool hit = Shapes.RayCapsule(origin, dir, a, b, r, out distance);
        normal = default;
        if (!hit || distance > maxDistance) return false;
        var p = origin + dir * distance;
        // The nearest point on the segment gives a sideways normal on the cylinder and a radial
        // one on the caps, with no separate cases.
        normal = Vector3.Normalize(p - Shapes.ClosestOnSegment(a, b, p));
        return true;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldSegment(out var a, out var b, out float r);
        float rr = r + radius;
        // A capsule is all points within its radius of the segment, so this reduces to a sphere
        // test against the nearest segment point.
        return Vector3.DistanceSquared(Shapes.ClosestOnSegment(a, b, centre), centre) <= rr * rr;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        WorldSegment(out var a, out var b, out float r);
        var q = Shapes.ClosestOnSegment(a, b, p);
        var d = p - q;
        // Points inside, including those on the axis where d is zero, come back unchanged; others
        // are moved to the surface.
        return d.LengthSquared() <= r * r ? p : q + Vector3.Normalize(d) * r;
    }
}
