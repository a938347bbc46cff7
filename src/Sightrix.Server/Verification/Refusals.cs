namespace Sightrix.Server.Verification;

/// <summary>
/// Refusals a client acts on, each with a code it can test for and words that name what differs, for people: a client
/// reads the versions from the answer's own fields (<see cref="VerdictFacts"/>), never out of these words. A replay of
/// another simulation version cannot be verified by this server's game, whichever build recorded it.
/// </summary>
public static class Refusals
{
    /// <summary>The code of a run request or replay of another simulation version than this server plays.</summary>
    public const string OTHER_SIMULATION_VERSION = "other-simulation-version";

    /// <summary>How every refusal of a replay of another simulation version starts.</summary>
    public const string OTHER_SIMULATION_VERSION_REPLAY = "the replay was played with simulation version";

    /// <summary>How every refusal of a run request of another simulation version starts.</summary>
    public const string OTHER_SIMULATION_VERSION_RUN = "this server plays simulation version";

    /// <summary>A submitted replay's: names the replay's version (or its build, for an older game's) and the server's.</summary>
    public static string OtherSimulationVersion(string recorded, string build, string server) => recorded.Length == 0
        ? $"{OTHER_SIMULATION_VERSION_REPLAY} (none named: an older game's, build {Named(build)}); this server plays simulation version {server}"
        : $"{OTHER_SIMULATION_VERSION_REPLAY} {recorded}; this server plays simulation version {server}";

    /// <summary>A run request's: names the server's version and the game's (or its build, for an older game's).</summary>
    public static string OtherSimulationVersionRun(string server, string? asked, string? build) => asked is null or ""
        ? $"{OTHER_SIMULATION_VERSION_RUN} {server}; runs of build {Named(build)}, which names no simulation version, cannot be verified here"
        : $"{OTHER_SIMULATION_VERSION_RUN} {server}; runs of simulation version {asked} cannot be verified here";

    private static string Named(string? build) => string.IsNullOrEmpty(build) ? "(none)" : build;
}
