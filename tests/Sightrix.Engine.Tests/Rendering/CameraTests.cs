/*
 * Checks how a Camera maps world points to screen pixels and back to rays, and how its projection
 * matrix maps depth. Make builds a 1600 × 900 host with one posed camera, so the screen centre is
 * (800, 450). WorldToScreenPoint returns pixels in X and Y and the depth along the view direction
 * in Z. The last test needs no host, because it calls the static Perspective directly.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The host is returned undisposed and belongs to the caller, which is why the tests bind it to
    /// a using variable.
    /// </summary>
    private static (HeadlessHost host, Camera cam) Make(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var host = new HeadlessHost(width: 1600, height: 900);
        var go = new GameObject("cam");
        go.transform.Position = pos;
        go.transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return (host, cam);
    }

    /// <summary>
    /// The first row gives exact pixels; the others give just the side of the centre as a sign. The
    /// value 800 in sx selects the exact check.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 800f, 450f)]      // straight ahead: the centre
    [InlineData(3f, 0f, 10f, 1f, 0f)]          // +x: right of centre (1 = right, 0 = centre)
    [InlineData(-3f, 0f, 10f, -1f, 0f)]
    [InlineData(0f, 2f, 10f, 0f, 1f)]          // +y: above centre (screen y grows upwards)
    public void World_points_land_where_a_left_handed_camera_sees_them(float x, float y, float z, float sx, float sy)
    {
        var (host, cam) = Make(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(z, p.Z, 4);
        if (sx == 800f) { Assert.Equal(800f, p.X, 2); Assert.Equal(450f, p.Y, 2); return; }
        // Rounding to two decimals first makes a tiny float residue count as 0, which means
        // centred.
        Assert.Equal(MathF.Sign(sx), MathF.Sign(MathF.Round(p.X - 800f, 2)));
        Assert.Equal(MathF.Sign(sy), MathF.Sign(MathF.Round(p.Y - 450f, 2)));
    }

    [Fact]
    public void The_vertical_field_of_view_reaches_the_top_edge_and_aspect_widens_it()
    {
        var (host, cam) = Make(Vector3.Zero, Vector3.Zero, 60f);
        using var _ = host;
        // Half of the 60 degree angle. At depth 10 the top edge lies 5.77 up, and the right edge
        // 16/9 times that, about 10.26.
        float t = MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(900f, cam.WorldToScreenPoint(new Vector3(0, t * 10f, 10f)).Y, 1);
        Assert.Equal(1600f, cam.WorldToScreenPoint(new Vector3(t * 10f * 16f / 9f, 0, 10f)).X, 1);
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5f)).Z < 0f, "behind the camera has negative depth");
    }

    [Fact]
    public void A_turned_and_moved_camera_centres_what_it_looks_at_and_rays_go_back_through_pixels()
    {
        var (host, cam) = Make(new Vector3(5, 2, -3), new Vector3(20f, 90f, 0f));
        using var _ = host;
        var target = cam.transform.Position + cam.transform.Forward * 7f;
        var p = cam.WorldToScreenPoint(target);
        Assert.Equal(800f, p.X, 2);
        Assert.Equal(450f, p.Y, 2);
        Assert.Equal(7f, p.Z, 3);
        // Yaw 90 looks along +x; pitch 20 looks down.
        Assert.True(cam.transform.Forward.X > 0.9f && cam.transform.Forward.Y < -0.3f);

        var world = new Vector3(9f, 1.2f, -1.5f);
        var s = cam.WorldToScreenPoint(world);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Measured from the ray's own origin, so the check holds wherever along its line the ray
        // starts.
        var back = Vector3.Normalize(world - origin);
        Assert.True(Vector3.Dot(back, dir) > 0.99999f);
    }

    [Fact]
    public void Projection_maps_near_and_far_to_the_gl_depth_range()
    {
        var m = Camera.Perspective(60f, 1.5f, 0.1f, 100f);
        // Transform leaves homogeneous coordinates; depth is comparable only after the division by
        // W below.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), m);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), m);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
