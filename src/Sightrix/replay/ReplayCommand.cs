using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>`sightrix replay FILE --headless`: re-simulates a replay and prints the line `play` printed for the run.</summary>
public static class ReplayCommand
{
    public const int ExitDiverged = 3;

    /// <summary>Reads a replay file; null with one line in <paramref name="error"/> when it cannot be used.</summary>
    public static Replay? Load(string path, out string? error)
    {
        error = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) { error = "replay: no file named"; return null; }
            switch (SafeFiles.Kind(path))
            {
                case SaveFileKind.Missing: error = $"replay: no file {path}"; return null;
                case SaveFileKind.Regular: break;
                // A FIFO or device (/dev/zero) would be read for ever; a folder is no replay either.
                default: error = $"replay: {path} is not a regular file"; return null;
            }
            return Replay.Read(SafeFiles.ReadAll(path, Replay.MAX_BYTES));
        }
        catch (FileTooLargeException) { error = "replay: the file is too large to be a replay"; }
        catch (ReplayFormatException e) { error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"replay: cannot read {path}: {e.Message}"; }
        return null;
    }

    /// <summary>A replay file, or a board run's by its address on the signed-in server (<see cref="ReplayAddress"/>).</summary>
    public static Replay? Read(string argument, string? dataDir, out string? error)
    {
        if (ReplayAddress.IsAddress(argument) && dataDir is not null) return ReplayAddress.Fetch(argument, dataDir, out error);
        return Load(argument, out error);
    }

    /// <summary>The command's one replay file, read; or the exit code when it is missing or unreadable (said on <paramref name="stderr"/>).</summary>
    private static int? LoadArgument(Options options, string command, TextWriter stderr, out Replay replay)
    {
        replay = null!;
        if (options.Arguments.Count != 1)
        {
            stderr.WriteLine($"sightrix: {command} needs one replay file (see --help)");
            return CommandLine.ExitUsage;
        }
        var loaded = Read(options.Arguments[0], GamePaths.instance?.dataDir, out var error);
        // A file that is not a usable replay is a mistake in the command line, like a missing one.
        if (loaded is null) { stderr.WriteLine($"sightrix: {error}"); return CommandLine.ExitUsage; }
        replay = loaded;
        return null;
    }

    /// <summary>
    /// <c>replay FILE</c> before the window opens: the file read, so a missing or unusable one ends the command
    /// before a window shows, and the viewer opens at the size the run was played at, so its display is seen as it was.
    /// </summary>
    public static (int? exit, (int w, int h)? size) BeforeWindow(CommandContext context)
    {
        var options = context.Options;
        if (options.Arguments.Count != 1)
        {
            context.Error.WriteLine("sightrix: replay needs one replay file (see --help)");
            return (CommandLine.ExitUsage, null);
        }
        var replay = Read(options.Arguments[0], context.DataDir, out var error);
        if (replay is null) { context.Error.WriteLine($"sightrix: {error}"); return (1, null); }
        return (null, replay.ScreenSize());
    }

    /// <summary><c>replay FILE</c> (or <c>replay URL</c>) in the window: the viewer's scene first, on that run.</summary>
    public static int? InWindow(in CommandContext context, DesktopHost host, ulong seed, ref string first)
    {
        var options = context.Options;
        Bootstrap.CreateRoot();
        if (ReplayAddress.IsAddress(options.Arguments[0]))
        {
            // A board run, fetched once more from the signed-in server (it keeps it in memory) now that the world is up.
            if (ReplayAddress.Fetch(options.Arguments[0], context.DataDir, out var error) is not { } fetched)
            {
                context.Error.WriteLine($"sightrix: {error}");
                return 1;
            }
            ReplayViewerUI.Preload(fetched, null);
        }
        else ReplayViewerUI.file = Path.GetFullPath(options.Arguments[0]);
        ReplayViewerUI.returnScene = null;
        // "replay FILE --scene Analysis" opens on the run's analysis (a developer path).
        ReplayViewerUI.openAnalysis = options.Scene == ReplayViewerUI.ANALYSIS;
        first = ReplayViewerUI.SCENE;
        return null;
    }

    public static int RunHeadless(Options options, TextWriter stdout, TextWriter stderr)
    {
        if (LoadArgument(options, "replay", stderr, out var replay) is int failed) return failed;
        ReplayCheck check;
        try { check = ReplaySimulator.Run(replay, CancellationToken.None); }
        catch (ReplayFormatException e) { stderr.WriteLine($"sightrix: {e.Message}"); return 1; }
        stdout.WriteLine(check.Result.ToJsonLine());
        if (check.Matches) return 0;
        stderr.WriteLine($"sightrix: {DivergenceLine(replay, check)}");
        return ExitDiverged;
    }

    /// <summary>`sightrix analyse FILE`: the run's aim figures as one JSON line.</summary>
    public static int Analyse(Options options, TextWriter stdout, TextWriter stderr)
    {
        if (LoadArgument(options, "analyse", stderr, out var replay) is int failed) return failed;
        try { stdout.WriteLine(ReplayAnalysis.Analyse(replay).ToJson()); }
        catch (ReplayFormatException e) { stderr.WriteLine($"sightrix: {e.Message}"); return 1; }
        return 0;
    }

    public static string DivergenceLine(Replay replay, ReplayCheck check)
    {
        int f = check.DivergedAtFrame ?? 0;
        double t = 0;
        for (int i = 0; i <= f && i < replay.Frames.Count; i++) t += replay.Frames.FrameTime(i);
        return $"the replay diverges at frame {f} ({t.ToString("0.000", CultureInfo.InvariantCulture)} s into the recording): {check.Report}";
    }
}
