/*
 * Checks that playing without drawing changes neither a run nor the set of art keys that resolve.
 * The run tests drive the command line in this process, pick up the one replay file it leaves
 * under a fresh temporary data folder, and hand that file to a simulator with full art or to a
 * separate process with no display. The art tests compare the headless and generated providers key
 * by key, then check that content bound to one does not leak into the other. The art in use
 * follows the static GamePaths.instance, so the order in which it is swapped matters.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Replays;

/// <summary>
/// `play TASK --headless` draws nothing: its textures and sounds are stand-ins and its screens fill no draw list.
/// None of that may change the run: its replay re-simulates, state hash by state hash, in a world with the
/// generated art whose screens are drawn, to the result the command printed.
/// </summary>
public class HeadlessRunTests
{
    [Theory]
    [InlineData("gridshot", 21)]
    [InlineData("trackbots", 22)]
    [InlineData("spidershot", 23)]
    [InlineData("jumpshotplus", 24)]
    public void A_headless_run_replays_identically_where_everything_is_drawn(string task, int seed)
    {
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-headless-{Guid.NewGuid():N}");
        // The command below replaces this static, so the earlier value is kept and put back in the
        // finally block, even when an assertion fails.
        var before = GamePaths.instance;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = CommandLine.Run(["play", task, "--headless", "--bot=0.8", "--seed", seed.ToString(), "--data-dir", data], stdout, stderr);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.IsType<HeadlessArt>(GamePaths.instance!.art);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.sxr", SearchOption.AllDirectories));
            var replay = Replay.Read(File.ReadAllBytes(file));

            // With no art named, GamePaths falls back to the generated art, which the next line
            // confirms. This must come before Prepare, so that the replay's world is built with
            // it.
            GamePaths.instance = new GamePaths { dataDir = Path.Combine(data, "again") };
            Assert.IsType<GeneratedArt>(GamePaths.instance.art);
            // This world only shows that the replay's screens are not marked unseen. It is
            // disposed before the re-simulation starts, and the using covers a failed assertion in
            // between.
            using var drawn = ReplaySimulator.Prepare(replay, out _);
            Assert.False(UiSystem.Of(drawn.World).Unseen);
            drawn.Dispose();
            var check = ReplaySimulator.Run(replay, CancellationToken.None);
            Assert.True(check.Matches, $"{task}: {check.Divergence} at frame {check.DivergedAtFrame}");
            Assert.True(check.Result.SameAs(replay.Result), $"{task}: {check.Result} against {replay.Result}");
            // Ties the printed line to the re-simulated result, not just to the one stored in the
            // file.
            Assert.Equal(stdout.ToString().Trim(), check.Result.ToJsonLine());
            Assert.True(check.Result.HitCount > 0 || check.Result.Score > 0, $"{task}: the scripted player scored nothing, so the check proves little");
        }
        finally
        {
            GamePaths.instance = before;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>`analyse FILE` prints its line without a window, so it works with no display at all.</summary>
    [Fact]
    public async Task Analyse_prints_its_line_without_a_display()
    {
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-analyse-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, CommandLine.Run(["play", "gridshot", "--headless", "--bot=0.8", "--seed", "5", "--data-dir", data], new StringWriter(), new StringWriter()));
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.sxr", SearchOption.AllDirectories));
            // A child process lets the display variables be removed without touching this
            // process's own environment.
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "sightrix.dll"), "analyse", file, "--data-dir", Path.Combine(data, "analyse") })
                psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read to its
            // end; a full pipe nobody reads would block the child.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(Sightrix.Testing.HangGuard.Milliseconds), "analyse did not exit");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
            Assert.StartsWith("{\"task\":\"gridshot\"", await stdout);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Stand_in_art_has_something_exactly_where_the_generated_art_has()
    {
        using var fx = new Sightrix.Tests.Core.GameFixture();
        var content = fx.content;
        // Rank images are looked up in the published rank catalogue.
        RankCalculator.rankData = content.rankData;
        var headless = new HeadlessArt();
        var generated = new GeneratedArt();
        // For these keys only agreement is asserted: both providers return null or both return
        // something.
        string[] unknown = { "", "stage/Nowhere", "stage/10", "target/-1", "badge/4", "rank/Gold 9", "icon/Settings", "icon/", "sound", "nothing/at all" };
        foreach (var key in content.art.textures.Concat(content.art.images).Concat(Icons.KEYS.Select(k => "icon/" + k)).Concat(unknown))
            Assert.True((headless.Texture(key) is null) == (generated.Texture(key) is null), $"texture {key}");
        foreach (var key in content.art.sounds.Concat(SoundBank.KEYS).Concat(new[] { "", "ground 1", "Crossbow" }))
            Assert.True((headless.Sound(key) is null) == (generated.Sound(key) is null), $"sound {key}");
        Assert.Equal((1, 1), (headless.Texture("stage/" + default(StageTexture))!.Width, headless.Texture("icon/Coin")!.Height));

        // Icons asked for by name follow the world's art.
        GamePaths.instance = new GamePaths { dataDir = fx.dataDir, art = headless };
        Assert.Equal(1, ContentArt.Icon("Coin")!.Width);
        Assert.Null(ContentArt.Icon("Settings"));
        GamePaths.instance = new GamePaths { dataDir = fx.dataDir };
        Assert.Equal(Icons.SIZE, ContentArt.Icon("Coin")!.Width);
        Assert.Null(ContentArt.Icon("Settings"));
    }

    [Fact]
    public void Stand_in_art_is_bound_into_content_of_its_own()
    {
        var shared = GameContent.LoadCached(GameContent.DefaultDir, new GeneratedArt());
        var headless = GameContent.LoadCached(GameContent.DefaultDir, new HeadlessArt());
        Assert.NotSame(shared, headless);
        Assert.Same(shared, GameContent.LoadCached(GameContent.DefaultDir));
        // A second HeadlessArt object gets the same content back, so the cache does not tell
        // instances of one art type apart.
        Assert.Same(headless, GameContent.LoadCached(GameContent.DefaultDir, new HeadlessArt()));
        headless.BindArt(new HeadlessArt());
        // A target without a texture passes too, but one wider or taller than a single pixel
        // fails.
        Assert.All(headless.materials.target, t => Assert.True(t.material!.Texture is null or { Width: 1, Height: 1 }));
        // The drawing worlds' records keep the generated art.
        shared.BindArt(new GeneratedArt());
        Assert.Contains(shared.materials.target, t => t.material!.Texture is { Width: > 1 });
    }
}
