/*
 * Hands out the game-backed replay engine and the game's replay file extension.
 */
namespace Sightrix.Server.Verification;

public static class ReplayFiles
{
    public const string EXTENSION = Replay.FILE_EXTENSION;
}

public static class ReplayEngines
{
    public static IReplayEngine Game() => new GameReplayEngine();
}
