using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Rank tiers, lowest first, and the walks between rank indices, percentages and tiers; and the overall rank: each
/// ranked category's standing from its best rank scores, and the points they add up to.
/// </summary>
public static class RankCalculator
{
    public const float FLOAT_SHIFT = 0.0001f;

    /// <summary>One rank tier: its name, its width on the 0..100 percentage scale and its badge image key.</summary>
    public sealed class RankData
    {
        public string rankName = "";
        public float border;
        public string rankImage = "";
    }

    public static ref RankData[] rankData => ref WorldContent.Current.rankTiers;
    public static ref RankData unranked => ref WorldContent.Current.unranked;

    public static RankData GetRank(int index) =>
        rankData.Length == 0 ? unranked : rankData[Math.Clamp(index, 0, rankData.Length - 1)];

    /// <summary>The highest rank score a run can earn.</summary>
    public const float RANK_SCORE_MAX = 105f;

    public static float GetRankScore(int index, float lerp) => Math.Clamp((index + lerp) * 5f, 0f, RANK_SCORE_MAX);

    public static RankData GetRank(float percentage, out float progress)
    {
        float p = percentage + FLOAT_SHIFT;
        for (int i = 0; i < rankData.Length; i++)
        {
            float r = p - rankData[i].border;
            if (r < 0f)
            {
                progress = p / rankData[i].border;
                return rankData[i];
            }
            p = r;
        }
        progress = 1f;
        return rankData.Length == 0 ? unranked : rankData[^1];
    }

    public static float GetPercentage(int index, float lerp)
    {
        int m = rankData.Length;
        if (index >= m - 1) return 100f;
        float s = 0f;
        for (int i = 0; i < index; i++) s += rankData[i].border;
        // Below the first tier there is nothing to blend from: the scale starts at 0.
        if (index + 1 < 0) return 0f;
        return Math.Clamp(s + rankData[index + 1].border * Math.Clamp(lerp, 0f, 1f), 0f, 100f);
    }

    // ---------------------------------------------------------------- the overall rank

    /// <summary>How many of a category's best rank scores make its standing.</summary>
    public const int RANK_TOP_COUNT = 3;
    /// <summary>Overall rank points per tier.</summary>
    public const int RANK_DIVISION = 150;

    private static readonly TaskType[] RANKED = { TaskType.Flicking, TaskType.Tracking, TaskType.Precision };

    /// <summary>
    /// A category's standing: the mean of its <see cref="RANK_TOP_COUNT"/> best rank scores when it has more than
    /// two, else unranked (rank -1) with how many scores it has.
    /// </summary>
    public static (float mean, int rank, int count) CategoryRank(List<float>? scores)
    {
        if (scores is null || scores.Count <= 2) return (0f, -1, scores?.Count ?? 0);
        var sorted = new List<float>(scores);
        sorted.Sort((a, b) => b.CompareTo(a));
        float sum = 0f;
        for (int i = 0; i < RANK_TOP_COUNT; i++) sum += sorted[i];
        float mean = sum / RANK_TOP_COUNT;
        return (mean, (int)MathF.Floor(mean), 0);
    }

    /// <summary>The overall rank points V (10 × the sum of the category means), or -1 while any category is unranked.</summary>
    public static int OverallPoints(Profile p, out (float mean, int rank, int count)[] categories)
    {
        categories = new (float, int, int)[RANKED.Length];
        float sum = 0f;
        bool unranked = false;
        for (int i = 0; i < RANKED.Length; i++)
        {
            categories[i] = CategoryRank(p.GetRankValue(RANKED[i]));
            if (categories[i].rank < 0) unranked = true;
            sum += categories[i].mean;
        }
        return unranked ? -1 : (int)MathF.Floor(sum * 10f);
    }

    /// <summary>Overall rank points as the standing shows them: the points into their tier, "{0} / 150".</summary>
    public static string PointsInTier(int points) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / 150", Math.Max(0, points) % RANK_DIVISION);

    /// <summary>A tier's badge picture by its image key.</summary>
    public static Texture2D? RankImage(string key) => GamePaths.Current.art.Texture(key);
}
