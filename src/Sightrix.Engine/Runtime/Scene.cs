namespace Sightrix.Engine;

/// <summary>One loaded scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    public string Name { get; }
    public bool IsPersistent { get; }
    internal Scene(string name, bool persistent) { Name = name; IsPersistent = persistent; }
    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load: progress rises to 0.9 while loading, the switch happens when allowed.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load holds at 0.9 until set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoad>? Completed;
    internal int framesLoaded;
    internal SceneLoad(string name) { SceneName = name; }
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
