/*
 * Checks how ReplayStore saves, prunes and finds replay files, working on real files in a
 * temporary folder of its own. One short run is played once and shared; At turns its bytes into
 * fresh replays whose time and score the tests choose. Some tests save through the store and read
 * back what List, Best and Newest answer. Another writes file names and index text by hand, so the
 * store has to judge what it finds there. Dispose removes the folder after the test.
 */
namespace Sightrix.Tests.Replays;

/// <summary>The replays folder keeps the newest runs of each task and every personal best.</summary>
public class ReplayStoreTests : IDisposable
{
    // The data folder exists before anything is written in it (the launcher makes it, under its lock).
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sightrix-replaystore-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Playing a run is the costly part, so it happens once, when a test first asks for it.
    /// </summary>
    private static readonly Lazy<Replay> sample = new(() => ReplayRuns.Play("microshot", seed: 4).Replay);

    /// <summary>
    /// Writing the sample and reading it back yields a separate object, so setting the time and
    /// score here leaves the shared sample as it was for the next call.
    /// </summary>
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
            // Scores rise with i, so the bests at 0, 7 and 33 score 100, 107 and 133, and later
            // runs outscore them without being marked.
            bool pb = i is 0 or 7 or 33;
            var path = store.Save(At(t0.AddMinutes(i), 100 + i), pb);
            if (pb) bests.Add(path);
        }
        // Another task's folder is its own: its runs neither count nor go here.
        var other = At(t0, 5);
        other.TaskName = "gridshot";
        store.Save(other, false);
        var files = store.List("microshot");
        // Bests do not use up places. Of 57 ordinary runs the fifty newest stay, so runs 1 to 6
        // and 8 go.
        Assert.Equal(ReplayStore.KEEP_PER_TASK + 3, files.Count);
        foreach (var b in bests) Assert.Contains(b, files);
        // The oldest that are not bests went; the newest stayed.
        Assert.DoesNotContain(files, f => Path.GetFileName(f).StartsWith("20260101-120100", StringComparison.Ordinal));
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith("20260101-125900", StringComparison.Ordinal));
        // Run 33 has the highest score among those saved as bests; run 59 scored 159 but was not
        // marked, so it does not count.
        Assert.Equal(bests[2], store.Best("microshot"));
        Assert.Null(store.Best("gridshot"));
        Assert.Single(store.List("gridshot"));
        // Sixty saves must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(store.TaskFolder("microshot"), "*.tmp"));
    }

    [Fact]
    public void The_best_and_newest_come_from_the_folders_index_without_listing_it()
    {
        var store = new ReplayStore(dir);
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0);
        var best = store.Save(At(t0, 500), true);
        store.Save(At(t0.AddMinutes(1), 400), true);
        var newest = store.Save(At(t0.AddMinutes(2), 900), false);
        string folder = store.TaskFolder("microshot");
        // The best stays at 500 although a later best of 400 and an unmarked 900 followed. The
        // empty last item comes from the line end that closes the index.
        Assert.Equal(new[] { "sightrix-replays 1", "newest " + Path.GetFileName(newest), "best 500 " + Path.GetFileName(best), "" },
            File.ReadAllText(Path.Combine(folder, ReplayStore.INDEX_FILE)).Split('\n'));
        // A file put there by another hand is not looked for: the index answers.
        File.WriteAllBytes(Path.Combine(folder, "20260102-000000-000_9999-pb.sxr"), new byte[1]);
        Assert.Equal((best, newest), (store.Best("microshot"), store.Newest("microshot")));
    }

    // What is at the folder's index -> the folder is read again, and the best and newest are those of its files
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("names a file that is gone")]
    [InlineData("names a file outside the folder")]
    [InlineData("a score that is not its file's")]
    [InlineData("a folder")]
    public void An_index_that_cannot_be_trusted_is_made_again_from_the_folder(string what)
    {
        var store = new ReplayStore(dir);
        string folder = store.TaskFolder("microshot");
        Directory.CreateDirectory(folder);
        // One-byte files hold no replay, so the answers have to come from the names. 700 and 700.2
        // differ only in the fraction, and 800 is the newest but no best.
        foreach (var name in new[] { "20260101-120000-000_300-pb.sxr", "20260101-120100-000_700-pb.sxr", "20260101-120200-000_700.2-pb.sxr", "20260101-120300-000_800.sxr" })
            File.WriteAllBytes(Path.Combine(folder, name), new byte[1]);
        string index = Path.Combine(folder, ReplayStore.INDEX_FILE);
        // "missing" matches no case, so no index is written for it.
        switch (what)
        {
            case "garbage": File.WriteAllText(index, "\u0000\u00ff nonsense"); break;
            case "names a file that is gone": File.WriteAllText(index, "sightrix-replays 1\nnewest 20260101-120300-000_800.sxr\nbest 900 20260101-130000-000_900-pb.sxr\n"); break;
            case "names a file outside the folder": File.WriteAllText(index, "sightrix-replays 1\nnewest 20260101-120300-000_800.sxr\nbest 300 ../gridshot/20260101-120000-000_300-pb.sxr\n"); break;
            case "a score that is not its file's": File.WriteAllText(index, "sightrix-replays 1\nnewest 20260101-120300-000_800.sxr\nbest 9000 20260101-120000-000_300-pb.sxr\n"); break;
            case "a folder": Directory.CreateDirectory(index); break;
        }
        Assert.Equal(Path.Combine(folder, "20260101-120200-000_700.2-pb.sxr"), store.Best("microshot"));
        Assert.Equal(Path.Combine(folder, "20260101-120300-000_800.sxr"), store.Newest("microshot"));
        // A folder in the index's place is left there and the answers still come from the files.
        // Otherwise the new index gives the score as 700, while the file name keeps 700.2.
        if (what == "a folder") Assert.True(Directory.Exists(index));
        else Assert.StartsWith("sightrix-replays 1\nnewest 20260101-120300-000_800.sxr\nbest 700 20260101-120200-000_700.2-pb.sxr", File.ReadAllText(index));
    }

    [Theory]
    [InlineData("gridshot", "gridshot")]
    [InlineData("../../etc", "______etc")]
    [InlineData("custom-0123abcd", "custom-0123abcd")]
    public void Task_folders_stay_inside_the_replays_folder(string key, string folder)
    {
        // The dots and slashes each become an underscore: the six characters of "../../" give six.
        Assert.Equal(folder, ReplayStore.FolderName(key));
        Assert.StartsWith(new ReplayStore(dir).root, new ReplayStore(dir).TaskFolder(key));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
