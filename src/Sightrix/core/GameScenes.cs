using Sightrix.Engine;

namespace Sightrix;

/// <summary>The game's scenes by name and the builder of each.</summary>
public static class GameScenes
{
    public const string Title = "Title";
    public const string Play = "Play";
    public const string Result = "Result";
    public const string First = Title;

    public static void Register(World world)
    {
        world.Scenes.Register(Title, _ => new GameObject("Title"));
    }
}
