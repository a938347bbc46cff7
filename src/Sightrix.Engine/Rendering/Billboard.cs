using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A flat rectangle in the world that always faces the camera, e.g. a health bar over a target. Size is in world
/// units; <see cref="Fill"/> in [0, 1] shortens it from the right, for bars. Billboards draw after the opaque
/// scene; a higher <see cref="Order"/> draws on top of a lower one at the same place.
/// </summary>
public sealed class Billboard : Component
{
    public Vector2 Size = new(1f, 0.12f);
    public Color Color = Color.White;
    public float Fill = 1f;
    public int Order;
    /// <summary>Offset from the object's position in world units.</summary>
    public Vector3 Offset;
    public bool Enabled = true;

    internal override void OnAttachedLive() => RenderScene.For(this)?.Billboards.Add(this);
    internal override void OnDetachedLive() => RenderScene.For(this)?.Billboards.Remove(this);
}
