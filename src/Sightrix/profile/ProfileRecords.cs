using System.Numerics;

namespace Sightrix;

/// <summary>One finished run of a task.</summary>
public sealed class Result
{
    public float score;
    public float accuracy;
    public float killTimeSecond;
    public float hitCount;
}

/// <summary>The result history of one built-in task, oldest first.</summary>
public sealed class ResultSet
{
    public string name = "";
    public List<Result> results = new();
}

/// <summary>Recent rank scores of one task category, newest first, at most 100.</summary>
public sealed class RankScoreSet
{
    public TaskType category;
    public List<float> rankScores = new();

    public RankScoreSet() { }
    public RankScoreSet(TaskType type) { category = type; }
}

/// <summary>A task the player derived from a built-in one by changing its parameters.</summary>
public sealed class CustomTask
{
    /// <summary>The task name under which custom tasks appear in playlists and the catalogue.</summary>
    public const string TASK_NAME = "custom";

    public string baseTask = "";
    public string taskName = "";
    public float[] varFloat = Array.Empty<float>();
    public Vector2[] varVector = Array.Empty<Vector2>();
    public List<Result> results = new();
    public string taskId = "";
}

/// <summary>Tasks played one after another.</summary>
public sealed class Playlist
{
    public string name = "NEW PLAYLIST";
    public List<PlaylistElement> list = new();

    /// <summary>One entry of a playlist: a built-in task, or "custom" with the custom task's id.</summary>
    public sealed class PlaylistElement
    {
        public string taskName = "";
        public string customTaskId = "";
    }
}
