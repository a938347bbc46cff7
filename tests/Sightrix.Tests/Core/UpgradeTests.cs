/*
 * Checks that ProfileUpgrades brings a profile of any older version up to version 7 by running
 * just the steps it has not had. Stale fills a profile with values that no step writes, and the
 * Ran helpers recognise a step by the values it leaves behind. The tests run the upgrade on
 * profiles in memory and on one read from disk, then check that the missions drawn on the way are
 * independent of the shared templates.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class UpgradeTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>A profile whose upgrade-set fields all hold values no step writes.</summary>
    private static Profile Stale(int version) => new()
    {
        fileVersion = version, preferredFps = 1, hitEffect = false, tppFov = 1, gyroSensitivity = 1, gyroAdsSensitivity = 1, playerTransparency = 1,
        stageTexture = StageTexture.Brick, targetTexture = TargetTexture.Plasma, targetTrackTexture = TargetTexture.Plasma, targetBodyTexture = TargetTexture.Plasma,
        stageColor = Color.Clear, targetColor = Color.Clear, targetTrackColor = Color.Clear, targetBodyColor = Color.Clear,
        targetIntensity = 1, targetTrackIntensity = 1, targetBodyIntensity = 1, stageTiling = 9, countDown = 9,
        aimWhileHoldingButton = false, useVerticalSensitivity = true, verticalSensitivity = 1, verticalAdsSensitivity = 1,
        showRankOnTitle = false, rankValues = new List<RankScoreSet> { new(TaskType.Flicking) { rankScores = { 50 } } },
        selectedWeapon = "Revolver", coinCount = 999, currentMissions = null, showTime = false,
        accelerationType = AccelerationType.DistanceAcceleration, limitFps = false, fullAutoHitSound = "Bell 1",
    };

    // Which steps ran, judged by the fields only that step sets.
    private static bool Ran1(Profile p) => p.preferredFps == 60 && p.hitEffect && p.tppFov == 80 && p.gyroSensitivity == 100 && p.gyroAdsSensitivity == 80 && p.playerTransparency == 50;
    /// <summary>
    /// True only when all the listed fields hold the step's values, so a step that sets just some
    /// of them fails the test. The colours are compared exactly, without a tolerance.
    /// </summary>
    private static bool Ran2(Profile p) => p.stageTexture == StageTexture.GrayTile && p.targetTexture == TargetTexture.SolidColor && p.targetBodyTexture == TargetTexture.SolidColor
        && p.targetColor == new Color(1f, 0.2122642f, 0.2122642f, 1f) && p.targetTrackColor == new Color(0f, 0.6745098f, 0f, 1f)
        && p.targetBodyColor == new Color(0.2039216f, 0.5960785f, 0.8588236f, 1f) && p.stageColor == Color.White
        && p.targetIntensity == 5 && p.targetTrackIntensity == 5 && p.targetBodyIntensity == 5 && p.stageTiling == 1 && p.countDown == 5;
    private static bool Ran3(Profile p) => p.aimWhileHoldingButton && !p.useVerticalSensitivity && p.verticalSensitivity == 100 && p.verticalAdsSensitivity == 100;
    /// <summary>
    /// Stale puts one score set in the list, so an empty list means the step cleared it.
    /// </summary>
    private static bool Ran4(Profile p) => p.rankValues.Count == 0;
    /// <summary>
    /// Stale starts with 999 coins and no missions, so both the reset and the draw of three must
    /// have happened.
    /// </summary>
    private static bool Ran5(Profile p) => p.coinCount == 0 && p.currentMissions is { Count: 3 };
    private static bool Ran6(Profile p) => p.showTime;

    /// <summary>
    /// Versions 0 to 7 cover both sides of each step's limit, and 12 stands for a file newer than
    /// the last step. Version 3, for example, skips steps 1 to 3 and runs 4 to 7.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    public void EachStepRunsExactlyWhenTheVersionIsBelowIt(int version)
    {
        var p = Stale(version);
        ProfileUpgrades.Upgrade(p);
        Assert.Equal(version < 1, Ran1(p));
        Assert.Equal(version < 2, Ran2(p));
        Assert.Equal(version < 3, Ran3(p));
        Assert.Equal(version < 4, Ran4(p));
        Assert.Equal(version < 5, Ran5(p));
        Assert.Equal(version < 6, Ran6(p));
        bool ran7 = version < 7;
        Assert.Equal(ran7, p.accelerationType == AccelerationType.SpeedAcceleration && p.limitFps && p.fullAutoHitSound == "Ground 1" && p.selectedWeapon == "");
        // Step 5 also switches the rank panel on, so it is on after every step from 4 on.
        Assert.Equal(version < 5, p.showRankOnTitle);
        // Older files end at 7, while a file at 12 keeps its number and is not lowered.
        Assert.Equal(Math.Max(version, 7), p.fileVersion);
    }

    [Fact]
    public void VersionFourFileFromDisk()
    {
        var old = Stale(4);
        old.showRankOnTitle = false;
        // Goes through the serialiser and the store, so the upgrade works on what a file really
        // yields, not on the object built above.
        File.WriteAllText(fx.MainPath, ProfileSerializer.SerializeToString(old));
        var p = fx.Store().Load(new Profile());
        ProfileUpgrades.Upgrade(p);
        Assert.True(p.showRankOnTitle);
        Assert.Equal(0, p.coinCount);
        Assert.Equal(3, p.currentMissions!.Count);
        // The three missions must differ from each other; drawing the same one twice would lower
        // this count.
        Assert.Equal(3, p.currentMissions.Select(m => m.missionDescription).Distinct().Count());
        Assert.Equal("", p.selectedWeapon);
        Assert.Equal(AccelerationType.SpeedAcceleration, p.accelerationType);
        Assert.True(p.limitFps);
        Assert.True(p.showTime);
        Assert.Equal(7, p.fileVersion);
        // Step 4 would have emptied this list, but a file already at version 4 does not run it, so
        // the stored score of 50 survives.
        Assert.Equal(50f, Assert.Single(p.rankValues).rankScores[0]);
        // Drawing the missions also stamps the reset time, taken from the fixture's fixed clock.
        Assert.Equal(GameFixture.NOW, p.GetLastMissionReset());
    }

    [Fact]
    public void DrawnMissionsAreCopiesThatListen()
    {
        var p = Stale(4);
        ProfileUpgrades.Upgrade(p);
        var m = p.currentMissions![0];
        Assert.True(m.subbed);
        // The templates are shared by every draw, so the profile must hold a copy and never the
        // template itself.
        Assert.DoesNotContain(Mission.missions, t => ReferenceEquals(t.mission, m));
        Mission.TriggerMissionProgress(m.progressType);
        Assert.Equal(1, m.currentProgress);
        // Progress written to a template would be carried into missions drawn later, so the
        // trigger may advance only the profile's copy.
        Assert.All(Mission.missions, t => Assert.Equal(0, t.mission.currentProgress));
    }
}
