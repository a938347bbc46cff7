namespace Sightrix.Engine;

/// <summary>Draws a world's 3D scene and then its UI. The headless host uses the null renderer.</summary>
public interface IRenderer
{
    void Render(World world);
}

public sealed class NullRenderer : IRenderer
{
    public long FramesRendered { get; private set; }
    public void Render(World world) => FramesRendered++;
}
