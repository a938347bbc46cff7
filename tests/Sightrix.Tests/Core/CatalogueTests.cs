/*
 * Pins the lookups and arithmetic of the game's data classes: shooter sensitivity, weapons,
 * materials, task types, rank scores and small maths helpers. Most tests build tiny tables by
 * hand, so each expected number can be worked out from the test itself. Several lookups read
 * static tables or the current profile, which a test must fill before it calls them. The fixture
 * supplies the world whose screen size and density the sensitivity code reads when it is given
 * none.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class CatalogueTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Here c is the factor for the density alone. The screen then scales it by width / 2280 and
    /// height / 1080, and 1.048 / 1.5045 brings it to the expected scale. For 1280 × 720 at 320
    /// dpi: 0.561 × 0.667 × 1.66 × 0.697 is about 0.43.
    /// </summary>
    [Theory]
    [InlineData(2280, 1080, 400, 1.56f, 1.09f)]
    [InlineData(2280, 1080, 300, 1.66f, 1.16f)]
    [InlineData(2340, 1080, 700, 0.97777f, 0.70f)]
    [InlineData(1280, 720, 320, 1.66f, 0.43f)]
    [InlineData(2280, 1080, 415, 1.5045f, 1.048f)]
    [InlineData(2280, 1080, 500, 1.25617f, 0.875f)]
    public void CodSensitivityMultiplierCases(int width, int height, int dpi, float c, float expected)
    {
        var model = new ShooterModel { profile = Shooter.CoD };
        float r = model.CodSensitivityMultiplier(dpi, width, height);
        // The loose check is against the rounded expected value, the tight one below against the
        // formula.
        Assert.Equal(expected, r, 0.01f);
        Assert.Equal(width / 2280f * (height / 1080f) * (c * 1.048f / 1.5045f), r, 0.002f);
    }

    [Fact]
    public void CodFactorFollowsTheScreenSizeAndTheDensity()
    {
        var model = new ShooterModel { profile = Shooter.CoD };
        float a = model.CodSensitivityMultiplier(400, 2280, 1080);
        // A resize at the same density computes the factor again (a window made larger, F11).
        Assert.Equal(new ShooterModel().CodSensitivityMultiplier(400, 1280, 720), model.CodSensitivityMultiplier(400, 1280, 720));
        // Going back to the first size must give the first factor again, so nothing of the size in
        // between may stick.
        Assert.Equal(a, model.CodSensitivityMultiplier(400, 2280, 1080));
        // One dpi more already changes the result: the factor is not stepped between densities.
        Assert.NotEqual(a, model.CodSensitivityMultiplier(401, 2280, 1080));
    }

    [Fact]
    public void TheReferenceFactorIsThatOfTheReferencePhoneWhateverTheWindow()
    {
        // The window is deliberately unlike the reference phone, so a reference factor that read
        // the live screen would fail here.
        fx.host.World.Input.ScreenChanged(1280, 720, 96f);
        var cod = new ShooterModel { profile = Shooter.CoD, sensitivityMultiplier = new Vector2(1, 8), referenceScreen = new Vector2(2280, 1080), referenceDpi = 400 };
        // 0.125 is the ratio 1 / 8 of sensitivityMultiplier; 1.0886 is the CoD factor for 2280 ×
        // 1080 at 400 dpi.
        Assert.Equal(0.125f * 1.0886f, cod.GetReferenceSensitivityMultiplier(), 1e-4f);
        Assert.Equal(cod.GetSensitivityMultiplier(2280, 1080, 400), cod.GetReferenceSensitivityMultiplier(), 1e-6f);
        Assert.NotEqual(cod.GetSensitivityMultiplier(), cod.GetReferenceSensitivityMultiplier());
    }

    [Fact]
    public void TallScreenRaisesTheDensityFloor()
    {
        // 1440 pixels high gives d = 500 even at a low density.
        var model = new ShooterModel();
        // A second model works out the expected value, so the two results cannot come from one
        // object's stored factor.
        Assert.Equal(new ShooterModel().CodSensitivityMultiplier(500, 2280, 1440), model.CodSensitivityMultiplier(100, 2280, 1440));
    }

    [Fact]
    public void SensitivityMultiplierReadsTheScreen()
    {
        fx.host.World.Input.ScreenChanged(1000, 834, 96f);
        var pubg = new ShooterModel { profile = Shooter.Pubg, sensitivityMultiplier = new Vector2(3, 4), basedOnAspectRatio = true, gyroMultiplier = new Vector2(1, 4) };
        // The ratio 3 / 4 is doubled by the aspect ratio rule on this screen, giving 1.5. The gyro
        // multiplier is the plain ratio 1 / 4.
        Assert.Equal(1.5f, pubg.GetSensitivityMultiplier(), 1e-5f);
        Assert.Equal(0.25f, pubg.GetGyroMultiplier());
        var cod = new ShooterModel { profile = Shooter.CoD, sensitivityMultiplier = new Vector2(1, 2) };
        // CoD takes its ratio 1 / 2 times the factor for the size and density reported to the
        // input above.
        Assert.Equal(0.5f * cod.CodSensitivityMultiplier(96, 1000, 834), cod.GetSensitivityMultiplier(), 1e-6f);
    }

    [Fact]
    public void ProfileLookupFallsBackToTheFirstModel()
    {
        var cod = new ShooterModel { profile = Shooter.CoD };
        var pubg = new ShooterModel { profile = Shooter.Pubg };
        ShooterModel.Data = new[] { cod, pubg };
        Assert.Same(pubg, ShooterModel.GetProfileData(Shooter.Pubg));
        Assert.Same(cod, ShooterModel.GetProfileData(Shooter.Fortnite));
        // The failed Fortnite lookup leaves lastShooter at Pubg: it takes neither the shooter
        // asked for nor that of the fallback model.
        Assert.Equal(Shooter.Pubg, ShooterModel.lastShooter);
        Profile.instance = new Profile { shooter = Shooter.Pubg };
        Assert.Same(pubg, ShooterModel.Current());
    }

    [Fact]
    public void WeaponLookupsFallBackToTheFirstSemiAutomaticWeapon()
    {
        var pistol = new WeaponProfileData { weaponName = "Pistol" };
        var revolver = new WeaponProfileData { weaponName = "Revolver" };
        var rifle = new WeaponProfileData { weaponName = "Rifle" };
        WeaponProfileData.weapons = new[] { pistol, revolver };
        WeaponProfileData.fullAutoWeapons = new[] { rifle };
        Assert.Same(revolver, WeaponProfileData.GetWeapon("Revolver"));
        Assert.Same(pistol, WeaponProfileData.GetWeapon(""));
        // Names are compared with their case, so "revolver" finds nothing and falls back to the
        // pistol.
        Assert.Same(pistol, WeaponProfileData.GetWeapon("revolver"));
        Assert.Same(rifle, WeaponProfileData.GetFullAutoWeapon("Rifle"));
        // The full-auto lookup does not search the semi-automatic list for the name, yet its
        // fallback is that list's first weapon, not the rifle.
        Assert.Same(pistol, WeaponProfileData.GetFullAutoWeapon("Revolver"));
    }

    [Fact]
    public void MaterialAndCategoryLookups()
    {
        var m = new Materials
        {
            stage = new[] { new Materials.StageMaterial { texture = StageTexture.Brick, material = new Material("brick") } },
            target = new[] { new Materials.TargetMaterial { texture = TargetTexture.Plasma, hdr = true, material = new Material("plasma") } },
        };
        // The static getters below read what SetStatic publishes, so it has to run first. A
        // texture without an entry gives null for its material and false for HDR.
        m.SetStatic();
        Assert.Equal("brick", Materials.GetStageMaterial(StageTexture.Brick)!.Name);
        Assert.Null(Materials.GetStageMaterial(StageTexture.GrayTile));
        Assert.True(Materials.TargetHDR(TargetTexture.Plasma));
        Assert.False(Materials.TargetHDR(TargetTexture.ForceField));
        Assert.Null(Materials.GetTargetMaterial(TargetTexture.ForceField));

        var types = new TaskTypeManager { taskTypeProperties = new[] { new TaskTypeManager.Property { taskType = TaskType.Flicking, name = "F" }, new TaskTypeManager.Property { taskType = TaskType.Unranked, name = "U" } } };
        Assert.Equal("F", types.GetTaskTypeProperty(TaskType.Flicking).name);
        // Precision has no entry here and gets the Unranked one, so callers receive a property
        // rather than null.
        Assert.Equal("U", types.GetTaskTypeProperty(TaskType.Precision).name);

        var list = new TaskCatalogue { tasks = new[] { new TaskEntry { name = "gridshot" } } };
        Assert.NotNull(list.GetTask("gridshot"));
        Assert.Null(list.GetTask("Gridshot"));
    }

    /// <summary>
    /// Each segment between two borders is worth 5 points, filled linearly. With these borders 3000
    /// has passed two segments and half of the third: 10 + 5 × 1000 / 2000 = 12.5. Scores below 0
    /// give 0, and those past the last border give the full 15.
    /// </summary>
    [Theory]
    [InlineData(500, 2.5f)]
    [InlineData(1500, 7.5f)]
    [InlineData(3000, 12.5f)]
    [InlineData(5000, 15f)]
    [InlineData(-20, 0f)]
    [InlineData(1000, 5f)]
    public void RankScoreOfBorders(int score, float expected)
    {
        var task = new TaskEntry { taskType = TaskType.Flicking, borderScore = new[] { 0, 1000, 2000, 4000 } };
        Assert.Equal(expected, task.GetRankScore(score), 1e-4f);
        // An unranked task scores 0 even with the same borders.
        Assert.Equal(0f, new TaskEntry { taskType = TaskType.Unranked, borderScore = task.borderScore }.GetRankScore(score));
    }

    [Theory]
    [InlineData(new[] { 900, 1000, 2000 }, 500, 2.5f)]     // the first border is never read: the scale starts at 0
    [InlineData(new[] { 900, 1000, 2000 }, 950, 4.75f)]
    [InlineData(new[] { 0, 1000 }, 99999, 5f)]             // two borders: one segment
    [InlineData(new[] { 0, 1000, 1000, 2000 }, 1000, 10f)] // an empty segment is skipped, not divided by
    public void RankScoreEdges(int[] borders, int score, float expected)
    {
        var task = new TaskEntry { taskType = TaskType.Precision, borderScore = borders };
        // In the last case 1000 fills the first segment for 5 points, the empty one counts for
        // another 5, and nothing of the third is reached: 10.
        Assert.Equal(expected, task.GetRankScore(score), 1e-4f);
    }

    [Fact]
    public void RankScoreFarAboveTheLastBorderIsCappedAt105()
    {
        // 30 borders make 29 segments, 145 points without the cap. 22 borders make 21 segments and
        // reach 105 exactly; 10 borders stop at 9 × 5 = 45, below the cap.
        var task = new TaskEntry { taskType = TaskType.Tracking, borderScore = Enumerable.Range(0, 30).Select(i => i * 100).ToArray() };
        Assert.Equal(105f, task.GetRankScore(1_000_000));
        task.borderScore = task.borderScore.Take(22).ToArray();
        Assert.Equal(105f, task.GetRankScore(1_000_000));
        task.borderScore = task.borderScore.Take(10).ToArray();
        Assert.Equal(45f, task.GetRankScore(1_000_000));
    }

    [Fact]
    public void MathsHelpers()
    {
        Assert.Equal(new[] { -1, 0, 1 }, new[] { Maths.Sign(-0.5f), Maths.Sign(0f), Maths.Sign(3f) });
        Assert.Equal(-1, Maths.Sign(-7));
        Assert.True(Maths.FloatEquals(1f, 1.0009f, Maths.EQUALS_THRESHOLD));
        Assert.False(Maths.FloatEquals(1f, 1.001f, Maths.EQUALS_THRESHOLD));
        // The out flag tells whether the value had to be changed, not merely whether it lies at a
        // limit.
        Assert.Equal(2f, Maths.Clamp(5f, 0f, 2f, out bool c1));
        Assert.True(c1);
        Assert.Equal(1f, Maths.Clamp(1f, 0f, 2f, out bool c2));
        Assert.False(c2);
        // The direction tables are read by index, so their order is pinned as well as their
        // contents.
        Assert.Equal(new Vector2(0, -1), Vectors.dir4[3]);
        Assert.Equal(new Vector2(-1, 1), Vectors.diagDir4[2]);
    }
}
