using System.Diagnostics;
using Microsoft.Extensions.Logging;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Sightrix.Server.Tests;

/// <summary>The game's online side (account, client, disk queue, commands) against a real server on loopback.</summary>
public class OnlineTests
{
    /// <summary>
    /// Shared by the tests; its static helpers also build the replays and work out the expected
    /// score.
    /// </summary>
    private static readonly ScriptReplayEngine Engine = new();

    /// <summary>
    /// Runs an online command in process with its output captured. Parsing has to succeed even for
    /// commands that are wrong in themselves, such as an unknown verb: the exit code 2 expected for
    /// those comes from Run.
    /// </summary>
    private static (int Code, string Out, string Err) Online(string dataDir, params string[] args)
    {
        var o = Options.Parse(["online", .. args, "--data-dir", dataDir], out var error);
        Assert.True(o is not null, error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = OnlineCommand.Run(o!, dataDir, stdout, stderr);
        return (code, stdout.ToString().Trim(), stderr.ToString().Trim());
    }

    [Fact]
    public async Task Register_login_status_and_logout_never_show_the_token()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), Engine);
        string a = TestDatabases.TempDir(), b = TestDatabases.TempDir();
        var reg = Online(a, "register", "Quill", "--server", s.BaseUrl);
        Assert.Equal(0, reg.Code);
        var account = OnlineAccount.Load(a)!;
        Assert.Equal(("Quill", s.BaseUrl), (account.name, account.server));
        Assert.DoesNotContain(account.token, reg.Out);
        // On Unix the file holding the token may be read and written by its owner alone. Windows
        // has no such mode bits, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(a, OnlineAccount.FILE)));
        var status = JsonDocument.Parse(Online(a, "status").Out).RootElement;
        Assert.Equal((true, "Quill", 0), (status.GetProperty("online").GetBoolean(), status.GetProperty("name").GetString(), status.GetProperty("queued").GetInt32()));
        Assert.DoesNotContain(account.token, status.GetRawText());

        // The same player on another machine, signing in with the token.
        Assert.Equal(0, Online(b, "login", account.token, "--server", s.BaseUrl).Code);
        Assert.Equal("Quill", OnlineAccount.Load(b)!.name);
        // Exit code 1 stands for a request the server turned down, 2 for a command that is wrong
        // as typed: no server given, a bad address or an unknown verb.
        Assert.Equal(1, Online(b, "login", "not-the-right-token-at-all", "--server", s.BaseUrl).Code);
        var taken = Online(TestDatabases.TempDir(), "register", "quill", "--server", s.BaseUrl);
        Assert.Equal((1, "sightrix: online register: the name quill is taken"), (taken.Code, taken.Err));
        Assert.Equal(2, Online(a, "register", "Other").Code);
        Assert.Equal(2, Online(a, "register", "Other", "--server", "ftp://x").Code);
        Assert.Equal(2, Online(a, "wave").Code);
        Assert.False(JsonDocument.Parse(Online(a, "logout").Out).RootElement.GetProperty("online").GetBoolean());
        Assert.Null(OnlineAccount.Load(a));
    }

    [Fact]
    public async Task The_disk_queue_keeps_a_submission_while_the_server_is_down_and_delivers_it_when_it_is_back()
    {
        var (o, time, client, account, ticket, dataDir, server) = await TicketThenAwayAsync("queuer");
        using var _ = client;
        // The run ends while the server is away.
        var queue = new SubmissionQueue(dataDir, time);
        string id = queue.Enqueue(server, ticket.RunToken, "gridshot", ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(ticket.Seed, ticket.TaskKey)));
        Assert.Equal(1, await queue.DeliverAsync(client, account));
        var first = queue.Pending().Single();
        Assert.Equal(1, first.attempts);
        Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds() + 5000, first.nextAt);
        time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(1, await queue.DeliverAsync(client, account));
        Assert.Equal(2, queue.Pending().Single().attempts);
        Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds() + 10000, queue.Pending().Single().nextAt);

        // A new start of the game (a new queue over the same folder) delivers it once the server is back.
        await using (var s = await TestServer.StartAsync(o, Engine, time))
        {
            var again = new SubmissionQueue(dataDir, time);
            Assert.Equal(1, await again.DeliverAsync(client, account)); // not due yet
            time.Advance(TimeSpan.FromSeconds(11));
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            while (await again.DeliverAsync(client, account) > 0 && DateTime.UtcNow < until) { time.Advance(TimeSpan.FromSeconds(2)); await Task.Delay(20); }
            var outcome = again.OutcomeOf(id)!;
            Assert.Equal("accepted", outcome.status);
            Assert.Equal(ScriptReplayEngine.Play(ticket.Seed, ScriptReplayEngine.Honest(ticket.Seed, ticket.TaskKey).Inputs).Score, outcome.score);
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, SubmissionQueue.FOLDER)));
    }

    /// <summary>
    /// The server is away for ten minutes, longer than a run token's time: the queued run is still delivered, kept,
    /// marked late and held for review; the game's queue records it as held, with the code it says in both languages.
    /// </summary>
    [Fact]
    public async Task A_run_queued_for_ten_minutes_is_kept_marked_late_and_held()
    {
        var (o, time, client, account, ticket, dataDir, server) = await TicketThenAwayAsync("offline10");
        using var _ = client;
        var queue = new SubmissionQueue(dataDir, time);
        string id = queue.Enqueue(server, ticket.RunToken, "gridshot", ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(ticket.Seed, ticket.TaskKey)));
        Assert.Equal(1, await queue.DeliverAsync(client, account));
        time.Advance(TimeSpan.FromMinutes(10));
        await using (var s = await TestServer.StartAsync(o, Engine, time))
        {
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            while (await queue.DeliverAsync(client, account) > 0 && DateTime.UtcNow < until) { time.Advance(TimeSpan.FromSeconds(2)); await Task.Delay(20); }
            var outcome = queue.OutcomeOf(id)!;
            Assert.Equal(("held", "held-late"), (outcome.status, outcome.code));
            var board = await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<JsonElement>(s.Http, "api/boards/gridshot");
            Assert.Equal(0, board.GetProperty("entries").GetArrayLength());
            var held = new OnlineRuns.Status(OnlineRuns.State.Held, "Grid Shot", Reason: outcome.reason, Code: outcome.code);
            Assert.Equal("held for review: handed in late; a moderator looks at it first", OnlineRuns.Text(held, false));
            Assert.Equal("確認待ち：提出が遅れたため、モデレーターが確認します", OnlineRuns.Text(held, true));
        }
    }

    /// <summary>
    /// A refusal's facts reach the queue's results as values, and the result line says them from there; a results
    /// line a game wrote before there were facts still reads, with none.
    /// </summary>
    [Fact]
    public async Task The_queue_keeps_a_refusal_s_facts_and_reads_older_results_without_them()
    {
        var (o, time, client, account, ticket, dataDir, server) = await TicketThenAwayAsync("facts");
        using var _ = client;
        var queue = new SubmissionQueue(dataDir, time);
        var doc = ScriptReplayEngine.Honest(ticket.Seed, ticket.TaskKey);
        doc.SimulationVersion = "6.11111111";
        string id = queue.Enqueue(server, ticket.RunToken, "gridshot", ScriptReplayEngine.Bytes(doc));
        await using (var s = await TestServer.StartAsync(o, Engine, time))
        {
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            while (await queue.DeliverAsync(client, account) > 0 && DateTime.UtcNow < until) { time.Advance(TimeSpan.FromSeconds(2)); await Task.Delay(20); }
        }
        var outcome = queue.OutcomeOf(id)!;
        Assert.Equal(("refused", "other-simulation-version", Engine.SimulationVersion, "6.11111111"),
            (outcome.status, outcome.code, outcome.serverSimulationVersion, outcome.runSimulationVersion));
        var refused = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: outcome.reason, Code: outcome.code, Facts: outcome.Facts());
        Assert.Equal($"refused: the server plays simulation version {Engine.SimulationVersion}, the run 6.11111111", OnlineRuns.Text(refused, false));

        File.AppendAllText(Path.Combine(dataDir, SubmissionQueue.RESULTS),
            "{\"id\":\"0000000000001-00000000\",\"task\":\"gridshot\",\"status\":\"refused\",\"reason\":\"old\",\"submission\":\"7\",\"score\":null,\"code\":\"does-not-play-back\"}\n");
        var old = queue.OutcomeOf("0000000000001-00000000")!;
        Assert.Equal("does-not-play-back", old.code);
        Assert.Null(old.Facts());
    }

    /// <summary>A player registered and handed a run by a server that then goes away (its options bring it back).</summary>
    private static async Task<(ServerOptions O, ManualTime Time, OnlineClient Client, OnlineAccount Account, OnlineClient.RunTicket Ticket, string DataDir, string Server)>
        TicketThenAwayAsync(string name)
    {
        var time = new ManualTime();
        var o = await TestDatabases.OptionsAsync("sqlite");
        o.Port = FreePort();
        string server = $"http://127.0.0.1:{o.Port}";
        var client = new OnlineClient(server);
        await using var s = await TestServer.StartAsync(o, Engine, time);
        var token = (await client.RegisterAsync(name)).Value!;
        var account = new OnlineAccount { server = server, name = name, token = token };
        var ticket = (await client.RequestRunAsync(token, "gridshot", null, Engine.SimulationVersion, OnlineClient.RUN_TOKEN_WAIT)).Value!;
        return (o, time, client, account, ticket, TestDatabases.TempDir(), server);
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused port, which is released again for the
        // server to bind.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A "server" that answers nonsense, or nothing at all.</summary>
    private static async Task<(WebApplication App, string Url)> Hostile(RequestDelegate answer)
    {
        // The address is read only after the start, because port 0 is replaced by the real port
        // once the app listens. The caller owns the returned app and disposes it.
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        var app = b.Build();
        app.Run(answer);
        await app.StartAsync();
        return (app, app.Urls.First());
    }

    public static readonly TheoryData<string> Answers = new() { "garbage", "wrong types", "huge", "hangs" };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_hostile_or_hanging_server_is_a_failure_in_short_order_never_a_crash(string kind)
    {
        var (app, url) = await Hostile(async ctx =>
        {
            switch (kind)
            {
                case "garbage": await ctx.Response.WriteAsync("<html>nope"); break;
                case "wrong types":
                    // Well-formed JSON under a success status, so neither the status nor the
                    // parser gives it away: the token, seed and build id have the wrong types, and
                    // the name contains a control character.
                    ctx.Response.StatusCode = 201;
                    await ctx.Response.WriteAsync("{\"runToken\":12,\"seed\":\"x\",\"token\":[1],\"name\":\"\\u0007bell\",\"status\":\"accepted\",\"buildId\":{}}");
                    break;
                case "huge": ctx.Response.StatusCode = 201; await ctx.Response.WriteAsync("{\"runToken\":\"" + new string('a', 2_000_000) + "\"}"); break;
                // Until the client gives up: longer than the client's own limit on any answer.
                default: await Task.Delay(Timeout.InfiniteTimeSpan, ctx.RequestAborted); break;
            }
        });
        await using var _ = app;
        using var client = new OnlineClient(url);
        var sw = Stopwatch.StartNew();
        var run = await client.RequestRunAsync(new string('t', 43), "gridshot", null, "b", OnlineClient.RUN_TOKEN_WAIT);
        var took = sw.Elapsed;
        Assert.False(run.Ok);
        // Given up on by the wait asked for, not by the client's own limit on any answer: halfway between the two
        // leaves a loaded machine seconds either way and still fails when the wait is not applied.
        var givenUp = OnlineClient.RUN_TOKEN_WAIT + (OnlineClient.ANSWER_LIMIT - OnlineClient.RUN_TOKEN_WAIT) / 2;
        Assert.True(took < givenUp, $"waited {took}");
        if (kind == "hangs")
        {
            // Compared as a whole, both the message and the flag, so a failure for another reason
            // does not pass as a timeout.
            Assert.Equal(new OnlineClient.Failure("the server did not answer in time", true), run.Failure);
            // The wait is not cut short either (a timer never fires early; the margin is for the clocks' grain).
            Assert.True(took >= OnlineClient.RUN_TOKEN_WAIT - TimeSpan.FromMilliseconds(20), $"gave up after {took}");
            // The calls below are given no wait of their own, so against a silent server they
            // would last until the client's general limit.
            return;
        }
        // The other requests have to turn the same bad answers into failed results; an exception
        // from any of them would fail the test.
        Assert.False((await client.RegisterAsync("someone")).Ok);
        Assert.False((await client.InfoAsync()).Ok);
        Assert.False((await client.WhoAsync(new string('t', 43))).Ok);
        Assert.False((await client.VerdictAsync(new string('t', 43), "1")).Ok);
    }

    /// <summary>A custom task's run is asked for by its base task and values, and the server keys its board as the game keys it.</summary>
    [Fact]
    public async Task A_custom_task_s_ticket_is_keyed_as_the_game_keys_it()
    {
        var engine = new Verification.GameReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 0), engine);
        using var client = new OnlineClient(s.BaseUrl);
        var token = (await client.RegisterAsync("custom_maker")).Value!;
        var custom = new CustomTask { baseTask = "gridshot", taskName = "Wide grid", varFloat = [1.5f, 3f], varVector = [new(2, 4)] };
        var ticket = await client.RequestRunAsync(token, "gridshot", custom, engine.SimulationVersion, Sightrix.Testing.HangGuard.Limit, HandReplays.FreshSettings().ToList());
        Assert.True(ticket.Ok, ticket.Failure?.Message);
        Assert.Equal(Replay.TaskKeyOf("gridshot", custom), ticket.Value!.TaskKey);
    }
}
