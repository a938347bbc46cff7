namespace Sightrix.Tests.Replays;

/// <summary>The replays folder keeps the newest runs of each task and every personal best.</summary>
public class ReplayStoreTests : IDisposable
{
    // The data folder exists before anything is written in it (the launcher makes it, under its lock).
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sightrix-replaystore-" + Guid.NewGuid().ToString("N"))).FullName;
    private static readonly Lazy<Replay> sample = new(() => ReplayRuns.Play("microshot", seed: 4).Replay);

    private static Replay At(DateTime when, float score)
    {
        var r = Replay.Read(sample.Value.Write());
        r.PlayedAt = when;
        r.Result = r.Result with { Score = score };
        return r;
    }

    [Fact]
    public void The_newest_fifty_and_every_personal_best_are_kept()
    {
        var store = new ReplayStore(dir);
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0);
        var bests = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            bool pb = i is 0 or 7 or 33;
            var path = store.Save(At(t0.AddMinutes(i), 100 + i), pb);
            if (pb) bests.Add(path);
        }
        // Another task's folder is its own: its runs neither count nor go here.
        var other = At(t0, 5);
        other.TaskName = "gridshot";
        store.Save(other, false);
        var files = store.List("microshot");
        Assert.Equal(ReplayStore.KEEP_PER_TASK + 3, files.Count);
        foreach (var b in bests) Assert.Contains(b, files);
        // The oldest that are not bests went; the newest stayed.
        Assert.DoesNotContain(files, f => Path.GetFileName(f).StartsWith("20260101-120100", StringComparison.Ordinal));
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith("20260101-125900", StringComparison.Ordinal));
        Assert.Equal(bests[2], store.Best("microshot"));
        Assert.Null(store.Best("gridshot"));
        Assert.Single(store.List("gridshot"));
        Assert.Empty(Directory.GetFiles(store.TaskFolder("microshot"), "*.tmp"));
    }

    [Theory]
    [InlineData("gridshot", "gridshot")]
    [InlineData("../../etc", "______etc")]
    [InlineData("custom-0123abcd", "custom-0123abcd")]
    public void Task_folders_stay_inside_the_replays_folder(string key, string folder)
    {
        Assert.Equal(folder, ReplayStore.FolderName(key));
        Assert.StartsWith(new ReplayStore(dir).root, new ReplayStore(dir).TaskFolder(key));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
