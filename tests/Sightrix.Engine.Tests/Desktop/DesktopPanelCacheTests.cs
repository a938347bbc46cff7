/*
 * Compares frames drawn directly with frames whose still 2D commands come from a cached texture.
 * Open builds a blurred scene and a Draw2D that refills the draw list each frame, and Menu
 * supplies the commands. The tests step the host, read CachedPanelCommands to learn which path
 * drew the frame, then compare pixels. The order matters: the direct picture has to be read on the
 * first frame after a start or a change, before the panels are kept.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Engine.Tests.Desktop;

/// <summary>Still 2D panels drawn once into a texture and laid over later frames: the same picture, and redrawn when they change.</summary>
[Collection("Desktop")]
public sealed class DesktopPanelCacheTests
{
    private const int W = 640, H = 360;

    private sealed class Draw2D : Behaviour
    {
        public Action<DrawList2D>? Fill;
        /// <summary>
        /// The list is filled anew each frame, so keeping a panel depends on the commands being
        /// equal, not on the list being left alone.
        /// </summary>
        protected override void LateUpdate() => Fill?.Invoke(World.Current.RequireService<DrawList2D>());
    }

    /// <summary>
    /// Red and alpha rise from left to right, alpha from 0.3 to 0.9, and blue rises with y, so a
    /// shifted, flipped or wrongly blended copy shows up in the pixels.
    /// </summary>
    private static Texture2D Gradient()
    {
        var t = new Texture2D(16, 9, "gradient") { Wrap = TextureWrap.Clamp, MipMaps = false };
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(x / 15f, 0.2f, y / 8f, 0.3f + 0.6f * (x / 15f)));
        t.Apply();
        return t;
    }

    /// <summary>Cards, frames, text and a see-through picture over a blurred scene, with a clipped column; <paramref name="tint"/> colours one card.</summary>
    private static void Menu(DrawList2D l, Texture2D picture, Color tint, Texture2D? live)
    {
        l.Rect(new RectF(20, 20, 600, 320), new Color(0.05f, 0.07f, 0.1f, 0.75f), 18f);
        for (int i = 0; i < 4; i++)
        {
            // Card 1 takes the tint and covers x 185 to 315 and y 50 to 140; the colour probe in
            // the first test relies on this place.
            l.Rect(new RectF(40 + i * 145, 50, 130, 90), i == 1 ? tint : new Color(0.2f, 0.25f, 0.35f, 0.6f), 10f);
            l.Rect(new RectF(40 + i * 145, 50, 130, 90), new Color(1, 1, 1, 0.35f), 10f, 0f, 2f);
            l.Text("Card " + i, new Vector2(52 + i * 145, 60), 22f, new Color(0.95f, 0.95f, 1f, 0.9f));
        }
        l.PushClip(new RectF(40, 160, 270, 150));
        // The picture reaches past the clip on all four sides, so a cache that lost the clip would
        // differ visibly.
        l.Image(new RectF(30, 150, 300, 170), picture, Color.White);
        l.Text("Clipped text that runs past its column", new Vector2(45, 170), 26f, Color.White);
        l.PopClip();
        l.Rect(new RectF(330, 160, 270, 150), new Color(0.9f, 0.3f, 0.2f, 0.5f), 30f, 8f);
        // The texture coordinates run from 1 to 0 vertically, which turns the picture upside down.
        if (live is not null) l.Image(new RectF(350, 180, 120, 90), live, Color.White, new Vector4(0, 1, 1, 0));
        l.Text("Over everything", new Vector2(360, 280), 20f, Color.White);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (DesktopHost host, Draw2D ui) Open(Action<DrawList2D> fill)
    {
        var host = Desk.Open(W, H);
        var cam = Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), new Color(0.1f, 0.1f, 0.3f));
        cam.Blur = 1f;
        Desk.Thing(Meshes.UnitSphere, new Material("red") { Color = new Color(1, 0.1f, 0.1f), Unlit = true }, new Vector3(3, 1, 10), 2f);
        var d = new GameObject("ui").AddComponent<Draw2D>();
        d.Fill = fill;
        return (host, d);
    }

    /// <summary>
    /// The largest difference of any single channel, so one bad pixel is not averaged away. Both
    /// arrays must come from the same frame size, as only the first one's length is checked.
    /// </summary>
    private static int Worst(byte[] a, byte[] b)
    {
        int worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        return worst;
    }

    private static (int r, int g, int b) Px(byte[] px, int x, int y)
    {
        // Four bytes per pixel, row after row: (200, 130) starts at (130 * 640 + 200) * 4 =
        // 333600.
        int i = (y * W + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Fact]
    public void Kept_panels_look_as_drawn_and_follow_every_change()
    {
        var picture = Gradient();
        var tint = new Color(0.2f, 0.25f, 0.35f, 0.6f);
        // The lambda captures the variable tint itself, so assigning it later changes what the
        // next frame draws.
        var (host, _) = Open(l => Menu(l, picture, tint, null));
        using (host)
        {
            host.Run(1);
            var direct = host.GlRenderer.ReadPixels(W, H);
            Assert.Equal(0, host.GlRenderer.CachedPanelCommands);
            host.Run(3);
            // After three more equal frames the whole list is served from the texture, not just
            // part of it.
            Assert.Equal(host.World.RequireService<DrawList2D>().Count, host.GlRenderer.CachedPanelCommands);
            var kept = host.GlRenderer.ReadPixels(W, H);
            // A difference of 2 in 255 leaves room for rounding on the extra pass through a
            // texture.
            Assert.True(Worst(direct, kept) <= 2, $"largest channel difference {Worst(direct, kept)}");

            // A card turns green: the next frames show it, first drawn directly, then kept again.
            tint = new Color(0f, 1f, 0f, 1f);
            host.Run(1);
            Assert.Equal(0, host.GlRenderer.CachedPanelCommands);
            var changed = host.GlRenderer.ReadPixels(W, H);
            host.Run(2);
            Assert.NotEqual(0, host.GlRenderer.CachedPanelCommands);
            var keptAgain = host.GlRenderer.ReadPixels(W, H);
            // The point (200, 130) lies inside card 1, clear of its label, its frame and its
            // rounded corner, and the tint is opaque, so pure green is expected.
            foreach (var px in new[] { changed, keptAgain }) Assert.Equal((0, 255, 0), Px(px, 200, 130));
            Assert.True(Worst(changed, keptAgain) <= 2, $"largest channel difference {Worst(changed, keptAgain)}");

            // A texture's pixels change under the same commands: drawn again.
            picture.SetPixel(0, 0, Color.Black);
            // The draw commands stay equal here, so comparing commands alone would keep showing
            // the old picture.
            picture.Apply();
            host.Run(1);
            Assert.Equal(0, host.GlRenderer.CachedPanelCommands);
        }
    }

    [Fact]
    public void A_live_picture_and_what_lies_over_it_are_drawn_every_frame()
    {
        var picture = Gradient();
        // A render target can change without any new command, so it must not be frozen into the
        // kept texture.
        var live = Texture2D.RenderTarget(64, 48, "live");
        var (host, _) = Open(l => Menu(l, picture, new Color(0.2f, 0.25f, 0.35f, 0.6f), live));
        using (host)
        {
            host.Run(1);
            var direct = host.GlRenderer.ReadPixels(W, H);
            host.Run(3);
            var list = host.World.RequireService<DrawList2D>();
            // The index of the live picture equals the number of commands before it. The search
            // has no bound and relies on Menu having added that picture.
            int liveAt = 0;
            while (list.Commands[liveAt].Texture != live) liveAt++;
            // Everything before the live picture comes from the texture; the picture and the text over it are drawn.
            Assert.Equal(liveAt, host.GlRenderer.CachedPanelCommands);
            // The mixed frame, part kept and part drawn, must still match the fully direct one,
            // which also checks that the stacking order survives the split.
            Assert.True(Worst(direct, host.GlRenderer.ReadPixels(W, H)) <= 2);
        }
    }
}
