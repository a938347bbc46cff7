/*
 * Builds and runs the screen on which a playlist is put together. Build makes one hidden editor
 * per scene; Open rebuilds the chooser, shows the overlay and takes over the given Playlist.
 * Chooser buttons call TrainingSwitch on the first tap and AddTask on the next, while order rows
 * call DeleteTask and MoveTask. Those three change playlist.list directly and then call
 * UpdateTaskOrder, which rebuilds the rows. The profile's list is touched only by SaveAndClose;
 * Cancel asks first and then just closes. Buttons hold no selection state of their own but ask the
 * editor every frame.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The playlist editor: a task chooser with the training catalogue's tabs and tasks (tap a task to select it,
/// tap it again to add it), the ordered task list with delete, up and down per row, a name field, save and
/// cancel. An existing playlist is edited as a copy until saved.
/// </summary>
public sealed class PlaylistEditorUI
{
    private static readonly WorldSlot<PlaylistEditorUI?> instanceSlot = WorldSlot<PlaylistEditorUI?>.PerScene();
    private static readonly WorldSlot<Func<IReadOnlyList<ChooserTab>>?> catalogueTabsSlot = WorldSlot<Func<IReadOnlyList<ChooserTab>>?>.PerScene();
    public static ref PlaylistEditorUI? instance => ref instanceSlot.Value;
    public const string DEFAULT_NAME = "New Playlist";
    /// <summary>The placeholder's text (on a Japanese screen Japanese; the name stored when none is typed stays <see cref="DEFAULT_NAME"/>).</summary>
    public const string PLACEHOLDER = "playlist_editor_ui.new_playlist";
    /// <summary>
    /// The row heights are the step from one row to the next; the row itself is Theme.SpaceS
    /// shorter, which leaves the gap. TAB_WIDTH is an upper limit that InitTrainingList lowers when
    /// the tabs would not fit.
    /// </summary>
    public const float TAB_WIDTH = 200f, CHOOSER_ROW_HEIGHT = 96f, ORDER_ROW_HEIGHT = 104f;

    /// <summary>One tab of the chooser: its label and its tasks' catalogue names, or none for the custom tab.</summary>
    /// <summary>A tab of the chooser: its English and Japanese titles, and its tasks (none for the custom tab).</summary>
    public sealed record ChooserTab(string label, IReadOnlyList<string>? tasks, string japanese = "");

    /// <summary>
    /// The catalogue's tabs in order. The training catalogue sets this to its own tabs; until it does, the
    /// built-in tasks are grouped by category, followed by the custom tab.
    /// </summary>
    public static ref Func<IReadOnlyList<ChooserTab>>? catalogueTabs => ref catalogueTabsSlot.Value;

    /// <summary>A chooser tab and its task list.</summary>
    public sealed class TrainingTabSet
    {
        public PlaylistEditorTabButton tab = null!;
        public ScrollView scroll = null!;
    }

    public readonly FadeGroup canvas;
    public readonly UiElement trainingTabContent, trainingListContent;
    public readonly ScrollView taskOrderScroll;
    public readonly UiElement taskOrderContent;
    public readonly TextInput inputPlaylistName;
    public readonly Label textTaskCount, textEmptyOrder;
    public readonly Button buttonSave, buttonCancel;

    /// <summary>
    /// The very object given to Open, not a copy made here; edits land in it at once.
    /// </summary>
    public Playlist playlist = new();
    /// <summary>
    /// The place in the profile's playlist list that saving replaces, or -1 for a new playlist.
    /// </summary>
    public int originalIndex = -1;
    public const float PREVIEW_WIDTH = 320f;
    /// <summary>The selected task playing itself beside the chooser's list.</summary>
    public readonly LivePreview live;
    public readonly Label textPreviewName, textPreviewHint;
    /// <summary>
    /// For a custom task this holds the shared CustomTask.TASK_NAME, and selectedCustomTask tells
    /// which one is meant. Open and Close do not reset the selection, so rebuilt buttons for the
    /// same task show as selected again.
    /// </summary>
    public string selectedTaskName = "";
    public CustomTask? selectedCustomTask;
    public PlaylistEditorTabButton? selectedTab;
    public List<TrainingTabSet> tabSet = new();
    /// <summary>
    /// The tabs and lists made by InitTrainingList, kept so that ClearObjects can detach them.
    /// </summary>
    public List<UiElement> generatedObjects = new();
    /// <summary>
    /// Row i shows playlist.list[i]; UpdateTaskOrder keeps the two in step.
    /// </summary>
    public readonly List<PlaylistEditorTaskOrderElement> listTaskOrderObjects = new();

    private PlaylistEditorUI(UiCanvas ui)
    {
        canvas = MenuPanels.Overlay(ui, "PlaylistEditorUI");
        // The editor is not a UiElement and gets no Tick, so a child of the overlay watches the
        // key for it.
        canvas.Add(new EscapeWatcher(this));
        var card = MenuPanels.Card(canvas, new Vector2(1640, 940));
        MenuPanels.Caption(card, Texts.En("playlist_editor_ui.playlist_editor"), new Vector2(56, -44), 600).Japanese(Texts.Ja("playlist_editor_ui.playlist_editor"));
        inputPlaylistName = MenuPanels.Put(card, new TextInput("PlaylistName") { Placeholder = DEFAULT_NAME, MaxLength = 32, FontSize = Theme.FontHeading, Background = Theme.SurfaceRaised },
            MenuPanels.TOP_LEFT, new Vector2(56, -84), new Vector2(760, 80));

        // Left: the chooser.
        var left = MenuPanels.Put(card, new Image(Theme.SurfaceRaised, "Chooser") { CornerRadius = Theme.RadiusLarge }, MenuPanels.TOP_LEFT, new Vector2(56, -200), new Vector2(800, 710));
        // Given a fixed width of 800 - 2 * 24 = 752 because InitTrainingList divides Size.X among
        // the tabs.
        trainingTabContent = MenuPanels.Put(left, new UiElement("Tabs") { RaycastTarget = false }, MenuPanels.TOP_LEFT, new Vector2(24, -24), new Vector2(752, 64));
        trainingListContent = left.Add(new UiElement("Lists") { RaycastTarget = false });
        // Insets run left, bottom, right, top. The right one is 24 + 320 + 20 = 364 to clear the
        // preview, so the list is 800 - 24 - 364 = 412 wide; the bottom leaves room for the hint
        // and the top for the tabs.
        trainingListContent.Stretch(24, 72, 24 + PREVIEW_WIDTH + 20, 104);
        // Beside the list: the selected task playing itself, and its name.
        var previewFrame = MenuPanels.Put(left, new Image(Theme.Background, "PreviewFrame") { CornerRadius = Theme.Radius, ClipsChildren = true, RaycastTarget = false },
            MenuPanels.TOP_RIGHT, new Vector2(-24, -104), new Vector2(PREVIEW_WIDTH, PREVIEW_WIDTH * 9f / 16f));
        textPreviewHint = MenuPanels.Text(previewFrame, Texts.En("playlist_editor_ui.select_task_to_see_it_play"), Theme.FontCaption, new Vector2(0.5f), Vector2.Zero, new Vector2(PREVIEW_WIDTH - 24, 60), Theme.TextMuted, TextAlign.Center);
        textPreviewHint.Wrap = true;
        // Broken where the phrase breaks: the box is narrow for the line.
        textPreviewHint.Japanese(Texts.Ja("playlist_editor_ui.select_task_to_see_it_play"));
        live = previewFrame.Add(new LivePreview());
        live.Stretch();
        // The frame starts 104 down and is 320 * 9 / 16 = 180 high, so the name goes 14 below it,
        // at 298.
        textPreviewName = MenuPanels.Text(left, "", Theme.FontSmall, MenuPanels.TOP_RIGHT, new Vector2(-24, -104 - PREVIEW_WIDTH * 9f / 16f - 14), new Vector2(PREVIEW_WIDTH, 40));
        MenuPanels.Text(left, Texts.En("playlist_editor_ui.click_task_to_select_it_click"), Theme.FontCaption, MenuPanels.BOTTOM_LEFT,
            new Vector2(28, 24), new Vector2(740, 36), Theme.TextMuted).Japanese(Texts.Ja("playlist_editor_ui.click_task_to_select_it_click"));

        // Right: the order.
        var right = MenuPanels.Put(card, new UiElement("Order") { RaycastTarget = false }, MenuPanels.TOP_RIGHT, new Vector2(-56, -200), new Vector2(704, 710));
        MenuPanels.Caption(right, Texts.En("playlist_editor_ui.task_order"), new Vector2(4, -6), 400, Theme.TextMuted).Japanese(Texts.Ja("playlist_editor_ui.task_order"));
        textTaskCount = MenuPanels.Text(right, "", Theme.FontCaption, MenuPanels.TOP_RIGHT, new Vector2(-4, -6), new Vector2(300, 30), Theme.TextMuted, TextAlign.Right);
        taskOrderScroll = right.Add(new ScrollView("TaskOrder") { Background = Theme.Background });
        // The bottom inset of 104 keeps the list off the save and cancel buttons, the top one of
        // 48 off the caption and count.
        taskOrderScroll.Stretch(0, 104, 0, 48);
        taskOrderContent = taskOrderScroll.Content;
        textEmptyOrder = MenuPanels.Text(right, Texts.En("playlist_editor_ui.add_tasks_from_list_on_left"), Theme.FontSmall, MenuPanels.TOP_LEFT,
            new Vector2(0, -260), new Vector2(704, 60), Theme.TextMuted, TextAlign.Center).Japanese(Texts.Ja("playlist_editor_ui.add_tasks_from_list_on_left"));

        buttonSave = MenuPanels.Put(right, MenuPanels.WithIcon(Button.Primary(Texts.En("playlist_editor_ui.save")), "Check"), MenuPanels.BOTTOM_RIGHT, Vector2.Zero, new Vector2(280, Theme.ControlHeight));
        buttonSave.Name = "Save";
        buttonSave.Label.Localized("playlist_editor_ui.save");
        // Measured from the same corner as the save button: its width of 280 plus a gap of 20
        // gives 300.
        buttonCancel = MenuPanels.Put(right, new Button(Texts.En("playlist_editor_ui.cancel")), MenuPanels.BOTTOM_RIGHT, new Vector2(-300, 0), new Vector2(240, Theme.ControlHeight));
        buttonCancel.Label.Localized("playlist_editor_ui.cancel");
        buttonSave.Click += _ => SaveAndClose();
        buttonCancel.Click += _ => Cancel();
    }

    /// <summary>
    /// Also publishes the editor through instance, replacing one built earlier in the same scene.
    /// </summary>
    public static PlaylistEditorUI Build(UiCanvas ui)
    {
        instance = new PlaylistEditorUI(ui);
        return instance;
    }

    public bool IsOpen => canvas.TakesInput;

    /// <summary>
    /// The index -1 makes SaveAndClose append the playlist instead of replacing one.
    /// </summary>
    public void Open() => Open(new Playlist(), -1);

    /// <summary>
    /// The playlist is not cloned here. A caller editing a stored one must pass a copy, or Cancel
    /// would leave the edits in the stored object.
    /// </summary>
    public void Open(Playlist playlist, int index)
    {
        InitTrainingList();
        canvas.SetShown(true);
        canvas.SetAsLastSibling();
        this.playlist = playlist;
        originalIndex = index;
        // A new playlist shows its default name as a placeholder: typing replaces it instead of adding to it.
        // A stored name may hold line breaks: in the one-line field they are spaces (and the field caps its length).
        inputPlaylistName.Text = index < 0 && playlist.name == new Playlist().name ? "" : Label.OneLine(playlist.name);
        // Looked up on each opening, so it replaces the fixed DEFAULT_NAME set in the constructor
        // with the current language's text.
        inputPlaylistName.Placeholder = Texts.Get(PLACEHOLDER);
        // Needs this.playlist to be set already, since it builds the rows from it.
        UpdateTaskOrder();
    }

    /// <summary>The catalogue's tabs: its own when it has set them, else the built-in tasks by category and the custom tab.</summary>
    public static IReadOnlyList<ChooserTab> GetCatalogueTabs()
    {
        if (catalogueTabs is not null) return catalogueTabs();
        var tabs = new List<ChooserTab>();
        // The catalogue's order and titles, so a task sits under the same tab in both screens.
        foreach (var (label, ja, type) in TrainingUI.CategoryTabs())
        {
            var names = new List<string>();
            // Without a catalogue this loop finds nothing and just the custom tab remains. Entries
            // without a task template are left out.
            foreach (var g in TaskCatalogue.instance?.tasks ?? Array.Empty<TaskEntry>())
                if (g.taskType == type && g.taskTemplate is not null) names.Add(g.name);
            // A category with no usable task gets no tab at all.
            if (names.Count == 0) continue;
            tabs.Add(new ChooserTab(label, names, ja));
        }
        // Null tasks, not an empty list, mark the custom tab: InitTrainingList then reads the
        // profile's custom tasks instead.
        tabs.Add(new ChooserTab(Texts.En("training_layout.custom"), null, Texts.Ja("training_layout.custom")));
        return tabs;
    }

    /// <summary>
    /// Rebuilds the chooser from scratch. Open calls it each time, so custom tasks added or deleted
    /// since the last opening are reflected.
    /// </summary>
    public void InitTrainingList()
    {
        // Must run before the lists are replaced: it finds the old elements through
        // generatedObjects, and without it they would stay attached beneath the new ones.
        ClearObjects();
        tabSet = new List<TrainingTabSet>();
        generatedObjects = new List<UiElement>();
        var tabs = GetCatalogueTabs();
        // Shares the width left after the gaps, up to TAB_WIDTH. Three tabs could have about 250
        // less the gaps; four get at most 752 / 4 = 188 and so shrink below 200. No tabs skips the
        // division by zero.
        float tabWidth = tabs.Count == 0 ? TAB_WIDTH : MathF.Min(TAB_WIDTH, (trainingTabContent.Size.X - Theme.SpaceS * (tabs.Count - 1)) / tabs.Count);
        for (int t = 0; t < tabs.Count; t++)
        {
            var tab = MenuPanels.Put(trainingTabContent, new PlaylistEditorTabButton(this, tabs[t].label, tabs[t].japanese), MenuPanels.TOP_LEFT,
                new Vector2(t * (tabWidth + Theme.SpaceS), 0), new Vector2(tabWidth, 64));
            var scroll = trainingListContent.Add(new ScrollView("ChooserList" + t) { Background = Theme.Surface });
            scroll.Stretch();
            generatedObjects.Add(tab);
            generatedObjects.Add(scroll);
            // Counts the rows really added, so skipped custom tasks leave no gap and zero brings
            // up the note for an empty tab.
            int row = 0;
            if (tabs[t].tasks is { } names)
            {
                foreach (var n in names)
                    AddChooserButton(scroll, row++).SetTask(n);
            }
            else
            {
                // A custom task whose base task is gone cannot be played, so it is not offered.
                foreach (var c in Profile.instance?.customTasks ?? new List<CustomTask>())
                    if (c.IsPlayable()) AddChooserButton(scroll, row++).SetTask(c);
            }
            if (row == 0)
            {
                string empty = tabs[t].tasks is null ? "playlist_editor_ui.no_custom_tasks" : "playlist_editor_ui.no_tasks_in_tab";
                var none = scroll.Content.Add(new Label(Texts.En(empty),
                    Theme.FontSmall) { Color = Theme.TextMuted, Align = TextAlign.Center, Wrap = true, Name = "Empty" }
                    .Japanese(Texts.Ja(empty)));
                // With no rows the content is only Theme.SpaceS high, so the negative bottom inset
                // lets the note reach 200 below it and have room to wrap.
                none.Stretch(Theme.SpaceXl, -200, Theme.SpaceXl, Theme.SpaceXl);
            }
            // Three rows give 3 * 96 = 288 plus Theme.SpaceS. The last row ends at 288, which
            // leaves the same margin below as above the first.
            scroll.Content.Size = new Vector2(1, row * CHOOSER_ROW_HEIGHT + Theme.SpaceS);
            tabSet.Add(new TrainingTabSet { tab = tab, scroll = scroll });
        }
        // The old tab has been detached. TabSwitch then selects the first new one and hides the
        // other lists, which are all in the same place.
        selectedTab = null;
        if (tabSet.Count > 0) TabSwitch(tabSet[0].tab);
    }

    /// <summary>
    /// Row 0 starts Theme.SpaceS from the top and each later one CHOOSER_ROW_HEIGHT further down.
    /// </summary>
    private PlaylistEditorTrainingButton AddChooserButton(ScrollView scroll, int row) =>
        MenuPanels.ListRow(scroll.Content, new PlaylistEditorTrainingButton(this), Theme.SpaceS + row * CHOOSER_ROW_HEIGHT, CHOOSER_ROW_HEIGHT - Theme.SpaceS, Theme.SpaceS);

    public void TabSwitch(PlaylistEditorTabButton tab)
    {
        if (ReferenceEquals(tab, selectedTab)) return;
        // Only visibility changes, so each list keeps its own elements while hidden.
        foreach (var set in tabSet) set.scroll.Active = ReferenceEquals(set.tab, tab);
        selectedTab = tab;
    }

    public bool IsTabSelected(PlaylistEditorTabButton tab) => ReferenceEquals(tab, selectedTab);

    /// <summary>
    /// Selects the button's task, starts its preview and shows its name, without changing the
    /// playlist.
    /// </summary>
    public void TrainingSwitch(PlaylistEditorTrainingButton button)
    {
        selectedTaskName = button.trainingName;
        // A built-in choice leaves the earlier custom task in this field, so it counts only while
        // the name is TASK_NAME, as tested below and in IsSelected.
        if (selectedTaskName == CustomTask.TASK_NAME) selectedCustomTask = button.customTask;
        var custom = selectedTaskName == CustomTask.TASK_NAME ? selectedCustomTask : null;
        // A custom task is previewed as its base task, with the custom task passed along to Play.
        string task = custom?.baseTask ?? selectedTaskName;
        live.Play(task, custom);
        // Takes the custom task's own name, else the catalogue's shown name, else the raw task
        // name.
        textPreviewName.Text = custom?.taskName ?? TaskCatalogue.instance?.GetTask(task)?.shownName ?? task;
        // Read after Play, so the hint stays up when nothing could be started.
        textPreviewHint.Active = !live.Playing;
    }

    /// <summary>Selects a built-in task of the chooser by its catalogue name, as its first tap does.</summary>
    public void Select(string taskName)
    {
        // The first button with this name is taken; when none matches, the selection stays as it
        // was.
        if (canvas.Find<PlaylistEditorTrainingButton>(b => b.trainingName == taskName) is { } button) TrainingSwitch(button);
    }

    public bool IsSelected(PlaylistEditorTrainingButton button)
    {
        // Custom tasks share one trainingName, so the name alone would mark them all as selected;
        // the object decides.
        if (button.trainingName == CustomTask.TASK_NAME)
            return selectedTaskName == CustomTask.TASK_NAME && ReferenceEquals(selectedCustomTask, button.customTask);
        return button.trainingName == selectedTaskName;
    }

    public void AddTask(PlaylistEditorTrainingButton button)
    {
        // A new element on every call, so the same task can stand in the list several times.
        playlist.list.Add(button.GetPlaylistElement());
        UpdateTaskOrder();
        // Keep the newest row in view.
        taskOrderScroll.ScrollOffset = taskOrderScroll.MaxOffset;
    }

    public void DeleteTask(int index)
    {
        // An index outside the list is ignored, which also covers an empty list.
        if (index < 0 || index >= playlist.list.Count) return;
        playlist.list.RemoveAt(index);
        UpdateTaskOrder();
    }

    /// <summary>
    /// Swaps two entries. With a delta of -1 or +1 the row trades places with its neighbour; moving
    /// row 0 up gives target -1 and does nothing.
    /// </summary>
    public void MoveTask(int index, int delta)
    {
        int target = index + delta;
        var list = playlist.list;
        if (index < 0 || index >= list.Count || target < 0 || target >= list.Count) return;
        (list[index], list[target]) = (list[target], list[index]);
        UpdateTaskOrder();
    }

    /// <summary>
    /// Must follow each change to playlist.list: a row stores its index, so after a delete or swap
    /// the old rows would act on the wrong entries.
    /// </summary>
    public void UpdateTaskOrder()
    {
        foreach (var row in listTaskOrderObjects) row.Detach();
        listTaskOrderObjects.Clear();
        var list = playlist.list;
        for (int i = 0; i < list.Count; i++)
        {
            var row = MenuPanels.ListRow(taskOrderContent, new PlaylistEditorTaskOrderElement(this), Theme.SpaceS + i * ORDER_ROW_HEIGHT, ORDER_ROW_HEIGHT - Theme.SpaceS, Theme.SpaceS);
            row.SetTask(i, list[i]);
            // The ends cannot move further: their arrows show it.
            row.buttonUp.Interactable = i > 0;
            row.buttonDown.Interactable = i < list.Count - 1;
            listTaskOrderObjects.Add(row);
        }
        taskOrderContent.Size = new Vector2(1, list.Count * ORDER_ROW_HEIGHT + Theme.SpaceS);
        // Assigning the offset to itself runs its setter again, which has to happen after the
        // content's new height is set.
        taskOrderScroll.ScrollOffset = taskOrderScroll.ScrollOffset;
        textEmptyOrder.Active = list.Count == 0;
        int n = list.Count;
        textTaskCount.Text = Texts.Count("playlist_editor_ui.task_count_one", "playlist_editor_ui.task_count", n);
    }

    /// <summary>
    /// Needs a loaded profile. The playlist goes into the profile's list first, and the save and
    /// the refresh of the playlist screen come after it.
    /// </summary>
    public void SaveAndClose()
    {
        if (string.IsNullOrEmpty(playlist.name) || string.IsNullOrEmpty(inputPlaylistName.Text)) playlist.name = DEFAULT_NAME;
        else playlist.name = inputPlaylistName.Text;
        var lists = Profile.instance!.GetPlaylistList();
        // An index past the end appends too, so the edited playlist is not lost if the list has
        // become shorter.
        if (originalIndex < 0 || originalIndex >= lists.Count) lists.Add(playlist);
        else
        {
            // Removing and inserting at the same index swaps the object in place, so the other
            // playlists keep their positions.
            lists.RemoveAt(originalIndex);
            lists.Insert(originalIndex, playlist);
        }
        GlobalController.instance?.SaveData();
        PlaylistUI.instance?.UpdatePlaylistList();
        PlaylistUI.instance?.PlaylistSwitch(null);
        Close();
    }

    /// <summary>
    /// "No" leaves the editor open with its edits. "Yes" closes it without undoing them in the
    /// playlist object; they simply never reach the profile's list.
    /// </summary>
    public void Cancel() =>
        MenuAlerts.Confirm("Confirm cancel", "Are you sure you want to return? All the changes will be lost.", Close);

    public void Close()
    {
        // Detaches the chooser's tabs and lists only; the order rows stay until the next
        // UpdateTaskOrder.
        ClearObjects();
        canvas.SetShown(false);
    }

    private void ClearObjects()
    {
        foreach (var o in generatedObjects) o.Detach();
        generatedObjects.Clear();
    }

    private sealed class EscapeWatcher : UiElement
    {
        private readonly PlaylistEditorUI ui;
        public EscapeWatcher(PlaylistEditorUI ui) : base("Escape") { this.ui = ui; RaycastTarget = false; }

        protected override void Tick(in UiFrame frame)
        {
            // Escape counts only while the editor takes input and no element, such as the name
            // field, has the focus. EscapePressed also ignores the press that answers "No", which
            // would otherwise ask the question again in the same frame.
            if (ui.canvas.TakesInput && frame.System.Focused is null && MenuPanels.EscapePressed(frame)) ui.Cancel();
        }
    }
}

/// <summary>A tab of the editor's chooser: its label in the accent and its underline while selected.</summary>
public sealed class PlaylistEditorTabButton : Button
{
    public Color notSelected = Theme.TextMuted, selected = Theme.Text;
    public readonly Label text;
    public readonly Image background;
    private readonly PlaylistEditorUI editor;

    public PlaylistEditorTabButton(PlaylistEditorUI editor, string label, string japanese = "") : base("", "Tab " + label)
    {
        this.editor = editor;
        // Clear at rest, so an unselected tab shows as text only.
        Normal = Color.Clear;
        Hover = Theme.SurfaceHover;
        Pressed = Theme.SurfaceHover;
        background = Add(new Image(Theme.Accent, "Underline") { CornerRadius = 2f, RaycastTarget = false });
        // Both anchors lie on the bottom edge, so this fixes only the sides; the top offset of 5
        // set next gives the underline its height.
        background.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0, new Vector2(0, 0), new Vector2(1, 0));
        background.OffsetMax = new Vector2(-Theme.SpaceM, 5);
        text = Add(new Label(label.ToUpperInvariant(), Theme.FontSmall) { Align = TextAlign.Center, Name = "Text", MinFontSize = 16f });
        // Without a Japanese text no LocalizeText is added, and the label stays as it is on every
        // device.
        if (japanese.Length > 0) text.Japanese(japanese);
        text.Stretch(4, 6, 4, 0);
        Click += _ => OnClick();
    }

    public void OnClick() => editor.TabSwitch(this);

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        // Asked anew each frame, so TabSwitch need not tell the old and new tab about the change.
        bool on = editor.IsTabSelected(this);
        text.Color = on ? selected : notSelected;
        background.Active = on;
    }
}

/// <summary>One task of the chooser: the first tap selects it, every further tap adds it to the playlist.</summary>
public sealed class PlaylistEditorTrainingButton : Button
{
    /// <summary>
    /// A catalogue name, or CustomTask.TASK_NAME, in which case customTask holds the task itself.
    /// </summary>
    public string trainingName = "";
    public CustomTask? customTask;
    public Color selected = Theme.Accent, notSelected = Theme.Text;
    public readonly Label text, textAdd;
    private readonly Image frame;
    private readonly PlaylistEditorUI editor;

    public PlaylistEditorTrainingButton(PlaylistEditorUI editor) : base("", "ChooserTask")
    {
        this.editor = editor;
        CornerRadius = Theme.RadiusSmall;
        frame = Add(new Image(Theme.Accent, "Frame") { CornerRadius = Theme.RadiusSmall, OutlineWidth = Theme.OutlineWidth, RaycastTarget = false });
        frame.Stretch();
        // The list is narrowed by the live preview beside it: a long name takes the tile's whole width, drawn a
        // little smaller when it must, and the selected tile puts its add hint on a line below the name.
        text = Add(new Label("", Theme.FontBody) { Name = "Text", Ellipsis = true, MinFontSize = Theme.FontSmall - 2f });
        textAdd = Add(new Label("", Theme.FontCaption) { Align = TextAlign.Right, Color = Theme.Accent, Name = "AddHint" }.Localized("playlist_editor_ui.tap_to_add"));
        // A strip along the bottom edge from 4 up to 34; Layout lifts the selected name by the
        // same 34 to clear it.
        textAdd.Stretch(Theme.SpaceL, 4, Theme.SpaceM, 0, new Vector2(0, 0), new Vector2(1, 0));
        textAdd.OffsetMax = new Vector2(-Theme.SpaceM, 34);
        Layout(false);
        Click += _ => OnClicked();
    }

    /// <summary>
    /// The state last laid out, so that Tick stretches the name again only when the selection
    /// changes.
    /// </summary>
    private bool laidOutSelected;

    private void Layout(bool on)
    {
        laidOutSelected = on;
        if (on) text.Stretch(Theme.SpaceL, 34, Theme.SpaceL, 2);
        else text.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
    }

    public void SetTask(string trainingName)
    {
        this.trainingName = trainingName;
        // A name the catalogue does not know is shown as it stands.
        text.Text = TaskCatalogue.instance?.GetTask(trainingName)?.shownName ?? trainingName;
    }

    public void SetTask(CustomTask task)
    {
        trainingName = CustomTask.TASK_NAME;
        customTask = task;
        text.Text = task.taskName;
    }

    public Playlist.PlaylistElement GetPlaylistElement()
    {
        var e = new Playlist.PlaylistElement { taskName = trainingName };
        // The custom task is recorded by its id, not by reference, so the entry is looked up again
        // when it is used.
        if (trainingName == CustomTask.TASK_NAME && customTask is not null) e.customTaskId = customTask.GetTaskId();
        return e;
    }

    public void OnClicked()
    {
        // The editor's selection is the only memory of the first tap, so choosing another task in
        // between makes this button start over with selecting.
        if (editor.IsSelected(this)) editor.AddTask(this);
        else editor.TrainingSwitch(this);
    }

    protected override void Tick(in UiFrame f)
    {
        base.Tick(f);
        bool on = editor.IsSelected(this);
        text.Color = on ? selected : notSelected;
        frame.Active = on;
        textAdd.Active = on;
        if (on != laidOutSelected) Layout(on);
    }
}

/// <summary>One editable row of the playlist: position, task, and delete, up and down.</summary>
public sealed class PlaylistEditorTaskOrderElement : UiElement
{
    public readonly Label textIndex, textTaskName;
    /// <summary>
    /// Valid until the next UpdateTaskOrder, which throws the row away and builds a new one.
    /// </summary>
    public int elementIndex;
    public readonly Button buttonUp, buttonDown, buttonDelete;
    private readonly PlaylistEditorUI editor;

    public PlaylistEditorTaskOrderElement(PlaylistEditorUI editor) : base("OrderRow")
    {
        this.editor = editor;
        RaycastTarget = false;
        MenuPanels.RowBackground(this);
        textIndex = PlaylistTaskNames.IndexBadge(this);
        textTaskName = Add(new Label("", Theme.FontBody) { Name = "TaskName", Ellipsis = true });
        // The up button reaches 160 + 64 = 224 in from the right, so 236 keeps a long name 12
        // clear of it; the left 112 is for the index badge.
        textTaskName.Stretch(112, 0, 236, 0);
        // Up and down are the same "Back" icon turned by 270 and 90. The buttons are 64 wide and
        // 72 apart, at 16, 88 and 160 from the right edge.
        buttonUp = Icon("Up", 270f, -160);
        buttonDown = Icon("Down", 90f, -88);
        buttonDelete = Icon("Delete", 0f, -16, "Close");
        buttonDelete.Hover = Theme.AccentPressed;
        buttonUp.Click += _ => ButtonUp();
        buttonDown.Click += _ => ButtonDown();
        buttonDelete.Click += _ => ButtonDelete();
    }

    private Button Icon(string name, float rotation, float x, string icon = "Back")
    {
        var b = MenuPanels.IconButton(icon, name, rotation, 28f);
        b.Normal = Theme.Surface;
        Add(b).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(64, 64));
        return b;
    }

    public void SetTask(int index, Playlist.PlaylistElement task)
    {
        elementIndex = index;
        // Counted from 1 for the reader, while elementIndex stays zero-based.
        textIndex.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        textTaskName.Text = PlaylistTaskNames.Of(task);
        // A task that is gone keeps its row in the warning colour, so the user can see it and
        // delete it.
        textTaskName.Color = task.TaskExists() ? Theme.Text : Theme.Warning;
    }

    /// <summary>
    /// The call rebuilds the rows, so this row is detached during its own click and should not be
    /// used afterwards.
    /// </summary>
    public void ButtonDelete() => editor.DeleteTask(elementIndex);
    public void ButtonUp() => editor.MoveTask(elementIndex, -1);
    public void ButtonDown() => editor.MoveTask(elementIndex, +1);
}
