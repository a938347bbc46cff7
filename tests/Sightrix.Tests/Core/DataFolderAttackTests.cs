using System.Text;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Tests.Replays;

namespace Sightrix.Tests.Core;

/// <summary>
/// The data folder's other files under attack: FIFOs never hang the game, links never lead a write or a trim out
/// of the folder, malformed queue entries are refused, a folder removed under a running game is not made again,
/// interrupted writes leave nothing behind past the next start, and a run's replay reaches the disk before its result.
/// </summary>
public sealed class DataFolderAttackTests : IDisposable
{
    private readonly string root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"sightrix-attack-{Guid.NewGuid():N}")).FullName;
    private readonly string data, outside;
    private const string SERVER = "http://127.0.0.1:5999";
    private static readonly string TOKEN = new('t', 32);
    private static readonly Lazy<Replay> sample = new(() => ReplayRuns.Play("microshot", seed: 4).Replay);

    public DataFolderAttackTests()
    {
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private string[] Outside() => Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    // A FIFO where the online files belong: start-up, `online status` and the queue read past it at once.
    [Theory]
    [InlineData("online.json")]
    [InlineData("online-queue/0000000000001-abcdef01.json")]
    [InlineData("online-results.jsonl")]
    public void A_fifo_among_the_online_files_is_never_waited_on(string name)
    {
        new OnlineAccount { server = SERVER, name = "me", token = TOKEN }.Save(data);
        Directory.CreateDirectory(Path.Combine(data, SubmissionQueue.FOLDER));
        string path = Path.Combine(data, name);
        if (File.Exists(path)) File.Delete(path);
        Mkfifo(path);

        var account = OnlineAccount.Load(data);
        Assert.Equal(name == "online.json", account is null);
        var queue = new SubmissionQueue(data, TimeProvider.System);
        Assert.Empty(queue.Pending());
        Assert.Null(queue.OutcomeOf("0000000000001-abcdef01"));
        var (code, stdout, _) = Run("online", "status", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.NotEmpty(stdout);
    }

    // A link where the game writes through a temporary file or keeps a folder: the file it points at, and the
    // folder it leads to, are never written, and trimming deletes nothing there.
    [Theory]
    [InlineData("art.cache.tmp")]
    [InlineData("art.cache")]
    [InlineData("online.json.tmp")]
    [InlineData("online.json")]
    [InlineData("online-queue")]
    [InlineData("replays/gridshot")]
    [InlineData("replays")]
    public void A_link_never_leads_a_write_or_a_trim_out_of_the_data_folder(string name)
    {
        // Replays of the game's own naming outside, more than a task keeps: a trim through the link would delete them.
        var t0 = new DateTime(2025, 1, 1, 12, 0, 0);
        for (int i = 0; i < ReplayStore.KEEP_PER_TASK + 5; i++)
            File.WriteAllText(Path.Combine(outside, t0.AddMinutes(i).ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "_100.sxr"), "not mine to delete");
        File.WriteAllText(Path.Combine(outside, "precious"), "mine");
        var before = Outside();
        string link = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        bool folder = name is "online-queue" or "replays/gridshot" or "replays";
        if (folder) Directory.CreateSymbolicLink(link, outside);
        else File.CreateSymbolicLink(link, Path.Combine(outside, "precious"));

        ArtCache.Write(Path.Combine(data, "art.cache"), "stamp", []);
        new OnlineAccount { server = SERVER, name = "me", token = TOKEN }.Save(data);
        new SubmissionQueue(data, TimeProvider.System).Enqueue(SERVER, TOKEN, "gridshot", [1, 2, 3]);
        var store = new ReplayStore(data);
        var r = Replay.Read(sample.Value.Write());
        r.TaskName = "gridshot";
        for (int i = 0; i < 3; i++)
        {
            r.PlayedAt = new DateTime(2026, 1, 1, 12, i, 0);
            store.Save(r, personalBest: false);
        }

        Assert.Equal(before, Outside());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "precious")));
        Assert.Equal(3, Directory.GetFiles(store.TaskFolder("gridshot"), "*.sxr").Length);
        Assert.False(SafeFiles.IsLink(store.TaskFolder("gridshot")));
        Assert.NotNull(OnlineAccount.Load(data));
        Assert.Single(new SubmissionQueue(data, TimeProvider.System).Pending());
        // A link in a folder's place is kept aside, not deleted.
        if (folder) Assert.True(SafeFiles.IsLink(link + SafeFiles.BAD_SUFFIX));
    }

    // Queue entries the server could never take are left out (and left alone), whole ones are handed in.
    [Theory]
    [InlineData("{\"id\":\"ID\",\"runToken\":null,\"task\":\"gridshot\",\"server\":\"" + SERVER + "\"}", false)]
    [InlineData("{\"id\":\"ID\",\"runToken\":\"\",\"task\":\"gridshot\",\"server\":\"" + SERVER + "\"}", false)]
    [InlineData("{\"id\":\"ID\",\"task\":\"gridshot\",\"server\":\"" + SERVER + "\"}", false)]
    [InlineData("{\"id\":\"ID\",\"runToken\":\"TOKEN\",\"task\":null,\"server\":\"" + SERVER + "\"}", false)]
    [InlineData("{\"id\":\"ID\",\"runToken\":\"TOKEN\",\"task\":\"gridshot\",\"server\":null}", false)]
    [InlineData("{\"id\":\"ID\",\"runToken\":\"TOKEN\",\"task\":\"gridshot\",\"server\":\"" + SERVER + "\",\"attempts\":-1}", false)]
    [InlineData("{\"id\":\"ID\",\"runToken\":\"TOKEN\",\"task\":\"gridshot\",\"server\":\"" + SERVER + "\"}", true)]
    public void Queue_entries_that_are_not_whole_are_refused(string entry, bool taken)
    {
        string id = "0000000000001-abcdef01";
        string folder = Directory.CreateDirectory(Path.Combine(data, SubmissionQueue.FOLDER)).FullName;
        File.WriteAllText(Path.Combine(folder, id + ".json"), entry.Replace("ID", id).Replace("TOKEN", TOKEN));
        File.WriteAllBytes(Path.Combine(folder, id + ".sxr"), [1, 2, 3]);
        var pending = new SubmissionQueue(data, TimeProvider.System).Pending();
        Assert.Equal(taken ? 1 : 0, pending.Count);
        Assert.True(File.Exists(Path.Combine(folder, id + ".json")));
    }

    // The data folder removed while the game runs: no writer makes it again (a second game could then take a
    // folder this one still writes to, without its lock).
    [Theory]
    [InlineData("online account")]
    [InlineData("queue")]
    [InlineData("replay")]
    [InlineData("local boards")]
    [InlineData("analytics")]
    public void A_data_folder_removed_under_the_game_is_not_made_again(string writer)
    {
        Directory.Delete(data, true);
        try
        {
            switch (writer)
            {
                case "online account": new OnlineAccount { server = SERVER, name = "me", token = TOKEN }.Save(data); break;
                case "queue": new SubmissionQueue(data, TimeProvider.System).Enqueue(SERVER, TOKEN, "gridshot", [1]); break;
                case "replay": new ReplayStore(data).Save(sample.Value, personalBest: true); break;
                case "local boards": new LocalLeaderboards(data, null).ReportScore("gridshot", 5); break;
                default: new JsonLinesAnalytics(Path.Combine(data, "analytics.jsonl"), new FixedDateClock(GameFixture.NOW)).CustomEvent("run", new Dictionary<string, object?>()); break;
            }
        }
        catch (IOException) { }
        Assert.False(Directory.Exists(data), $"{writer} made the data folder again");
    }

    // The folder removed and made anew by a second game, which takes its lock: the first game, which no longer
    // holds it, writes nothing more there (its saves fail and say so), and the second game's files stay its own.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_that_lost_its_data_folder_writes_nothing_into_the_one_made_in_its_place(bool madeAnew)
    {
        using var first = DataFolderLock.TryTake(data, out var error, out _);
        Assert.True(first is not null, error);
        Assert.True(first.StillHeld());
        var mine = new ProfileStore(data) { holdsFolder = first.StillHeld };
        Assert.True(mine.Save(new Profile { coinCount = 10, fileVersion = 7 }));

        Directory.Delete(data, true);
        Assert.False(first.StillHeld());
        DataFolderLock? second = null;
        try
        {
            if (madeAnew)
            {
                Directory.CreateDirectory(data);
                second = DataFolderLock.TryTake(data, out error, out _);
                Assert.True(second is not null, error);
                Assert.True(new ProfileStore(data) { holdsFolder = second.StillHeld }.Save(new Profile { coinCount = 99, fileVersion = 7 }));
            }
            Assert.False(mine.Save(new Profile { coinCount = 11, fileVersion = 7 }));
            var replays = new ReplayStore(data) { holdsFolder = first.StillHeld };
            Assert.ThrowsAny<IOException>(() => replays.Save(sample.Value, personalBest: true));
            Assert.False(Directory.Exists(Path.Combine(data, ReplayStore.FOLDER)));
            var queue = new SubmissionQueue(data, TimeProvider.System) { holdsFolder = first.StillHeld };
            Assert.ThrowsAny<IOException>(() => queue.Enqueue(SERVER, TOKEN, "gridshot", [1]));
            Assert.False(Directory.Exists(Path.Combine(data, SubmissionQueue.FOLDER)));
            if (madeAnew) Assert.Equal(99, new ProfileStore(data).Load(new Profile()).coinCount);
            else Assert.False(Directory.Exists(data));
        }
        finally { second?.Dispose(); }
    }

    // What a kill or a full disk left half written is cleared at the next start that holds the folder; the
    // profile's own temporary file, which may hold the newest save, is not touched by it.
    [Fact]
    public void Stale_temporary_files_are_cleared_at_start_up()
    {
        string replays = Directory.CreateDirectory(Path.Combine(data, "replays", "gridshot")).FullName;
        string queue = Directory.CreateDirectory(Path.Combine(data, SubmissionQueue.FOLDER)).FullName;
        var stale = new[]
        {
            Path.Combine(replays, "20260101-120000-000_100.sxr.tmp"),
            Path.Combine(replays, "20260101-120000-000_100.sxr.0123456789ab.tmp"),
            Path.Combine(data, "art.cache.tmp"),
            Path.Combine(data, "online.json.0123456789ab.tmp"),
            Path.Combine(queue, "0000000000001-abcdef01.json.tmp"),
            Path.Combine(queue, "0000000000001-abcdef01.sxr.tmp"),
        };
        foreach (var f in stale) File.WriteAllText(f, "half");
        string notOurs = Path.Combine(data, "notes.tmp");
        File.WriteAllText(notOurs, "the player's");

        var (code, _, err) = Run("play", "gridshot", "--headless", "--bot=0.8", "--seed", "3", "--data-dir", data);
        Assert.True(code == 0, err);
        foreach (var f in stale) Assert.False(File.Exists(f), $"{f} is still there");
        Assert.True(File.Exists(notOurs));
        Assert.Single(Directory.GetFiles(replays, "*.sxr"));
        Assert.DoesNotContain(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal) && f != notOurs);
    }

    // A custom task's name as long as the profile lets it be still makes a replay that reads back; one longer
    // than a replay holds is refused when written, never written unreadable.
    [Theory]
    [InlineData(1025, true)]
    [InlineData(4000, true)]
    [InlineData(Replay.MAX_NAME_BYTES, true)]
    [InlineData(Replay.MAX_NAME_BYTES + 1, false)]
    public void A_long_custom_task_name_makes_a_replay_that_reads_back_or_none(int bytes, bool written)
    {
        var r = Replay.Read(sample.Value.Write());
        r.CustomTask = new CustomTask { baseTask = "microshot", taskName = new string('é', bytes / 2) + (bytes % 2 == 1 ? "x" : ""), taskId = new string('C', 64) };
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(r.CustomTask.taskName));
        if (!written)
        {
            Assert.Throws<ReplayFormatException>(() => r.Write());
            return;
        }
        var back = Replay.Read(r.Write());
        Assert.Equal(r.CustomTask.taskName, back.CustomTask!.taskName);
    }
}
