using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Runs one run of a task in the play scene: start panel, count-down, the task object, counters, the 60-second
/// timer and, at the end, the stored result with its ranks, leaderboard, analytics, missions, coins and save.
/// The menus choose what to play with a <see cref="RunSelection"/> before they load the scene.
/// </summary>
public sealed class RunController : Behaviour
{
    public const float RUN_TIME = 60f;
    public const int COINS_PER_RUN = 10;

    private static readonly WorldSlot<RunController?> instanceSlot = WorldSlot<RunController?>.PerScene();
    private static readonly WorldSlot<RunSelection> selectionSlot = new(() => RunSelection.None);
    // The finished run's reports to the leaderboard and analytics services, sent as the result screen is built.
    private static readonly WorldSlot<RunReports> reportsSlot = new();
    // Whether the profile's missions are checked when the play scene unloads, and whether this world listens for it.
    private static readonly WorldSlot<bool> missionCheckDueSlot = new();
    private static readonly WorldSlot<bool> missionHookSlot = new();

    public static ref RunController? instance => ref instanceSlot.Value;
    /// <summary>The run the next play scene plays (<see cref="RunSelection.Select"/> sets it).</summary>
    public static RunSelection selection => selectionSlot.Value;
    /// <summary>The selected run's task, custom task's values, and whether it never ends.</summary>
    public static string taskName => selectionSlot.Value.Task;
    public static CustomTask? customTask => selectionSlot.Value.Custom;
    public static bool endless => selectionSlot.Value.Endless;

    internal static void Select(RunSelection run) => selectionSlot.Value = run;

    /// <summary>Objects of one stage set-up that tasks may move.</summary>
    public sealed class EditableObject
    {
        public List<GameObject> objects = new();
    }

    public bool isStarted;
    public bool isFullAuto;
    public GameObject[] stage = Array.Empty<GameObject>();
    public List<EditableObject> editableObjects = new();
    public Drill? drill;
    public int ShootCount { get; set; }
    public int HitCount { get; set; }
    public int AimCount { get; set; }
    public int TrackCount { get; set; }
    /// <summary>Targets the player ended this run (expiries not counted).</summary>
    public int KillCount { get; set; }
    public int Score { get; set; }
    public float timer;
    public float fpsTimer;
    public float countDown;
    public float timePlayed;
    public List<float> killTimeList = new();
    public bool countDownStart;
    public int selectedStage;
    public TaskEntry? taskEntry;

    /// <summary>The seed this run's random draws come from (see <see cref="RunSetup"/>).</summary>
    public ulong runSeed;

    /// <summary>The result stored at the end of the run (none before, and none for a run left early).</summary>
    public Result? lastResult;

    // The run's result and, for a task without results yet, the set it starts: made with the scene, filled at the end.
    private readonly Result reservedResult = new();
    private ResultSet? reservedSet;
    private Profile.RankValueRoom? rankRoom;
    // The task's copy, made while the scene is built and kept asleep under an inactive holder until the count-down ends.
    private GameObject? reservedTask;
    private readonly List<(GameObject template, GameObject copy)> reservedProps = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        timePlayed = 0f;
        Score = 0;
        timer = RUN_TIME;
        killTimeList = new List<float>(1024); // room for every kill of a run, so the run never grows it
        isStarted = false;
        taskEntry = TaskCatalogue.instance?.GetTask(taskName);
        var mode = taskEntry?.taskTemplate?.GetComponent<Drill>();
        if (taskEntry is null || mode is null)
        {
            // Nothing can be played: no count-down to an empty run, no result stored, no coins paid.
            Log.Warn($"no task \"{taskName}\" in the catalogue; back to the title");
            taskEntry = null;
            World.Current.Scenes.Load(GameScenes.Title);
            return;
        }
        mode.InitStage();
        ReserveRun();
        isFullAuto = taskEntry.fullAutoWeapon;
        Player.instance!.InitWeapon();
        missionCheckDueSlot.Value = true;
        if (!missionHookSlot.Value)
        {
            // Once per world and never taken off: taking a handler off a multicast event makes a new one.
            missionHookSlot.Value = true;
            World.Current.Scenes.SceneUnloaded += CheckAllMissions;
        }
        RunSetup.Of(World.Current).RaiseStarted(this);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        fpsTimer -= dt;
        if (fpsTimer <= 0f)
        {
            fpsTimer = 1f;
            float unscaled = Time.UnscaledDeltaTime;
            RunUI.instance?.SetFps(unscaled > 0f ? 1f / unscaled : 0f);
        }

        if (countDown > 0f && countDownStart)
        {
            countDown -= dt;
            // A new whole second shows its number. Frame times that land exactly on a whole second (or on 0) leave
            // the integer part unchanged for that frame, so the shown number is compared too: otherwise the last
            // digit would never be hidden and every later press would count as one during the count-down.
            float before = countDown + dt;
            if (MathF.Floor(countDown) != MathF.Floor(before) || MathF.Ceiling(countDown) != MathF.Ceiling(before))
                RunUI.instance?.SetCountDown((int)MathF.Ceiling(countDown));
            if (countDown <= 0f) StartRun();
        }
        else if (countDown <= 0f && countDownStart)
        {
            timePlayed += dt;
            if (!endless) timer -= dt;
            if (timer <= 0f)
            {
                timer = 0f;
                SetResult();
                World.Current.Scenes.Load(GameScenes.Result);
            }
            RunUI.instance?.SetTime(timer);
        }
    }

    public void StartCountDown()
    {
        if (countDownStart || taskEntry is null) return;
        countDownStart = true;
        countDown = Profile.instance!.countDown;
        RunUI.instance?.SetCountDown((int)countDown);
    }

    /// <summary>
    /// Makes the task's copy and the targets its start will prepare, so that the frames of the run make no objects.
    /// Nothing wakes here: no callbacks run and nothing is drawn until the run takes them.
    /// </summary>
    private void ReserveRun()
    {
        var holder = new GameObject("Reserved task", transform);
        holder.SetActive(false);
        reservedTask = Instantiate(taskEntry!.taskTemplate!, holder.transform);
        World.Current.MakeRoomFor(reservedTask, 1);
        var mode = reservedTask.GetComponent<Drill>();
        if (mode is null) return;
        mode.CheckAndSetCustomTrainingData();
        mode.PrepareAhead();
        if (mode.PooledTarget is { } target && TargetPool.instance is { } pool) pool.Reserve(target, mode.TargetsToPrepare);
        foreach (var prop in mode.Props)
        {
            if (prop is null) continue;
            var copy = Instantiate(prop, holder.transform);
            World.Current.MakeRoomFor(copy, 1);
            reservedProps.Add((prop, copy));
        }
        ReserveResult();
    }

    /// <summary>
    /// Room for what the end of the run stores: the result's place in the profile's list (or the set a first
    /// result starts), the run log's count for the task, and the world's values the result screen is handed.
    /// </summary>
    private void ReserveResult()
    {
        var profile = Profile.instance!;
        if (customTask is not null) customTask.results.EnsureCapacity(customTask.results.Count + 1);
        else if (profile.GetResultList(taskName) is { } list) list.EnsureCapacity(list.Count + 1);
        else
        {
            reservedSet = new ResultSet { name = taskName, results = new List<Result>(4) };
            profile.results.EnsureCapacity(profile.results.Count + 1);
        }
        if (customTask is null) rankRoom = profile.RoomForRankValue(taskEntry!.taskType);
        RunLog.Expect(taskName, customTask);
        // First use of a world's value makes its cell: done here, not in the run's last frame.
        ResultUI.lastRun ??= null;
        ResultUI.playCoin += 0;
        // The last run's, if the scripted player played it; cleared (and the slot made) here, off the run's frames.
        ResultUI.scriptedPlayerResult = null;
        ResultUI.missionCoin += 0;
        reportsSlot.Value = default;
    }

    /// <summary>A stage piece of this template made while the scene was built, still asleep under its holder; null when none is left.</summary>
    internal GameObject? TakeProp(GameObject template)
    {
        for (int i = 0; i < reservedProps.Count; i++)
        {
            if (reservedProps[i].template != template || reservedProps[i].copy.IsDestroyed) continue;
            var copy = reservedProps[i].copy;
            reservedProps.RemoveAt(i);
            return copy;
        }
        return null;
    }

    public void StartRun()
    {
        if (taskEntry is null) return;
        // Nothing has drawn from the run's seed yet: a seed handed out during the count-down can still be the run's.
        runSeed = RunSetup.Of(World.Current).SettleSeed(World.Current);
        GameObject copy;
        if (reservedTask is { IsDestroyed: false })
        {
            copy = reservedTask;
            reservedTask = null;
            copy.transform.SetParent(null, false);
        }
        else copy = Instantiate(taskEntry!.taskTemplate!);
        drill = copy.GetComponent<Drill>();
        isStarted = true;
    }

    public void TargetDestroyed(float killTime)
    {
        KillCount++;
        killTimeList.Add(killTime);
        drill?.TargetDestroyed();
    }

    /// <summary>A target that expired: its time counts in the mean as a kill's does, but it is no kill.</summary>
    public void TargetMissed(float killTime)
    {
        killTimeList.Add(killTime);
        drill?.TargetDestroyed();
    }

    public void SwitchStage(int num)
    {
        for (int i = 0; i < stage.Length; i++) stage[i].SetActive(i == num);
        selectedStage = num;
    }

    public GameObject? GetEditableStageObject(int index)
    {
        if (selectedStage >= editableObjects.Count) return null;
        var list = editableObjects[selectedStage].objects;
        return index < list.Count ? list[index] : null;
    }

    /// <summary>
    /// Counts the run's time played into the profile when the run is left without a result: to the title, or
    /// restarted. Once per run: the result counts it itself, and a second leave adds nothing.
    /// </summary>
    public void ForceQuit()
    {
        if (playTimeCounted) return;
        playTimeCounted = true;
        Profile.instance!.playTime += timePlayed;
    }

    private bool playTimeCounted;

    public void SetResult()
    {
        if (taskEntry is null) return; // a run that could not be made has no result
        var profile = Profile.instance!;
        float killTime = 60f;
        if (killTimeList.Count > 0)
        {
            float sum = 0f;
            foreach (var k in killTimeList) sum += k;
            killTime = sum / killTimeList.Count;
        }
        // Everything stored here was made or given room while the scene was built: this frame allocates nothing.
        var result = reservedResult;
        result.score = Score;
        result.accuracy = drill?.GetAccuracy() ?? 0f;
        result.killTimeSecond = killTime;
        result.hitCount = HitCount;
        lastResult = result;
        // The drill's kind decides the caption: a shooting drill played without a shot is still a shooting drill.
        bool tracking = taskEntry!.taskType == TaskType.Tracking;
        ResultUI.lastRun = new ResultUI.RunSummary(taskName, customTask?.taskId, ShootCount, HitCount, KillCount, MathF.Max(timePlayed, 1e-3f), !tracking);

        if (RunSetup.Of(World.Current).ScriptedPlayer)
        {
            // The scripted player's run is shown and logged as its own: nothing of it is the player's.
            RunLog.Record(result, taskName, customTask, timePlayed, scriptedPlayer: true);
            ResultUI.scriptedPlayerResult = result;
            ResultUI.playCoin = ResultUI.missionCoin = 0;
            missionCheckDueSlot.Value = false;
            reportsSlot.Value = default;
            RunSetup.Of(World.Current).RaiseFinished(this, result);
            return;
        }

        var saves = GlobalController.instance?.writer;
        bool historyKeepsAll = saves is { HistoryKeepsAll: true };
        var reports = new RunReports { due = true };
        if (customTask is not null)
        {
            customTask.results.Add(result);
            if (historyKeepsAll && customTask.taskId.Length > 0) Profile.KeepRecentResults(customTask.results);
        }
        else
        {
            var list = profile.GetResultList(taskName);
            if (list is null)
            {
                var set = reservedSet ?? new ResultSet { name = taskName };
                reservedSet = null;
                profile.results.Add(set);
                list = set.results;
            }
            list.Add(result);
            if (historyKeepsAll) Profile.KeepRecentResults(list);
            profile.AddRankValue(taskEntry!.taskType, taskEntry.GetRankScore(Score), rankRoom);
            rankRoom = null;

            bool high = true;
            foreach (var r in list) if (r.score > result.score) { high = false; break; }
            reports.task = taskName;
            reports.score = Score;
            reports.highScore = high;
            reports.accuracy = result.accuracy;
            reports.killTime = result.killTimeSecond;
            reports.hitCount = result.hitCount;
        }

        // Before the run's line is queued: the recorder holds the writer until the run's replay is on the disk.
        RunSetup.Of(World.Current).RaiseFinished(this, result);
        RunLog.Record(result, taskName, customTask, timePlayed);
        if (!playTimeCounted) profile.playTime += timePlayed;
        playTimeCounted = true;
        profile.trainingCount += 1;

        Mission.TriggerMissionProgress(Mission.MissionType.PlayTask);
        if (customTask is not null) Mission.TriggerMissionProgress(Mission.MissionType.PlayCustom);
        else
        {
            switch (taskEntry!.taskType)
            {
                case TaskType.Precision: Mission.TriggerMissionProgress(Mission.MissionType.PlayPrecision); break;
                case TaskType.Tracking: Mission.TriggerMissionProgress(Mission.MissionType.PlayTracking); break;
                case TaskType.Flicking: Mission.TriggerMissionProgress(Mission.MissionType.PlayFlicking); break;
            }
        }
        var playlist = PlaylistController.instance;
        if (playlist is not null && playlist.IsPlayingPlaylist() && !playlist.HasNext())
            Mission.TriggerMissionProgress(Mission.MissionType.CompletePlaylist);

        profile.coinCount += COINS_PER_RUN;
        reports.trainingCount = profile.trainingCount;
        reportsSlot.Value = reports;
        GlobalController.instance?.SaveData();
    }

    /// <summary>What a finished run tells the leaderboard and analytics services (their calls take dictionaries and files).</summary>
    private struct RunReports
    {
        public bool due, highScore;
        public string? task;
        public float score, accuracy, killTime, hitCount;
        public int trainingCount;
    }

    /// <summary>
    /// Sends the finished run's reports to the leaderboard and analytics services, once: called as the result
    /// screen is built, so the run's own frames never wait for a service.
    /// </summary>
    public static void SendRunReports()
    {
        ref var reports = ref reportsSlot.Value;
        if (!reports.due) return;
        var r = reports;
        reports = default;
        var services = Services.Current;
        if (r.task is { } task)
        {
            services.Leaderboards.ReportScore(task, r.score);
            if (r.highScore)
            {
                var a = services.Analytics;
                a.CustomEvent("Training High Score", new Dictionary<string, object?> { [task] = r.score });
                a.CustomEvent("Training Accuracy", new Dictionary<string, object?> { [task] = r.accuracy });
                a.CustomEvent("Training Kill Time", new Dictionary<string, object?> { [task] = r.killTime });
                a.CustomEvent("Training Hit Count", new Dictionary<string, object?> { [task] = r.hitCount });
            }
        }
        services.Analytics.CustomEvent("Training Count", new Dictionary<string, object?> { ["trainingCount"] = r.trainingCount });
    }

    private static void CheckAllMissions(Scene scene)
    {
        if (!missionCheckDueSlot.Value) return;
        missionCheckDueSlot.Value = false;
        ResultUI.playCoin = COINS_PER_RUN;
        var profile = Profile.instance!;
        int n = profile.CheckAllMission();
        ResultUI.missionCoin = n;
        profile.coinCount += n;
    }
}
