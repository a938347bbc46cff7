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

    /// <summary>
    /// A digest of what the camera shows of the scene: the camera, the light, and every drawn mesh with its place
    /// and look. Equal digests in one process mean an equal picture (a kept image may be shown again); billboards
    /// and particles always count as a change while any is alive.
    /// </summary>
    public long Signature(Camera cam)
    {
        var h = new HashCode();
        Add(ref h, cam.transform.LocalToWorld);
        h.Add(cam.FieldOfView); h.Add(cam.Aspect); h.Add(cam.NearClip); h.Add(cam.FarClip); h.Add(cam.FogDensity); h.Add(cam.ClearColor);
        if (MainLight is { } light)
        {
            Add(ref h, light.transform.LocalToWorld);
            h.Add(light.Color); h.Add(light.Intensity); h.Add(light.Ambient); h.Add(light.RimStrength);
        }
        int drawn = 0;
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            if (!r.Enabled || r.Mesh is null || !r.gameObject.ActiveInHierarchy) continue;
            drawn++;
            h.Add(r.Mesh);
            Add(ref h, r.transform.LocalToWorld);
            if (r.SharedMaterial is { } m)
            {
                h.Add(m); h.Add(m.Color); h.Add(m.Texture); h.Add(m.Texture?.Version ?? 0); h.Add(m.TextureScale); h.Add(m.TextureOffset); h.Add(m.Glow); h.Add(m.Unlit);
            }
        }
        h.Add(drawn);
        for (int i = 0; i < Billboards.Count; i++) if (Billboards[i].gameObject.ActiveInHierarchy) h.Add(++changes);
        for (int i = 0; i < Particles.Count; i++) if (Particles[i].gameObject.ActiveInHierarchy) h.Add(++changes);
        return ((long)h.ToHashCode() << 32) ^ (uint)(drawn * 2654435761u);
    }

    private long changes;

    private static void Add(ref HashCode h, in System.Numerics.Matrix4x4 m)
    {
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M13); h.Add(m.M21); h.Add(m.M22); h.Add(m.M23);
        h.Add(m.M31); h.Add(m.M32); h.Add(m.M33); h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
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
