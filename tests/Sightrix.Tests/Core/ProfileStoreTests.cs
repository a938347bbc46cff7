/*
 * Checks that ProfileStore finds the best readable profile on disk and that a save does not lose
 * the last good one. Each profile is marked by its coin count, so the number loaded tells which
 * file or which save it came from. The first tests lay out the main, backup and temporary files by
 * hand and then load or save. The later ones run the store on DyingFileSystem, which stops after a
 * set number of file operations, and then reopen the folder with an ordinary store to see what
 * survived. Those tests repeat this for one budget after another, to reach the points between the
 * store's steps.
 */
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class ProfileStoreTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    private static Profile Marked(int coins) => new() { coinCount = coins, fileVersion = 7 };
    /// <summary>
    /// The tests compare this with the saved main file, so it has to be the exact text that Save
    /// writes for the same coins.
    /// </summary>
    private static string Text(int coins) => ProfileSerializer.SerializeToString(Marked(coins));
    /// <summary>
    /// One shared instance, recognised by reference: Load must hand back this very object when no
    /// file is usable. Its coin count is 0, which no saved profile here uses. Tests must not change
    /// it.
    /// </summary>
    private static readonly Profile DEFAULT = new() { coinCount = -1 + 1, playCount = 4242 };

    public enum FileState { Missing, Empty, Valid, Broken, NoRecord }

    /// <summary>
    /// Missing has no case because nothing is written for it, which relies on the folder starting
    /// without these files. Broken keeps the first 40 characters of a valid text, so the JSON stops
    /// partway; NoRecord is only blanks.
    /// </summary>
    private void Put(string path, FileState s, int coins)
    {
        switch (s)
        {
            case FileState.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case FileState.Valid: File.WriteAllText(path, Text(coins)); break;
            case FileState.Broken: File.WriteAllText(path, Text(coins)[..40]); break;
            case FileState.NoRecord: File.WriteAllText(path, "  "); break;
        }
    }

    // Main, backup, temporary file -> where the profile comes from (coins: main 1, backup 2, temp 3, default 0).
    [Theory]
    [InlineData(FileState.Valid, FileState.Valid, FileState.Missing, ProfileStore.Source.Main, 1)]
    [InlineData(FileState.Missing, FileState.Valid, FileState.Missing, ProfileStore.Source.Backup, 2)]
    [InlineData(FileState.Empty, FileState.Valid, FileState.Missing, ProfileStore.Source.Backup, 2)]
    [InlineData(FileState.Broken, FileState.Valid, FileState.Missing, ProfileStore.Source.Backup, 2)]
    [InlineData(FileState.NoRecord, FileState.Valid, FileState.Missing, ProfileStore.Source.Backup, 2)]
    [InlineData(FileState.Missing, FileState.Missing, FileState.Missing, ProfileStore.Source.Default, 0)]
    [InlineData(FileState.Empty, FileState.Missing, FileState.Missing, ProfileStore.Source.Default, 0)]
    [InlineData(FileState.Broken, FileState.Missing, FileState.Missing, ProfileStore.Source.Default, 0)]
    [InlineData(FileState.Broken, FileState.Broken, FileState.Missing, ProfileStore.Source.Default, 0)]
    [InlineData(FileState.Missing, FileState.Empty, FileState.Missing, ProfileStore.Source.Default, 0)]
    [InlineData(FileState.Missing, FileState.Broken, FileState.Missing, ProfileStore.Source.Default, 0)]
    // A save interrupted between its renames: the flushed temporary file holds the newest profile.
    [InlineData(FileState.Missing, FileState.Valid, FileState.Valid, ProfileStore.Source.Temp, 3)]
    // A save interrupted while writing the temporary file: the main file still holds the last save.
    [InlineData(FileState.Valid, FileState.Valid, FileState.Broken, ProfileStore.Source.Main, 1)]
    [InlineData(FileState.Missing, FileState.Valid, FileState.Broken, ProfileStore.Source.Backup, 2)]
    [InlineData(FileState.Missing, FileState.Missing, FileState.Broken, ProfileStore.Source.Default, 0)]
    public void LoadFallsBack(FileState main, FileState backup, FileState temp, ProfileStore.Source expected, int coins)
    {
        Put(fx.MainPath, main, 1);
        Put(fx.BackupPath, backup, 2);
        Put(fx.TempPath, temp, 3);
        var store = fx.Store();
        var p = store.Load(DEFAULT);
        Assert.Equal(expected, store.lastSource);
        // The default must come back as the same object, not merely as one with equal values.
        if (expected == ProfileStore.Source.Default) Assert.Same(DEFAULT, p);
        else Assert.Equal(coins, p.coinCount);
    }

    [Fact]
    public void HundredMegabyteMainIsRefusedWithoutReadingIt()
    {
        // SetLength gives the file its size of 104,857,600 bytes without the test having to build
        // that content in memory.
        using (var f = File.Create(fx.MainPath)) f.SetLength(100L * 1024 * 1024);
        File.WriteAllText(fx.BackupPath, Text(2));
        var store = fx.Store();
        Assert.Equal(2, store.Load(DEFAULT).coinCount);
        Assert.Equal(ProfileStore.Source.Backup, store.lastSource);
    }

    [Fact]
    public void TwoSavesLeaveTheFirstSavesTextInTheBackup()
    {
        var store = fx.Store();
        Assert.True(store.Save(Marked(10)));
        string first = File.ReadAllText(fx.MainPath);
        // The second save moves the main file, with 10 coins, to the backup and puts 20 in its
        // place; the temporary file must be gone afterwards.
        Assert.True(store.Save(Marked(20)));
        Assert.Equal(first, File.ReadAllText(fx.BackupPath));
        Assert.Equal(Text(20), File.ReadAllText(fx.MainPath));
        Assert.False(File.Exists(fx.TempPath));
        // ReadAllText would hide a byte order mark, so the raw bytes are compared too: plain UTF-8
        // with nothing in front.
        Assert.Equal(Encoding.UTF8.GetBytes(Text(20)), File.ReadAllBytes(fx.MainPath));
    }

    [Fact]
    public void EmptyMainIsNotRotatedSoTheBackupSurvives()
    {
        File.WriteAllBytes(fx.MainPath, Array.Empty<byte>());
        File.WriteAllText(fx.BackupPath, Text(2));
        var store = fx.Store();
        Assert.Equal(2, store.Load(DEFAULT).coinCount);
        // Moving the empty main file to the backup would destroy the only good profile. The backup
        // must therefore still hold 2 coins after this save.
        Assert.True(store.Save(Marked(5)));
        Assert.Equal(Text(2), File.ReadAllText(fx.BackupPath));
        Assert.Equal(5, store.Load(DEFAULT).coinCount);
    }

    [Fact]
    public void BrokenMainDoesNotPushTheGoodBackupOut()
    {
        // This text lacks its closing brace, so the file has content but cannot be parsed. A check
        // for an empty file alone would not keep it out of the backup.
        File.WriteAllText(fx.MainPath, "{\"coinCount\":1");
        File.WriteAllText(fx.BackupPath, Text(2));
        var store = fx.Store();
        Assert.Equal(2, store.Load(DEFAULT).coinCount);
        Assert.True(store.Save(Marked(3)));
        Assert.Equal(Text(2), File.ReadAllText(fx.BackupPath));
        Assert.Equal(Text(3), File.ReadAllText(fx.MainPath));
    }

    [Fact]
    public void SaveIntoAFolderThatIsGoneFailsAndSaysSo()
    {
        var store = new ProfileStore(Path.Combine(fx.dataDir, "missing", "deeper"));
        // The store does not create the missing folders, and it reports the failure by returning
        // false instead of throwing.
        Assert.False(store.Save(Marked(1)));
    }

    /// <summary>The disk seen by a process that dies after <c>budget</c> file operations: later ones do nothing.</summary>
    public sealed class DyingFileSystem : ISaveFileSystem
    {
        private readonly ISaveFileSystem disk = DiskSaveFileSystem.instance;
        private int budget;
        public bool Died { get; private set; }
        public int Steps { get; private set; }
        public DyingFileSystem(int budget) { this.budget = budget; }

        private void Step()
        {
            // Once dead it stays dead: each later call throws before touching the disk, so
            // clean-up code in the store cannot change what a killed process would have left. With
            // a budget of 2, two plain operations go through and the third throws.
            if (Died || budget-- <= 0) { Died = true; throw new IOException("process killed"); }
            Steps++;
        }

        public SaveFileKind Kind(string path) { Step(); return disk.Kind(path); }
        public byte[] ReadAll(string path, int limit) { Step(); return disk.ReadAll(path, limit); }
        public void Move(string from, string to) { Step(); disk.Move(from, to); }
        public void Delete(string path) { Step(); disk.Delete(path); }
        public void SyncFolder(string folder) { Step(); disk.SyncFolder(folder); }

        public void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            // The budget is tested here before Step so that a kill can leave a torn file. With 0
            // left, half of the bytes are written; with 1 left, this test passes and Step throws
            // before anything is written. Raising the budget by one at a time therefore tries both
            // outcomes.
            if (!Died && budget-- <= 0)
            {
                // Killed in the middle of the write: half the text reached the file.
                Died = true;
                disk.WriteNew(path, bytes[..(bytes.Length / 2)]);
                throw new IOException("process killed");
            }
            Step();
            disk.WriteNew(path, bytes);
        }

    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledAtAnyStepOfASaveTheProfileStillLoadsOldOrNew(bool firstSaveEver)
    {
        int step = 0;
        // The step number is the budget of the simulated disk. The loop ends at the first budget
        // that lets the save finish; 50 only stops a run that never gets there.
        for (; step < 50; step++)
        {
            foreach (var f in new[] { fx.MainPath, fx.BackupPath, fx.TempPath }) File.Delete(f);
            var oldStore = fx.Store();
            if (!firstSaveEver)
            {
                Assert.True(oldStore.Save(Marked(1)));
                Assert.True(oldStore.Save(Marked(2)));
            }
            var dying = new DyingFileSystem(step);
            // The store may let the kill through as an exception or turn it into a false result,
            // and both are accepted. An IOException without a kill is not caught, so a real disk
            // error fails the test.
            try { new ProfileStore(fx.dataDir, dying).Save(Marked(3)); }
            catch (IOException) when (dying.Died) { }

            var loaded = fx.Store().Load(DEFAULT);
            // With no earlier save there is nothing older to fall back on, so the default is right
            // unless the new profile arrived. Otherwise the result must be save 2 or 3, since 1
            // would be a step back.
            if (firstSaveEver) Assert.True(loaded.coinCount == 3 || ReferenceEquals(loaded, DEFAULT), $"step {step}: {loaded.coinCount}");
            else Assert.True(loaded.coinCount is 2 or 3, $"step {step}: loaded {loaded.coinCount}");

            // The next save after the restart keeps a backup with a whole profile.
            Assert.True(fx.Store().Save(Marked(4)));
            Assert.Equal(4, fx.Store().Load(DEFAULT).coinCount);
            if (!firstSaveEver)
            {
                // Reads the backup alone, because Load would take the good main file and hide a
                // bad backup.
                var backup = fx.Store().TryRead(fx.BackupPath);
                Assert.True(backup is { coinCount: 2 or 3 }, $"step {step}: backup {backup?.coinCount}");
            }
            if (!dying.Died) break;
        }
        Assert.True(step >= 3 && step < 50, $"the save took {step} steps");
    }

    public enum Start { FirstSaveEver, TwoSaves, KilledBetweenRenames }

    /// <summary>The folder before the first life; the coins of the newest save that must never be lost (0: none).</summary>
    private int Prepare(Start start)
    {
        // Clears the whole folder and not just the three profile files, because the digest file
        // must not carry over from an earlier round.
        foreach (var f in Directory.GetFiles(fx.dataDir)) File.Delete(f);
        if (start == Start.FirstSaveEver) return 0;
        var store = fx.Store();
        Assert.True(store.Save(Marked(1)));
        Assert.True(store.Save(Marked(2)));
        if (start == Start.TwoSaves) return 2;
        // The third save wrote and flushed its temporary file and moved the main file to the backup, then died.
        File.Move(fx.MainPath, fx.BackupPath, true);
        File.WriteAllText(fx.TempPath, Text(3));
        // The first digest is that of the temporary file's text and the second that of the
        // backup's, so the record agrees with the files laid out above. That is why 3 is returned
        // as the newest save.
        ProfileDigests.Write(DiskSaveFileSystem.instance, Path.Combine(fx.dataDir, "player.sum"),
            System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Text(3))), System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Text(2))));
        return 3;
    }

    /// <summary>One run of the game that starts on the folder and saves <paramref name="coins"/>, killed after <paramref name="budget"/> file operations (never when negative).</summary>
    private (bool died, bool saved) Life(int budget, int coins)
    {
        // Load and Save share one budget, so a kill can land in either of them.
        var dying = new DyingFileSystem(budget < 0 ? int.MaxValue : budget);
        try
        {
            var store = new ProfileStore(fx.dataDir, dying);
            store.Load(DEFAULT);
            bool saved = store.Save(Marked(coins));
            // A save counts as complete only if the disk was still alive at the end, even when
            // Save itself returned true.
            return (dying.Died, saved && !dying.Died);
        }
        catch (IOException) when (dying.Died) { return (true, false); }
    }

    /// <summary>
    /// newestSaved is the lower bound and newestTried the upper one. For a kill during the save of
    /// 4 after two whole saves, the loaded coins must lie from 2 to 4. When nothing was ever
    /// completed, the default object is also accepted and the check ends there.
    /// </summary>
    private void AssertHolds(int newestSaved, int newestTried, string what)
    {
        var store = fx.Store();
        var loaded = store.Load(DEFAULT);
        if (newestSaved == 0 && ReferenceEquals(loaded, DEFAULT)) return;
        // Never older than the newest save that was complete on the disk; never anything that was not saved.
        Assert.True(loaded.coinCount >= newestSaved && loaded.coinCount <= newestTried && loaded.coinCount > 0, $"{what}: loaded {loaded.coinCount}, newest complete save {newestSaved}");
        // And the next save keeps it: a whole backup of at least that save.
        Assert.True(store.Save(Marked(99)));
        Assert.Equal(99, fx.Store().Load(DEFAULT).coinCount);
        var backup = fx.Store().TryRead(fx.BackupPath);
        Assert.True(backup is not null && backup.coinCount >= newestSaved, $"{what}: backup {backup?.coinCount}, newest complete save {newestSaved}");
    }

    [Theory]
    [InlineData(Start.FirstSaveEver)]
    [InlineData(Start.TwoSaves)]
    [InlineData(Start.KilledBetweenRenames)]
    public void KilledOnceOrTwiceAtEveryStepOfStartUpAndSaveTheNewestCompleteSaveSurvives(Start start)
    {
        // How many file operations one whole life takes from this start.
        Prepare(start);
        var counting = new DyingFileSystem(int.MaxValue);
        var s = new ProfileStore(fx.dataDir, counting);
        s.Load(DEFAULT);
        Assert.True(s.Save(Marked(4)));
        int steps = counting.Steps;
        // Guards the loops below, which take their bounds from this count: a very small number
        // would leave them with almost nothing to test.
        Assert.InRange(steps, 5, 60);

        int single = 0, chained = 0;
        for (int i = 0; i <= steps; i++)
        {
            int newest = Prepare(start);
            var (died, saved) = Life(i, 4);
            // A life that neither died nor saved failed for some reason other than the kill.
            Assert.True(died || saved, $"kill at {i}");
            if (saved) newest = 4;
            AssertHolds(newest, 4, $"one kill at step {i}");
            single++;
        }
        // A start-up after a kill may take a few more operations (promoting a temporary file, setting one aside).
        for (int i = 0; i < steps; i++)
            for (int j = 0; j <= steps + 4; j++)
            {
                int newest = Prepare(start);
                var first = Life(i, 4);
                if (first.saved) newest = 4;
                // The second life starts on whatever the first one left, with no preparation in
                // between. If both are killed, newest keeps the value from Prepare.
                var second = Life(j, 5);
                if (second.saved) newest = 5;
                AssertHolds(newest, 5, $"kills at steps {i} and {j}");
                chained++;
            }
        // Shows that the loops really ran. With the smallest allowed count, 5, there are 6 single
        // kills and 5 * 10 = 50 chained ones.
        Assert.True(single > 5 && chained > 25, $"{single} single and {chained} chained kills");
    }
}
