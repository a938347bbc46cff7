using System.Collections;
using System.Reflection;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>A headless world at a fixed date with a fresh data folder and the shipped content.</summary>
public sealed class GameFixture : IDisposable
{
    public static readonly DateTime NOW = new(2026, 3, 14, 15, 9, 26);
    public readonly HeadlessHost host;
    public readonly FixedDateClock clock = new(NOW);
    public readonly string dataDir;
    public readonly GameContent content;

    public GameFixture(ulong seed = 7)
    {
        host = new HeadlessHost(seed, clock);
        dataDir = Path.Combine(Path.GetTempPath(), "sightrix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        content = GameContent.LoadCached(GameContent.DefaultDir);
        GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = true };
        GameDate.Zone = TimeZoneInfo.Utc;
        Mission.missions = content.missions;
    }

    public ProfileStore Store(ISaveFileSystem? fs = null) => new(dataDir, fs);
    public string MainPath => Path.Combine(dataDir, "player.dat");
    public string BackupPath => Path.Combine(dataDir, "player.bak");
    public string TempPath => Path.Combine(dataDir, "player.tmp");

    public void Dispose()
    {
        // A finished run's replay is written off the frame, into the data folder about to go.
        ReplayRecorder.Flush(host.World);
        host.Dispose();
        GamePaths.instance = null;
        GameDate.Zone = TimeZoneInfo.Local;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Catalogue entries a test changes for its own world only: the catalogue loaded from the content files is shared
/// by every world in the process and stays as the files say.
/// </summary>
public static class WorldCatalogue
{
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Copy<T>(T record) where T : class => (T)memberwiseClone.Invoke(record, null)!;

    /// <summary>The running world's model of a game, replaced by a copy that is the world's own.</summary>
    public static ShooterModel OwnProfileData(Shooter profile)
    {
        var data = (ShooterModel[])ShooterModel.Data.Clone();
        int i = Array.FindIndex(data, d => d.profile == profile);
        var copy = Copy(data[i]);
        data[i] = copy;
        ShooterModel.Data = data;
        ShooterModel.lastShooterModel = null;
        return copy;
    }
}

/// <summary>Field-by-field comparison of records, lists and arrays, independent of the save codec.</summary>
public static class Deep
{
    public static void Equal(object? expected, object? actual, string path = "profile")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var t = expected.GetType();
        Assert.True(t == actual.GetType(), $"{path}: type {t} vs {actual.GetType()}");
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsValueType)
        {
            Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
            return;
        }
        if (expected is IList le)
        {
            var la = (IList)actual;
            Assert.True(le.Count == la.Count, $"{path}: {le.Count} vs {la.Count} elements");
            for (int i = 0; i < le.Count; i++) Equal(le[i], la[i], $"{path}[{i}]");
            return;
        }
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.Name == nameof(Mission.subbed)) continue;
            Equal(f.GetValue(expected), f.GetValue(actual), $"{path}.{f.Name}");
        }
    }
}
