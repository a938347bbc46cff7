/*
 * Turns the program's arguments into an exit code: bad usage, help and version are answered on the
 * spot, and other commands go to their own Run or to Launcher, depending on their traits.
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
        // Tested before the version, so help wins when both are asked for.
        if (options.Help)
        {
            stdout.WriteLine(Commands.Usage);
            return 0;
        }
        if (options.Version)
        {
            stdout.WriteLine(GameVersion.Line);
            return 0;
        }
        var command = Commands.Of(options);
        // Such a command gets an empty data folder path and must not use it.
        if (command.Has(CommandTraits.NoDataFolder)) return command.Run(new CommandContext(options, "", stdout, stderr));
        return Launcher.Run(options, stdout, stderr);
    }

    /// <summary>`sightrix icons DIR`: the icon files, one path a line.</summary>
    public static int WriteIcons(Options options, TextWriter stdout, TextWriter stderr)
    {
        // Needs one argument, as the icons command's Check demands. Listed file and argument
        // errors become exit 1; other exceptions pass through.
        try { foreach (var path in IconFiles.Write(options.Arguments[0])) stdout.WriteLine(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine($"sightrix: cannot write the icons into {Options.Shown(options.Arguments[0])}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
