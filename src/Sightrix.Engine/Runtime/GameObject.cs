/*
 * Holds a scene node's components and its place in the world, while the tree itself runs through
 * the transforms. The constructor attaches the transform, settles world, scene and activity, and
 * only then registers with the world. Activity is kept twice: activeSelf is the object's own
 * setting, and activeInHierarchy is the stored result of combining it with the ancestors. The
 * constructor gives templates no world and leaves them inactive, so searches through children
 * exempt them from the activity test. Component lookups scan the list in order and skip destroyed
 * entries.
 */
namespace Sightrix.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer (0..31), an active flag, a transform and components.
/// Objects made while a world runs belong to its active scene; objects made under a template are templates
/// (never started, never updated) until copied with Instantiate.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private int layer;
    private bool activeSelf = true;
    /// <summary>
    /// Stored rather than computed on reading, so a change to activeSelf must also update it here
    /// and below, through World.PropagateActive or SetActiveRaw.
    /// </summary>
    internal bool activeInHierarchy;
    /// <summary>
    /// The transform comes first and the rest follow in the order added, which decides what
    /// GetComponent finds first.
    /// </summary>
    internal readonly List<Component> components = new(4);

    public string Tag = Untagged;
    public Transform transform { get; }
    public World? World { get; internal set; }
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; internal set; }
    internal bool persistent;
    internal bool pendingDestroy;

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative into a huge number, so one comparison checks both ends: -1
            // becomes 4294967295.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object in the running world's active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, parent?.gameObject.IsTemplate ?? false, parent?.gameObject.World ?? World.CurrentOrNull)
    {
    }

    /// <summary>
    /// Trusts the caller to pass a template flag and world that agree with the parent; the public
    /// constructor derives both from it.
    /// </summary>
    internal GameObject(string name, Transform? parent, bool template, World? world)
    {
        Name = name;
        transform = new Transform { gameObject = this, Name = name };
        // Added straight to the list, so World.OnComponentAdded is not called for the transform.
        components.Add(transform);
        IsTemplate = template;
        if (!template)
        {
            World = world;
            // A child joins its parent's scene even when another scene is active.
            Scene = parent?.gameObject.Scene ?? world?.Scenes.ActiveScene;
        }
        if (parent is not null) transform.SetParentRaw(parent);
        // A new object has activeSelf true, so only the world and the parent matter here.
        activeInHierarchy = !template && world is not null && (parent is null || parent.gameObject.activeInHierarchy);
        // Comes last so that the world receives an object whose transform, scene and activity are
        // set.
        if (!template && world is not null) world.Register(this);
    }

    /// <summary>Creates the root of a template: a tree that is never started and is only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true, null);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // The constructor already supplies the transform, so asking for another is refused.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // Set before the world is told, because a component reaches its transform and tag through
        // gameObject.
        c.gameObject = this;
        // A name set beforehand is kept, as when Cloner copies one; otherwise the object's name is
        // used.
        if (string.IsNullOrEmpty(c.Name)) c.Name = Name;
        components.Add(c);
        if (!IsTemplate && World is not null) World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or base class, since the test is on the instance and not its exact
        // type.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, because nothing below it can be
        // active either.
        if (!includeInactive && !IsTemplate && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Emptied first, so a caller can reuse one list across searches without old results
        // remaining.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsTemplate && !ActiveInHierarchy) return;
        // Own components go in before those of the children, so results run from parent to
        // descendants.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and makes no activity test, so inactive ancestors are searched
        // too.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates this object; enable and disable callbacks run at once.</summary>
    public void SetActive(bool value)
    {
        // Setting the same value again returns early, so no callbacks are repeated.
        if (activeSelf == value) return;
        activeSelf = value;
        if (IsTemplate || World is null) return;
        // Under an inactive parent, SetActive(true) stores the flag but passes false on, so the
        // object stays inactive until the parent is activated.
        bool parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        World.PropagateActive(this, value && parentActive);
    }

    /// <summary>Sets the active flag without callbacks while a copy is being built.</summary>
    internal void SetActiveRaw(bool value, Transform? parent)
    {
        activeSelf = value;
        // Updates this object alone, so it has to run before any children are attached.
        activeInHierarchy = value && !IsTemplate && World is not null && (parent is null || parent.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The flag goes on this object only, while the scene change covers the whole tree;
    /// DontDestroyOnLoad therefore passes the root. Without a world it does nothing.
    /// </summary>
    internal void MarkPersistent()
    {
        if (World is null) return;
        persistent = true;
        SetSceneRecursive(World.Scenes.PersistentScene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(scene);
    }

    /// <summary>Active objects with this tag in the running world.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindWithTag(string tag)
    {
        // Gathers all the matches just to return the first, or null when there are none.
        var all = World.Current.FindWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject? Find(string name) => World.Current.FindByName(name);
}
