using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The developer scenes: one screen on its own, or the title scene with a screen open, for screenshots, tests and
/// the bench (<c>sightrix --scene NAME</c>); the game's menus never lead to them. Each screen's family keeps its own
/// list in this folder (settings, cosmetics, progress, custom tasks and playlists, online).
/// </summary>
public static class DeveloperScenes
{
    /// <summary>The widget gallery.</summary>
    public const string Gallery = "Gallery";
    /// <summary>The renderer's test range.</summary>
    public const string TestRange = Sightrix.TestRange.NAME;
    /// <summary>The gyroscope test screen on its own.</summary>
    public const string GyroTester = Sightrix.GyroTester.SCENE;
    /// <summary>The title scene with the skins screen open over its backdrop.</summary>
    public const string TITLE_SKINS = "TitleSkins";
    /// <summary>The title scene with its help (every key the game reads) open.</summary>
    public const string TITLE_HELP = "TitleHelp";

    public static void Register(World world)
    {
        world.Scenes.Register(Gallery, VirtualCursor.With(GalleryUI.Build));
        world.Scenes.Register(TITLE_SKINS, GameScenes.WithRoot(VirtualCursor.With(s => TitleThen(s, t => t.OpenSkin()))));
        world.Scenes.Register(TITLE_HELP, GameScenes.WithRoot(VirtualCursor.With(s => TitleThen(s, t => t.OpenHelp()))));
        world.Scenes.Register(TestRange, Sightrix.TestRange.Build);
        world.Scenes.Register(GyroTester, GameScenes.WithRoot(Sightrix.GyroTester.BuildScene));
        SettingsScene.Register(world);
        CustomTasksScene.Register(world);
        CosmeticsScenes.Register(world);
        ProgressScenes.Register(world);
        OnlineScenes.Register(world);
        RaceScenes.Register(world);
    }

    /// <summary>The title scene, and <paramref name="open"/> done on it in its first frame.</summary>
    private static void TitleThen(Scene scene, Action<TitleUI> open)
    {
        TitleUI.Build(scene);
        TitleUI.instance!.StartCoroutine(NextFrame(open));
    }

    private static System.Collections.IEnumerator NextFrame(Action<TitleUI> open)
    {
        yield return null;
        if (TitleUI.instance is { } title) open(title);
    }
}
