using Sightrix.Engine;

namespace Sightrix;

/// <summary>What a command asks of the data folder and the screen.</summary>
[Flags]
public enum CommandTraits
{
    None = 0,
    /// <summary>Never changes a file in the data folder, so it takes no lock and runs beside a game that holds it.</summary>
    ReadsOnly = 1,
    /// <summary>Reads only when it runs with --headless.</summary>
    ReadsOnlyHeadless = 2,
    /// <summary>Opens the window, unless --headless is given.</summary>
    Window = 4,
    /// <summary>With --headless it plays a run: the run's content and code are readied before the data folder is checked.</summary>
    HeadlessRun = 8,
    /// <summary>Needs no data folder and no content: it runs before either is looked at.</summary>
    NoDataFolder = 16,
    /// <summary>Plays a run asked for by name, whose result must reach the disk: in the window, a last save that fails ends it with exit 1.</summary>
    SavesRun = 32,
}

/// <summary>What a command is handed once its data folder is checked and the content read.</summary>
public readonly record struct CommandContext(Options Options, string DataDir, TextWriter Out, TextWriter Error);

/// <summary>
/// A window command's step once the window's world is ready: it may change the first scene; an exit code ends the
/// game before any scene loads, null goes on.
/// </summary>
public delegate int? WindowStep(in CommandContext context, DesktopHost host, ulong seed, ref string first);

/// <summary>One command of the sightrix program: its word, its lines in --help, its traits and what runs it.</summary>
public sealed class Command
{
    /// <summary>The word on the command line; empty for the game itself, started with no command.</summary>
    public required string Name { get; init; }
    /// <summary>Its lines under "commands:" in --help, as they are printed.</summary>
    public required string Help { get; init; }
    public CommandTraits Traits { get; init; }
    /// <summary>The usage mistake in a parsed command line of this command, in one line; null when there is none.</summary>
    public Func<Options, string?>? Check { get; init; }
    /// <summary>Runs it without a window (for a window command: with --headless).</summary>
    public required Func<CommandContext, int> Run { get; init; }
    /// <summary>A window command, before the window opens: the window size it asks for, or an exit code.</summary>
    public Func<CommandContext, (int? exit, (int w, int h)? size)>? BeforeWindow { get; init; }
    /// <summary>A window command, once the window's world is ready.</summary>
    public WindowStep? InWindow { get; init; }

    public bool Has(CommandTraits trait) => (Traits & trait) != 0;
    public bool ReadsOnly(Options o) => Has(CommandTraits.ReadsOnly) || (Has(CommandTraits.ReadsOnlyHeadless) && o.Headless);
    public bool OpensWindow(Options o) => Has(CommandTraits.Window) && !o.Headless;
    public bool PlaysHeadless(Options o) => Has(CommandTraits.HeadlessRun) && o.Headless;
}

/// <summary>
/// The commands of the sightrix program, in the order --help lists them: the one place that knows a command's word,
/// its help, what it needs and how it runs. The launcher asks this table and names no command itself.
/// </summary>
public static class Commands
{
    public static readonly Command Game = new()
    {
        Name = "",
        Help = "  (none)               start the game",
        Traits = CommandTraits.Window,
        Run = c => Launcher.RunScenesHeadless(c.Options, c.Error),
    };

    public static readonly Command[] All =
    {
        Game,
        new()
        {
            Name = "play",
            Help = """
                  play TASK            go straight into a run of the task of that catalogue name
                  play daily           play today's daily challenge (signed in to a leaderboard server; a person plays it, not --bot)
                """,
            Traits = CommandTraits.Window | CommandTraits.HeadlessRun | CommandTraits.SavesRun,
            Check = o => o.Arguments.Count != 1
                ? (o.Arguments.Count == 0 ? "play needs a task name (see --help)" : $"play takes one task name (found also {Options.Shown(o.Arguments[1])})")
                : DailyCommand.Is(o) && DailyCommand.Refusal(o) is { } refusal ? refusal
                : o.Headless && o.Bot is null ? "play --headless needs --bot: nobody would be at the controls" : null,
            Run = c => PlayCommand.RunHeadless(c.Options, c.Out, c.Error),
            BeforeWindow = DailyCommand.BeforeWindow,
            InWindow = PlayCommand.InWindow,
        },
        new()
        {
            Name = "profile",
            Help = "  profile              print the stored profile (as start-up loads it) on one line; saves nothing",
            Traits = CommandTraits.ReadsOnly,
            Check = o => o.Arguments.Count > 0 ? $"profile takes no other words (found {Options.Shown(o.Arguments[0])})" : null,
            Run = c => Launcher.PrintProfile(c.Options, c.Out),
        },
        new()
        {
            Name = "online",
            Help = """
                  online register NAME --server URL   register a player on a leaderboard server and sign in
                  online login TOKEN --server URL     sign in with the token of an existing player
                  online status        print the server, the player name and the queued submissions on one line
                  online logout        sign out (the game plays offline)
                """,
            Run = c => OnlineCommand.Run(c.Options, c.DataDir, c.Out, c.Error),
        },
        new()
        {
            Name = "replay",
            Help = """
                  replay FILE          watch a recorded run (the data folder's replays/ keeps every finished run);
                                       with --headless: play it again and print its result line (exit 3 when it
                                       does not play the same, with the first frame that differs)
                  replay URL           watch a board run from its page's address (…/runs/ID) on the leaderboard server the
                                       game is signed in to; the game fetches from no other server
                """,
            Traits = CommandTraits.Window | CommandTraits.HeadlessRun | CommandTraits.ReadsOnlyHeadless,
            Run = c => ReplayCommand.RunHeadless(c.Options, c.Out, c.Error),
            BeforeWindow = ReplayCommand.BeforeWindow,
            InWindow = ReplayCommand.InWindow,
        },
        new()
        {
            Name = "analyse",
            Help = """
                  analyse FILE         print the aim figures of a recorded run as one JSON line (reaction, flicks,
                                       overshoot by direction, the time split of a kill, tracking, advice)
                """,
            Run = c => ReplayCommand.Analyse(c.Options, c.Out, c.Error),
        },
        new()
        {
            Name = "export",
            Help = "  export               write every stored result into a new file in the data folder and print its path",
            Traits = CommandTraits.ReadsOnly,
            Check = o => o.Arguments.Count > 0 ? $"export takes no argument (found {Options.Shown(o.Arguments[0])})" : null,
            Run = c => ResultExport.RunCommand(c.Options.Format ?? ExportFormat.Csv, c.Out, c.Error),
        },
        new()
        {
            Name = "sens",
            Help = """
                  sens                 print the stored sensitivity as one JSON line: cm/360 and degrees per count for hip
                                       fire and aiming, the field of view both ways (--window sets the view's shape)
                  sens --convert GAME:VALUE
                                       print that game's value as the same turn in every game model
                """,
            Traits = CommandTraits.ReadsOnly,
            Run = c => SensCommand.Run(c.Options, c.Out, c.Error),
        },
        new()
        {
            Name = "share",
            Help = """
                  share --custom NAME | --playlist NAME
                                       print the share code of a custom task or a playlist (a short text to paste in a chat)
                """,
            Traits = CommandTraits.ReadsOnly,
            Check = o => (o.ShareCustom is null) == (o.SharePlaylist is null) ? "share needs one of --custom NAME or --playlist NAME"
                : o.Arguments.Count > 0 ? $"share takes its name after --custom or --playlist (found {Options.Shown(o.Arguments[0])})" : null,
            Run = c => ShareCommand.Share(c.Options, c.Out, c.Error),
        },
        new()
        {
            Name = "publish",
            Help = """
                  publish --custom NAME | --playlist NAME
                                       signed in: publish a custom task or a playlist on the leaderboard server, where others
                                       find it among the shared drills (a custom task with its own verified board)
                """,
            Traits = CommandTraits.ReadsOnly,
            Check = o => (o.ShareCustom is null) == (o.SharePlaylist is null) ? "publish needs one of --custom NAME or --playlist NAME"
                : o.Arguments.Count > 0 ? $"publish takes its name after --custom or --playlist (found {Options.Shown(o.Arguments[0])})" : null,
            Run = c => ShareCommand.Publish(c.Options, c.DataDir, c.Out, c.Error),
        },
        new()
        {
            Name = "import",
            Help = """
                  import CODE          add the custom task or playlist of a share code to the profile (one of the same
                                       name is kept unless --replace is given)
                """,
            Check = o => o.Arguments.Count != 1
                ? (o.Arguments.Count == 0 ? "import needs a share code" : "import takes one share code (quote it if it has spaces)") : null,
            Run = c => ShareCommand.Import(c.Options, c.Out, c.Error),
        },
        new()
        {
            Name = "icons",
            Help = "  icons DIR            write the game's icon files (PNG, Windows ICO, macOS ICNS) into DIR",
            Traits = CommandTraits.NoDataFolder,
            Check = o => o.Arguments.Count != 1 ? "icons needs one folder to write into" : null,
            Run = c => CommandLine.WriteIcons(c.Options, c.Out, c.Error),
        },
    };

    /// <summary>The command of that word; null for a word that is none (the game itself has no word).</summary>
    public static Command? Find(string word)
    {
        if (word.Length == 0) return null;
        foreach (var c in All) if (c.Name == word) return c;
        return null;
    }

    /// <summary>The command a parsed command line runs.</summary>
    public static Command Of(Options options) => options.Command is { } word ? Find(word) ?? Game : Game;

    /// <summary>--help: the commands from this table, then the options.</summary>
    public static readonly string Usage =
        "usage: sightrix [COMMAND] [OPTIONS]\n\ncommands:\n" + string.Join("\n", All.Select(c => c.Help)) + "\n\n" + Options.OptionsHelp;
}
