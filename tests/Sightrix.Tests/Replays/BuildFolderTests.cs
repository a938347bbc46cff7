using System.Text.RegularExpressions;

namespace Sightrix.Tests.Replays;

/// <summary>
/// The game built from this checkout's sources in other folders: a plain copy makes the very modules the tests run
/// (so one commit built anywhere has one build id), so does a ReadyToRun publish of a third copy, and a copy whose
/// menu and description texts changed makes another build of the same simulation version. Each plays the others'
/// replays back exactly.
/// </summary>
public sealed class BuildFolderTests(BuildFolderTests.Folders folders) : IClassFixture<BuildFolderTests.Folders>
{
    /// <summary>What the game is built from; everything else in the checkout (tests, benches, the server) is left out.</summary>
    private static readonly string[] Sources = [".editorconfig", "Directory.Build.props", "Directory.Build.targets", "global.json", "src/BannedSymbols.Simulation.txt", "src/Sightrix", "src/Sightrix.Engine"];

    public sealed record Build(string Folder, string Dll);

    /// <summary>The three builds, made once for the class and removed after it.</summary>
    public sealed class Folders : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "sightrix-folders-" + Guid.NewGuid().ToString("N"));
        private readonly Lazy<Dictionary<string, Build>> builds;

        public Folders() => builds = new(BuildAll);

        public Dictionary<string, Build> Value => builds.Value;

        private Dictionary<string, Build> BuildAll()
        {
            // Folders of different depths and names, none of them a git checkout.
            string plain = Copy(Path.Combine(root, "plain"));
            string ahead = Copy(Path.Combine(root, "ahead-of-time", "x"));
            string texts = Copy(Path.Combine(root, "elsewhere", "deeper", "texts"));
            ChangeTexts(texts);
            var made = new[] { ("plain", plain, false), ("ahead", ahead, true), ("texts", texts, false) }
                .AsParallel().Select(b => (b.Item1, Compile(b.Item2, b.Item3))).ToArray();
            return made.ToDictionary(b => b.Item1, b => b.Item2);
        }

        public void Dispose()
        {
            try { if (Directory.Exists(root)) Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string Copy(string to)
    {
        string from = Checkout.Root();
        foreach (var source in Sources)
        {
            string path = Path.Combine(from, source);
            if (File.Exists(path)) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, source))!); File.Copy(path, Path.Combine(to, source)); continue; }
            foreach (var f in Directory.GetFiles(path, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(from, f);
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
                File.Copy(f, Path.Combine(to, rel));
            }
        }
        return to;
    }

    /// <summary>
    /// A menu's code and text (in the text table) and a drill's description in the content: what a release that touches
    /// only menus changes.
    /// </summary>
    private static void ChangeTexts(string folder)
    {
        Replace(Path.Combine(folder, "src/Sightrix/menus/TitleMenu.cs"), "new UiElement(\"Column\")", "new UiElement(\"Menu column\")");
        Replace(Path.Combine(folder, "src/Sightrix/content", Texts.FILE), "\"Chain drills into a routine\"", "\"Chain drills into a daily routine\"");
        Replace(Path.Combine(folder, "src/Sightrix/content", GameContent.TASKS_FILE), "\"description\": \"A few targets", "\"description\": \"Several targets");
    }

    private static void Replace(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"{file} no longer has {from}: choose another text to change");
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>A plain build, or (<paramref name="readyToRun"/>) the publish `./run.sh` makes for this machine.</summary>
    private static Build Compile(string folder, bool readyToRun)
    {
        string[] how = readyToRun
            ? ["publish", "src/Sightrix/Sightrix.csproj", "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", "out/game"]
            : ["build", "src/Sightrix/Sightrix.csproj", "-c", "Release"];
        var (code, stdout, stderr) = Checkout.Run(folder, Checkout.Dotnet, [.. how, "-nodeReuse:false", "-v", "q", "-nologo"]);
        Assert.True(code == 0, $"the build in {folder} exited {code}: {stdout} {stderr}");
        string dll = Path.Combine(folder, readyToRun ? "out/game/sightrix.dll" : "src/Sightrix/bin/Release/net10.0/sightrix.dll");
        Assert.True(File.Exists(dll), $"the build in {folder} made no {dll}");
        return new Build(folder, dll);
    }

    [Fact]
    public void The_same_sources_built_in_another_folder_make_the_same_modules()
    {
        var (plain, ahead, texts) = (folders.Value["plain"], folders.Value["ahead"], folders.Value["texts"]);
        string here = AppContext.BaseDirectory;
        foreach (var file in new[] { "sightrix.dll", "Sightrix.Engine.dll" })
        {
            Assert.True(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(plain.Dll)!, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(here, file))),
                $"{file} built in {plain.Folder} differs from the one built in the checkout, so the two have other build ids");
            var (mvid, readyToRun) = Checkout.Module(Path.Combine(Path.GetDirectoryName(ahead.Dll)!, file));
            Assert.True(readyToRun, $"{file} published in {ahead.Folder} holds no ahead-of-time code");
            Assert.Equal(Checkout.Module(Path.Combine(here, file)).mvid, mvid);
        }
        // The copy with other texts: the same engine, another game module, one simulation version.
        string textsDir = Path.GetDirectoryName(texts.Dll)!;
        Assert.Equal(Checkout.Module(Path.Combine(here, "Sightrix.Engine.dll")).mvid, Checkout.Module(Path.Combine(textsDir, "Sightrix.Engine.dll")).mvid);
        Assert.NotEqual(Checkout.Module(Path.Combine(here, "sightrix.dll")).mvid, Checkout.Module(texts.Dll).mvid);
    }

    [Theory]
    [InlineData("plain", "texts", "gridshot", 31)]
    [InlineData("texts", "plain", "strafe360", 32)]
    [InlineData("texts", "tests", "switchtrack", 33)]
    [InlineData("ahead", "texts", "reflex360", 34)]
    public void A_build_verifies_the_replays_of_another_build_of_its_simulation_version(string recorder, string checker, string task, int seed)
    {
        var by = folders.Value;
        string data = Path.Combine(Path.GetTempPath(), $"sightrix-folders-data-{Guid.NewGuid():N}");
        try
        {
            var played = Checkout.Game(by[recorder].Dll, "play", task, "--headless", "--bot=0.8", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
            Assert.True(played.code == 0, $"{recorder} play {task} exited {played.code}: {played.stderr}");
            string file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*" + Replay.FILE_EXTENSION, SearchOption.AllDirectories));
            var replay = Replay.Read(File.ReadAllBytes(file));
            Assert.Equal(SimulationVersion.Current, replay.SimulationVersion);
            if (recorder == "texts") Assert.NotEqual(BuildInfo.BuildId, replay.BuildId);
            if (checker == "tests")
            {
                var check = ReplaySimulator.Run(replay, CancellationToken.None);
                Assert.True(check.Matches && check.Result.SameAs(replay.Result), check.Report);
                return;
            }
            var again = Checkout.Game(by[checker].Dll, "replay", file, "--headless");
            Assert.True(again.code == 0, $"{checker} replay of {recorder}'s {task} exited {again.code}: {again.stderr}");
            Assert.Equal(played.stdout.Trim(), again.stdout.Trim());
            Assert.Matches(new Regex($"\"task\":\"{task}\""), again.stdout);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
