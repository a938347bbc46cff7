using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>
/// A finished run's replay reaches the disk before the save that holds its result, so a kill between the two
/// can cost the result of a run whose replay is kept, never the replay of a run whose result is kept.
/// </summary>
public class ReplayBeforeResultTests
{
    /// <summary>The disk, noting at each profile write whether the run's replay was already there.</summary>
    private sealed class Watching(string replays) : ISaveFileSystem
    {
        private readonly ISaveFileSystem disk = DiskSaveFileSystem.instance;
        public readonly List<bool> replayThereAtSave = new();
        public SaveFileKind Kind(string path) => disk.Kind(path);
        public byte[] ReadAll(string path, int limit) => disk.ReadAll(path, limit);
        public void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            bool there = Directory.Exists(replays) && Directory.GetFiles(replays, "*" + Replay.FILE_EXTENSION, SearchOption.AllDirectories).Length > 0;
            lock (replayThereAtSave) replayThereAtSave.Add(there);
            disk.WriteNew(path, bytes);
        }
        public void Move(string from, string to) => disk.Move(from, to);
        public void Delete(string path) => disk.Delete(path);
        public void SyncFolder(string folder) => disk.SyncFolder(folder);
    }

    [Theory]
    [InlineData("gridshot")]
    [InlineData("reflexshot")]
    public void The_save_with_a_runs_result_waits_for_its_replay(string task)
    {
        string data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sightrix-order-" + Guid.NewGuid().ToString("N"))).FullName;
        var disk = new Watching(Path.Combine(data, ReplayStore.FOLDER));
        try
        {
            // As the game's hosts save: on the writer's thread.
            using (var run = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(0.8f, 5 ^ PlayCommand.BOT_SEED) },
                new RunOptions { Seed = 5, DataDir = data, BackgroundSaves = true, FileSystem = disk, KeepLog = false }))
            {
                var host = run.host;
                int before = -1;
                for (int i = 0; i < 20000 && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++)
                {
                    if (RunController.instance is { isStarted: true } && before < 0) lock (disk.replayThereAtSave) before = disk.replayThereAtSave.Count;
                    host.RunFrame(PlayCommand.FRAME_TIME);
                }
                Assert.Equal(GameScenes.Result, host.World.Scenes.ActiveScene.Name);
                Assert.True(GlobalController.instance!.FlushSaves());
                ReplayRecorder.Flush(host.World);
                Assert.True(GlobalController.instance!.FlushSaves());
                List<bool> afterStart;
                lock (disk.replayThereAtSave) afterStart = disk.replayThereAtSave.Skip(before).ToList();
                // The run's result is saved at least once after it ends, and no save after its end came before its replay.
                Assert.NotEmpty(afterStart);
                Assert.All(afterStart, there => Assert.True(there, $"{task}: the profile holding the result was written before the replay"));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
