using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sightrix.Engine;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// Runs as the window plays them, in a headless world of this process: the ticket asked for in the menus, the
/// replay handed in from the result screen, against the real server and against servers that hang or answer
/// garbage. The game's frames are counted while the server keeps a request open: they go on regardless.
/// </summary>
public class WindowRunsOnlineTests
{
    private const float DT = PlayCommand.FRAME_TIME;

    /// <summary>A game world on a data folder, signed in to a server, with the human input model at the mouse.</summary>
    internal sealed class Game : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly OnlineRuns runs;
        public readonly string dataDir;
        public int frames;
        public double? score;

        /// <param name="straight">straight into the run, as "play TASK" starts (else the task is picked in the catalogue)</param>
        /// <param name="scriptedPlayer">the scripted player at the controls, as `play TASK --bot` puts it in the window</param>
        /// <param name="hand">the seed of the human input model's hand: two players play alike only when it is the same</param>
        public Game(string server, string token, string task = "gridshot", bool straight = false, bool scriptedPlayer = false, ulong hand = 41)
        {
            dataDir = TestDatabases.TempDir();
            new OnlineAccount { server = server, name = "window_player", token = token }.Save(dataDir);
            host = new HeadlessHost(41);
            GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = true };
            GameScenes.Register(host.World);
            runs = OnlineRuns.Install(host, dataDir)!;
            RunSetup.Of(host.World).Finished += (_, r) => score = r.score;
            Bootstrap.CreateRoot();
            // The human input model: the server's analysis takes its runs for a person's.
            new RunSelection(task)
            {
                Player = scriptedPlayer ? new ScriptedPlayer(0.9f, 41 ^ PlayCommand.BOT_SEED) : new HumanHand(hand),
                ScriptedPlayer = scriptedPlayer,
            }.Select(host);
            if (straight) return;
            host.World.Scenes.Load(GameScenes.Title);
            Frame();
            // The player picks the task in the catalogue.
            TrainingUI.instance!.TrainingSwitch(task);
        }

        // An async test may go on on another thread: the world is made that thread's before every use.
        public void Frame() { host.World.MakeCurrent(); host.RunFrame(DT); frames++; }

        /// <summary>Frames until the condition holds; the bound is in frames, never in time.</summary>
        public bool FramesUntil(Func<bool> done, int max)
            => BackgroundFrames.Until(host.World, done, max, Frame);

        /// <summary>Starts the run and plays it to the result screen; the frames it took.</summary>
        public int Play()
        {
            host.World.MakeCurrent();
            host.World.Scenes.Load(GameScenes.Play);
            return PlayOn();
        }

        /// <summary>Plays the run under way to the result screen; the frames it took.</summary>
        public int PlayOn()
        {
            int start = frames;
            Assert.True(FramesUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, (int)((RunController.RUN_TIME + 30) / DT)), "the run did not end");
            int took = frames - start;
            // The result screen shows what it knows from its first update on.
            Frame();
            return took;
        }

        /// <summary>Frames until the run's count-down has started and the condition holds.</summary>
        public void FramesIntoCountDown(Func<RunController, bool> until)
        {
            Assert.True(FramesUntil(() => MakeCurrent() && RunController.instance is { countDownStart: true } gc && until(gc), 20_000), "the run never got there");
        }

        public Replay LastReplay => MakeCurrent() ? ReplayRecorder.Of(host.World)!.LastReplay! : null!;

        public string Line => MakeCurrent() && ResultUI.instance is { } r && r.textOnline.Parent!.Active ? r.textOnline.Text : "";

        private bool MakeCurrent() { host.World.MakeCurrent(); return true; }

        public void Dispose()
        {
            host.World.MakeCurrent();
            ReplayRecorder.Flush(host.World);
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            OnlineRuns.Remove(host);
            host.Dispose();
        }
    }

    [Fact]
    public async Task A_window_run_takes_the_server_s_seed_and_the_result_screen_shows_its_verified_place()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new GameReplayEngine());
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(s.BaseUrl, token);
        Assert.True(g.FramesUntil(() => g.runs.TicketReady, 20_000), "no ticket arrived for the chosen task");
        g.Play();
        Assert.Equal(OnlineRuns.State.Submitting, g.runs.Current!.State);
        Assert.Equal("submitting", g.Line);
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict reached the result screen");
        g.Frame();
        Assert.Equal("verified: #1 of 1 on Grid Shot", g.Line);
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.Equal("window_player", board.GetProperty("entries")[0].GetProperty("player").GetString());
        Assert.Equal(g.score, board.GetProperty("entries")[0].GetProperty("score").GetDouble());
        Assert.Empty(new SubmissionQueue(g.dataDir, TimeProvider.System).Pending());
        // The run was asked for with the settings it was played with, which the server kept and checked.
        using var db = Storage.Database.From(s.Options);
        await using var c = await db.OpenAsync();
        var settings = await Dapper.SqlMapper.ExecuteScalarAsync<string?>(c, "SELECT settings FROM runs ORDER BY id LIMIT 1");
        g.host.World.MakeCurrent();
        Assert.Contains($"sensitivity={ReplaySettings.PlayValues(Profile.instance!).Single(kv => kv.Key == "sensitivity").Value}\n", settings);
        Assert.Contains("gameProfile=", settings);
    }

    /// <summary>
    /// A loopback proxy in front of the real server that holds the answers to ticket requests until it is told to
    /// let them through, and remembers the seeds the server handed out.
    /// </summary>
    private sealed class GatedServer : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly HttpClient upstream;
        public readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly System.Collections.Concurrent.ConcurrentQueue<ulong> seeds = new();
        public int ticketRequests, ticketsAnswered, submissions;
        public string Url { get; private set; } = "";

        public GatedServer(string server)
        {
            upstream = new HttpClient { BaseAddress = new Uri(server.TrimEnd('/') + "/") };
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            b.WebHost.UseUrls("http://127.0.0.1:0");
            app = b.Build();
            app.Run(async c =>
            {
                bool ticket = c.Request.Path == "/api/runs" && c.Request.Method == "POST";
                if (ticket) { Interlocked.Increment(ref ticketRequests); await gate.Task; }
                if (c.Request.Path == "/api/submissions") Interlocked.Increment(ref submissions);
                using var body = new MemoryStream();
                await c.Request.Body.CopyToAsync(body);
                var m = new HttpRequestMessage(new HttpMethod(c.Request.Method), c.Request.Path.ToString().TrimStart('/') + c.Request.QueryString);
                if (body.Length > 0 || c.Request.Method == "POST")
                {
                    m.Content = new ByteArrayContent(body.ToArray());
                    if (c.Request.ContentType is { } type) m.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
                foreach (var h in new[] { "Authorization", OnlineClient.RUN_TOKEN_HEADER })
                    if (c.Request.Headers.TryGetValue(h, out var v)) m.Headers.TryAddWithoutValidation(h, v.ToString());
                using var r = await upstream.SendAsync(m);
                var bytes = await r.Content.ReadAsByteArrayAsync();
                if (ticket && r.IsSuccessStatusCode)
                {
                    seeds.Enqueue(JsonDocument.Parse(bytes).RootElement.GetProperty("seed").GetUInt64());
                    Interlocked.Increment(ref ticketsAnswered);
                }
                c.Response.StatusCode = (int)r.StatusCode;
                if (r.Content.Headers.ContentType is { } ct) c.Response.ContentType = ct.ToString();
                await c.Response.Body.WriteAsync(bytes);
            });
        }

        public async Task StartAsync()
        {
            await app.StartAsync();
            Url = app.Urls.First();
        }

        /// <summary>Lets the held ticket answers through and waits (in time, with no game frame running) until one has come back.</summary>
        public void ReleaseAndWait(Func<bool> arrived)
        {
            gate.TrySetResult();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref ticketsAnswered) > 0 && arrived(), Sightrix.Testing.HangGuard.Limit), "the ticket never came back");
        }

        public async ValueTask DisposeAsync()
        {
            gate.TrySetResult();
            await app.StopAsync();
            await app.DisposeAsync();
            upstream.Dispose();
        }
    }

    [Fact]
    public async Task The_first_run_of_play_TASK_asks_as_it_is_built_and_takes_a_ticket_that_arrives_during_its_count_down()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new GameReplayEngine());
        await using var gated = new GatedServer(s.BaseUrl);
        await gated.StartAsync();
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(gated.Url, token, straight: true);
        g.host.World.Scenes.Load(GameScenes.Play);
        // The run is built on its first frame with no ticket: it asks for one then and plays on without it.
        g.FramesIntoCountDown(gc => gc.countDown < 2f);
        Assert.True(g.runs.Awaiting);
        // The request goes out beside the frames: wait (with no frame running) until the server has it.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref gated.ticketRequests) > 0, Sightrix.Testing.HangGuard.Limit), "the run never asked for a ticket");
        Assert.Equal(1, Volatile.Read(ref gated.ticketRequests));
        Assert.Equal(OnlineRuns.State.LocalOnly, g.runs.Current!.State);
        // The ticket arrives with the count-down still running: the run takes the server's seed.
        gated.ReleaseAndWait(() => g.runs.TicketReady);
        g.PlayOn();
        Assert.Equal(gated.seeds.First(), g.LastReplay.Seed);
        Assert.Equal("submitting", g.Line);
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict reached the result screen");
        g.Frame();
        Assert.Equal("verified: #1 of 1 on Grid Shot", g.Line);
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.Equal(g.score, board.GetProperty("entries")[0].GetProperty("score").GetDouble());
    }

    [Fact]
    public async Task A_ticket_that_arrives_just_after_the_count_down_leaves_the_run_local_only_and_serves_the_retry()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new GameReplayEngine());
        await using var gated = new GatedServer(s.BaseUrl);
        await gated.StartAsync();
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(gated.Url, token, straight: true);
        g.host.World.Scenes.Load(GameScenes.Play);
        // The count-down ends (the task takes its seed) one frame before the ticket comes back.
        g.FramesIntoCountDown(gc => gc.isStarted);
        ulong own = RunController.instance!.runSeed;
        gated.ReleaseAndWait(() => g.runs.TicketReady);
        g.PlayOn();
        var first = g.LastReplay;
        ulong issued = gated.seeds.First();
        // Never a run of two seeds: it is its own seed's all through, and nothing goes to the server.
        Assert.Equal(own, first.Seed);
        Assert.NotEqual(issued, first.Seed);
        Assert.Equal(OnlineRuns.State.LocalOnly, g.runs.Current!.State);
        Assert.Equal("local-only: the server did not hand out this run", g.Line);
        Assert.True(ReplaySimulator.Run(Replay.Read(first.Write()), CancellationToken.None).Matches);
        // The ticket that came late is waiting for the next run of the task, which takes it as it is built.
        g.Play();
        Assert.Equal(issued, g.LastReplay.Seed);
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict reached the result screen");
        g.Frame();
        Assert.Equal("verified: #1 of 1 on Grid Shot", g.Line);
        Assert.Equal(1, Volatile.Read(ref gated.submissions));
    }

    [Fact]
    public async Task A_playlist_asks_for_its_next_task_s_ticket_as_a_run_starts_and_its_next_run_is_online_from_its_first_frame()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new GameReplayEngine());
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(s.BaseUrl, token, straight: true);
        var list = new Playlist { name = "Two" };
        foreach (var t in new[] { "gridshot", "spidershot" }) { var e = new Playlist.PlaylistElement(); e.SetTask(t); list.list.Add(e); }
        var cursor = PlaylistController.instance ??= new PlaylistController();
        cursor.SetPlaylist(list, false, false);
        cursor.SetTaskToRunController();
        g.host.World.Scenes.Load(GameScenes.Play);
        Assert.True(g.FramesUntil(() => g.runs.Asked("spidershot"), 10), "the next task's ticket was not asked for as the run started");
        g.PlayOn();
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict for the first task");
        // The result screen's Next: the next task's run is built with its ticket already here.
        g.host.World.MakeCurrent();
        Assert.True(SpinWait.SpinUntil(() => g.runs.TicketReady || g.runs.Asked("spidershot") && g.runs.TicketAnswered, Sightrix.Testing.HangGuard.Limit));
        Assert.True(g.FramesUntil(() => { ResultUI.instance?.NextTask(); return g.host.World.Scenes.ActiveScene.Name == GameScenes.Play; }, 2_000), "Next never started the next task");
        Assert.Equal("spidershot", RunController.taskName);
        Assert.Equal(OnlineRuns.State.Submitting, g.runs.Current!.State);
        Assert.False(g.runs.Awaiting);
        g.PlayOn();
        Assert.True(g.FramesUntil(() => g.runs.Current!.State != OnlineRuns.State.Submitting, 200_000), "no verdict for the next task");
        g.Frame();
        Assert.Equal("verified: #1 of 1 on Spider Shot", g.Line);
    }

    /// <summary>
    /// The scripted player at the controls in the window (`play TASK --bot`): no run is asked for, the run is never
    /// handed in, the result screen marks it as a bot run and the player's profile keeps nothing of it.
    /// </summary>
    [Fact]
    public async Task A_bot_run_in_the_window_asks_for_nothing_hands_in_nothing_and_shows_as_a_bot_run()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new GameReplayEngine());
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(s.BaseUrl, token, scriptedPlayer: true);
        // A while in the menus with the task chosen: a player's choice would have asked for its ticket by now.
        Assert.False(g.FramesUntil(() => g.runs.Asked("gridshot"), 600), "a ticket was asked for the scripted player's run");
        g.Play();
        Assert.Equal(OnlineRuns.State.BotRun, g.runs.Current!.State);
        Assert.Equal("bot run: not handed in", g.Line);
        Assert.Equal("ボットのプレイ：送信されません", OnlineRuns.Text(g.runs.Current!, true));
        g.host.World.MakeCurrent();
        Assert.True(ResultUI.instance!.botRun.Active);
        Assert.False(ResultUI.instance.personalBest.Active);
        Assert.NotNull(g.score);
        Assert.True(g.LastReplay.ScriptedPlayer);
        Assert.Null(Profile.instance!.GetResultList("gridshot"));
        await g.runs.Delivery;
        using var db = Storage.Database.From(s.Options);
        await using var c = await db.OpenAsync();
        Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM runs"));
        Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM submissions"));
    }

    [Fact]
    public async Task A_server_that_plays_another_simulation_version_leaves_the_run_local_only_and_the_line_names_both()
    {
        // The server's engine plays another simulation version: it hands out no ticket for this game's runs.
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new ScriptReplayEngine());
        string token = await s.RegisterAsync("window_player");
        using var g = new Game(s.BaseUrl, token, straight: true);
        g.host.World.Scenes.Load(GameScenes.Play);
        g.FramesIntoCountDown(_ => true);
        Assert.True(SpinWait.SpinUntil(() => g.runs.TicketAnswered, Sightrix.Testing.HangGuard.Limit), "the server never answered");
        g.PlayOn();
        Assert.Equal(OnlineRuns.State.LocalOnly, g.runs.Current!.State);
        Assert.Equal($"local-only: the server plays simulation version 7.20250105, this game {SimulationVersion.Current}", g.Line);
        Assert.Equal($"ローカルのみ：サーバーのシミュレーションのバージョン 7.20250105 がこのゲーム（{SimulationVersion.Current}）と異なります", OnlineRuns.Text(g.runs.Current!, true));
    }

    /// <summary>A server on a loopback port that issues tickets or not, and answers submissions with garbage or never.</summary>
    private sealed class BadServer : IAsyncDisposable
    {
        public readonly WebApplication app;
        public readonly TaskCompletionSource<bool> release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int runRequests, submissions, answered, submissionsAnswered;
        public string Url { get; private set; } = "";

        public BadServer(string runs, string submit)
        {
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            b.WebHost.UseUrls("http://127.0.0.1:0");
            app = b.Build();
            app.MapPost("/api/runs", async (HttpContext c) =>
            {
                Interlocked.Increment(ref runRequests);
                if (runs == "hang") await release.Task;
                Interlocked.Increment(ref answered);
                if (runs == "garbage") return Results.Text("<html>\u0000\u00ff not json", "application/json", statusCode: 201);
                return Results.Json(new { runToken = "t0ken-for-a-run-" + Guid.NewGuid().ToString("N"), seed = 987654321UL, taskKey = "gridshot" }, statusCode: 201);
            });
            app.MapPost("/api/submissions", async (HttpContext c) =>
            {
                Interlocked.Increment(ref submissions);
                if (submit == "hang") await release.Task;
                Interlocked.Increment(ref submissionsAnswered);
                return Results.Text("{\"id\": \"seven\", \"status\": [1,2]}", "application/json", statusCode: 200);
            });
        }

        public async Task StartAsync()
        {
            await app.StartAsync();
            Url = app.Urls.First();
        }

        public async ValueTask DisposeAsync()
        {
            release.TrySetResult(true);
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public static readonly TheoryData<string, string, OnlineRuns.State, string> Misbehaving = new()
    {
        // The ticket never comes: the run starts anyway with a seed of its own.
        { "hang", "-", OnlineRuns.State.LocalOnly, "local-only: the server did not hand out this run" },
        // The ticket is not a ticket: one log line, a local-only run.
        { "garbage", "-", OnlineRuns.State.LocalOnly, "local-only: the server did not hand out this run" },
        // The submission is held open, then answered with garbage: the screen says so, then shows the refusal.
        { "ticket", "hang", OnlineRuns.State.Refused, "refused: the server answered 200" },
        { "ticket", "garbage", OnlineRuns.State.Refused, "refused: the server answered 200" },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public async Task A_server_that_hangs_or_answers_garbage_stalls_neither_the_run_nor_the_result_screen(string runs, string submit, OnlineRuns.State end, string line)
    {
        await using var bad = new BadServer(runs, submit);
        await bad.StartAsync();
        using var g = new Game(bad.Url, "player-token-0123456789");
        // The menus ask for the run's ticket; the run is started without waiting for it.
        Assert.True(g.FramesUntil(() => Volatile.Read(ref bad.runRequests) > 0, 20_000), "the menus never asked for a ticket");
        if (runs != "hang") Assert.True(g.FramesUntil(() => g.runs.TicketAnswered, 20_000), "the ticket's answer never arrived");
        Assert.Equal(runs == "ticket", g.runs.TicketReady);
        int runFrames = g.Play();
        // The run is exactly as long as its timer, whatever the server does.
        Assert.InRange(runFrames, (int)(RunController.RUN_TIME / DT), (int)((RunController.RUN_TIME + 10) / DT));
        if (runs == "hang") Assert.Equal(0, Volatile.Read(ref bad.answered));
        if (submit == "hang")
        {
            Assert.Equal("submitting", g.Line);
            Assert.True(g.FramesUntil(() => Volatile.Read(ref bad.submissions) > 0, 50_000), "the replay was never handed in");
            // The server holds the replay: the result screen plays on frame after frame, saying it is submitting.
            int before = g.frames;
            g.FramesUntil(() => false, 600);
            Assert.Equal(before + 600, g.frames);
            Assert.Equal(0, Volatile.Read(ref bad.submissionsAnswered));
            Assert.Equal("submitting", g.Line);
            bad.release.TrySetResult(true);
        }
        Assert.True(g.FramesUntil(() => g.runs.Current!.State == end, 200_000), $"the line stayed {g.Line}");
        g.Frame();
        Assert.Equal(line, g.Line);
        if (runs == "hang") Assert.Equal(0, Volatile.Read(ref bad.submissions));
    }
}
