using System.Collections;
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One tab of the catalogue: its list, the button that opens it, and the task it selects when opened.</summary>
public sealed class TabSet
{
    /// <summary>Shown while the tab is selected; a tab without a list is skipped by tab switching.</summary>
    public UiElement? list;
    public TrainingTabButton? tab;
    /// <summary>Selected when the tab opens; none for the custom-task tab.</summary>
    public TrainingButton? firstTraining;
}

/// <summary>
/// The training catalogue: built-in tasks in tabs by category, the player's custom tasks in the last tab, and the
/// selected task's detail panel (category badge, preview, best score, accuracy, start, customise, delete and
/// leaderboard). Starting a run remembers the tab and task, which the title screen restores on the way back.
/// </summary>
public sealed partial class TrainingUI : Behaviour
{
    public const string DEFAULT_TRAINING = "spidershot";
    public const float CUSTOM_ROW_HEIGHT = 160f;

    private static readonly WorldSlot<TrainingUI?> instanceSlot = WorldSlot<TrainingUI?>.PerScene();
    private static readonly WorldSlot<int> firstWindowIndexSlot = new();
    private static readonly WorldSlot<string> firstTrainingNameSlot = new(() => "");
    public static ref TrainingUI? instance => ref instanceSlot.Value;
    public static ref int firstWindowIndex => ref firstWindowIndexSlot.Value;
    public static ref string firstTrainingName => ref firstTrainingNameSlot.Value;

    /// <summary>
    /// How a custom-task button is made; the custom-task screens may put their own in place of the plain row.
    /// The element it returns goes into <see cref="customTaskContent"/>.
    /// </summary>
    public static ref Func<CustomTask, UiElement> customTaskButtonTemplate => ref customTaskButtonTemplateSlot.Value;
    private static readonly WorldSlot<Func<CustomTask, UiElement>> customTaskButtonTemplateSlot = new(() => static task => new CustomTaskRow(task));

    // Scene references.
    public Label textScore = null!, textAccuracy = null!, textAccuracyNote = null!;
    public TabSet[] windows = Array.Empty<TabSet>();
    public TrainingVideoPanel trainingVideo = null!;
    public Toggle endlessToggle = null!;
    public Image imageTaskTypeBackground = null!;
    public Label textTaskType = null!;
    public UiElement customTaskContent = null!;
    public Button buttonCustomize = null!, buttonCustomDelete = null!, buttonCustomCopy = null!, buttonPasteCode = null!, buttonLeaderboard = null!, buttonStart = null!;
    public Label textTaskName = null!, textDescription = null!, textRankName = null!, textPlayCount = null!, textCustomEmpty = null!;
    public Image rankBadge = null!;
    public InfoPanelUI infoPanel = null!;

    // State.
    public string trainingName = DEFAULT_TRAINING;
    public CustomTask? selectedCustomTask;
    public TrainingTabButton? selectedTab;
    public int selectedWindowIndex;
    public readonly List<UiElement> customTaskButtons = new();
    public FadeGroup canvas = null!;
    private Coroutine? loading;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (selectedTab is null && windows.Length > 0)
        {
            selectedTab = windows[0].tab;
            TrainingSwitch(trainingName);
        }
        endlessToggle.IsOn = false;
        UpdateCustomTaskList();
    }

    protected override void Update()
    {
        if (!canvas.TakesInput || infoPanel.TakesInput) return;
        var input = World.Current.Input;
        if (input.GetKeyDown(Key.Return) && UiSystem.Of(World.Current).Focused is null && LoadingUI.instance?.IsVisible != true) StartRun();
    }

    public void TrainingSwitch(string name)
    {
        LeaveShared();
        var data = TaskCatalogue.instance?.GetTask(name);
        trainingName = name;
        trainingVideo.Play(data);
        var type = TaskTypeManager.instance?.GetTaskTypeProperty(data?.taskType ?? TaskType.Unranked);
        PaintTaskType(type);
        buttonCustomize.Active = true;
        buttonCustomDelete.Active = buttonCustomCopy.Active = false;
        textTaskName.Text = data?.shownName ?? name;
        textDescription.Text = data?.Description() ?? "";
        buttonStart.Interactable = data is not null;
        SetStats();
        buttonLeaderboard.Active = true;
        FindBestReplay(name, null);
    }

    public void TrainingSwitch(CustomTask task)
    {
        LeaveShared();
        var data = task.BaseTask();
        trainingName = CustomTask.TASK_NAME;
        selectedCustomTask = task;
        trainingVideo.Stop();
        trainingVideo.Play(data, task);
        PaintTaskType(TaskTypeManager.instance?.GetTaskTypeProperty(TaskType.Unranked));
        buttonCustomize.Active = false;
        buttonCustomDelete.Active = buttonCustomCopy.Active = true;
        textTaskName.Text = task.taskName;
        textDescription.Text = data?.Description() ?? "";
        // A custom task whose base task left the catalogue cannot be played.
        buttonStart.Interactable = data is not null;
        SetStats();
        buttonLeaderboard.Active = false;
        FindBestReplay(task.baseTask, task);
    }

    private void PaintTaskType(TaskTypeManager.Property? type)
    {
        if (type is null) return;
        imageTaskTypeBackground.Color = type.color;
        textTaskType.Text = LocalizeText.IsJapanese() ? JapaneseTexts.Category(type.taskType) : type.name;
    }

    public void TabSwitch(TrainingTabButton? tab)
    {
        for (int i = 0; i < windows.Length; i++)
        {
            var w = windows[i];
            if (w.list is null) continue;
            if (ReferenceEquals(w.tab, tab))
            {
                w.list.Active = true;
                selectedWindowIndex = i;
                if (w.firstTraining is not null) TrainingSwitch(w.firstTraining.trainingName);
            }
            else w.list.Active = false;
        }
        selectedTab = tab;
        SharedTabSwitch(tab);
    }

    public void OpenCustomTab()
    {
        if (windows.Length > 0) TabSwitch(windows[^1].tab);
    }

    public TabSet[] GetTabSet() => windows;

    /// <summary>
    /// The tabs as the playlist editor's chooser offers them: each tab's label and its tasks in the catalogue's
    /// order; the last tab, the custom one, lists the custom tasks.
    /// </summary>
    public IReadOnlyList<PlaylistEditorUI.ChooserTab> ChooserTabs()
    {
        var tabs = new List<PlaylistEditorUI.ChooserTab>(windows.Length);
        for (int i = 0; i < windows.Length; i++)
        {
            var w = windows[i];
            // The laid-out titles, not the label's text, which shows either language depending on whether the
            // catalogue has been on screen yet.
            var (label, ja) = TabTitles(i);
            if (label.Length == 0) label = w.tab?.text.Text ?? "";
            if (i == windows.Length - 1) { tabs.Add(new PlaylistEditorUI.ChooserTab(label, null, ja)); continue; }
            var names = new List<string>();
            if (w.list is not null) CollectTasks(w.list, names);
            tabs.Add(new PlaylistEditorUI.ChooserTab(label, names, ja));
        }
        return tabs;
    }

    private static void CollectTasks(UiElement e, List<string> names)
    {
        foreach (var c in e.Children)
        {
            if (c is TrainingButton b) names.Add(b.trainingName);
            else CollectTasks(c, names);
        }
    }

    public bool IsSelected(string name) => string.Equals(trainingName, name, StringComparison.Ordinal);

    public bool IsSelected(CustomTask customTask) => trainingName == CustomTask.TASK_NAME && ReferenceEquals(customTask, selectedCustomTask);

    public bool IsTabSelected(TrainingTabButton tab) => ReferenceEquals(tab, selectedTab);

    public List<Result>? SelectedResults() => trainingName == CustomTask.TASK_NAME
        ? selectedCustomTask?.results
        : Profile.instance?.GetResultList(trainingName);

    public void SetStats()
    {
        var results = SelectedResults();
        var stats = TaskStats.Of(results);
        float best = stats.best;
        textScore.Text = stats.ScoreText;
        textAccuracy.Text = stats.AccuracyText;
        textAccuracyNote.Text = stats.AccuracyNote(LocalizeText.IsJapanese());
        int runs = GlobalController.RunCount(trainingName, trainingName == CustomTask.TASK_NAME ? selectedCustomTask : null, results?.Count ?? 0);
        textPlayCount.Text = runs == 0 ? Texts.Get("training_ui.not_played_yet") : Texts.Count("training_ui.run_count_one", "training_ui.run_count", runs);
        ShowRank(trainingName == CustomTask.TASK_NAME ? null : TaskCatalogue.instance?.GetTask(trainingName), runs, best);
    }

    /// <summary>The tier a task's best score reaches (one tier per 5 rank points), or -1 for none.</summary>
    public static int BestTier(TaskEntry? data, int runs, float best)
    {
        // A best that scored nothing earns no tier: the lowest tier is for a score, not for a run without one.
        if (data is null || runs == 0 || data.taskType == TaskType.Unranked || best <= 0f) return -1;
        return (int)MathF.Floor(data.GetRankScore((int)best) / 5f);
    }

    private void ShowRank(TaskEntry? data, int runs, float best)
    {
        int tier = BestTier(data, runs, best);
        if (tier < 0)
        {
            rankBadge.Texture = RankCalculator.RankImage(RankCalculator.unranked.rankImage);
            textRankName.Text = data is null || data.taskType == TaskType.Unranked ? Texts.Get("training_ui.unranked") : "-";
            FitRankName();
            return;
        }
        var r = RankCalculator.GetRank(tier);
        rankBadge.Texture = RankCalculator.RankImage(r.rankImage);
        textRankName.Text = r.rankName;
        FitRankName();
    }

    /// <summary>The rank name at the tile's size, smaller when it would run past the tile's edge.</summary>
    private void FitRankName()
    {
        textRankName.FontSize = Theme.FontSmall;
        float room = textRankName.Rect.Width, need = textRankName.PreferredWidth;
        if (room > 0f && need > room) textRankName.FontSize = MathF.Max(Theme.FontCaption - 4f, Theme.FontSmall * room / need);
    }

    public void UpdateCustomTaskList()
    {
        foreach (var b in customTaskButtons) b.Detach();
        customTaskButtons.Clear();
        var tasks = Profile.instance?.customTasks ?? new List<CustomTask>();
        foreach (var task in tasks)
        {
            var b = customTaskContent.Add(customTaskButtonTemplate(task));
            b.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, -customTaskButtons.Count * CUSTOM_ROW_HEIGHT), new System.Numerics.Vector2(0, CUSTOM_ROW_HEIGHT - Theme.SpaceM));
            b.AnchorMax = new System.Numerics.Vector2(1, 1);
            customTaskButtons.Add(b);
        }
        customTaskContent.Size = new System.Numerics.Vector2(1, CUSTOM_ROW_HEIGHT * tasks.Count);
        textCustomEmpty.Active = tasks.Count == 0;
    }

    public void StartRun()
    {
        if (trainingName == CustomTask.TASK_NAME)
        {
            var task = selectedCustomTask;
            var data = task?.BaseTask();
            if (task is null || data is null) { Log.Warn("the selected custom task has no base task in the catalogue"); return; }
            new RunSelection(data.name, task, endlessToggle.IsOn).Select();
        }
        else
        {
            if (TaskCatalogue.instance?.GetTask(trainingName) is null) { Log.Warn($"no task \"{trainingName}\" in the catalogue"); return; }
            new RunSelection(trainingName, null, endlessToggle.IsOn).Select();
        }
        PlaylistController.instance?.SetPlaylist(null, false, false);
        TitleUI.firstCanvas = TitleCanvasState.Training;
        firstWindowIndex = selectedWindowIndex;
        firstTrainingName = trainingName;
        lastShared = selectedShared;
        if (loading is null || loading.IsDone) loading = StartCoroutine(LoadSceneAsync(GameScenes.Play));
    }

    /// <summary>After a code was imported: its custom task shown selected in the custom tab (a playlist's tasks listed there).</summary>
    public void ShowImported(SharedItem item)
    {
        UpdateCustomTaskList();
        if (item.task is null) return;
        OpenCustomTab();
        var held = Profile.instance!.customTasks.Find(t => t.taskName == item.task.taskName);
        if (held is not null) TrainingSwitch(held);
    }

    /// <summary>Opens the custom-task editor on the selected built-in task (it reads <see cref="trainingName"/>).</summary>
    public void Customize()
    {
        if (string.IsNullOrEmpty(trainingName) || trainingName == CustomTask.TASK_NAME) return;
        if (CustomParameterUI.instance is { } editor) editor.Open(trainingName);
        else MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
    }

    public void DeleteTask()
    {
        if (trainingName != CustomTask.TASK_NAME || selectedCustomTask is null) return;
        Engine.Services.Current.Alert.Show("Delete Task", "Are you sure you want to delete " + ShownNames.Short(selectedCustomTask.taskName) + "?", DeleteTaskHandler);
    }

    public void DeleteTaskHandler(int buttonIndex)
    {
        if (buttonIndex != 0 || selectedCustomTask is null) return;
        var tasks = Profile.instance!.customTasks;
        int index = tasks.IndexOf(selectedCustomTask);
        tasks.Remove(selectedCustomTask);
        UpdateCustomTaskList();
        GlobalController.instance?.SaveData();
        // The deleted task is gone from the profile: show its neighbour, or the first tab's first task.
        if (tasks.Count > 0) TrainingSwitch(tasks[Math.Clamp(index, 0, tasks.Count - 1)]);
        else
        {
            selectedCustomTask = null;
            TrainingSwitch(windows.Length > 0 && windows[0].firstTraining is { } first ? first.trainingName : DEFAULT_TRAINING);
        }
    }

    /// <summary>The selected task's charts on the Progress screen; its back button returns here.</summary>
    public void OpenProgress()
    {
        var custom = trainingName == CustomTask.TASK_NAME ? selectedCustomTask : null;
        string task = custom?.taskName ?? trainingName, baseTask = custom?.baseTask ?? "";
        if (TitleUI.instance is { } t) t.OpenProgress(task, baseTask, fromTraining: true);
        else ProgressUI.instance?.Open(task, baseTask);
    }

    public void OpenLeaderboard()
    {
        if (OpenSharedBoard()) return;
        var boards = Engine.Services.Current.Leaderboards;
        if (boards.IsInitialised) boards.Show(trainingName);
    }

    public void SelectLastTraining()
    {
        if (ReturnToShared()) return;
        if ((uint)firstWindowIndex < (uint)windows.Length) TabSwitch(windows[firstWindowIndex].tab);
        if (RunController.customTask is not null) TrainingSwitch(RunController.customTask);
        else TrainingSwitch(firstTrainingName);
    }

    public IEnumerator LoadSceneAsync(string sceneName)
    {
        var load = World.Current.Scenes.LoadAsync(sceneName);
        LoadingUI.instance?.SetVisible(true);
        while (!load.IsDone)
        {
            LoadingUI.instance?.SetProgress(Math.Clamp(load.Progress / 0.9f, 0f, 1f) * 100f);
            yield return null;
        }
    }
}
