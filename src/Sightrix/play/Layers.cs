namespace Sightrix;

/// <summary>The scene's layers and tags that shots and searches rely on.</summary>
public static class Layers
{
    /// <summary>Targets and the stage surfaces that catch shots.</summary>
    public const int SHOOTABLE = 6;
    public const int SHOOTABLE_MASK = 1 << SHOOTABLE;
}
