using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>The run log beside the profile holds every result; the profile keeps the best and the recent ones.</summary>
public class ResultHistoryTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, as xUnit builds the class anew per test; Dispose
    /// deletes it with all it holds.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-history-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(dir, RunLog.FILE_NAME);

    public ResultHistoryTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    private void Play(string task = "gridshot") => HandRuns.Play(dir, task);

    /// <summary>
    /// Opens the title screen for three frames and plays nothing, so whatever changes on disk comes
    /// from start-up alone.
    /// </summary>
    private void Start()
    {
        var err = new StringWriter();
        Assert.True(CommandLine.Run(new[] { "--headless", "--scene", "Title", "--frames", "3", "--data-dir", dir }, new StringWriter(), err) == 0, err.ToString());
    }

    private Profile Stored() => new ProfileStore(dir, readOnly: true).Load(new Profile());
    private List<StoredRun> Every() => ProfileRunHistory.Merge(Stored(), new RunLog(dir).Read());

    [Fact]
    public void RunsAreLoggedFromTheSavingThreadAndAgreeWithTheProfile()
    {
        Play();
        Play();
        Play("spidershot");
        var logged = new RunLog(dir).Read();
        Assert.Equal(new[] { "gridshot", "gridshot", "spidershot" }, logged.Select(e => e.run.task));
        Assert.All(logged, e => Assert.NotNull(e.run.playedAt));
        var grid = Stored().GetResultList("gridshot")!;
        Assert.Equal(grid.Select(r => (r.score, r.accuracy, r.killTimeSecond, r.hitCount)),
            logged.Where(e => e.run.task == "gridshot").Select(e => (e.run.score, e.run.accuracy, e.run.killTimeSecond, e.run.hitCount)));
        Assert.Equal(3, Every().Count);
    }

    [Fact]
    public void AnOldLongHistoryMovesIntoTheLogAndTheProfileKeepsTheBestAndTheRecent()
    {
        var old = new Profile { fileVersion = 7, coinCount = 5 };
        var grid = new ResultSet { name = "gridshot" };
        for (int i = 0; i < 250; i++) grid.results.Add(new Result { score = i == 10 ? 99999 : i, accuracy = i % 100 });
        old.results.Add(grid);
        old.customTasks.Add(new CustomTask { baseTask = "gridshot", taskName = "mine", taskId = new string('C', 64), results = { new Result { score = 7 } } });
        Assert.True(new ProfileStore(dir).Save(old));

        Start();
        var logged = new RunLog(dir).Read();
        Assert.Equal(250, logged.Count);
        Assert.All(logged, e => Assert.Null(e.run.playedAt));
        var kept = Stored().GetResultList("gridshot")!;
        Assert.Equal(new[] { 99999f }.Concat(Enumerable.Range(150, 100).Select(i => (float)i)), kept.Select(r => r.score));
        // Every stored result is still there for the progress screen and the export, in the order played.
        var every = Every();
        Assert.Equal(251, every.Count);
        Assert.Equal(Enumerable.Range(0, 250).Select(i => i == 10 ? 99999f : i), every.Where(r => !r.IsCustom).Select(r => r.score));

        Play();
        kept = Stored().GetResultList("gridshot")!;
        Assert.Equal(Profile.RESULT_KEEP + 1, kept.Count);
        Assert.Equal(99999f, kept[0].score);
        every = Every();
        Assert.Equal(252, every.Count);
        Assert.Equal(every[^1].score, kept[^1].score);
        Assert.NotNull(every[^1].playedAt);
        // Started again, nothing is moved twice.
        Start();
        Assert.Equal(252, Every().Count);
        Assert.Equal(251, new RunLog(dir).Read().Count);
        // The catalogue counts every run, not only those the profile keeps.
        using var host = new HeadlessHost(1);
        GamePaths.instance = new GamePaths { dataDir = dir };
        Bootstrap.CreateRoot();
        Assert.Equal(251, GlobalController.RunCount("gridshot", null, Profile.instance!.GetResultList("gridshot")!.Count));
        GamePaths.instance = null;
    }

    [Fact]
    public void APartLineLeftByACrashStaysOutAndTheNextRunStandsOnItsOwnLine()
    {
        Play();
        // The fragment has no newline at its end, so a plain append would join the next run to it
        // and lose both. The count of 2 below shows that the new run was kept apart.
        File.AppendAllText(LogPath, "{\"task\":\"grid");
        Assert.Single(new RunLog(dir).Read());
        Play();
        Assert.Equal(2, new RunLog(dir).Read().Count);
        Assert.EndsWith("\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void ALogOfANewerVersionIsLeftAsItIsAndTheProfileKeepsEveryResult()
    {
        string newer = "{\"format\":\"sightrix-runs\",\"version\":2}\n{\"task\":\"x\",\"kind\":\"new\"}\n";
        File.WriteAllText(LogPath, newer);
        var old = new Profile { fileVersion = 7 };
        var grid = new ResultSet { name = "gridshot" };
        for (int i = 0; i < 150; i++) grid.results.Add(new Result { score = i });
        old.results.Add(grid);
        Assert.True(new ProfileStore(dir).Save(old));
        Play();
        Assert.Equal(newer, File.ReadAllText(LogPath));
        Assert.Equal(151, Stored().GetResultList("gridshot")!.Count);
    }

    // A first line that nothing writes: the game starts, the readable runs stay, a copy of the old file is kept
    // beside it, and the run just played lands in a log that begins with a proper header. "\xFF" stands for a
    // byte that is not UTF-8.
    [Theory]
    [InlineData("{\"format\":\"sightrix-r\xFFns\",\"version\":1}\n", true)]
    [InlineData("{\"format\":\"sightrix-ruos\",\"version\":1}\n", true)]
    [InlineData("{\"format\":\"sightrix-runs\",\"version\"z1}\n", true)]
    [InlineData("{\"formbt\":\"sightrix-runs\",\"version\":1}\n", true)]
    [InlineData("{\"format\":\"sightrix-runs\",\"version\":0}\n", true)]
    [InlineData("not json at all\n", true)]
    [InlineData("{\"format\":\"sightr", false)]
    public void ADamagedHeaderCostsNoRunAndTheLogGoesOn(string header, bool runsAfter)
    {
        var bytes = new List<byte>();
        foreach (var part in header.Split("\xFF")) { if (bytes.Count > 0) bytes.Add(0xFF); bytes.AddRange(Encoding.UTF8.GetBytes(part)); }
        string oldRun = "{\"task\":\"spidershot\",\"at\":\"2026-03-01T10:00:00.000+00:00\",\"seconds\":60,\"score\":4321,\"accuracy\":50,\"killTime\":1,\"hits\":9}\n";
        if (runsAfter) bytes.AddRange(Encoding.UTF8.GetBytes(oldRun));
        File.WriteAllBytes(LogPath, bytes.ToArray());
        // Read before any append: the intact runs are there already, and reading changes no file.
        Assert.Equal(runsAfter ? new[] { 4321f } : Array.Empty<float>(), new RunLog(dir).Read().Select(e => e.run.score));
        Assert.Equal(bytes, File.ReadAllBytes(LogPath));

        Play();
        Play();
        var logged = new RunLog(dir).Read();
        Assert.Equal((runsAfter ? new[] { "spidershot" } : Array.Empty<string>()).Concat(new[] { "gridshot", "gridshot" }), logged.Select(e => e.run.task));
        Assert.StartsWith("{\"format\":\"sightrix-runs\",\"version\":1}\n", File.ReadAllText(LogPath));
        Assert.Equal(bytes, File.ReadAllBytes(LogPath + ".bad"));
        // The profile may keep only recent results again: the log holds them all.
        Start();
        Assert.Equal(logged.Count, new RunLog(dir).Read().Count);
    }

    [Fact]
    public void AByteOrderMarkBeforeTheHeaderIsSkipped()
    {
        string text = "\uFEFF{\"format\":\"sightrix-runs\",\"version\":1}\n{\"task\":\"spidershot\",\"at\":\"2026-03-01T10:00:00.000+00:00\",\"score\":5}\n";
        File.WriteAllText(LogPath, text, new UTF8Encoding(false));
        Play();
        Assert.Equal(new[] { "spidershot", "gridshot" }, new RunLog(dir).Read().Select(e => e.run.task));
        Assert.StartsWith(text, File.ReadAllText(LogPath));
        Assert.False(File.Exists(LogPath + ".bad"));
    }

    [Fact]
    public void ALogPastAnySizeLimitIsReadWholeAndTheCatalogueCountsIt()
    {
        // A long line of nothing in the middle (a hole in the file, so it costs no disk): the log is 80 MiB, far
        // past what any one read would hold, and the runs on both sides of it are there.
        string Run(float score) => $"{{\"task\":\"gridshot\",\"at\":\"2026-03-01T10:00:00.000+00:00\",\"score\":{score}}}\n";
        File.WriteAllText(LogPath, "{\"format\":\"sightrix-runs\",\"version\":1}\n" + Run(1));
        using (var f = new FileStream(LogPath, FileMode.Open))
        {
            f.SetLength(80L * 1024 * 1024);
            f.Seek(0, SeekOrigin.End);
            f.Write(Encoding.UTF8.GetBytes("\n" + Run(2)));
        }
        Assert.Equal(new[] { 1f, 2f }, new RunLog(dir).Read().Select(e => e.run.score));
        Play();
        Assert.Equal(new[] { 1f, 2f }, new RunLog(dir).Read().Take(2).Select(e => e.run.score));
        Assert.Equal(3, new RunLog(dir).Read().Count);
        using var host = new HeadlessHost(1);
        GamePaths.instance = new GamePaths { dataDir = dir };
        Bootstrap.CreateRoot();
        GlobalController.instance!.FlushSaves();
        Assert.Equal(3, GlobalController.RunCount("gridshot", null, 1));
        GamePaths.instance = null;
    }

    [Theory]
    // scores oldest first -> kept scores
    [InlineData(new[] { 1f, 2f, 3f }, new[] { 1f, 2f, 3f })]
    [InlineData(new[] { 9f, 1f, 2f }, new[] { 9f, 1f, 2f })]
    public void KeepingRecentResultsLeavesShortListsAlone(float[] scores, float[] kept)
    {
        var list = scores.Select(s => new Result { score = s }).ToList();
        Profile.KeepRecentResults(list);
        Assert.Equal(kept, list.Select(r => r.score));
    }

    [Theory]
    // where the best of 200 results stands -> whether it is kept in front of the recent 100
    [InlineData(0, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    [InlineData(199, false)]
    public void KeepingRecentResultsKeepsTheBestFirst(int bestAt, bool keptInFront)
    {
        var list = Enumerable.Range(0, 200).Select(i => new Result { score = i == bestAt ? 1000 : i % 50 }).ToList();
        var recent = list.Skip(100).ToList();
        Profile.KeepRecentResults(list);
        Assert.Equal(keptInFront ? 101 : 100, list.Count);
        Assert.Equal(recent, keptInFront ? list.Skip(1) : list);
        Assert.Equal(1000, list.Max(r => r.score));
    }
}
