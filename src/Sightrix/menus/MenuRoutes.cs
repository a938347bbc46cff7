using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The menus' screens open one another through named routes, so each screen's code stands on its own: a screen
/// registers how it is opened when it is built into a scene, and any other screen opens it by name.
/// </summary>
public static class MenuRoutes
{
    public const string TRAINING = "training";
    public const string SETTINGS = "settings";
    public const string CROSSHAIR = "crosshair";
    public const string LAYOUT_EDITOR = "layout";
    public const string SKINS = "skins";
    public const string STORE = "store";
    public const string CUSTOM_TASKS = "customtasks";
    public const string PLAYLISTS = "playlists";
    public const string GYRO_TESTER = "gyrotester";

    private static readonly WorldSlot<Dictionary<string, Action>> routesSlot =
        WorldSlot<Dictionary<string, Action>>.PerScene(() => new Dictionary<string, Action>(StringComparer.Ordinal));
    private static Dictionary<string, Action> routes => routesSlot.Value;

    public static void Register(string name, Action open) => routes[name] = open;

    public static bool Has(string name) => routes.ContainsKey(name);

    /// <summary>Opens the named screen; false (and one log line) when this scene has no such screen.</summary>
    public static bool Open(string name)
    {
        if (routes.TryGetValue(name, out var open)) { open(); return true; }
        Log.Once("route-" + name, $"no screen \"{name}\" in this scene");
        return false;
    }
}
