namespace Sightrix.Engine;

/// <summary>
/// The 3D scenes of other worlds that this world's frame shows in textures (a live picture inside a menu): each
/// frame, whoever shows one asks for it, and the renderer draws the other world's scene from its main camera
/// into the texture before it draws this world. Nothing asked, nothing drawn: a picture no one shows costs nothing.
/// </summary>
public sealed class OffscreenViews
{
    private readonly List<(World source, Texture2D target)> requests = new();

    public static OffscreenViews Of(World world)
    {
        var s = world.GetService<OffscreenViews>();
        if (s is null) { s = new OffscreenViews(); world.SetService(s); }
        return s;
    }

    /// <summary>Draws <paramref name="source"/>'s scene into <paramref name="target"/> (a render target) in this frame.</summary>
    public void Request(World source, Texture2D target)
    {
        if (!target.IsRenderTarget) throw new ArgumentException("not a render target", nameof(target));
        requests.Add((source, target));
    }

    public int Count => requests.Count;
    public (World source, Texture2D target) this[int i] => requests[i];
    /// <summary>The renderer clears the requests once it has drawn them.</summary>
    public void Clear() => requests.Clear();
}
