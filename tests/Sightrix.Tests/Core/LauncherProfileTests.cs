/*
 * Checks what the profile command prints and that neither it nor leaving the game disturbs stored
 * progress. Every test works in a temporary folder that the constructor creates and Dispose
 * removes, and calls CommandLine.Run in-process with string writers in place of the console.
 */
namespace Sightrix.Tests.Core;

public class LauncherProfileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-cli-" + Guid.NewGuid().ToString("N"));

    public LauncherProfileTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// GamePaths.instance is static and would outlive the test, so it is cleared along with the
    /// folder it could refer to.
    /// </summary>
    public void Dispose()
    {
        GamePaths.instance = null;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Demands exit code 0, with the error output as the failure message, and returns the raw
    /// output so that callers can check its line ending.
    /// </summary>
    private string Run()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = CommandLine.Run(new[] { "profile", "--data-dir", dir }, stdout, stderr);
        Assert.True(rc == 0, stderr.ToString());
        return stdout.ToString();
    }

    [Fact]
    public void PrintsTheUpgradedProfileOnOneLineAndSavesNothing()
    {
        var old = new Profile { fileVersion = 4, coinCount = 40, sensitivity = 123.25f };
        // Only the backup name is written, so the command has to find the profile there with no
        // main file present.
        string path = Path.Combine(dir, "player.bak");
        File.WriteAllText(path, ProfileSerializer.SerializeToString(old));
        // ToArray reads the contents now; a lazy query would read them after the command and
        // compare the folder with itself.
        var before = Directory.GetFiles(dir).Select(f => (f, File.ReadAllText(f))).ToArray();

        string output = Run();
        Assert.EndsWith("\n", output);
        string line = output.TrimEnd('\n', '\r');
        Assert.DoesNotContain('\n', line);
        var printed = ProfileSerializer.Parse(line)!;
        Assert.Equal(7, printed.fileVersion);
        Assert.Equal(0, printed.coinCount);
        Assert.Equal(123.25f, printed.sensitivity);
        Assert.Equal(3, printed.currentMissions!.Count);
        Assert.Equal(before, Directory.GetFiles(dir).Select(f => (f, File.ReadAllText(f))).ToArray());
    }

    [Fact]
    public void EmptyFolderPrintsTheDefaultProfile()
    {
        var printed = ProfileSerializer.Parse(Run().Trim())!;
        Assert.Equal(7, printed.fileVersion);
        Assert.Equal("Pop", printed.hitSound);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void LeavingTheGameKeepsTheProfileItStartedWithSoTheDailyMissionsStay()
    {
        var stderr = new StringWriter();
        int rc = CommandLine.Run(new[] { "--headless", "--scene", "Title", "--frames", "3", "--seed", "7", "--data-dir", dir }, new StringWriter(), stderr);
        Assert.True(rc == 0, stderr.ToString());
        // MAIN_FILE begins with a slash, which Path.Combine would take as a rooted path and drop
        // the folder, hence the trim.
        string main = Path.Combine(dir, ProfileStore.MAIN_FILE.TrimStart('/'));
        Assert.True(File.Exists(main), "quitting wrote no profile");
        var stored = ProfileSerializer.Parse(File.ReadAllText(main))!;
        // Another start (another random draw) finds the same three missions instead of drawing new ones.
        var stdout = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "profile", "--seed", "8", "--data-dir", dir }, stdout, new StringWriter()));
        var next = ProfileSerializer.Parse(stdout.ToString().Trim())!;
        Assert.Equal(stored.currentMissions!.Select(m => m.missionDescription), next.currentMissions!.Select(m => m.missionDescription));
    }
}
