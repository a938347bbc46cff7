using System.Collections;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The result scene: the finished run's numbers counted up over a second, a history graph of each, the personal
/// best mark and the coins the run paid; from here the player plays the task again, goes on with a playlist,
/// shares the result or returns to the menus. The run controller hands over the coins in the class members.
/// </summary>
public sealed partial class ResultUI : Behaviour
{
    private static readonly WorldSlot<int> playCoinSlot = new(), missionCoinSlot = new();
    /// <summary>Coins paid for playing the run.</summary>
    public static ref int playCoin => ref playCoinSlot.Value;
    /// <summary>Coins paid for missions the run completed.</summary>
    public static ref int missionCoin => ref missionCoinSlot.Value;

    public const float COUNT_UP_TIME = 1f;
    public const float REWARD_DELAY = 0.5f;
    public const float PURSE_FADE = 0.25f;
    private bool coinsAnnounced;
    public const int GRAPH_MAX = 50;
    private const string KILL_TIME_FORMAT = "{0:f2}s";
    /// <summary>Visits to the result screen after which a store review may be asked for.</summary>
    public const int REVIEW_PLAY_COUNT = 5;
    public const float REVIEW_CHANCE = 0.06666667f;

    /// <summary>The counts of the run that just ended, which the stored result does not keep (shots, kills, its length).</summary>
    public readonly record struct RunSummary(string task, string? customTaskId, int shots, int hits, int kills, float seconds, bool shooting);

    private static readonly WorldSlot<RunSummary?> lastRunSlot = new();
    /// <summary>Set by the run controller as it stores the result; none when the screen shows stored results only.</summary>
    public static ref RunSummary? lastRun => ref lastRunSlot.Value;

    private static readonly WorldSlot<ResultUI?> instanceSlot = new();
    public static ref ResultUI? instance => ref instanceSlot.Value;

    public Label textTaskName = null!, textScore = null!, textAccuracy = null!, textTimeToKill = null!, textTargetsHit = null!, textCustom = null!;
    public ResultGraph graphScore = null!, graphAccuracy = null!, graphTimeToKill = null!, graphTargetsHit = null!;
    /// <summary>The action buttons: return, share, play again, next task.</summary>
    public Button[] buttons = Array.Empty<Button>();
    public UiElement personalBest = null!;
    public Button buttonNextTask = null!;
    public PopupNotification taskCompleteNotification = null!;

    public float animTimer;
    public float score, accuracy, timeToKill, targetsHit;

    public static void Build(Scene scene)
    {
        // The run just finished tells the leaderboard and analytics services now, before the screen shows its numbers.
        RunController.SendRunReports();
        new GameObject("ResultUI").AddComponent<ResultUI>();
    }

    protected override void Awake()
    {
        instance = this;
        UiSetup.Ensure();
        BuildLayout(gameObject.AddComponent<UiCanvas>());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        SetResult();
        if (RunController.customTask is null) textCustom.Active = false;
        var playlist = PlaylistController.instance;
        if (playlist is not null && playlist.IsPlayingPlaylist() && playlist.HasNext()) buttonNextTask.Active = true;
        FindReplay();
        FindRace();
        SetButtonsInteractable(false);
        ArrangeButtons();
        // Back from watching the run's replay the coins have been announced already.
        if (BackFromReplay()) coinsAnnounced = true;
        else StartCoroutine(WaitShowReward());
    }

    /// <summary>The task's results: the custom task's own, or the built-in task's list in the profile (or none).</summary>
    public static List<Result>? SourceList()
    {
        if (RunController.customTask is { } c) return c.results;
        return Profile.instance?.GetResultList(RunController.taskName);
    }

    /// <summary>The newest stored result of the task that was played, or none.</summary>
    public static Result? LastResult() => scriptedPlayerResult ?? (SourceList() is { Count: > 0 } list ? list[^1] : null);

    /// <summary>Fills the title, the newest result's numbers, the personal best mark and the graphs.</summary>
    public void SetResult()
    {
        var custom = RunController.customTask;
        var task = TaskCatalogue.instance?.GetTask(RunController.taskName);
        textTaskName.Text = custom is not null ? custom.taskName : task?.shownName ?? RunController.taskName;
        if (custom is not null) textCustom.Text = Texts.Format("result_ui.custom_task_based_on", task?.shownName ?? custom.baseTask);

        textCoins.Text = "<sprite name=Coin> " + (Profile.instance?.coinCount ?? 0).ToString("N0", CultureInfo.InvariantCulture);
        if (ShowScriptedPlayerRun()) return;
        var list = SourceList() ?? new List<Result>();
        var newest = list.Count > 0 ? list[^1] : new Result();
        score = newest.score;
        accuracy = newest.accuracy;
        timeToKill = newest.killTimeSecond;
        targetsHit = newest.hitCount;

        float best = float.NegativeInfinity;
        foreach (var r in list) best = MathF.Max(best, r.score);
        // A run that scored nothing is no personal best, even when nothing before it scored either.
        ShowPersonalBest(list.Count > 0 && score > 0f && MathF.Round(best) == MathF.Round(score));
        ShowRank(task, custom is not null);

        int n = 0;
        foreach (var r in list)
            if (r.score != 0f || r.accuracy != 0f || r.killTimeSecond != 0f || r.hitCount != 0f) n++;
        n = Math.Min(Math.Clamp(n, 1, GRAPH_MAX), list.Count);
        int from = list.Count - n;
        ShowRunDetails();
        FitKillTimeNote();
        graphScore.SetValues(Take(list, from, r => r.score), 0);
        graphAccuracy.SetValues(Take(list, from, r => r.accuracy), 0);
        graphTimeToKill.SetValues(Take(list, from, r => r.killTimeSecond), 2);
        graphTargetsHit.SetValues(Take(list, from, r => r.hitCount), 0);
    }

    /// <summary>Shots, hits and misses beside the accuracy, kills per second beside the hits, from the run just played.</summary>
    private void ShowRunDetails()
    {
        bool ja = LocalizeText.IsJapanese();
        var run = lastRun;
        bool ours = run is { } r0 && r0.task == RunController.taskName && r0.customTaskId == RunController.customTask?.taskId;
        if (!ours)
        {
            textShots.Text = textKillsPerSecond.Text = "";
            return;
        }
        var r = run!.Value;
        var inv = CultureInfo.InvariantCulture;
        int misses = Math.Max(0, r.shots - r.hits);
        textShots.Text = !r.shooting ? Texts.In(ja, "result_ui.tracking_share_of_time_on_target")
            : r.shots == 0 ? Texts.In(ja, "result_ui.no_shots_fired")
            : Texts.FormatIn(ja, "result_ui.shots_hits_misses", r.shots, r.hits, misses);
        float kps = r.kills / r.seconds;
        textKillsPerSecond.Text = Texts.FormatIn(ja, "result_ui.kills_per_second", kps.ToString("0.00", inv));
    }

    private static float[] Take(List<Result> list, int from, Func<Result, float> field)
    {
        var v = new float[list.Count - from];
        for (int i = 0; i < v.Length; i++) v[i] = field(list[from + i]);
        return v;
    }

    // Text is measured in the window's pixels: a window made larger or smaller fits the note again.
    private float noteFittedAt;

    private void FitKillTimeNote()
    {
        noteFittedAt = canvas.Space.Scale;
        FitBesideNumber(textTimeToKill, textTimeToKillMeans, string.Format(CultureInfo.InvariantCulture, KILL_TIME_FORMAT, timeToKill));
    }

    protected override void Update()
    {
        if (canvas.Space.Scale != noteFittedAt) FitKillTimeNote();
        if (animTimer < COUNT_UP_TIME) animTimer = MathF.Min(animTimer + Time.DeltaTime, COUNT_UP_TIME);
        else
        {
            SetButtonsInteractable(true);
            animTimer = COUNT_UP_TIME;
        }
        textScore.SetNumber(MathF.Truncate(animTimer * score), "0");
        textAccuracy.SetNumber(accuracy * animTimer, "{0:f2}%");
        textTimeToKill.SetNumber(timeToKill * animTimer, KILL_TIME_FORMAT);
        textTargetsHit.SetNumber(MathF.Truncate(targetsHit * animTimer), "0");
        ShowPurse();
        ShowOnline();
        ReadKeys();
    }

    /// <summary>
    /// The purse fades in once the coin notification over it has been shown and has faded out, so the two are
    /// never seen through one another.
    /// </summary>
    private void ShowPurse()
    {
        var note = taskCompleteNotification;
        if (note.IsOpen || note.Active) coinsAnnounced = true;
        bool clear = coinsAnnounced && !note.Active;
        purse.Opacity += Time.UnscaledDeltaTime / PURSE_FADE * (clear ? 1f : -1f);
    }

    /// <summary>Desk shortcuts: Esc returns to the menus, Enter goes on (next task, else the same again), R plays the same again.</summary>
    private void ReadKeys()
    {
        var input = gameObject.World?.Input;
        if (input is null || AnalysisTakesKeys(input) || RaceTakesKeys(input)) return;
        if (input.GetKeyDown(Key.Escape)) QuitGame();
        else if (input.GetKeyDown(Key.Return)) { if (buttonNextTask.Active) NextTask(); else RestartTask(); }
        else if (input.GetKeyDown(Key.R)) RestartTask();
    }

    private bool Locked => animTimer < COUNT_UP_TIME;

    public void RestartTask()
    {
        if (Locked) return;
        RunUI.RestartRun();
    }

    public void NextTask()
    {
        if (Locked) return;
        var playlist = PlaylistController.instance;
        if (playlist is null || !playlist.HasNext()) return;
        playlist.MoveNext();
        playlist.SetTaskToRunController();
        World.Current.Scenes.Load(GameScenes.Play);
    }

    public void ShareResult()
    {
        if (Locked) return;
        StartCoroutine(WaitShareResult());
    }

    public void QuitGame()
    {
        if (Locked) return;
        var profile = Profile.instance;
        if (profile is not null) profile.playCount += 1;
        World.Current.Scenes.Load(GameScenes.Title);
        if (profile is not null && profile.playCount > REVIEW_PLAY_COUNT && Rand.Value < REVIEW_CHANCE)
            Services.Current.StoreReview.RequestReview();
    }

    private IEnumerator WaitShowReward()
    {
        yield return new WaitForSeconds(REWARD_DELAY);
        // The scripted player's run paid nothing.
        if (ShowsScriptedPlayer) { coinsAnnounced = true; yield break; }
        ShowCoinNotification(playCoin, missionCoin);
    }

    public void ShowCoinNotification(int playCoin, int missionCoin)
    {
        var (title, description) = CoinTexts(playCoin, missionCoin, LocalizeText.IsJapanese());
        taskCompleteNotification.Show(title, description);
    }

    /// <summary>The coin notification's title and description, in English or in Japanese.</summary>
    public static (string title, string description) CoinTexts(int playCoin, int missionCoin, bool japanese = false)
    {
        int c = playCoin + missionCoin;
        return (Texts.FormatIn(japanese, "result_ui.coins_earned", c),
            Texts.FormatIn(japanese, missionCoin != 0 ? "result_ui.coins_for_task_and_mission" : "result_ui.coins_for_task", c));
    }

    private IEnumerator WaitShareResult()
    {
        yield return WaitForEndOfFrame.Instance;
        Services.Current.Share.ShareScreenshot(ShareFileName(GameDate.Now), ShareMessage(), "");
    }

    /// <summary>What goes with the shared screenshot; a custom task is named by the task it is based on.</summary>
    public string ShareMessage()
    {
        var inv = CultureInfo.InvariantCulture;
        string name = TaskCatalogue.instance?.GetTask(RunController.taskName)?.shownName ?? RunController.taskName;
        return "I scored " + score.ToString(inv) + " with " + accuracy.ToString("f2", inv) + "% accuracy on " + name + "! "
            + "\n" + "Can you beat my score?" + "\n" + "#Sightrix";
    }

    public static string ShareFileName(DateTime now) =>
        "Sightrix_" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
}
