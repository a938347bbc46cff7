using Sightrix.Engine;

namespace Sightrix;

public static class Program
{
    /// <summary>Exit code of a fault of the game itself (not of the command line or the machine).</summary>
    public const int ExitInternal = 70;

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
        try { return CommandLine.Run(args, Console.Out, Console.Error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One line for the player; the whole trace with --log.
            Console.Error.WriteLine($"sightrix: internal error: {e.GetType().Name}: {Options.Shown(e.Message)}");
            if (Array.IndexOf(args, "--log") >= 0) Console.Error.WriteLine(e);
            return ExitInternal;
        }
    }
}
