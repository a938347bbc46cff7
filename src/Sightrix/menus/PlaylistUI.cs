/*
 * Builds the playlist menu and keeps its two halves in step: a list of the profile's playlists on
 * the left and the selected one's tasks and controls on the right. Build creates the panel hidden
 * and registers the route that opens it, so it must run before the route is used. Selection goes
 * through PlaylistSwitch, which rebuilds the task rows and has ShowSelection refresh the heading
 * and buttons. List buttons hold no selected flag; they ask the panel on each tick. Playing hands
 * the selection and both switches to the PlaylistController and then loads the play scene.
 * Profile.instance must exist before the panel is opened.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The playlist screen: the profile's playlists, the tasks of the selected one, new, edit, delete and play, and
/// the endless (start again after the last task) and shuffle switches. Reached through
/// <see cref="MenuRoutes.PLAYLISTS"/>; the title screen calls <see cref="OpenPanel"/>.
/// </summary>
public sealed class PlaylistUI
{
    private static readonly WorldSlot<PlaylistUI?> instanceSlot = WorldSlot<PlaylistUI?>.PerScene();
    /// <summary>
    /// Returned by ref, so assigning to instance, as Build does, writes straight into the slot.
    /// </summary>
    public static ref PlaylistUI? instance => ref instanceSlot.Value;
    /// <summary>
    /// Distance from the top of one row to the top of the next, not the drawn height: rows are
    /// drawn Theme.SpaceM shorter, which leaves the gap between them. The scroll content's height
    /// uses the same number, so change both together through this constant.
    /// </summary>
    public const float PLAYLIST_BUTTON_HEIGHT = 160f;
    public const float TASK_ROW_HEIGHT = 120f;

    private readonly UiCanvas ui;
    public readonly FadeGroup canvas;
    public readonly UiElement playlistListContent, taskOrderContent;
    public readonly ScrollView playlistScroll, taskScroll;
    public readonly Toggle toggleEndless, toggleShuffle;
    public readonly Label textPlaylistName, textTaskCount, textNoPlaylists, textNoSelection;
    public readonly Button buttonNew, buttonEdit, buttonDelete, buttonPlay, buttonCopyCode, buttonPasteCode, buttonPublish;
    public readonly PlaylistEditorUI editor;

    /// <summary>
    /// Null means nothing is selected. Selection is compared by reference, so this should hold the
    /// object from the profile's own list, not a copy. Change it through PlaylistSwitch, which also
    /// replaces the task rows; a bare assignment leaves the detail panel showing the old playlist.
    /// </summary>
    public Playlist? selectedPlaylist;
    /// <summary>
    /// The buttons now on screen, in the order of the profile's list. They are kept so that the
    /// next rebuild can detach them.
    /// </summary>
    public readonly List<PlaylistButton> listPlaylistButtons = new();
    public readonly List<PlaylistTaskOrderElement> listOrderElements = new();

    private PlaylistUI(UiCanvas ui)
    {
        this.ui = ui;
        canvas = MenuPanels.Overlay(ui, "PlaylistUI");
        canvas.Add(new EscapeWatcher(this));
        var card = MenuPanels.Card(canvas, new Vector2(1640, 940));
        MenuPanels.Caption(card, Texts.En("playlist_ui.training"), new Vector2(56, -44), 600).Japanese(Texts.Ja("playlist_ui.training"));
        MenuPanels.Text(card, Texts.En("playlist_ui.playlists"), Theme.FontTitle, MenuPanels.TOP_LEFT, new Vector2(56, -78), new Vector2(900, 76)).Japanese(Texts.Ja("playlist_ui.playlists"));
        var close = MenuPanels.Put(card, MenuPanels.IconButton("Close", "Close"), MenuPanels.TOP_RIGHT, new Vector2(-40, -40), new Vector2(72, 72));
        close.Click += _ => Close();

        // Left: the playlists and the way to make one.
        var left = MenuPanels.Put(card, new UiElement("Lists") { RaycastTarget = false }, MenuPanels.TOP_LEFT, new Vector2(56, -190), new Vector2(560, 700));
        playlistScroll = left.Add(new ScrollView("Playlists") { Background = Theme.Background });
        playlistScroll.Stretch(0, 100, 0, 0);
        playlistListContent = playlistScroll.Content;
        textNoPlaylists = MenuPanels.Text(left, Texts.En("playlist_ui.no_playlists_yet_make_one_to"), Theme.FontSmall,
            MenuPanels.TOP_LEFT, new Vector2(0, -220), new Vector2(560, 120), Theme.TextMuted, TextAlign.Center);
        textNoPlaylists.Wrap = true;
        textNoPlaylists.Japanese(Texts.Ja("playlist_ui.no_playlists_yet_make_one_to"));
        buttonNew = MenuPanels.Put(left, MenuPanels.WithIcon(new Button(Texts.En("playlist_ui.new_playlist"), "NewPlaylist"), "Plus"), MenuPanels.BOTTOM_LEFT, Vector2.Zero, new Vector2(290, Theme.ControlHeight));
        buttonNew.Label.Localized("playlist_ui.new_playlist");
        buttonNew.Click += _ => ButtonNewPlaylist();
        // The two buttons share the 560 wide column: 290 + 254 = 544, which leaves 16 between
        // them.
        buttonPasteCode = MenuPanels.Put(left, MenuPanels.WithIcon(new Button(Texts.En("playlist_ui.paste_code"), "PasteCode"), "Paste"), MenuPanels.BOTTOM_RIGHT, Vector2.Zero, new Vector2(254, Theme.ControlHeight));
        buttonPasteCode.Label.Localized("playlist_ui.paste_code");
        buttonPasteCode.Label.MinFontSize = 18f;
        // ShowImported is passed as the callback, so the list and the selection are refreshed from
        // the imported item rather than here.
        buttonPasteCode.Click += _ => ShareCodeActions.ImportFromClipboard(ShowImported);

        // Right: the selected playlist.
        var detail = MenuPanels.Put(card, new Image(Theme.SurfaceRaised, "Detail") { CornerRadius = Theme.RadiusLarge }, MenuPanels.TOP_RIGHT, new Vector2(-56, -190), new Vector2(904, 700));
        MenuPanels.Caption(detail, Texts.En("playlist_ui.selected_playlist"), new Vector2(48, -36), 500, Theme.TextMuted).Japanese(Texts.Ja("playlist_ui.selected_playlist"));
        textPlaylistName = MenuPanels.Text(detail, "", Theme.FontHeading, MenuPanels.TOP_LEFT, new Vector2(48, -66), new Vector2(560, 60));
        textPlaylistName.Ellipsis = true;
        textPlaylistName.Name = "PlaylistName";
        textTaskCount = MenuPanels.Text(detail, "", Theme.FontSmall, MenuPanels.TOP_RIGHT, new Vector2(-48, -78), new Vector2(260, 40), Theme.TextMuted, TextAlign.Right);
        taskScroll = detail.Add(new ScrollView("TaskOrder") { Background = Theme.Surface });
        // The 264 at the bottom clears the switch tiles, which reach up to 132 + 108 = 240, and
        // leaves 24 above them. The 140 at the top makes room for the heading.
        taskScroll.Stretch(32, 264, 32, 140);
        taskOrderContent = taskScroll.Content;
        textNoSelection = MenuPanels.Text(detail, "Select a playlist to see its tasks.", Theme.FontSmall, MenuPanels.TOP_LEFT,
            new Vector2(32, -300), new Vector2(840, 60), Theme.TextMuted, TextAlign.Center);

        toggleEndless = SwitchRow(detail, "playlist_ui.endless", "playlist_ui.repeat_after_last_task", 32, "ToggleEndless");
        toggleShuffle = SwitchRow(detail, "playlist_ui.shuffle", "playlist_ui.random_order_per_round", 468, "ToggleShuffle");
        buttonPlay = MenuPanels.Put(detail, MenuPanels.WithIcon(Button.Primary(Texts.En("playlist_ui.play")), "Play"), MenuPanels.BOTTOM_RIGHT, new Vector2(-32, 32), new Vector2(260, Theme.ControlHeight));
        buttonPlay.Name = "Play";
        buttonPlay.Label.Localized("playlist_ui.play");
        // The buttons are laid out from the right edge with 16 between them: Play covers 32 to
        // 292, Edit 308 to 508, and Delete starts at 524. Widening one means moving those to its
        // left.
        buttonEdit = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button(Texts.En("playlist_ui.edit"), "Edit"), "Gear"), MenuPanels.BOTTOM_RIGHT, new Vector2(-308, 32), new Vector2(200, Theme.ControlHeight));
        buttonEdit.Label.Localized("playlist_ui.edit");
        buttonDelete = MenuPanels.Put(detail, MenuPanels.IconButton("Close", "Delete"), MenuPanels.BOTTOM_RIGHT, new Vector2(-524, 32), new Vector2(Theme.ControlHeight, Theme.ControlHeight));
        buttonCopyCode = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button(Texts.En("playlist_ui.copy_code"), "CopyCode"), "Share"), MenuPanels.BOTTOM_LEFT, new Vector2(32, 32), new Vector2(250, Theme.ControlHeight));
        buttonCopyCode.Label.Localized("playlist_ui.copy_code");
        buttonCopyCode.Label.MinFontSize = 18f;
        // The selection is read when the click happens, not when the handler is attached, so the
        // same handler serves whichever playlist is selected, and does nothing when there is none.
        buttonCopyCode.Click += _ => { if (selectedPlaylist is { } p) ShareCodeActions.Copy(p); };
        buttonPublish = MenuPanels.Put(detail, MenuPanels.WithIcon(new Button("", "Publish"), "Share"), MenuPanels.TOP_RIGHT, new Vector2(-48, -20), new Vector2(200, 50));
        buttonPublish.Label.Localized("playlist_ui.publish");
        buttonPublish.Normal = Theme.Surface;
        buttonPublish.Click += _ => { if (selectedPlaylist is { } p) SharedPublishing.Publish(p); };
        buttonEdit.Normal = buttonDelete.Normal = buttonCopyCode.Normal = Theme.Surface;
        buttonPlay.Click += _ => ButtonPlay();
        buttonEdit.Click += _ => ButtonEdit();
        buttonDelete.Click += _ => ButtonDelete();

        editor = PlaylistEditorUI.Build(ui);
    }

    /// <summary>A switch with its label and a line saying what it does, in a tile above the buttons.</summary>
    /// <param name="text">The text keys of the switch's label and of its line.</param>
    private static Toggle SwitchRow(UiElement parent, string text, string help, float x, string name)
    {
        // With a width of 404, the tiles at x 32 and 468 leave 32 between them (32 + 404 = 436),
        // and the second ends at 872, 32 short of the 904 wide panel.
        var tile = MenuPanels.Put(parent, new Image(Theme.Surface, name + "Tile") { CornerRadius = Theme.Radius, RaycastTarget = false },
            MenuPanels.BOTTOM_LEFT, new Vector2(x, 132), new Vector2(404, 108));
        // The texts keep left of the switch (24 + 260 + 24 + 96 + 24 = the tile's width), smaller where a language needs it.
        MenuPanels.Text(tile, Texts.En(text), Theme.FontBody, MenuPanels.TOP_LEFT, new Vector2(24, -14), new Vector2(260, 44)).Japanese(Texts.Ja(text)).MinFontSize = Theme.FontSmall;
        MenuPanels.Text(tile, Texts.En(help), Theme.FontCaption, MenuPanels.TOP_LEFT, new Vector2(24, -62), new Vector2(260, 28), Theme.TextMuted).Japanese(Texts.Ja(help)).MinFontSize = 16f;
        var toggle = new Toggle(false, name);
        tile.Add(toggle).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(96, 52));
        return toggle;
    }

    /// <summary>Builds the playlist screen and its editor, hidden, and registers the route.</summary>
    public static PlaylistUI Build(UiCanvas ui)
    {
        instance = new PlaylistUI(ui);
        instance.canvas.Active = false;
        // The route looks up instance when it runs instead of capturing the panel built here, so
        // it opens whichever panel the slot holds by then, and does nothing if it holds none.
        MenuRoutes.Register(MenuRoutes.PLAYLISTS, () =>
        {
            if (instance is null) return;
            instance.OpenPanel();
            instance.canvas.SetShown(true);
        });
        return instance;
    }

    /// <summary>
    /// Starts each visit with both switches off and the first playlist of the profile selected. The
    /// list is rebuilt before the selection is made, so playlists added or removed since the last
    /// visit are picked up.
    /// </summary>
    public void OpenPanel()
    {
        canvas.Active = true;
        canvas.SetAsLastSibling();
        // Moved after the panel itself, so the editor ends up as the later sibling and is drawn
        // over this screen when it opens.
        editor.canvas.SetAsLastSibling();
        toggleEndless.IsOn = false;
        toggleShuffle.IsOn = false;
        UpdatePlaylistList();
        var lists = Profile.instance!.GetPlaylistList();
        if (lists.Count > 0) PlaylistSwitch(lists[0]);
        else
        {
            // No playlist to show: play, edit and delete are greyed out, not dead buttons that look live.
            PlaylistSwitch(null);
            // If nothing was selected before, PlaylistSwitch(null) returns at its first check
            // without touching the controls, so they are set here directly.
            ShowSelection();
        }
    }

    public void Close()
    {
        canvas.SetShown(false);
        canvas.Active = false;
    }

    /// <summary>
    /// Rebuilds every button from the profile's list; nothing is reused. Each button copies the
    /// name and count once, so call this after a playlist is added, removed, renamed or resized. It
    /// does not change the selection.
    /// </summary>
    public void UpdatePlaylistList()
    {
        foreach (var b in listPlaylistButtons) b.Detach();
        listPlaylistButtons.Clear();
        var lists = Profile.instance!.GetPlaylistList();
        for (int i = 0; i < lists.Count; i++)
        {
            var b = MenuPanels.ListRow(playlistListContent, new PlaylistButton(), i * PLAYLIST_BUTTON_HEIGHT + Theme.SpaceM, PLAYLIST_BUTTON_HEIGHT - Theme.SpaceM, Theme.SpaceM);
            b.SetPlaylist(lists[i]);
            listPlaylistButtons.Add(b);
        }
        // Sized to the rows so that the list can scroll to its end: three playlists give 3 * 160 =
        // 480, none gives 0.
        playlistListContent.Size = new Vector2(playlistListContent.Size.X, PLAYLIST_BUTTON_HEIGHT * lists.Count);
        textNoPlaylists.Active = lists.Count == 0;
        if (selectedPlaylist is not null && !lists.Contains(selectedPlaylist)) ShowSelection();
    }

    public void PlaylistSwitch(Playlist? playlist)
    {
        // Selecting the same object again does nothing, so its rows and scroll position are kept.
        // To force a rebuild for the same object, clear selectedPlaylist first, as ShowImported
        // does.
        if (ReferenceEquals(playlist, selectedPlaylist)) return;
        selectedPlaylist = playlist;
        // The old rows go before the null check below, so clearing the selection also empties the
        // task list.
        foreach (var row in listOrderElements) row.Detach();
        listOrderElements.Clear();
        ShowSelection();
        if (playlist is null) return;
        // Five tasks give a height of 5 * 120 = 600, with the third row (i = 2) starting at 240 +
        // Theme.SpaceS.
        taskOrderContent.Size = new Vector2(taskOrderContent.Size.X, TASK_ROW_HEIGHT * playlist.list.Count);
        for (int i = 0; i < playlist.list.Count; i++)
        {
            var row = MenuPanels.ListRow(taskOrderContent, new PlaylistTaskOrderElement(), i * TASK_ROW_HEIGHT + Theme.SpaceS, TASK_ROW_HEIGHT - Theme.SpaceM, Theme.SpaceM);
            row.SetTask(i, playlist.list[i]);
            listOrderElements.Add(row);
        }
        // The playlist shown before may have been longer and scrolled further down, so the new one
        // starts at its top.
        taskScroll.ScrollOffset = 0;
    }

    /// <summary>The detail panel's heading and controls follow the selection.</summary>
    private void ShowSelection()
    {
        var p = selectedPlaylist;
        textPlaylistName.Text = p?.name ?? "";
        int n = p?.list.Count ?? 0;
        bool ja = LocalizeText.IsJapanese();
        textTaskCount.Text = p is null ? "" : TaskCount(n);
        // One label serves two cases: no selection, and a selected playlist without tasks. The
        // next line picks the text for the case, and the label is hidden once there are rows to
        // show.
        textNoSelection.Active = p is null || n == 0;
        textNoSelection.Text = Texts.In(ja, p is null ? "playlist_ui.select_playlist" : "playlist_ui.playlist_has_no_tasks");
        // These four need only a selection, so an empty playlist can still be edited or deleted.
        // Play asks for more: at least one task that still exists.
        buttonEdit.Interactable = buttonDelete.Interactable = buttonCopyCode.Interactable = buttonPublish.Interactable = p is not null;
        buttonPlay.Interactable = p is not null && HasPlayableTask(p);
    }

    public bool IsSelected(Playlist playlist) => ReferenceEquals(playlist, selectedPlaylist);

    /// <summary>After a code was imported: the list again, with the imported playlist selected (a custom task's code leaves the selection).</summary>
    public void ShowImported(SharedItem item)
    {
        UpdatePlaylistList();
        if (item.playlist is null) return;
        // The playlist is looked up by name in the profile's list, because the selection must be
        // the object held there. With duplicate names the first match wins; with no match this is
        // null.
        var held = Profile.instance!.GetPlaylistList().Find(p => p.name == item.playlist.name);
        // Cleared so that PlaylistSwitch gets past its same-object check and rebuilds the rows
        // even if this playlist was already selected.
        selectedPlaylist = null;
        PlaylistSwitch(held);
        ShowSelection();
    }

    public void ButtonNewPlaylist() => editor.Open();

    public void ButtonEdit()
    {
        if (selectedPlaylist is null) return;
        // The editor gets a clone, not the profile's own object, together with the position of the
        // selected playlist in the profile's list. IndexOf gives -1 if it is not there.
        editor.Open(selectedPlaylist.Clone(), Profile.instance!.GetPlaylistList().IndexOf(selectedPlaylist));
    }

    public void ButtonDelete()
    {
        if (selectedPlaylist is null) return;
        // Nothing is removed yet: DeletePlaylist is handed over as the callback, and it reads the
        // selection afresh when it runs.
        MenuAlerts.Confirm("Delete playlist", "Are you sure you want to delete playlist " + ShownNames.Short(selectedPlaylist.name) + "?", DeletePlaylist);
    }

    public void DeletePlaylist()
    {
        if (selectedPlaylist is null) return;
        Profile.instance!.GetPlaylistList().Remove(selectedPlaylist);
        // The selection must still be set at this point: it named the entry to remove, and
        // PlaylistSwitch(null) below clears the rows and greys the controls only when it is an
        // actual change. Saving comes last, once the list no longer holds the playlist.
        UpdatePlaylistList();
        PlaylistSwitch(null);
        GlobalController.instance?.SaveData();
    }

    public void ButtonPlay()
    {
        var p = selectedPlaylist;
        // The same test that enables the button is repeated here, since this public method can
        // also be called without it.
        if (p is null || !HasPlayableTask(p)) return;
        // An existing controller is reused and a new one is made only when there is none.
        // SetPlaylist has to come before SetTaskToRunController, which takes no playlist of its
        // own.
        var cursor = PlaylistController.instance ??= new PlaylistController();
        cursor.SetPlaylist(p, toggleEndless.IsOn, toggleShuffle.IsOn);
        // The runs of a playlist are always timed: endless here means playing the list again.
        cursor.SetTaskToRunController();
        TitleUI.firstCanvas = TitleCanvasState.Playlist;
        LoadSceneAsync(GameScenes.Play);
    }

    /// <summary>A playlist's count of tasks as the list and the detail show it.</summary>
    internal static string TaskCount(int n) => Texts.Count("playlist_ui.task_count_one", "playlist_ui.task_count", n);

    private static bool HasPlayableTask(Playlist p)
    {
        // One existing task is enough, so a playlist with two missing tasks and one present can be
        // played. An empty list falls through to false.
        foreach (var e in p.list) if (e.TaskExists()) return true;
        return false;
    }

    public void LoadSceneAsync(string sceneName) => MenuSceneLoad.LoadSceneAsync(ui, sceneName, fullAtNinety: true);

    private sealed class EscapeWatcher : UiElement
    {
        private readonly PlaylistUI ui;
        public EscapeWatcher(PlaylistUI ui) : base("Escape") { this.ui = ui; RaycastTarget = false; }

        protected override void Tick(in UiFrame frame)
        {
            // While the editor is open, Escape is left alone here, so one key press does not close
            // this panel beneath it.
            if (ui.canvas.TakesInput && !ui.editor.IsOpen && MenuPanels.EscapePressed(frame)) ui.Close();
        }
    }
}

/// <summary>One playlist in the list: its name (in the accent while selected) and how many tasks it holds.</summary>
public sealed class PlaylistButton : Button
{
    public Color selected = Theme.Accent, notSelected = Theme.Text;
    public readonly Label text, textCount;
    public Playlist? playlist;
    private readonly Image marker;

    public PlaylistButton() : base("", "PlaylistButton")
    {
        marker = Add(new Image(Theme.Accent, "Marker") { CornerRadius = 3f, RaycastTarget = false });
        marker.Stretch(14, 28, 0, 28, new Vector2(0, 0), new Vector2(0, 1));
        // Both anchors sit on the left edge, so the right side is set as an offset from that edge:
        // 20 - 14 gives a bar 6 wide, and the corner radius of 3 rounds its ends fully. The -28
        // keeps the top inset equal to the bottom one.
        marker.OffsetMax = new Vector2(20, -28);
        text = Add(new Label("", Theme.FontHeading) { Name = "Name", Ellipsis = true });
        text.Stretch(44, 62, 24, 16);
        textCount = Add(new Label("", Theme.FontSmall) { Name = "Count", Color = Theme.TextMuted });
        textCount.Stretch(44, 18, 24, 80);
        Click += _ => OnClicked();
    }

    /// <summary>
    /// Name and count are copied into the labels here and not followed afterwards; later changes to
    /// the playlist show up when UpdatePlaylistList builds new buttons.
    /// </summary>
    public void SetPlaylist(Playlist playlist)
    {
        this.playlist = playlist;
        text.Text = playlist.name;
        int n = playlist.list.Count;
        textCount.Text = PlaylistUI.TaskCount(n);
    }

    public void OnClicked()
    {
        if (playlist is not null) PlaylistUI.instance?.PlaylistSwitch(playlist);
    }

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        // Asking on each tick means PlaylistSwitch need not notify the old and the new button. The
        // comparison with true turns the nullable result into false when there is no panel.
        bool on = playlist is not null && PlaylistUI.instance?.IsSelected(playlist) == true;
        text.Color = on ? selected : notSelected;
        marker.Active = on;
    }
}

/// <summary>One task of the selected playlist: its position and its name.</summary>
public sealed class PlaylistTaskOrderElement : UiElement
{
    public readonly Label orderIndex, taskName;

    public PlaylistTaskOrderElement() : base("TaskRow")
    {
        RaycastTarget = false;
        MenuPanels.RowBackground(this);
        orderIndex = PlaylistTaskNames.IndexBadge(this);
        taskName = Add(new Label("", Theme.FontBody) { Name = "TaskName", Ellipsis = true });
        // The badge covers 28 to 84 (28 + 56), so starting the name at 112 leaves 28 between them.
        taskName.Stretch(112, 0, 24, 0);
    }

    public void SetTask(int index, Playlist.PlaylistElement task)
    {
        // The index counts from 0 and the display from 1, so the first task shows "1".
        orderIndex.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        taskName.Text = PlaylistTaskNames.Of(task);
        // A task that no longer exists keeps its row, in the warning colour, so the numbering
        // still matches the playlist.
        taskName.Color = task.TaskExists() ? Theme.Text : Theme.Warning;
    }
}

/// <summary>How a playlist element is named in the playlist screens.</summary>
public static class PlaylistTaskNames
{
    public const string NOT_FOUND = "###NOT FOUND###";

    /// <summary>
    /// A custom task is looked up by id in the profile and must also be playable to be shown by
    /// name; other tasks are looked up by name in the catalogue and appear under their shownName. A
    /// missing profile, catalogue, task or shownName gives NOT_FOUND instead of an exception.
    /// </summary>
    public static string Of(Playlist.PlaylistElement task)
    {
        if (task.IsCustom()) return Profile.instance?.GetCustomTask(task.customTaskId) is { } c && c.IsPlayable() ? c.taskName : NOT_FOUND;
        return TaskCatalogue.instance?.GetTask(task.taskName)?.shownName ?? NOT_FOUND;
    }

    /// <summary>The round position badge at the left of a task row.</summary>
    public static Label IndexBadge(UiElement row)
    {
        // A radius of 28 is half the 56 by 56 size, which makes the square a circle. The label
        // inside is returned, not the badge, so the caller can set the number.
        var badge = row.Add(new Image(Theme.Background, "IndexBadge") { CornerRadius = 28f, RaycastTarget = false });
        badge.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(56, 56));
        var l = badge.Add(new Label("", Theme.FontSmall) { Align = TextAlign.Center, Color = Theme.Accent, Name = "Index" });
        l.Stretch();
        return l;
    }
}
