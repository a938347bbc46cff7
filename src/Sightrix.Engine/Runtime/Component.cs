namespace Sightrix.Engine;

/// <summary>A part attached to a game object. Plain components have no callbacks; behaviours do.</summary>
public abstract class Component : EngineObject
{
    // Set by the engine when the component is attached; never null afterwards.
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string Tag => gameObject.Tag;

    internal bool awoken;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Engine components hook their registration here (colliders join the physics world, and so on).</summary>
    internal virtual void OnAttachedLive() { }
    internal virtual void OnDetachedLive() { }

    /// <summary>Called on the copy after its public fields were copied by Instantiate; engine components copy private state here.</summary>
    protected internal virtual void CopyPrivateStateFrom(Component source) { }
}
