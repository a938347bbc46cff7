namespace Sightrix.Engine;

/// <summary>
/// What a world has to draw: its cameras, mesh renderers, lights, billboards and particle effects. Components
/// join when they come alive and leave when destroyed, so the renderer walks short lists instead of every object.
/// It is a world service; the headless host keeps it too, so the same scenes run without a window.
/// </summary>
public sealed class RenderScene
{
    internal readonly List<Camera> Cameras = new(4);
    internal readonly List<MeshRenderer> Renderers = new(256);
    internal readonly List<Light> Lights = new(4);
    internal readonly List<Billboard> Billboards = new(64);
    internal readonly List<ParticleEffect> Particles = new(16);

    public static RenderScene Of(World world)
    {
        var s = world.GetService<RenderScene>();
        if (s is null) { s = new RenderScene(); world.SetService(s); }
        return s;
    }

    internal static RenderScene? For(Component c) => c.gameObject.World is { } w ? Of(w) : null;

    public int RendererCount => Renderers.Count;

    /// <summary>The first enabled camera on an active object (the game's main camera).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.Enabled || !c.gameObject.ActiveInHierarchy) continue;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The first active directional light, or null (the renderer then uses a default sun).</summary>
    public Light? MainLight
    {
        get
        {
            for (int i = 0; i < Lights.Count; i++)
                if (Lights[i].Enabled && Lights[i].gameObject.ActiveInHierarchy) return Lights[i];
            return null;
        }
    }
}
