/*
 * Keeps a tree of transforms in which only the local position, rotation and scale are stored,
 * while the world matrix and world rotation are caches rebuilt on demand. A local setter marks the
 * transform and its whole subtree stale and raises their versions; the next world read goes
 * through Refresh, which brings stale ancestors up to date first. World setters convert the value
 * into the parent's space and then write the local one, so both routes end in MarkDirty. SetParent
 * wraps the bare relinking of SetParentRaw with the cycle check, world-pose preservation and scene
 * and active-state updates.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>Position, rotation and scale of an object, local to its parent, with the world values derived.</summary>
public sealed class Transform : Component
{
    internal Transform? parentRef;
    /// <summary>
    /// The list order is the sibling order, and each entry's parentRef must point back here;
    /// SetParentRaw changes both sides together.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, localToWorld and worldRotation are stale. A stale transform has only stale
    /// descendants, so a clean one can trust its ancestors' caches.
    /// </summary>
    private bool dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and caches compare it.</summary>
    public int Version { get; private set; }

    public Transform? parent => parentRef;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = SimVec.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(localRotation); set => LocalRotation = Rotations.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parentRef is null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent times local, so the local one is the parent's inverse times the
        // value, in that order.
        set => LocalRotation = parentRef is null ? value : SimVec.Multiply(SimVec.Inverse(parentRef.Rotation), value);
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => parentRef is null ? localScale : parentRef.LossyScale * localScale;

    public Vector3 Forward { get => SimVec.Rotate(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value); }
    public Vector3 Right => SimVec.Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => SimVec.Rotate(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    /// <summary>
    /// Inverted anew on each read, not cached. A zero on any scale axis leaves no inverse, and the
    /// matrix comes back filled with NaN.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            SimVec.InvertAffine(LocalToWorld, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => SimVec.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => SimVec.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => SimVec.Rotate(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => SimVec.Rotate(d, SimVec.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => SimVec.TransformNormal(v, LocalToWorld);

    /// <summary>
    /// A local delta is rotated but not scaled: (0, 0, 1) moves one world unit along Forward
    /// whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        // The side of the product picks the axes: q on the left turns about the world axes, q on
        // the right about the object's own.
        if (worldSpace) Rotation = SimVec.Multiply(q, Rotation);
        else LocalRotation = SimVec.Multiply(localRotation, q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + SimVec.Rotate(Position - point, q);
        Rotation = SimVec.Multiply(q, Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        // Walks from the new parent to its root before anything changes. A cycle would make the
        // parent walks and MarkDirty's recursion endless.
        for (var p = newParent; p is not null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself");
        // World values must be read before relinking, since afterwards they would be derived from
        // the new parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        SetParentRaw(newParent);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Undoes the parent's scale per axis: world 6 under a parent of 2 gives local 3. A
            // parent axis near zero keeps the world value instead of dividing.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        var go = gameObject;
        if (go.World is not null && !go.IsTemplate)
        {
            if (newParent is not null) go.SetSceneRecursive(newParent.gameObject.Scene);
            // An object whose own flag is on still becomes inactive under an inactive parent.
            bool active = go.ActiveSelf && (newParent is null || newParent.gameObject.activeInHierarchy);
            go.World.PropagateActive(go, active);
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetParentRaw(Transform? newParent)
    {
        parentRef?.children.Remove(this);
        parentRef = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.Name == childName) return c;
        return null;
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentRef is null) return;
        parentRef.children.Remove(this);
        // The count is taken after the removal, so with three siblings int.MaxValue clamps to 2,
        // the last place.
        parentRef.children.Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void MarkDirty()
    {
        Version++;
        // An already stale transform still passes the call down, because every descendant's
        // Version has to rise with each change.
        if (dirty) { BumpChildren(); return; }
        dirty = true;
        BumpChildren();
    }

    private void BumpChildren()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        // Testing the direct parent is enough, as a stale ancestor further up would have made it
        // stale too.
        if (parentRef is not null && parentRef.dirty) parentRef.Refresh();
        if (!dirty) return;
        var local = SimVec.ScaleRotationTranslation(localScale, localRotation, localPosition);
        if (parentRef is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = SimVec.MultiplyAffine(local, parentRef.localToWorld);
            // Renormalized at each level so rounding errors don't build up down a deep hierarchy.
            worldRotation = SimVec.Normalize(SimVec.Multiply(parentRef.worldRotation, localRotation));
        }
        dirty = false;
    }

    /// <summary>
    /// Copies local values only; parent and children stay as they are, and the world caches are
    /// rebuilt from this object's own place in the tree.
    /// </summary>
    protected internal override void CopyPrivateStateFrom(Component source)
    {
        var s = (Transform)source;
        localPosition = s.localPosition;
        localRotation = s.localRotation;
        localScale = s.localScale;
        MarkDirty();
    }
}
