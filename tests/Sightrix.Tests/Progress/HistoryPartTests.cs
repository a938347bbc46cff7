/*
 * Checks the part of the history that is read through the run log's index against figures worked
 * out from all runs, and checks the index's month marks against the bytes of the log. Fill writes
 * a log with its index into the test's own temporary directory and returns a matching profile. The
 * tests then open a new RunLog on that directory, so they depend on what was stored on disk, not
 * on the objects Fill used. The data come from fixed formulas and are the same on each run.
 */
using System.Globalization;
using System.Text;

namespace Sightrix.Tests.Progress;

/// <summary>
/// The task view's part of the history, read through the run log's index, against the same figures worked out
/// from every stored result.
/// </summary>
public class HistoryPartTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case has its own directory, removed
    /// in Dispose.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-part-" + Guid.NewGuid().ToString("N"));
    private static readonly DateOnly TODAY = new(2026, 3, 14);

    public HistoryPartTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The remainders keep the figures within 100 to 999, 20 to 99 and 0.3 to 1.28. For i = 5 they
    /// are 285, 85 and 1.0.
    /// </summary>
    private static StoredRun Run(string task, DateTimeOffset? at, int i, string baseTask = "") =>
        new(task, at, 100 + i * 37 % 900, 20 + i * 13 % 80, 0.3f + i * 7 % 50 * 0.02f, i % 90, 60f, baseTask);

    /// <summary>
    /// Twenty months of play over three built-in tasks and two custom ones (one renamed since, one no longer in the
    /// profile), in several zones, with runs logged out of their day's order, undated runs at the top of the log and
    /// in the profile, and one line written by hand with its name escaped.
    /// </summary>
    private Profile Fill()
    {
        var log = new RunLog(dir);
        // A score of 5000 and an accuracy of 99.9 lie above what Run can produce, so losing this
        // undated run would change the best values before a period.
        log.Prepend(new[] { new RunLog.Entry(Run("gridshot", null, 5) with { score = 5000, accuracy = 99.9f }, ""), new RunLog.Entry(Run("gridshot", null, 6), "") });
        // Opened before the appends and handed to each of them, so the index grows along with the
        // log.
        var index = RunLogIndex.Open(log);
        var start = new DateTimeOffset(2024, 7, 20, 9, 0, 0, TimeSpan.FromHours(1));
        var batch = new List<RunLog.Entry>();
        // 1500 runs 9.9 hours apart cover about 618 days, so the last ones fall some two weeks
        // after TODAY.
        for (int i = 0; i < 1500; i++)
        {
            var at = start.AddHours(i * 9.9);
            // A run with the machine's clock set back a month and a half; runs across the date line.
            if (i % 97 == 0) at = at.AddDays(-45);
            if (i % 5 == 0) at = at.ToOffset(TimeSpan.FromHours(i % 10 == 0 ? 14 : -11));
            // The C1 runs carry two names but are expected under the profile's current one, Mine.
            // C2 is not in the profile, so its logged name Gone stands.
            var e = (i % 6) switch
            {
                0 or 1 => new RunLog.Entry(Run("gridshot", at, i), ""),
                2 => new RunLog.Entry(Run("spidershot", at, i), ""),
                3 => new RunLog.Entry(Run(i < 700 ? "Old name" : "Mine", at, i, "gridshot"), "C1"),
                4 => new RunLog.Entry(Run("Gone", at, i, "spidershot"), "C2"),
                _ => new RunLog.Entry(Run("gridshot", at, i), "", scriptedPlayer: true),
            };
            batch.Add(e);
            // Seven batches of 200 and a last one of 100; the second condition is what writes that
            // last one.
            if (batch.Count == 200 || i == 1499)
            {
                Assert.True(log.Append(batch.ToArray(), index));
                batch.Clear();
            }
        }
        // Written past RunLog, so the index on disk has not seen this line and a later open has to
        // take it up.
        File.AppendAllText(log.path, "{\"task\":\"\\u0067ridshot\",\"at\":\"2026-03-13T10:00:00.000+00:00\",\"seconds\":60,\"score\":7777,\"accuracy\":1,\"killTime\":9,\"hits\":1}\n");

        var p = new Profile();
        // The profile keeps recent results of each task; its oldest ones beyond the log's are undated.
        p.results.Add(new ResultSet { name = "spidershot", results = Enumerable.Range(0, 253).Select(i => new Result { score = 10 + i, accuracy = i == 0 ? 100f : 30f, killTimeSecond = i == 1 ? 0.01f : 1f }).ToList() });
        p.results.Add(new ResultSet { name = "reflexshot", results = new() { new Result { score = 40, accuracy = 50, killTimeSecond = 0.5f } } });
        p.results.Add(new ResultSet { name = "gridshot", results = new() { new Result { score = 1 } } });
        p.customTasks.Add(new CustomTask { taskId = "C1", taskName = "Mine", baseTask = "gridshot", results = new() { new Result { score = 3 } } });
        return p;
    }

    /// <summary>
    /// The texts select the set-up by exact match in the test. One that matches neither check runs
    /// with the kept index and TODAY.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "index kept by the appends", 30 }, { "index kept by the appends", 90 }, { "index kept by the appends", 365 },
        { "index made again from the log", 90 }, { "a later today", 90 }, { "a later today", 365 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_task_shows_what_reading_every_run_shows(string how, int days)
    {
        var profile = Fill();
        if (how == "index made again from the log") File.Delete(Path.Combine(dir, RunLogIndex.FILE_NAME));
        var today = how == "a later today" ? TODAY.AddDays(200) : TODAY;
        var history = new ProfileRunHistory(profile, new RunLog(dir));
        // The reference: built from all runs, without the part's shortcut.
        var all = new ProgressUI.RunIndex(history.Runs());
        // The order matches the tasks' last lines in the log: the handwritten gridshot line ends
        // the file, with Gone, Mine and spidershot before it. reflexshot is in the profile alone
        // and comes last.
        Assert.Equal(new[] { "gridshot", "Gone", "Mine", "spidershot", "reflexshot" }, all.tasks.Select(t => t.task));
        var to = all.To(today);
        var from = ProgressDays.First(to, days);

        // With no task named, the part picks the newest one itself; the loop below asks for each
        // task by name.
        var newest = history.Part(null, "", true, today, days)!;
        Assert.Equal(("gridshot", ""), (newest.task, newest.baseTask));
        foreach (var (task, baseTask, count, _) in all.tasks)
        {
            var part = history.Part(task, baseTask, false, today, days)!;
            Assert.Equal(all.tasks, part.tasks);
            Assert.Equal((all.runs.Count, all.lastDay), (part.total, part.lastDay));
            // Daily figures can match only if the part's runs reach back to from. What came
            // earlier enters through part.before, so that the bests so far are right without
            // reading those runs.
            Assert.True(part.Covers(task, baseTask, from), $"{task} from {from}: the part begins {part.from}");
            foreach (var metric in new[] { ProgressMetric.Score, ProgressMetric.Accuracy, ProgressMetric.KillTime })
                Assert.Equal(ProgressDays.Daily(all.Of(task, baseTask), task, baseTask, metric, from, to),
                    ProgressDays.Daily(part.runs, task, baseTask, metric, from, to, part.before.Of(metric)));
            // Only the period's months are read, not the twenty before.
            if (count > 100 && days < 365) Assert.InRange(part.runs.Count, 1, count / 2);
        }
    }

    [Fact]
    public void A_task_never_played_is_answered_with_no_runs_and_a_missing_log_with_the_profile_alone()
    {
        var profile = Fill();
        var history = new ProfileRunHistory(profile, new RunLog(dir));
        var none = history.Part("microshot", "", false, TODAY, 90)!;
        Assert.Equal(("microshot", 0), (none.task, none.runs.Count));
        // With no runs at all nothing can be missing, so the part covers even the earliest date.
        Assert.True(none.Covers("microshot", "", DateOnly.MinValue));

        // Only the log goes; the index file stays behind and must not contribute any runs.
        File.Delete(Path.Combine(dir, RunLog.FILE_NAME));
        var alone = history.Part(null, "", true, TODAY, 90)!;
        // 253 spidershot results and one each for reflexshot, gridshot and the custom task.
        Assert.Equal(256, alone.total);
        Assert.Equal(new[] { "spidershot", "reflexshot", "gridshot", "Mine" }, alone.tasks.Select(t => t.task));
        // spidershot's undated results count as earlier than the period: the first has accuracy
        // 100, the second kill time 0.01.
        Assert.Equal((100f, 0.01f), (alone.before.accuracy, alone.before.killTime));
    }

    [Fact]
    public void Marks_are_kept_for_the_last_months_only_and_a_start_reads_them_back()
    {
        Fill();
        var index = RunLogIndex.Open(new RunLog(dir));
        // The log spans about twenty months, yet the number of marks stays at this limit.
        Assert.Equal(RunLogIndex.MARK_MONTHS, index.Marks.Count);
        Assert.Equal(new DateOnly(2026, 3, 1), index.Marks[^1].month);
        // No line before a mark is of its month or later.
        var bytes = File.ReadAllBytes(Path.Combine(dir, RunLog.FILE_NAME));
        // Must have the same length as the log's own first line, because the slice below starts
        // right after it. It is put in front again so that the slice parses as a complete log.
        var header = Encoding.UTF8.GetBytes("{\"format\":\"sightrix-runs\",\"version\":1}\n");
        foreach (var mark in index.Marks)
        {
            var before = RunLog.Parse(header.Concat(bytes[(header.Length)..(int)mark.at]).ToArray(), new());
            // Undated runs are allowed before any mark, as they belong to no month.
            Assert.All(before, e => Assert.True(e.run.Day is null || e.run.Day < mark.month, $"{e.run.playedAt} before the mark of {mark.month}"));
            Assert.Equal(before.Count(e => RunLogIndex.Key(e) == (false, "gridshot")), mark.before[(false, "gridshot")].runs);
        }
        var again = RunLogIndex.Open(new RunLog(dir));
        // The first open stored what it had read, so the second finds nothing left to read and
        // does not rebuild.
        Assert.Equal((false, 0), (again.Rebuilt, again.LinesRead));
        // Sorted and joined to text so that the order of the dictionary's entries does not affect
        // the comparison.
        Assert.Equal(index.Marks.Select(m => (m.month, m.at, string.Join(";", m.before.OrderBy(b => b.Key.id).Select(b => $"{b.Key}={b.Value}")))),
            again.Marks.Select(m => (m.month, m.at, string.Join(";", m.before.OrderBy(b => b.Key.id).Select(b => $"{b.Key}={b.Value}")))));
        Assert.Equal(index.Tasks, again.Tasks);
    }
}
