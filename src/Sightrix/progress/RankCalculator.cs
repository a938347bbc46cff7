using Sightrix.Engine;

namespace Sightrix;

/// <summary>Rank tiers, lowest first, and the walks between rank indices, percentages and tiers.</summary>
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
}
