/*
 * Run checks the arguments, then carries out one subcommand and returns the exit code: 0 when
 * done, 1 when the server step of a sign-in fails, ExitUsage for wrong arguments. SignIn gets the
 * missing half of the account from the server, saves it, and ends like status and logout by
 * printing Status, which loads the account again from the data directory. Messages about errors go
 * to stderr, so stdout carries just the JSON line.
 */
using System.Text.Json;

namespace Sightrix;

/// <summary>
/// `sightrix online register NAME --server URL`, `login TOKEN --server URL`, `status`, `logout`: the online
/// account from the command line. Each prints one JSON line; none ever prints the token.
/// </summary>
public static class OnlineCommand
{
    public static int Run(Options options, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var args = options.Arguments;
        string? sub = args.Count > 0 ? args[0] : null;
        int Usage(string message) { stderr.WriteLine($"sightrix: {message} (see --help)"); return CommandLine.ExitUsage; }
        switch (sub)
        {
            case "register" or "login":
                if (args.Count != 2) return Usage($"online {sub} needs {(sub == "register" ? "a player name" : "a player token")}");
                if (options.Server is null) return Usage($"online {sub} needs --server URL");
                // Must come before SignIn, whose OnlineClient constructor throws on an address it
                // cannot parse.
                if (OnlineClient.CheckServer(options.Server) is { } bad) return Usage(bad);
                if (sub == "login" && !OnlineClient.IsToken(args[1])) return Usage("that is not a player token");
                return SignIn(sub, args[1], options.Server, dataDir, stdout, stderr);
            case "status":
                if (args.Count != 1) return Usage("online status takes nothing more");
                stdout.WriteLine(Status(dataDir));
                return 0;
            case "logout":
                if (args.Count != 1) return Usage("online logout takes nothing more");
                OnlineAccount.Delete(dataDir);
                stdout.WriteLine(Status(dataDir));
                return 0;
            default:
                return Usage("online needs register, login, status or logout");
        }
    }

    /// <summary>
    /// Registering sends a name and receives a token; logging in sends a token and receives its
    /// name. Either failure returns before the save, so the account already stored is left alone.
    /// </summary>
    private static int SignIn(string how, string value, string server, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var client = new OnlineClient(server);
        string token, name;
        if (how == "register")
        {
            var r = client.RegisterAsync(value).GetAwaiter().GetResult();
            if (!r.Ok) { stderr.WriteLine($"sightrix: online register: {r.Failure!.Message}"); return 1; }
            (token, name) = (r.Value!, value);
        }
        else
        {
            var r = client.WhoAsync(value).GetAwaiter().GetResult();
            if (!r.Ok) { stderr.WriteLine($"sightrix: online login: {r.Failure!.Message}"); return 1; }
            (token, name) = (value, r.Value!);
        }
        new OnlineAccount { server = client.Server.ToString().TrimEnd('/'), name = name, token = token }.Replacing(OnlineAccount.Load(dataDir)).Save(dataDir);
        stdout.WriteLine(Status(dataDir));
        return 0;
    }

    /// <summary>One line: the server, the name and the queue's length when signed in; never the token.</summary>
    public static string Status(string dataDir)
    {
        var account = OnlineAccount.Load(dataDir);
        // Counted before the sign-in check, because replays can still be waiting when nobody is
        // signed in and both forms of the line report them.
        int queued = new SubmissionQueue(dataDir, TimeProvider.System).Pending().Count;
        if (account is null || !account.SignedIn) return JsonSerializer.Serialize(new { online = false, queued });
        return JsonSerializer.Serialize(new { online = true, server = account.server, name = account.name, token = account.MaskedToken, queued });
    }
}
