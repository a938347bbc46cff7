using Sightrix;

namespace Sightrix.Tests;

/// <summary>
/// The game a player runs is `./run.sh`'s ReadyToRun publish; the tests, the benches' in-process runs and the
/// leaderboard server run the plain JIT build. Replays recorded by the one must be accepted (same build id) and
/// re-simulate bit for bit (every recorded state hash) under the other, whatever instruction set the code compiled
/// ahead of time was built for.
/// </summary>
public sealed class ReadyToRunReplayTests
{
    private static readonly Lazy<string> published = new(Publish);

    /// <summary>`./run.sh build`: publishes the game when its sources changed and prints the folder it runs from.</summary>
    private static string Publish()
    {
        string root = Checkout.Root();
        var (code, stdout, stderr) = Checkout.Run(root, "bash", "run.sh", "build");
        Assert.True(code == 0, $"./run.sh build exited {code}: {stderr}");
        return Path.GetFullPath(Path.Combine(root, stdout.Trim()));
    }

    [Fact]
    public void The_published_game_is_compiled_ahead_and_carries_the_module_ids_of_the_plain_build()
    {
        string dir = published.Value;
        foreach (var (file, asm) in new[] { ("sightrix.dll", typeof(BuildInfo).Assembly), ("Sightrix.Engine.dll", typeof(Sightrix.Engine.World).Assembly) })
        {
            var (mvid, r2r) = Checkout.Module(Path.Combine(dir, file));
            Assert.True(r2r, $"{file} in {dir} holds no ahead-of-time code");
            Assert.True(mvid == asm.ManifestModule.ModuleVersionId,
                $"{file}: the publish compiled other IL ({mvid}) than the plain build ({asm.ManifestModule.ModuleVersionId}), so its replays carry another build id");
        }
    }

    [Theory]
    [InlineData("gridshot", 11)]
    [InlineData("switchtrack", 12)]
    [InlineData("reflexshot", 13)]
    [InlineData("strafe360", 14)]
    public void A_run_recorded_by_the_published_game_replays_identically_under_the_plain_build(string task, int seed)
    {
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-r2r-{Guid.NewGuid():N}");
        try
        {
            var played = Checkout.Game(Path.Combine(published.Value, "sightrix.dll"), "play", task, "--headless", "--bot=0.8", "--seed", seed.ToString(), "--data-dir", data);
            Assert.True(played.code == 0, $"published play {task} exited {played.code}: {played.stderr}");
            string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.sxr", SearchOption.AllDirectories));

            // The plain build refuses a replay of another build and exits 3 at the first diverging state hash.
            var again = Checkout.Game(Path.Combine(AppContext.BaseDirectory, "sightrix.dll"), "replay", replay, "--headless");
            Assert.True(again.code == 0, $"plain replay of {task} exited {again.code}: {again.stderr}");
            Assert.Equal(played.stdout.Trim(), again.stdout.Trim());
            Assert.Contains($"\"task\":\"{task}\"", again.stdout);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
