/*
 * Drives the editor for the on-screen buttons, where the player moves, resizes and hides them. The
 * editor works on its own copy of positions, sizes and visibility; Apply writes that copy to the
 * profile, Cancel drops it, and opening again starts from the profile. Its arrays, like the
 * profile's, are indexed by ButtonType. Most tests start from the Custom layout, which makes a
 * leftover default or a lost edit show up.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class LayoutEditorTests
{
    /// <summary>
    /// The positions Reset must give, in ButtonType order.
    /// </summary>
    private static readonly Vector2[] RESET = { new(220, 560), new(-400, 300), new(-340, 600), new(-75, -75) };

    /// <summary>
    /// Its positions and sizes all differ from those of a reset, and the third button, Ads, is
    /// hidden, so a reset is visible in all three arrays.
    /// </summary>
    private static void Custom(Profile p)
    {
        p.buttonPosition = new[] { new Vector2(300, 400), new Vector2(-500, 250), new Vector2(-300, 500), new Vector2(-90, -90) };
        p.buttonSize = new[] { 250f, 260f, 170f, 120f };
        p.buttonVisible = new[] { true, true, false, true };
    }

    private static LayoutButton Of(SettingsScreen s, ButtonType t) => s.Editor.buttons[(int)t];

    [Fact]
    public void A_dragged_button_is_back_at_the_stored_place_after_cancel_and_open()
    {
        using var s = new SettingsScreen(Custom, SettingsScene.LAYOUT);
        var left = Of(s, ButtonType.ShootLeft);
        Assert.Equal(new Vector2(300, 400), left.AnchoredPosition);
        s.Drag(left, new Vector2(120, -80));
        // The drag adds to the place: 300 + 120 = 420 and 400 - 80 = 320.
        Assert.Equal(new Vector2(420, 320), left.AnchoredPosition);
        s.Tap(s.Editor.Find<Button>(b => b.Name == "Cancel")!);
        Assert.False(s.Editor.IsOpen);
        Assert.Equal(new Vector2(300, 400), s.Profile.buttonPosition[0]);
        s.Editor.Open();
        // It is the same button object as before, so opening has to lay it out anew from the
        // profile.
        Assert.Equal(new Vector2(300, 400), left.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_changes_the_profile_only_when_applied(bool apply)
    {
        using var s = new SettingsScreen(Custom, SettingsScene.LAYOUT);
        s.Tap(s.Editor.Find<Button>(b => b.Name == "Reset")!);
        // Both rows press Reset first; the closing button alone decides whether the profile
        // follows.
        s.Tap(s.Editor.Find<Button>(b => b.Name == (apply ? "Apply" : "Cancel"))!);
        var p = s.Profile;
        if (apply)
        {
            Assert.Equal(RESET, p.buttonPosition);
            Assert.Equal(new[] { 300f, 300f, 150f, 100f }, p.buttonSize);
            Assert.Equal(new[] { true, true, true, true }, p.buttonVisible);
        }
        else
        {
            Assert.Equal(new Vector2(300, 400), p.buttonPosition[0]);
            Assert.Equal(new[] { 250f, 260f, 170f, 120f }, p.buttonSize);
            Assert.Equal(new[] { true, true, false, true }, p.buttonVisible);
        }
    }

    [Fact]
    public void Selecting_a_button_shows_its_working_values_and_the_controls_edit_only_it()
    {
        using var s = new SettingsScreen(Custom, SettingsScene.LAYOUT);
        var e = s.Editor;
        var aim = Of(s, ButtonType.Ads);
        // Opening selects the first button, and the slider and switch take their values from it.
        Assert.Equal((ButtonType.ShootLeft, 250f, true), (e.selectedButton, e.sizeSlider.Value, e.visibleSwitch.IsOn));
        Assert.True(Of(s, ButtonType.ShootLeft).ring.Active);
        s.Tap(aim);
        Assert.Equal((ButtonType.Ads, 170f, false), (e.selectedButton, e.sizeSlider.Value, e.visibleSwitch.IsOn));
        Assert.Equal(0.1f, aim.image.Color.A, 1e-6f); // hidden, but still there to be found
        Assert.True(aim.ring.Active && !Of(s, ButtonType.ShootLeft).ring.Active);
        s.Tap(e.visibleSwitch);
        // The slider edits the selected button, so 170 becomes 210 at index 2 while the other
        // three sizes keep their Custom values.
        e.sizeSlider.Value = 210f;
        s.Frames();
        Assert.Equal(0.5f, aim.image.Color.A, 1e-6f);
        Assert.Equal(new Vector2(210, 210), aim.Size);
        Assert.Equal(new[] { 250f, 260f, 210f, 120f }, e.buttonSize);
        Assert.False(s.Profile.buttonVisible[2]); // the profile waits for Apply
    }

    [Fact]
    public void A_button_dragged_past_the_edge_stays_on_the_screen()
    {
        using var s = new SettingsScreen(Custom, SettingsScene.LAYOUT);
        var left = Of(s, ButtonType.ShootLeft);
        s.Drag(left, new Vector2(-900, 0));
        // 300 - 900 would put the centre at -600. It is held at the edge, at 0, so half of the
        // button stays in reach to be dragged back.
        Assert.Equal(0f, left.Rect.Center.X, 0.01f);
    }
}
