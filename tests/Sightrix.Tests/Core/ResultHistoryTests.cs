using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>The history file beside the profile: every result with its date, the profile kept to recent ones.</summary>
public class ResultHistoryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-history-" + Guid.NewGuid().ToString("N"));
    private string HistoryPath => Path.Combine(dir, "player.history");

    public ResultHistoryTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    private void Play(string task = "gridshot")
    {
        var err = new StringWriter();
        Assert.True(CommandLine.Run(new[] { "play", task, "--headless", "--bot=0.9", "--data-dir", dir }, new StringWriter(), err) == 0, err.ToString());
    }

    private void Start()
    {
        var err = new StringWriter();
        Assert.True(CommandLine.Run(new[] { "--headless", "--scene", "Title", "--frames", "3", "--data-dir", dir }, new StringWriter(), err) == 0, err.ToString());
    }

    private Properties Stored() => new ProfileStore(dir, readOnly: true).Load(new Properties());

    [Fact]
    public void EveryRunIsAppendedWithItsDateAndTheProfileAgrees()
    {
        Play();
        Play();
        Play("spidershot");
        var lines = File.ReadAllLines(HistoryPath);
        Assert.Equal("{\"format\":\"sightrix-results\",\"version\":1}", lines[0]);
        var all = ResultHistory.ReadAll(dir);
        Assert.Equal(new[] { "gridshot", "gridshot", "spidershot" }, all.Select(e => e.task));
        Assert.All(all, e => Assert.NotNull(e.time));
        Assert.All(all, e => Assert.Equal("", e.customTaskId));
        var p = Stored();
        var grid = p.GetResultList("gridshot")!;
        Assert.Equal(grid.Select(r => (r.score, r.accuracy, r.killTimeSecond, r.hitCount)),
            all.Where(e => e.task == "gridshot").Select(e => (e.score, e.accuracy, e.killTimeSecond, e.hitCount)));
    }

    [Fact]
    public void AnOldLongHistoryMovesIntoTheFileAndTheProfileKeepsTheBestAndTheRecent()
    {
        var old = new Properties { fileVersion = 7, coinCount = 5 };
        var grid = new ResultSet { name = "gridshot" };
        for (int i = 0; i < 250; i++) grid.results.Add(new Result { score = i == 10 ? 99999 : i, accuracy = i % 100 });
        old.results.Add(grid);
        old.customTasks.Add(new CustomTask { gameName = "gridshot", taskName = "mine", taskId = new string('C', 64), results = { new Result { score = 7 } } });
        Assert.True(new ProfileStore(dir).Save(old));

        Start();
        var all = ResultHistory.ReadAll(dir);
        Assert.Equal(251, all.Count);
        Assert.All(all, e => Assert.Null(e.time));
        Assert.Equal(Enumerable.Range(0, 250).Select(i => i == 10 ? 99999f : i), all.Where(e => e.task == "gridshot" && e.customTaskId == "").Select(e => e.score));
        Assert.Equal(new string('C', 64), all.Single(e => e.customTaskId != "").customTaskId);
        var kept = Stored().GetResultList("gridshot")!;
        Assert.Equal(new[] { 99999f }.Concat(Enumerable.Range(150, 100).Select(i => (float)i)), kept.Select(r => r.score));

        Play();
        Assert.Equal(252, ResultHistory.ReadAll(dir).Count);
        kept = Stored().GetResultList("gridshot")!;
        Assert.Equal(Properties.RESULT_KEEP + 1, kept.Count);
        Assert.Equal(99999f, kept[0].score);
        Assert.Equal(ResultHistory.ReadAll(dir)[^1].score, kept[^1].score);
        // Started again, nothing is carried over twice.
        Start();
        Assert.Equal(252, ResultHistory.ReadAll(dir).Count);
    }

    [Fact]
    public void APartLineLeftByACrashIsCutOffBeforeTheNextRunIsAppended()
    {
        Play();
        File.AppendAllText(HistoryPath, "{\"task\":\"grid");
        Assert.Single(ResultHistory.ReadAll(dir));
        Play();
        var text = File.ReadAllText(HistoryPath);
        Assert.EndsWith("\n", text);
        foreach (var line in text.TrimEnd('\n').Split('\n')) JsonDocument.Parse(line).Dispose();
        Assert.Equal(2, ResultHistory.ReadAll(dir).Count);
    }

    [Fact]
    public void AHistoryOfANewerVersionIsLeftAsItIsAndTheProfileKeepsEveryResult()
    {
        string newer = "{\"format\":\"sightrix-results\",\"version\":2}\n{\"task\":\"x\",\"kind\":\"new\"}\n";
        File.WriteAllText(HistoryPath, newer);
        var old = new Properties { fileVersion = 7 };
        var grid = new ResultSet { name = "gridshot" };
        for (int i = 0; i < 150; i++) grid.results.Add(new Result { score = i });
        old.results.Add(grid);
        Assert.True(new ProfileStore(dir).Save(old));
        Play();
        Assert.Equal(newer, File.ReadAllText(HistoryPath));
        Assert.Equal(151, Stored().GetResultList("gridshot")!.Count);
    }

    [Theory]
    // scores oldest first -> kept scores
    [InlineData(new[] { 1f, 2f, 3f }, new[] { 1f, 2f, 3f })]
    [InlineData(new[] { 9f, 1f, 2f }, new[] { 9f, 1f, 2f })]
    public void KeepingRecentResultsLeavesShortListsAlone(float[] scores, float[] kept)
    {
        var list = scores.Select(s => new Result { score = s }).ToList();
        Properties.KeepRecentResults(list);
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
        Properties.KeepRecentResults(list);
        Assert.Equal(keptInFront ? 101 : 100, list.Count);
        Assert.Equal(recent, keptInFront ? list.Skip(1) : list);
        Assert.Equal(1000, list.Max(r => r.score));
    }
}
