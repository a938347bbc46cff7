/*
 * Drives the playlist screen and the playlist editor with taps on a headless menu and checks what
 * they list against the profile, the saved copy of it and the run state. A test normally fills the
 * profile first and then calls Open, because opening is what makes the screen show the current
 * playlists. The editor works on a playlist of its own, Editor.playlist, which reaches the profile
 * only through the save button. Confirmations go through m.Alert, where answer 0 is "Yes" and 1 is
 * "No". Rows and EditorRows turn the two screens' lists into plain strings so that order,
 * numbering and names are compared together.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

public sealed class PlaylistScreenTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case has its own profile and
    /// menus, and Dispose takes them down before the next case of this class starts.
    /// </summary>
    private readonly MenuFixture m = new();
    public void Dispose() => m.Dispose();

    /// <summary>
    /// Both properties read the static instance at each use instead of storing it, so they follow
    /// the current screen; using one before its screen exists fails with a null reference.
    /// </summary>
    private static PlaylistUI Screen => PlaylistUI.instance!;
    private static PlaylistEditorUI Editor => PlaylistEditorUI.instance!;

    /// <summary>
    /// Asserting the result makes a route that did not open fail here and not at some later tap.
    /// </summary>
    private void Open() => Assert.True(MenuRoutes.Open(MenuRoutes.PLAYLISTS));

    /// <summary>
    /// Joins the labels as the player sees them, for example "1 Grid Shot", so the texts on the row
    /// are tested and not the playlist's data.
    /// </summary>
    private static string[] Rows() => Screen.listOrderElements.Select(r => r.orderIndex.Text + " " + r.taskName.Text).ToArray();
    private static string[] EditorRows() => Editor.listTaskOrderObjects.Select(r => r.textIndex.Text + " " + r.textTaskName.Text).ToArray();

    /// <summary>The chooser button of a task in the shown tab, switching to the tab that holds it first.</summary>
    private PlaylistEditorTrainingButton Chooser(string trainingName, CustomTask? custom = null)
    {
        // Buttons are searched in all tabs, shown or not. Custom tasks share the one name
        // CustomTask.TASK_NAME, so the custom argument is needed to tell them apart; without it
        // the first button of that name wins.
        foreach (var set in Editor.tabSet)
            foreach (var c in set.scroll.Content.Children)
                if (c is PlaylistEditorTrainingButton b && b.trainingName == trainingName && (custom is null || b.customTask == custom))
                {
                    if (!Editor.IsTabSelected(set.tab)) m.Tap(set.tab);
                    // Negating the button's position gives the scroll offset that brings it to the
                    // start of the view: a button at Y -300 needs an offset of 300. Without this a
                    // tap on a button far down the list could miss it.
                    set.scroll.ScrollOffset = -b.AnchoredPosition.Y;
                    return b;
                }
        // Naming the task tells a wrong test name or a missing chooser entry apart from a failed
        // tap.
        throw new InvalidOperationException(trainingName);
    }

    [Fact]
    public void Opening_with_no_playlists_shows_nothing_and_with_playlists_selects_the_first()
    {
        Open();
        Assert.Empty(Screen.listPlaylistButtons);
        Assert.Empty(Screen.listOrderElements);
        Assert.Null(Screen.selectedPlaylist);
        // Nothing to play, edit or delete: the controls say so.
        Assert.False(Screen.buttonPlay.Interactable || Screen.buttonEdit.Interactable || Screen.buttonDelete.Interactable);
        // Closing and opening again is what lets the same screen pick up the playlists added in
        // between.
        Screen.Close();

        var first = m.AddPlaylist("Warm-up", "gridshot", "spidershot");
        m.AddPlaylist("Other", "microshot");
        Open();
        // The selected playlist is the profile's own object, not a copy, so what the screen does
        // to it happens to the profile.
        Assert.Same(first, Screen.selectedPlaylist);
        Assert.Equal(new[] { "Warm-up", "Other" }, Screen.listPlaylistButtons.Select(b => b.text.Text));
        // The content height has to follow the number of entries or the list could not scroll to
        // its end: two playlists give 320, and below two task rows give 240.
        Assert.Equal(320f, Screen.playlistListContent.Size.Y);
        Assert.Equal(new[] { "1 Grid Shot", "2 Spider Shot" }, Rows());
        Assert.Equal(240f, Screen.taskOrderContent.Size.Y);

        // Selecting another playlist must rebuild the rows and also hand the accent colour over,
        // so the previously selected button is checked for having lost it.
        m.Tap(Screen.listPlaylistButtons[1]);
        Assert.Equal(new[] { "1 Micro Shot" }, Rows());
        Assert.Equal(Theme.Accent, Screen.listPlaylistButtons[1].text.Color);
        Assert.Equal(Theme.Text, Screen.listPlaylistButtons[0].text.Color);
    }

    [Fact]
    public void Reopening_switches_endless_and_shuffle_off()
    {
        m.AddPlaylist("A", "gridshot");
        Open();
        m.Tap(Screen.toggleEndless);
        m.Tap(Screen.toggleShuffle);
        // Proves that both taps landed; otherwise the check after reopening would pass on toggles
        // that were never on.
        Assert.True(Screen.toggleEndless.IsOn && Screen.toggleShuffle.IsOn);
        Screen.Close();
        Open();
        Assert.False(Screen.toggleEndless.IsOn || Screen.toggleShuffle.IsOn);
    }

    [Fact]
    public void Missing_tasks_show_as_not_found_in_both_screens()
    {
        var kept = m.AddCustom("gridshot", "Wide");
        var p = m.AddPlaylist("Mix", "gridshot", "nosuchtask");
        // An entry for a custom task holds the shared name plus the task's identifier. The five
        // entries are a built-in task, an unknown name, a custom task that resolves, an identifier
        // nobody has, and a custom task whose base task is not in the catalogue.
        p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = kept.GetTaskId() });
        p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = "gone" });
        var orphan = m.AddCustom("retiredtask", "Old drill");
        p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = orphan.GetTaskId() });
        Open();
        // Entries that cannot be resolved keep their row and number, so a row's position still
        // equals its position in the playlist.
        var expected = new[] { "1 Grid Shot", "2 ###NOT FOUND###", "3 Wide", "4 ###NOT FOUND###", "5 ###NOT FOUND###" };
        Assert.Equal(expected, Rows());
        m.Tap(Screen.buttonEdit);
        Assert.Equal(expected, EditorRows());
        // The chooser offers the custom task that plays, not the one whose base task is gone.
        var offered = Editor.tabSet.SelectMany(s => s.scroll.Content.Children.OfType<PlaylistEditorTrainingButton>()).Where(b => b.customTask is not null);
        Assert.Equal(new[] { "Wide" }, offered.Select(b => b.customTask!.taskName));
    }

    [Theory]
    [InlineData(false, "New Playlist")] // the default name is the field's placeholder, not text to type after
    [InlineData(true, "New Playlist")]
    public void A_new_playlist_is_saved_at_the_end_under_its_name(bool clearName, string stored)
    {
        m.AddPlaylist("Existing", "gridshot");
        Open();
        m.Tap(Screen.buttonNew);
        // The field starts empty although the playlist is stored as "New Playlist", so an empty
        // name must fall back to the default on saving; clearing the field first gives the same
        // result.
        Assert.Equal("", Editor.inputPlaylistName.Text);
        if (clearName) m.ClearInput(Editor.inputPlaylistName);
        var grid = Chooser("gridshot");
        // The first tap only selects the task and the second adds it, which is why exactly one
        // entry is expected below.
        m.Tap(grid);
        m.Tap(grid);
        m.Tap(Editor.buttonSave);

        var lists = m.Profile.GetPlaylistList();
        Assert.Equal(new[] { "Existing", stored }, lists.Select(p => p.name));
        Assert.Equal("gridshot", Assert.Single(lists[1].list).taskName);
        // The profile in memory and the saved copy are checked separately, since a save that only
        // changed memory would pass the first check.
        Assert.Equal(new[] { "Existing", stored }, m.Saved().GetPlaylistList().Select(p => p.name));
        // Saving a new playlist leaves none selected, so there are two buttons but no task rows.
        Assert.Null(Screen.selectedPlaylist);
        Assert.Empty(Screen.listOrderElements);
        Assert.Equal(2, Screen.listPlaylistButtons.Count);
        Assert.False(Editor.IsOpen);
    }

    [Fact]
    public void Editing_the_second_of_three_keeps_its_place_and_cancelling_keeps_it_unchanged()
    {
        m.AddPlaylist("One", "gridshot");
        var two = m.AddPlaylist("Two", "spidershot", "microshot");
        m.AddPlaylist("Three", "reflexshot");
        Open();
        m.Tap(Screen.listPlaylistButtons[1]);

        // Cancel, confirmed: the profile's playlist is untouched.
        m.Tap(Screen.buttonEdit);
        m.TypeInto(Editor.inputPlaylistName, " changed");
        m.Tap(Editor.listTaskOrderObjects[0].buttonDelete);
        // The deletion and the typed name have reached only the editor's own playlist; the profile
        // still holds the same object with both tasks.
        Assert.Same(two, m.Profile.GetPlaylistList()[1]);
        Assert.Equal(2, two.list.Count);
        m.Tap(Editor.buttonCancel);
        var ask = m.Alert.Requests.Single();
        Assert.Equal(("Confirm cancel", "Are you sure you want to return? All the changes will be lost."), (ask.Title, ask.Message));
        m.Alert.Answer(1);
        Assert.True(Editor.IsOpen); // "No" goes back to editing
        m.Tap(Editor.buttonCancel);
        m.Alert.Answer(0);
        Assert.False(Editor.IsOpen);
        Assert.Equal(("Two", 2), (two.name, two.list.Count));

        // Edit and save.
        m.Tap(Screen.listPlaylistButtons[1]);
        m.Tap(Screen.buttonEdit);
        m.ClearInput(Editor.inputPlaylistName);
        m.TypeInto(Editor.inputPlaylistName, "Second");
        // The deletion made before cancelling is gone, so both rows are back, and moving the first
        // one down turns spidershot, microshot into microshot, spidershot.
        m.Tap(Editor.listTaskOrderObjects[0].buttonDown);
        m.Tap(Editor.buttonSave);
        var lists = m.Profile.GetPlaylistList();
        // The edited playlist must go back to index 1; appending it as a new one would give One,
        // Three, Second.
        Assert.Equal(new[] { "One", "Second", "Three" }, lists.Select(p => p.name));
        Assert.Equal(new[] { "microshot", "spidershot" }, lists[1].list.Select(e => e.taskName));
        Assert.Equal("Second", m.Saved().GetPlaylistList()[1].name);
    }

    [Fact]
    public void A_first_tap_selects_a_chooser_task_and_every_further_tap_adds_it()
    {
        Open();
        m.Tap(Screen.buttonNew);
        var grid = Chooser("gridshot");
        m.Tap(grid);
        Assert.Empty(Editor.playlist.list);
        Assert.Equal(Theme.Accent, grid.text.Color);
        // Five taps in all give four entries, because the first one was spent on selecting. The
        // same task may be in a playlist any number of times in a row.
        for (int i = 0; i < 4; i++) m.Tap(grid);
        Assert.Equal(4, Editor.playlist.list.Count);
        Assert.Equal(new[] { "1 Grid Shot", "2 Grid Shot", "3 Grid Shot", "4 Grid Shot" }, EditorRows());
    }

    [Fact]
    public void Selecting_a_built_in_task_after_a_custom_one_deselects_the_custom_one()
    {
        var x = m.AddCustom("gridshot", "X");
        Open();
        m.Tap(Screen.buttonNew);
        Assert.Equal("CUSTOM", Editor.tabSet[^1].tab.text.Text);
        var buttonX = Chooser(CustomTask.TASK_NAME, x);
        m.Tap(buttonX);
        // This switches to another tab, so the checks below show that the selection is one for all
        // tabs and not one per tab.
        var y = Chooser("spidershot");
        m.Tap(y);
        Assert.True(Editor.IsSelected(y));
        Assert.False(Editor.IsSelected(buttonX));
        // The custom tab is no longer shown, so the button has to be brought into view again
        // before it can be tapped.
        buttonX = Chooser(CustomTask.TASK_NAME, x);
        m.Tap(buttonX);
        // Having been deselected, the custom task needs a selecting tap again; a selection that
        // had wrongly survived would have added it here.
        Assert.Empty(Editor.playlist.list);
        Assert.True(Editor.IsSelected(buttonX));
        m.Tap(buttonX);
        var added = Assert.Single(Editor.playlist.list);
        Assert.Equal((CustomTask.TASK_NAME, x.taskId), (added.taskName, added.customTaskId));
        Assert.Matches("^[0-9A-F]{64}$", x.taskId);
    }

    /// <summary>
    /// Moving the first row up or the last row down leaves "abc" as it is; moving row 0 down gives
    /// "bac" and row 2 up gives "acb".
    /// </summary>
    [Theory]
    [InlineData(0, -1, "abc")]
    [InlineData(2, +1, "abc")]
    [InlineData(0, +1, "bac")]
    [InlineData(2, -1, "acb")]
    public void Rows_move_up_and_down_but_not_past_the_ends(int row, int delta, string order)
    {
        m.AddPlaylist("P", "gridshot", "spidershot", "microshot");
        Open();
        m.Tap(Screen.buttonEdit);
        var r = Editor.listTaskOrderObjects[row];
        m.Tap(delta < 0 ? r.buttonUp : r.buttonDown);
        var letters = new Dictionary<string, char> { ["gridshot"] = 'a', ["spidershot"] = 'b', ["microshot"] = 'c' };
        Assert.Equal(order, string.Concat(Editor.playlist.list.Select(e => letters[e.taskName])));
        // A move must neither lose nor double a row, and the arrows below are checked by the new
        // positions, not by which task sits there.
        Assert.Equal(3, Editor.listTaskOrderObjects.Count);
        // Only the first row's up arrow and the last row's down arrow are greyed out.
        var rows = Editor.listTaskOrderObjects;
        Assert.Equal(new[] { false, true, true }, rows.Select(x => x.buttonUp.Interactable));
        Assert.Equal(new[] { true, true, false }, rows.Select(x => x.buttonDown.Interactable));
    }

    [Fact]
    public void Deleting_a_playlist_asks_first_and_only_yes_deletes_and_saves()
    {
        m.AddPlaylist("Keep", "gridshot");
        m.AddPlaylist("Drop", "gridshot");
        Open();
        m.Tap(Screen.listPlaylistButtons[1]);
        m.Tap(Screen.buttonDelete);
        var ask = m.Alert.Requests.Single();
        Assert.Equal(("Delete playlist", "Are you sure you want to delete playlist Drop?"), (ask.Title, ask.Message));
        m.Alert.Answer(1);
        // After "No" both playlists are still there, and the selection survives too, since the
        // next tap on delete works without selecting again.
        Assert.Equal(2, m.Profile.GetPlaylistList().Count);
        m.Tap(Screen.buttonDelete);
        m.Alert.Answer(0);
        Assert.Equal("Keep", Assert.Single(m.Profile.GetPlaylistList()).name);
        Assert.Null(Screen.selectedPlaylist);
        Assert.Equal("Keep", Assert.Single(m.Saved().GetPlaylistList()).name);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Play_hands_the_playlist_to_the_cursor_with_timed_runs(bool endless, bool shuffle)
    {
        var custom = m.AddCustom("strafetrackplus", "Fast");
        var p = m.AddPlaylist("P");
        p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = custom.GetTaskId() });
        (RunController.selection with { Endless = true }).Select(); // the last single run was endless
        Open();
        if (endless) m.Tap(Screen.toggleEndless);
        if (shuffle) m.Tap(Screen.toggleShuffle);
        m.Tap(Screen.buttonPlay);
        var cursor = PlaylistController.instance!;
        Assert.Same(p, cursor.playlist);
        Assert.Equal((endless, shuffle), (cursor.endless, cursor.shuffle));
        // Endless on the playlist screen belongs to the playlist cursor. The run itself has to be
        // timed even then, or the first task would never end and the second never start.
        Assert.False(RunController.endless);
        // The entry's own name is the shared custom one; the run gets the base task's name, with
        // the custom task beside it.
        Assert.Equal("strafetrackplus", RunController.taskName);
        Assert.Same(custom, RunController.customTask);
        Assert.Equal(TitleCanvasState.Playlist, TitleUI.firstCanvas);
        m.Host.RunUntil(() => m.Host.World.Scenes.ActiveScene.Name == GameScenes.Play, 60);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("deleted")]
    [InlineData("base task gone")]
    public void A_playlist_without_an_existing_task_cannot_be_started(string only)
    {
        var custom = m.AddCustom(only == "base task gone" ? "retiredtask" : "gridshot", "Only");
        var p = m.AddPlaylist("P");
        if (only != "empty") p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = custom.GetTaskId() });
        // Clearing comes after the entry was made, so the playlist keeps an identifier that no
        // longer leads to a task.
        if (only == "deleted") m.Profile.customTasks.Clear();
        Open();
        // Called directly because the button is not interactable and a tap would do nothing; this
        // way the method's own check is tested.
        Screen.ButtonPlay();
        // Gives a scene change time to happen, so that the unchanged scene below means none was
        // started.
        m.Host.RunFrames(10);
        Assert.False(PlaylistController.instance!.IsPlayingPlaylist());
        Assert.Equal(MenuFixture.SCENE, m.Host.World.Scenes.ActiveScene.Name);
        Assert.False(Screen.buttonPlay.Interactable);
    }
}
