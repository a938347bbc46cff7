namespace Sightrix;

/// <summary>What importing a share code did to the profile.</summary>
public enum ShareImportOutcome
{
    /// <summary>Added as a new custom task or playlist.</summary>
    Added,
    /// <summary>Took the place of the one of the same name (asked first).</summary>
    Replaced,
    /// <summary>The profile already holds this very drill under this name: nothing changed.</summary>
    AlreadyHeld,
    /// <summary>One of the same name is in the profile and replacing it was not allowed: nothing changed.</summary>
    NameTaken,
}

/// <summary>
/// A custom task or a playlist read from a share code, ready to go into a profile. A playlist comes with the
/// custom tasks it names (<see cref="carried"/>, with <see cref="order"/> giving each element's carried task, -1
/// for a built-in one); a carried task the profile already holds (the same values, whatever its name) is used as
/// it is, any other is added, under a name of its own if the profile's tasks already use its name.
/// </summary>
public sealed class SharedItem
{
    public readonly CustomTask? task;
    public readonly Playlist? playlist;
    public readonly List<CustomTask> carried;
    private readonly List<int> order;

    public SharedItem(CustomTask? task, Playlist? playlist, List<CustomTask> carried, List<int>? order = null)
    {
        this.task = task;
        this.playlist = playlist;
        this.carried = carried;
        this.order = order ?? new List<int>();
    }

    public string Name => task?.taskName ?? playlist!.name;

    /// <summary>The carried custom task a playlist's element plays, or null for a built-in drill.</summary>
    public CustomTask? CarriedAt(int element) => (uint)element < (uint)order.Count && order[element] >= 0 ? carried[order[element]] : null;

    /// <summary>"custom task" or "playlist", as the command line's lines say it.</summary>
    public string Kind => task is not null ? "custom task" : "playlist";

    /// <summary>The profile's custom task or playlist of the same name that importing would replace, or null.</summary>
    public object? Clash(Profile profile)
    {
        if (task is not null)
        {
            var same = profile.customTasks.Find(t => t.taskName == task.taskName);
            return same is null || SameDrill(same, task) ? null : same;
        }
        var held = profile.GetPlaylistList().Find(p => p.name == playlist!.name);
        return held is null || SamePlaylist(profile, held) ? null : held;
    }

    /// <summary>The profile's playlist plays the same drills in the same order as the code's.</summary>
    private bool SamePlaylist(Profile profile, Playlist held)
    {
        if (held.list.Count != playlist!.list.Count) return false;
        for (int i = 0; i < held.list.Count; i++)
        {
            var e = held.list[i];
            if (order[i] < 0) { if (e.taskName != playlist.list[i].taskName) return false; continue; }
            if (e.taskName != CustomTask.TASK_NAME || profile.GetCustomTask(e.customTaskId) is not { } t || !SameDrill(t, carried[order[i]])) return false;
        }
        return true;
    }

    /// <summary>Puts the item into the profile (the caller saves it). One of the same name is replaced only when allowed.</summary>
    public ShareImportOutcome Apply(Profile profile, bool replace)
    {
        if (task is not null) return ApplyTask(profile, replace);
        var list = profile.GetPlaylistList();
        int at = list.FindIndex(p => p.name == playlist!.name);
        if (at >= 0 && SamePlaylist(profile, list[at])) return ShareImportOutcome.AlreadyHeld;
        if (at >= 0 && !replace) return ShareImportOutcome.NameTaken;
        var copy = new Playlist { name = playlist!.name };
        var ids = new string[carried.Count];
        for (int i = 0; i < carried.Count; i++)
        {
            var held = profile.customTasks.Find(t => SameDrill(t, carried[i]));
            if (held is null)
            {
                held = Fresh(carried[i]);
                held.taskName = FreeName(profile, held.taskName);
                profile.customTasks.Add(held);
            }
            ids[i] = UniqueId(profile, held);
        }
        for (int i = 0; i < playlist.list.Count; i++)
        {
            var e = playlist.list[i];
            copy.list.Add(order[i] < 0
                ? new Playlist.PlaylistElement { taskName = e.taskName }
                : new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME, customTaskId = ids[order[i]] });
        }
        if (at >= 0) { list[at] = copy; return ShareImportOutcome.Replaced; }
        list.Add(copy);
        return ShareImportOutcome.Added;
    }

    private ShareImportOutcome ApplyTask(Profile profile, bool replace)
    {
        var tasks = profile.customTasks;
        int at = tasks.FindIndex(t => t.taskName == task!.taskName);
        if (at >= 0 && SameDrill(tasks[at], task!)) return ShareImportOutcome.AlreadyHeld;
        if (at >= 0 && !replace) return ShareImportOutcome.NameTaken;
        var fresh = Fresh(task!);
        if (at < 0) { tasks.Add(fresh); return ShareImportOutcome.Added; }
        // The replaced task's playlists now play the new values; its results were of other values and go with it
        // (the run log keeps every run).
        fresh.taskId = tasks[at].taskId;
        tasks[at] = fresh;
        return ShareImportOutcome.Replaced;
    }

    /// <summary>The same drill: the same board (the digest of the base task and the values).</summary>
    public static bool SameDrill(CustomTask a, CustomTask b) =>
        Replay.TaskKeyOf(a.baseTask, a) == Replay.TaskKeyOf(b.baseTask, b);

    private static CustomTask Fresh(CustomTask t) => new()
    {
        baseTask = t.baseTask, taskName = t.taskName,
        varFloat = (float[])t.varFloat.Clone(), varVector = (System.Numerics.Vector2[])t.varVector.Clone(),
    };

    /// <summary>"Name", else "Name (2)", "Name (3)", … whichever no custom task of the profile carries.</summary>
    private static string FreeName(Profile profile, string name)
    {
        if (!profile.customTasks.Exists(t => t.taskName == name)) return name;
        for (int n = 2; ; n++)
        {
            string candidate = $"{name} ({n})";
            if (!profile.customTasks.Exists(t => t.taskName == candidate)) return candidate;
        }
    }

    /// <summary>The task's identifier, made anew while another task of the profile has the same one.</summary>
    private static string UniqueId(Profile profile, CustomTask task)
    {
        string id = task.GetTaskId();
        for (int tries = 0; tries < 16 && !ReferenceEquals(profile.GetCustomTask(id), task); tries++)
        {
            task.GenerateTaskId();
            id = task.taskId;
        }
        return id;
    }
}
