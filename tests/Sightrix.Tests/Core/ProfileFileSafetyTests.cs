/*
 * Puts a profile folder into awkward states and checks which file ProfileStore loads, what it
 * keeps aside and what the next save does. The tests share one pattern: prepare files through a
 * store or by hand, open a fresh store as a restart would, check lastSource and the coins, then
 * save again and inspect the folder. Coins and run counts identify which file a profile came from.
 * Later tests cover the size limit on saves and the lock that keeps two games out of one folder.
 */
using System.Diagnostics;
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>Hostile and damaged data folders: nothing hangs, nothing earned is lost or overwritten, the player is told.</summary>
public class ProfileFileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so each theory row starts with its own
    /// data folder.
    /// </summary>
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Gives a profile recognisable coins and runs, with a current layout version and plausible
    /// settings, so that a rejection can be traced to what the test changed.
    /// </summary>
    private static Profile Marked(int coins, int runs = 0) => new() { coinCount = coins, trainingCount = runs, fileVersion = 7, preferredFps = 60, countDown = 3 };
    private static readonly Profile DEFAULT = new() { playCount = 4242 };

    /// <summary>Two saves by the game: backup with <paramref name="backupCoins"/>, main with <paramref name="mainCoins"/>.</summary>
    private string SavedTwice(int backupCoins, int mainCoins)
    {
        var s = fx.Store();
        Assert.True(s.Save(Marked(backupCoins, 1)));
        // The second save pushes the first file into the backup, which is how both files come to
        // hold different, properly saved profiles.
        Assert.True(s.Save(Marked(mainCoins, 2)));
        return File.ReadAllText(fx.MainPath);
    }

    /// <summary>
    /// Runs the system's mkfifo command, so these tests need a Unix-like machine. Opening a named
    /// pipe to read normally blocks until something writes to it, which is how a careless loader
    /// would hang.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public enum Thing { Fifo, DanglingLink, LoopingLink, Folder }

    /// <summary>
    /// The path must be free beforehand, as links and pipes cannot be created over an existing
    /// entry.
    /// </summary>
    private void Make(string path, Thing t)
    {
        switch (t)
        {
            case Thing.Fifo: Mkfifo(path); break;
            // The target's parent folder does not exist either, so opening through the link can
            // neither read nor create a file.
            case Thing.DanglingLink: File.CreateSymbolicLink(path, Path.Combine(fx.dataDir, "nowhere", "x")); break;
            case Thing.LoopingLink: File.CreateSymbolicLink(path, path); break;
            // The file inside makes the folder non-empty and later proves that it was moved whole,
            // not deleted and recreated.
            case Thing.Folder: Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "keep"), "mine"); break;
        }
    }

    /// <summary>
    /// Looks at the link itself first, so a link counts as present even when its target is missing
    /// or it points to itself.
    /// </summary>
    private bool Exists(string path) => new FileInfo(path).LinkTarget is not null || File.Exists(path) || Directory.Exists(path);

    // Something that is not a readable file where a save file belongs: start-up neither hangs nor loses the other file,
    // the thing is renamed with .bad (never deleted), and saving goes on.
    [Theory]
    [InlineData("player.dat", Thing.Fifo, ProfileStore.Source.Backup)]
    [InlineData("player.dat", Thing.DanglingLink, ProfileStore.Source.Backup)]
    [InlineData("player.dat", Thing.LoopingLink, ProfileStore.Source.Backup)]
    [InlineData("player.dat", Thing.Folder, ProfileStore.Source.Backup)]
    [InlineData("player.bak", Thing.Fifo, ProfileStore.Source.Main)]
    [InlineData("player.bak", Thing.LoopingLink, ProfileStore.Source.Main)]
    [InlineData("player.bak", Thing.Folder, ProfileStore.Source.Main)]
    public void UnreadableFilesAreSetAsideAndTheOtherFileLoads(string name, Thing thing, ProfileStore.Source expected)
    {
        SavedTwice(10, 20);
        string path = Path.Combine(fx.dataDir, name);
        File.Delete(path);
        Make(path, thing);
        var store = fx.Store();
        var p = store.Load(DEFAULT);
        Assert.Equal(expected, store.lastSource);
        // SavedTwice left 10 coins in the backup and 20 in main, so the coins confirm what
        // lastSource claims.
        Assert.Equal(expected == ProfileStore.Source.Main ? 20 : 10, p.coinCount);
        Assert.True(Exists(path + ".bad"), "the unreadable file was not kept aside");
        // Exactly one entry: the healthy file must not be moved away with the unreadable one.
        Assert.Single(store.setAside);
        if (thing == Thing.Folder) Assert.Equal("mine", File.ReadAllText(Path.Combine(path + ".bad", "keep")));
        Assert.True(store.Save(Marked(30, 3)));
        // A fresh store reads the save back, proving that the set-aside thing no longer blocks the
        // name.
        Assert.Equal(30, fx.Store().Load(DEFAULT).coinCount);
        Assert.True(Exists(path + ".bad"));
    }

    [Fact]
    public void BothFilesUnreadableStartsOnTheDefaultAndTellsThePlayerNamingTheFolder()
    {
        Mkfifo(fx.MainPath);
        File.CreateSymbolicLink(fx.BackupPath, fx.BackupPath);
        // Goes through Bootstrap in a scene instead of a bare store, because the notice to the
        // player comes from the running game and not from Load alone.
        fx.host.World.Scenes.Register("Start", _ => Bootstrap.CreateRoot());
        fx.host.World.Scenes.Load("Start");
        fx.host.RunFrames(2);
        Assert.Equal(ProfileStore.Source.Default, GlobalController.instance!.store.lastSource);
        var alert = (ScriptedAlert)Services.Current.Alert;
        var notice = Assert.Single(alert.Requests);
        Assert.Equal(Texts.En(ProfileNotices.SET_ASIDE_TITLE), notice.Title);
        Assert.Contains(fx.dataDir, notice.Message);
        Assert.Contains("player.dat.bad", notice.Message);
        // Further frames must not repeat the notice, so the count of requests stays at one.
        fx.host.RunFrames(2);
        Assert.Single(alert.Requests);
        Assert.True(GlobalController.instance.SaveData());
        Assert.True(Exists(fx.MainPath + ".bad") && Exists(fx.BackupPath + ".bad"));
    }

    [Fact]
    public void ALinkInPlaceOfTheTemporaryFileIsNeverWrittenThrough()
    {
        // The target lies beside the data folder, not in it, so the finally block has to delete
        // it.
        string outside = Path.Combine(fx.dataDir, "..", "outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        try
        {
            File.CreateSymbolicLink(fx.TempPath, outside);
            Assert.True(fx.Store().Save(Marked(5)));
            // Opening the temporary path for writing would have followed the link and replaced
            // this text.
            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.Equal(5, fx.Store().Load(DEFAULT).coinCount);
            Assert.False(Exists(fx.TempPath));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void AFolderInPlaceOfTheTemporaryFileIsSetAsideAndTheSaveGoesIn()
    {
        Make(fx.TempPath, Thing.Folder);
        Assert.True(fx.Store().Save(Marked(5)));
        Assert.Equal(5, fx.Store().Load(DEFAULT).coinCount);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(fx.TempPath + ".bad", "keep")));
    }

    [Fact]
    public void ARecoveredTemporaryFileBecomesTheMainFileAtStartUp()
    {
        SavedTwice(10, 20);
        // Recreates a stop between two renames: the newest save exists only under the temporary
        // name, and the backup is one save behind.
        File.Move(fx.MainPath, fx.TempPath);
        var store = fx.Store();
        // 20 coins, not 10: the complete temporary file is preferred to the older backup.
        Assert.Equal(20, store.Load(DEFAULT).coinCount);
        Assert.Equal(ProfileStore.Source.Temp, store.lastSource);
        // Load itself does the renaming, with no save needed.
        Assert.True(File.Exists(fx.MainPath) && !File.Exists(fx.TempPath));
        // A kill during the next save's write can no longer take the only copy with it.
        Assert.Equal(20, fx.Store().Load(DEFAULT).coinCount);
    }

    /// <summary>
    /// Edits the saved text by exact match, so it depends on the compact format and on the caller's
    /// values: version 7, 20 coins and sensitivity 0. A pattern that does not match changes
    /// nothing, which the caller checks for.
    /// </summary>
    private static string Spoil(string text, string what) => what switch
    {
        "version as text" => text.Replace("\"fileVersion\":7", "\"fileVersion\":\"7\""),
        "version 7.0" => text.Replace("\"fileVersion\":7", "\"fileVersion\":7.0"),
        "version too large" => text.Replace("\"fileVersion\":7", "\"fileVersion\":2147483648"),
        "version -1" => text.Replace("\"fileVersion\":7", "\"fileVersion\":-1"),
        "version missing" => text.Replace("\"fileVersion\":7,", ""),
        "older version" => text.Replace("\"fileVersion\":7", "\"fileVersion\":4"),
        "empty object" => "{}",
        "only a version" => "{\"fileVersion\":7}",
        "wrapped" => "{\"profile\":" + text + "}",
        "key misspelt" => text.Replace("\"results\":", "\"resuljs\":"),
        "coins lowered" => text.Replace("\"coinCount\":20", "\"coinCount\":2"),
        "one bad value" => text.Replace("\"sensitivity\":0", "\"sensitivity\":\"fast\""),
        "coins raised" => text.Replace("\"coinCount\":20", "\"coinCount\":25"),
        _ => throw new ArgumentException(what),
    };

    // A main file the game did not write like this: the backup wins unless the main file holds at least its progress.
    [Theory]
    [InlineData("version as text", ProfileStore.Source.Backup)]
    [InlineData("version 7.0", ProfileStore.Source.Backup)]
    [InlineData("version too large", ProfileStore.Source.Backup)]
    [InlineData("version -1", ProfileStore.Source.Backup)]
    [InlineData("version missing", ProfileStore.Source.Backup)]
    [InlineData("older version", ProfileStore.Source.Backup)]
    [InlineData("empty object", ProfileStore.Source.Backup)]
    [InlineData("only a version", ProfileStore.Source.Backup)]
    [InlineData("wrapped", ProfileStore.Source.Backup)]
    [InlineData("key misspelt", ProfileStore.Source.Backup)]
    [InlineData("coins lowered", ProfileStore.Source.Backup)]
    [InlineData("one bad value", ProfileStore.Source.Main)]
    [InlineData("coins raised", ProfileStore.Source.Main)]
    public void AMainFileTheGameCannotVouchForNeverCostsTheBackupsProgress(string spoil, ProfileStore.Source expected)
    {
        var s = fx.Store();
        var older = Marked(10, 1);
        older.results.Add(new ResultSet { name = "gridshot", results = { new Result { score = 5 } } });
        Assert.True(s.Save(older));
        var newer = Marked(20, 2);
        // Main is ahead of the backup in coins, runs and results. Lowering the coins to 2 puts it
        // below the backup's 10 and it loses; raising them to 25 keeps it ahead and it wins.
        newer.results.Add(new ResultSet { name = "gridshot", results = { new Result { score = 5 }, new Result { score = 6 } } });
        Assert.True(s.Save(newer));
        string backupText = File.ReadAllText(fx.BackupPath);
        string spoilt = Spoil(File.ReadAllText(fx.MainPath), spoil);
        // Without this check a replacement that matched nothing would test an undamaged file.
        Assert.NotEqual(File.ReadAllText(fx.MainPath), spoilt);
        File.WriteAllText(fx.MainPath, spoilt);

        var store = fx.Store();
        var p = store.Load(DEFAULT);
        Assert.Equal(expected, store.lastSource);
        // Holds for either source: the backup has exactly 10 coins and one result, and an accepted
        // main file has more of both.
        Assert.True(p.coinCount >= 10 && p.results.Single().results.Count >= 1);
        // The spoilt file is kept, the backup never pushed out by it.
        Assert.True(store.Save(Marked(30, 3)));
        Assert.Equal(spoilt, File.ReadAllText(Path.Combine(fx.dataDir, "player.damaged")));
        Assert.Equal(backupText, File.ReadAllText(fx.BackupPath));
    }

    // A folder from before the game kept digests: the content alone decides. What never shrinks from one save to
    // the next (runs, built-in results, items) must not be less than in the backup; what the player may delete or
    // spend (custom tasks, coins) may.
    [Theory]
    [InlineData("results lost", ProfileStore.Source.Backup)]
    [InlineData("item lost", ProfileStore.Source.Backup)]
    [InlineData("custom task deleted", ProfileStore.Source.Main)]
    [InlineData("coins spent", ProfileStore.Source.Main)]
    [InlineData("older layout version has fewer rank values", ProfileStore.Source.Main)]
    public void WithoutDigestsAMainFileThatShrankWhereNothingShrinksGivesWayToTheBackup(string change, ProfileStore.Source expected)
    {
        // Fills every kind of progress the cases touch, so each case can take away one thing and
        // leave the rest equal or ahead.
        Profile Played(int coins, int runs)
        {
            var p = Marked(coins, runs);
            p.results.Add(new ResultSet { name = "gridshot", results = { new Result { score = 5 }, new Result { score = 6 } } });
            p.customTasks.Add(new CustomTask { baseTask = "gridshot", taskName = "mine", taskId = new string('C', 64) });
            p.purchasedCoinProduct.Add("weapon.revolver");
            p.rankValues.Add(new RankScoreSet(TaskType.Flicking) { rankScores = { 50f } });
            return p;
        }
        // Main starts with 10 more coins and one more run than the backup, so only the change
        // below can make it lose.
        var backup = Played(100, 4);
        var main = Played(110, 5);
        switch (change)
        {
            case "results lost": main.results[0].results.Clear(); break;
            case "item lost": main.purchasedCoinProduct.Clear(); break;
            case "custom task deleted": main.customTasks.Clear(); break;
            case "coins spent": main.coinCount = 10; break;
            // Main loses its rank values here, but the backup is marked as layout 3, so the
            // shorter list is not taken as lost progress.
            default: backup.fileVersion = 3; main.rankValues.Clear(); break;
        }
        // Both files are written directly and not through Save, so no digests are recorded for
        // them.
        File.WriteAllText(fx.BackupPath, ProfileSerializer.SerializeToString(backup));
        File.WriteAllText(fx.MainPath, ProfileSerializer.SerializeToString(main));
        var store = fx.Store();
        store.Load(DEFAULT);
        Assert.Equal(expected, store.lastSource);
    }

    /// <summary>The text without the keys that came after layout 7 (its 78, from crosshairDistance to fullAutoHitSound).</summary>
    private static string Layout7Keys(string text)
    {
        const int LAYOUT_7_KEYS = 78;
        var o = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        // Relies on the codec listing its fields in layout order. Each removal must succeed, so a
        // later field missing from the saved text fails here.
        foreach (var f in ProfileFormat.PropertiesCodec.Fields.Skip(LAYOUT_7_KEYS)) Assert.True(o.Remove(f.name));
        Assert.Equal(LAYOUT_7_KEYS, o.Count);
        Assert.Equal("fullAutoHitSound", o.Last().Key);
        // The compact output matters: a caller then cuts a key out by exact text, which added
        // spaces would defeat.
        return o.ToJsonString();
    }

    // The digest file gone (a folder from before digests, or one deleted after a failed write): a main file of an
    // older layout than the backup is never taken, on the main path or as the temporary file between renames, and
    // a whole save of layout 7 without the later optional keys is not damaged.
    [Theory]
    [InlineData("older layout", false, ProfileStore.Source.Backup, 10, 0)]
    [InlineData("older layout", true, ProfileStore.Source.Backup, 10, 0)]
    [InlineData("layout 7's keys only", false, ProfileStore.Source.Main, 4, 1)]
    [InlineData("layout 7's keys only", true, ProfileStore.Source.Temp, 4, 1)]
    [InlineData("a layout 7 key missing", false, ProfileStore.Source.Backup, 10, 0)]
    public void WithoutTheDigestFileTheLayoutRuleHoldsAndLaterKeysAreOptional(string change, bool betweenRenames, ProfileStore.Source expected, int coins, int items)
    {
        var s = fx.Store();
        Assert.True(s.Save(Marked(10, 1)));
        // Then an item bought for 6 coins.
        var bought = Marked(4, 1);
        // The newer save has fewer coins, 4 against 10, but one item more. Coins alone would
        // therefore favour the wrong file.
        bought.purchasedCoinProduct.Add("weapon.revolver");
        Assert.True(s.Save(bought));
        string text = File.ReadAllText(fx.MainPath);
        string changed = change switch
        {
            "older layout" => text.Replace("\"fileVersion\":7", "\"fileVersion\":4"),
            "layout 7's keys only" => Layout7Keys(text),
            _ => Layout7Keys(text).Replace(",\"showTime\":true", ""),
        };
        Assert.NotEqual(text, changed);
        // With the digests gone, the store has only the content of the files to judge by.
        File.Delete(Path.Combine(fx.dataDir, "player.sum"));
        // In the between-renames cases the changed text goes under the temporary name and main is
        // removed, so the same rules are tested on the recovery path.
        File.WriteAllText(betweenRenames ? fx.TempPath : fx.MainPath, changed);
        if (betweenRenames) File.Delete(fx.MainPath);

        var store = fx.Store();
        var p = store.Load(DEFAULT);
        Assert.Equal(expected, store.lastSource);
        Assert.Equal(coins, p.coinCount);
        Assert.Equal(items, p.purchasedCoinProduct.Count);
        Assert.Equal(7, p.fileVersion);
        // The next save keeps the backup and never pushes it out with the file that lost.
        string backupText = File.ReadAllText(fx.BackupPath);
        Assert.True(store.Save(p));
        // If the backup won, it must stay as it was. If the changed file won, it becomes the
        // backup on this save; in the temporary-file case loading has first made it the main file.
        Assert.Equal(expected == ProfileStore.Source.Backup ? backupText : changed, File.ReadAllText(fx.BackupPath));
    }

    [Fact]
    public void ADamagedMainWithoutBackupLoadsRepairedAndIsKeptAsideNotOverwritten()
    {
        // An array where a number belongs leaves valid JSON with one unusable value, so the 20
        // coins can still be read.
        string text = ProfileSerializer.SerializeToString(Marked(20)).Replace("\"sensitivity\":0", "\"sensitivity\":[1]");
        File.WriteAllText(fx.MainPath, text);
        var store = fx.Store();
        Assert.Equal(20, store.Load(DEFAULT).coinCount);
        Assert.Equal(ProfileStore.Source.Main, store.lastSource);
        Assert.True(store.Save(Marked(21)));
        Assert.Equal(text, File.ReadAllText(Path.Combine(fx.dataDir, "player.damaged")));
        // The damaged file went aside instead of into the backup slot, so no backup exists after
        // this save.
        Assert.False(File.Exists(fx.BackupPath));
        // A second damaged file goes beside the first.
        File.WriteAllText(fx.MainPath, text);
        // A new store is needed because the verdict on the main file is reached while loading.
        store = fx.Store();
        store.Load(DEFAULT);
        Assert.True(store.Save(Marked(22)));
        Assert.Equal(text, File.ReadAllText(Path.Combine(fx.dataDir, "player.damaged.2")));
    }

    [Fact]
    public void ASaveNeverWritesWhatLoadingWouldRefuse()
    {
        var store = fx.Store();
        Assert.True(store.Save(Marked(1)));
        string before = File.ReadAllText(fx.MainPath);
        var huge = Marked(2);
        // A profile one byte over the limit, then one at the limit.
        huge.hitSound = "";
        int plain = ProfileSerializer.Serialize(huge).Length;
        // Each x adds one byte to the serialized text, so padding by the limit minus the plain
        // size, plus one, lands a single byte over the limit.
        huge.hitSound = new string('x', ProfileSerializer.MAX_BYTES - plain + 1);
        Assert.Equal(ProfileSerializer.MAX_BYTES + 1, ProfileSerializer.Serialize(huge).Length);
        // An oversized profile is reported by a false result, and the previous main file must stay
        // byte for byte as it was.
        Assert.False(store.Save(huge));
        Assert.Equal(before, File.ReadAllText(fx.MainPath));
        // Dropping one character brings the size to exactly the limit, which must be accepted and
        // load again.
        huge.hitSound = huge.hitSound[1..];
        Assert.True(store.Save(huge));
        Assert.Equal(huge.hitSound.Length, fx.Store().Load(DEFAULT).hitSound.Length);
    }

    [Fact]
    public void TheDataFolderLockKeepsASecondGameOutAndTheProfileCommandReadsBeside()
    {
        // The lock lasts as long as the returned object, so everything in this block runs while
        // the folder is taken.
        using (var held = DataFolderLock.TryTake(fx.dataDir, out var err, out _))
        {
            Assert.True(held is not null, err);
            // The refusal holds even inside one process, and inUse marks the cause as another
            // holder.
            Assert.Null(DataFolderLock.TryTake(fx.dataDir, out var second, out bool inUse));
            Assert.True(inUse);
            var stderr = new StringWriter();
            Assert.Equal(2, CommandLine.Run(new[] { "--headless", "--frames", "2", "--data-dir", fx.dataDir }, new StringWriter(), stderr));
            Assert.Contains("in use", stderr.ToString());
            // The user gets one line of explanation, not a stack trace.
            Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
            // The profile command succeeds while the folder is held, so it must not need the lock.
            Assert.Equal(0, CommandLine.Run(new[] { "profile", "--data-dir", fx.dataDir }, new StringWriter(), new StringWriter()));

            // Another process is kept out too.
            string dll = Path.Combine(AppContext.BaseDirectory, "sightrix.dll");
            // Prefers the dotnet host named by the environment and otherwise takes the one on the
            // search path.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--headless", "--frames", "2", "--data-dir", fx.dataDir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err2 = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(2, p.ExitCode);
            Assert.StartsWith("sightrix: the data folder", err2);
        }
        // Leaving the block released the lock, so the same command that returned 2 now returns 0.
        Assert.Equal(0, CommandLine.Run(new[] { "--headless", "--frames", "2", "--data-dir", fx.dataDir }, new StringWriter(), new StringWriter()));
    }
}
