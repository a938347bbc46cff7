/*
 * Drives the game's online features against a real TestServer whose worker re-simulates the runs
 * handed in. BoardWithOneRunAsync first puts a verified run of "ana_best" on the board; the nested
 * Game then signs in as another player, opens the board overlay and clicks its buttons, stepping
 * frames until the expected scene or state appears. The tests follow that run into the viewer,
 * into a refusal after a ban, into a race with its ghost, and through the replay command in a
 * separate process. Scores are compared without a tolerance, because the same replay must give the
 * same result wherever it is simulated. Game sets static state such as GamePaths.instance, so two
 * of them shouldn't live at once.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// A board line's run, from the game's board overlay in a headless world of this process against a real server:
/// watched in the viewer to its stored result, and raced with its ghost onto the same board.
/// </summary>
public class BoardRunTests
{
    /// <summary>
    /// The time step of one frame, also used to turn a length in seconds into a number of frames.
    /// </summary>
    private const float DT = PlayCommand.FRAME_TIME;

    /// <summary>A signed-in game on the title screen with the world's board overlay, the human input model at the mouse.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly OnlineRuns runs;
        public readonly WorldBoardView boards;

        public Game(string server, string name, string token)
        {
            // The account is saved before OnlineRuns.Install, which is given just the directory
            // and so has to find the sign-in there. GamePaths points to the same directory, which
            // keeps the test out of a real player's data.
            string dataDir = TestDatabases.TempDir();
            var account = new OnlineAccount { server = server, name = name, token = token };
            account.Save(dataDir);
            host = new HeadlessHost(43);
            GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = true };
            GameScenes.Register(host.World);
            runs = OnlineRuns.Install(host, dataDir)!;
            Bootstrap.CreateRoot();
            host.World.Scenes.Load(GameScenes.Title);
            Frame();
            boards = new WorldBoardView(host.World, account, new LocalLeaderboards(dataDir, null), new ScriptedBrowser());
        }

        /// <summary>
        /// The world is made current before each frame because other worlds, such as the replay
        /// viewer's, run in this process too and the game code reaches its world through that
        /// setting.
        /// </summary>
        public void Frame() { host.World.MakeCurrent(); host.RunFrame(DT); }

        /// <summary>Frames until the condition holds; the bound is in frames, never in time.</summary>
        public bool FramesUntil(Func<bool> done, int max)
            => BackgroundFrames.Until(host.World, done, max, Frame);

        /// <summary>A mouse click on an element of the overlay: the pointer moves there, then presses and lets go.</summary>
        public void Click(UiElement e)
        {
            // One frame runs first so that the element's place and visibility are up to date. The
            // move, the press and the release then get a frame each; a press and release within
            // one frame might not be seen as a click.
            Frame();
            Assert.True(e.ActiveInHierarchy, $"{e.Name} is not shown");
            // An element's rectangle is in canvas units and the mouse in screen ones, so the
            // centre is multiplied by the canvas scale: at a scale of 2, a centre of (100, 50) is
            // clicked at (200, 100).
            var at = e.Rect.Center * e.Canvas!.Space.Scale;
            host.Mouse(at, new Vector2(2, 0));
            Frame();
            host.MouseButton(MouseButton.Left, true);
            Frame();
            host.MouseButton(MouseButton.Left, false);
            Frame();
        }

        /// <summary>The overlay's button of a kind on the line of a player, once the board has arrived.</summary>
        public Button RowButton(string player, string name)
        {
            // The search is repeated after each frame, since the board arrives while frames run. A
            // line is itself a Button, so the match is a button of the given name whose parent
            // button also holds a label with exactly the player's name; the name alone would match
            // other lines too.
            Button? found = null;
            Assert.True(FramesUntil(() => (found = UiSystem.Of(host.World).Overlay.Root.Find<Button>(b => b.Name == name && b.Parent is Button row
                && row.Find<Label>(l => l.Text == player) is not null)) is not null, 20_000), $"no {name} on {player}'s line");
            return found!;
        }

        public void Dispose()
        {
            // The recorder and the saves are flushed while the host still exists, and OnlineRuns
            // is taken off before the host is disposed. The writer is null-checked because a game
            // may end without one.
            host.World.MakeCurrent();
            ReplayRecorder.Flush(host.World);
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            OnlineRuns.Remove(host);
            host.Dispose();
        }
    }

    /// <summary>A server that takes people's runs as they come (its analysis holds none), with one verified run of "ana_best".</summary>
    private static async Task<(TestServer Server, long Run, JsonElement Entry)> BoardWithOneRunAsync(GameReplayEngine engine)
    {
        // The single worker is what produces the verdict awaited below; with none, the submission
        // would stay undecided.
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 1);
        o.Limits = HumanLimits.Off();
        var s = await TestServer.StartAsync(o, engine);
        string ana = await s.RegisterAsync("ana_best");
        // The replay is made from the seed in the ticket, so the run matches what the server
        // issued and can be accepted.
        var ticket = await s.RequestRunAsync(ana, "gridshot", engine.SimulationVersion, HandReplays.FreshSettings());
        long id = await s.SubmitAsync(ana, ticket.RunToken, await HandReplays.HumanAsync("gridshot", ticket.Seed));
        Assert.Equal("accepted", (await s.VerdictAsync(ana, id)).GetProperty("status").GetString());
        var entry = (await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot")).GetProperty("entries")[0];
        // Makes sure the first line is this very run, as the tests use its figures as the expected
        // result. The caller takes over the server and must dispose it.
        Assert.Equal(id, entry.GetProperty("run").GetInt64());
        return (s, id, entry);
    }

    [Fact]
    public async Task A_board_line_s_run_downloads_off_the_frame_and_the_viewer_plays_it_to_its_stored_result()
    {
        var engine = new GameReplayEngine();
        var (s, _, entry) = await BoardWithOneRunAsync(engine);
        // Takes over disposal of the server. Game is declared after it and so is disposed first,
        // while the server can still answer.
        await using var server = s;
        using var g = new Game(s.BaseUrl, "watcher", await s.RegisterAsync("watcher"));
        g.boards.Open("gridshot");
        var watch = g.RowButton("ana_best", "Watch");
        g.Click(watch);
        // The download runs beside the frames, which go on.
        Assert.True(g.FramesUntil(() => g.host.World.Scenes.ActiveScene.Name == ReplayViewerUI.SCENE, 20_000), "the viewer did not open");
        g.Frame();
        var ui = g.host.World.FindObjectOfType<ReplayViewerUI>()!;
        Assert.Null(ui.error);
        var viewer = ui.viewer!;
        Result? end = null;
        // The handler is attached before AdvanceTo, which plays the whole replay in one call;
        // attached afterwards, it would miss the end and leave the result null.
        RunSetup.Of(viewer.World).Finished += (_, r) => end = r;
        viewer.AdvanceTo(viewer.Duration);
        // AdvanceTo ran the viewer's own world, so the game's world is made current again before
        // anything else touches it.
        g.host.World.MakeCurrent();
        Assert.True(viewer.Ended);
        Assert.NotNull(end);
        // The board's line is the server's re-simulation; the viewer's is the game's: the same run, the same result.
        Assert.Equal(entry.GetProperty("score").GetDouble(), end!.score);
        Assert.Equal(entry.GetProperty("accuracy").GetDouble(), end.accuracy);
        Assert.Equal(entry.GetProperty("killTimeSecond").GetDouble(), end.killTimeSecond);
        Assert.Equal(entry.GetProperty("hitCount").GetDouble(), end.hitCount);
        ui.Leave();
        Assert.True(g.FramesUntil(() => g.host.World.Scenes.ActiveScene.Name == GameScenes.Title, 100));
    }

    [Fact]
    public async Task A_line_whose_run_may_no_longer_be_watched_says_so_and_opens_nothing()
    {
        var engine = new GameReplayEngine();
        var (s, _, _) = await BoardWithOneRunAsync(engine);
        await using var server = s;
        using var g = new Game(s.BaseUrl, "watcher", await s.RegisterAsync("watcher"));
        g.boards.Open("gridshot");
        // Both buttons are fetched before the ban, while the board that was read still shows the
        // line.
        var watch = g.RowButton("ana_best", "Watch");
        var race = g.RowButton("ana_best", "Race");
        // Banned after the board was read: the line is still shown, its run is served no more.
        Assert.True(await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Storage.Moderation>(s.App.Services).BanAsync("ana_best", "mod", null));
        foreach (var button in new[] { watch, race })
        {
            // Waiting for OpeningRun to drop lets the server's refusal arrive; the extra frame
            // lets the overlay react to it. The note must be the text for "no-replay", the scene
            // must still be the title, and no ghost may be left chosen, or a later run could start
            // as a race.
            g.Click(button);
            Assert.True(g.FramesUntil(() => !g.boards.OpeningRun, 20_000));
            g.Frame();
            Assert.Equal(Texts.En(OnlineRuns.CODE_TEXTS["no-replay"]), g.boards.Note);
            Assert.Equal(GameScenes.Title, g.host.World.Scenes.ActiveScene.Name);
            Assert.Null(GhostRace.Chosen);
        }
    }

    [Fact]
    public async Task Racing_a_board_line_plays_its_seed_with_its_ghost_and_the_result_screen_compares_the_two()
    {
        var engine = new GameReplayEngine();
        var (s, run, entry) = await BoardWithOneRunAsync(engine);
        await using var server = s;
        using var g = new Game(s.BaseUrl, "racer", await s.RegisterAsync("racer"));
        g.boards.Open("gridshot");
        g.Click(g.RowButton("ana_best", "Race"));
        Assert.True(g.FramesUntil(() => g.host.World.Scenes.ActiveScene.Name == GameScenes.Play, 20_000), "the race did not start");
        // The simulated hand joins once the play scene is active, so it can't disturb the clicks
        // in the overlay. Its fixed seed, 77, makes it a different player from the ghost's.
        var hand = new HumanHand(77);
        g.host.AddInputSource(hand);
        var ghost = GhostRace.Chosen!;
        Assert.Equal(run, ghost.runId);
        // The ghost carries the stored result of the run, which must be the score the board shows.
        Assert.Equal(entry.GetProperty("score").GetDouble(), ghost.result.Score);
        Assert.True(g.FramesUntil(() => RunUI.instance?.canvas?.Root.Find("GhostMarker") is GhostMarker { Showing: true }, 20_000), "no ghost in the race");
        // The bound is the run's length plus 30 seconds, divided by the frame time to give frames;
        // the extra covers what comes before and after the run itself.
        Assert.True(g.FramesUntil(() => g.host.World.Scenes.ActiveScene.Name == GameScenes.Result, (int)((RunController.RUN_TIME + 30) / DT)), "the race did not end");
        // Taken away before the result screen is used, so that Click alone drives the mouse from
        // here on.
        g.host.RemoveInputSource(hand);
        // The race must have been played on the ghost's seed, or the two results would not be
        // comparable.
        Assert.Equal(ghost.replay.Seed, ReplayRecorder.Of(g.host.World)!.LastReplay!.Seed);

        // Handed in on the race's own ticket, it is verified; it played a seed known beforehand, so it stays off the
        // task's board, where everyone else meets a fresh seed.
        Assert.True(g.FramesUntil(() => g.runs.Current is { State: not (OnlineRuns.State.Submitting or OnlineRuns.State.LocalOnly) }, 200_000), $"the race was not handed in: {g.runs.Current}");
        // Verified and yet missing from the board below: the verdict and the place on the board
        // are decided separately for a race.
        Assert.Equal(OnlineRuns.State.Verified, g.runs.Current!.State);
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.DoesNotContain(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("player").GetString() == "racer");
        Assert.Contains(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("player").GetString() == "ana_best");
        // The page doesn't tell which run was raced, so the database is asked: race_of must hold
        // the id of the run behind the ghost.
        using (var db = Storage.Database.From(s.Options))
        {
            await using var c = await db.OpenAsync();
            Assert.Equal(run, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT race_of FROM runs WHERE race_of IS NOT NULL"));
        }

        g.host.World.MakeCurrent();
        var result = ResultUI.instance!;
        // The button is there at once but can be pressed only some frames later, hence the second
        // wait before the click.
        Assert.True(result.buttonRace.Active);
        Assert.True(g.FramesUntil(() => result.buttonRace.Interactable, 2_000));
        g.Click(result.buttonRace);
        var page = result.racePage!;
        Assert.True(page.IsShown);
        var (you, them) = page.Shown!.Value;
        // The page shows the analysis object the ghost already holds, not a second one worked out
        // from the same replay.
        Assert.Same(ghost.Analysis, them);
        Assert.True(you.kills > 0 && them.kills > 0);
        // Two different hands played, so equal reaction means would suggest that one analysis was
        // shown on both sides.
        Assert.NotEqual(you.reactionMean, them.reactionMean);
    }

    [Fact]
    public async Task Replay_by_address_fetches_only_from_the_signed_in_server()
    {
        var engine = new GameReplayEngine();
        var (s, run, entry) = await BoardWithOneRunAsync(engine);
        await using var server = s;
        string dataDir = TestDatabases.TempDir();
        string page = $"{s.BaseUrl}/runs/{run}";
        // Nobody is signed in under this directory yet, so the address is refused although it is
        // right. After the account is saved, the same address is the one the command line plays.
        Assert.Null(ReplayAddress.Fetch(page, dataDir, out var notSignedIn));
        Assert.Contains("sign in there first", notSignedIn);
        new OnlineAccount { server = s.BaseUrl, name = "watcher", token = await s.RegisterAsync("watcher") }.Save(dataDir);
        var port = new Uri(s.BaseUrl).Port;
        // Host, port and scheme must each equal those of the signed-in server, and the first three
        // addresses change one of them at a time. The next two are on the right server but name no
        // run; the last is well formed, but its run doesn't exist.
        foreach (var (address, refusal) in new[]
        {
            ($"http://127.0.0.2:{port}/runs/{run}", "only from the server it is signed in to"),
            ($"http://127.0.0.1:{port + 1}/runs/{run}", "only from the server it is signed in to"),
            ($"https://127.0.0.1:{port}/runs/{run}", "only from the server it is signed in to"),
            ($"{s.BaseUrl}/players/ana_best", "names no run"),
            ($"{s.BaseUrl}/runs/{run}/analysis", "names no run"),
            ($"{s.BaseUrl}/runs/{run + 1}", "can no longer be watched"),
        })
        {
            Assert.Null(ReplayAddress.Fetch(address, dataDir, out var why));
            Assert.Contains(refusal, why);
        }
        // Three forms lead to the same run: its page, the page's replay and the replay under the
        // API.
        foreach (var address in new[] { page, page + "/replay", $"{s.BaseUrl}/api/runs/{run}/replay" })
            Assert.Equal(run, ReplayAddress.RunOf(new Uri(address), new Uri(s.BaseUrl + "/")));

        // The command line plays it to the board's result.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { BotReplays.GameDll, "replay", page, "--headless", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        // SDL's dummy audio driver lets the game start on a machine without a sound device.
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read beside standard output; reading them one after the other could
        // hang both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var line = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, await err);
        // Standard output must be one JSON document, and its score exactly the one on the board.
        Assert.Equal(entry.GetProperty("score").GetDouble(), JsonDocument.Parse(line).RootElement.GetProperty("score").GetDouble());
        // Index 2 is the address, after the game's DLL and the word "replay". The other arguments
        // stay as they were, so the refusal is due to the host alone and must end in the usage
        // exit code.
        psi.ArgumentList[2] = $"http://127.0.0.2:{port}/runs/{run}";
        using var refused = System.Diagnostics.Process.Start(psi)!;
        var refusedErr = refused.StandardError.ReadToEndAsync();
        await refused.StandardOutput.ReadToEndAsync();
        await refused.WaitForExitAsync();
        Assert.Equal(CommandLine.ExitUsage, refused.ExitCode);
        Assert.Contains("only from the server it is signed in to", await refusedErr);
    }
}
