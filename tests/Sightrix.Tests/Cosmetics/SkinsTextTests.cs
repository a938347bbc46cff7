/*
 * Opens the skins screen on its sound page in each language and window size, and checks that the
 * hint fits without wrapping or shrinking much.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Cosmetics;

/// <summary>The skins screen's texts in both languages and at window sizes the desk has.</summary>
public class SkinsTextTests
{
    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("ja", 1280, 720)]
    [InlineData("ja", 1600, 1200)]
    [InlineData("ja", 1920, 1080)]
    public void The_sound_page_s_hint_is_one_line_inside_its_box(string language, int width, int height)
    {
        using var f = new CosmeticsFixture(CosmeticsScenes.SKINS + "Sound", language, (width, height));
        f.Settle();
        var hint = (Label)f.Skins.window.Find("SoundHint")!;
        // The Japanese full stop shows that the requested language was really applied.
        Assert.Equal(language == "ja", hint.Text.EndsWith('。'));
        Assert.Equal(1, hint.LineCount);
        Assert.True(hint.PreferredWidth <= hint.Rect.Width + 0.5f, $"{hint.PreferredWidth} wide in {hint.Rect.Width}");
        // Fitting may cost two font sizes at most.
        Assert.True(hint.ShownFontSize >= Theme.FontCaption - 2);
    }
}
