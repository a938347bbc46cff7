using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What a world tells and is told about its runs: the seed the next run is to use (the command line's --seed,
/// or a replay's), and the run's start and end for whoever listens (the replay recorder, the analysis probe).
/// </summary>
public sealed class RunSetup
{
    /// <summary>The seed the next run takes; none: the run draws one from the world's random source.</summary>
    public ulong? NextSeed;

    /// <summary>Asked for a seed when none was set: a seed handed out for the run (e.g. by a server), or none.</summary>
    public Func<World, ulong?>? SeedSource;

    public event Action<GameController>? Started;
    public event Action<GameController, Result>? Finished;

    public static RunSetup Of(World world)
    {
        var s = world.GetService<RunSetup>();
        if (s is null) world.SetService(s = new RunSetup());
        return s;
    }

    /// <summary>The seed for a run starting now; the caller reseeds the world's random source with it.</summary>
    public ulong TakeSeed(World world)
    {
        if (NextSeed is ulong s) { NextSeed = null; return s; }
        if (SeedSource?.Invoke(world) is ulong handed) return handed;
        return world.Random.NextULong();
    }

    internal void RaiseStarted(GameController gc) => Started?.Invoke(gc);
    internal void RaiseFinished(GameController gc, Result r) => Finished?.Invoke(gc, r);
}
