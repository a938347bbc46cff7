using System.Numerics;

namespace Sightrix;

/// <summary>
/// How a stored custom task is read: it is playable only while the catalogue still knows its base task (with a
/// task behaviour on its template), and every stored value is taken through the range of the slider that made
/// it, so a profile edited by hand, or saved by an older build with wider sliders, plays what the editor could
/// have made.
/// </summary>
public static class CustomTaskValues
{
    /// <summary>The catalogue record the custom task is built on, or none when it is gone.</summary>
    public static TaskEntry? BaseTask(this CustomTask task)
    {
        var data = TaskCatalogue.instance?.GetTask(task.baseTask);
        return data?.taskTemplate?.GetComponent<Drill>() is null ? null : data;
    }

    /// <summary>The task's name, id and values, without its results: what a run of it or a recording of it keeps.</summary>
    public static CustomTask CopyValues(this CustomTask task) => new()
    {
        baseTask = task.baseTask, taskName = task.taskName, taskId = task.taskId,
        varFloat = (float[])task.varFloat.Clone(), varVector = (Vector2[])task.varVector.Clone(),
    };

    /// <summary>Whether a run of the custom task can be made; one that cannot is shown and skipped as missing.</summary>
    public static bool IsPlayable(this CustomTask task) => task.BaseTask() is not null;

    /// <summary>Stored single value <paramref name="i"/> within its slider's range; the fallback when none was stored.</summary>
    public static float ReadFloat(DrillParameters table, float[]? stored, int i, float fallback)
    {
        if (stored is null || i >= stored.Length || !float.IsFinite(stored[i])) return fallback;
        if (i >= table.FloatRange.Length) return stored[i];
        return Within(stored[i], table.FloatRange[i]);
    }

    /// <summary>Stored range <paramref name="i"/> with both ends within the slider's range, the lower end first.</summary>
    public static Vector2 ReadVector(DrillParameters table, Vector2[]? stored, int i, Vector2 fallback)
    {
        if (stored is null || i >= stored.Length || !float.IsFinite(stored[i].X) || !float.IsFinite(stored[i].Y)) return fallback;
        var v = stored[i];
        if (table.VectorRange is { } ranges && i < ranges.Length) v = new Vector2(Within(v.X, ranges[i]), Within(v.Y, ranges[i]));
        return v.X <= v.Y ? v : new Vector2(v.Y, v.X);
    }

    private static float Within(float v, Vector2 range)
    {
        float lo = MathF.Min(range.X, range.Y), hi = MathF.Max(range.X, range.Y);
        return Math.Clamp(v, lo, hi);
    }
}
