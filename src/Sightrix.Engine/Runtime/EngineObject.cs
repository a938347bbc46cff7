namespace Sightrix.Engine;

/// <summary>Base of everything that lives in a world: game objects and their components.</summary>
public abstract class EngineObject
{
    public string Name = "";

    /// <summary>True once a destroy has taken effect (or the object was never live and has been discarded).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Makes an independent copy of a template or live object tree.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        if (go.IsTemplate || go.World is null) { obj.IsDestroyed = true; return; }
        go.World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.Root.gameObject.MarkPersistent();
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
