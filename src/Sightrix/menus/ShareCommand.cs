using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// `sightrix share --custom NAME | --playlist NAME` prints the share code of one of the profile's custom tasks or
/// playlists (it only reads the data folder); `sightrix import CODE [--replace]` adds what a code holds to the
/// profile and saves it. A bad code, an unknown name or a name already taken (without --replace) is one line on
/// standard error.
/// </summary>
public static class ShareCommand
{
    /// <summary>Import refused because the profile has one of that name and --replace was not given.</summary>
    public const int ExitNameTaken = 1;

    public static int Share(Options options, TextWriter stdout, TextWriter stderr)
    {
        using var host = new HeadlessHost(GameSeed.For(options));
        Bootstrap.CreateRoot();
        return Named(options, stderr) is { } code ? Print(code, stdout, stderr) : CommandLine.ExitUsage;
    }

    /// <summary>The share code of the custom task or playlist the options name; null (with one line said) when the profile has none of that name.</summary>
    private static Func<string>? Named(Options options, TextWriter stderr)
    {
        var profile = Profile.instance!;
        if (options.ShareCustom is string taskName)
        {
            var task = profile.customTasks.Find(t => t.taskName == taskName);
            if (task is null)
            {
                stderr.WriteLine($"sightrix: no custom task is named {Options.Shown(taskName)} ({Known(profile.customTasks.Select(t => t.taskName))})");
                return null;
            }
            return () => ShareCodes.Of(task);
        }
        string name = options.SharePlaylist!;
        var playlist = profile.GetPlaylistList().Find(p => p.name == name);
        if (playlist is null)
        {
            stderr.WriteLine($"sightrix: no playlist is named {Options.Shown(name)} ({Known(profile.GetPlaylistList().Select(p => p.name))})");
            return null;
        }
        return () => ShareCodes.Of(playlist, profile);
    }

    /// <summary>
    /// `sightrix publish --custom NAME | --playlist NAME`: signed in, puts the drill on the server's shared drills and
    /// prints one JSON line with its page; publishing it again names the same entry. Exit 1 when signed out or the
    /// server cannot take it, 2 for a name the profile lacks or a drill that cannot be shared.
    /// </summary>
    public static int Publish(Options options, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var host = new HeadlessHost(GameSeed.For(options));
        Bootstrap.CreateRoot();
        if (Named(options, stderr) is not { } make) return CommandLine.ExitUsage;
        string code;
        try { code = make(); }
        catch (ShareCodeException e) { stderr.WriteLine($"sightrix: {e.Message}"); return CommandLine.ExitUsage; }
        if (OnlineAccount.Load(dataDir) is not { SignedIn: true } account)
        {
            stderr.WriteLine("sightrix: publishing needs a signed-in player (sightrix online register NAME --server URL)");
            return 1;
        }
        using var client = new OnlineClient(account.server);
        var answer = client.PublishAsync(account.token, code).GetAwaiter().GetResult();
        if (!answer.Ok)
        {
            stderr.WriteLine($"sightrix: publish: {answer.Failure!.Message}");
            return 1;
        }
        var (entry, fresh) = answer.Value!;
        stdout.WriteLine(System.Text.Json.JsonSerializer.Serialize(new
        {
            published = fresh, kind = entry.Kind, name = entry.Name, digest = entry.Digest, author = entry.Author,
            page = client.Server.ToString().TrimEnd('/') + entry.Page,
        }));
        return 0;
    }

    private static int Print(Func<string> code, TextWriter stdout, TextWriter stderr)
    {
        try { stdout.WriteLine(code()); return 0; }
        catch (ShareCodeException e)
        {
            stderr.WriteLine($"sightrix: {e.Message}");
            return CommandLine.ExitUsage;
        }
    }

    public static int Import(Options options, TextWriter stdout, TextWriter stderr)
    {
        using var host = new HeadlessHost(GameSeed.For(options));
        Bootstrap.CreateRoot();
        SharedItem item;
        try { item = ShareCodes.Read(options.Arguments[0]); }
        catch (ShareCodeException e)
        {
            stderr.WriteLine($"sightrix: {e.Message}");
            return CommandLine.ExitUsage;
        }
        var outcome = item.Apply(Profile.instance!, options.Replace);
        string what = $"{item.Kind} {Options.Shown(item.Name)}";
        switch (outcome)
        {
            case ShareImportOutcome.NameTaken:
                stderr.WriteLine($"sightrix: the profile already has a {what}; give --replace to replace it");
                return ExitNameTaken;
            case ShareImportOutcome.AlreadyHeld:
                stdout.WriteLine($"the profile already has this {what}; nothing changed");
                return 0;
        }
        if (!Launcher.SaveOnExit(stderr)) return 1;
        string carried = item.carried.Count == 0 ? "" : $" with {item.carried.Count} custom task{(item.carried.Count == 1 ? "" : "s")}";
        stdout.WriteLine($"{(outcome == ShareImportOutcome.Replaced ? "replaced" : "imported")} {what}{carried}");
        return 0;
    }

    private static string Known(IEnumerable<string> names)
    {
        var list = names.Select(n => Options.Shown(n)).ToList();
        return list.Count == 0 ? "the profile has none" : "the profile has: " + string.Join(", ", list);
    }
}
