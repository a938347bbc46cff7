using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>Saves written off the game's thread: in order, the newest wins, failures reach the player once.</summary>
public class ProfileWriterTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>A disk that can fill up and be emptied again; it can also hold every write until let go.</summary>
    private sealed class Disk : ISaveFileSystem
    {
        private readonly ISaveFileSystem disk = DiskSaveFileSystem.instance;
        public volatile bool full;
        public readonly ManualResetEventSlim go = new(true);
        public int writes;
        public SaveFileKind Kind(string path) => disk.Kind(path);
        public byte[] ReadAll(string path, int limit) => disk.ReadAll(path, limit);
        public void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            go.Wait();
            if (full) throw new IOException("No space left on device");
            Interlocked.Increment(ref writes);
            disk.WriteNew(path, bytes);
        }
        public void Move(string from, string to) => disk.Move(from, to);
        public void Delete(string path) => disk.Delete(path);
        public void SyncFolder(string folder) => disk.SyncFolder(folder);
    }

    private static Profile Marked(int coins) => new() { coinCount = coins, fileVersion = 7 };

    [Fact]
    public void SavesReturnBeforeTheDiskAndTheNewestWaitingOneIsWhatReachesIt()
    {
        var disk = new Disk();
        var store = fx.Store(disk);
        store.Load(new Profile());
        using var writer = new ProfileWriter(store, background: true);
        Assert.True(writer.Save(Marked(1)));
        Assert.True(writer.Flush());
        disk.go.Reset();
        // The writer is held inside the next write; saves asked for meanwhile return at once and wait together.
        Assert.True(writer.Save(Marked(2)));
        for (int coins = 3; coins <= 9; coins++) Assert.True(writer.Save(Marked(coins)));
        Assert.Equal(1, fx.Store().Load(new Profile()).coinCount);
        disk.go.Set();
        Assert.True(writer.Flush());
        Assert.Equal(9, fx.Store().Load(new Profile()).coinCount);
        // Eight saves asked for, at most three written: those waiting behind the held one were replaced by the newest.
        Assert.InRange(disk.writes, 2 * 2, 3 * 2);
    }

    [Fact]
    public void PostedWorkRunsOnTheWriterAfterTheSavesBeforeItAndFlushWaitsForIt()
    {
        var disk = new Disk();
        var store = fx.Store(disk);
        store.Load(new Profile());
        using var writer = new ProfileWriter(store, background: true);
        disk.go.Reset();
        Assert.True(writer.Save(Marked(5)));
        int seen = -1, thread = Environment.CurrentManagedThreadId;
        writer.Post(() => throw new InvalidOperationException("a faulty job"));
        writer.Post(() => { seen = fx.Store().Load(new Profile()).coinCount; thread = Environment.CurrentManagedThreadId; });
        // The save ahead of the jobs is held on its way to the disk, so they wait.
        Assert.True(writer.Busy);
        Assert.Equal(-1, seen);
        disk.go.Set();
        Assert.True(writer.Flush());
        Assert.False(writer.Busy);
        Assert.Equal(5, seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // A job that threw stops nothing after it.
        Assert.True(writer.Save(Marked(6)));
        Assert.True(writer.Flush());
        Assert.Equal(6, fx.Store().Load(new Profile()).coinCount);
    }

    [Fact]
    public void AFailedSaveIsToldOnceInTheWindowAndTheNextSavePointTriesAgain()
    {
        var disk = new Disk();
        GamePaths.instance!.fileSystem = disk;
        fx.host.World.Scenes.Register("Start", _ => Bootstrap.CreateRoot());
        fx.host.World.Scenes.Load("Start");
        fx.host.RunFrames(2);
        var g = GlobalController.instance!;
        PopupNotification? Toast() => UiSystem.Of(fx.host.World).Overlay.Root.Find<PopupNotification>(n => n.Name == "Toast");

        disk.full = true;
        Profile.instance!.coinCount = 123;
        Assert.False(g.SaveData());
        fx.host.RunFrames(2);
        var toast = Toast();
        Assert.True(toast is { IsOpen: true }, "no notice of the failed save");
        Assert.Equal(Texts.En(ProfileNotices.SAVE_FAILED_TITLE), toast.Title);
        Assert.StartsWith("The disk is full.", toast.Description);
        Assert.False(File.Exists(fx.MainPath));
        // Told once: closed, it does not come back without another failure.
        toast.Close();
        fx.host.RunFrames(2);
        Assert.False(toast.IsOpen);

        disk.full = false;
        Assert.True(g.SaveData());
        Assert.Equal(123, fx.Store().Load(new Profile()).coinCount);
        fx.host.RunFrames(2);
        Assert.False(toast.IsOpen);
    }

    [Fact]
    public void SerialisingASaveAllocatesNothingOnceTheBuffersHaveGrown()
    {
        var store = fx.Store();
        store.Load(new Profile());
        using var writer = new ProfileWriter(store, background: true);
        var p = ProfileSamples.Rich();
        for (int i = 0; i < 3; i++) { writer.Save(p); writer.Flush(); }
        // A save that allocates allocates every time; the runtime's own rare work on the thread lands in one only.
        var seen = new List<long>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            writer.Save(p);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            writer.Flush();
            if (used == 0) return;
            seen.Add(used);
        }
        Assert.Fail($"every save allocated: {string.Join(", ", seen)} bytes");
    }

    // A run's replay goes to the disk before its result: a hold taken as the run ends keeps the saves behind it
    // until it is released. A flush asked for before the hold is handed off (the game's thread waiting, which has
    // still to start the replay's write) goes past it; one asked for after waits for the release.
    [Theory]
    [InlineData("released")]
    [InlineData("flushed before the hand-off")]
    [InlineData("flushed after the hand-off")]
    public async Task WritesWaitForAHoldUntilItIsReleased(string how)
    {
        var disk = new Disk();
        var store = fx.Store(disk);
        store.Load(new Profile());
        using var writer = new ProfileWriter(store, background: true);
        Assert.True(writer.Hold());
        Assert.True(writer.Save(Marked(5)));
        // The writer thread has reached the hold with the save behind it (a hang guard only).
        Assert.True(writer.Held.WaitOne(Sightrix.Testing.HangGuard.Limit));
        Assert.Equal(0, disk.writes);
        Assert.False(File.Exists(fx.MainPath));
        switch (how)
        {
            case "released":
                writer.Release(handedOff: false);
                Assert.True(writer.Flush());
                break;
            case "flushed before the hand-off":
                Assert.True(writer.Flush());
                writer.Release(handedOff: false);
                break;
            default:
                writer.HandedOff();
                // The release comes from another thread while this one waits in the flush.
                var releaser = Task.Run(() => { Assert.True(writer.Held.WaitOne(Sightrix.Testing.HangGuard.Limit)); writer.Release(handedOff: true); });
                Assert.True(writer.Flush());
                await releaser.WaitAsync(Sightrix.Testing.HangGuard.Limit);
                break;
        }
        Assert.Equal(5, fx.Store().Load(new Profile()).coinCount);
        // Without a thread nothing can be held: writes are made at once.
        using var inline = new ProfileWriter(fx.Store(), background: false);
        Assert.False(inline.Hold());
    }
}
