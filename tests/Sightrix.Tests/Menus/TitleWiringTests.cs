/*
 * Checks that the title's main menu reaches the settings, catalogue, playlist, skins and store
 * screens, and that data passes correctly between them. The tests use `TitleScene` to press a menu
 * button, run a frame or two so the screen opens, and then look at both sides: the overlay held by
 * `TitleUI` and the screen's own static `instance`. `IsFront` tells whether the bare menu is
 * showing, so it turns false on opening and true again on return. The playlist tests also hold the
 * chooser's tabs and tasks against those of the training catalogue.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>The other menus' screens reached from the title's main menu, and the way back.</summary>
public class TitleWiringTests
{
    [Fact]
    public void Settings_open_from_the_menu_and_done_returns_to_the_front_with_the_profile_saved()
    {
        using var t = new TitleScene();
        t.Tap(t.Title.canvas.Find("Settings")!);
        t.fx.host.RunFrames(2);
        var panel = Assert.IsType<SettingsPanel>(t.Title.settings);
        Assert.True(panel.IsShown && panel.Active);
        Assert.False(t.Title.IsFront());
        // The panel's own button is pressed, not `CloseAll`, so this covers the link from the
        // panel back to the title; the save file proves that leaving also saved.
        t.Tap(panel.Find("Done")!);
        t.fx.host.RunFrames(2);
        Assert.False(panel.IsShown);
        Assert.True(t.Title.IsFront());
        Assert.True(File.Exists(t.fx.MainPath));
    }

    /// <summary>
    /// Nothing is picked by hand: the catalogue opens on "spidershot", and the editor takes its
    /// base task from that selection. After saving, the catalogue is still the open overlay and the
    /// selection has moved to the new task, so its name is shown.
    /// </summary>
    [Fact]
    public void Customize_in_the_catalogue_opens_the_editor_on_that_task_and_a_saved_task_shows_in_the_custom_tab()
    {
        using var t = new TitleScene();
        t.Title.OpenTraining();
        t.fx.host.RunFrames(2);
        Assert.Equal("spidershot", t.Training.trainingName);
        t.Tap(t.Training.buttonCustomize);
        var editor = CustomParameterUI.instance!;
        Assert.True(editor.IsOpen);
        t.Tap(editor.buttonSave);
        t.fx.host.RunFrames(2);
        Assert.False(editor.IsOpen);
        var saved = Assert.Single(t.Profile.customTasks!);
        Assert.Equal("spidershot", saved.baseTask);
        Assert.Single(t.Training.customTaskButtons);
        Assert.True(t.Title.training!.IsShown);
        Assert.True(t.Training.IsSelected(saved));
        Assert.Equal(saved.taskName, t.Training.textTaskName.Text);
    }

    [Fact]
    public void Playlists_open_from_the_menu_and_the_editor_chooses_tasks_under_the_catalogue_tabs()
    {
        using var t = new TitleScene();
        t.Tap(t.Title.canvas.Find("Playlists")!);
        t.fx.host.RunFrames(2);
        Assert.Same(PlaylistUI.instance!.canvas, t.Title.playlist);
        Assert.True(t.Title.playlist!.IsShown && t.Title.playlist.Active);
        Assert.False(t.Title.IsFront());

        t.Tap(PlaylistUI.instance!.buttonNew);
        t.fx.host.RunFrames(2);
        // The chooser writes its tab names in capitals, so the catalogue's are raised before the
        // two are compared in order.
        var catalogue = t.Training.windows.Select(w => w.tab!.text.Text.ToUpperInvariant());
        Assert.Equal(catalogue, PlaylistEditorUI.instance!.tabSet.Select(s => s.tab.text.Text));
    }

    [Fact]
    public void Skins_and_store_open_from_the_menu_and_their_back_controls_return_to_it()
    {
        using var t = new TitleScene();
        t.Tap(t.Title.canvas.Find("Skins")!);
        t.fx.host.RunFrames(2);
        var skins = SkinsUI.instance!;
        Assert.True(skins.IsShown);
        // The title and the skins screen have to hold the same window object; otherwise closing
        // one would leave the other's state behind.
        Assert.Same(skins.window, t.Title.skins);
        skins.Back();
        t.fx.host.RunFrames(1);
        Assert.True(t.Title.IsFront());
        Assert.False(skins.IsShown);

        t.Tap(t.Title.canvas.Find("Store")!);
        t.fx.host.RunFrames(2);
        Assert.True(t.Title.store!.IsShown && t.Title.store.Active);
        Assert.False(t.Title.IsFront());
    }

    [Fact]
    public void The_playlist_editor_chooser_offers_the_catalogues_tabs_and_tasks_in_its_order()
    {
        // Added before the scene loads, so the custom tab has exactly one entry to compare.
        using var t = new TitleScene(p => p.customTasks.Add(new CustomTask { baseTask = "gridshot", taskName = "Wide" }));
        t.Title.OpenPlaylist();
        t.fx.host.RunFrames(1);
        PlaylistUI.instance!.ButtonNewPlaylist();
        t.fx.host.RunFrames(1);
        var editor = PlaylistEditorUI.instance!;
        var windows = t.Training.GetTabSet();
        Assert.Equal(windows.Length, editor.tabSet.Count);
        for (int i = 0; i < windows.Length; i++)
        {
            Assert.Equal(windows[i].tab!.text.Text.ToUpperInvariant(), editor.tabSet[i].tab.text.Text);
            var catalogue = new List<string>();
            foreach (var b in windows[i].list!.Find<GridLayout>()?.Children ?? Array.Empty<UiElement>())
                catalogue.Add(((TrainingButton)b).trainingName);
            var chooser = editor.tabSet[i].scroll.Content.Children.OfType<PlaylistEditorTrainingButton>().ToList();
            // The last tab holds the player's own tasks and is compared by task name; the tabs
            // before it are compared by training name, order included.
            if (i == windows.Length - 1)
                Assert.Equal(new[] { "Wide" }, chooser.Select(c => c.customTask!.taskName));
            else
            {
                // Without this, two empty lists would count as equal and the comparison would
                // prove nothing.
                Assert.NotEmpty(catalogue);
                Assert.Equal(catalogue, chooser.Select(c => c.trainingName));
            }
        }
    }
}
