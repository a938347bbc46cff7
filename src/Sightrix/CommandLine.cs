/*
 * Turns the arguments into an exit code: bad options print one error line and return 2, help
 * prints the usage and returns 0, and otherwise Launcher.Run decides.
 */
namespace Sightrix;

/// <summary>The sightrix command: parses options and starts the right host.</summary>
public static class CommandLine
{
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"sightrix: {error}");
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(Options.Usage);
            return 0;
        }
        return Launcher.Run(options, stdout, stderr);
    }
}
