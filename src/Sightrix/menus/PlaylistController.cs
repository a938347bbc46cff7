using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Playlist operations that the cursor and the playlist screens use.</summary>
public static class PlaylistOps
{
    /// <summary>A deep copy through the save-file format, sharing nothing with the source.</summary>
    public static Playlist Clone(this Playlist playlist)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) ProfileFormat.PlaylistCodec.Write(w, playlist);
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return ProfileFormat.PlaylistCodec.Read(doc.RootElement) ?? new Playlist();
    }

    public static bool IsCustom(this Playlist.PlaylistElement e) => e.taskName == CustomTask.TASK_NAME;

    public static void SetTask(this Playlist.PlaylistElement e, string taskName) => e.taskName = taskName;

    public static void SetTask(this Playlist.PlaylistElement e, CustomTask customTask)
    {
        e.taskName = CustomTask.TASK_NAME;
        e.customTaskId = customTask.GetTaskId();
    }

    /// <summary>
    /// Whether the task the element names can still be played: custom tasks can be deleted, and a custom task
    /// whose base task left the catalogue is as missing as a deleted one.
    /// </summary>
    public static bool TaskExists(this Playlist.PlaylistElement e) => e.IsCustom()
        ? Profile.instance?.GetCustomTask(e.customTaskId)?.IsPlayable() == true
        : TaskCatalogue.instance?.GetTask(e.taskName) is not null;
}

/// <summary>
/// The cursor that walks through a playlist being played, in order or shuffled, once or without end, skipping
/// tasks that no longer exist. One lives for the whole process.
/// </summary>
public sealed class PlaylistController
{
    private static readonly WorldSlot<PlaylistController?> instanceSlot = new();
    public static ref PlaylistController? instance => ref instanceSlot.Value;

    public Playlist? playlist;
    public int[] taskOrder = Array.Empty<int>();
    public int taskIndex;
    public bool endless;
    public bool shuffle;

    public void SetPlaylist(Playlist? playlist, bool endless, bool shuffle)
    {
        this.playlist = playlist;
        if (playlist is null) return;
        this.endless = endless;
        this.shuffle = shuffle;
        taskOrder = new int[playlist.list.Count];
        for (int i = 0; i < taskOrder.Length; i++) taskOrder[i] = i;
        if (shuffle) ShuffleList();
        taskIndex = FirstExistingFrom(0);
    }

    public bool IsPlayingPlaylist() => playlist is not null;

    public bool HasNext() => endless || GetNextIndex() < taskOrder.Length;

    /// <summary>The next position after the current one whose task exists, or the element count when none does.</summary>
    public int GetNextIndex()
    {
        int n = Math.Min(taskOrder.Length, playlist?.list.Count ?? 0);
        for (int p = taskIndex + 1; p < n; p++) if (Exists(p)) return p;
        return n;
    }

    public void MoveNext()
    {
        int p = GetNextIndex();
        taskIndex = p;
        if (p < taskOrder.Length) return;
        // The lap is over: start again (only endless play gets here).
        taskIndex = taskOrder.Length == 0 ? 0 : p % taskOrder.Length;
        if (shuffle) ShuffleList();
        taskIndex = FirstExistingFrom(taskIndex);
    }

    public Playlist.PlaylistElement GetTask() => playlist!.list[taskOrder[taskIndex]];

    /// <summary>
    /// The element <see cref="MoveNext"/> would move to, without moving: null at the end of a single lap, and
    /// before a shuffled new lap (its order is drawn only then).
    /// </summary>
    public Playlist.PlaylistElement? PeekNext()
    {
        if (playlist is null) return null;
        int p = GetNextIndex();
        if (p >= taskOrder.Length)
        {
            if (!endless || shuffle || taskOrder.Length == 0) return null;
            p = FirstExistingFrom(0);
            if (p >= taskOrder.Length) return null;
        }
        int i = taskOrder[p];
        return i < playlist.list.Count ? playlist.list[i] : null;
    }

    /// <summary>Selects the current task's run; a playlist's runs are always timed (endless plays the list again).</summary>
    public void SetTaskToRunController() => CurrentRun().Select();

    /// <summary>The current task's run: a custom task on its base task, or the built-in task.</summary>
    public RunSelection CurrentRun()
    {
        var e = GetTask();
        return e.IsCustom() ? RunSelection.Of(Profile.instance!.GetCustomTask(e.customTaskId)!) : new RunSelection(e.taskName);
    }

    /// <summary>A random reordering: one uniform key per entry, a stable sort by key.</summary>
    public void ShuffleList() => World.Current.Random.Shuffle(taskOrder);

    private bool Exists(int position)
    {
        var list = playlist!.list;
        int i = taskOrder[position];
        return i < list.Count && list[i].TaskExists();
    }

    private int FirstExistingFrom(int start)
    {
        int n = Math.Min(taskOrder.Length, playlist?.list.Count ?? 0);
        for (int p = start; p < n; p++) if (Exists(p)) return p;
        return taskOrder.Length;
    }
}
