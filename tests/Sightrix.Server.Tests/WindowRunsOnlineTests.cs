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

    /// <summary>A game world on a data folder, signed in to a server, with the scripted player at the controls.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly OnlineRuns runs;
        public readonly string dataDir;
        public int frames;
        public double? score;

        public Game(string server, string token, string task = "gridshot")
        {
            dataDir = TestDatabases.TempDir();
            new OnlineAccount { server = server, name = "window_player", token = token }.Save(dataDir);
            host = new HeadlessHost(41);
            GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = true };
            GameScenes.Register(host.World);
            runs = OnlineRuns.Install(host, dataDir)!;
            RunSetup.Of(host.World).Finished += (_, r) => score = r.score;
            Bootstrap.CreateRoot();
            GameController.gameName = task;
            GameController.customTask = null;
            GameController.endless = false;
            host.AddInputSource(new ScriptedPlayer(0.8f, 41 ^ PlayCommand.BOT_SEED));
            host.World.Scenes.Load(GameScenes.Title);
            Frame();
        }

        // An async test may go on on another thread: the world is made that thread's before every use.
        public void Frame() { host.World.MakeCurrent(); host.RunFrame(DT); frames++; }

        /// <summary>Frames until the condition holds; the bound is in frames, never in time.</summary>
        public bool FramesUntil(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (done()) return true;
                Frame();
                // Lets the background's answers arrive without a frame rate that depends on the machine.
                if (i % 4 == 0) Thread.Sleep(1);
            }
            return done();
        }

        /// <summary>Starts the run and plays it to the result screen; the frames it took.</summary>
        public int Play()
        {
            host.World.Scenes.Load(GameScenes.Play);
            int start = frames;
            Assert.True(FramesUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, (int)((GameController.RUN_TIME + 30) / DT)), "the run did not end");
            int took = frames - start;
            // The result screen shows what it knows from its first update on.
            Frame();
            return took;
        }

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
        if (runs != "hang") Assert.True(g.FramesUntil(() => g.runs.TicketReady || Volatile.Read(ref bad.answered) > 0 && g.frames > 60, 20_000));
        int runFrames = g.Play();
        // The run is exactly as long as its timer, whatever the server does.
        Assert.InRange(runFrames, (int)(GameController.RUN_TIME / DT), (int)((GameController.RUN_TIME + 10) / DT));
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
