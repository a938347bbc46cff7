/*
 * Checks that the crosshair page and the profile it edits stay in agreement. Each test builds a
 * SettingsScreen, moves sliders or taps a swatch on its Crosshair page, then compares slider
 * values, profile fields and the drawn swatches or preview. Colours are 0 to 1 components in the
 * profile but 0 to 255 steps on the sliders, so opening the page can already change what is
 * stored. Where a value is set directly instead of tapped, Frames() runs before rings or preview
 * are read.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class CrosshairSettingsTests
{
    /// <summary>
    /// In the first row 0.2122642 × 255 = 54.13, so the slider lands on 54 and the profile is
    /// rewritten to 54 / 255, about 0.2118.
    /// </summary>
    [Theory]
    [InlineData(0.2122642f, 54f)]
    [InlineData(0.5f, 128f)]      // 127.5 goes to the even neighbour
    [InlineData(0.4990196f, 127f)] // 127.25
    [InlineData(1f, 255f)]
    public void Opening_moves_each_colour_slider_to_the_nearest_step_and_stores_it(float component, float step)
    {
        using var s = new SettingsScreen(p => p.crosshairColor = new Vector3(component, component, component), "SettingsCrosshair");
        var page = s.Crosshair;
        Assert.Equal((step, step, step), (page.colorRed.Value, page.colorGreen.Value, page.colorBlue.Value));
        Assert.Equal(new Vector3(step / 255f), s.Profile.crosshairColor);
    }

    [Fact]
    public void A_swatch_moves_the_sliders_and_is_ringed_until_a_slider_leaves_its_colour()
    {
        // This grey lies at 0.3 × 255 = 76.5 on all three sliders and matches no preset, so the
        // page starts with no ring.
        using var s = new SettingsScreen(p => p.crosshairColor = new Vector3(0.3f, 0.3f, 0.3f), "SettingsCrosshair");
        var page = s.Crosshair;
        var yellow = page.pickers.First(k => k.color == new Color(1f, 1f, 0f, 1f));
        Assert.DoesNotContain(page.pickers, k => k.outerCircle.Color == CrosshairColorPicker.MARK);
        s.Tap(yellow);
        Assert.Equal((255f, 255f, 0f), (page.colorRed.Value, page.colorGreen.Value, page.colorBlue.Value));
        Assert.Equal(new Vector3(1f, 1f, 0f), s.Profile.crosshairColor);
        Assert.Equal(new[] { yellow }, page.pickers.Where(k => k.outerCircle.Color == CrosshairColorPicker.MARK));
        // One step of blue is enough to lose the ring, and stepping back restores it: the ring
        // depends on the current colour, not on the last tap.
        page.colorBlue.Value = 1f;
        s.Frames();
        Assert.DoesNotContain(page.pickers, k => k.outerCircle.Color == CrosshairColorPicker.MARK);
        page.colorBlue.Value = 0f;
        s.Frames();
        Assert.Equal(CrosshairColorPicker.MARK, yellow.outerCircle.Color);
        // Every preset survives the sliders' 1/255 steps, so each one can be recognised once chosen.
        foreach (var k in page.pickers)
        {
            k.OnClick();
            s.Frames();
            Assert.Equal(CrosshairColorPicker.MARK, k.outerCircle.Color);
        }
    }

    [Fact]
    public void Shape_sliders_write_the_profile_and_the_preview_follows()
    {
        using var s = new SettingsScreen(null, "SettingsCrosshair");
        var page = s.Crosshair;
        page.length.Value = 10;
        page.thickness.Value = 2;
        page.centerGap.Value = 4;
        page.outlineThickness.Value = 1;
        page.opacity.Value = 40;
        page.centerDotSize.Value = 3;
        s.Frames();
        var p = s.Profile;
        Assert.Equal((10f, 2f, 4f, 1f, 40f, 3f), (p.crosshairLength, p.crosshairWidth, p.crosshairDistance, p.outlineWidth, p.crosshairAlpha, p.crosshairCenterSize));
        var preview = page.previews[0];
        // The bar's position is half its length plus the gap, 10 / 2 + 4 = 9. The outline adds 1
        // to both dimensions, giving 11 by 3, and opacity 40 becomes an alpha of 0.4.
        Assert.Equal(new Vector2(9, 0), preview.crosshair[0].AnchoredPosition);
        Assert.Equal(new Vector2(11, 3), preview.crosshair[0].Size);
        Assert.Equal(0.4f, preview.crosshairBody[0].Color.A, 1e-6f);
    }
}
