namespace Sightrix;

/// <summary>
/// `sightrix replay ADDRESS`: a board run's replay by its page's address on the leaderboard server. The game fetches
/// only from the server it is signed in to: an address of any other is refused, saying which server it would
/// have to be, so a line pasted from a chat cannot make the game download from wherever it names.
/// </summary>
public static class ReplayAddress
{
    public static bool IsAddress(string argument) =>
        argument.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || argument.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The run an address of a server names: …/runs/ID, …/runs/ID/replay or …/api/runs/ID/replay below the server's own path.</summary>
    public static long? RunOf(Uri address, Uri server)
    {
        string basePath = server.AbsolutePath.TrimEnd('/');
        string path = address.AbsolutePath;
        if (!path.StartsWith(basePath + "/", StringComparison.Ordinal)) return null;
        var parts = path[(basePath.Length + 1)..].TrimEnd('/').Split('/');
        if (parts.Length >= 2 && parts[0] == "api") parts = parts[1..];
        if (parts.Length is < 2 or > 3 || parts[0] != "runs" || (parts.Length == 3 && parts[2] != "replay")) return null;
        return long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id) && id > 0 ? id : null;
    }

    /// <summary>Whether an address is on the server: same scheme, host and port.</summary>
    public static bool OnServer(Uri address, Uri server) =>
        string.Equals(address.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(address.IdnHost, server.IdnHost, StringComparison.OrdinalIgnoreCase) && address.Port == server.Port;

    /// <summary>The replay the address names, downloaded from the signed-in server; null with one line in <paramref name="error"/>.</summary>
    public static Replay? Fetch(string argument, string dataDir, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(argument, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https") || address.UserInfo.Length > 0)
        {
            error = $"replay: {argument} is not a server's address";
            return null;
        }
        if (OnlineAccount.Load(dataDir) is not { SignedIn: true } account)
        {
            error = $"replay: {address.GetLeftPart(UriPartial.Authority)} is a leaderboard server, and the game fetches replays only from the one it is signed in to: sign in there first (sightrix online login TOKEN --server {address.GetLeftPart(UriPartial.Authority)})";
            return null;
        }
        var server = new Uri(account.server.TrimEnd('/') + "/");
        if (!OnServer(address, server))
        {
            error = $"replay: the game fetches replays only from the server it is signed in to, {account.server}, not from {address.GetLeftPart(UriPartial.Authority)}";
            return null;
        }
        if (RunOf(address, server) is not long run)
        {
            error = $"replay: {argument} names no run (a run's page is {account.server.TrimEnd('/')}/runs/ID)";
            return null;
        }
        using var client = new OnlineClient(account.server);
        var answer = client.ReplayAsync(account.token, run).GetAwaiter().GetResult();
        if (answer.Value is not { } data)
        {
            error = $"replay: run {run} cannot be fetched: {OnlineRuns.Reason(answer.Failure!.Code, answer.Failure.Message, false)}";
            return null;
        }
        var opened = BoardRuns.Open(data, run, "", 0, race: false, japanese: false);
        error = opened.Error is null ? null : $"replay: run {run}: {opened.Error}";
        return opened.Replay;
    }
}
