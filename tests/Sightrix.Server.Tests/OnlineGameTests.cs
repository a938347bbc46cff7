using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>The real game, headless, played online against a real server on a loopback port.</summary>
public class OnlineGameTests
{
    /// <summary>
    /// Launches the game and waits for its exit. The data directory goes last on the command line,
    /// and the elapsed time covers process start as well as play.
    /// </summary>
    private static async Task<(int Code, string Out, string Err, TimeSpan Took)> Game(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(BotReplays.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Reading stderr starts before stdout is awaited, because a child that fills an unread
        // redirected pipe blocks, and the wait for its exit would then not end.
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output.Trim(), (await err).Trim(), sw.Elapsed);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener has to stop before the server can bind the
        // same number.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Signed in, the scripted player's headless run is a bot run: no run is asked for, nothing of it is handed in
    /// and its line says so; a replay of the player's own waiting in the queue from before still goes with it, and
    /// is verified onto its board.
    /// </summary>
    [Fact]
    public async Task A_bot_run_online_is_never_handed_in_and_the_queue_still_goes_with_it()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.Port = FreePort();
        string url = $"http://127.0.0.1:{o.Port}", dataDir = TestDatabases.TempDir();
        var engine = new GameReplayEngine();
        await using var s = await TestServer.StartAsync(o, engine);
        Assert.Equal(0, (await Game(dataDir, "online", "register", "HeadlessHero", "--server", url)).Code);
        var run = await Game(dataDir, "play", "gridshot", "--headless", "--bot=0.8");
        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(OnlinePlay.BOT_RUN, JsonDocument.Parse(run.Out).RootElement.GetProperty("online").GetString());
        Assert.False(await HasRun(s, "gridshot"));
        Assert.Equal(0, (await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot")).GetProperty("entries").GetArrayLength());

        // A run of the player's own that could not be handed in when it ended waits in the queue.
        var account = OnlineAccount.Load(dataDir)!;
        var ticket = await s.RequestRunAsync(account.token, "sixshot", engine.SimulationVersion, HandReplays.FreshSettings());
        new SubmissionQueue(dataDir, TimeProvider.System).Enqueue(url, ticket.RunToken, "sixshot", await HandReplays.HumanAsync("sixshot", ticket.Seed));
        Assert.Equal(1, JsonDocument.Parse((await Game(dataDir, "online", "status")).Out).RootElement.GetProperty("queued").GetInt32());
        var next = await Game(dataDir, "play", "gridshot", "--headless", "--bot=0.8");
        Assert.Equal(OnlinePlay.BOT_RUN, JsonDocument.Parse(next.Out).RootElement.GetProperty("online").GetString());
        var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
        JsonElement sixshot;
        while ((sixshot = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/sixshot")).GetProperty("entries").GetArrayLength() == 0 && DateTime.UtcNow < until)
            await Task.Delay(100);
        var results = File.Exists(Path.Combine(dataDir, SubmissionQueue.RESULTS)) ? File.ReadAllText(Path.Combine(dataDir, SubmissionQueue.RESULTS)) : "(none)";
        Assert.True(sixshot.GetProperty("entries").GetArrayLength() == 1, results);
        Assert.Equal("HeadlessHero", sixshot.GetProperty("entries")[0].GetProperty("player").GetString());
        Assert.False(await HasRun(s, "gridshot"));
    }

    private static async Task<bool> HasRun(TestServer s, string task)
    {
        using var db = Storage.Database.From(s.Options);
        await using var c = await db.OpenAsync();
        return await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM runs WHERE task_key = @task", new { task }) > 0;
    }

    // The run's replay cannot be put in the queue (here every name the queue's folder could take is in the way,
    // as a full disk would do it): the run still ends with its line, local-only, and its result kept.
    [Fact]
    public async Task A_run_whose_replay_cannot_be_queued_ends_local_only()
    {
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.Port = FreePort();
        string url = $"http://127.0.0.1:{o.Port}", dataDir = TestDatabases.TempDir();
        await using var s = await TestServer.StartAsync(o, new GameReplayEngine());
        Assert.Equal(0, (await Game(dataDir, "online", "register", "Blocked", "--server", url)).Code);
        string queue = Path.Combine(dataDir, SubmissionQueue.FOLDER);
        File.WriteAllText(queue, "not a folder");
        for (int n = 1; n <= 50; n++) File.WriteAllText(queue + ".bad" + (n == 1 ? "" : "." + n), "taken");
        var run = await Game(dataDir, "play", "gridshot", "--headless", "--bot=0.8");
        Assert.True(run.Code == 0, run.Err);
        // The scripted player's run is never handed in; the queue it would deliver cannot be read, and the run ends all the same.
        Assert.Equal(OnlinePlay.BOT_RUN, JsonDocument.Parse(run.Out).RootElement.GetProperty("online").GetString());
        Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "replays"), "*.sxr", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_server_that_hangs_does_not_hold_up_the_run()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        // Accepts connections and never answers.
        var accepted = new List<System.Net.Sockets.TcpClient>();
        var accepting = Task.Run(async () => { while (true) accepted.Add(await l.AcceptTcpClientAsync()); });
        string dataDir = TestDatabases.TempDir();
        new OnlineAccount { server = $"http://127.0.0.1:{((System.Net.IPEndPoint)l.LocalEndpoint).Port}", name = "patient", token = new string('k', 43) }.Save(dataDir);
        var offline = TestDatabases.TempDir();
        var baseline = await Game(offline, "play", "gridshot", "--headless", "--bot=0.8");
        var run = await Game(dataDir, "play", "gridshot", "--headless", "--bot=0.8");
        l.Stop();
        Assert.Equal(OnlinePlay.BOT_RUN, JsonDocument.Parse(run.Out).RootElement.GetProperty("online").GetString());
        Assert.False(JsonDocument.Parse(baseline.Out).RootElement.TryGetProperty("online", out _));
        // Held up by the run token's wait at most, never by the client's limit on a whole answer (halfway between the
        // two leaves a loaded machine seconds either way, and still fails when the wait is not applied).
        var heldUp = OnlineClient.RUN_TOKEN_WAIT + (OnlineClient.ANSWER_LIMIT - OnlineClient.RUN_TOKEN_WAIT) / 2;
        Assert.True(run.Took < baseline.Took + heldUp, $"{run.Took} against {baseline.Took} offline");
    }
}
