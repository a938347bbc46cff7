using Sightrix.Engine;

namespace Sightrix;

/// <summary>How a headless world for runs is made (<see cref="RunWorld"/>).</summary>
public sealed record RunWorldOptions
{
    /// <summary>The world's random source; a run that names no seed draws its own from it.</summary>
    public ulong Seed { get; init; } = 1;
    /// <summary>The wall-clock date the world sees; none: the system's.</summary>
    public IDateClock? Date { get; init; }
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    /// <summary>Nobody looks at its screens: the UI is laid out but never drawn.</summary>
    public bool Unseen { get; init; }
    /// <summary>The world's folders; none: those of the thread (the launcher's, or a fresh temporary one).</summary>
    public GamePaths? Paths { get; init; }
    /// <summary>The time zone of the world's dates; none: the thread's.</summary>
    public TimeZoneInfo? Zone { get; init; }
    /// <summary>
    /// The world re-simulates a recorded run: it records and saves nothing, and a behaviour's fault is logged and
    /// absorbed as the window does.
    /// </summary>
    public bool Simulation { get; init; }
}

/// <summary>
/// The one way to make a world that plays a run: a headless host with the game's scenes and its root objects
/// (catalogue, profile, audio), then the run selected and its play scene loaded. The command line, replays,
/// previews, the server's verifier, benches and tests build their runs here.
/// </summary>
public static class RunWorld
{
    /// <summary>A headless world with the game's scenes and root objects, no scene loaded; the caller owns the host.</summary>
    public static HeadlessHost Create(RunWorldOptions? options = null, Profile? settings = null)
    {
        var o = options ?? new RunWorldOptions();
        var host = new HeadlessHost(o.Seed, o.Date, o.Width, o.Height);
        var world = host.World;
        try
        {
            if (o.Paths is not null) GamePaths.instance = o.Paths;
            if (o.Zone is not null) GameDate.Zone = o.Zone;
            if (o.Unseen) UiSystem.Of(world).Unseen = true;
            if (o.Simulation)
            {
                world.SetService(new ReplaySimulation());
                // The window absorbs a behaviour's fault and goes on; the simulation of its run must do the same.
                world.ExceptionHandler = e => Log.Warn($"replay: {e.GetType().Name} in a behaviour: {e.Message}");
            }
            GameScenes.Register(world);
            Bootstrap.CreateRoot(settings);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>A headless world in the play scene of <paramref name="run"/>, its hand at the controls; the caller owns the host.</summary>
    public static HeadlessHost Play(RunSelection run, RunWorldOptions? options = null)
    {
        var host = Create(options, run.Settings);
        try
        {
            run.Enter(host);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
