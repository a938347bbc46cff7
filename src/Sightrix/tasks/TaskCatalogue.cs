using System.Text.Json.Serialization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One built-in task of the catalogue.</summary>
public sealed class TaskEntry
{
    /// <summary>The task's key in results, playlists, custom tasks and leaderboards.</summary>
    public string name = "";
    [JsonPropertyName("inGameName")] public string shownName = "";
    /// <summary>What the drill trains and how it scores, in a sentence or three; and the same in Japanese.</summary>
    public string description = "";
    public string descriptionJapanese = "";
    /// <summary>Key of the task template (its behaviour and tuned values) in the task templates file.</summary>
    [JsonPropertyName("taskTemplate")] public string taskTemplateKey = "";
    /// <summary>The template object carrying the task behaviour; bound from the key at start-up.</summary>
    [JsonIgnore] public GameObject? taskTemplate;
    /// <summary>Key of the catalogue preview.</summary>
    public string video = "";
    public TaskType taskType;
    public bool fullAutoWeapon;
    /// <summary>Ascending score borders mapping a score to a rank score.</summary>
    public int[] borderScore = Array.Empty<int>();

    /// <summary>The description in the device's language.</summary>
    public string Description() => LocalizeText.IsJapanese() && descriptionJapanese.Length > 0 ? descriptionJapanese : description;

    /// <summary>The rank score of a score, 0 to 105, over the borders' 5-point segments; 0 for unranked tasks.</summary>
    public float GetRankScore(int score)
    {
        var b = borderScore;
        int n = b.Length;
        if (taskType == TaskType.Unranked || n < 2) return 0f;
        int k = 0;
        while (k < n - 2 && b[k + 1] <= score) k++;
        float lower = k == 0 ? 0f : b[k];
        float upper = b[k + 1];
        float t = upper == lower ? 0f : Math.Clamp((score - lower) / (upper - lower), 0f, 1f);
        return Math.Clamp((k + t) * 5f, 0f, 105f);
    }
}

/// <summary>The catalogue of built-in tasks.</summary>
public sealed class TaskCatalogue
{
    public static ref TaskCatalogue? instance => ref WorldContent.Current.tasks;

    public TaskEntry[] tasks = Array.Empty<TaskEntry>();

    public TaskEntry? GetTask(string name)
    {
        foreach (var g in tasks) if (string.Equals(g.name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>The world's catalogue tasks whose templates exist, in catalogue order: the tasks a run can play.</summary>
    public static List<TaskEntry> PlayableTasks()
    {
        var list = new List<TaskEntry>();
        foreach (var t in instance?.tasks ?? Array.Empty<TaskEntry>())
            if (t.taskTemplate is not null) list.Add(t);
        return list;
    }
}

/// <summary>Display properties of the task categories: badge label, colour and image.</summary>
public sealed class TaskTypeManager
{
    public static ref TaskTypeManager? instance => ref WorldContent.Current.taskTypes;

    public sealed class Property
    {
        public string name = "";
        public TaskType taskType;
        public Color color;
        /// <summary>Key of the badge image.</summary>
        public string badgeImage = "";
    }

    public Property[] taskTypeProperties = Array.Empty<Property>();

    /// <summary>The category's entry, else the last entry.</summary>
    public Property GetTaskTypeProperty(TaskType taskType)
    {
        foreach (var p in taskTypeProperties) if (p.taskType == taskType) return p;
        return taskTypeProperties[^1];
    }
}
