/*
 * Drives the general settings page through a SettingsScreen and checks what reaches the profile,
 * the clock and the saved file. The controls write to the profile as they change, while leaving
 * the panel applies the frame rate limit and saves. Limit and rate are two separate fields behind
 * one list, so choosing Unlimited turns the limit off and leaves the rate in place. One test
 * starts the game from Bootstrap instead, to see which rate a new profile gets from the display.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class GeneralSettingsTests
{
    [Theory]
    [InlineData(true, 59.5f, 60)]
    [InlineData(true, 60.5f, 60)] // halves go to the even neighbour
    [InlineData(true, 144f, 144)]
    [InlineData(false, 75f, Profile.FRAME_MAX)]
    public void Leaving_applies_the_frame_rate_limit_saves_and_returns_to_the_first_tab(bool limit, float fps, int target)
    {
        using var s = new SettingsScreen(null, "SettingsGeneral");
        // The screen was opened on the general page, which is tab 2, so the return to tab 0 below
        // is a real change.
        Assert.Equal(2, s.Panel.selectedTab);
        // These fields are set behind the controls' back, so the target frame rate can come only
        // from what leaving the panel does with the profile.
        s.Profile.limitFps = limit;
        s.Profile.preferredFps = fps;
        // An unusual number that is easy to find in the file. No file exists yet, so finding it
        // there shows that Done saved the profile.
        s.Profile.coinCount = 4321;
        Assert.False(File.Exists(s.fx.MainPath));
        s.Tap(s.Panel.Find<Button>(b => b.Name == "Done")!);
        Assert.Equal(target, s.World.Clock.TargetFrameRate);
        Assert.False(s.Panel.Active);
        Assert.Equal(0, s.Panel.selectedTab);
        Assert.Contains("\"coinCount\":4321", File.ReadAllText(s.fx.MainPath));
        // Opened again the panel is on its first tab, its controls as they were left.
        s.General.showFps.IsOn = !s.General.showFps.IsOn;
        bool left = s.General.showFps.IsOn;
        s.Panel.Open();
        s.Frames();
        Assert.True(s.Panel.windows[0].panel.IsShown && !s.Panel.windows[2].panel.IsShown);
        Assert.Equal(left, s.General.showFps.IsOn);
    }

    [Theory]
    [InlineData(true, 90f, "90 fps", 90f)]    // an odd stored rate joins the list
    [InlineData(true, 144f, "144 fps", 144f)]
    [InlineData(true, 59.5f, "60 fps", 60f)]
    [InlineData(false, 45f, "Unlimited", 45f)] // no limit: the stored rate is kept for when the limit is turned on
    [InlineData(false, 144f, "Unlimited", 144f)]
    public void Opening_shows_the_stored_limit_or_unlimited_and_keeps_the_stored_rate(bool limit, float stored, string shown, float kept)
    {
        // The profile is filled in before the page opens, as opening is what fits the stored rate
        // to the list. With the limit on, 59.5 is rounded to 60 in the profile too; with it off,
        // 45 stays although the list does not show it.
        using var s = new SettingsScreen(p => { p.limitFps = limit; p.preferredFps = stored; }, "SettingsGeneral");
        Assert.Equal(shown, s.General.preferredFps.SelectedTitle);
        Assert.Equal(kept, s.Profile.preferredFps);
        Assert.Equal(limit, s.Profile.limitFps);
    }

    [Fact]
    public void The_limit_lists_the_usual_rates_and_choosing_one_or_unlimited_sets_the_switch()
    {
        using var s = new SettingsScreen(p => { p.limitFps = true; p.preferredFps = 60f; }, "SettingsGeneral");
        var g = s.General;
        Assert.Equal(new[] { "60 fps", "75 fps", "120 fps", "144 fps", "165 fps", "240 fps", "360 fps", "Unlimited" }, g.preferredFps.Items);
        // Two steps from 60 pass 75 and reach 120.
        s.Tap(g.preferredFps.NextButton);
        s.Tap(g.preferredFps.NextButton);
        Assert.Equal((120f, true), (s.Profile.preferredFps, s.Profile.limitFps));
        // Unlimited is the last item. Choosing it clears the switch and leaves 120 stored, which
        // is what the switch brings back below.
        g.preferredFps.Index = g.preferredFps.Items.Count - 1;
        Assert.Equal((120f, false), (s.Profile.preferredFps, s.Profile.limitFps));
        Assert.False(g.limitFps.IsOn);
        g.SetLimitFps(true); // on again: back at the kept rate
        Assert.Equal(("120 fps", true), (g.preferredFps.SelectedTitle, s.Profile.limitFps));
        s.Tap(s.Panel.Find<Button>(b => b.Name == "Done")!);
        Assert.Equal(120, s.World.Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(144f, 144f)]
    [InlineData(59.94f, 60f)]
    [InlineData(0f, 60f)] // no window, or a display that does not say: the old default
    public void A_new_profile_limits_the_frame_rate_to_the_displays_refresh_rate(float hz, float fps)
    {
        using var fx = new Sightrix.Tests.Core.GameFixture();
        // Has to come before CreateRoot, which makes the new profile and reads the rate of the
        // display.
        fx.host.World.Clock.DisplayRefreshRate = hz;
        Bootstrap.CreateRoot();
        Assert.Equal(fps, Profile.instance!.preferredFps);
        Assert.True(Profile.instance.limitFps);
        Assert.Equal((int)fps, fx.host.World.Clock.TargetFrameRate);
    }

    [Fact]
    public void Switches_write_their_fields_and_the_count_down_keeps_whole_seconds()
    {
        using var s = new SettingsScreen(p => { p.showRankOnTitle = false; p.hitEffect = false; p.countDown = 5; }, "SettingsGeneral");
        var g = s.General;
        s.Tap(g.showRank);
        s.Tap(g.showHitEffect);
        Assert.True(s.Profile.showRankOnTitle && s.Profile.hitEffect);
        Assert.Equal(5f, g.countDown.Value);
        // The fraction is cut off, not rounded: 3.9 gives 3.
        g.SetCountDown(3.9f);
        Assert.Equal(3, s.Profile.countDown);
        g.countDown.Value = 0f; // the slider starts at one second
        Assert.Equal(1, s.Profile.countDown);
    }

    [Fact]
    public void Tabs_show_one_page_at_a_time_and_Esc_leaves_the_panel()
    {
        using var s = new SettingsScreen();
        var audioTab = s.Panel.windows[3].tab;
        s.Tap(audioTab);
        Assert.Equal(3, s.Panel.selectedTab);
        // A page counts as open when it is shown and also takes input, so a hidden page that still
        // caught taps would fail here.
        Assert.Equal(new[] { false, false, false, true, false, false }, s.Panel.windows.Select(w => w.panel.IsShown && w.panel.TakesInput));
        Assert.True(audioTab.background.Active);
        Assert.Equal(audioTab.selected, audioTab.text.Color);
        Assert.Equal(audioTab.notSelected, s.Panel.windows[0].tab.text.Color);
        s.Key(Key.Escape);
        Assert.False(s.Panel.IsOpen);
        // Esc saves just as Done does.
        Assert.True(File.Exists(s.fx.MainPath));
    }
}
