/*
 * Builds and runs the custom-task screen: a scrolling list of the profile's custom tasks on the
 * left, the selected one's figures and actions on the right. Build creates the screen and
 * registers its route, and Open shows it and refills the list. Clicks on a row come back through
 * ICustomTaskChooser to SetTask, which stores currentTask and refreshes the detail side; the
 * action buttons read currentTask when clicked. Changes to the set of tasks (save, import, delete)
 * end in UpdateTaskList, which rebuilds the rows from the profile and clears the selection.
 * Starting a task records the run's choices first and only then loads the play scene.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Where custom-task buttons select into: the training catalogue, or the custom-task screen.</summary>
public interface ICustomTaskChooser
{
    /// <summary>
    /// Called by a row's click with the row's own task, which is non-null by then.
    /// </summary>
    void TrainingSwitch(CustomTask task);
    /// <summary>
    /// Asked by each row on each of its ticks, so an implementation has to stay cheap and free of
    /// side effects.
    /// </summary>
    bool IsSelected(CustomTask task);
}

/// <summary>
/// The custom-task screen: the player's custom tasks with the selected one's best score and accuracy, start,
/// delete, and a new task made from a chosen built-in task in the parameter editor. Reached through
/// <see cref="MenuRoutes.CUSTOM_TASKS"/>.
/// </summary>
public sealed class CustomUI : ICustomTaskChooser
{
    private static readonly WorldSlot<CustomUI?> instanceSlot = WorldSlot<CustomUI?>.PerScene();
    /// <summary>
    /// Returned by ref, so Build can assign the slot through this property.
    /// </summary>
    public static ref CustomUI? instance => ref instanceSlot.Value;
    /// <summary>
    /// Distance from one row's top to the next, gap included: the visible row is Theme.SpaceM
    /// shorter.
    /// </summary>
    public const float BUTTON_HEIGHT = 160f;

    private readonly UiCanvas ui;
    public readonly FadeGroup canvas;
    public readonly CustomParameterUI parameterUI;
    public readonly ScrollView scroll;
    public readonly UiElement content;
    public readonly Label textScore, textAccuracy, textAccuracyNote, textTaskName, textBaseTask, textEmpty;
    public readonly Toggle endlessToggle;
    public readonly Button buttonStart, buttonDelete, buttonNew, buttonCopyCode, buttonPasteCode, buttonPublish;
    public readonly Selector baseTaskSelector;
    public readonly UiElement detail;
    /// <summary>
    /// The selected task, null when none. It is the profile's own object, not a copy, because
    /// selection is compared by reference and deletion removes this very object.
    /// </summary>
    public CustomTask? currentTask;
    public readonly List<CustomTaskButton> buttons = new();
    /// <summary>
    /// Runs parallel to the names in baseTaskSelector: the selector's index is used directly as an
    /// index here, so both must keep the same order and length.
    /// </summary>
    private readonly List<TaskEntry> baseTasks = new();

    private CustomUI(UiCanvas ui)
    {
        this.ui = ui;
        canvas = MenuPanels.Overlay(ui, "CustomUI");
        canvas.Add(new EscapeWatcher(this));
        var card = MenuPanels.Card(canvas, new Vector2(1640, 940));
        MenuPanels.Caption(card, Texts.En("custom_ui.training"), new Vector2(56, -44), 600).Japanese(Texts.Ja("custom_ui.training"));
        MenuPanels.Text(card, Texts.En("custom_ui.custom_tasks"), Theme.FontTitle, MenuPanels.TOP_LEFT, new Vector2(56, -78), new Vector2(900, 76)).Japanese(Texts.Ja("custom_ui.custom_tasks"));
        var close = MenuPanels.Put(card, MenuPanels.IconButton("Close", "Close"), MenuPanels.TOP_RIGHT, new Vector2(-40, -40), new Vector2(72, 72));
        close.Click += _ => Close();
        // The offset steps past the close button: 40 margin + 72 button + 16 gap = 128 from the
        // right edge.
        buttonPasteCode = MenuPanels.Put(card, MenuPanels.WithIcon(new Button(Texts.En("custom_ui.paste_code"), "PasteCode"), "Paste"), MenuPanels.TOP_RIGHT, new Vector2(-40 - 72 - 16, -40), new Vector2(280, 72));
        buttonPasteCode.Label.Localized("custom_ui.paste_code");
        buttonPasteCode.Label.MinFontSize = 18f;
        buttonPasteCode.Normal = Theme.SurfaceRaised;
        buttonPasteCode.Click += _ => ShareCodeActions.ImportFromClipboard(ShowImported);

        // Left: the list and the way to make a new task.
        var left = MenuPanels.Put(card, new UiElement("List") { RaycastTarget = false }, MenuPanels.TOP_LEFT, new Vector2(56, -190), new Vector2(660, 700));
        scroll = left.Add(new ScrollView("Tasks") { Background = Theme.Background });
        // Leaves 140 free at the bottom of the 700-high column, so the list takes the upper 560
        // and the "new task from" caption at 586 and the selector fit below it.
        scroll.Stretch(0, 140, 0, 0);
        content = scroll.Content;
        textEmpty = MenuPanels.Text(left, Texts.En("custom_ui.no_custom_tasks_yet_pick_drill"), Theme.FontSmall,
            MenuPanels.TOP_LEFT, new Vector2(0, -180), new Vector2(660, 120), Theme.TextMuted, TextAlign.Center);
        textEmpty.Wrap = true;
        textEmpty.Japanese(Texts.Ja("custom_ui.no_custom_tasks_yet_pick_drill"));
        MenuPanels.Caption(left, Texts.En("custom_ui.new_task_from"), new Vector2(0, -586), 400, Theme.TextMuted).Japanese(Texts.Ja("custom_ui.new_task_from"));
        // Entries without a template are left out, as there is nothing to base a custom task on.
        // With no catalogue the list stays empty.
        foreach (var t in TaskCatalogue.instance?.tasks ?? Array.Empty<TaskEntry>())
            if (t.taskTemplate is not null) baseTasks.Add(t);
        var names = new List<string>();
        foreach (var t in baseTasks) names.Add(t.shownName);
        baseTaskSelector = MenuPanels.Put(left, new Selector(names, "BaseTask"), MenuPanels.BOTTOM_LEFT, new Vector2(0, 0), new Vector2(420, Theme.ControlHeight));
        buttonNew = MenuPanels.Put(left, MenuPanels.WithIcon(new Button(Texts.En("custom_ui.create"), "Create"), "Gear"), MenuPanels.BOTTOM_RIGHT, Vector2.Zero, new Vector2(220, Theme.ControlHeight));
        buttonNew.Label.Localized("custom_ui.create");
        // The count check keeps an empty selector from indexing into an empty list. The entry's
        // name is passed on, not the shownName that the selector displays.
        buttonNew.Click += _ => { if (baseTasks.Count > 0) NewTask(baseTasks[baseTaskSelector.Index].name); };

        // Right: the selected task.
        detail = MenuPanels.Put(card, new Image(Theme.SurfaceRaised, "Detail") { CornerRadius = Theme.RadiusLarge }, MenuPanels.TOP_RIGHT, new Vector2(-56, -190), new Vector2(804, 700));
        MenuPanels.Caption(detail, Texts.En("custom_ui.selected_task"), new Vector2(48, -40), 500, Theme.TextMuted).Japanese(Texts.Ja("custom_ui.selected_task"));
        // The width leaves room for the publish button on the right: 804 less two margins of 48 is
        // 708, and 236 is that button's 220 plus a gap of 16.
        textTaskName = MenuPanels.Text(detail, "", Theme.FontTitle, MenuPanels.TOP_LEFT, new Vector2(48, -76), new Vector2(708 - 236, 76));
        textTaskName.Ellipsis = true;
        textTaskName.Name = "TaskName";
        textBaseTask = MenuPanels.Text(detail, "", Theme.FontSmall, MenuPanels.TOP_LEFT, new Vector2(48, -156), new Vector2(708, 36), Theme.TextMuted);
        textScore = StatTile(detail, "custom_ui.best_score", new Vector2(48, -232), "Score");
        textAccuracy = StatTile(detail, "custom_ui.accuracy", new Vector2(420, -232), "Accuracy");
        // What the accuracy is the mean of, under the figure.
        textAccuracyNote = MenuPanels.Text(textAccuracy.Parent!, "", Theme.FontCaption - 4, MenuPanels.TOP_LEFT, new Vector2(28, -152), new Vector2(300, 26), Theme.TextMuted);
        textAccuracyNote.Name = "AccuracyNote";
        var endlessLabel = MenuPanels.Text(detail, Texts.En("custom_ui.endless_mode"), Theme.FontBody, MenuPanels.TOP_LEFT, new Vector2(48, -450), new Vector2(400, 56));
        endlessLabel.Japanese(Texts.Ja("custom_ui.endless_mode"));
        MenuPanels.Text(detail, Texts.En("custom_ui.no_timer_end_run_from_pause"), Theme.FontCaption, MenuPanels.TOP_LEFT, new Vector2(48, -500), new Vector2(560, 32), Theme.TextMuted).Japanese(Texts.Ja("custom_ui.no_timer_end_run_from_pause"));
        endlessToggle = MenuPanels.Put(detail, new Toggle(false, "Endless"), MenuPanels.TOP_RIGHT, new Vector2(-48, -452), new Vector2(104, 56));
        buttonStart = MenuPanels.Put(detail, MenuPanels.WithIcon(Button.Primary(Texts.En("custom_ui.start")), "Play"), MenuPanels.BOTTOM_RIGHT, new Vector2(-48, 48), new Vector2(240, Theme.ControlHeight));
        buttonStart.Name = "Start";
        buttonStart.Label.Localized("custom_ui.start");
        buttonDelete = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button(Texts.En("custom_ui.delete"), "Delete"), "Close"), MenuPanels.BOTTOM_LEFT, new Vector2(48, 48), new Vector2(190, Theme.ControlHeight));
        buttonDelete.Label.Localized("custom_ui.delete");
        buttonDelete.Normal = Theme.Surface;
        // Sits right of Delete: 48 margin + 190 button + 20 gap = 258. It ends at 490, short of
        // Start, whose left edge is at 804 - 48 - 240 = 516.
        buttonCopyCode = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button(Texts.En("custom_ui.copy_code"), "CopyCode"), "Share"), MenuPanels.BOTTOM_LEFT, new Vector2(48 + 190 + 20, 48), new Vector2(232, Theme.ControlHeight));
        buttonCopyCode.Label.Localized("custom_ui.copy_code");
        buttonCopyCode.Label.MinFontSize = 18f;
        buttonCopyCode.Normal = Theme.Surface;
        // Reads currentTask at the click, so one handler serves whichever task is selected, and
        // does nothing when none is.
        buttonCopyCode.Click += _ => { if (currentTask is { } task) ShareCodeActions.Copy(task); };
        // Signed in, the task goes on the server's shared drills, where everyone finds it with its own board.
        buttonPublish = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button("", "Publish"), "Share"), MenuPanels.TOP_RIGHT, new Vector2(-48, -84), new Vector2(220, 60));
        buttonPublish.Label.Localized("custom_ui.publish");
        buttonPublish.Normal = Theme.Surface;
        buttonPublish.Click += _ => { if (currentTask is { } task) SharedPublishing.Publish(task); };
        buttonStart.Click += _ => StartTask();
        buttonDelete.Click += _ => DeleteTask();

        parameterUI = CustomParameterUI.Build(ui);
        // A save in the editor rebuilds the list, which also drops the current selection.
        CustomParameterUI.TaskSaved += _ => UpdateTaskList();
    }

    /// <summary>
    /// The caption argument is a text key, looked up for both English and Japanese; name goes to
    /// the value label, and with "Tile" added to the tile.
    /// </summary>
    private static Label StatTile(UiElement parent, string caption, Vector2 at, string name)
    {
        var tile = MenuPanels.Put(parent, new Image(Theme.Surface, name + "Tile") { CornerRadius = Theme.Radius, RaycastTarget = false }, MenuPanels.TOP_LEFT, at, new Vector2(340, 192));
        MenuPanels.Caption(tile, Texts.En(caption), new Vector2(28, -24), 300, Theme.TextMuted).Japanese(Texts.Ja(caption));
        var value = MenuPanels.Text(tile, "0", Theme.FontTitle, MenuPanels.TOP_LEFT, new Vector2(28, -64), new Vector2(300, 80));
        value.Name = name;
        // Only the value label is returned. A caller that needs the tile reaches it as the label's
        // Parent, as the accuracy note does, so the label must stay a direct child of the tile.
        return value;
    }

    /// <summary>Builds the custom-task screen and the parameter editor, hidden, and registers the route.</summary>
    public static CustomUI Build(UiCanvas ui)
    {
        instance = new CustomUI(ui);
        instance.endlessToggle.IsOn = false;
        // Also runs SetTask(null), which puts the "no task selected" texts in place and disables
        // the action buttons before the screen is first shown.
        instance.UpdateTaskList();
        // The lambda looks up instance when the route is taken instead of holding this object;
        // with no instance the route does nothing.
        MenuRoutes.Register(MenuRoutes.CUSTOM_TASKS, () => instance?.Open());
        return instance;
    }

    public void Open()
    {
        canvas.SetShown(true);
        // Order matters: this screen goes to the front first, then the editor goes in front of it,
        // so the editor is never hidden behind the screen.
        canvas.SetAsLastSibling();
        parameterUI.canvas.SetAsLastSibling();
        // Refilled on each opening, because the profile's tasks may have changed while the screen
        // was hidden. Reopening therefore starts with nothing selected.
        UpdateTaskList();
    }

    /// <summary>
    /// Only hides the screen; the rows and currentTask stay until the list is next rebuilt.
    /// </summary>
    public void Close() => canvas.SetShown(false);

    /// <summary>
    /// Rebuilds the rows from scratch; a missing profile counts as no tasks. It ends by clearing
    /// the selection, so a caller that wants a task selected must call SetTask afterwards, as
    /// ShowImported does.
    /// </summary>
    public void UpdateTaskList()
    {
        // The old rows must leave the content element before the list forgets them, or they would
        // remain on screen under the new ones.
        foreach (var b in buttons) b.Detach();
        buttons.Clear();
        var tasks = Profile.instance?.customTasks ?? new List<CustomTask>();
        for (int i = 0; i < tasks.Count; i++)
        {
            // Row i starts at i * 160 plus the gap, so the third row (i = 2) starts at 320 +
            // Theme.SpaceM.
            var b = MenuPanels.ListRow(content, new CustomTaskButton(this), i * BUTTON_HEIGHT + Theme.SpaceM, BUTTON_HEIGHT - Theme.SpaceM, Theme.SpaceM);
            b.SetTask(tasks[i]);
            buttons.Add(b);
        }
        // The scrolled height follows the row count: five tasks give 5 * 160 = 800, more than the
        // 560 the list has, so it scrolls.
        content.Size = new Vector2(1, BUTTON_HEIGHT * tasks.Count);
        textEmpty.Active = tasks.Count == 0;
        SetTask(null);
    }

    /// <summary>
    /// The one place that changes currentTask. It updates the detail side only; rows find out by
    /// asking IsSelected on their next tick.
    /// </summary>
    public void SetTask(CustomTask? task)
    {
        currentTask = task;
        if (task is null)
        {
            textScore.Text = textAccuracy.Text = TaskStats.NONE;
            textAccuracyNote.Text = "";
            bool ja = LocalizeText.IsJapanese();
            textTaskName.Text = Texts.In(ja, "custom_ui.no_task_selected");
            textBaseTask.Text = Texts.In(ja, "custom_ui.choose_custom_task_from_list");
        }
        else
        {
            SetStats(task);
            textTaskName.Text = task.taskName;
            var record = task.BaseTask();
            bool ja = LocalizeText.IsJapanese();
            // A custom task can outlive its base task's catalogue entry; it then still shows its
            // name and figures, with a notice in place of the base name.
            textBaseTask.Text = record is null ? Texts.In(ja, "custom_ui.base_task_missing") : Texts.In(ja, "custom_ui.based_on") + record.shownName;
        }
        buttonDelete.Interactable = buttonCopyCode.Interactable = buttonPublish.Interactable = task is not null;
        // Stricter than the other buttons: a task that isn't playable can still be deleted, copied
        // or published. A null task gives null == true, which is false.
        buttonStart.Interactable = task?.IsPlayable() == true;
    }

    /// <summary>After a code was imported: the list again, with the imported custom task selected.</summary>
    public void ShowImported(SharedItem item)
    {
        UpdateTaskList();
        // Selects the profile's own object, found by name, and not item.task, because
        // IsTaskSelected compares references. Items without a custom task, or with no match, leave
        // the selection empty.
        if (item.task is not null && Profile.instance!.customTasks.Find(t => t.taskName == item.task.taskName) is { } held) SetTask(held);
    }

    public void SetStats(CustomTask task)
    {
        var stats = TaskStats.Of(task.results);
        textScore.Text = stats.ScoreText;
        textAccuracy.Text = stats.AccuracyText;
        textAccuracyNote.Text = stats.AccuracyNote(LocalizeText.IsJapanese());
    }

    /// <summary>
    /// Compares the object and not the name, so two tasks with equal names don't both light up.
    /// </summary>
    public bool IsTaskSelected(CustomTask task) => currentTask is not null && ReferenceEquals(currentTask, task);

    void ICustomTaskChooser.TrainingSwitch(CustomTask task) => SetTask(task);
    bool ICustomTaskChooser.IsSelected(CustomTask task) => IsTaskSelected(task);

    public void StartTask()
    {
        // Covers both a missing selection and a missing base task.
        if (currentTask?.BaseTask() is not { } data) return;
        // The run's choices must be in place before the scene load below.
        new RunSelection(data.name, currentTask, endlessToggle.IsOn).Select();
        // A single run is no part of a playlist: left set, the cursor would count it and offer a next task.
        PlaylistController.instance?.SetPlaylist(null, false, false);
        TitleUI.firstCanvas = TitleCanvasState.Custom;
        LoadSceneAsync(GameScenes.Play);
    }

    public void LoadSceneAsync(string sceneName) => MenuSceneLoad.LoadSceneAsync(ui, sceneName, fullAtNinety: false);

    public void DeleteTask()
    {
        if (currentTask is null) return;
        MenuAlerts.Confirm("Delete Task", "Are you sure you want to delete " + ShownNames.Short(currentTask.taskName) + "?", () => DeleteTaskHandler(0));
    }

    /// <summary>
    /// Index 0 means confirmed; other values leave the task alone. The null check is repeated
    /// because currentTask is read when the answer arrives, not when the question was asked.
    /// </summary>
    public void DeleteTaskHandler(int buttonIndex)
    {
        if (buttonIndex != 0 || currentTask is null) return;
        // Removal comes first: UpdateTaskList reads this list and sets currentTask to null, and
        // SaveData must run after the task is gone.
        Profile.instance!.customTasks.Remove(currentTask);
        UpdateTaskList();
        GlobalController.instance?.SaveData();
    }

    /// <summary>
    /// Shows this screen too, so the editor has it behind even when the call comes while it is
    /// hidden. The list is refreshed later, by TaskSaved.
    /// </summary>
    public void NewTask(string taskName)
    {
        canvas.SetShown(true);
        parameterUI.canvas.SetAsLastSibling();
        parameterUI.Open(taskName);
    }

    private sealed class EscapeWatcher : UiElement
    {
        private readonly CustomUI ui;
        public EscapeWatcher(CustomUI ui) : base("Escape") { this.ui = ui; RaycastTarget = false; }

        protected override void Tick(in UiFrame frame)
        {
            // While the editor is open Escape doesn't close the screen behind it, and a screen
            // that isn't taking input ignores the key.
            if (ui.canvas.TakesInput && !ui.parameterUI.IsOpen && MenuPanels.EscapePressed(frame)) ui.Close();
        }
    }
}

/// <summary>One custom task in a list: its name (in the accent while selected) and the task it is based on.</summary>
public sealed class CustomTaskButton : Button
{
    public readonly Label textName, textBase;
    public Color colorSelected = Theme.Accent, colorNotSelected = Theme.Text;
    public CustomTask? task;
    /// <summary>
    /// Rows know only this interface, so the same button works in any list whose owner implements
    /// it.
    /// </summary>
    private readonly ICustomTaskChooser chooser;
    private readonly Image marker;

    /// <summary>
    /// The base button gets an empty label, since the row draws its own two labels.
    /// </summary>
    public CustomTaskButton(ICustomTaskChooser chooser) : base("", "CustomTaskButton")
    {
        this.chooser = chooser;
        marker = Add(new Image(Theme.Accent, "Marker") { CornerRadius = 3f, RaycastTarget = false });
        marker.Stretch(14, 28, 0, 28, new Vector2(0, 0), new Vector2(0, 1));
        // Stretch anchored the marker to the left edge at x = 14; setting the right side to 20
        // makes it a bar 6 wide, inset 28 at top and bottom.
        marker.OffsetMax = new Vector2(20, -28);
        textName = Add(new Label("", Theme.FontHeading) { Name = "Name", Ellipsis = true });
        textName.Stretch(44, 62, 24, 16);
        textBase = Add(new Label("", Theme.FontSmall) { Name = "Base", Color = Theme.TextMuted });
        textBase.Stretch(44, 18, 24, 80);
        Click += _ => OnClick();
    }

    /// <summary>
    /// Copies the texts once, so a later change to the task's name appears only after another
    /// SetTask call, which a list rebuild makes on new rows.
    /// </summary>
    public void SetTask(CustomTask task)
    {
        this.task = task;
        textName.Text = task.taskName;
        var data = task.BaseTask();
        textBase.Text = data?.shownName ?? Texts.Get("custom_ui.base_task_missing");
        textBase.Color = data is null ? Theme.Warning : Theme.TextMuted;
    }

    public CustomTask? GetTask() => task;

    public void OnClick()
    {
        if (task is not null) chooser.TrainingSwitch(task);
    }

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        // Selection is polled each tick, so the owner needn't tell the old and new rows when it
        // changes.
        bool selected = task is not null && chooser.IsSelected(task);
        textName.Color = selected ? colorSelected : colorNotSelected;
        marker.Active = selected;
    }
}
