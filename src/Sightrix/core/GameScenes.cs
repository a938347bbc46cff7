using Sightrix.Engine;

namespace Sightrix;

/// <summary>The game's scenes by name and the builder of each.</summary>
public static class GameScenes
{
    public const string Title = "Title";
    public const string Play = "Play";
    public const string Result = "Result";
    /// <summary>The widget gallery, a developer scene (sightrix --scene Gallery).</summary>
    public const string Gallery = "Gallery";
    public const string First = Title;
    /// <summary>The renderer's test range, a developer scene.</summary>
    public const string TestRange = Sightrix.TestRange.NAME;
    /// <summary>The gyroscope test screen on its own, a developer scene.</summary>
    public const string GyroTester = Sightrix.GyroTester.SCENE;

    public static void Register(World world)
    {
        // The engine's alert and leaderboard card speak with the game's words.
        world.SetService<IUiTexts>(TableUiTexts.Instance);
        // The menus' scenes take the gamepad cursor; the play scene makes its own for the pause menu.
        world.Scenes.Register(Title, WithRoot(VirtualCursor.With(TitleUI.Build)));
        world.Scenes.Register(Play, WithRoot(PlayScene.Build));
        world.Scenes.Register(Result, WithRoot(VirtualCursor.With(ResultUI.Build)));
        world.Scenes.Register(Gallery, VirtualCursor.With(GalleryUI.Build));
        world.Scenes.Register(TitleUI.TRAINING_SCENE, WithRoot(VirtualCursor.With(TitleUI.BuildOnTraining)));
        world.Scenes.Register(TitleUI.SKINS_SCENE, WithRoot(VirtualCursor.With(TitleUI.BuildOnSkins)));
        world.Scenes.Register(TitleUI.HELP_SCENE, WithRoot(VirtualCursor.With(TitleUI.BuildOnHelp)));
        world.Scenes.Register(TestRange, Sightrix.TestRange.Build);
        world.Scenes.Register(GyroTester, WithRoot(Sightrix.GyroTester.BuildScene));
        SettingsScene.Register(world);
        CustomTasksScene.Register(world);
        CosmeticsScenes.Register(world);
        ProgressScenes.Register(world);
        ReplayViewerUI.Register(world);
        OnlineScenes.Register(world);
    }

    /// <summary>
    /// A scene builder that first makes sure the kept root objects exist, so that whichever scene the game
    /// starts in is the first scene; later scenes find them and make none.
    /// </summary>
    public static Action<Scene> WithRoot(Action<Scene> build) => scene =>
    {
        Bootstrap.CreateRoot();
        build(scene);
    };
}
