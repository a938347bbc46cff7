/*
 * Checks which text and font size a label with a Japanese variant shows under different system
 * languages. Show installs the locale, puts the label on a canvas, runs frames and returns it for
 * comparison.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

public class LocalizeTextTests
{
    private static Label Show(string language, Label label)
    {
        // Disposed on return; the caller then reads only the label's text and font size.
        using var host = new HeadlessHost();
        var s = Engine.Services.CreateScripted();
        new Engine.Services
        {
            Alert = s.Alert, Share = s.Share, Leaderboards = s.Leaderboards, StoreReview = s.StoreReview,
            Social = s.Social, Analytics = s.Analytics, Browser = s.Browser, Locale = new FixedLocale(language),
        }.Install(host.World);
        var canvas = UiCanvas.Create("c");
        canvas.Add(label);
        host.RunFrames(2);
        // Code that sets the text again is overruled: the label keeps its laid-out text.
        label.Text = "changed";
        host.RunFrames(1);
        return label;
    }

    [Theory]
    [InlineData("ja", "Play", "プレイ", 40f, "プレイ", 40f)]
    [InlineData("ja", "Play", "", 0f, "changed", 32f)] // no Japanese text: the label is left alone
    [InlineData("en", "Play", "プレイ", 40f, "Play", 32f)]
    [InlineData("de", "Play", "プレイ", 40f, "Play", 32f)]
    public void A_label_shows_the_text_of_the_system_language(string language, string english, string japanese, float jaFont, string shown, float size)
    {
        // The Japanese size goes with the Japanese text: 40 for "ja", while "en" and "de" keep the
        // English text at 32.
        var label = Show(language, new Label(english, 32f).Japanese(japanese, jaFont));
        Assert.Equal(shown, label.Text);
        Assert.Equal(size, label.FontSize);
    }
}
