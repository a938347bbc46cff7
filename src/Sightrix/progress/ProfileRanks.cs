namespace Sightrix;

public sealed partial class Profile
{
    public const int RANK_VALUE_MAX = 100;

    /// <summary>Stores a rank score at the front of its category's list, keeping the 100 newest.</summary>
    public void AddRankValue(TaskType type, float value) => AddRankValue(type, value, null);

    /// <summary>
    /// Adds a rank score; a category's first one goes into <paramref name="room"/> when given (made by
    /// <see cref="RoomForRankValue"/> before a run, so its end makes nothing).
    /// </summary>
    public void AddRankValue(TaskType type, float value, RankValueRoom? room)
    {
        if (type == TaskType.Unranked) return;
        rankValues ??= room?.list ?? new List<RankScoreSet>();
        RankScoreSet? set = null;
        foreach (var s in rankValues) if (s.category == type) { set = s; break; }
        if (set is null)
        {
            set = room?.set is { } made && made.category == type && made.rankScores.Count == 0 ? made : new RankScoreSet(type);
            rankValues.Add(set);
        }
        set.rankScores.Insert(0, value);
        if (set.rankScores.Count > RANK_VALUE_MAX) set.rankScores.RemoveRange(RANK_VALUE_MAX, set.rankScores.Count - RANK_VALUE_MAX);
    }

    /// <summary>What one more rank score of a category needs, made ahead: nothing of it joins the profile until it is added.</summary>
    public sealed class RankValueRoom
    {
        internal List<RankScoreSet>? list;
        internal RankScoreSet? set;
    }

    /// <summary>Room for one more rank score of a category (see <see cref="AddRankValue(TaskType, float, RankValueRoom?)"/>).</summary>
    public RankValueRoom? RoomForRankValue(TaskType type)
    {
        if (type == TaskType.Unranked) return null;
        var room = new RankValueRoom();
        if (rankValues is null) room.list = new List<RankScoreSet>(4);
        else rankValues.EnsureCapacity(rankValues.Count + 1);
        var set = GetRankValue(type);
        if (set is null) room.set = new RankScoreSet(type) { rankScores = new List<float>(RANK_VALUE_MAX + 1) };
        else set.EnsureCapacity(Math.Min(set.Count + 1, RANK_VALUE_MAX + 1));
        return room;
    }

    /// <summary>The stored list of a category's rank scores, newest first, or null.</summary>
    public List<float>? GetRankValue(TaskType type)
    {
        if (type == TaskType.Unranked || rankValues is null) return null;
        foreach (var s in rankValues) if (s.category == type) return s.rankScores;
        return null;
    }
}
