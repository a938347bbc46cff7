/*
 * Loads the settings scene in a fresh fixture for each case, with language, window size and
 * profile set beforehand, and measures the element tree once frames have run. Page does the setup
 * and switches tabs, Shown walks the visible elements, and OverlappingTexts together with
 * JapaneseLayoutTests.Overflows turns them into lists of problems, collected so that one failure
 * reports them together. The remaining tests check captions, translated choices and the scrolling
 * of the longest page.
 */
using Sightrix.Engine;
using Sightrix.Tests.Core;
using Sightrix.Tests.Menus;

namespace Sightrix.Tests.Settings;

/// <summary>
/// Every settings page in English and in Japanese, at a 16:9 and a 16:10 window: no label runs past its box or
/// out of its button, no two texts are drawn over each other, nothing stands past the card's edge, and texts that
/// follow what they describe keep doing so in Japanese.
/// </summary>
public class SettingsLayoutTests
{
    private sealed class Page : IDisposable
    {
        public readonly GameFixture fx = new();
        public SettingsPanel Panel => SettingsPanel.instance!;

        /// <summary>
        /// The order matters: language and window size are set before the root and the scene build
        /// their texts and layout, and the profile is changed after CreateRoot but before the scene
        /// loads, so that the panel opens with the prepared values.
        /// </summary>
        public Page(string language, int width, int height, Action<Profile>? profile = null)
        {
            ((FixedLocale)Engine.Services.Of(fx.host.World).Locale).Language = language;
            fx.host.World.Input.ScreenChanged(width, height, 0);
            GameScenes.Register(fx.host.World);
            Bootstrap.CreateRoot();
            profile?.Invoke(Profile.instance!);
            fx.host.World.Scenes.Load(SettingsScene.NAME);
            fx.host.RunFrames(3);
        }

        public void Show(int tab)
        {
            // The 30 frames let the tab change settle. A group still at opacity 0 would be skipped
            // by Shown, and its texts would go unchecked.
            Panel.SwitchPanelIndex(tab);
            fx.host.RunFrames(30);
        }

        public void Dispose() => fx.Dispose();
    }

    /// <summary>
    /// Two languages, two window sizes and five tabs make 20 cases; a further tab is covered only
    /// if the bound of 5 is raised.
    /// </summary>
    public static TheoryData<int, string, int, int> Pages()
    {
        var data = new TheoryData<int, string, int, int>();
        foreach (var language in new[] { "en", "ja" })
            foreach (var (w, h) in new[] { (1280, 720), (1440, 900) })
                for (int tab = 0; tab < 5; tab++) data.Add(tab, language, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_text_fits_and_every_row_ends_inside_the_card(int tab, string language, int width, int height)
    {
        // Separate vertical sensitivities on: the sensitivity page at its longest.
        using var p = new Page(language, width, height, pr => pr.useVerticalSensitivity = true);
        p.Show(tab);
        var page = p.Panel.windows[tab].panel;
        var problems = JapaneseLayoutTests.Overflows(page);
        problems.AddRange(OverlappingTexts(page));
        var card = p.Panel.Find("card")!.Rect;
        // Elements inside a ScrollView may lie below the card until scrolled to, so they are
        // exempt, while the view itself is not. Only the bottom and right edges are tested, with
        // one unit of slack.
        foreach (var e in Shown(page))
            if (e is Label or Toggle or Selector or Button or Slider or TextInput or ScrollView && !InScrollView(e)
                && (e.Rect.YMin < card.YMin - 1f || e.Rect.XMax > card.XMax + 1f))
                problems.Add($"{e.Name} ({e.Rect.XMin:F0},{e.Rect.YMin:F0})..({e.Rect.XMax:F0},{e.Rect.YMax:F0}) stands out of the card {card.YMin:F0}..{card.XMax:F0}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("en", Shooter.CoD, "Field of view (horizontal)")]
    [InlineData("en", Shooter.CriticalOps, "Field of view (vertical)")]
    [InlineData("ja", Shooter.CoD, "視野角（水平）")]
    [InlineData("ja", Shooter.CriticalOps, "視野角（垂直）")]
    public void The_field_of_view_caption_names_the_games_convention(string language, Shooter game, string caption)
    {
        using var p = new Page(language, 1280, 720, pr => pr.shooter = game);
        p.Show(0);
        // The slider's grandparent is its row; the soft cast turns a changed nesting into a failed
        // assertion on the next line.
        var row = p.Panel.sensitivity.fov.Parent!.Parent as SliderRow;
        Assert.NotNull(row);
        Assert.Equal(caption, row!.caption.ShownText);
        // Switching games changes it at once, and it stays changed.
        var other = game == Shooter.CoD ? Shooter.CriticalOps : Shooter.CoD;
        p.Panel.sensitivity.shooter.Index = (int)other;
        p.fx.host.RunFrames(10);
        Assert.NotEqual(caption, row.caption.ShownText);
        // Coming back shows that the caption is worked out anew at each switch and does not merely
        // change once.
        p.Panel.sensitivity.shooter.Index = (int)game;
        p.fx.host.RunFrames(10);
        Assert.Equal(caption, row.caption.ShownText);
    }

    [Fact]
    public void Japanese_choices_are_Japanese()
    {
        using var p = new Page("ja", 1280, 720);
        p.Show(2);
        // Any ASCII letter counts as untranslated, while digits pass, so plain numbers among the
        // choices are no failure.
        static bool Latin(string s) => s.Any(char.IsAsciiLetter);
        Assert.DoesNotContain(p.Panel.general.onScreenButtons.Items, Latin);
        Assert.DoesNotContain(p.Panel.sensitivity.accelerationType.Items, Latin);
        Assert.Equal("無制限", p.Panel.general.preferredFps.Items[^1]);
        var countDown = (SliderRow)p.Panel.general.countDown.Parent!.Parent!;
        Assert.False(Latin(countDown.value.ShownText), countDown.value.ShownText);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void With_separate_vertical_sensitivities_the_look_column_scrolls_to_its_last_row(string language)
    {
        using var p = new Page(language, 1280, 720, pr => pr.useVerticalSensitivity = true);
        p.Show(0);
        var s = p.Panel.sensitivity;
        // Climbs a fixed five levels from the slider to its view; a container added or removed
        // between them makes this cast fail.
        var view = (ScrollView)s.sensitivity.Parent!.Parent!.Parent!.Parent!.Parent!;
        var last = s.tppFov.Parent!.Parent!;
        Assert.True(view.MaxOffset > 0f, "the rows fit without scrolling");
        // Y grows upwards, so a row whose YMin is below the view's is cut off at the bottom.
        Assert.True(last.Rect.YMin < view.Rect.YMin, "the last row is in view before scrolling");
        view.ScrollOffset = view.MaxOffset;
        p.fx.host.RunFrames(2);
        Assert.InRange(last.Rect.YMin, view.Rect.YMin - 1f, view.Rect.YMax);
        // Switched off, the rows fit again and the view comes back to the top.
        s.useVerticalSensitivity.IsOn = false;
        p.fx.host.RunFrames(3);
        // With the rows hidden nothing is left to scroll, and the offset must fall back to 0 as
        // well, or the content would stay shifted up.
        Assert.Equal(0f, view.MaxOffset);
        Assert.Equal(0f, view.ScrollOffset);
        Assert.InRange(last.Rect.YMin, view.Rect.YMin - 1f, view.Rect.YMax);
    }

    private static bool InScrollView(UiElement e)
    {
        // Starts at the parent, so a ScrollView does not count as lying inside itself.
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p is ScrollView) return true;
        return false;
    }

    private static IEnumerable<UiElement> Shown(UiElement root)
    {
        // Stops at an inactive element or a fully faded group, which drops its whole subtree, even
        // children that are active themselves.
        if (!root.Active || root is FadeGroup { Opacity: <= 0f }) yield break;
        yield return root;
        foreach (var c in root.Children)
            foreach (var e in Shown(c)) yield return e;
    }

    /// <summary>Pairs of one-line texts whose drawn extents cross: their ink, not their boxes, which may overlap by design.</summary>
    internal static List<string> OverlappingTexts(UiElement root)
    {
        var inks = new List<(Label l, float x0, float x1, float y0, float y1)>();
        foreach (var e in Shown(root))
            if (e is Label { Wrap: false } l && l.Text.Length > 0)
            {
                float need = l.PreferredWidth;
                var r = l.Rect;
                // The ink is placed by alignment inside the box: a text 60 wide in a box from 0 to
                // 100 covers 0..60 on the left, 40..100 on the right and 20..80 in the centre.
                float x0 = l.Align switch { TextAlign.Left => r.XMin, TextAlign.Right => r.XMax - need, _ => r.Center.X - need * 0.5f };
                // The height is taken as one font size around the box's middle, which only suits a
                // single line; wrapping labels are left out above.
                float half = l.ShownFontSize * 0.5f;
                inks.Add((l, x0, x0 + need, r.Center.Y - half, r.Center.Y + half));
            }
        var found = new List<string>();
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
            {
                var (a, b) = (inks[i], inks[j]);
                // Two spans cross when each begins before the other ends. Taking off one unit lets
                // touching texts through: 0..50 and 49..90 pass, 0..50 and 48..90 are reported if
                // their heights cross too.
                if (a.x0 < b.x1 - 1f && b.x0 < a.x1 - 1f && a.y0 < b.y1 - 1f && b.y0 < a.y1 - 1f)
                    found.Add($"\"{a.l.ShownText}\" ({a.x0:F0}..{a.x1:F0}) and \"{b.l.ShownText}\" ({b.x0:F0}..{b.x1:F0}) cross");
            }
        return found;
    }
}
