/*
 * Checks what a finished run leaves in the profile, the leaderboard, the analytics and the
 * missions. Finish drives each run: it starts the task, sets the score by hand and cuts the timer
 * short, so the game's own end-of-run code does the writing. The tests prepare the profile through
 * PlayRun's callback beforehand and read the records afterwards. PlayRunCatalogue lets the mission
 * test give the same drill another task type without touching the shared catalogue.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>What the end of a run writes: results, ranks, leaderboard, analytics, missions and coins.</summary>
public class RunBookkeepingTests
{
    /// <summary>
    /// The order matters: the high score test matches these names, one by one, with the events sent
    /// and with score, accuracy, kill time and hit count.
    /// </summary>
    private static readonly string[] HighScoreEvents = { "Training High Score", "Training Accuracy", "Training Kill Time", "Training Hit Count" };

    /// <summary>Starts the task, gives the run a score, and lets the timer run out.</summary>
    private static void Finish(PlayRun run, int score)
    {
        // The task has to be running before score and timer are set. A timer of 0.01 is shorter
        // than one frame of 1/64 second (about 0.0156), so the next frames end the run.
        run.StartTask();
        run.Gc.Score = score;
        run.Gc.timer = 0.01f;
        Assert.True(run.Host.RunUntil(() => run.SceneName == GameScenes.Result, 10, PlayRun.DT));
    }

    [Fact]
    public void A_second_built_in_run_appends_to_the_same_result_set_and_ranks_twice()
    {
        using var run = new PlayRun("gridshot");
        Finish(run, 1200);
        // Loads the scene again in the same world, so the second run writes to the profile that
        // already holds the first. The frame afterwards lets the new scene come up before the
        // start press.
        run.World.Scenes.Load(GameScenes.Play);
        run.Frames(1);
        Finish(run, 800);
        var set = Assert.Single(run.Profile.results, s => s.name == "gridshot");
        Assert.Equal(new[] { 1200f, 800f }, set.results.Select(r => r.score));
        Assert.Equal(2, run.Profile.GetRankValue(TaskType.Flicking)!.Count);
        // The leaderboard gets both scores, the lower one included; being a high score decides the
        // analytics events, not the report.
        Assert.Equal(new[] { ("gridshot", 1200d), ("gridshot", 800d) }, run.Leaderboards.Reports);
        // Only the first run was a high score.
        Assert.Equal(4, run.Analytics.Events.Count(e => HighScoreEvents.Contains(e.Name)));
        Assert.Equal(2, run.Profile.trainingCount);
        Assert.Equal(2 * RunController.COINS_PER_RUN, run.Profile.coinCount);
    }

    [Fact]
    public void A_custom_task_keeps_its_results_to_itself()
    {
        // The same object goes into the profile and into the run, so the result can be read back
        // from it directly.
        var custom = new CustomTask { baseTask = "gridshot", taskName = "My grid", varFloat = new float[] { 3, 3, 10, 3 } };
        using var run = new PlayRun("gridshot", p => p.customTasks.Add(custom), custom);
        Finish(run, 1500);
        Assert.Equal(1500f, Assert.Single(custom.results).score);
        Assert.Empty(run.Profile.results);
        // Null, not an empty list: no rank value was ever stored for this type.
        Assert.Null(run.Profile.GetRankValue(TaskType.Flicking));
        Assert.Empty(run.Leaderboards.Reports);
        Assert.DoesNotContain(run.Analytics.Events, e => HighScoreEvents.Contains(e.Name));
        // The run still counts as training and still pays its coins, although it sends no high
        // score events.
        Assert.Contains(run.Analytics.Events, e => e.Name == "Training Count");
        Assert.Equal(1, run.Profile.trainingCount);
        Assert.Equal(RunController.COINS_PER_RUN, run.Profile.coinCount);
    }

    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, true)] // a tie with the earlier best counts
    [InlineData(1001, false)]
    public void A_run_is_a_high_score_unless_an_earlier_result_is_greater(int earlierBest, bool high)
    {
        // Two earlier results, the better one last. In the tie case they are 600 and 1000, and the
        // new run also scores 1000.
        using var run = new PlayRun("gridshot", p => p.results.Add(new ResultSet
        {
            name = "gridshot",
            results = { new Result { score = earlierBest - 400 }, new Result { score = earlierBest } },
        }));
        Finish(run, 1000);
        var events = run.Analytics.Events.Where(e => HighScoreEvents.Contains(e.Name)).ToList();
        if (!high)
        {
            Assert.Empty(events);
            return;
        }
        Assert.Equal(HighScoreEvents, events.Select(e => e.Name));
        // The run appends its result, so the last entry is the one the events must describe.
        var r = run.Profile.GetResultList("gridshot")![^1];
        object?[] expected = { r.score, r.accuracy, r.killTimeSecond, r.hitCount };
        for (int i = 0; i < 4; i++)
        {
            // An event carries exactly one pair, with the task's name as key and the measured
            // number as value.
            var (key, value) = Assert.Single(events[i].Values);
            Assert.Equal("gridshot", key);
            Assert.Equal(expected[i], value);
        }
    }

    /// <summary>
    /// The columns are task type, whether the task is custom, playlist length (0 for no playlist)
    /// and the missions that must advance. A custom task advances PlayCustom in place of the
    /// mission for its type, as the Flicking row with true shows.
    /// </summary>
    public static TheoryData<TaskType, bool, int, Mission.MissionType[]> MissionCases => new()
    {
        { TaskType.Flicking, false, 0, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayFlicking } },
        { TaskType.Tracking, false, 0, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayTracking } },
        { TaskType.Precision, false, 0, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayPrecision } },
        { TaskType.Unranked, false, 0, new[] { Mission.MissionType.PlayTask } },
        { TaskType.Flicking, true, 0, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayCustom } },
        // Last task of a playlist, and a task with another one after it.
        { TaskType.Flicking, false, 1, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayFlicking, Mission.MissionType.CompletePlaylist } },
        { TaskType.Flicking, false, 2, new[] { Mission.MissionType.PlayTask, Mission.MissionType.PlayFlicking } },
    };

    [Theory]
    [MemberData(nameof(MissionCases))]
    public void A_finished_run_advances_the_missions_of_its_kind(TaskType type, bool custom, int playlistLength, Mission.MissionType[] expected)
    {
        var task = custom ? new CustomTask { baseTask = "gridshot", taskName = "c" } : null;
        // One listener per mission type, each paying its type's number plus one, so the coins tell which completed.
        var listeners = Enumerable.Range(0, Mission.MISSION_TYPE_COUNT)
            .Select(i => new Mission { progressType = (Mission.MissionType)i, progressCount = 1, reward = 1 << i }).ToArray();
        // The catalogue is swapped inside the constructor's callback, so the changed type is in
        // place before Finish starts the task.
        using var run = new PlayRun("gridshot", p =>
        {
            if (task is not null) p.customTasks.Add(task);
            PlayRunCatalogue.WithTaskType("gridshot", type);
        }, task);
        // The profile's own missions stop listening first; otherwise they could advance on the
        // same run and add rewards to the coin total.
        foreach (var m in run.Profile.currentMissions ?? new List<Mission>()) m.UnsubscribeEvent();
        foreach (var m in listeners) m.SubscribeEvent();
        run.Profile.currentMissions = listeners.ToList();
        if (playlistLength > 0)
        {
            // The playlist repeats the same drill. With one entry this run is the last and
            // completes it; with two, another is still to come and CompletePlaylist must not
            // advance.
            var list = new Playlist();
            for (int i = 0; i < playlistLength; i++) list.list.Add(new Playlist.PlaylistElement { taskName = "gridshot" });
            PlaylistController.instance = new PlaylistController();
            PlaylistController.instance.SetPlaylist(list, false, false);
        }
        Finish(run, 100);
        // The listeners were created in order of type number, so this list is already sorted; the
        // expected one is sorted to match.
        var advanced = listeners.Where(m => m.currentProgress > 0).Select(m => m.progressType).ToArray();
        Assert.Equal(expected.OrderBy(t => t), advanced);
        // The rewards of the missions the run completed are paid when the play scene unloads.
        int rewards = expected.Sum(t => 1 << (int)t);
        // A reward is 1 shifted left by the type's number, so different sets of missions give
        // different sums: types 0 and 2 would pay 1 + 4 = 5. A missing or extra mission therefore
        // changes the total.
        Assert.Equal(rewards, ResultUI.missionCoin);
        Assert.Equal(RunController.COINS_PER_RUN + rewards, run.Profile.coinCount);
        Assert.All(listeners.Where(m => m.currentProgress > 0), m => Assert.True(m.completed));
    }
}

/// <summary>
/// The running world's catalogue with one record changed: a copy of the list and of that record, so the
/// catalogue that every world shares stays as the content files say.
/// </summary>
public static class PlayRunCatalogue
{
    /// <summary>
    /// Works on whatever catalogue TaskCatalogue.instance gives at the time of the call, so the
    /// world to change must be the current one. Returns the new record.
    /// </summary>
    public static TaskEntry WithTaskType(string name, TaskType type)
    {
        var shared = TaskCatalogue.instance!;
        var copy = new TaskCatalogue { tasks = (TaskEntry[])shared.tasks.Clone() };
        // Finds the first entry with that name. An unknown name gives -1, and the array access
        // below then throws before the instance is replaced.
        int i = Array.FindIndex(copy.tasks, g => g.name == name);
        var o = copy.tasks[i];
        // A new record takes the slot in the cloned array, leaving the shared one unedited. Its
        // fields are copied by hand, so one left out of this list would fall back to its default.
        copy.tasks[i] = new TaskEntry
        {
            name = o.name, shownName = o.shownName, taskTemplateKey = o.taskTemplateKey, taskTemplate = o.taskTemplate,
            video = o.video, taskType = type, fullAutoWeapon = o.fullAutoWeapon, borderScore = o.borderScore,
        };
        TaskCatalogue.instance = copy;
        return copy.tasks[i];
    }
}
