using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// `sightrix play daily`: today's daily challenge in the window, as selecting it on the title plays it. It needs
/// the leaderboard server (the day's drill and seed are the server's), and a person at the controls: the scripted
/// player's runs are never handed in, so `--bot` (with or without `--headless`) is refused, as is `--seed`.
/// </summary>
public static class DailyCommand
{
    public const string NAME = "daily";
    public static readonly TimeSpan ANSWER_WAIT = TimeSpan.FromSeconds(10);

    public static bool Is(Options o) => o.Command == "play" && o.Arguments.Count == 1 && o.Arguments[0] == NAME;

    /// <summary>Why the options cannot play the daily challenge, or null.</summary>
    public static string? Refusal(Options o) =>
        o.Bot is not null ? "the daily challenge is played by a person: the scripted player's runs are never handed in, so --bot cannot play it"
        : o.Seed is not null ? "the daily challenge's seed is the server's; leave out --seed"
        : o.Endless ? "the daily challenge is a timed run; leave out --endless"
        : null;

    public const string SIGN_IN = "the daily challenge comes from a leaderboard server: sign in first (sightrix online register NAME --server URL, or Settings > Online)";

    /// <summary>Why the data folder cannot ask for the daily challenge (no account signed in), or null.</summary>
    public static string? NotSignedIn(string dataDir) => OnlineAccount.Load(dataDir) is { SignedIn: true } ? null : SIGN_IN;

    /// <summary>Before the window opens: a folder signed in nowhere has no daily challenge to open one for.</summary>
    public static (int? exit, (int w, int h)? size) BeforeWindow(CommandContext c)
    {
        if (!Is(c.Options) || NotSignedIn(c.DataDir) is not { } why) return (null, null);
        c.Error.WriteLine($"sightrix: {why}");
        return (CommandLine.ExitUsage, null);
    }

    /// <summary>Once the window's world is ready: today's challenge chosen as the next run; an exit code when there is none to play.</summary>
    public static int? InWindow(in CommandContext c, DesktopHost host)
    {
        var daily = Fetch(c.DataDir, out var why, out int code);
        if (daily is null || OnlineRuns.Of(host.World) is not { } online)
        {
            c.Error.WriteLine($"sightrix: {why ?? "the daily challenge needs the leaderboard server"}");
            return code == 0 ? 1 : code;
        }
        if (!daily.Playable)
        {
            c.Error.WriteLine($"sightrix: today's daily challenge is {Options.Shown(daily.TaskKey)}, which this version of the game does not have");
            return 1;
        }
        online.PlayDaily(daily);
        return null;
    }

    /// <summary>Today's challenge from the server the data folder is signed in to; null and the error line when there is none.</summary>
    public static DailyInfo? Fetch(string dataDir, out string? error, out int exitCode)
    {
        error = null;
        exitCode = 0;
        if (OnlineAccount.Load(dataDir) is not { SignedIn: true } account)
        {
            error = SIGN_IN;
            exitCode = CommandLine.ExitUsage;
            return null;
        }
        using var client = new OnlineClient(account.server);
        var answer = client.DailyAsync(account.token, ANSWER_WAIT).GetAwaiter().GetResult();
        if (answer.Value is { } d) return d;
        error = $"the daily challenge could not be had from {account.server}: {answer.Failure!.Message}";
        exitCode = 1;
        return null;
    }
}
