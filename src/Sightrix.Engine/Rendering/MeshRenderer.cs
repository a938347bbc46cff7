namespace Sightrix.Engine;

/// <summary>
/// Draws a mesh with a material at the object's transform. <see cref="SharedMaterial"/> is the material many
/// renderers share (change it and all of them change); reading <see cref="Material"/> gives this renderer its own
/// copy first, so a change affects only it.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? SharedMaterial;
    public bool Enabled = true;
    private bool ownsMaterial;

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                SharedMaterial = SharedMaterial?.Copy() ?? new Material("instance");
                ownsMaterial = true;
            }
            return SharedMaterial!;
        }
        set { SharedMaterial = value; ownsMaterial = true; }
    }

    public bool HasOwnMaterial => ownsMaterial;

    internal override void OnAttachedLive() => RenderScene.For(this)?.Renderers.Add(this);
    internal override void OnDetachedLive() => RenderScene.For(this)?.Renderers.Remove(this);

    protected internal override void CopyPrivateStateFrom(Component source)
    {
        // A copy made from a template shares the template's material until it asks for its own.
        var s = (MeshRenderer)source;
        if (s.ownsMaterial && SharedMaterial is not null) SharedMaterial = SharedMaterial.Copy();
        ownsMaterial = s.ownsMaterial;
    }
}
