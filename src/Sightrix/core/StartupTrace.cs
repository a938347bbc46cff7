/*
 * Writes timing marks to standard error, in milliseconds since the process started, and only when
 * the SIGHTRIX_TRACE environment variable is exactly "1".
 */
#pragma warning disable RS0030
namespace Sightrix;
internal static class StartupTrace
{
    private static readonly bool on = Environment.GetEnvironmentVariable("SIGHTRIX_TRACE") == "1";
    private static readonly DateTime start = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
    public static void Mark(string what)
    {
        if (!on) return;
        Console.Error.WriteLine($"trace {(DateTime.UtcNow - start).TotalMilliseconds,7:0.0} ms  {what}");
    }
}
