using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A run played online: before it starts, a run token and seed from the server (or, when the server does not
/// answer at once, a local-only run); after it, its replay into the disk queue and on to the server.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    public static readonly TimeSpan VERDICT_WAIT = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan DELIVERY_PASS = TimeSpan.FromMilliseconds(250);

    public readonly OnlineAccount account;
    public readonly OnlineClient client;
    public readonly SubmissionQueue queue;
    public OnlineClient.RunTicket? ticket;
    private bool scriptedPlayer;
    /// <summary>The result line's state of a run the scripted player played: never handed in.</summary>
    public const string BOT_RUN = "bot run";

    private OnlinePlay(OnlineAccount account, string dataDir)
    {
        this.account = account;
        client = new OnlineClient(account.server);
        queue = new SubmissionQueue(dataDir, TimeProvider.System) { holdsFolder = GamePaths.instance?.holdsFolder };
    }

    /// <summary>Null when the player is not signed in: the run is offline, exactly as without an account.</summary>
    /// <param name="scriptedPlayer">the scripted player plays: no run is asked for, its run is never handed in</param>
    public static OnlinePlay? Begin(string dataDir, string task, CustomTask? custom, string simulationVersion, bool scriptedPlayer = false)
    {
        var account = OnlineAccount.Load(dataDir);
        if (account is null || !account.SignedIn) return null;
        var play = new OnlinePlay(account, dataDir) { scriptedPlayer = scriptedPlayer };
        if (scriptedPlayer) return play;
        var answer = play.client.RequestRunAsync(account.token, task, custom, simulationVersion, OnlineClient.RUN_TOKEN_WAIT).GetAwaiter().GetResult();
        if (answer.Ok) play.ticket = answer.Value;
        else Log.Info($"online: this run is local-only ({answer.Failure!.Message})");
        return play;
    }

    /// <summary>The run's online state for the result line: "verified", "held: CODE", "refused: CODE" (the server's reason when it gave no code), "queued", "local-only" or "bot run".</summary>
    public async Task<string> FinishAsync(string task, byte[]? replay, TimeSpan wait, CancellationToken ct = default)
    {
        if (ticket is null || replay is null || scriptedPlayer)
        {
            // The runs waiting from before still go; this one stays here.
            await queue.DeliverAsync(client, account, ct);
            return scriptedPlayer ? BOT_RUN : "local-only";
        }
        string id;
        // A queue that cannot be written (a full disk, the data folder gone) keeps the run local, and says so once.
        try { id = queue.Enqueue(account.server, ticket.RunToken, task, replay); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: the run could not be queued for the server: {e.Message}");
            return "local-only";
        }
        var until = TimeProvider.System.GetUtcNow() + wait;
        while (true)
        {
            int left = await queue.DeliverAsync(client, account, ct);
            if (queue.OutcomeOf(id) is { } o)
                return o.status switch { "accepted" => "verified", "held" => $"held: {o.code ?? "held-for-review"}", _ => $"refused: {o.code ?? o.reason}" };
            // The server cannot be reached now: the queue tries again later, the command does not wait for it.
            bool undelivered = queue.Pending().FirstOrDefault(e => e.id == id) is { submission: null, attempts: > 0 };
            if (left == 0 || undelivered || TimeProvider.System.GetUtcNow() >= until) return "queued";
            await Task.Delay(DELIVERY_PASS, ct);
        }
    }

    public void Dispose() => client.Dispose();
}
