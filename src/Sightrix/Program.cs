using Sightrix.Engine;

namespace Sightrix;

public static class Program
{
    /// <summary>Exit code of a fault of the game itself (not of the command line or the machine).</summary>
    public const int ExitInternal = 70;

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
        // A fault on another thread ends the process too; it leaves the same log first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) CrashLog.Report(ex, args, Console.Error);
        };
        return Guarded(args, () => CommandLine.Run(args, Console.Out, Console.Error), Console.Error);
    }

    /// <summary>Runs the game; a fault of its own becomes a crash log in the data folder, one line and exit code 70.</summary>
    public static int Guarded(string[] args, Func<int> game, TextWriter stderr)
    {
        try { return game(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CrashLog.Report(e, args, stderr);
            return ExitInternal;
        }
    }
}
