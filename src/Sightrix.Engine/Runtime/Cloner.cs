/*
 * Copies an object tree in two passes. CopyTree first creates the objects and components and
 * records each original with its copy in a map; CopyFields then fills the public fields, sending
 * references through that map. The passes must stay separate because a field may point at an
 * object created later in the tree. The world's callbacks are suspended throughout and resume once
 * the copy is complete and placed.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Sightrix.Engine;

/// <summary>
/// Instantiate: copies an object tree (a template or a live object) with every component's public fields.
/// References to objects and components inside the tree point at the copies; arrays and lists are copied
/// so that a copy never shares a collection with its original; other references are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed {original}");
        var srcRoot = original as GameObject ?? ((Component)(object)original).gameObject;
        var world = parent?.gameObject.World ?? World.CurrentOrNull;
        // A given parent decides whether the copy is a template. Without one, it is live if a
        // world is running, so copying a template there yields a live object.
        bool template = parent?.gameObject.IsTemplate ?? world is null;
        // Keyed by identity, so an Equals override in a component cannot merge two objects.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);

        world?.SuspendCallbacks();
        GameObject copyRoot;
        try
        {
            copyRoot = CopyTree(srcRoot, parent, template, world, map);
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
            // Placed before callbacks resume, so Awake already sees the final position and
            // rotation.
            if (position is { } p) copyRoot.transform.Position = p;
            if (rotation is { } r) copyRoot.transform.Rotation = r;
        }
        catch
        {
            // Balances the suspend above before the exception travels on.
            world?.ResumeCallbacksWithoutWake();
            throw;
        }
        // Awake and OnEnable run once the whole tree exists, so references inside it are already valid.
        world?.ResumeCallbacksAndWake(copyRoot);
        // The original may be a component, in which case the caller gets its counterpart rather
        // than the root.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, bool template, World? world, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.Name, parent, template, template ? null : world)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // Must come before the children are made, because their constructor reads the parent's
        // activeInHierarchy.
        if (!src.ActiveSelf) go.SetActiveRaw(false, parent);
        map[src] = go;
        // The constructor already made this transform, so it is mapped by hand and skipped in the
        // loop below.
        map[src.transform] = go.transform;
        go.transform.CopyPrivateStateFrom(src.transform);
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so references to it keep pointing at the
            // original.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Name = c.Name;
            go.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.children)
            CopyTree(child.gameObject, go.transform, template, world, map);
        return go;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        if (src is Transform) return;
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        // The enabled state sits behind a property, which the public field pass does not reach.
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        dst.CopyPrivateStateFrom(src);
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            // Inside the tree the copy is used; an object outside it is shared.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                // Clone already duplicated value elements; references still need mapping one by
                // one.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return v;
        }
    }

    /// <summary>
    /// Walks up the base types taking only the fields each declares, so none is listed twice. It
    /// stops at Component or Behaviour, which leaves out Name; CopyTree copies that itself.
    /// Readonly fields are skipped.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly) list.Add(f);
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
