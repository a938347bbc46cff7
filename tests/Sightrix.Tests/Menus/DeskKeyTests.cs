/*
 * Covers the keyboard shortcuts and several pieces of menu content, each in its own class: the
 * restart, quit and screenshot keys, the drill descriptions, the playlist name field, the starter
 * playlists and the version line in the help. The tests build a scene through a fixture such as
 * PlayRun, ResultScreen or TitleScene, press keys or call the screens, and read the outcome from
 * the fixture or the game's static instances. The host is headless and moves on as frames are run,
 * so inputs and their effects need frames between them. Where language matters, a FixedLocale in
 * the world's services sets it.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Play;
using Sightrix.Tests.Progress;

namespace Sightrix.Tests.Menus;

/// <summary>The keys a desk player uses: R restarts, Esc on the title asks to quit, F12 saves a screenshot anywhere.</summary>
public class DeskKeyTests
{
    /// <summary>
    /// Holds the key down for one frame and leaves it up for another. Without the frame after the
    /// release, a second Press of the same key could look like one long press.
    /// </summary>
    private static void Press(HeadlessHost host, Key k)
    {
        host.Key(k, true);
        host.RunFrames(1, PlayRun.DT);
        host.Key(k, false);
        host.RunFrames(1, PlayRun.DT);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)] // from the pause menu too
    public void R_restarts_the_run_with_new_targets_and_skips_the_start_panel_only_when_asked(bool instant, bool paused)
    {
        using var run = new PlayRun("gridshot", p => p.instantRestart = instant);
        run.StartTask();
        // Sorted by position, so that the later comparison sees the layout and not the order in
        // which the targets happen to be listed.
        var before = Sightrix.Target.active.Select(t => t.transform.Position).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        int shots = run.Gc.ShootCount;
        // Esc goes down, a frame passes and Esc comes up again, so the pause menu is open before R
        // is pressed.
        if (paused) run.Host.Key(Key.Escape, true);
        run.Frames(1);
        if (paused) { run.Host.Key(Key.Escape, false); run.Frames(1); Assert.True(run.Ui.IsPaused); }
        Press(run.Host, Key.R);
        run.Frames(1);
        Assert.Equal(GameScenes.Play, run.SceneName);
        Assert.False(run.Gc.isStarted);
        // A run restarted from the pause menu must have its clock at normal speed again.
        Assert.Equal(1f, run.World.Clock.TimeScale);
        // Just one of the two may show: the start panel, which waits for the player, or the
        // countdown, which runs by itself when instantRestart is set.
        Assert.Equal(!instant, run.Ui.preStart!.IsShown);
        Assert.Equal(instant, run.Ui.textCountdown!.Active);
        // With instantRestart the run has to start by itself within the limit. Without it RunUntil
        // gives up and returns false, which the second half accepts, and the run is then started
        // by hand.
        Assert.True(run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT) || !instant);
        if (!instant) run.StartTask();
        run.Frames(1);
        var after = Sightrix.Target.active.Select(t => t.transform.Position).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        Assert.NotEqual(before, after); // the random source runs on: another layout
        Assert.Equal(0, run.Gc.ShootCount);
        _ = shots;
    }

    [Fact]
    public void R_on_the_result_screen_plays_the_task_again()
    {
        using var s = new ResultScreen();
        // The figures on the result screen finish counting up first, so R meets a screen at rest.
        s.FinishCountUp();
        Press(s.Host, Key.R);
        s.Frames(1);
        Assert.Equal(GameScenes.Play, s.SceneName);
        // The new run stops at its start panel and does not begin at once.
        Assert.True(RunUI.instance!.preStart!.IsShown);
    }

    [Fact]
    public void Esc_on_the_main_menu_and_the_quit_button_ask_before_closing_the_game()
    {
        using var t = new TitleScene();
        Press(t.fx.host, Key.Escape);
        Assert.Single(t.Alert.Requests);
        Assert.Equal("Quit Sightrix?", t.Alert.Requests[0].Title);
        t.Alert.Answer(1); // No
        t.fx.host.RunFrames(2);
        Assert.False(t.fx.host.QuitRequested);
        // Esc over an open screen closes that screen, and asks nothing.
        t.Title.OpenTraining();
        // Gives the training screen time to open, so that Esc finds it in front of the main menu.
        t.fx.host.RunFrames(30);
        Press(t.fx.host, Key.Escape);
        // Still the one request from before, so this Esc closed the screen and did not reach the
        // quit question.
        Assert.Single(t.Alert.Requests);
        t.fx.host.RunFrames(30);
        t.Tap(t.Title.ui.Root.Find<Button>(b => b.Name == "Quit")!);
        Assert.Equal(2, t.Alert.Requests.Count);
        t.Alert.Answer(0); // Yes
        Assert.True(t.fx.host.QuitRequested);
        Assert.True(File.Exists(t.fx.MainPath)); // saved on the way out
    }

    /// <summary>
    /// Takes the place of the real capture service: it keeps each path and writes a tiny file
    /// there. Writing fails when the folder does not exist, so the game has to create it before it
    /// asks for the picture.
    /// </summary>
    private sealed class Shots : IScreenCapture
    {
        public readonly List<string> paths = new();
        public void CaptureScreenshot(string path) { paths.Add(path); File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 }); }
    }

    /// <summary>
    /// Each name is a case of the switch below, except "run" and "paused", which share its default
    /// branch.
    /// </summary>
    public static TheoryData<string> Screens => new() { "title", "run", "paused", "result", "settings" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void F12_saves_a_screenshot_into_the_screenshots_folder_on_every_screen_and_names_it_in_a_note(string screen)
    {
        var shots = new Shots();
        // The recording service is set inside the action because each case builds its own world;
        // it has to be in place before the first press.
        Action<HeadlessHost> f12 = host =>
        {
            host.World.SetService<IScreenCapture>(shots);
            Press(host, Key.F12);
            Press(host, Key.F12); // a second within the same second gets its own name
        };
        // The fixtures have different types, so the switch reduces each to what the checks need:
        // its host, its data folder and the object to dispose of.
        string dir;
        HeadlessHost host;
        IDisposable owner;
        switch (screen)
        {
            case "title": { var t = new TitleScene(); owner = t; host = t.fx.host; dir = t.fx.dataDir; break; }
            case "result": { var r = new ResultScreen(); owner = r; host = r.Host; dir = r.fx.dataDir; break; }
            case "settings": { var s = new Sightrix.Tests.Settings.SettingsScreen(); owner = s; host = s.Host; dir = s.fx.dataDir; break; }
            default:
            {
                // Both cases need a started run; "paused" adds only the Esc press.
                var run = new PlayRun("gridshot");
                run.StartTask();
                if (screen == "paused") { Press(run.Host, Key.Escape); Assert.True(run.Ui.IsPaused); }
                owner = run; host = run.Host; dir = run.fx.dataDir;
                break;
            }
        }
        using (owner)
        {
            f12(host);
            Assert.Equal(2, shots.paths.Count);
            Assert.All(shots.paths, p => Assert.Equal(Path.Combine(dir, "Screenshots"), Path.GetDirectoryName(p)));
            Assert.All(shots.paths, p => Assert.StartsWith("Sightrix_", Path.GetFileName(p)));
            Assert.NotEqual(shots.paths[0], shots.paths[1]);
            // The note is looked up in the overlay and not in a scene's own screen, so one search
            // serves all five cases.
            var toast = UiSystem.Of(host.World).Overlay.Root.Find<PopupNotification>(n => n.Name == "Toast");
            Assert.NotNull(toast);
            Assert.True(toast!.IsOpen);
            // After two presses the note names the second picture, relative to the data folder and
            // with a forward slash on every platform.
            Assert.Equal("Screenshots/" + Path.GetFileName(shots.paths[1]), toast.Description);
            if (screen == "run") Assert.False(RunUI.instance!.IsPaused); // no other key effect
        }
    }

    [Fact]
    public void Help_lists_every_key_the_game_reads()
    {
        // The texts are joined into one string and searched for each key, so one entry of the help
        // may name several keys together.
        var keys = string.Join(" ", TitleHelp.KEY_LIST.Select(k => Texts.En(k.key)));
        foreach (var k in new[] { "Left click", "Right click", "Esc", "R", "Enter", "F11", "F12" }) Assert.Contains(k, keys);
    }
}

public class DrillDescriptionTests
{
    /// <summary>
    /// Carries the other services over from the current set, so that nothing but the locale
    /// changes.
    /// </summary>
    private static void Language(World w, string language)
    {
        var s = Engine.Services.Of(w);
        new Engine.Services
        {
            Alert = s.Alert, Share = s.Share, Leaderboards = s.Leaderboards, StoreReview = s.StoreReview,
            Social = s.Social, Analytics = s.Analytics, Browser = s.Browser, Locale = new FixedLocale(language),
        }.Install(w);
    }

    [Theory]
    [InlineData("en", "gridshot")]
    [InlineData("ja", "narrowstrafe")]
    public void The_catalogue_detail_and_the_start_panel_say_what_the_drill_trains(string language, string task)
    {
        // Declared outside the title scene's block, because the start panel is compared with it
        // after that scene has been disposed of.
        TaskEntry? record;
        using (var t = new TitleScene())
        {
            // Set before the training screen is opened and switched to the task, so its
            // description is filled in this language.
            Language(t.World, language);
            t.Title.OpenTraining();
            t.fx.host.RunFrames(2);
            t.Training.TrainingSwitch(task);
            record = TaskCatalogue.instance!.GetTask(task)!;
            string expected = language == "ja" ? record.descriptionJapanese : record.description;
            Assert.Equal(expected, t.Training.textDescription.Text);
            // A length check as well as equality, since an empty or one-word description in the
            // catalogue would otherwise match itself.
            Assert.True(expected.Length > 40);
        }
        using var run = new PlayRun(task, p => { });
        Language(run.World, language);
        run.Host.RunFrames(1);
        Assert.True(run.Ui.preStart!.IsShown);
        // Filled as the scene started; shown in the language the device had then.
        Assert.Contains(run.Ui.textDescription!.Text, new[] { record!.description, record.descriptionJapanese });
        // The catalogue text of one language could be empty, in which case the check above would
        // accept a blank panel.
        Assert.NotEqual("", run.Ui.textDescription.Text);
    }
}

public class PlaylistNameFieldTests
{
    [Theory]
    [InlineData("en", "Warmup", "Warmup", PlaylistEditorUI.DEFAULT_NAME)]
    [InlineData("en", "", PlaylistEditorUI.DEFAULT_NAME, PlaylistEditorUI.DEFAULT_NAME)]
    // On a Japanese screen the hint is Japanese; the name stored when none is typed stays the English one.
    [InlineData("ja", "", PlaylistEditorUI.DEFAULT_NAME, "新しいプレイリスト")]
    public void A_new_playlist_shows_its_default_name_as_a_placeholder_so_typing_replaces_it(string language, string typed, string saved, string placeholder)
    {
        using var m = new MenuFixture();
        ((FixedLocale)Engine.Services.Of(m.Host.World).Locale).Language = language;
        var editor = PlaylistEditorUI.instance!;
        editor.Open();
        m.Host.RunFrames(2);
        // The default name is only a placeholder and the field's own text is empty, so typed
        // letters stand alone and are not added to the default.
        Assert.Equal("", editor.inputPlaylistName.Text);
        Assert.Equal(placeholder, editor.inputPlaylistName.Placeholder);
        if (typed.Length > 0) m.TypeInto(editor.inputPlaylistName, typed);
        editor.SaveAndClose();
        // A new playlist goes to the end of the list, so the last entry is the one just saved; its
        // position is passed along when it is opened again.
        Assert.Equal(saved, m.Profile.GetPlaylistList()[^1].name);
        // An existing playlist opens with its own name to edit.
        editor.Open(m.Profile.GetPlaylistList()[^1], m.Profile.GetPlaylistList().Count - 1);
        Assert.Equal(saved, editor.inputPlaylistName.Text);
    }
}

public class StarterPlaylistTests
{
    [Theory]
    [InlineData("en", "Warm-up")]
    [InlineData("ja", "ウォームアップ")]
    public void A_new_player_starts_with_ready_made_playlists_of_catalogue_drills(string language, string first)
    {
        using var fx = new Sightrix.Tests.Core.GameFixture();
        // The locale has to be in place before CreateRoot, because the starter playlists get their
        // names while the root sets up a new profile.
        var s = Engine.Services.Of(fx.host.World);
        new Engine.Services
        {
            Alert = s.Alert, Share = s.Share, Leaderboards = s.Leaderboards, StoreReview = s.StoreReview,
            Social = s.Social, Analytics = s.Analytics, Browser = s.Browser, Locale = new FixedLocale(language),
        }.Install(fx.host.World);
        Bootstrap.CreateRoot();
        var lists = Profile.instance!.GetPlaylistList();
        Assert.Equal(3, lists.Count);
        Assert.Equal(first, lists[0].name);
        Assert.Equal(5, lists[0].list.Count);
        // Every entry must be known to the catalogue, so renaming a drill there fails here and not
        // in a new player's first playlist.
        Assert.All(lists.SelectMany(l => l.list), e => Assert.NotNull(TaskCatalogue.instance!.GetTask(e.taskName)));
        // The untouched set has to be recognised in whichever language it was made.
        Assert.True(GlobalController.OnlyStarterPlaylists(lists));
    }

    [Fact]
    public void A_profile_from_a_file_gets_no_playlists_it_did_not_have()
    {
        using var fx = new Sightrix.Tests.Core.GameFixture();
        // The file has to be written before CreateRoot, which loads the profile from it; an empty
        // playlist list in a stored profile must not be taken for a new player. It carries the
        // current version number.
        var saved = new Profile { fileVersion = ProfileUpgrades.CURRENT_VERSION };
        fx.Store().Save(saved);
        Bootstrap.CreateRoot();
        Assert.Empty(Profile.instance!.GetPlaylistList());
    }
}

public class HelpVersionTests
{
    [Fact]
    public void Help_names_the_version_the_simulation_and_the_commit_inside_its_card_below_the_sections()
    {
        using var t = new TitleScene();
        t.Title.OpenHelp();
        // Gives the help screen time to open before its rectangles are measured.
        t.fx.host.RunFrames(30);
        var help = t.Title.help!;
        var line = help.Find<Label>(l => l.Name == "Version");
        Assert.NotNull(line);
        Assert.Equal(GameVersion.Shown, line!.Text);
        Assert.Contains(SimulationVersion.Current, line.Text);
        var card = help.Find("Card")!.Rect;
        var r = line.Rect;
        // The line must lie within all four edges of the card; touching an edge is allowed.
        Assert.True(r.XMin >= card.XMin && r.XMax <= card.XMax && r.YMin >= card.YMin && r.YMax <= card.YMax, $"{r} outside the card {card}");
        // Y grows upwards, so lying below a section means that the line's upper edge, YMax, is no
        // higher than the section's lower edge, YMin.
        foreach (var box in new[] { "A run", "Keys", "Ranks", "Missions and coins" })
            Assert.True(r.YMax <= help.Find(box)!.Rect.YMin, $"the version line overlaps {box}");
    }
}
