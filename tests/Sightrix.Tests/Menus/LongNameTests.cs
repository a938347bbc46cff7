using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>
/// Names from a profile may be of any length and hold line breaks or escape codes: every screen that shows one
/// keeps it on one line inside its label, and a question naming it stays a short text.
/// </summary>
public class LongNameTests
{
    private static readonly string HUGE = "Flick\ndrill\u001b[2J " + new string('W', 10_000);

    private static void Fits(Label label)
    {
        Assert.Equal(1, label.LineCount);
        Assert.True(label.PreferredWidth <= label.Rect.Width + 0.5f, $"{label.Name}: {label.PreferredWidth} wide in {label.Rect.Width}");
        Assert.DoesNotContain('\n', label.ShownText);
        Assert.DoesNotContain('\u001b', label.ShownText);
    }

    [Fact]
    public void The_catalogue_shows_a_huge_custom_task_name_inside_its_row_and_heading()
    {
        var task = new CustomTask { baseTask = "gridshot", taskName = HUGE };
        using var t = new TitleScene(p => p.customTasks.Add(task));
        t.Title.OpenTraining();
        t.Training.OpenCustomTab();
        t.fx.host.RunFrames(2);
        var row = (CustomTaskRow)Assert.Single(t.Training.customTaskButtons);
        t.Tap(row);
        t.fx.host.RunFrames(2);
        Fits(row.textName);
        Fits(t.Training.textTaskName);

        t.Training.DeleteTask();
        var ask = t.Alert.Requests.Single();
        Assert.InRange(ask.Message.Length, 10, 120);
        Assert.DoesNotContain('\n', ask.Message);
    }

    [Fact]
    public void The_playlist_and_custom_task_screens_keep_huge_names_inside_their_labels()
    {
        using var m = new MenuFixture();
        var custom = m.AddCustom("gridshot", HUGE);
        var p = m.AddPlaylist(HUGE, "gridshot");
        p.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = custom.GetTaskId() });
        Assert.True(MenuRoutes.Open(MenuRoutes.PLAYLISTS));
        m.Host.RunFrames(2);
        var screen = PlaylistUI.instance!;
        Fits(screen.textPlaylistName);
        Fits(screen.listPlaylistButtons[0].text);
        foreach (var r in screen.listOrderElements) Fits(r.taskName);
        screen.ButtonDelete();
        Assert.InRange(m.Alert.Requests.Single().Message.Length, 10, 120);
        m.Alert.Answer(1);

        // The editor takes the stored name into its field as a name that could be typed: one line, capped.
        m.Tap(screen.buttonEdit);
        var editor = PlaylistEditorUI.instance!;
        Assert.DoesNotContain('\n', editor.inputPlaylistName.Text);
        Assert.StartsWith("Flick drill ", editor.inputPlaylistName.Text); // the line break is a space, not glued
        Assert.InRange(editor.inputPlaylistName.Text.Length, 1, 32);
        foreach (var r in editor.listTaskOrderObjects) Fits(r.textTaskName);

        CustomUI.instance!.Open();
        CustomUI.instance.SetTask(custom);
        m.Host.RunFrames(2);
        Fits(CustomUI.instance.textTaskName);
        foreach (var b in CustomUI.instance.buttons) Fits(b.textName);
    }

    [Fact]
    public void A_typed_name_keeps_no_control_characters()
    {
        using var m = new MenuFixture();
        Assert.True(MenuRoutes.Open(MenuRoutes.PLAYLISTS));
        m.Tap(PlaylistUI.instance!.buttonNew);
        var editor = PlaylistEditorUI.instance!;
        m.ClearInput(editor.inputPlaylistName);
        m.TypeInto(editor.inputPlaylistName, "Warm\nup\u001b[0m\t!");
        m.Tap(editor.buttonSave);
        Assert.Equal("Warmup[0m!", m.Profile.GetPlaylistList().Single().name);
    }
}
