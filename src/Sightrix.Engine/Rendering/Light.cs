namespace Sightrix.Engine;

/// <summary>
/// The scene's directional light, shining along the object's +z, with the ambient light that fills the shadows.
/// One light counts (the first active one); with none the renderer uses a soft default sun.
/// </summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.97f, 0.92f);
    public float Intensity = 1f;
    public Color Ambient = new(0.32f, 0.34f, 0.38f);
    /// <summary>A soft light around silhouettes so targets read against any stage (0 turns it off).</summary>
    public float RimStrength = 0.35f;
    public bool Enabled = true;

    internal override void OnAttachedLive() => RenderScene.For(this)?.Lights.Add(this);
    internal override void OnDetachedLive() => RenderScene.For(this)?.Lights.Remove(this);
}
