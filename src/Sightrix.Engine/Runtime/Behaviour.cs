using System.Collections;
using System.Reflection;

namespace Sightrix.Engine;

/// <summary>
/// A component with callbacks: Awake when created (or first activated), OnEnable / OnDisable,
/// Start before its first frame, Update every frame, FixedUpdate every fixed step, LateUpdate after
/// every Update, OnDestroy when destroyed. Override only what is needed: the engine calls only overridden ones.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool started;
    internal bool enabledCalled;
    internal CallbackMask callbacks;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.World?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && gameObject is not null && gameObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a waiting routine; it runs up to its first yield now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var world = gameObject.World ?? throw new InvalidOperationException("Routines run only on live objects");
        return world.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.World?.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => gameObject.World?.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string method, float delay)
    {
        var m = GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(GetType().Name, method);
        StartCoroutine(InvokeAfter(m, delay));
    }

    private IEnumerator InvokeAfter(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    [Flags]
    internal enum CallbackMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8 }

    private static readonly Dictionary<Type, CallbackMask> maskCache = new();

    internal static CallbackMask MaskOf(Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(FixedUpdate))) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, nameof(LateUpdate))) m |= CallbackMask.LateUpdate;
            if (Overrides(t, nameof(Start))) m |= CallbackMask.Start;
            maskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
