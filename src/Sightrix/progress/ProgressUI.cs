using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The Progress screen: a task's best, mean and spread per day for score, accuracy and kill time with the personal
/// best; the course of each category's and the overall rank; a calendar of the days played with the minutes
/// trained; how the first runs of a day compare with its best (the warm-up); and the export of every stored result.
/// It reads off the game's thread (the profile writer's, after the runs still on their way to the log) only what
/// the chosen view shows: the task view one task's runs of its period, found through the run log's index, the
/// other views every stored result once, worked on as one snapshot; until a view's results are there it shows
/// only that it is reading.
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

    private static readonly WorldSlot<bool> summariesSlot = new(() => true);
    /// <summary>
    /// Whether each period's rank course, calendar and every-task warm-up are worked out with the snapshot, off the
    /// frame; without it a view works its figures out from every run on each frame it is shown in, as the screen
    /// once did (the bench's yardstick).
    /// </summary>
    internal static ref bool summariesOffFrame => ref summariesSlot.Value;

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
        openedOnTask = task is not null;
        if (task is not null)
        {
            view = View.Tasks;
            selectedTask = task;
            selectedBase = baseTask;
        }
        // The profile's part is copied here, on the game's thread; the log is read on the writer's.
        history = historySource();
        loading = null;
        firstLoad = true;
        runs = Array.Empty<StoredRun>();
        index = null;
        part = null;
        loadingView.Restart();
        canvas.Active = true;
        canvas.SetShown(true);
        Refresh();
    }

    /// <summary>Whether the screen is still waiting for stored results its view shows.</summary>
    public bool Loading => loading is not null;

    /// <summary>How many runs are stored in all (known once the first results are in).</summary>
    public int RunCount => index?.runs.Count ?? part?.total ?? 0;

    private IRunHistory history = new ListRunHistory(Array.Empty<StoredRun>());
    private HistoryLoad? loading;
    private bool openedOnTask, firstLoad;
    // The task view's part of the history, read without the rest; null until read, or once the whole is in.
    private HistoryPart? part;

    /// <summary>
    /// Reads, off the frame, what the chosen view shows and the screen does not hold yet: the task view only its
    /// task's runs of the period (where the history can be read in part), the other views every run. A read on
    /// its way takes the newest choice when it begins.
    /// </summary>
    /// <returns>Whether the read was done at once (without the writer's thread), the screen shown anew with it.</returns>
    private bool LoadWhatIsShown()
    {
        if (index is not null) return false;
        bool whole = view != View.Tasks;
        if (!whole && part is not null && part.Covers(selectedTask, selectedBase, ProgressDays.First(LastShownDay(ProgressDays.Today()), period))) return false;
        var ask = new HistoryLoad.Ask(whole, selectedTask, selectedBase, firstLoad && !openedOnTask, period);
        if (loading is not null) { loading.Change(ask); return false; }
        var load = new HistoryLoad(history, ask, summariesOffFrame ? ProgressDays.Today() : null, ProgressDays.Today(), TaskCatalogue.instance);
        loading = load;
        if (GlobalController.instance?.writer is { } writer) writer.Post(load.Run);
        else load.Run();
        // Without the writer thread the history has been read already.
        if (!load.Done) return false;
        FinishLoad();
        return true;
    }

    private void FinishLoad()
    {
        var load = loading!;
        loading = null;
        if (load.error is { } error) Log.Error($"cannot read the stored results: {error}");
        if (load.index is { } whole)
        {
            runs = whole.runs;
            index = whole;
            part = null;
        }
        else if (load.part is { } read) part = read;
        if (firstLoad)
        {
            firstLoad = false;
            if (!openedOnTask)
            {
                if (part is { task: { } newest } && index is null) (selectedTask, selectedBase) = (newest, part.baseTask);
                else if (selectedTask is null || !Played(selectedTask, selectedBase)) SelectNewest();
            }
            if (exporting is null) SetExportsAvailable(true);
        }
        Refresh();
    }

    private sealed class HistoryLoad
    {
        /// <summary>What a view asks for: every run, or one task's (or the newest one's) over a period.</summary>
        public sealed record Ask(bool whole, string? task, string baseTask, bool orNewest, int days);

        private readonly IRunHistory history;
        // Read on the game's thread when the screen asks: the writer's thread has no world to ask.
        private readonly DateOnly? summariseOn;
        private readonly DateOnly today;
        private readonly TaskCatalogue? games;
        private volatile Ask ask;
        public RunIndex? index;
        public HistoryPart? part;
        public string? error;
        private volatile bool done;

        public HistoryLoad(IRunHistory history, Ask ask, DateOnly? summariseOn, DateOnly today, TaskCatalogue? games)
        {
            this.history = history;
            this.ask = ask;
            this.summariseOn = summariseOn;
            this.today = today;
            this.games = games;
        }

        public bool Done => done;

        /// <summary>A newer choice, taken if the read has not begun (else the screen asks again once it ends).</summary>
        public void Change(Ask newer) => ask = newer;

        // On the writer thread; the screen takes the results only once they are whole.
        public void Run()
        {
            try
            {
                var a = ask;
                if (!a.whole) part = history.Part(a.task, a.baseTask, a.orNewest, today, a.days);
                if (part is null)
                {
                    var all = history.Runs();
                    var made = new RunIndex(all);
                    if (summariseOn is { } day) made.Summarise(day, games);
                    index = made;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; }
            done = true;
        }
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
        if (loading is { Done: true }) FinishLoad();
        if (exporting is { Done: true }) FinishExport();
        if (!canvas.TakesInput || TitleUI.instance is not null) return;
        if (World.Current.Input.GetKeyDown(Key.Escape)) Close();
    }

    // Every run sorted for the views; null until the whole history is read (the task view may show a part before).
    private RunIndex? index;

    private bool Played(string task, string baseTask)
    {
        foreach (var t in PlayedTasks()) if (t.task == task && t.baseTask == baseTask) return true;
        return false;
    }

    /// <summary>The last day the views show when today is <paramref name="today"/>: today, or a later day a run was played on.</summary>
    private DateOnly LastShownDay(DateOnly today)
    {
        var last = index is not null ? index.lastDay : part?.lastDay;
        return last is { } l && l > today ? l : today;
    }

    /// <summary>
    /// The snapshot sorted for the views, made with it (off the game's thread): each task's runs, the tasks played
    /// and the last day a run was dated, so that showing a task reads only that task's runs; and the figures of the
    /// views that read every run (the rank course, the calendar, the warm-up of every task) for each period, so
    /// that switching views or periods reads none. A period the snapshot has no figures for (the day changed while
    /// the screen was open) has them worked out when it is first shown and kept.
    /// </summary>
    internal sealed class RunIndex
    {
        public readonly IReadOnlyList<StoredRun> runs;
        public readonly Dictionary<(string task, string baseTask), List<StoredRun>> byTask = new();
        public readonly List<(string task, string baseTask, int runs, DateOnly? last)> tasks;
        public readonly DateOnly? lastDay;
        private readonly Dictionary<(DateOnly from, DateOnly to), RankCourse> ranks = new();
        private readonly Dictionary<(DateOnly from, DateOnly to), List<PlayDay>> calendars = new();
        private readonly Dictionary<(DateOnly from, DateOnly to), (float[] share, int[] days)> warmUps = new();
        private List<(DateOnly? day, int index)>? rankOrder;

        public RunIndex(IReadOnlyList<StoredRun> runs)
        {
            this.runs = runs;
            DateOnly? last = null;
            var order = new Dictionary<(string, string), int>();
            for (int i = 0; i < runs.Count; i++)
            {
                var r = runs[i];
                var key = (r.task, r.baseTask);
                if (!byTask.TryGetValue(key, out var list)) byTask[key] = list = new List<StoredRun>();
                list.Add(r);
                if (r.Day is { } d)
                {
                    order[key] = i;
                    if (last is null || d > last) last = d;
                }
            }
            lastDay = last;
            // The one played last first; undated results count as older than any dated one.
            var keys = new List<(string task, string baseTask)>(byTask.Keys);
            keys.Sort((a, b) => order.GetValueOrDefault(b, -1).CompareTo(order.GetValueOrDefault(a, -1)));
            tasks = new List<(string, string, int, DateOnly?)>(keys.Count);
            foreach (var k in keys)
            {
                var list = byTask[k];
                DateOnly? taskLast = null;
                foreach (var r in list) if (r.Day is { } d && (taskLast is null || d > taskLast)) taskLast = d;
                tasks.Add((k.task, k.baseTask, list.Count, taskLast));
            }
        }

        /// <summary>A task's runs, oldest first (none when it has not been played).</summary>
        public IReadOnlyList<StoredRun> Of(string? task, string baseTask) =>
            task is not null && byTask.TryGetValue((task, baseTask), out var list) ? list : Array.Empty<StoredRun>();

        /// <summary>The last day the views show when today is <paramref name="today"/>.</summary>
        public DateOnly To(DateOnly today) => lastDay is { } last && last > today ? last : today;

        /// <summary>Works out every period's figures ending on the last day the views show on <paramref name="today"/>.</summary>
        public void Summarise(DateOnly today, TaskCatalogue? games)
        {
            var to = To(today);
            foreach (int days in PERIODS)
            {
                var from = ProgressDays.First(to, days);
                Ranks(from, to, games);
                Calendar(from, to);
                WarmUp(from, to);
            }
        }

        /// <summary>Whether the period's figures are already worked out.</summary>
        public bool Summarised(DateOnly from, DateOnly to) =>
            ranks.ContainsKey((from, to)) && calendars.ContainsKey((from, to)) && warmUps.ContainsKey((from, to));

        public RankCourse Ranks(DateOnly from, DateOnly to, TaskCatalogue? games)
        {
            if (!ranks.TryGetValue((from, to), out var course))
            {
                rankOrder ??= ProgressDays.RankOrder(runs);
                ranks[(from, to)] = course = ProgressDays.Ranks(runs, rankOrder, name => games?.GetTask(name), from, to);
            }
            return course;
        }

        public List<PlayDay> Calendar(DateOnly from, DateOnly to)
        {
            if (!calendars.TryGetValue((from, to), out var days)) calendars[(from, to)] = days = ProgressDays.Calendar(runs, from, to);
            return days;
        }

        /// <summary>The warm-up of every task.</summary>
        public (float[] share, int[] days) WarmUp(DateOnly from, DateOnly to)
        {
            if (!warmUps.TryGetValue((from, to), out var w)) warmUps[(from, to)] = w = ProgressDays.WarmUp(runs, null, "", from, to);
            return w;
        }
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
        // The task view always shows one task; "every task" belongs to the warm-up (chosen once the results are in).
        if (v == View.Tasks && selectedTask is null && !firstLoad) SelectNewest();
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
    public List<(string task, string baseTask, int runs, DateOnly? last)> PlayedTasks() => index?.tasks ?? part?.tasks ?? NONE;

    private static readonly List<(string task, string baseTask, int runs, DateOnly? last)> NONE = new();

    /// <summary>A task's name as the player reads it: the catalogue's name for a built-in task, the player's for a custom one.</summary>
    public static string DisplayName(string task, string baseTask) =>
        baseTask.Length > 0 ? task : TaskCatalogue.instance?.GetTask(task)?.shownName ?? task;

    /// <summary>
    /// Writes the screen's results to a new file in the data folder off the game's thread (the profile's writer
    /// thread, after any save waiting). While it runs both export buttons wait and the one pressed says so; a
    /// notice tells where the file is, or in one line why nothing was written.
    /// </summary>
    public void Export(ExportFormat format)
    {
        if (exporting is not null || firstLoad) return;
        // Without every run on the screen, the writer reads them all for the file.
        var job = new ExportJob(format, index is not null ? runs : null, history, GamePaths.Current.dataDir, RunLog.Now());
        exporting = job;
        ShowExporting(format);
        if (GlobalController.instance?.writer is { } writer) writer.Post(job.Run);
        else job.Run();
        // Without the writer thread the job has run already.
        if (job.Done) FinishExport();
    }

    /// <summary>Whether an export is being written.</summary>
    public bool Exporting => exporting is not null;

    private ExportJob? exporting;

    private sealed class ExportJob
    {
        public readonly ExportFormat format;
        public IReadOnlyList<StoredRun>? runs;
        private readonly IRunHistory history;
        public readonly string dataDir;
        public readonly DateTimeOffset now;
        public string? path, error;
        private volatile bool done;

        public ExportJob(ExportFormat format, IReadOnlyList<StoredRun>? runs, IRunHistory history, string dataDir, DateTimeOffset now)
        {
            this.format = format;
            this.runs = runs;
            this.history = history;
            this.dataDir = dataDir;
            this.now = now;
        }

        public bool Done => done;

        // On the writer thread: the screen's snapshot is never changed, only replaced.
        public void Run()
        {
            try
            {
                runs ??= history.Runs();
                path = ResultExport.WriteFile(dataDir, runs, format, now);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { error = Reason(e); }
            done = true;
        }
    }

    /// <summary>Why a file could not be written, in one short line.</summary>
    private static string Reason(Exception e)
    {
        string message = e switch
        {
            UnauthorizedAccessException => Texts.Get("progress_ui.game_may_not_write_there_permission"),
            DirectoryNotFoundException => Texts.Get("progress_ui.folder_does_not_exist"),
            _ => e.Message,
        };
        return message.ReplaceLineEndings(" ").Trim();
    }

    private void ShowExporting(ExportFormat format)
    {
        foreach (var (b, label, f) in exportButtons)
        {
            b.Interactable = false;
            if (f == format) label.SetTexts("progress_ui.exporting");
            else Dim(b, label, true);
        }
    }

    // The button that waits for the running export reads as unavailable.
    private static void Dim(Button b, Label title, bool dim)
    {
        title.Color = dim ? Theme.TextDisabled : Theme.Text;
        if (b.Find("Icon") is Image icon) icon.Color = dim ? Theme.TextDisabled : Color.White;
    }

    // While the results are being read there is nothing to export yet.
    private void SetExportsAvailable(bool available)
    {
        foreach (var (b, label, _) in exportButtons)
        {
            b.Interactable = available;
            Dim(b, label, !available);
        }
    }

    private void FinishExport()
    {
        var job = exporting!;
        exporting = null;
        foreach (var (b, label, f) in exportButtons)
        {
            b.Interactable = true;
            Dim(b, label, false);
            label.SetTexts(ExportTitle(f));
        }
        if (firstLoad) SetExportsAvailable(false);
        bool ja = LocalizeText.IsJapanese();
        if (job.path is { } path)
        {
            lastExport = path;
            toast.TitleLabel.Color = Theme.Success;
            toast.Show(Texts.In(ja, "progress_ui.results_exported"),
                string.Format(CultureInfo.InvariantCulture, Texts.In(ja, "progress_ui.runs_saved_to"), job.runs?.Count ?? 0, path));
        }
        else
        {
            Log.Error($"export into {job.dataDir} failed: {job.error}");
            toast.TitleLabel.Color = Theme.Warning;
            toast.Show(Texts.In(ja, "progress_ui.export_failed"),
                string.Format(CultureInfo.InvariantCulture, Texts.In(ja, "progress_ui.nothing_was_written_to"), job.dataDir, job.error));
        }
        if (toast.Find("Accent") is Image bar) bar.Color = toast.TitleLabel.Color;
    }
}
