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

    public static void Register(World world)
    {
        world.Scenes.Register(Title, _ => new GameObject("Title"));
        world.Scenes.Register(Gallery, GalleryUI.Build);
    }
}
