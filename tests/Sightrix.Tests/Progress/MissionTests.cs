/*
 * Tests mission progress and rewards, rank tiers and coin purchases, with a new GameFixture for
 * each test. Missions advance through TriggerMissionProgress, which reaches those that are
 * subscribed; SetMission subscribes the three it is given and CheckAllMission returns the reward
 * due. The rank and purchase tests set static state first, namely the rank table, the product list
 * or the current profile, because the calls they check read it from there.
 */
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Progress;

public class MissionTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    private static Mission Goal(int count, Mission.MissionType type, int reward = 10) =>
        new() { progressCount = count, progressType = type, reward = reward, missionDescription = "m" };

    [Fact]
    public void RewardIsPaidOnceWhenTheGoalIsReached()
    {
        var p = new Profile();
        var a = Goal(3, Mission.MissionType.PlayTask, 30);
        p.SetMission(a, Goal(5, Mission.MissionType.PlayTracking), Goal(1, Mission.MissionType.PlayCustom, 7));
        // Four triggers against a goal of three: progress stops at the goal instead of counting
        // on.
        for (int i = 0; i < 4; i++) Mission.TriggerMissionProgress(Mission.MissionType.PlayTask);
        Assert.Equal(3, a.currentProgress);
        Assert.Equal(30, p.CheckAllMission());
        // The second check returns 0, so calling it repeatedly does not pay a reached goal again.
        Assert.Equal(0, p.CheckAllMission());
        Assert.False(a.subbed);
        Mission.TriggerMissionProgress(Mission.MissionType.PlayCustom);
        Assert.Equal(7, p.CheckAllMission());
    }

    [Fact]
    public void TwoMissionsOfOneTypeBothAdvance()
    {
        var p = new Profile();
        var a = Goal(3, Mission.MissionType.PlayFlicking);
        var b = Goal(4, Mission.MissionType.PlayFlicking);
        p.SetMission(a, b, Goal(2, Mission.MissionType.PlayTask));
        Mission.TriggerMissionProgress(Mission.MissionType.PlayFlicking);
        Assert.Equal(1, a.currentProgress);
        Assert.Equal(1, b.currentProgress);
        // One step of four.
        Assert.Equal(0.25f, b.ProgressRate());
    }

    [Fact]
    public void RenewalDropsTheOldMissionsFromTheEvents()
    {
        var p = new Profile();
        var old = Goal(5, Mission.MissionType.PlayTask);
        p.SetMission(old, Goal(5, Mission.MissionType.PlayTask), Goal(5, Mission.MissionType.PlayTask));
        fx.clock.Advance(TimeSpan.FromHours(21));
        p.NewMission();
        Mission.TriggerMissionProgress(Mission.MissionType.PlayTask);
        // The old mission is no longer subscribed, so the trigger after the renewal leaves it at
        // 0.
        Assert.Equal(0, old.currentProgress);
        // The reset time comes from the fixture's clock, so it equals the advanced time exactly.
        Assert.Equal(GameFixture.NOW.AddHours(21), p.GetLastMissionReset());
        Assert.Equal(3, p.currentMissions!.Distinct().Count());
    }

    [Fact]
    public void ResubscribingTwiceCountsOnce()
    {
        var p = new Profile();
        var a = Goal(5, Mission.MissionType.PlayPrecision);
        p.SetMission(a, Goal(5, Mission.MissionType.PlayTask), Goal(5, Mission.MissionType.PlayTask));
        p.ReSubAllMission();
        p.ReSubAllMission();
        Mission.TriggerMissionProgress(Mission.MissionType.PlayPrecision);
        // SetMission has already subscribed it, so handlers that piled up would give 3 here.
        Assert.Equal(1, a.currentProgress);
    }

    [Fact]
    public void CloneIsIndependentAndNotSubscribed()
    {
        var t = new ScriptableMission { mission = Goal(2, Mission.MissionType.CompletePlaylist) };
        var c = t.Clone();
        // A clone has to be subscribed by its user. Progress then goes to the clone, and the
        // template it came from stays at 0.
        c.SubscribeEvent();
        Mission.TriggerMissionProgress(Mission.MissionType.CompletePlaylist);
        Assert.Equal(1, c.currentProgress);
        Assert.Equal(0, t.mission.currentProgress);
        Assert.False(t.Clone().subbed);
    }
}

public class RankTierTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void TierLookups()
    {
        // border is the width of a tier, not its start: four times 25 puts t1 at 25 to 50 and t3
        // from 75 upwards.
        RankCalculator.rankData = Enumerable.Range(0, 4).Select(i => new RankCalculator.RankData { rankName = "t" + i, border = 25 }).ToArray();
        // Values below the first tier or above the last fall into the nearest one.
        Assert.Equal("t0", RankCalculator.GetRank(-3).rankName);
        Assert.Equal("t3", RankCalculator.GetRank(1000).rankName);
        // A value exactly on a border belongs to the upper tier, with progress 0.
        var tier = RankCalculator.GetRank(25f, out float progress);
        Assert.Equal("t1", tier.rankName);
        Assert.InRange(progress, 0f, 0.001f);
        Assert.Equal("t3", RankCalculator.GetRank(150f, out progress).rankName);
        Assert.Equal(1f, progress);
        // In the top tier progress does not count: 75 + 12.5 would be 87.5, but the full 100 is
        // expected.
        Assert.Equal(100f, RankCalculator.GetPercentage(3, 0.5f));
        Assert.Equal(25f + 12.5f, RankCalculator.GetPercentage(1, 0.5f));
        Assert.Equal(105f, RankCalculator.GetRankScore(30, 0f));
        // Index -1 still gives half a tier's width, 0.5 * 25, while one further below gives 0.
        Assert.Equal(12.5f, RankCalculator.GetPercentage(-1, 0.5f));
        Assert.Equal(0f, RankCalculator.GetPercentage(-5, 0.5f));
    }
}

public class PurchaseTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void PurchasesAgainstTheShippedItems()
    {
        StoreCoinProduct.products = fx.content.coinProducts;
        var p = new Profile { coinCount = 200 };
        // The static IsPurchased check below takes no profile, so the current one is set here.
        Profile.instance = p;
        // Owned by a new profile without a purchase, unlike Brick.
        Assert.True(p.IsStageTexturePurchased(StageTexture.GrayTile));
        Assert.False(p.IsStageTexturePurchased(StageTexture.Brick));
        Assert.True(p.PurchaseCoinProduct("stage.brick"));
        // The price is the whole 200 coins, which leaves nothing for the next purchase.
        Assert.Equal(0, p.coinCount);
        Assert.True(p.IsStageTexturePurchased(StageTexture.Brick));
        Assert.False(p.PurchaseCoinProduct("target.plasma"));
        // An unknown id is refused with false and does not throw.
        Assert.False(p.PurchaseCoinProduct("no.such.item"));
        Assert.True(StoreCoinProduct.IsPurchased(""));
        // Counts the shipped products, so adding or removing a stage texture product changes this
        // number.
        Assert.Equal(9, StoreCoinProduct.FindProductOfType(CoinProductType.StageTexture).Count);
    }
}
