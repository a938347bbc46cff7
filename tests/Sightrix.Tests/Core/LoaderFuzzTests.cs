/*
 * Feeds damaged save files to the profile loader and checks that it picks a sensible source and
 * returns a profile the game can use. Mutate derives a broken file from a good one, the first test
 * loads it beside an intact backup, and AssertUsable checks the ranges afterwards. The second test
 * hands a similar job to the bench's fuzzer and checks its totals. Fixed seeds make a failing run
 * repeatable.
 */
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>Random and mutated save files never crash the loader, and whatever loads is usable and saves again.</summary>
public class LoaderFuzzTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Valid JSON values of differing types, plus numbers past the limits: 1e39 exceeds a float and
    /// 2147483648 is one more than the largest int.
    /// </summary>
    private static readonly string[] Fragments =
    {
        "null", "true", "-1", "1e39", "-1e39", "2147483648", "\"\"", "\"x\"", "[]", "{}", "[null]", "[1,2]", "{\"x\":\"y\"}", "0.5", "[[[[]]]]",
    };

    /// <summary>
    /// Picks one of six kinds of damage: cut short, overwrite bytes, swap a value, delete text,
    /// insert a fragment, or build unrelated bytes. The input array is never modified, so the
    /// caller can reuse it for each round.
    /// </summary>
    private static byte[] Mutate(byte[] good, Rng rng)
    {
        var s = Encoding.UTF8.GetString(good);
        switch (rng.NextUInt() % 6)
        {
            // The length is drawn from 0 to one less than the full size, so an empty file is
            // possible but a complete one is not.
            case 0: return good[..(int)(rng.NextUInt() % good.Length)];
            case 1:
            {
                var b = (byte[])good.Clone();
                // The bound is drawn again on each pass; at least one byte and at most eight are
                // overwritten, which may leave invalid UTF-8.
                for (int i = 0; i < 1 + rng.NextUInt() % 8; i++) b[rng.NextUInt() % b.Length] = (byte)rng.NextUInt();
                return b;
            }
            case 2:
            {
                // Replace one value (the text after a colon up to the next comma) with a fragment of another shape.
                int at = s.IndexOf(':', (int)(rng.NextUInt() % s.Length));
                // With no colon after the random start the file comes back undamaged, so some
                // rounds load a perfectly good main file.
                if (at < 0) return good;
                int end = s.IndexOf(',', at);
                if (end < 0) return good;
                return Encoding.UTF8.GetBytes(s[..(at + 1)] + Fragments[rng.NextUInt() % Fragments.Length] + s[end..]);
            }
            case 3:
            {
                int at = (int)(rng.NextUInt() % s.Length);
                // Removes 1 to 20 characters, clamped so that the cut cannot run past the end.
                return Encoding.UTF8.GetBytes(s.Remove(at, Math.Min(s.Length - at, 1 + (int)(rng.NextUInt() % 20))));
            }
            case 4:
            {
                int at = (int)(rng.NextUInt() % s.Length);
                return Encoding.UTF8.GetBytes(s.Insert(at, Fragments[rng.NextUInt() % Fragments.Length]));
            }
            default:
            {
                var b = new byte[rng.NextUInt() % 200];
                // The alphabet has 30 characters, matching the modulus: JSON punctuation, digits
                // and the letters of true, false and null.
                for (int i = 0; i < b.Length; i++) b[i] = (byte)"{}[]\":,0123456789.-etruflsna \\"[(int)(rng.NextUInt() % 30)];
                return b;
            }
        }
    }

    [Fact]
    public void MutatedMainWithGoodBackupAlwaysStartsUsably()
    {
        var rng = new Rng(20261223);
        var good = ProfileSerializer.Serialize(ProfileSamples.Rich());
        var backup = ProfileSerializer.Serialize(new Profile { fileVersion = 7, coinCount = 2 });
        File.WriteAllBytes(fx.BackupPath, backup);
        int fromBackup = 0;
        for (int i = 0; i < 1500; i++)
        {
            var bad = Mutate(good, rng);
            File.WriteAllBytes(fx.MainPath, bad);
            var store = fx.Store();
            var p = store.Load(new Profile());
            // Only these two sources are acceptable; falling back to the default would mean that
            // the good backup was ignored.
            if (store.lastSource == ProfileStore.Source.Backup) fromBackup++;
            else Assert.Equal(ProfileStore.Source.Main, store.lastSource);
            // The order follows a start of the game: upgrade first, then hook up the missions, and
            // only then judge the result.
            ProfileUpgrades.Upgrade(p);
            p.ReSubAllMission();
            AssertUsable(p);
            // The loaded profile saves and loads again to the same text, and the backup is never lost.
            var text = ProfileSerializer.Serialize(p);
            Assert.Equal(text, ProfileSerializer.Serialize(ProfileSerializer.Parse(text)!));
            Assert.Equal(backup, File.ReadAllBytes(fx.BackupPath));
            // Releases this round's missions, so that subscriptions do not pile up over 1500
            // profiles.
            foreach (var m in p.currentMissions ?? new List<Mission>()) m.UnsubscribeEvent();
        }
        // Guards the test itself: at least 100 of the 1500 rounds must end in each source, or the
        // mutations would be too mild or too harsh to prove much.
        Assert.InRange(fromBackup, 100, 1400);
    }

    [Fact]
    public void MutatedMainBesideTheGamesBackupNeverLoadsLessThanTheBackupHolds()
    {
        // A sample of the bench's long run (bench: loader-fuzz).
        var f = Sightrix.Bench.LoaderFuzz.Run(Path.Combine(fx.dataDir, "fuzz"), 400, 20261225, withDigests: true);
        Assert.True(f.lessThanBackup == 0 && f.crashes == 0 && f.lostAfterSave == 0, f + " first: " + f.firstFailure);
        // Both ways out are taken: damaged files lose to the backup, harmless changes keep the newest save.
        Assert.True(f.fromBackup > 100 && f.fromMain > 20, f.ToString());
    }

    private static void AssertUsable(Profile p)
    {
        Assert.Equal(4, p.buttonPosition.Length);
        Assert.Equal(4, p.buttonSize.Length);
        Assert.Equal(4, p.buttonVisible.Length);
        Assert.True(p.coinCount >= 0 && p.playCount >= 0 && p.trainingCount >= 0);
        Assert.InRange(p.masterVolume, 0f, 100f);
        Assert.True(p.preferredFps >= 1f);
        Assert.True(p.countDown >= 1);
        // Capping at 7 makes this a lower bound: version 9 passes as 7, while version 4 fails.
        Assert.Equal(7, Math.Min(p.fileVersion, 7));
        Assert.NotNull(p.customTasks);
        Assert.NotNull(p.hitSound);
        Assert.All(p.currentMissions ?? new List<Mission>(), m => Assert.InRange(m.currentProgress, 0, m.progressCount));
        // The result is ignored; the call only has to return without throwing.
        p.GetLastMissionReset();
    }
}
