/*
 * Checks that the index file keeps per-task counts, best scores and line offsets in step with the
 * run log. Fill writes a known log through an index; a test then opens a fresh RunLogIndex on the
 * same files, often after altering one of them, and compares Summary with the expected figures.
 * Rebuilt and LinesRead tell whether the index was used as it stood, caught up from its end or
 * made again from the whole log. State passes between steps only through the files in the test's
 * own folder.
 */
using System.Globalization;
using System.Text;

namespace Sightrix.Tests.Progress;

/// <summary>The index beside the run log: counts without reading the log, and made again whenever it cannot be trusted.</summary>
public class RunLogIndexTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-index-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gives a new RunLog on every use, so nothing remembered by an earlier object can hide what is
    /// really in the files.
    /// </summary>
    private RunLog Log => new(dir);
    private string IndexPath => Path.Combine(dir, RunLogIndex.FILE_NAME);

    public RunLogIndexTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The minute wraps at 60 so that callers can pass any non-negative counter. Only a custom run
    /// gets a base task.
    /// </summary>
    private static RunLog.Entry Run(string task, float score, string customId = "", int minute = 0) =>
        new(new StoredRun(task, new DateTimeOffset(2026, 3, 1, 10, minute % 60, 0, TimeSpan.FromHours(9)), score, 50, 1, 10, 60,
            customId.Length > 0 ? "gridshot" : ""), customId);

    /// <summary>A log of 40 runs over three tasks (one custom, with a name of several bytes a character), appended through an index.</summary>
    private RunLogIndex Fill()
    {
        var index = RunLogIndex.Open(Log);
        for (int i = 0; i < 40; i++)
        {
            var e = (i % 3) switch { 0 => Run("gridshot", i), 1 => Run("spidershot", 100 - i), _ => Run("グリッド", i * 2, "C1") };
            // Passing the index makes the append update it together with the log; leaving it out,
            // as one case below does, puts the index a line behind.
            Assert.True(Log.Append(new[] { e }, index));
        }
        return index;
    }

    /// <summary>
    /// The key's flag is true for a custom task, which is then keyed by its id and not by its name.
    /// </summary>
    private static Dictionary<(bool, string), (int runs, float best)> Summary(RunLogIndex index) =>
        index.Tasks.ToDictionary(t => t.Key, t => (t.Value.runs, t.Value.best));

    /// <summary>
    /// Follows from Fill's 40 steps. Remainder 0 occurs 14 times, last at 39, so the best is 39.
    /// Remainder 1 occurs 13 times and is best at its first step, 100 - 1 = 99. Remainder 2 occurs
    /// 13 times, last at 38, giving 76.
    /// </summary>
    private static readonly Dictionary<(bool, string), (int, float)> FILLED = new()
    {
        [(false, "gridshot")] = (14, 39f), [(false, "spidershot")] = (13, 99f), [(true, "C1")] = (13, 76f),
    };

    [Fact]
    public void Appends_keep_the_index_whole_and_a_start_reads_no_line_of_the_log()
    {
        var index = Fill();
        Assert.Equal(FILLED, Summary(index));
        // The index must cover the log to its last byte, as this length is what tells a later
        // start that nothing was added.
        Assert.Equal(new FileInfo(Log.path).Length, index.LogBytes);
        var again = RunLogIndex.Open(Log);
        Assert.Equal((false, 0), (again.Rebuilt, again.LinesRead));
        Assert.Equal(FILLED, Summary(again));
        // Each task's first and last offsets are where its oldest and newest lines start.
        var bytes = File.ReadAllBytes(Log.path);
        foreach (var (key, t) in again.Tasks)
            foreach (long at in new[] { t.first, t.last })
            {
                // Offsets count bytes, not characters, so the slice is taken from the raw bytes;
                // the names of several bytes would shift positions in a decoded string.
                var line = Encoding.UTF8.GetString(bytes, (int)at, Array.IndexOf(bytes, (byte)'\n', (int)at) - (int)at);
                // Parse accepts lines only under a valid header, so the single line is given one.
                var parsed = RunLog.Parse(Encoding.UTF8.GetBytes("{\"format\":\"sightrix-runs\",\"version\":1}\n" + line), new());
                Assert.Equal(key, RunLogIndex.Key(Assert.Single(parsed)));
            }
    }

    // What happened to the files since the index was written -> whether the log is read whole, and how many of its lines
    public static TheoryData<string, bool, int> Changes => new()
    {
        { "run appended without the index", false, 1 },
        { "index deleted", true, 40 },
        { "index digest wrong", true, 40 },
        { "index of another version", true, 40 },
        { "index not a regular file", true, 40 },
        { "log cut short", true, 39 },
        { "log rewritten with the same length", true, 40 },
        { "log replaced by a longer one", true, 41 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_index_that_does_not_match_is_caught_up_or_made_again(string change, bool rebuilt, int linesRead)
    {
        Fill();
        // A copy, because the cases change it and FILLED is shared by the whole class.
        var expected = new Dictionary<(bool, string), (int, float)>(FILLED);
        var text = File.ReadAllText(Log.path);
        switch (change)
        {
            case "run appended without the index":
                // Appended behind the index's back: only this one line is read on opening, and
                // gridshot goes from 14 runs to 15.
                Assert.True(Log.Append(Run("gridshot", 500).run));
                expected[(false, "gridshot")] = (15, 500f);
                break;
            case "index deleted": File.Delete(IndexPath); break;
            case "index digest wrong":
                var lines = File.ReadAllLines(IndexPath);
                // Changes a count in the first line and keeps the second as it was, so the two no
                // longer agree. The file is still well formed, and only the digest gives it away.
                File.WriteAllText(IndexPath, lines[0].Replace("\"runs\":14", "\"runs\":15") + "\n" + lines[1] + "\n");
                break;
            case "index of another version":
                File.WriteAllText(IndexPath, File.ReadAllText(IndexPath).Replace($"\"version\":{RunLogIndex.VERSION}", $"\"version\":{RunLogIndex.VERSION + 1}"));
                break;
            case "index not a regular file":
                File.Delete(IndexPath);
                // A folder in the index's place can be neither read nor overwritten as a file, so
                // the figures have to come from the log.
                Directory.CreateDirectory(IndexPath);
                break;
            case "log cut short":
                // Starting the search two characters from the end skips the log's final newline,
                // so this finds the start of the last line and leaves 39 whole runs.
                int lastLine = text.LastIndexOf('\n', text.Length - 2) + 1;
                File.WriteAllText(Log.path, text[..lastLine]);
                // The 40th run was Grid Shot's best.
                expected[(false, "gridshot")] = (13, 36f);
                break;
            case "log rewritten with the same length":
                // A score changed in place (same digits' count): same length, different bytes at its end.
                int at = text.LastIndexOf("\"score\":39", StringComparison.Ordinal);
                // The text "score":39 is 10 characters long, so the replacement keeps each later
                // byte in its place.
                File.WriteAllText(Log.path, text[..at] + "\"score\":99" + text[(at + 10)..]);
                expected[(false, "gridshot")] = (14, 99f);
                break;
            case "log replaced by a longer one":
                var more = new StringBuilder();
                RunLog.AppendLine(more, Run("reflexshot", 7).run, "");
                // Inserted right after the header, so the log has grown as it would by an append,
                // but the earlier lines have moved and the stored offsets no longer fit. Reading
                // only the new tail would count the wrong run.
                File.WriteAllText(Log.path, text.Insert(text.IndexOf('\n') + 1, more.ToString()));
                expected[(false, "reflexshot")] = (1, 7f);
                break;
        }
        var index = RunLogIndex.Open(Log);
        Assert.Equal((rebuilt, linesRead), (index.Rebuilt, index.LinesRead));
        Assert.Equal(expected, Summary(index));
        // With a folder in the way the new index cannot be saved, so the next start would have to
        // read the log again.
        if (change != "index not a regular file")
        {
            // Saved again as it is now: the next start reads nothing.
            var next = RunLogIndex.Open(Log);
            Assert.Equal((false, 0), (next.Rebuilt, next.LinesRead));
            Assert.Equal(expected, Summary(next));
        }
        else Assert.True(Directory.Exists(IndexPath));
    }

    [Fact]
    public void The_log_reads_the_same_in_blocks_as_whole()
    {
        // Enough lines of varied length that many of them cross the reader's block boundaries.
        var text = new StringBuilder("{\"format\":\"sightrix-runs\",\"version\":1}\n");
        for (int i = 0; i < 4000; i++)
        {
            // Each of these four characters takes three bytes in UTF-8, so a block may end inside
            // a character as well as inside a line.
            string name = i % 7 == 0 ? "グリッド" + new string('x', i % 50) : "gridshot";
            RunLog.AppendLine(text, Run(name, i * 1.5f, i % 7 == 0 ? "C" + (i % 5).ToString(CultureInfo.InvariantCulture) : "", i).run,
                i % 7 == 0 ? "C" + (i % 5).ToString(CultureInfo.InvariantCulture) : "");
        }
        File.WriteAllText(Log.path, text.ToString());
        var whole = RunLog.Parse(File.ReadAllBytes(Log.path), new());
        // Fixes the count first, so that two readers dropping the same lines cannot pass by
        // agreeing with each other.
        Assert.Equal(4000, whole.Count);
        Assert.Equal(whole, Log.Read());
        // The log was written directly and has no index yet, so opening one has to read it through
        // and count each run once.
        Assert.Equal(4000, RunLogIndex.Open(Log).Tasks.Values.Sum(t => t.runs));
    }
}
