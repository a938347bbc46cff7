using System.Numerics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Engine.Tests.Desktop;

/// <summary>The shortcuts of the frame: layers mixed in the blur's composite, scenes hidden by the 2D layer, a kept blur.</summary>
[Collection("Desktop")]
public sealed class DesktopCompositeTests
{
    private const int W = 640, H = 360;

    private sealed class Draw2D : Behaviour
    {
        public Action<DrawList2D>? Fill;
        protected override void LateUpdate() => Fill?.Invoke(World.Current.RequireService<DrawList2D>());
    }

    private static (int r, int g, int b) Px(byte[] px, int x, int y)
    {
        int i = (y * W + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static Texture2D Gradient()
    {
        var t = new Texture2D(16, 9, "gradient") { Wrap = TextureWrap.Clamp, MipMaps = false };
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(x / 15f, 0.2f, y / 8f, 0.3f + 0.6f * (x / 15f)));
        t.Apply();
        return t;
    }

    /// <summary>A blurred scene: a white quad on the left, a red ball on the right; the ball is returned.</summary>
    private static GameObject Scene()
    {
        var cam = Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), new Color(0.1f, 0.1f, 0.3f));
        cam.Blur = 1f;
        Desk.Thing(Meshes.UnitQuad, new Material("white") { Color = Color.White, Unlit = true }, new Vector3(-5, 0, 10), 10f);
        return Desk.Thing(Meshes.UnitSphere, new Material("red") { Color = new Color(1, 0.1f, 0.1f), Unlit = true }, new Vector3(3, 1, 10), 2f).gameObject;
    }

    [Fact]
    public void Full_window_layers_mixed_in_the_blur_composite_look_as_when_blended_over_it()
    {
        var picture = Gradient();
        byte[] Frame(bool fold)
        {
            using var host = Desk.Open(W, H);
            Scene();
            var d = new GameObject("ui").AddComponent<Draw2D>();
            d.Fill = l =>
            {
                // An empty clip first keeps the layers out of the composite: the canvas blends them.
                if (!fold) { l.PushClip(new RectF(0, 0, W, H)); l.PopClip(); }
                l.Rect(new RectF(0, 0, W, H), Color.Black.WithAlpha(0.3f));
                l.Image(new RectF(0, 0, W, H), picture, Color.White);
                l.Rect(new RectF(40, 40, 80, 40), Color.Green);
            };
            host.Run(2);
            return host.GlRenderer.ReadPixels(W, H);
        }
        var folded = Frame(true);
        var blended = Frame(false);
        int worst = 0;
        for (int i = 0; i < folded.Length; i++) worst = Math.Max(worst, Math.Abs(folded[i] - blended[i]));
        Assert.True(worst <= 2, $"largest channel difference {worst}");
        // And the layers are really there: the top right of the picture is mostly red-blue, the left darker.
        var (r, _, b) = Px(folded, W - 5, 5);
        Assert.True(r > 150 && b < 120, $"top right {r},{b}");
        Assert.Equal((0, 255, 0), Px(folded, 80, 60));
    }

    [Fact]
    public void An_opaque_full_window_rect_hides_the_scene_and_is_drawn_as_the_clear_colour()
    {
        using var host = Desk.Open(W, H);
        Scene();
        bool cover = false;
        var d = new GameObject("ui").AddComponent<Draw2D>();
        d.Fill = l =>
        {
            l.Rect(new RectF(0, 0, 200, 200), Color.Blue);
            if (cover) l.Rect(new RectF(0, 0, W, H), new Color(0.2f, 0.4f, 0.6f));
            l.Rect(new RectF(40, 40, 80, 40), Color.Green);
        };
        host.Run(2);
        int withScene = host.GlRenderer.DrawCalls;
        cover = true;
        host.Run(1);
        var px = host.GlRenderer.ReadPixels(W, H);
        Assert.Equal((51, 102, 153), Px(px, 10, 10));   // the blue rect before the cover is hidden
        Assert.Equal((51, 102, 153), Px(px, 160, 180)); // the white quad of the scene too
        Assert.Equal((51, 102, 153), Px(px, W - 1, H - 1));
        Assert.Equal((0, 255, 0), Px(px, 80, 60));      // what comes after it shows
        Assert.True(host.GlRenderer.DrawCalls <= 1 && withScene > 3, $"draw calls {host.GlRenderer.DrawCalls} with the cover, {withScene} without");
    }

    [Fact]
    public void A_kept_blur_shows_the_same_picture_until_its_interval_has_passed_or_the_amount_changes()
    {
        using var host = Desk.Open(W, H);
        var red = Scene();
        var cam = RenderScene.Of(host.World).MainCamera!;
        cam.BlurRefreshInterval = 60f;
        host.Run(2);
        var before = host.GlRenderer.ReadPixels(W, H);
        red.transform.Position = new Vector3(-3, -1, 10);
        host.Run(1);
        Assert.Equal(before, host.GlRenderer.ReadPixels(W, H));

        cam.Blur = 0.95f; // a new amount draws anew
        host.Run(1);
        var moved = host.GlRenderer.ReadPixels(W, H);
        Assert.NotEqual(before, moved);
        red.transform.Position = new Vector3(3, 1, 10);
        cam.BlurRefreshInterval = 0f; // every frame
        host.Run(1);
        Assert.NotEqual(moved, host.GlRenderer.ReadPixels(W, H));
    }
}
