/*
 * Steps a slider through its controller and checks both the value and the change event; a custom
 * scale of 0 gives steps of 1, any other is the step itself.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class SliderControllerTests
{
    [Theory]
    [InlineData(0f, false, 5f, 6f, 4f)]
    [InlineData(0.1f, false, 5f, 5.1f, 4.9f)]
    [InlineData(0f, false, 9.5f, 10f, 8.5f)]   // a step past the top stops there
    [InlineData(2.5f, false, 1f, 3.5f, 0f)]    // and past the bottom
    [InlineData(5f, true, 100f, 105f, 95f)]
    public void Plus_and_minus_step_the_slider_within_its_range(float customScale, bool whole, float start, float plus, float minus)
    {
        var slider = new Slider(0f, whole ? 400f : 10f, start) { WholeNumbers = whole };
        // NaN equals no expected number, so the check fails if the event never fires.
        float stored = float.NaN;
        slider.ValueChanged += v => stored = v;
        var c = new SliderController(slider, customScale);
        c.Plus();
        Assert.Equal(plus, slider.Value, 1e-5f);
        Assert.Equal(plus, stored, 1e-5f);
        slider.Value = start;
        c.Minus();
        Assert.Equal(minus, stored, 1e-5f);
    }
}
