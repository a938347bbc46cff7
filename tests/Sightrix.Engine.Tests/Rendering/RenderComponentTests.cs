/*
 * Checks the rendering side of the engine by running real objects in a HeadlessHost and reading
 * back the state they leave. Each test makes its host first, because the objects created after it
 * join that host's world, and disposes it at the end. Time moves only when a test runs frames, so
 * anything asserted before that shows what the call itself did. The material tests turn on the
 * difference between SharedMaterial, which hands out the common instance, and Material, which
 * gives the renderer its own.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Rendering;

public sealed class RenderComponentTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_and_leaves_the_shared_one_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("shared") { Color = Color.Red };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Merely reading Material swaps a private copy into a, so the blue lands there.
        // SharedMaterial on a then returns that copy too, not the shared instance.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // A second read must return the same copy; a fresh one per read would lose the colour just
        // written.
        Assert.Same(a.Material, a.Material);
        // The copy was taken before this write, so a stays at a scale of one while b, still on the
        // shared material, sees (4, 4).
        shared.TextureScale = new Vector2(4, 4);
        Assert.Equal(new Vector2(4, 4), b.SharedMaterial!.TextureScale);
        Assert.Equal(Vector2.One, a.Material.TextureScale);
    }

    [Fact]
    public void Copies_of_a_template_share_its_material_until_one_asks_for_its_own()
    {
        using var host = new HeadlessHost();
        var shared = new Material("m");
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var one = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, one.SharedMaterial);
        two.Material.Glow = 2f;
        Assert.Same(shared, one.SharedMaterial);
        Assert.Equal(0f, shared.Glow);
        // The template's own renderer is not counted: two copies give 2, not 3.
        Assert.Equal(2, RenderScene.Of(host.World).RendererCount);
    }

    [Fact]
    public void Renderers_cameras_and_lights_leave_the_scene_when_destroyed_and_the_main_camera_is_the_deepest_active()
    {
        using var host = new HeadlessHost();
        var scene = RenderScene.Of(host.World);
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        var c1 = new GameObject("c1").AddComponent<Camera>();
        var c2 = new GameObject("c2").AddComponent<Camera>();
        c2.Depth = 1;
        Assert.Same(c2, Camera.Main);
        c2.gameObject.SetActive(false);
        Assert.Same(c1, Camera.Main);
        EngineObject.Destroy(r.gameObject);
        EngineObject.Destroy(c1.gameObject);
        host.RunFrames(1);
        Assert.Equal(0, scene.RendererCount);
        // c2 still exists but is inactive, so with c1 destroyed no camera qualifies.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_particle_burst_flies_within_its_cone_and_dies_after_its_lifetime_also_headless()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fx");
        go.transform.Position = new Vector3(1, 2, 3);
        go.transform.Forward = Vector3.UnitX;
        var fx = go.AddComponent<ParticleEffect>();
        // Without gravity the paths are straight, so the direction from emitter to particle still
        // tells the launch angle after several frames.
        fx.Burst = 40; fx.Spread = 10f; fx.Lifetime = 0.5f; fx.Gravity = 0f;
        host.RunFrames(1);
        fx.Play();
        Assert.Equal(40, fx.AliveCount);
        // The particles must leave the emitter first: normalizing a zero offset gives NaN, which
        // fails the comparison below.
        host.RunFrames(3);
        for (int i = 0; i < fx.AliveCount; i++)
        {
            fx.Sample(i, out var p, out _, out _);
            var dir = Vector3.Normalize(p - go.transform.Position);
            // Spread is checked as the angle from the axis to the cone's edge, with 0.01 degrees
            // of slack for rounding.
            Assert.True(Vector3.Dot(dir, Vector3.UnitX) >= MathF.Cos(10.01f * MathF.PI / 180f), $"particle left the cone: {dir}");
        }
        host.RunSeconds(0.5f);
        Assert.Equal(0, fx.AliveCount);
        // Asking for twice the capacity fills the pool and drops the rest.
        fx.Burst = ParticleEffect.Capacity * 2;
        fx.Play();
        Assert.Equal(ParticleEffect.Capacity, fx.AliveCount);
    }

    [Fact]
    public void Every_host_clears_the_two_d_layer_each_frame_so_it_holds_only_this_frames_drawing()
    {
        using var host = new HeadlessHost();
        var list = host.World.RequireService<DrawList2D>();
        new GameObject("ui").AddComponent<OneRect>();
        host.RunFrames(3);
        // OneRect adds one rectangle per frame, so a list that was not cleared would hold 3 here.
        Assert.Equal(1, list.Count);
        Assert.NotNull(host.World.GetService<ITextMeasure>());
    }

    private sealed class OneRect : Behaviour
    {
        protected override void LateUpdate() => World.Current.RequireService<DrawList2D>().Rect(new RectF(0, 0, 1, 1), Color.White);
    }
}
