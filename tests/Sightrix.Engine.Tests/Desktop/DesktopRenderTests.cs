/*
 * Draws small scenes through the desktop host and checks single pixels of the result. A test opens
 * a host, places a camera and objects with Desk or fills the 2D draw list from a behaviour, runs
 * one or more frames and reads the picture back, by ReadPixels or from a saved screenshot. Wide
 * tolerances are used where blending, lighting or smoothing decides the value, exact ones for flat
 * colours. The last test leaves drawing aside and checks how the host deals with a behaviour that
 * throws.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Engine.Tests.Desktop;

[Collection("Desktop")]
public sealed class DesktopRenderTests
{
    /// <summary>
    /// Four bytes per pixel, with the fourth left out. Rows count downward as in the 2D layer, so a
    /// rect at y = 40 is found at rows from 40 on. At width 640, pixel (320, 180) starts at byte
    /// 462080.
    /// </summary>
    private static (int r, int g, int b) Px(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Fact]
    public void Screenshot_shows_the_scene_with_targets_where_the_camera_puts_them()
    {
        using var host = Desk.Open();
        var cam = Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), new Color(0.1f, 0.1f, 0.3f));
        new GameObject("Sun").AddComponent<Light>().transform.EulerAngles = new Vector3(40, 20, 0);
        var red = Desk.Thing(Meshes.UnitSphere, new Material("red") { Color = new Color(1, 0.1f, 0.1f), Glow = 0.5f }, new Vector3(2.5f, 0, 10), 2f);
        var green = Desk.Thing(Meshes.UnitBox, new Material("green") { Color = new Color(0.1f, 1, 0.1f), Unlit = true }, new Vector3(-2.5f, 1, 10), 1.5f);
        string path = Path.Combine(Path.GetTempPath(), $"sightrix-shot-{Guid.NewGuid():N}.png");
        try
        {
            host.Run(2);
            ScreenCapture.CaptureScreenshotIn(host.World, path);
            // The capture is requested between frames; the file is read only after this further
            // frame.
            host.Run(1);
            var img = PngImage.Load(path);
            Assert.Equal((640, 360), (img.Width, img.Height));

            // Screen points have y up; image rows go down.
            var pr = cam.WorldToScreenPoint(red.transform.Position);
            var pg = cam.WorldToScreenPoint(green.transform.Position);
            Assert.True(pr.X > 320 && pg.X < 320, "a +x object lies right of centre");
            // Turns a height from the bottom into a row from the top; the -1 keeps y = 0 on the
            // last row, 359, and not one past it.
            var (r, g, b) = img.At((int)pr.X, img.Height - 1 - (int)pr.Y);
            Assert.True(r > 200 && g < 120 && b < 120, $"red target pixel was {r},{g},{b}");
            (r, g, b) = img.At((int)pg.X, img.Height - 1 - (int)pg.Y);
            Assert.True(g > 200 && r < 80 && b < 80, $"green box pixel was {r},{g},{b}");
            (r, g, b) = img.At(320, 10);
            // The clear colour in bytes: 0.1 × 255 is about 26 and 0.3 × 255 about 77, give or
            // take 2 for rounding.
            Assert.True(Math.Abs(r - 26) <= 2 && Math.Abs(b - 77) <= 2, $"background pixel was {r},{g},{b}");
            // The sphere is lit: its lit side and its far side differ.
            var top = img.At((int)pr.X, img.Height - 1 - (int)pr.Y - 30);
            var bottom = img.At((int)pr.X, img.Height - 1 - (int)pr.Y + 30);
            Assert.NotEqual(top, bottom);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Transparent_objects_blend_over_what_is_behind_them()
    {
        using var host = Desk.Open();
        Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), Color.Black);
        Desk.Thing(Meshes.UnitQuad, new Material("back") { Color = new Color(0, 0, 1), Unlit = true }, new Vector3(0, 0, 10), 20f);
        Desk.Thing(Meshes.UnitQuad, new Material("glass") { Color = new Color(1, 0, 0, 0.5f), Unlit = true }, new Vector3(0, 0, 5), 2f);
        host.Run(1);
        var px = host.GlRenderer.ReadPixels(640, 360);
        var (r, g, b) = Px(px, 640, 320, 180);
        // Half red over full blue leaves about 128 of each. The small quad does not reach pixel
        // (20, 20), so the blue there stays pure.
        Assert.InRange(r, 110, 145);
        Assert.InRange(b, 110, 145);
        (r, _, b) = Px(px, 640, 20, 20);
        Assert.True(r < 10 && b > 245);
    }

    [Fact]
    public void Blur_widens_a_sharp_edge_and_leaves_the_ui_sharp()
    {
        using var host = Desk.Open();
        var cam = Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), Color.Black);
        // Centred at x = -5 and 10 wide, the quad ends at x = 0, which puts its sharp edge in the
        // middle of the screen.
        Desk.Thing(Meshes.UnitQuad, new Material("white") { Color = Color.White, Unlit = true }, new Vector3(-5, 0, 10), 10f);

        // Counts the grey pixels of one row, those neither nearly black nor nearly white: a sharp
        // edge has hardly any, a blurred one has a band of them.
        int EdgeWidth(byte[] px, int y)
        {
            int n = 0;
            for (int x = 0; x < 640; x++) { var (r, _, _) = Px(px, 640, x, y); if (r > 20 && r < 235) n++; }
            return n;
        }

        host.Run(1);
        int sharp = EdgeWidth(host.GlRenderer.ReadPixels(640, 360), 180);
        cam.Blur = 1f;
        // The UI draws after the blur: a rect filled every frame stays crisp.
        var hud = new GameObject("hud").AddComponent<FillRect>();
        // Lies in rows 40 to 79, clear of row 180, so it adds nothing to the edge measured there.
        hud.Rect = new RectF(400, 40, 100, 40);
        host.Run(2);
        var px2 = host.GlRenderer.ReadPixels(640, 360);
        int blurred = EdgeWidth(px2, 180);
        Assert.True(sharp <= 2, $"sharp edge was {sharp} px wide");
        Assert.True(blurred >= 10, $"blurred edge was {blurred} px wide");
        Assert.Equal((255, 255, 255), Px(px2, 640, 401, 60));
        Assert.True(Px(px2, 640, 398, 60).r < 20, "the UI rect's edge stays sharp");
    }

    private sealed class FillRect : Behaviour
    {
        public RectF Rect;
        protected override void LateUpdate() => World.Current.RequireService<DrawList2D>().Rect(Rect, Color.White);
    }

    private sealed class Draw2D : Behaviour
    {
        /// <summary>
        /// Set by the test and called once per frame with the draw list; while it is null nothing
        /// is drawn.
        /// </summary>
        public Action<DrawList2D>? Fill;
        protected override void LateUpdate() => Fill?.Invoke(World.Current.RequireService<DrawList2D>());
    }

    [Fact]
    public void Two_d_layer_draws_rounded_rects_outlines_clips_images_and_text()
    {
        using var host = Desk.Open();
        var tex = new Texture2D(2, 1, "two");
        tex.SetPixel(0, 0, Color.Red); tex.SetPixel(1, 0, Color.Blue); tex.Apply();
        // Nearest filtering keeps the two texels from mixing when they are stretched to 100
        // pixels, so each half is one pure colour.
        tex.Filter = TextureFilter.Nearest; tex.MipMaps = false;
        var font = host.GlRenderer.Font;
        float textW = font.Width("HELLO", 40);
        var d = new GameObject("ui").AddComponent<Draw2D>();
        d.Fill = l =>
        {
            l.Rect(new RectF(20, 20, 100, 100), Color.White, 30f);
            l.Rect(new RectF(150, 20, 100, 100), Color.Green, 0f, 0f, 4f);
            l.PushClip(new RectF(300, 20, 50, 100));
            l.Rect(new RectF(300, 20, 100, 100), Color.Red);
            l.PopClip();
            l.Image(new RectF(450, 20, 100, 50), tex, Color.White);
            l.Text("HELLO", new System.Numerics.Vector2(20, 200), 40, Color.White);
        };
        host.Run(1);
        var px = host.GlRenderer.ReadPixels(640, 360);
        Assert.Equal((255, 255, 255), Px(px, 640, 70, 70));          // inside the rounded rect
        // The corner's arc has its centre at (50, 50) and a radius of 30; (22, 22) is about 40
        // away and so lies outside the shape.
        Assert.Equal((0, 0, 0), Px(px, 640, 22, 22));                // its rounded-off corner
        Assert.Equal((255, 255, 255), Px(px, 640, 22, 70));          // its straight edge
        Assert.True(Px(px, 640, 151, 70).g > 200);                   // outline drawn
        Assert.Equal((0, 0, 0), Px(px, 640, 200, 70));               // outline hollow
        Assert.True(Px(px, 640, 325, 70).r > 250);                   // inside the clip
        // x = 375 is inside the rect, which runs to 400, but beyond the clip, which ends at 350.
        Assert.Equal((0, 0, 0), Px(px, 640, 375, 70));               // clipped away
        Assert.True(Px(px, 640, 470, 40).r > 250 && Px(px, 640, 530, 40).b > 250); // texture left red, right blue

        // Text: ink only inside the measured box, and some of it near both ends.
        int inkLeft = int.MaxValue, inkRight = -1;
        for (int y = 200; y < 250; y++)
            for (int x = 0; x < 640; x++)
                if (Px(px, 640, x, y).r > 128) { inkLeft = Math.Min(inkLeft, x); inkRight = Math.Max(inkRight, x); }
        Assert.InRange(inkLeft, 20, 26);
        // The ink may stop up to 8 pixels short of the measured width, for the space around the
        // last letter, but may pass it by only 1.
        Assert.InRange(inkRight, 20 + textW - 8, 20 + textW + 1);
    }

    [Fact]
    public void A_texture_is_uploaded_again_when_its_pixels_change_and_tiles_by_its_scale()
    {
        using var host = Desk.Open();
        Desk.Camera(Vector3.Zero, new Vector3(0, 0, 10), Color.Black);
        var tex = new Texture2D(2, 2, "checker") { Filter = TextureFilter.Nearest, MipMaps = false };
        tex.Fill(Color.Red);
        var mat = new Material("tex") { Texture = tex, Unlit = true };
        Desk.Thing(Meshes.UnitQuad, mat, new Vector3(0, 0, 5), 20f);
        host.Run(1);
        Assert.Equal((255, 0, 0), Px(host.GlRenderer.ReadPixels(640, 360), 640, 320, 180));
        tex.Fill(Color.Blue);
        // The material and the quad are untouched, so the new colour can only come from the
        // changed pixels being sent again.
        host.Run(1);
        Assert.Equal((0, 0, 255), Px(host.GlRenderer.ReadPixels(640, 360), 640, 320, 180));

        // Left column white, right column black; tiled 4 times the quad shows several white and black bands.
        tex.SetPixel(0, 0, Color.White); tex.SetPixel(0, 1, Color.White);
        tex.SetPixel(1, 0, Color.Black); tex.SetPixel(1, 1, Color.Black);
        tex.Apply();
        // 40 repeats over a quad 20 units wide make two per unit, each with a white and a black
        // band. Only the part in view is counted, so the check asks for at least 20 changes.
        mat.TextureScale = new Vector2(40, 1);
        host.Run(1);
        var px = host.GlRenderer.ReadPixels(640, 360);
        int changes = 0;
        // Compares each pixel of the row with its left neighbour, so each border between bands
        // counts once.
        for (int x = 1; x < 640; x++) if ((Px(px, 640, x, 180).r > 128) != (Px(px, 640, x - 1, 180).r > 128)) changes++;
        Assert.True(changes >= 20, $"{changes} bands");
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Throws in every frame, so five frames give five exceptions, of which only one may reach
        /// the log.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("broken target");
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_once_and_the_frames_go_on()
    {
        var lines = new List<string>();
        var before = Log.Captured;
        // Log.Captured is shared by the whole process: it is set before the host opens, and the
        // earlier list is put back even if a check fails.
        Log.Captured = lines;
        try
        {
            using var host = Desk.Open();
            new GameObject("bad").AddComponent<Thrower>();
            host.Run(5);
            // All five frames must have been counted, which shows that the exception did not stop
            // the loop.
            Assert.Equal(5, host.World.Clock.FrameCount);
            Assert.Single(lines, l => l.Contains("broken target"));
            Assert.StartsWith("sightrix error:", lines.Find(l => l.Contains("broken target")));
        }
        finally { Log.Captured = before; }
    }
}
