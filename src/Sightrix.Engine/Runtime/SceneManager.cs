namespace Sightrix.Engine;

/// <summary>
/// Scenes by name, each built by a registered builder. Loading destroys every object that is not kept across
/// loads, raises <see cref="SceneUnloaded"/>, resets scene-scoped class-level state, then runs the builder.
/// </summary>
public sealed class SceneManager
{
    // Frames an asynchronous load spends before it reaches 0.9, so a loading bar has something to show.
    private const int AsyncLoadFrames = 3;

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private SceneLoad? asyncLoad;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad", true);

    /// <summary>Raised with the unloaded scene after its objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>
    /// Raised with the name of the scene about to be built, once the old scene has gone (its objects destroyed,
    /// <see cref="SceneUnloaded"/> raised, per-scene state reset) and before anything of the new one is made.
    /// </summary>
    public event Action<string>? SceneBuilding;
    /// <summary>Raised after a scene was built.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("", false);
    }

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool Exists(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads a scene. Inside a frame the switch happens at the end of the frame; outside it happens now.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\"");
        if (world.InFrame) pendingLoad = name;
        else Switch(name);
    }

    public SceneLoad LoadAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\"");
        asyncLoad = new SceneLoad(name);
        return asyncLoad;
    }

    /// <summary>End of frame: an asynchronous load advances, a pending load switches.</summary>
    internal void EndOfFrame()
    {
        var load = asyncLoad;
        if (load is not null)
        {
            load.framesLoaded++;
            load.Progress = MathF.Min(0.9f, 0.9f * load.framesLoaded / AsyncLoadFrames);
            if (load.framesLoaded >= AsyncLoadFrames && load.AllowSceneActivation)
            {
                asyncLoad = null;
                Switch(load.SceneName);
                load.Progress = 1f;
                load.IsDone = true;
                load.RaiseCompleted();
            }
        }
        if (pendingLoad is not null)
        {
            var n = pendingLoad;
            pendingLoad = null;
            Switch(n);
        }
    }

    private void Switch(string name)
    {
        var old = ActiveScene;
        world.DestroySceneObjects(old);
        if (old.Name.Length > 0) SceneUnloaded?.Invoke(old);
        world.ResetPerSceneSlots();
        SceneBuilding?.Invoke(name);
        ActiveScene = new Scene(name, false);
        builders[name](ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }
}
