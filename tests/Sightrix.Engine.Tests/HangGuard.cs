namespace Sightrix.Testing;

/// <summary>
/// How long a test waits for something that must happen (a process to exit, a server to answer, a window to
/// come up) before it calls the wait a hang. Never a measure of speed: the machine may be loaded by other
/// suites, so the limit is minutes, and well inside a CI run's time.
/// </summary>
public static class HangGuard
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    public static int Milliseconds => (int)Limit.TotalMilliseconds;
}
