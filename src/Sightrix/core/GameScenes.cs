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

    public static void Register(World world)
    {
        world.Scenes.Register(Title, WithRoot(TitleUI.Build));
        world.Scenes.Register(Play, WithRoot(PlayScene.Build));
        world.Scenes.Register(Result, WithRoot(ResultUI.Build));
        world.Scenes.Register(Gallery, GalleryUI.Build);
        world.Scenes.Register(TitleUI.TRAINING_SCENE, WithRoot(TitleUI.BuildOnTraining));
        world.Scenes.Register(TitleUI.SKINS_SCENE, WithRoot(TitleUI.BuildOnSkins));
        world.Scenes.Register(TestRange, Sightrix.TestRange.Build);
        SettingsScene.Register(world);
        CustomTasksScene.Register(world);
        CosmeticsScenes.Register(world);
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
