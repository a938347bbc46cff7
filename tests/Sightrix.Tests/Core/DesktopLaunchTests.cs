using System.Diagnostics;
using System.Numerics;
using Sightrix;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Tests;

/// <summary>The real binary in a window under Xvfb: frames, a screenshot, and the error when there is no display.</summary>
[Collection(DesktopCollection.NAME)]
public sealed class DesktopLaunchTests
{
    private const int Display = 98;

    private static (int code, string stdout, string stderr) RunBinary(IDictionary<string, string?> env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "sightrix.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Sightrix.Testing.HangGuard.Milliseconds)) { p.Kill(); throw new TimeoutException("sightrix did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Frames_and_screenshot_render_the_test_range_into_a_png_and_exit_0()
    {
        string display = XvfbDisplay.Ensure(Display);
        string path = Path.Combine(Path.GetTempPath(), $"sightrix-range-{Guid.NewGuid():N}.png");
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-data-{Guid.NewGuid():N}");
        try
        {
            var (code, _, stderr) = RunBinary(new Dictionary<string, string?> { ["DISPLAY"] = display, ["SDL_AUDIO_DRIVER"] = "dummy" },
                "--frames", "4", "--screenshot", path, "--scene", DeveloperScenes.TestRange, "--data-dir", data);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var img = PngImage.Load(path);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // Where the marker's centre lands (the same camera the scene builds), the range shows its red glow.
            using var headless = new HeadlessHost(width: img.Width, height: img.Height);
            TestRange.Build(0);
            var cam = RenderScene.Of(headless.World).MainCamera!;
            var p = cam.WorldToScreenPoint(TestRange.MARKER_POSITION);
            var (r, g, b) = img.At((int)p.X, img.Height - 1 - (int)p.Y);
            Assert.True(r > 200 && r - Math.Max(g, b) > 80, $"marker pixel {r},{g},{b}");

            // Not one flat colour: many distinct colours across the frame.
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 8)
                for (int x = 0; x < img.Width; x += 8)
                {
                    var (cr, cg, cb) = img.At(x, y);
                    seen.Add((cr << 16) | (cg << 8) | cb);
                }
            Assert.True(seen.Count > 200, $"only {seen.Count} colours");
            // The HUD's title panel is there: light text over the dark panel at the top left.
            int light = 0;
            for (int y = 38; y < 70; y++) for (int x = 58; x < 300; x++) if (img.At(x, y).r > 200) light++;
            Assert.True(light > 100, $"title text pixels: {light}");
        }
        finally
        {
            File.Delete(path);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_run_played_in_the_window_by_the_scripted_player_shows_targets_crosshair_and_hud_mid_run()
    {
        string display = XvfbDisplay.Ensure(Display);
        string path = Path.Combine(Path.GetTempPath(), $"sightrix-play-{Guid.NewGuid():N}.png");
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-data-{Guid.NewGuid():N}");
        try
        {
            // About 7 s at the profile's 60 fps: past the start press and the count-down, into the run.
            var (code, _, stderr) = RunBinary(new Dictionary<string, string?> { ["DISPLAY"] = display, ["SDL_AUDIO_DRIVER"] = "dummy" },
                "play", "gridshot", "--bot=0.9", "--frames", "420", "--screenshot", path, "--data-dir", data);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var img = PngImage.Load(path);
            int red = 0, panel = 0;
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var (r, g, b) = img.At(x, y);
                    if (r > 150 && r - Math.Max(g, b) > 90) red++;
                }
            // The grid's targets in their default red look stand in view.
            Assert.True(red > 500, $"target pixels: {red}");
            // The crosshair in its default cyan at the centre of the window.
            int cyan = 0;
            for (int y = img.Height / 2 - 20; y < img.Height / 2 + 20; y++)
                for (int x = img.Width / 2 - 20; x < img.Width / 2 + 20; x++)
                {
                    var (r, g, b) = img.At(x, y);
                    if (g > 150 && b > 150 && Math.Min(g, b) - r > 80) cyan++;
                }
            Assert.True(cyan > 10, $"crosshair pixels: {cyan}");
            // The score panel at the top: dark panel with light digits.
            for (int y = 20; y < 90; y++) for (int x = 360; x < 500; x++) if (img.At(x, y).r > 200) panel++;
            Assert.True(panel > 50, $"score digits: {panel}");
        }
        finally
        {
            File.Delete(path);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Two title screens drawn the same, pixel for pixel, but for the missions' "Next reset in" clock: it counts
    /// the seconds since the profile was made, and a loaded machine takes longer between that and the first frame.
    /// Whatever differs must fit in one short line of text.
    /// </summary>
    private static void SameTitle(string expectedPng, string actualPng)
    {
        var a = PngImage.Load(expectedPng);
        var b = PngImage.Load(actualPng);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        if (x1 < 0) return;
        Assert.True(x1 - x0 < 160 && y1 - y0 < 30, $"the titles differ in ({x0},{y0})–({x1},{y1}), more than the clock's line");
    }

    [Fact]
    public void The_art_kept_in_the_data_folder_draws_the_same_title_and_a_damaged_cache_is_made_again()
    {
        string display = XvfbDisplay.Ensure(Display);
        string root = Path.Combine(Path.GetTempPath(), $"sightrix-artcache-{Guid.NewGuid():N}");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["SDL_AUDIO_DRIVER"] = "dummy" };
        string Start(string name, byte[]? cache)
        {
            string data = Path.Combine(root, name), shot = Path.Combine(root, name + ".png");
            Directory.CreateDirectory(data);
            if (cache is not null) File.WriteAllBytes(Path.Combine(data, ArtCache.FILE), cache);
            var (code, _, stderr) = RunBinary(env, "--frames", "1", "--screenshot", shot, "--seed", "7", "--data-dir", data);
            Assert.True(code == 0, $"{name}: exit {code}: {stderr}");
            return data;
        }
        try
        {
            // A first start makes the art and keeps it; a new folder given that cache draws the very same title.
            string made = Start("made", null);
            byte[] kept = File.ReadAllBytes(Path.Combine(made, ArtCache.FILE));
            Assert.NotNull(ArtCache.Read(Path.Combine(made, ArtCache.FILE), BuildInfo.BuildId));
            Start("from-cache", kept);
            SameTitle(Path.Combine(root, "made.png"), Path.Combine(root, "from-cache.png"));
            // A damaged cache is not used: the start makes the art, draws the same title and writes a sound cache.
            var damaged = (byte[])kept.Clone();
            damaged[damaged.Length / 2] ^= 0xFF;
            string again = Start("damaged", damaged);
            SameTitle(Path.Combine(root, "made.png"), Path.Combine(root, "damaged.png"));
            Assert.NotNull(ArtCache.Read(Path.Combine(again, ArtCache.FILE), BuildInfo.BuildId));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_is_one_clear_error_line_and_exit_code_1()
    {
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-data-{Guid.NewGuid():N}");
        // An empty runtime folder: no Wayland compositor either, and the Wayland library finds none without
        // printing lines of its own (with no runtime folder at all it complains on stderr).
        string runtime = Path.Combine(Path.GetTempPath(), $"sightrix-runtime-{Guid.NewGuid():N}");
        Directory.CreateDirectory(runtime);
        try
        {
            var (code, stdout, stderr) = RunBinary(new Dictionary<string, string?>
                {
                    ["DISPLAY"] = ":231", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEO_DRIVER"] = null, ["XDG_RUNTIME_DIR"] = runtime,
                },
                "--frames", "2", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var lines = stderr.TrimEnd().Split('\n');
            Assert.Single(lines);
            Assert.StartsWith("sightrix: cannot open a window", lines[0]);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.Delete(runtime, true);
        }
    }

    [Fact]
    public void The_test_range_runs_headless_with_the_same_drawing_and_layout_services()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.World.Scenes.Load(DeveloperScenes.TestRange);
        host.RunFrames(120);
        var scene = RenderScene.Of(host.World);
        Assert.NotNull(scene.MainCamera);
        Assert.True(scene.RendererCount > 20);
        Assert.True(host.World.RequireService<DrawList2D>().Count > 10);
        Assert.Same(Fonts.Default, host.World.RequireService<ITextMeasure>());
        var sparks = GameObject.Find("Sparks")!.GetComponent<ParticleEffect>()!;
        Assert.True(sparks.AliveCount > 0 || host.World.Clock.Time > 0.8);
    }
}
