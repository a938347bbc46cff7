namespace Sightrix.Engine;

/// <summary>
/// Class-level members of the game register their reset here so that nothing leaks from one scene, or one
/// test's world, into the next. Process-wide resets run when a new world starts; scene-scoped ones also run
/// at every scene load.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> processResets = new();
    private static readonly List<Action> sceneResets = new();

    public static void OnNewWorld(Action reset) { lock (processResets) processResets.Add(reset); }
    public static void OnSceneLoad(Action reset) { lock (sceneResets) sceneResets.Add(reset); }

    internal static void ResetForNewWorld()
    {
        Action[] a, b;
        lock (processResets) a = processResets.ToArray();
        lock (sceneResets) b = sceneResets.ToArray();
        foreach (var r in a) r();
        foreach (var r in b) r();
    }

    internal static void ResetSceneScoped()
    {
        Action[] b;
        lock (sceneResets) b = sceneResets.ToArray();
        foreach (var r in b) r();
    }
}

/// <summary>
/// The kept-role rule: the first object to claim a role keeps it across scene loads; a later duplicate
/// destroys itself and must do nothing else.
/// </summary>
public static class Persistent
{
    /// <returns>True when <paramref name="self"/> now holds the role; false when it was a duplicate and is being destroyed.</returns>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot is not null && !slot.IsDestroyed && !ReferenceEquals(slot, self))
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
