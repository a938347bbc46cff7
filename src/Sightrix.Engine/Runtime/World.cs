using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Everything one running game owns: its objects and behaviours, clock, scenes, physics, input, random source,
/// date clock and services, and every class-level value of the game (<see cref="WorldSlot{T}"/>). A host makes
/// one world and drives its frames; game code reaches it through <see cref="Current"/>, the world running on
/// this thread, so worlds on several threads (tests, re-simulations, previews) never share game state. Several
/// worlds may also take turns on one thread: each frame makes its world current, and disposing a world made
/// inside another gives the thread back to the outer one.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread");
    /// <summary>The running world, or null between worlds (for observers that may outlive one).</summary>
    public static World? CurrentOrNull => current;

    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; } = new();
    public InputState Input { get; } = new();
    public Rng Random { get; set; }
    public IDateClock Date { get; set; }
    internal RoutineRunner Routines { get; }

    /// <summary>Where exceptions thrown by behaviours go; when null they propagate (the headless default).</summary>
    public Action<Exception>? ExceptionHandler { get; set; }

    public bool InFrame { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once the world has been disposed, its objects destroyed: what it lent out can be taken back.</summary>
    public event Action? Disposed;

    private readonly List<GameObject> objects = new(256);
    private readonly List<Behaviour> updateList = new(256);
    private readonly List<Behaviour> fixedList = new(64);
    private readonly List<Behaviour> lateList = new(32);
    private readonly List<Behaviour> pendingLists = new(64);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<EngineObject> destroyQueue = new(64);
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    // Scratch lists of a destroy and of one nested in its callbacks, made with the world.
    private readonly List<List<GameObject>> treeScratch = new(4) { new List<GameObject>(64), new List<GameObject>(8) };
    private readonly List<List<Component>> componentScratch = new(4) { new List<Component>(8), new List<Component>(8) };
    private int destroyDepth;
    private readonly List<GameObject> sceneRoots = new(64);
    private bool sceneRootsInUse;
    private readonly Dictionary<Type, object> services = new();
    private int suspendCallbacks;
    private bool listsNeedCompaction;

    public World(ulong seed = 1, IDateClock? date = null)
    {
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Random = new Rng(seed);
        Date = date ?? new SystemDateClock();
        if (current is { IsDisposed: false } before) outer = new WeakReference<World>(before);
        current = this;
    }

    // The world that was running on this thread when this one was made: it runs again once this one is gone
    // (a scripted run made inside a test's world, a preview inside a menu).
    private readonly WeakReference<World>? outer;

    /// <summary>Makes this the world that game code on this thread sees.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Makes this world current until the scope ends, then gives the thread back to the world that was current
    /// before (<c>using (world.Enter()) { … }</c>): a menu stepping a preview, a viewer stepping its replay.
    /// </summary>
    public CurrentScope Enter()
    {
        var scope = new CurrentScope(current);
        current = this;
        return scope;
    }

    /// <summary>A scope that gives the thread back to the world current now, whichever worlds run inside it.</summary>
    public static CurrentScope KeepCurrent() => new(current);

    /// <summary>Ends with the thread's world as it was when the scope began (unless that world is gone).</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? caller;
        internal CurrentScope(World? caller) => this.caller = caller;
        public void Dispose()
        {
            if (caller is { IsDisposed: false }) current = caller;
        }
    }

    public IReadOnlyList<GameObject> Objects => objects;
    public int BehaviourCount => updateList.Count + pendingLists.Count;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service in this world");

    // ---------------------------------------------------------------- frame

    /// <summary>Steps 2 to 5 of a frame: fixed steps, updates, routines, deferred work. Input is fed before, drawing after.</summary>
    public void Update(float unscaledDelta)
    {
        current = this;
        InFrame = true;
        try
        {
            Clock.BeginFrame(unscaledDelta);
            MergePending();
            RunStarts();
            int steps = Clock.TakeFixedSteps();
            for (int s = 0; s < steps; s++)
            {
                Clock.InFixedStep = true;
                try
                {
                    for (int i = 0; i < fixedList.Count; i++)
                    {
                        var b = fixedList[i];
                        if (!b.started || !b.isActiveAndEnabled) continue;
                        try { b.CallFixedUpdate(); } catch (Exception e) when (Absorb(e)) { }
                    }
                    Routines.ResumeFixed();
                }
                finally { Clock.InFixedStep = false; }
                Clock.AdvanceFixed();
            }
            for (int i = 0; i < updateList.Count; i++)
            {
                var b = updateList[i];
                if (!b.started || !b.isActiveAndEnabled) continue;
                try { b.CallUpdate(); } catch (Exception e) when (Absorb(e)) { }
            }
            for (int i = 0; i < lateList.Count; i++)
            {
                var b = lateList[i];
                if (!b.started || !b.isActiveAndEnabled) continue;
                try { b.CallLateUpdate(); } catch (Exception e) when (Absorb(e)) { }
            }
            Routines.ResumeFrame();
            RunDelayedDestroys();
            FlushDestroys();
            Scenes.EndOfFrame();
            FlushDestroys();
            MergePending();
        }
        finally { InFrame = false; }
    }

    /// <summary>Step 6's tail: routines waiting for the end of the frame, after drawing.</summary>
    public void EndOfFrame()
    {
        current = this;
        Routines.ResumeEndOfFrame();
        FlushDestroys();
    }

    private bool Absorb(Exception e)
    {
        if (ExceptionHandler is null) return false;
        ExceptionHandler(e);
        return true;
    }

    private void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            b.started = true;
            try { b.CallStart(); } catch (Exception e) when (Absorb(e)) { }
        }
        startQueue.Clear();
    }

    private void MergePending()
    {
        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            updateList.RemoveAll(static b => b.IsDestroyed);
            fixedList.RemoveAll(static b => b.IsDestroyed);
            lateList.RemoveAll(static b => b.IsDestroyed);
        }
        for (int i = 0; i < pendingLists.Count; i++)
        {
            var b = pendingLists[i];
            if (b.IsDestroyed) continue;
            if ((b.callbacks & Behaviour.CallbackMask.Update) != 0) updateList.Add(b);
            if ((b.callbacks & Behaviour.CallbackMask.FixedUpdate) != 0) fixedList.Add(b);
            if ((b.callbacks & Behaviour.CallbackMask.LateUpdate) != 0) lateList.Add(b);
        }
        pendingLists.Clear();
    }

    // ---------------------------------------------------------------- objects

    internal void Register(GameObject go) => objects.Add(go);

    internal void OnComponentAdded(Component c)
    {
        if (suspendCallbacks > 0) return;
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    /// <summary>First activation: Awake, then OnEnable; the behaviour joins the start queue and the update lists.</summary>
    private void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is not Behaviour b)
        {
            if (!c.awoken)
            {
                c.awoken = true;
                c.OnAttachedLive();
            }
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            b.callbacks = Behaviour.MaskOf(b.GetType());
            pendingLists.Add(b);
            try { b.CallAwake(); } catch (Exception e) when (Absorb(e)) { }
            if (b.IsDestroyed || b.gameObject.pendingDestroy) return;
        }
        EnableIfNeeded(b);
    }

    private void EnableIfNeeded(Behaviour b)
    {
        if (b.enabledCalled || !b.enabled || !b.gameObject.activeInHierarchy || b.IsDestroyed) return;
        b.enabledCalled = true;
        try { b.CallOnEnable(); } catch (Exception e) when (Absorb(e)) { }
        if (!b.started) startQueue.Add(b);
    }

    private void DisableIfNeeded(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.CallOnDisable(); } catch (Exception e) when (Absorb(e)) { }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.gameObject.IsTemplate || suspendCallbacks > 0 || !b.gameObject.activeInHierarchy) return;
        if (!b.awoken) { Wake(b); return; }
        if (b.enabled) EnableIfNeeded(b);
        else DisableIfNeeded(b);
    }

    internal void PropagateActive(GameObject go, bool activeInHierarchy)
    {
        if (go.activeInHierarchy == activeInHierarchy || go.IsDestroyed) return;
        go.activeInHierarchy = activeInHierarchy;
        if (suspendCallbacks == 0)
        {
            if (activeInHierarchy)
            {
                for (int i = 0; i < go.components.Count; i++) Wake(go.components[i]);
            }
            else
            {
                Routines.StopAllOf(go);
                for (int i = 0; i < go.components.Count; i++)
                    if (go.components[i] is Behaviour b) DisableIfNeeded(b);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            PropagateActive(child, activeInHierarchy && child.ActiveSelf);
        }
    }

    /// <summary>
    /// Grows the world's lists ahead of time for <paramref name="copies"/> copies of this tree that will wake later
    /// (behaviour lists, drawn renderers and billboards, colliders) and looks up their types' callbacks, so that their
    /// waking allocates nothing.
    /// </summary>
    public void MakeRoomFor(GameObject root, int copies)
    {
        int behaviours = 0, renderers = 0, billboards = 0, colliders = 0;
        CountTree(root, ref behaviours, ref renderers, ref billboards, ref colliders);
        Grow(updateList, behaviours * copies);
        Grow(fixedList, behaviours * copies);
        Grow(lateList, behaviours * copies);
        Grow(pendingLists, behaviours * copies);
        Grow(startQueue, behaviours * copies);
        var scene = RenderScene.Of(this);
        Grow(scene.Renderers, renderers * copies);
        Grow(scene.Billboards, billboards * copies);
        Physics.MakeRoom(colliders * copies);
    }

    private static void CountTree(GameObject go, ref int behaviours, ref int renderers, ref int billboards, ref int colliders)
    {
        foreach (var c in go.components)
            switch (c)
            {
                case Behaviour b: behaviours++; Behaviour.MaskOf(b.GetType()); break; // the callbacks of its type, looked up once
                case MeshRenderer: renderers++; break;
                case Billboard: billboards++; break;
                case Collider: colliders++; break;
            }
        foreach (var child in go.transform.children) CountTree(child.gameObject, ref behaviours, ref renderers, ref billboards, ref colliders);
    }

    internal static void Grow<T>(List<T> list, int more)
    {
        if (list.Count + more > list.Capacity) list.Capacity = list.Count + more;
    }

    /// <summary>Builds a tree with callbacks held back, then wakes it in tree order (Instantiate's contract).</summary>
    internal void SuspendCallbacks() => suspendCallbacks++;

    internal void ResumeCallbacksAndWake(GameObject root)
    {
        suspendCallbacks--;
        if (suspendCallbacks == 0) WakeTree(root);
    }

    internal void ResumeCallbacksWithoutWake() => suspendCallbacks--;

    private void WakeTree(GameObject go)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        for (int i = 0; i < go.components.Count; i++) Wake(go.components[i]);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].gameObject);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        if (obj is GameObject go)
        {
            if (go.pendingDestroy) return;
            go.pendingDestroy = true;
        }
        else if (obj is Transform)
        {
            throw new InvalidOperationException("A transform is destroyed with its object");
        }
        destroyQueue.Add(obj);
        if (!InFrame) FlushDestroys();
    }

    private void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (Clock.Time + 1e-6 < at) continue;
            delayedDestroys.RemoveAt(i);
            if (!obj.IsDestroyed) ScheduleDestroy(obj, 0f);
        }
    }

    private void FlushDestroys()
    {
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed) continue;
            if (obj is GameObject go) DestroyTreeNow(go);
            else if (obj is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            if (c.gameObject.activeInHierarchy) DisableIfNeeded(b);
            if (b.awoken) { try { b.CallOnDestroy(); } catch (Exception e) when (Absorb(e)) { } }
            Routines.StopAll(b);
            listsNeedCompaction = true;
        }
        else if (c.awoken) c.OnDetachedLive();
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
    }

    private void DestroyTreeNow(GameObject root)
    {
        // A destroy callback may destroy another tree: each level of that nesting has scratch lists of its own,
        // kept for the next time, so tearing down a scene allocates nothing once they have grown.
        int depth = destroyDepth++;
        if (depth == treeScratch.Count)
        {
            treeScratch.Add(new List<GameObject>(depth == 0 ? 64 : 8));
            componentScratch.Add(new List<Component>(8));
        }
        var tree = treeScratch[depth];
        var components = componentScratch[depth];
        try
        {
            tree.Clear();
            CollectTree(root, tree);
            for (int t = 0; t < tree.Count; t++)
            {
                var go = tree[t];
                go.pendingDestroy = true;
                Routines.StopAllOf(go);
                if (!go.activeInHierarchy) continue;
                foreach (var c in go.components) if (c is Behaviour b) DisableIfNeeded(b);
            }
            for (int t = 0; t < tree.Count; t++)
            {
                // The object's components as they are now: a callback may add or remove some.
                components.Clear();
                components.AddRange(tree[t].components);
                for (int k = 0; k < components.Count; k++)
                {
                    var c = components[k];
                    if (c is Behaviour b && b.awoken) { try { b.CallOnDestroy(); } catch (Exception e) when (Absorb(e)) { } }
                    else if (c is not Behaviour && c.awoken) c.OnDetachedLive();
                }
            }
            for (int t = 0; t < tree.Count; t++)
            {
                var go = tree[t];
                go.activeInHierarchy = false;
                foreach (var c in go.components) c.IsDestroyed = true;
                go.IsDestroyed = true;
            }
            root.transform.parentRef?.children.Remove(root.transform);
            root.transform.parentRef = null;
            objects.RemoveAll(static o => o.IsDestroyed);
            listsNeedCompaction = true;
        }
        finally
        {
            tree.Clear();
            components.Clear();
            destroyDepth--;
        }
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) CollectTree(c.gameObject, into);
    }

    internal void DestroySceneObjects(Scene scene)
    {
        // The kept list, unless a destroy callback is loading a scene from inside this one.
        var roots = sceneRootsInUse ? new List<GameObject>() : sceneRoots;
        bool own = !sceneRootsInUse;
        sceneRootsInUse = true;
        try
        {
            roots.Clear();
            foreach (var o in objects)
                if (!o.IsDestroyed && !o.persistent && o.transform.parent is null && o.Scene == scene) roots.Add(o);
            for (int i = 0; i < roots.Count; i++) if (!roots[i].IsDestroyed) DestroyTreeNow(roots[i]);
            delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
            MergePending();
        }
        finally
        {
            roots.Clear();
            if (own) sceneRootsInUse = false;
        }
    }

    // ---------------------------------------------------------------- finding

    internal GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var o in objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>First active component of a type anywhere in the world.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The world that was running on this thread when this one was made, if it is still about.</summary>
    internal World? MadeInside => outer is not null && outer.TryGetTarget(out var o) ? o : null;

    private World? Outer()
    {
        var w = this;
        while (w.outer is not null && w.outer.TryGetTarget(out var o))
        {
            if (!o.IsDisposed) return o;
            w = o;
        }
        return null;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var prev = current;
        current = this;
        foreach (var r in objects.ToArray())
            if (!r.IsDestroyed && r.transform.parent is null) DestroyTreeNow(r);
        current = prev == this ? Outer() : prev;
        (GetService<IDisposable>())?.Dispose();
        Disposed?.Invoke();
    }
}

/// <summary>Shortcuts to the running world's clock, for game code.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedStep;
    public static float TimeSinceStart => (float)World.Current.Clock.Time;
    public static float UnscaledTime => (float)World.Current.Clock.UnscaledTime;
    public static long FrameCount => World.Current.Clock.FrameCount;
    public static float TimeScale { get => World.Current.Clock.TimeScale; set => World.Current.Clock.TimeScale = value; }
    public static int TargetFrameRate { get => World.Current.Clock.TargetFrameRate; set => World.Current.Clock.TargetFrameRate = value; }
}
