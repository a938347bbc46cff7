/*
 * Checks the sensitivity arithmetic at three levels: the LookSensitivity functions, the sens
 * command that prints their results as JSON, and the mouse page that writes them to the profile.
 * The common measure is the distance a mouse travels for a full turn, which lets values pass
 * between game models and PC games. The first class loads the model data from a game fixture
 * before its tests ask for a model. The command runs in-process against a temporary data folder,
 * and the page is driven through a SettingsScreen by typing and tapping.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Settings;

/// <summary>The converter between game models, from PC games and between hip fire and aiming, and the sens command.</summary>
public class ConverterTests : IDisposable
{
    private readonly GameFixture fx = new();
    /// <summary>
    /// ShooterModel.Data is static and M reads the models through it, so it has to be set before a
    /// test body runs. The fixture is a field initializer and therefore exists by now.
    /// </summary>
    public ConverterTests() => ShooterModel.Data = fx.content.profileData;
    public void Dispose() => fx.Dispose();

    private static ShooterModel M(Shooter g) => ShooterModel.GetProfileData(g);

    [Theory]
    // The community's "feels the same" pairs the models were tuned to: PUBG 100 = CoD 156, Standoff 2 = PUBG 50, 4 = PUBG 100.
    [InlineData(Shooter.Pubg, 100f, Shooter.CoD, 156.2f, 0.5f)]
    [InlineData(Shooter.Standoff, 200f, Shooter.Pubg, 50f, 0.3f)]
    [InlineData(Shooter.Standoff, 400f, Shooter.Pubg, 100f, 0.5f)]
    [InlineData(Shooter.CoD, 100f, Shooter.CoD, 100f, 1e-3f)]
    [InlineData(Shooter.Fortnite, 45f, Shooter.KnivesOut, 45f, 1e-3f)] // the same look ratio
    public void Known_pairs_convert_to_each_other(Shooter from, float s, Shooter to, float expected, float tolerance)
    {
        float v = LookSensitivity.Convert(M(from), s, M(to));
        Assert.Equal(expected, v, tolerance);
        // Equal travel per full turn is what makes two values a pair, so this holds whatever the
        // community's figures say.
        Assert.Equal(LookSensitivity.Cm360(M(from), s), LookSensitivity.Cm360(M(to), v), 0.01f);
        Assert.Equal(s, LookSensitivity.Convert(M(to), v, M(from)), 0.01f); // and back
    }

    [Fact]
    public void An_offset_model_converts_what_turns_not_the_raw_number()
    {
        var a = new ShooterModel { profile = Shooter.ModernCombat, sensitivityMultiplier = new Vector2(1, 4), sensitivityOffset = 10f };
        var b = new ShooterModel { profile = Shooter.Fortnite, sensitivityMultiplier = new Vector2(1, 2) };
        // (110 - 10) x 1/4 = 25 = s x 1/2
        Assert.Equal(50f, LookSensitivity.Convert(a, 110f, b), 1e-3f);
        // The way back adds the offset last: 50 x 1/2 = 25, 25 x 4 = 100, and 100 + 10 = 110.
        Assert.Equal(110f, LookSensitivity.Convert(b, 50f, a), 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0.022f, 800f, 51.95f)]   // CS2 at 1 with an 800 DPI mouse
    [InlineData(0.314f, 0.07f, 800f, 52.00f)] // about the same in Valorant
    [InlineData(2f, 0.022f, 400f, 51.95f)]
    [InlineData(5f, 0.0066f, 1600f, 17.32f)]
    public void A_pc_sensitivity_and_yaw_give_the_same_cm_per_360_here(float pc, float yaw, float dpi, float cm)
    {
        // A count turns sensitivity x yaw degrees. For the first row 360 / 0.022 = 16364 counts,
        // at 800 per inch 20.45 inches, times 2.54 = 51.95 cm.
        Assert.Equal(cm, LookSensitivity.PcCm360(pc, yaw, dpi), 0.02f);
        foreach (var g in Enum.GetValues<Shooter>())
        {
            float s = LookSensitivity.FromPcGame(M(g), pc, yaw, dpi);
            Assert.Equal(pc * yaw, LookSensitivity.DegreesPerCount(M(g), s, dpi), 1e-6f);
            // Cm360 takes no DPI, as the found sensitivity already stands for a distance on the
            // desk; DegreesPerCount needs the DPI to split that distance into counts.
            Assert.Equal(cm, LookSensitivity.Cm360(M(g), s), 0.02f);
        }
    }

    [Theory]
    [InlineData(100f, 80f, 53.3333f, 0f, 59.85f)]   // zoom ratio: tan(26.67)/tan(40)
    [InlineData(100f, 80f, 53.3333f, 1f, 66.67f)]   // 100 %: angle ratio at the screen edge
    [InlineData(100f, 80f, 53.3333f, 0.5f, 61.93f)]
    [InlineData(100f, 90f, 90f, 0.75f, 100f)]       // no zoom: nothing changes
    public void Aiming_matches_hip_fire_by_monitor_distance(float hip, float hipFov, float adsFov, float r, float expected)
    {
        // For r above 0 the expected factor is atan(r x tan(ads/2)) / atan(r x tan(hip/2)). With r
        // = 0.5 that is atan(0.2511) / atan(0.4196) = 14.10 / 22.76 = 0.6193, so 100 becomes
        // 61.93. At r = 0 this would be 0 / 0, and its limit, the ratio of the tangents, is
        // expected instead.
        Assert.Equal(expected, LookSensitivity.AdsFromHip(hip, hipFov, adsFov, r), 0.02f);
    }

    [Theory]
    [InlineData(60f, 16f / 9f, 91.49f)]
    [InlineData(90f, 1f, 90f)]
    [InlineData(59f, 16f / 10f, 84.31f)]
    public void Field_of_view_converts_both_ways(float vertical, float aspect, float horizontal)
    {
        // The tangent of the half angle scales with the aspect, not the angle: tan(30) x 16/9 =
        // 1.026, whose arctangent doubled is 91.49. A square view keeps its angle.
        Assert.Equal(horizontal, LookSensitivity.VerticalToHorizontal(vertical, aspect), 0.02f);
        Assert.Equal(vertical, LookSensitivity.HorizontalToVertical(horizontal, aspect), 0.02f);
    }

    [Fact]
    public void A_typed_cm_per_360_gives_the_sensitivity_that_turns_it()
    {
        foreach (var g in Enum.GetValues<Shooter>())
            foreach (var cm in new[] { 15f, 30f, 45.5f })
                Assert.Equal(cm, LookSensitivity.Cm360(M(g), LookSensitivity.SensitivityForCm360(M(g), cm)), 0.001f);
        // No sensitivity turns a full circle in no distance, so the answer is NaN, which a caller
        // has to test for before using it.
        Assert.True(float.IsNaN(LookSensitivity.SensitivityForCm360(M(Shooter.CoD), 0f)));
    }
}

public class SensCommandTests
{
    /// <summary>
    /// Puts the command name and data folder ahead of the test's own arguments and catches both
    /// output streams, so the exit code and the text can be checked without starting a process.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(string dir, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(new[] { "sens", "--data-dir", dir }.Concat(args).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string Dir() => Directory.CreateTempSubdirectory("sightrix-sens-").FullName;

    [Fact]
    public void Sens_prints_the_stored_profile_in_desk_units_the_same_at_every_window_size()
    {
        string dir = Dir();
        try
        {
            var (code, a, err) = Run(dir, "--window", "1280x720");
            Assert.Equal((0, ""), (code, err));
            var (_, b, _) = Run(dir, "--window", "1440x900", "--dpi", "1600");
            using var ja = JsonDocument.Parse(a);
            using var jb = JsonDocument.Parse(b);
            var ra = ja.RootElement;
            Assert.Equal("Call of Duty: Mobile", ra.GetProperty("game").GetString());
            Assert.Equal(100, ra.GetProperty("sensitivity").GetDouble());
            Assert.Equal(16.80, ra.GetProperty("hip").GetProperty("cm360").GetDouble(), 0.01);
            Assert.Equal(21.00, ra.GetProperty("ads").GetProperty("cm360").GetDouble(), 0.01);
            // The turn per centimetre is the mouse's whatever the window; a finer mouse turns less per count.
            Assert.Equal(ra.GetProperty("hip").GetProperty("cm360").GetDouble(), jb.RootElement.GetProperty("hip").GetProperty("cm360").GetDouble());
            // Half the turn per count follows from twice the DPI: the first run goes by the stored
            // 800, the second by 1600.
            Assert.Equal(ra.GetProperty("hip").GetProperty("degreesPerCount").GetDouble() / 2,
                jb.RootElement.GetProperty("hip").GetProperty("degreesPerCount").GetDouble(), 5);
            // Both figures come from a horizontal view of 80 degrees: tan(40) x 9/16 gives 50.53
            // and tan(40) x 10/16 gives 55.35. The vertical angle follows the window's shape while
            // the horizontal one stays.
            Assert.Equal(50.53, ra.GetProperty("fov").GetProperty("vertical").GetDouble(), 0.01);
            Assert.Equal(55.35, jb.RootElement.GetProperty("fov").GetProperty("vertical").GetDouble(), 0.01);
            Assert.Empty(Directory.GetFiles(dir)); // nothing saved
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("pubg mobile:100")]
    [InlineData("PUBG:100")]
    public void Convert_prints_the_value_in_every_game_model(string arg)
    {
        string dir = Dir();
        try
        {
            // The game may be given by its shown name or its model name, in any case; both rows
            // mean the Pubg model.
            var (code, o, _) = Run(dir, "--convert", arg);
            Assert.Equal(0, code);
            using var j = JsonDocument.Parse(o);
            var games = j.RootElement.GetProperty("games").EnumerateArray().ToDictionary(g => g.GetProperty("model").GetString()!, g => g.GetProperty("value").GetDouble());
            Assert.Equal(7, games.Count);
            Assert.Equal(156.2, games["CoD"], 0.5);
            Assert.Equal(100, games["Pubg"], 0.01);
            // The model works with 400 here, the pair of PUBG's 100, but the printed value is in
            // the game's own scale, a hundredth of that.
            Assert.Equal(4.0, games["Standoff"], 0.05); // shown with two decimals, as the settings page does
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows cover an unknown game, a value that is no number, a missing value, a DPI of zero, a
    /// DPI that is no number, and a stray word.
    /// </summary>
    [Theory]
    [InlineData("--convert", "Halo:3")]
    [InlineData("--convert", "PUBG Mobile:lots")]
    [InlineData("--convert", "PUBG Mobile")]
    [InlineData("--dpi", "0")]
    [InlineData("--dpi", "many")]
    [InlineData("extra")]
    public void A_bad_argument_is_one_line_and_exit_code_2(params string[] args)
    {
        string dir = Dir();
        try
        {
            var (code, o, e) = Run(dir, args);
            Assert.Equal(2, code);
            Assert.Equal("", o);
            // TrimEnd takes off the closing line end, which would otherwise split into a second,
            // empty item.
            Assert.Single(e.TrimEnd().Split('\n'));
            Assert.StartsWith("sightrix: ", e);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class MousePageTests
{
    [Fact]
    public void The_mouse_page_sets_hip_fire_by_cm_per_360_and_from_a_pc_game_and_aiming_by_monitor_distance()
    {
        using var s = new SettingsScreen(p => { p.shooter = Shooter.CoD; p.sensitivity = 100f; p.fov = 80f; p.adsZoom = 1.5f; p.mouseDpi = 800f; });
        var m = s.Panel.mouse;
        s.Panel.Open(s.Panel.IndexOf(m));
        s.Frames();
        var model = ShooterModel.Current();
        m.cm360.Text = "30";
        s.Tap(m.applyCm360);
        // The page stores whole numbers, so the distance read back may miss 30 cm slightly; the
        // next check allows 0.6 cm for that.
        Assert.Equal(MathF.Round(LookSensitivity.SensitivityForCm360(model, 30f)), s.Profile.sensitivity);
        Assert.Equal(30f, LookSensitivity.Cm360(model, s.Profile.sensitivity), 0.6f);
        Assert.Equal(s.Profile.sensitivity, s.Sensitivity.sensitivity.Value); // the sensitivity page shows it too

        m.dpi.Focus();
        m.dpi.SelectAll();
        // With the old text selected, typing replaces it. The DPI reaches the profile at once,
        // with no Apply, and the PC conversion below depends on it.
        m.dpi.Type("1600");
        Assert.Equal(1600f, s.Profile.mouseDpi);
        // Choosing a game fills in its yaw, so the test types just the sensitivity.
        m.pcGame.Index = 1; // Valorant, 0.07
        Assert.Equal("0.07", m.yaw.Text);
        m.pcSensitivity.Text = "0.3";
        s.Tap(m.applyPc);
        Assert.Equal(MathF.Round(LookSensitivity.FromPcGame(model, 0.3f, 0.07f, 1600f)), s.Profile.sensitivity);
        s.Frames();
        Assert.Contains(s.Profile.sensitivity.ToString("0", System.Globalization.CultureInfo.InvariantCulture), m.pcResult.Text);

        m.matchMethod.Index = 4; // 100 %
        s.Tap(m.applyAds);
        // The zoom divides the angle of view: 80 / 1.5 = 53.33 degrees. The last argument of 1 is
        // the 100 % chosen above.
        float aimed = 80f / 1.5f;
        Assert.Equal(MathF.Round(LookSensitivity.AdsFromHip(s.Profile.sensitivity, 80f, aimed, 1f)), s.Profile.adsSensitivity);
        s.Frames();
        Assert.Contains("atan", m.formula.Text);
        Assert.Contains("PUBG Mobile", m.games[(int)Shooter.Pubg].Text);
    }

    /// <summary>
    /// Pairs both ways of setting hip fire with different entries of the match list, since the
    /// chosen distance decides the aiming value that comes along.
    /// </summary>
    public static TheoryData<string, int> Converters => new()
    {
        { "cm/360", 0 }, { "cm/360", 4 }, { "pc game", 0 }, { "pc game", 2 },
    };

    [Theory]
    [MemberData(nameof(Converters))]
    public void A_converted_hip_fire_brings_aiming_along_matched_by_the_chosen_distance(string converter, int method)
    {
        // Hip fire and aiming start at the same 150, so a value left untouched is easy to tell.
        using var s = new SettingsScreen(p => { p.shooter = Shooter.CoD; p.sensitivity = 150f; p.adsSensitivity = 150f; p.fov = 80f; p.adsZoom = 1.5f; p.mouseDpi = 800f; });
        var m = s.Panel.mouse;
        s.Panel.Open(s.Panel.IndexOf(m));
        s.Frames();
        m.matchMethod.Index = method;
        if (converter == "cm/360")
        {
            m.cm360.Text = "60";
            s.Tap(m.applyCm360);
        }
        else
        {
            m.pcGame.Index = 0;
            m.pcSensitivity.Text = "1";
            s.Tap(m.applyPc);
        }
        // Confirms that the conversion moved hip fire well away from 150; without that the aiming
        // checks would say little.
        Assert.True(s.Profile.sensitivity < 120f, $"hip fire stayed at {s.Profile.sensitivity}");
        // One Apply sets both: aiming is what its own Apply would make of the new hip fire.
        float ads = s.Profile.adsSensitivity;
        Assert.NotEqual(150f, ads);
        Assert.Equal(MathF.Round(m.MatchedAds()), ads);
        Assert.Equal(ads, s.Sensitivity.adsSensitivity.Value);
        // Matching again from the same hip fire must change nothing, which shows that the first
        // Apply already used the new value and not the old one.
        s.Tap(m.applyAds);
        Assert.Equal(ads, s.Profile.adsSensitivity);
    }
}
