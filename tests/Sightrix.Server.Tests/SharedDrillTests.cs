using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// Shared drills end to end: one player publishes a custom task from their game, another finds it in the
/// catalogue's Shared tab, previews and plays it, and both runs are verified onto the one board of that drill.
/// </summary>
public class SharedDrillTests
{
    private const float DT = PlayCommand.FRAME_TIME;

    /// <summary>A player's game on a data folder of its own, signed in, with the human input model at the mouse, in the catalogue.</summary>
    private sealed class Player : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly OnlineRuns runs;
        public readonly string dataDir;

        public Player(string server, string name, string token, ulong seed)
        {
            dataDir = TestDatabases.TempDir();
            new OnlineAccount { server = server, name = name, token = token }.Save(dataDir);
            host = new HeadlessHost(seed);
            GamePaths.instance = new GamePaths { dataDir = dataDir };
            GameScenes.Register(host.World);
            runs = OnlineRuns.Install(host, dataDir)!;
            Bootstrap.CreateRoot();
            host.AddInputSource(new HumanHand(seed));
            host.World.Scenes.Load(GameScenes.Title);
            Frame();
            TitleUI.instance!.OpenTraining();
            Frame();
        }

        public TrainingUI Training { get { host.World.MakeCurrent(); return TrainingUI.instance!; } }

        // An async test may go on on another thread: the world is made that thread's before every use.
        public void Frame() { host.World.MakeCurrent(); host.RunFrame(DT); }

        /// <summary>Frames until the condition holds; the bound is in frames, never in time.</summary>
        public bool FramesUntil(Func<bool> done, int max)
            => BackgroundFrames.Until(host.World, done, max, Frame);

        /// <summary>Starts the selected drill from the catalogue, plays it to the result screen and waits for its verdict.</summary>
        public Replay PlayToVerdict()
        {
            Assert.True(FramesUntil(() => runs.TicketReady, 20_000), "no ticket arrived for the chosen drill");
            Training.StartRun();
            Assert.True(FramesUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, (int)((RunController.RUN_TIME + 30) / DT)), "the run did not end");
            Assert.True(FramesUntil(() => runs.Current is { State: not (OnlineRuns.State.Submitting or OnlineRuns.State.Queued) }, 200_000), "no verdict came");
            Assert.True(runs.Current!.State == OnlineRuns.State.Verified, $"{runs.Current.State}: {runs.Current.Reason}");
            host.World.MakeCurrent();
            return ReplayRecorder.Of(host.World)!.LastReplay!;
        }

        public void Dispose()
        {
            host.World.MakeCurrent();
            ReplayRecorder.Flush(host.World);
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            OnlineRuns.Remove(host);
            host.Dispose();
        }
    }

    /// <summary>Grid Shot made wider: a drill of its own, with its own board.</summary>
    private static CustomTask WideGrid()
    {
        var table = TaskCatalogue.instance!.GetTask("gridshot")!.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();
        var floats = (float[])table.FloatDefault.Clone();
        floats[0] = 5f; // the spawn field's width
        return new CustomTask { baseTask = "gridshot", taskName = "Kit's wide grid", varFloat = floats, varVector = (Vector2[]?)table.VectorDefault?.Clone() ?? [] };
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_drill_published_from_one_folder_is_found_played_and_boarded_from_another(string dialect)
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect), new GameReplayEngine());
        string kit = await s.RegisterAsync("Kit"), rin = await s.RegisterAsync("Rin");

        string digest;
        double kitScore;
        using (var a = new Player(s.BaseUrl, "Kit", kit, 71))
        {
            var task = WideGrid();
            Profile.instance!.customTasks.Add(task);
            // Published from the game, as its screens' Publish button does, in the background.
            SharedPublishing.Publish(task);
            Assert.True(a.FramesUntil(() => UiSystem.Of(a.host.World).Overlay.Root.Find("PublishWaiter") is null, 20_000), "publishing never finished");
            digest = Replay.TaskKeyOf(task.baseTask, task);
            a.Training.OpenCustomTab();
            a.Training.TrainingSwitch(task);
            var replay = a.PlayToVerdict();
            Assert.Equal(digest, replay.TaskKey);
            kitScore = replay.Result.Score;
        }

        using (var b = new Player(s.BaseUrl, "Rin", rin, 72))
        {
            // The Shared tab lists it once the server's answer is in; the frame never waited for it.
            b.Training.TabSwitch(b.Training.sharedTabButton);
            Assert.True(b.FramesUntil(() => b.Training.sharedTab.entries.Any(e => e.Digest == digest), 20_000), b.Training.sharedTab.status.Text);
            var row = b.Training.sharedTab.rows.Single(r => r.entry.Digest == digest);
            Assert.Equal("Kit's wide grid", row.entry.Name);
            Assert.Equal(1, row.entry.Players);
            b.Training.ShowShared(row.entry);
            Assert.Equal(digest, b.Training.selectedShared!.Digest);
            // Previewed live as a built-in drill is, with the shared values.
            Assert.Equal(new float[] { 5, 3, 10, 3 }, b.Training.selectedCustomTask!.varFloat);
            Assert.True(b.Training.buttonStart.Interactable && b.Training.buttonAddShared.Active);
            var replay = b.PlayToVerdict();
            Assert.Equal(digest, replay.TaskKey);
            Assert.Empty(Profile.instance!.customTasks);

            // Back in the catalogue, the Shared tab and the drill are shown again; added to Rin's own drills, it is the very same drill.
            b.host.World.Scenes.Load(GameScenes.Title);
            b.Frame();
            b.Frame();
            Assert.True(b.Training.IsTabSelected(b.Training.sharedTabButton) && b.Training.sharedTab.Active);
            Assert.Equal(digest, b.Training.selectedShared?.Digest);
            b.Training.AddShared();
            var added = Assert.Single(Profile.instance!.customTasks);
            Assert.Equal(("Kit's wide grid", digest), (added.taskName, Replay.TaskKeyOf(added.baseTask, added)));
        }

        // Both runs on the shared drill's board, which is the custom task's board.
        var one = await s.Http.GetFromJsonAsync<JsonElement>($"api/shared/{digest}");
        var entries = one.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(new[] { "Kit", "Rin" }, entries.Select(e => e.GetProperty("player").GetString()).Order());
        Assert.Equal(kitScore, entries.Single(e => e.GetProperty("player").GetString() == "Kit").GetProperty("score").GetDouble());
        var drill = one.GetProperty("drill");
        Assert.Equal(("Kit", 2, 2, digest), (drill.GetProperty("author").GetString(), drill.GetProperty("players").GetInt32(), drill.GetProperty("plays").GetInt32(), drill.GetProperty("taskKey").GetString()));
        var board = await s.Http.GetFromJsonAsync<JsonElement>($"api/boards/{digest}");
        Assert.Equal(2, board.GetProperty("players").GetInt32());
        var popular = await s.Http.GetFromJsonAsync<JsonElement>("api/shared?sort=popular&period=week");
        Assert.Equal(digest, popular.GetProperty("drills")[0].GetProperty("digest").GetString());
    }
}
