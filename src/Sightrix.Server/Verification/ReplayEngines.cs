namespace Sightrix.Server.Verification;

public static class ReplayFiles
{
    public const string EXTENSION = ".sxreplay";
}

public static class ReplayEngines
{
    public static IReplayEngine Game() => throw new StartupException("this build of the server has no replay engine yet");
}
