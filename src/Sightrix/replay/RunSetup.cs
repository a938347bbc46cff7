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

    /// <summary>
    /// Asked once more as the count-down ends, for a run that drew its own seed and has drawn nothing from it yet:
    /// a seed handed out since the run was built, or none. A seed it returns is the run's from then on.
    /// </summary>
    public Func<World, ulong?>? LateSeedSource;

    /// <summary>
    /// The game's scripted player plays this world's runs in the player's place (`--bot`, in the window or
    /// headless). Its runs are marked in their replays and the run log, show as bot runs, and never become the
    /// player's: no stored result, rank, coins or mission progress, and never handed in to a server.
    /// </summary>
    public bool ScriptedPlayer;

    public event Action<RunController>? Started;
    public event Action<RunController, Result>? Finished;
    /// <summary>A run's seed was replaced before its first draw (old seed, new seed).</summary>
    public event Action<ulong, ulong>? SeedReplaced;

    // The run being built drew its own seed; the random source's state right after it was seeded.
    private bool ownSeed;
    private ulong seeded, seededFingerprint;

    public static RunSetup Of(World world)
    {
        var s = world.GetService<RunSetup>();
        if (s is null) world.SetService(s = new RunSetup());
        return s;
    }

    /// <summary>The seed for a run starting now; the caller reseeds the world's random source with it.</summary>
    public ulong TakeSeed(World world)
    {
        ownSeed = false;
        if (NextSeed is ulong s) { NextSeed = null; return s; }
        if (SeedSource?.Invoke(world) is ulong handed) return handed;
        ownSeed = true;
        // A race meets the raced run's targets in their order: its seed, which a server's ticket for the race (if it
        // comes before the count-down ends) hands out again.
        if (GhostRace.ForSelection() is { } ghost) return ghost.replay.Seed;
        return world.Random.NextULong();
    }

    /// <summary>Takes the run's seed and seeds the world's random source with it (as the play scene is built).</summary>
    public ulong SeedRun(World world)
    {
        ulong seed = TakeSeed(world);
        world.Random.Reseed(seed);
        seeded = seed;
        seededFingerprint = world.Random.Fingerprint;
        return seed;
    }

    /// <summary>
    /// As the count-down ends, before the run's first draw: a run that drew its own seed takes one handed out
    /// since, if nothing has been drawn from its own yet. The run then plays exactly as if it had been built with
    /// the new seed. Returns the seed the run plays from now on; after this call the seed is final.
    /// </summary>
    public ulong SettleSeed(World world)
    {
        if (!ownSeed) return seeded;
        ownSeed = false;
        // A draw already made from the run's own seed would mix two seeds in one run: the run keeps its own.
        if (world.Random.Fingerprint != seededFingerprint || LateSeedSource?.Invoke(world) is not ulong late) return seeded;
        ulong old = seeded;
        world.Random.Reseed(late);
        seeded = late;
        seededFingerprint = world.Random.Fingerprint;
        SeedReplaced?.Invoke(old, late);
        return late;
    }

    /// <summary>Whether the run being built can still take a handed-out seed at the end of its count-down.</summary>
    public bool SeedOpen(World world) => ownSeed && world.Random.Fingerprint == seededFingerprint;

    internal void RaiseStarted(RunController gc) => Started?.Invoke(gc);
    internal void RaiseFinished(RunController gc, Result r) => Finished?.Invoke(gc, r);
}
