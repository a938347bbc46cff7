/*
 * Upgrades a Profile in place through a chain of version checks that one call walks from top to
 * bottom. Each block overwrites fields with fixed values, then raises fileVersion to its own
 * number, which lets the next check pass. A profile at 7 or above matches no check and is left as
 * it is.
 */
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Brings a profile of any older layout up to the current one. Each step runs when the version is below its
/// number at the moment it is reached, so later steps may set again what an earlier one set.
/// </summary>
public static class ProfileUpgrades
{
    /// <summary>
    /// Has to equal the number the last step in Upgrade stores; the steps use literals, so a new
    /// step means raising this by hand.
    /// </summary>
    public const int CURRENT_VERSION = 7;

    /// <summary>
    /// The checks are separate ifs: a profile at 4 skips the first four blocks, then runs steps 5,
    /// 6 and 7.
    /// </summary>
    public static void Upgrade(Profile p)
    {
        if (p.fileVersion < 1)
        {
            p.preferredFps = 60;
            p.hitEffect = true;
            p.tppFov = 80;
            p.gyroSensitivity = 100;
            p.gyroAdsSensitivity = 80;
            p.playerTransparency = 50;
            p.fileVersion = 1;
        }
        if (p.fileVersion < 2)
        {
            p.stageTexture = StageTexture.GrayTile;
            p.targetTexture = TargetTexture.SolidColor;
            p.targetTrackTexture = TargetTexture.SolidColor;
            p.targetBodyTexture = TargetTexture.SolidColor;
            p.stageColor = new Color(1f, 1f, 1f, 1f);
            p.targetColor = new Color(1f, 0.2122642f, 0.2122642f, 1f);
            p.targetTrackColor = new Color(0f, 0.6745098f, 0f, 1f);
            p.targetBodyColor = new Color(0.2039216f, 0.5960785f, 0.8588236f, 1f);
            p.targetIntensity = 5;
            p.targetTrackIntensity = 5;
            p.targetBodyIntensity = 5;
            p.stageTiling = 1;
            p.countDown = 5;
            p.fileVersion = 2;
        }
        if (p.fileVersion < 3)
        {
            p.aimWhileHoldingButton = true;
            p.useVerticalSensitivity = false;
            p.verticalSensitivity = 100;
            p.verticalAdsSensitivity = 100;
            p.fileVersion = 3;
        }
        if (p.fileVersion < 4)
        {
            p.showRankOnTitle = true;
            p.rankValues = new List<RankScoreSet>();
            p.fileVersion = 4;
        }
        if (p.fileVersion < 5)
        {
            p.selectedWeapon = "";
            // Also turns this on for a profile arriving at exactly 4, which skipped the step
            // above.
            p.showRankOnTitle = true;
            p.coinCount = 0;
            p.NewMission();
            // Set last: if NewMission throws, the version stays 4 and the step can run again.
            p.fileVersion = 5;
        }
        if (p.fileVersion < 6)
        {
            p.showTime = true;
            p.fileVersion = 6;
        }
        if (p.fileVersion < 7)
        {
            // A profile arriving at 5 or 6 skipped step 5's reset, so its stored choice is dropped
            // here.
            p.selectedWeapon = "";
            p.accelerationType = AccelerationType.SpeedAcceleration;
            p.limitFps = true;
            p.fullAutoHitSound = "Ground 1";
            p.fileVersion = 7;
        }
    }
}
