using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Identity of custom tasks, which playlists refer to.</summary>
public static class CustomTaskIds
{
    /// <summary>The task's identifier, made on first request.</summary>
    public static string GetTaskId(this CustomTask task)
    {
        if (string.IsNullOrEmpty(task.taskId)) task.GenerateTaskId();
        return task.taskId;
    }

    /// <summary>SHA-256 of the local date and time and one random draw, as 64 upper-case hex digits.</summary>
    public static void GenerateTaskId(this CustomTask task)
    {
        var now = GameDate.Now.ToString("G", CultureInfo.InvariantCulture);
        float r = World.CurrentOrNull?.Random.Value() ?? 0.5f;
        task.taskId = GetSHA256(now + r.ToString("G7", CultureInfo.InvariantCulture));
    }

    public static string GetSHA256(string data)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(data));
        var sb = new StringBuilder(64);
        foreach (var b in digest) sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}

public sealed partial class Profile
{
    /// <summary>The first custom task with this identifier, or none.</summary>
    public CustomTask? GetCustomTask(string customTaskId)
    {
        foreach (var t in customTasks) if (string.Equals(t.taskId, customTaskId, StringComparison.Ordinal)) return t;
        return null;
    }
}
