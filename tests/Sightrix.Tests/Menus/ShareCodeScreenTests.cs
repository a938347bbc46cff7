/*
 * Each MenuFixture or TitleScene here stands for one game, and only the code string, or a task
 * kept for comparison, is carried from one to the next. Drill makes custom tasks from the slider
 * ranges in the task catalogue, so it can only be called while a fixture is alive. Sending games
 * are disposed before the receiving one is made, because the screens are reached through static
 * instances. Since ShareCodes.Of turns a task into text, comparing codes is how most tests tell
 * whether two drills and their names agree.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>
/// The screens' share-code controls, tapped through the headless host: a code copied in one game is pasted in
/// another (each with its own data folder and clipboard) and gives the same drill; a code for a name already in
/// use asks first; a bad code says why in one line and changes nothing.
/// </summary>
public sealed class ShareCodeScreenTests
{
    /// <summary>
    /// The cast relies on the headless host registering a MemoryClipboard; it gives tests a Text
    /// they can both set and read.
    /// </summary>
    private static MemoryClipboard Clipboard(HeadlessHost host) => (MemoryClipboard)host.World.GetService<IClipboard>()!;

    /// <summary>
    /// Gives null while the overlay holds no toast, so callers look it up after the tap that should
    /// raise one.
    /// </summary>
    private static PopupNotification? Toast(HeadlessHost host) =>
        UiSystem.Of(host.World).Overlay.Root.Find<PopupNotification>(n => n.Name == "Toast");

    /// <summary>A custom task with values off every default, a share of the way along each slider.</summary>
    private static CustomTask Drill(string game, string name, float along)
    {
        // The table decides how many values the drill has; arrays of any other length would not
        // fit its editor.
        var table = TaskCatalogue.instance!.GetTask(game)!.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();
        var t = new CustomTask { baseTask = game, taskName = name, varFloat = new float[table.FloatNum], varVector = new Vector2[table.VectorNum] };
        // Goes linearly from the low end to the high end: on a slider from 10 to 20, 0.4 gives 14.
        for (int i = 0; i < table.FloatNum; i++) t.varFloat[i] = table.FloatRange[i].X + (table.FloatRange[i].Y - table.FloatRange[i].X) * along;
        for (int i = 0; i < table.VectorNum; i++)
        {
            var r = table.VectorRange![i];
            // The low end falls in the first half of the range and the high end in the second, so
            // they cannot cross for shares from 0 to 1. On a range from 0 to 10, 0.4 gives 2 and
            // 7.
            t.varVector[i] = new Vector2(r.X + (r.Y - r.X) * along * 0.5f, r.X + (r.Y - r.X) * (0.5f + along * 0.5f));
        }
        return t;
    }

    /// <summary>
    /// Plays the sending game from start to end in a fixture of its own, so nothing but the
    /// returned text can reach the game that pastes it.
    /// </summary>
    private static string CopiedFromTheCustomTaskScreen(string game, string name, float along)
    {
        using var m = new MenuFixture();
        var task = Drill(game, name, along);
        m.Profile.customTasks.Add(task);
        MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
        var ui = CustomUI.instance!;
        Assert.False(ui.buttonCopyCode.Interactable); // nothing selected, nothing to copy
        m.Tap(ui.buttons.Single());
        m.Tap(ui.buttonCopyCode);
        string code = Clipboard(m.Host).Text!;
        Assert.Equal(ShareCodes.Of(task), code);
        Assert.Equal(Texts.En(ShareCodeActions.COPIED), Toast(m.Host)!.Title);
        return code;
    }

    [Fact]
    public void ACustomTaskCopiedInOneGameIsPastedInAnotherAndAsksBeforeReplacingOneOfItsName()
    {
        // Same drill and same name but different slider values, so the second code clashes with
        // the first by name without being the same drill.
        string code = CopiedFromTheCustomTaskScreen("narrowstrafe", "Tight strafe", 0.4f);
        string other = CopiedFromTheCustomTaskScreen("narrowstrafe", "Tight strafe", 0.7f);

        using var m = new MenuFixture();
        MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
        var ui = CustomUI.instance!;
        Clipboard(m.Host).Text = code;
        m.Tap(ui.buttonPasteCode);
        var got = m.Profile.customTasks.Single();
        Assert.Same(got, ui.currentTask);
        Assert.Equal(Texts.En(ShareCodeActions.IMPORTED), Toast(m.Host)!.Title);
        // Encoding the imported task again must give the very code that was pasted, which covers
        // its name, base task and values at once.
        Assert.Equal(ShareCodes.Of(got), code);
        var saved = m.Saved().customTasks.Single();
        Assert.True(SharedItem.SameDrill(got, saved));
        // The name was free, so the import must not have asked anything.
        Assert.Empty(m.Alert.Requests);

        // Another drill under the same name: "No" keeps the player's, "Yes" replaces it in its place.
        got.taskId = "KEPT";
        Clipboard(m.Host).Text = other;
        m.Tap(ui.buttonPasteCode);
        var ask = m.Alert.Requests.Single();
        Assert.Equal(("Replace custom task", "You already have a custom task named Tight strafe. Replace it with the one in the code?"), (ask.Title, ask.Message));
        m.Alert.Answer(1);
        Assert.Equal(code, ShareCodes.Of(m.Profile.customTasks.Single()));
        // The clipboard is not set again: the refused paste has to leave the code there for a
        // second try.
        m.Tap(ui.buttonPasteCode);
        m.Alert.Answer(0);
        m.Host.RunFrames(1);
        var replaced = m.Profile.customTasks.Single();
        Assert.Equal((other, "KEPT"), (ShareCodes.Of(replaced), replaced.taskId));
        // The screen's current task must be the one now in the profile, not the object that was
        // replaced.
        Assert.Same(replaced, ui.currentTask);
        Assert.Equal(other, ShareCodes.Of(m.Saved().customTasks.Single()));
    }

    [Fact]
    public void TheEditorCopiesTheDrillItsSlidersShowWithoutSavingIt()
    {
        using var m = new MenuFixture();
        MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
        CustomUI.instance!.NewTask("strafetrackplus");
        m.Host.RunFrames(2);
        var editor = CustomParameterUI.instance!;
        // Moves one slider to its top so the copied values have to come from the sliders as they
        // stand, not from the values the editor opened with.
        editor.floats[1].slider.Value = editor.floats[1].slider.Max;
        m.TypeInto(editor.namePanel!.input, "Shared now");
        m.Tap(editor.buttonCopyCode);
        var got = ShareCodes.Read(Clipboard(m.Host).Text).task!;
        Assert.Equal(("strafetrackplus", "Shared now"), (got.baseTask, got.taskName));
        Assert.Equal(editor.floats.Select(f => f.slider.Value), got.varFloat);
        Assert.Equal(editor.vectors.Select(v => new Vector2(v.slider.Lower, v.slider.Upper)), got.varVector);
        // Copying reads the editor only: the task is not yet in the profile and the editor stays
        // open for further changes.
        Assert.Empty(m.Profile.customTasks);
        Assert.True(editor.IsOpen);
    }

    /// <summary>
    /// The three cases fail at different stages: no text at all, text without a known beginning,
    /// and a proper beginning whose check does not match.
    /// </summary>
    [Theory]
    [InlineData(null, "The share code is empty.")]
    [InlineData("see you at 8!", "This is not a Sightrix share code (they start with SXT or SXP).")]
    [InlineData("SXT1-QUJDREVGR0g", "The share code is damaged or cut short (its check does not match).")]
    public void ABadCodeOnTheClipboardIsOneLineAndChangesNothing(string? clipboard, string says)
    {
        using var m = new MenuFixture();
        m.Profile.customTasks.Add(Drill("gridshot", "Mine", 0.5f));
        MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
        Clipboard(m.Host).Text = clipboard;
        m.Tap(CustomUI.instance!.buttonPasteCode);
        var toast = Toast(m.Host)!;
        Assert.Equal((Texts.En(ShareCodeActions.NOT_IMPORTED), says), (toast.Title, toast.Description));
        Assert.Single(m.Profile.customTasks);
        Assert.Empty(m.Alert.Requests);
    }

    [Fact]
    public void APlaylistCopiedFromThePlaylistScreenIsPastedWithItsCustomTask()
    {
        // Declared outside the block so that the code and the sent task outlive the first game and
        // can be compared in the second.
        string code;
        CustomTask sent;
        using (var a = new MenuFixture())
        {
            sent = Drill("spidershot", "Wide spider", 0.3f);
            a.Profile.customTasks.Add(sent);
            var list = a.AddPlaylist("Morning", "gridshot");
            var e = new Playlist.PlaylistElement();
            e.SetTask(sent);
            list.list.Add(e);
            MenuRoutes.Open(MenuRoutes.PLAYLISTS);
            var ui = PlaylistUI.instance!;
            a.Tap(ui.listPlaylistButtons.Single());
            a.Tap(ui.buttonCopyCode);
            code = Clipboard(a.Host).Text!;
            Assert.StartsWith("SXP1-", code);
        }

        using var m = new MenuFixture();
        MenuRoutes.Open(MenuRoutes.PLAYLISTS);
        var screen = PlaylistUI.instance!;
        // A profile without playlists has nothing selected, so there is nothing to copy yet.
        Assert.False(screen.buttonCopyCode.Interactable);
        Clipboard(m.Host).Text = code;
        m.Tap(screen.buttonPasteCode);
        var got = m.Profile.GetPlaylistList().Single();
        Assert.Same(got, screen.selectedPlaylist);
        Assert.Equal(("Morning", 2), (got.name, screen.listOrderElements.Count));
        // Looks the task up by the identifier in the pasted entry, which proves that the entry
        // leads to a task in this profile and not just that one was added.
        var carried = m.Profile.GetCustomTask(got.list[1].customTaskId)!;
        Assert.True(SharedItem.SameDrill(sent, carried));
        Assert.Equal("Playlist Morning with 1 custom task was added.", Toast(m.Host)!.Description);
        Assert.True(screen.buttonPlay.Interactable);
        Assert.Equal(2, m.Saved().GetPlaylistList().Single().list.Count);
    }

    [Fact]
    public void TheCataloguePastesACustomTaskIntoItsCustomTabAndCopiesTheSelectedOne()
    {
        string code;
        using (var a = new MenuFixture())
        {
            // The game is needed only for the catalogue that Drill reads; the code is made
            // directly, without the screen.
            code = ShareCodes.Of(Drill("microshot", "Tiny", 0.6f));
        }
        using var t = new TitleScene();
        t.Title.OpenTraining();
        t.fx.host.RunFrames(2);
        var training = t.Training;
        Assert.False(training.buttonCustomCopy.ActiveInHierarchy);
        Clipboard(t.fx.host).Text = code;
        t.Tap(training.buttonPasteCode);
        // Filters by name, so other custom tasks in this profile would not disturb the check.
        var held = t.Profile.customTasks.Single(c => c.taskName == "Tiny");
        Assert.Same(held, training.selectedCustomTask);
        Assert.True(training.IsSelected(held));
        Assert.True(training.buttonCustomCopy.ActiveInHierarchy);
        Assert.False(training.buttonCustomize.ActiveInHierarchy);

        // Emptied so that the code found afterwards must come from the copy button and not from
        // the earlier paste.
        Clipboard(t.fx.host).Text = null;
        t.Tap(training.buttonCustomCopy);
        Assert.Equal(code, Clipboard(t.fx.host).Text);
    }
}
