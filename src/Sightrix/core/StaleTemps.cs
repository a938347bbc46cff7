using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// At start-up, with the data folder held: removes the temporary files that writes cut short (a kill, a full
/// disk) left behind, in the folder itself, the replays' folders and the online queue. The profile's own
/// <c>player.tmp</c> is never touched: a complete one between two renames holds the newest save.
/// </summary>
public static class StaleTemps
{
    // The fixed names earlier builds wrote through.
    private static readonly string[] OLDER_IN_FOLDER = ["art.cache.tmp", "online.json.tmp", LocalLeaderboards.FileName + ".tmp"];

    public static int Clear(string dataDir)
    {
        int removed = SafeFiles.RemoveStaleTemps(dataDir, name => Array.IndexOf(OLDER_IN_FOLDER, name) >= 0);
        removed += new ReplayStore(dataDir).RemoveStaleTemps();
        removed += SafeFiles.RemoveStaleTemps(Path.Combine(dataDir, SubmissionQueue.FOLDER),
            name => name.EndsWith(".json.tmp", StringComparison.Ordinal) || name.EndsWith(SubmissionQueue.REPLAY_EXTENSION + SafeFiles.TEMP_SUFFIX, StringComparison.Ordinal));
        if (removed > 0) Log.Info($"removed {removed} temporary files that interrupted writes left in {dataDir}");
        return removed;
    }
}
