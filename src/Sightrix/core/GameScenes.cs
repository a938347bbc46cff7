using Sightrix.Engine;

namespace Sightrix;

/// <summary>The game's scenes by name and the builder of each.</summary>
public static class GameScenes
{
    public const string Title = "Title";
    public const string Play = "Play";
    public const string Result = "Result";
    public const string TestRange = Sightrix.TestRange.NAME;
    /// <summary>The title scene is still empty, so the window opens on the test range for now.</summary>
    public const string First = TestRange;

    public static void Register(World world)
    {
        world.Scenes.Register(Title, _ => new GameObject("Title"));
        world.Scenes.Register(TestRange, Sightrix.TestRange.Build);
    }
}
