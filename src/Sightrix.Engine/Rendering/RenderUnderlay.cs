namespace Sightrix.Engine;

/// <summary>
/// A world service asking the renderer to draw another world underneath this one: that world's scene and 2D
/// layer, fitted into the window at that world's own screen size (letterboxed), then this world's 2D layer on
/// top. A replay viewer shows the replayed world this way under its own controls.
/// </summary>
public sealed class RenderUnderlay
{
    public World? World;
}
