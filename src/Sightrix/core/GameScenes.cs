using Sightrix.Engine;

namespace Sightrix;

/// <summary>The game's scenes by name and the builder of each; the developer scenes are in <see cref="DeveloperScenes"/>.</summary>
public static class GameScenes
{
    public const string Title = "Title";
    public const string Play = "Play";
    public const string Result = "Result";
    public const string First = Title;

    public static void Register(World world)
    {
        // The engine's alert and leaderboard card speak with the game's words.
        world.SetService<IUiTexts>(TableUiTexts.Instance);
        // The menus' scenes take the gamepad cursor; the play scene makes its own for the pause menu.
        world.Scenes.Register(Title, WithRoot(VirtualCursor.With(TitleUI.Build)));
        world.Scenes.Register(Play, WithRoot(PlayScene.Build));
        world.Scenes.Register(Result, WithRoot(VirtualCursor.With(ResultUI.Build)));
        world.Scenes.Register(TitleUI.TRAINING_SCENE, WithRoot(VirtualCursor.With(TitleUI.BuildOnTraining)));
        ReplayViewerUI.Register(world);
        DeveloperScenes.Register(world);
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
