using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The Progress screen: a task's best, mean and spread per day for score, accuracy and kill time with the personal
/// best; the course of each category's and the overall rank; a calendar of the days played with the minutes
/// trained; how the first runs of a day compare with its best (the warm-up); and the export of every stored result.
/// It reads every stored result once when it opens and works on that snapshot.
/// </summary>
public sealed partial class ProgressUI : Behaviour
{
    public const string ROUTE = "progress";
    public static readonly int[] PERIODS = { 30, 90, 365 };
    public const int DEFAULT_PERIOD = 90;

    public enum View { Tasks, Rank, Calendar, WarmUp }

    private static readonly WorldSlot<ProgressUI?> instanceSlot = WorldSlot<ProgressUI?>.PerScene();
    public static ref ProgressUI? instance => ref instanceSlot.Value;

    private static readonly WorldSlot<Func<IRunHistory>> historySlot = new(() => ProfileRunHistory.Current);
    /// <summary>Where every stored result comes from; the running game's profile and run log unless a caller sets another.</summary>
    public static ref Func<IRunHistory> historySource => ref historySlot.Value;

    public FadeGroup canvas = null!;
    public View view = View.Tasks;
    public int period = DEFAULT_PERIOD;
    /// <summary>The task the task and warm-up views show: its name and, for a custom task, its built-in task; null task = every task (warm-up).</summary>
    public string? selectedTask;
    public string selectedBase = "";
    /// <summary>Where the back button goes: the screen this one was opened from.</summary>
    public Action? back;

    public IReadOnlyList<StoredRun> runs = Array.Empty<StoredRun>();
    public DateOnly from, to;
    public PopupNotification toast = null!;
    /// <summary>The file the last export wrote, or null.</summary>
    public string? lastExport;

    protected override void Awake()
    {
        instance = this;
        MenuRoutes.Register(ROUTE, () => Open());
    }

    /// <summary>Shows the screen on fresh data; with a task, on that task's charts.</summary>
    public void Open(string? task = null, string baseTask = "", Action? backTo = null)
    {
        back = backTo;
        runs = historySource().Runs();
        if (task is not null)
        {
            view = View.Tasks;
            selectedTask = task;
            selectedBase = baseTask;
        }
        else if (selectedTask is null || !Played(selectedTask, selectedBase)) SelectNewest();
        canvas.Active = true;
        canvas.SetShown(true);
        Refresh();
    }

    public void Close()
    {
        canvas.SetShown(false);
        canvas.Active = false;
        var go = back;
        back = null;
        if (go is not null) go();
        else if (TitleUI.instance is { } t) t.CloseAll();
        else MenuRoutes.Open(TitleUI.ROUTE);
    }

    protected override void Update()
    {
        if (!canvas.TakesInput || TitleUI.instance is not null) return;
        if (World.Current.Input.GetKeyDown(Key.Escape)) Close();
    }

    private bool Played(string task, string baseTask)
    {
        foreach (var r in runs) if (ProgressDays.SameTask(r, task, baseTask)) return true;
        return false;
    }

    private void SelectNewest()
    {
        selectedTask = null;
        selectedBase = "";
        var list = PlayedTasks();
        if (list.Count > 0) (selectedTask, selectedBase) = (list[0].task, list[0].baseTask);
    }

    public void SetView(View v)
    {
        view = v;
        // The task view always shows one task; "every task" belongs to the warm-up.
        if (v == View.Tasks && selectedTask is null) SelectNewest();
        Refresh();
    }

    public void SetPeriod(int days)
    {
        period = days;
        Refresh();
    }

    public void Select(string? task, string baseTask)
    {
        selectedTask = task;
        selectedBase = baseTask;
        Refresh();
    }

    /// <summary>
    /// The tasks with stored results, the one played last first (undated results count as older than any dated
    /// one): name, built-in task for a custom one, runs in all and the last day played.
    /// </summary>
    public List<(string task, string baseTask, int runs, DateOnly? last)> PlayedTasks()
    {
        var index = new Dictionary<(string, string), int>();
        var list = new List<(string task, string baseTask, int runs, DateOnly? last, int order)>();
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var key = (r.task, r.baseTask);
            if (!index.TryGetValue(key, out int k)) { index[key] = k = list.Count; list.Add((r.task, r.baseTask, 0, null, -1)); }
            var e = list[k];
            list[k] = (e.task, e.baseTask, e.runs + 1, r.Day is { } d && (e.last is null || d > e.last) ? d : e.last, r.Day is not null ? i : e.order);
        }
        list.Sort((a, b) => b.order.CompareTo(a.order));
        var result = new List<(string, string, int, DateOnly?)>(list.Count);
        foreach (var e in list) result.Add((e.task, e.baseTask, e.runs, e.last));
        return result;
    }

    /// <summary>A task's name as the player reads it: the catalogue's name for a built-in task, the player's for a custom one.</summary>
    public static string DisplayName(string task, string baseTask) =>
        baseTask.Length > 0 ? task : GameList.instance?.GetGame(task)?.inGameName ?? task;

    public void Export(ExportFormat format)
    {
        try
        {
            lastExport = ResultExport.WriteFile(GamePaths.Current.dataDir, runs, format, RunLog.Now());
            toast.Show(LocalizeText.IsJapanese() ? "エクスポートしました" : "Results exported",
                string.Format(CultureInfo.InvariantCulture, LocalizeText.IsJapanese() ? "{0}件を保存しました: {1}" : "{0} runs saved to {1}", runs.Count, lastExport));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"export failed: {e.Message}");
            toast.Show(LocalizeText.IsJapanese() ? "エクスポートできませんでした" : "Export failed", e.Message);
        }
    }
}
