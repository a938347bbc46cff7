/*
 * Drives the sensitivity page of the settings panel through SettingsScreen, whose callback
 * prepares the profile before the panel first loads it. The tests set a widget directly (Index,
 * Value) or tap it with a simulated finger, then read the outcome from the profile, the widgets or
 * the labels. Several of them turn on what a change of game does to stored numbers: they are
 * clamped or converted into the new game's ranges, and come back on return to the game the page
 * opened with. Label texts are read only after a frame has run, while profile values are read
 * straight after the change.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class SensitivitySettingsTests
{
    [Theory]
    // CoD and Pubg count 1 .. 300, Modern Combat 1 .. 100. Back on the game the page opened with, nothing is lost.
    [InlineData(80f, 80f, 80f)]
    [InlineData(250f, 100f, 250f)]
    public void Switching_games_clamps_each_sensitivity_into_the_new_range_and_back_restores_it(float stored, float afterNarrow, float afterBack)
    {
        using var s = new SettingsScreen(p =>
        {
            // All four sensitivities start from one number, so a single expected value checks each
            // of them: 250 becomes 100 in Modern Combat and 250 again in Pubg, while 80 fits both
            // ranges and stays.
            p.shooter = Shooter.Pubg;
            p.sensitivity = p.adsSensitivity = p.verticalSensitivity = p.verticalAdsSensitivity = stored;
        });
        var page = s.Sensitivity;
        page.shooter.Index = (int)Shooter.ModernCombat;
        var p = s.Profile;
        Assert.Equal((Shooter.ModernCombat, afterNarrow, afterNarrow, afterNarrow, afterNarrow),
            (p.shooter, p.sensitivity, p.adsSensitivity, p.verticalSensitivity, p.verticalAdsSensitivity));
        Assert.Equal(100f, page.sensitivity.Max);
        page.shooter.Index = (int)Shooter.Pubg;
        // p was fetched before the switch back, so this holds only if the page writes into the
        // same profile instance.
        Assert.Equal((afterBack, afterBack), (p.sensitivity, p.verticalAdsSensitivity));
        Assert.Equal(300f, page.sensitivity.Max);
    }

    [Theory]
    // Critical Ops counts vertically (50 .. 75); Pubg (80 .. 103), CoD (60 .. 90) and Modern Combat (60 .. 90) horizontally.
    [InlineData(Shooter.CriticalOps, 60f, Shooter.Pubg, 91.49f, 60f)]
    [InlineData(Shooter.CoD, 85f, Shooter.Pubg, 85f, 85f)]
    [InlineData(Shooter.CoD, 70f, Shooter.Pubg, 80f, 70f)] // clamped in the other game, restored on return
    [InlineData(Shooter.CoD, 85f, Shooter.ModernCombat, 85f, 85f)]
    public void The_field_of_view_follows_the_way_the_new_game_counts_it(Shooter from, float fov, Shooter to, float converted, float back)
    {
        using var s = new SettingsScreen(p => { p.shooter = from; p.fov = fov; });
        // The converted angle depends on the aspect ratio, so it is pinned here. At 16:9, 60°
        // vertical is 2·atan(tan 30° · 16/9) = 91.49° horizontal; between two horizontal games the
        // number is kept, or clamped as 70 is to Pubg's 80.
        s.Sensitivity.aspectOverride = 16f / 9f;
        s.Sensitivity.shooter.Index = (int)to;
        Assert.Equal(converted, s.Profile.fov, 0.01f);
        s.Sensitivity.shooter.Index = (int)from;
        Assert.Equal(back, s.Profile.fov, 0.01f);
    }

    [Theory]
    [InlineData(Shooter.Pubg, 95f, 95f)]  // in range: kept, though setting the range on first show moves the slider first
    [InlineData(Shooter.CoD, 200f, 90f)]
    [InlineData(Shooter.CoD, 10f, 60f)]
    public void Opening_clamps_stored_values_into_the_sliders_and_writes_them_back(Shooter game, float storedFov, float shown)
    {
        // 999 lies above the range and must end at 300, while 75 for tppFov lies inside its own
        // and must come through unchanged.
        using var s = new SettingsScreen(p => { p.shooter = game; p.fov = storedFov; p.sensitivity = 999f; p.tppFov = 75f; });
        // Slider and profile are compared together: a clamp that only moved the slider would leave
        // 200 stored behind a shown 90.
        Assert.Equal((shown, shown), (s.Sensitivity.fov.Value, s.Profile.fov));
        Assert.Equal((300f, 75f), (s.Profile.sensitivity, s.Profile.tppFov));
    }

    [Theory]
    [InlineData(Shooter.Standoff, Shooter.Standoff)]
    [InlineData((Shooter)9, Shooter.CoD)] // unknown to the catalogue: the first game, as the aim camera plays it
    public void The_game_selector_opens_on_the_game_whose_model_is_in_use(Shooter stored, Shooter shown)
    {
        using var s = new SettingsScreen(p => p.shooter = stored);
        // The model is looked up by the shown game, not the stored one, so for the unknown 9 the
        // limits below must be those of CoD. The index alone would not prove that the ranges
        // follow it.
        var data = ShooterModel.GetProfileData(shown);
        Assert.Equal((int)shown, s.Sensitivity.shooter.Index);
        Assert.Equal((data.sensitivityRange.Y, data.fovRange.Y), (s.Sensitivity.sensitivity.Max, s.Sensitivity.fov.Max));
    }

    [Theory]
    [InlineData(Shooter.CoD, "50", "(80)", "")]          // display multiplier 0
    [InlineData(Shooter.CriticalOps, "5.0", "(60)", "")] // 1
    [InlineData(Shooter.Standoff, "0.50", "(60)", "")]   // 2
    [InlineData(Shooter.KnivesOut, "50", "", "(70)")]    // no recommended first-person field of view
    public void Sensitivities_show_in_the_game_s_own_display(Shooter game, string shown, string hint, string tpsHint)
    {
        // The stored number stays 50 in each case and only its display shifts by powers of ten:
        // multiplier 0 shows 50, 1 shows 5.0 and 2 shows 0.50.
        using var s = new SettingsScreen(p => { p.shooter = game; p.sensitivity = 50f; p.adsSensitivity = 50f; });
        s.Frames();
        var page = s.Sensitivity;
        Assert.Equal((shown, shown), (page.mSensitivity.Text, page.mAdsSensitivity.Text));
        Assert.Equal((hint, tpsHint), (page.preferredFov.Text, page.tpsPreferredFov.Text));
    }

    [Fact]
    public void The_vertical_switch_shows_and_hides_both_vertical_rows_and_keeps_their_values()
    {
        using var s = new SettingsScreen(p => { p.useVerticalSensitivity = true; p.verticalSensitivity = 120f; p.verticalAdsSensitivity = 90f; });
        var page = s.Sensitivity;
        Assert.True(page.objectVerticalSensitivity.Active && page.objectVerticalAdsSensitivity.Active);
        // The slider sits in a controller inside its row, so the row is two parents up.
        var fovRow = page.fov.Parent!.Parent!;
        // Measured before the tap as the reference for the shift. Y grows upwards, so moving up
        // raises YMax; the strict comparison below wants more than two row heights, which means
        // the spacing around the hidden rows must close too.
        float fovTop = fovRow.Rect.YMax, rows = page.objectVerticalSensitivity.Height * 2;
        s.Tap(page.useVerticalSensitivity);
        Assert.False(s.Profile.useVerticalSensitivity);
        Assert.False(page.objectVerticalSensitivity.Active || page.objectVerticalAdsSensitivity.Active);
        Assert.Equal((120f, 90f), (s.Profile.verticalSensitivity, s.Profile.verticalAdsSensitivity));
        // The rows below move up into the gap.
        Assert.True(fovRow.Rect.YMax - fovTop > rows, $"moved {fovRow.Rect.YMax - fovTop}");
    }

    [Fact]
    public void The_minus_button_of_a_sensitivity_steps_it_down_and_the_aim_camera_reads_it()
    {
        using var s = new SettingsScreen(p => p.sensitivity = 100f);
        var controller = (SliderController)s.Sensitivity.sensitivity.Parent!;
        // Each tap is one step of 1, so two take 100 to 98.
        s.Tap(controller.minus);
        s.Tap(controller.minus);
        Assert.Equal(98f, s.Profile.sensitivity);
        s.Sensitivity.accelerationType.Index = (int)AccelerationType.DistanceAcceleration;
        Assert.Equal(AccelerationType.DistanceAcceleration, s.Profile.accelerationType);
    }

    [Fact]
    public void Browsing_through_every_game_and_back_loses_no_value_and_changes_made_at_home_are_kept()
    {
        using var s = new SettingsScreen(p =>
        {
            // 280 and 290 exceed Modern Combat's 100 and 62 lies below Pubg's 80, so a tour that
            // kept clamped values would not end on these numbers.
            p.shooter = Shooter.CoD; p.sensitivity = 280f; p.adsSensitivity = 5f; p.fov = 62f;
            p.verticalSensitivity = 290f; p.verticalAdsSensitivity = 3f;
        });
        var page = s.Sensitivity;
        // The count has to equal the number of games in the selector; one more game needs one more
        // tap to get back to CoD.
        for (int i = 0; i < 7; i++) s.Tap(page.shooter.NextButton); // all the way round
        var p = s.Profile;
        Assert.Equal((Shooter.CoD, 280f, 5f, 62f, 290f, 3f), (p.shooter, p.sensitivity, p.adsSensitivity, p.fov, p.verticalSensitivity, p.verticalAdsSensitivity));
        page.sensitivity.Value = 120f; // changed at home: that is what a return brings back
        page.shooter.Index = (int)Shooter.ModernCombat;
        page.shooter.Index = (int)Shooter.CoD;
        Assert.Equal(120f, p.sensitivity);
    }

    [Theory]
    [InlineData(Shooter.Pubg, 100f, Shooter.CoD, 156f)]
    [InlineData(Shooter.Pubg, 100f, Shooter.Standoff, 401f)] // 4.01 shown
    [InlineData(Shooter.Pubg, 300f, Shooter.ModernCombat, 100f)] // 255, beyond the new range: the converted value is clamped
    public void Keep_my_turn_speed_converts_instead_of_clamping(Shooter from, float s0, Shooter to, float expected)
    {
        using var s = new SettingsScreen(p => { p.shooter = from; p.sensitivity = s0; p.keepTurnSpeed = false; });
        var page = s.Sensitivity;
        // Turned on by a tap after opening, so the switch itself is tested along with the
        // conversion that depends on it.
        s.Tap(page.keepTurnSpeed);
        Assert.True(s.Profile.keepTurnSpeed);
        page.shooter.Index = (int)to;
        Assert.Equal(expected, s.Profile.sensitivity, 0.5f);
        var m = ShooterModel.GetProfileData(to);
        // A clamped result cannot keep the turn speed, so the distance per turn is compared only
        // below the top of the range: 156 in CoD is checked, 100 in Modern Combat is not.
        if (expected < m.sensitivityRange.Y)
            Assert.Equal(LookSensitivity.Cm360(ShooterModel.GetProfileData(from), s0), LookSensitivity.Cm360(m, s.Profile.sensitivity), 0.1f);
        page.shooter.Index = (int)from;
        // Compared without tolerance: the remembered number has to return, as converting back
        // could leave a rounding error, and the clamped 100 could never lead back to 300.
        Assert.Equal(s0, s.Profile.sensitivity); // the game it opened with: its own value back
    }

    [Fact]
    public void The_page_shows_cm_per_360_and_degrees_per_count_live_and_the_field_of_view_the_other_way()
    {
        // The figures check each other: 360° / 0.0680° is about 5294 counts, at 800 counts per
        // inch 6.62 inches or 16.8 cm. Half the sensitivity doubles the distance to 33.6 cm. The
        // 80° horizontal field is 2·atan(tan 40° · 9/16) = 50.5° vertical.
        using var s = new SettingsScreen(p => { p.shooter = Shooter.CoD; p.sensitivity = 100f; p.adsSensitivity = 50f; p.fov = 80f; p.mouseDpi = 800f; });
        var page = s.Sensitivity;
        page.aspectOverride = 16f / 9f;
        s.Frames();
        Assert.Equal("16.8 cm/360 · 0.0680°/count", page.hipMouse.Text);
        Assert.Equal("33.6 cm/360 · 0.0340°/count", page.adsMouse.Text);
        Assert.Equal("= 50.5° vertical", page.fovOther.Text);
        page.sensitivity.Value = 200f;
        s.Frames();
        Assert.Equal("8.4 cm/360 · 0.1361°/count", page.hipMouse.Text);
        page.shooter.Index = (int)Shooter.CriticalOps; // counts vertically
        s.Frames();
        // Only the wording around the number is checked, since the point here is that the
        // conversion now runs the other way.
        Assert.StartsWith("= ", page.fovOther.Text);
        Assert.EndsWith("° horizontal", page.fovOther.Text);
    }
}
