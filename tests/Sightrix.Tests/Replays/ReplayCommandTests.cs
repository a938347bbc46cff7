/*
 * Runs the game's commands inside the test process and checks their exit codes, their output and
 * the replay files they leave. Run captures what a command prints, and Replays finds the files
 * that play wrote for a task. Both work on a temporary folder that is new for each test, since
 * xUnit builds the class anew every time, and Dispose deletes it afterwards.
 */
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix.Tests.Replays;

/// <summary>The command line: play writes a replay, replay --headless prints the same line, refused files and changed runs give their exit codes.</summary>
public class ReplayCommandTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-replaycli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clears the static GamePaths.instance after the command, so that what one call left there
    /// does not reach the next.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        GamePaths.instance = null;
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A task without a folder gives an empty array, as GetFiles would throw; the caller's count
    /// then fails with a plain assertion.
    /// </summary>
    private string[] Replays(string task) =>
        Directory.Exists(Path.Combine(dir, "replays", task)) ? Directory.GetFiles(Path.Combine(dir, "replays", task), "*.sxr") : Array.Empty<string>();

    [Fact]
    public void Play_leaves_a_replay_that_replays_to_the_same_line()
    {
        var (code, line, _) = Run("play", "strafetrackplus", "--headless", "--bot=0.8", "--seed", "42", "--data-dir", dir);
        Assert.Equal(0, code);
        var file = Assert.Single(Replays("strafetrackplus"));
        // The scripted player's run is marked as its own and is never the player's best.
        Assert.DoesNotContain("-pb", Path.GetFileName(file));
        var replay = Replay.Read(File.ReadAllBytes(file));
        Assert.Equal(42UL, replay.Seed);
        Assert.True(replay.ScriptedPlayer);
        // Neither seed nor bot is passed: the replay has to bring both the seed and the input
        // itself.
        var (rcode, rline, rerr) = Run("replay", file, "--headless", "--data-dir", dir);
        Assert.True(rcode == 0, rerr);
        Assert.Equal(line, rline);
    }

    [Fact]
    public void Without_a_seed_every_start_plays_another_seed_and_with_one_the_same()
    {
        var seeds = new List<ulong>();
        for (int i = 0; i < 2; i++) Assert.Equal(0, Run("play", "microshot", "--headless", "--bot", "--data-dir", dir).code);
        for (int i = 0; i < 2; i++) Assert.Equal(0, Run("play", "microshot", "--headless", "--bot", "--seed", "5", "--data-dir", dir).code);
        // Files come in no promised order, so the seeds are told apart by value and not by
        // position.
        foreach (var f in Replays("microshot")) seeds.Add(Replay.Read(File.ReadAllBytes(f)).Seed);
        Assert.Equal(4, seeds.Count);
        Assert.Equal(2, seeds.Count(s => s == 5));
        var drawn = seeds.Where(s => s != 5).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.NotEqual(drawn[0], drawn[1]);
    }

    /// <summary>Start-up draws the day's missions for a new profile; with the seed from the system, starts do not all draw the same three.</summary>
    [Fact]
    public void New_profiles_do_not_all_draw_the_same_missions()
    {
        // Holds the raw JSON of each draw. Two profiles may draw alike by chance, so one
        // difference among eight is enough.
        var drawn = new HashSet<string>();
        for (int i = 0; i < 8; i++)
        {
            var (code, json, _) = Run("profile", "--data-dir", Path.Combine(dir, "p" + i));
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(json);
            drawn.Add(doc.RootElement.GetProperty("currentMissions").GetRawText());
        }
        Assert.True(drawn.Count > 1, "eight new profiles drew the very same missions");
        // Two folders make both profiles new; in a shared one the second call could find the
        // missions the first had saved.
        var (_, a, _) = Run("profile", "--seed", "3", "--data-dir", Path.Combine(dir, "s1"));
        var (_, b, _) = Run("profile", "--seed", "3", "--data-dir", Path.Combine(dir, "s2"));
        using var da = JsonDocument.Parse(a);
        using var db = JsonDocument.Parse(b);
        Assert.Equal(da.RootElement.GetProperty("currentMissions").GetRawText(), db.RootElement.GetProperty("currentMissions").GetRawText());
    }

    [Fact]
    public void A_changed_replay_exits_3_naming_the_frame_and_an_unusable_one_exits_2_without_reading_for_ever()
    {
        Assert.Equal(0, Run("play", "reflexshot", "--headless", "--bot=0.5", "--seed", "8", "--data-dir", dir).code);
        var file = Assert.Single(Replays("reflexshot"));
        var r = Replay.Read(File.ReadAllBytes(file));
        // Only the seed moves, from 8 to 9, and Write builds a whole file again. It therefore
        // loads, and fails while playing with exit 3, not as an unreadable file with exit 2.
        r.Seed += 1;
        var changed = Path.Combine(dir, "changed.sxr");
        File.WriteAllBytes(changed, r.Write());
        var (code, _, err) = Run("replay", changed, "--headless", "--data-dir", dir);
        Assert.Equal(3, code);
        Assert.Matches(@"^sightrix: the replay diverges at frame \d+ \([0-9.]+ s into the recording\): .*random draws", err.TrimEnd());

        var bytes = File.ReadAllBytes(file);
        var damaged = Path.Combine(dir, "damaged.sxr");
        // Cuts off the last 10 bytes, so the start of the file is still that of a real replay.
        File.WriteAllBytes(damaged, bytes[..(bytes.Length - 10)]);
        // A FIFO nobody writes to and an endless device: neither may be waited on or read for ever.
        var fifo = Path.Combine(dir, "fifo.sxr");
        // Needs mkfifo on the path; waiting for it to exit makes sure the FIFO is there before the
        // loop opens it.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var folder = Path.Combine(dir, "folder.sxr");
        Directory.CreateDirectory(folder);
        foreach (var bad in new[] { damaged, Path.Combine(dir, "missing.sxr"), fifo, "/dev/zero", folder })
        {
            var (dcode, dout, derr) = Run("replay", bad, "--headless", "--data-dir", dir);
            Assert.True(dcode == 2, $"{bad}: exit {dcode}: {derr}");
            Assert.Equal("", dout);
            // The whole message must be one line, so a stack trace on the error output fails here
            // too.
            Assert.Single(derr.TrimEnd().Split('\n'));
            Assert.StartsWith("sightrix: replay: ", derr);
        }
    }

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so passes quietly; a refused permission is not one and would still
        // surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
