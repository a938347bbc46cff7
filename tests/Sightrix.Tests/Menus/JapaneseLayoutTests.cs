/*
 * The tests run a headless title scene, set its language before loading it, and then measure the
 * labels that result or read their texts. The layout theory goes through Open, which brings up one
 * screen and runs frames, then Overflows, which walks the element tree and returns one line per
 * label that does not fit; an empty list passes. The other tests check single spots by hand: the
 * mission count-down, the playlist chooser, the missions and the store. Screens held in static
 * instances, such as PlaylistEditorUI and StoreUI, are read only after the call that opens them.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>
/// The menus on a device set to Japanese: longer and wider texts than the English layout was drawn for. No
/// label's text runs past its own box or out of the button it sits on, and screens show one language.
/// </summary>
public class JapaneseLayoutTests
{
    /// <summary>
    /// The language is switched between construction and Load, so the scene's texts are made with
    /// Japanese already set. The optional callback goes to the TitleScene constructor, and the
    /// caller disposes the scene.
    /// </summary>
    private static TitleScene Japanese(Action<Profile>? profile = null)
    {
        var t = new TitleScene(profile);
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = "ja";
        t.Load();
        return t;
    }

    /// <summary>Labels on screen whose text does not fit: wider than the label, or out of the button or card it is on.</summary>
    internal static List<string> Overflows(UiElement root)
    {
        var found = new List<string>();
        Walk(root, found);
        return found;
    }

    /// <summary>
    /// Looks at the element and its whole parent chain. Walk prunes hidden branches only from its
    /// starting element down, so this also covers a start below something hidden.
    /// </summary>
    private static bool Visible(UiElement e)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (!p.Active) return false;
            if (p is FadeGroup g && g.Opacity <= 0f) return false;
        }
        return true;
    }

    private static void Walk(UiElement e, List<string> found)
    {
        if (!e.Active || e is FadeGroup { Opacity: <= 0f }) return;
        // Empty labels have nothing to measure, and a wrapping label is allowed to be wider than
        // its box on one line, so both are skipped.
        if (e is Label l && l.Text.Length > 0 && !l.Wrap && Visible(l))
        {
            float need = l.PreferredWidth, room = l.Rect.Width;
            var r = l.Rect;
            // The text's left edge follows from the alignment: a centred text 120 wide in a box
            // centred at 200 runs from 140 to 260, even where the box itself is wider.
            float x0 = l.Align switch { TextAlign.Left => r.XMin, TextAlign.Right => r.XMax - need, _ => r.Center.X - need * 0.5f };
            float x1 = x0 + need;
            // One unit of slack absorbs rounding. A label that already fails here is not also
            // checked against its button, so it is reported once.
            if (need > room + 1f) found.Add($"{Path(l)} \"{l.ShownText}\" needs {need:F0} in {room:F0}");
            else
                for (var p = l.Parent; p is not null; p = p.Parent)
                    if (p is Button b)
                    {
                        if (x0 < b.Rect.XMin - 1f || x1 > b.Rect.XMax + 1f) found.Add($"{Path(l)} \"{l.ShownText}\" runs out of {b.Name} ({x0:F0}..{x1:F0} in {b.Rect.XMin:F0}..{b.Rect.XMax:F0})");
                        // Only the nearest button above the label counts; outer ones are not
                        // compared.
                        break;
                    }
        }
        foreach (var c in e.Children) Walk(c, found);
    }

    /// <summary>
    /// Names the element and up to three ancestors, outermost first, so a failure message tells
    /// apart labels that share a name.
    /// </summary>
    private static string Path(UiElement e)
    {
        var parts = new List<string>();
        for (var p = e; p is not null && parts.Count < 4; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    public static TheoryData<string> Screens => new() { "title", "training", "custom tab", "playlists", "playlist editor", "skins", "store", "gyro tester", "layout editor" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_fits_in_Japanese(string screen)
    {
        using var t = Japanese();
        Open(t, screen);
        var problems = Overflows(t.Title.ui.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("ja", 0)]
    [InlineData("ja", -5 * 3600)] // drawn ahead: the count-down shows its days too
    [InlineData("en", -5 * 3600)]
    public void The_mission_count_down_keeps_clear_of_the_badge(string language, int secondsAgo)
    {
        using var t = new TitleScene();
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = language;
        t.Profile.NewMission();
        // The sign is turned round: -5 * 3600 puts the last reset 18000 seconds after NOW, while 0
        // puts it at NOW. It is written after NewMission so that this value is the one Load sees.
        t.Profile.lastMissionReset = PackedDateTime.Pack(Core.GameFixture.NOW.AddSeconds(-secondsAgo), GameDate.Zone);
        t.Load();
        t.fx.host.RunFrames(30);
        var badge = t.Title.missionBadge.Rect;
        var text = t.Title.textTimeUntilNextMission;
        Assert.StartsWith(language == "ja" ? "次の更新まで" : "Next reset in", text.Text);
        // Measured back from the right edge by the text's own width: with the edge at 500 and a
        // width of 180 the text starts at 320, so the badge may end at 312 at most.
        float start = text.Rect.XMax - text.PreferredWidth;
        Assert.True(start >= badge.XMax + 8f, $"\"{text.Text}\" starts at {start}, the badge ends at {badge.XMax}");
        Assert.True(text.PreferredWidth <= text.Rect.Width + 1f);
        Assert.True(t.Title.missionBadge.Active);
    }

    [Fact]
    public void The_playlist_choosers_tabs_are_in_Japanese_without_the_catalogue_opened_first()
    {
        using var t = Japanese();
        Open(t, "playlist editor");
        var tabs = PlaylistEditorUI.instance!.tabSet.Select(s => s.tab.text.Text).ToArray();
        Assert.Equal(new[] { "精度", "フリック", "トラッキング", "その他", "カスタム" }, tabs);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_playlist_chooser_shows_every_drill_name_whole_beside_the_live_preview(string language)
    {
        using var t = new TitleScene();
        ((FixedLocale)Engine.Services.Of(t.World).Locale).Language = language;
        t.Load();
        Open(t, "playlist editor");
        var editor = PlaylistEditorUI.instance!;
        var cut = new List<string>();
        foreach (var set in editor.tabSet)
        {
            // The tab is switched before its tiles are read and measured; a tab without tiles is
            // passed over.
            editor.TabSwitch(set.tab);
            var tiles = set.scroll.Content.Children.OfType<PlaylistEditorTrainingButton>().ToList();
            if (tiles.Count == 0) continue;
            // The selected tile also shows its add hint beside the name.
            editor.TrainingSwitch(tiles[^1]);
            t.fx.host.RunFrames(3);
            // A name fails if it is shortened or too wide. On the tile with the hint it also fails
            // when the two overlap in height and come closer than 8 sideways: a name from 20, 150
            // wide, ends at 170 and clears a hint starting at 180, but at 153 wide it does not.
            foreach (var tile in tiles)
                if (tile.text.ShownText != tile.text.Text || tile.text.PreferredWidth > tile.text.Rect.Width + 1f)
                    cut.Add($"\"{tile.text.Text}\" shows as \"{tile.text.ShownText}\" in {tile.text.Rect.Width:F0}");
                else if (tile.textAdd.Active && tile.text.Rect.YMin < tile.textAdd.Rect.YMax - 1f
                    && tile.text.Rect.XMin + tile.text.PreferredWidth > tile.textAdd.Rect.XMax - tile.textAdd.PreferredWidth - 8f)
                    cut.Add($"\"{tile.text.Text}\" runs into its add hint");
            // Without a visible hint the overlap check above would be skipped and prove nothing.
            Assert.True(tiles[^1].textAdd.Active);
        }
        Assert.True(editor.live.Rect.Width > 200f, "the live preview stays in view");
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Fact]
    public void Missions_rank_and_category_show_in_Japanese()
    {
        using var t = Japanese();
        t.fx.host.RunFrames(5);
        // Only ASCII letters count, so digits such as the progress count may appear in a Japanese
        // text.
        static bool Latin(string s) => s.Any(char.IsAsciiLetter);
        for (int i = 0; i < 3; i++)
        {
            var shown = t.Title.missionListElements[i].textDescription.Text;
            Assert.False(Latin(shown), shown);
            Assert.Contains(t.Profile.currentMissions![i].progressCount.ToString(), shown);
        }
        // Every kind of mission the catalogue holds has its Japanese form.
        foreach (var m in t.fx.content.missions) Assert.False(Latin(JapaneseTexts.Mission(m.mission)), m.mission.missionDescription);
        Assert.False(Latin(t.Title.rankName.Text), t.Title.rankName.Text);
        t.Title.OpenTraining();
        t.fx.host.RunFrames(3);
        Assert.False(Latin(t.Training.textTaskType.Text), t.Training.textTaskType.Text);
    }

    [Fact]
    public void The_store_describes_every_item_in_Japanese()
    {
        using var t = Japanese();
        foreach (var item in t.fx.content.coinProducts) Assert.False(string.IsNullOrEmpty(item.descriptionJa), item.itemName);
        t.Title.OpenStore();
        t.fx.host.RunFrames(3);
        var store = StoreUI.instance!;
        // A weapon with a price is picked from the catalogue instead of a fixed id; First throws
        // if there is none.
        var item0 = t.fx.content.coinProducts.First(i => i.type == CoinProductType.Weapon && i.price > 0);
        store.OpenPurchaseWindow(item0.itemId, true);
        t.fx.host.RunFrames(3);
        Assert.Equal(item0.descriptionJa, store.purchaseItemDescription.Text);
        Assert.StartsWith("購入", store.purchaseCoinItemButtonText.Text);
    }

    /// <summary>
    /// A name without a case, such as "title", leaves the current screen up and only runs the
    /// frames. Screens reached through another one get two frames in between, so the first is up
    /// before the second is asked for.
    /// </summary>
    internal static void Open(TitleScene t, string screen)
    {
        switch (screen)
        {
            case "training": t.Title.OpenTraining(); break;
            case "custom tab": t.Title.OpenTraining(); t.fx.host.RunFrames(2); t.Training.OpenCustomTab(); break;
            case "playlists": t.Title.OpenPlaylist(); break;
            case "playlist editor": t.Title.OpenPlaylist(); t.fx.host.RunFrames(2); PlaylistUI.instance!.ButtonNewPlaylist(); break;
            case "skins": t.Title.OpenSkin(); break;
            case "store": t.Title.OpenStore(); break;
            case "settings": t.Title.OpenSettings(); break;
            case "gyro tester": Assert.True(MenuRoutes.Open(MenuRoutes.GYRO_TESTER)); break;
            case "layout editor": t.Title.OpenSettings(); t.fx.host.RunFrames(2); Assert.True(MenuRoutes.Open(MenuRoutes.LAYOUT_EDITOR)); break;
        }
        t.fx.host.RunFrames(30);
    }
}
