using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What one run plays: the task, a custom task's values, whether it never ends, and what else decides it — the
/// seed it takes, the settings it plays with, who is at the controls. The menus, the command line, replays,
/// previews and the server all say what to play with one of these; <see cref="Select"/> makes it the world's,
/// and <see cref="RunWorld"/> makes a world that plays it.
/// </summary>
public sealed record RunSelection(string Task, CustomTask? Custom = null, bool Endless = false)
{
    /// <summary>Nothing chosen yet: a world starts with it.</summary>
    public static readonly RunSelection None = new("");

    /// <summary>The seed the run takes; none: the world's source draws one (or a server hands one out).</summary>
    public ulong? Seed { get; init; }

    /// <summary>
    /// The settings the run plays with instead of a stored profile's (a replay's): a world made for the run by
    /// <see cref="RunWorld.Play"/> keeps them as its profile, in memory. A world that already has a profile plays with
    /// that one.
    /// </summary>
    public Profile? Settings { get; init; }

    /// <summary>The hand at the controls, fed to the host as an input source when the run is entered (a scripted player).</summary>
    public IInputSource? Player { get; init; }

    /// <summary>
    /// The game's scripted player plays in the player's place (`--bot`): the world's runs are marked as its own
    /// and never become the player's (see <see cref="RunSetup.ScriptedPlayer"/>). The mark is the world's: once
    /// on, later selections keep it.
    /// </summary>
    public bool ScriptedPlayer { get; init; }

    /// <summary>A custom task's run, on its base task (under the name it stores when the catalogue lost it).</summary>
    public static RunSelection Of(CustomTask task, bool endless = false) => new(task.BaseTask()?.name ?? task.baseTask, task, endless);

    /// <summary>
    /// Makes this the run the running world's next play scene plays: its task, custom values and endlessness, the
    /// seed when it names one, the scripted player's mark; its hand goes to <paramref name="host"/> when given.
    /// </summary>
    public void Select(GameHost? host = null)
    {
        if (Settings is not null && !ReferenceEquals(Settings, Profile.instance))
            throw new InvalidOperationException("a run with settings of its own plays in a world made for it (RunWorld.Play)");
        RunController.Select(this);
        var world = World.Current;
        if (Seed is ulong seed) RunSetup.Of(world).NextSeed = seed;
        if (ScriptedPlayer) RunSetup.Of(world).ScriptedPlayer = true;
        if (Player is not null) host?.AddInputSource(Player);
    }

    /// <summary>Selects the run and loads the play scene of the running world (built at once outside a frame, else at its end).</summary>
    public void Enter(GameHost? host = null)
    {
        Select(host);
        World.Current.Scenes.Load(GameScenes.Play);
    }
}
