namespace Sightrix.Engine;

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
