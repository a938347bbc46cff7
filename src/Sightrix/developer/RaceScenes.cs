using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes of races, on sample runs of Grid Shot played by the scripted player in worlds of their own:
/// "RaceRun" a race under way with its ghost (the scripted player at the controls), "RaceResult" the result screen
/// after a race, "RaceCompare" its race page, and "WorldBoard" the leaderboard overlay on one task's world board
/// (signed in) with its lines' Watch and "Race this run".
/// </summary>
public static class RaceScenes
{
    public const string RACE_RUN = "RaceRun", RACE_RESULT = "RaceResult", RACE_COMPARE = "RaceCompare", WORLD_BOARD = "WorldBoard";
    private const string TASK = "gridshot";
    private const ulong SEED = 21;

    public static void Register(World world)
    {
        world.Scenes.Register(RACE_RUN, GameScenes.WithRoot(s =>
        {
            var ghost = Ghost();
            Select();
            GhostRace.Chosen = ghost;
            if (World.Current.GetService<GameHost>() is { } host)
            {
                host.AddInputSource(new ScriptedPlayer(0.55f, 5));
                RunSetup.Of(World.Current).ScriptedPlayer = true;
            }
            PlayScene.Build(s);
        }));
        world.Scenes.Register(RACE_RESULT, GameScenes.WithRoot(VirtualCursor.With(s => ResultAfterRace(s, open: false))));
        world.Scenes.Register(RACE_COMPARE, GameScenes.WithRoot(VirtualCursor.With(s => ResultAfterRace(s, open: true))));
        world.Scenes.Register(WORLD_BOARD, GameScenes.WithRoot(VirtualCursor.With(w =>
        {
            TitleUI.Build(w);
            Services.Current.Leaderboards.Show(TASK);
        })));
    }

    private static void Select() => new RunSelection(TASK).Select();

    /// <summary>The sample raced run: the scripted player at its best.</summary>
    private static GhostRun Ghost() => GhostRun.From(Sample(0.95f, 3), 1, "ana_best", 1, out _)
        ?? throw new InvalidOperationException("the sample run does not play back");

    private static void ResultAfterRace(Scene scene, bool open)
    {
        var ghost = Ghost();
        var yours = Sample(0.6f, 8);
        var you = ReplayAnalysis.Analyse(yours);
        Select();
        // The screen shows the task's newest stored result: the sample run's, as if just played.
        if (Profile.instance is { } profile)
        {
            var r = yours.Result;
            var run = new Result { score = r.Score, accuracy = r.Accuracy, killTimeSecond = r.KillTimeSecond, hitCount = r.HitCount };
            if (profile.GetResultList(TASK) is { } list) list.Add(run);
            else profile.results.Add(new ResultSet { name = TASK, results = [run] });
        }
        ResultUI.Build(scene);
        GhostRace.Chosen = ghost;
        // After the screen's own start, which finds no race run just played here.
        new GameObject("SampleRace").AddComponent<SampleRace>().Set(ghost, you, yours.Result.Score, open);
    }

    private sealed class SampleRace : Behaviour
    {
        private GhostRun ghost = null!;
        private ReplayAnalysis you = null!;
        private float score;
        private bool open, done;

        public void Set(GhostRun g, ReplayAnalysis a, float s, bool o) => (ghost, you, score, open) = (g, a, s, o);

        protected override void Update()
        {
            if (done || ResultUI.instance is not { } result) return;
            done = true;
            result.ShowSampleRace(ghost, you, score, open);
        }
    }

    /// <summary>A run of the sample task on the sample seed by the scripted player, recorded in a world of its own on a thread of its own.</summary>
    private static Replay Sample(float skill, ulong hand) => Task.Run(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-race-sample-" + Environment.ProcessId + "-" + hand);
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(SEED);
            GamePaths.instance = new GamePaths { dataDir = dir };
            UiSystem.Of(host.World).Unseen = true;
            GameScenes.Register(host.World);
            Bootstrap.CreateRoot();
            new RunSelection(TASK) { Seed = SEED, Player = new ScriptedPlayer(skill, hand) }.Enter(host);
            if (!host.RunUntil(() => host.World.Scenes.ActiveScene.Name == GameScenes.Result, 20000, PlayCommand.FRAME_TIME))
                throw new InvalidOperationException("the sample run did not end");
            ReplayRecorder.Flush(host.World);
            var replay = ReplayRecorder.Of(host.World)!.LastReplay!;
            if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
            return replay;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }).GetAwaiter().GetResult();
}
