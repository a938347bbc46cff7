namespace Sightrix;

public sealed partial class Properties
{
    public const int RANK_VALUE_MAX = 100;

    /// <summary>Stores a rank score at the front of its category's list, keeping the 100 newest.</summary>
    public void AddRankValue(TaskType type, float value)
    {
        if (type == TaskType.Unranked) return;
        rankValues ??= new List<RankScoreSet>();
        RankScoreSet? set = null;
        foreach (var s in rankValues) if (s.category == type) { set = s; break; }
        if (set is null) { set = new RankScoreSet(type); rankValues.Add(set); }
        set.rankScores.Insert(0, value);
        if (set.rankScores.Count > RANK_VALUE_MAX) set.rankScores.RemoveRange(RANK_VALUE_MAX, set.rankScores.Count - RANK_VALUE_MAX);
    }

    /// <summary>The stored list of a category's rank scores, newest first, or null.</summary>
    public List<float>? GetRankValue(TaskType type)
    {
        if (type == TaskType.Unranked || rankValues is null) return null;
        foreach (var s in rankValues) if (s.category == type) return s.rankScores;
        return null;
    }
}
