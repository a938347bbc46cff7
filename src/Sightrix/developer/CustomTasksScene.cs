/*
 * Registers a scene for each custom-task and playlist screen and builds it when it is loaded. Five
 * names share Build, which lays out a plain canvas, seeds the profile, creates both groups of
 * screens and then opens the one asked for. The training scene goes another way: it seeds the
 * profile, selects the first custom task and builds the title screen on its training page. Both
 * paths work on the lists of Profile.instance, so AddExamples has to run before anything reads
 * customTasks[0].
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes for the custom-task and playlist screens on a plain backdrop: "CustomTasks" opens the
/// parameter editor, "CustomTaskList" the custom-task screen, "Playlists" the playlist screen and
/// "PlaylistEditor" the editor on the first playlist, "PlaylistEditorNew" on a new one (its name field empty,
/// showing the placeholder), "TitleTrainingCustom" the training catalogue on its first custom task. A profile without custom tasks or playlists gets a few
/// examples in memory, so every screen has something to show.
/// </summary>
public static class CustomTasksScene
{
    public const string CUSTOM_TASKS = "CustomTasks";
    public const string CUSTOM_TASK_LIST = "CustomTaskList";
    public const string PLAYLISTS = "Playlists";
    public const string PLAYLIST_EDITOR = "PlaylistEditor";
    public const string PLAYLIST_EDITOR_NEW = "PlaylistEditorNew";
    public const string TRAINING_CUSTOM = "TitleTrainingCustom";

    public static void Register(World world)
    {
        foreach (var name in new[] { CUSTOM_TASKS, CUSTOM_TASK_LIST, PLAYLISTS, PLAYLIST_EDITOR, PLAYLIST_EDITOR_NEW })
        {
            string screen = name;
            world.Scenes.Register(name, GameScenes.WithRoot(_ => Build(screen)));
        }
        world.Scenes.Register(TRAINING_CUSTOM, GameScenes.WithRoot(VirtualCursor.With(scene =>
        {
            // Seeding comes first because indexing an empty customTasks list would throw. Without
            // a profile the null-conditional skips the index and Custom becomes null.
            AddExamples();
            (RunController.selection with { Custom = Profile.instance?.customTasks[0] }).Select();
            // The count is the index just past the last category: with 5 tabs at 0 to 4 it gives
            // 5. It is set before the title is built.
            TrainingUI.firstWindowIndex = TrainingUI.CategoryTabs().Count();
            TitleUI.BuildOnTraining(scene);
        })));
    }

    /// <summary>
    /// A name that matches no case leaves the backdrop with both groups of screens built and none
    /// opened from here.
    /// </summary>
    public static UiCanvas Build(string screen)
    {
        UiSetup.Ensure();
        var canvas = UiCanvas.Create("Menus");
        canvas.Add(new Image(Theme.Background, "Backdrop") { RaycastTarget = false }).Stretch();
        canvas.Add(new Label("SIGHTRIX", Theme.FontDisplay) { Align = TextAlign.Center, Color = Theme.SurfaceHover, Name = "Logo" })
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 120));
        AddExamples();
        CustomUI.Build(canvas);
        PlaylistUI.Build(canvas);
        // The cases dereference the screens' static instances without a null check, so the Build
        // calls above must come first.
        switch (screen)
        {
            case CUSTOM_TASKS: CustomParameterUI.instance!.Open("aimbotz"); break;
            case CUSTOM_TASK_LIST:
                MenuRoutes.Open(MenuRoutes.CUSTOM_TASKS);
                CustomUI.instance!.SetTask(Profile.instance!.customTasks[0]);
                break;
            case PLAYLISTS: MenuRoutes.Open(MenuRoutes.PLAYLISTS); break;
            case PLAYLIST_EDITOR:
                MenuRoutes.Open(MenuRoutes.PLAYLISTS);
                PlaylistUI.instance!.ButtonEdit();
                PlaylistEditorUI.instance!.Select("aimbotz");
                break;
            case PLAYLIST_EDITOR_NEW:
                MenuRoutes.Open(MenuRoutes.PLAYLISTS);
                PlaylistUI.instance!.ButtonNewPlaylist();
                break;
        }
        return canvas;
    }

    /// <summary>
    /// Tasks and playlists are judged separately, so a player's own tasks stay while missing
    /// playlists are filled in. Without a profile nothing happens.
    /// </summary>
    private static void AddExamples()
    {
        var p = Profile.instance;
        if (p is null) return;
        if (p.customTasks.Count == 0)
        {
            p.customTasks.Add(Example("gridshot", "Wide Grid", 72f, 840));
            p.customTasks.Add(Example("aimbotz", "Far Botz", 64.5f, 510));
            p.customTasks.Add(Example("strafetrackplus", "Fast Strafe", 48.25f, 9120));
        }
        var lists = p.GetPlaylistList();
        // Goes on only when the list is empty or holds nothing but starter playlists; otherwise
        // the Clear below would wipe the player's own.
        if (lists.Count > 0 && !GlobalController.OnlyStarterPlaylists(lists)) return;
        lists.Clear(); // the examples show every kind of row; a new profile's ready-made lists make way for them
        var warmUp = new Playlist { name = "Daily Warm-up" };
        foreach (var n in new[] { "gridshot", "spidershot", "microshot", "strafetrackplus" }) Add(warmUp, n);
        var wide = new Playlist { name = "Custom Mix" };
        Add(wide, "reflexshot");
        var e = new Playlist.PlaylistElement();
        e.SetTask(p.customTasks[0]);
        wide.list.Add(e);
        // An id given to none of the examples, so the mix also has an entry whose custom task
        // cannot be found.
        wide.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = "deleted" });
        lists.Add(warmUp);
        lists.Add(wide);
        lists.Add(new Playlist { name = "Tracking Focus" });
        // Index 2 is "Tracking Focus", since the list was cleared and two playlists were added
        // before it.
        foreach (var n in new[] { "switchtrack", "trackbots", "verticalbots" }) Add(lists[2], n);
    }

    private static void Add(Playlist p, string task)
    {
        var e = new Playlist.PlaylistElement();
        e.SetTask(task);
        p.list.Add(e);
    }

    private static CustomTask Example(string game, string name, float accuracy, float score)
    {
        var t = new CustomTask { baseTask = game, taskName = name };
        var mode = TaskCatalogue.instance?.GetTask(game)?.taskTemplate?.GetComponent<Drill>();
        if (mode is not null)
        {
            var gp = mode.GetDrillParameters();
            // Cloned so that editing the example cannot change the drill's own default arrays; the
            // elements are plain values, so a shallow copy is enough.
            t.varFloat = (float[])gp.FloatDefault.Clone();
            t.varVector = gp.VectorDefault is null ? Array.Empty<Vector2>() : (Vector2[])gp.VectorDefault.Clone();
        }
        // Two results that straddle the given accuracy: for 840 at 72 they are 672 at 68 and 840
        // at 76.
        t.results.Add(new Result { score = score * 0.8f, accuracy = accuracy - 4 });
        t.results.Add(new Result { score = score, accuracy = accuracy + 4 });
        return t;
    }
}
