/*
 * Drives the title scene with simulated taps and key presses, and checks which screen is in front
 * after moves between the main menu, the skins screen and the store. Each test builds its own
 * TitleScene, opens a screen through Title, and runs frames before it asserts. SkinsUI.instance
 * and StoreUI.instance are static, so they are read only after the scene has been built.
 */
using Sightrix.Engine;
using Sightrix.Tests.Menus;

namespace Sightrix.Tests.Cosmetics;

/// <summary>The way between the skins screen and the store in the title scene, and the counters of new items.</summary>
public class SkinsStoreWayTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so a second call is seen as a new press.
    /// The "escape" case relies on this, since it calls the method twice.
    /// </summary>
    private static void Escape(TitleScene t)
    {
        t.fx.host.Script.Key(Key.Escape, true);
        t.fx.host.RunFrames(1);
        t.fx.host.Script.Key(Key.Escape, false);
        t.fx.host.RunFrames(1);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    public void The_store_opened_from_the_skins_screen_closes_back_to_it(string how)
    {
        using var t = new TitleScene();
        t.Title.OpenSkin();
        t.fx.host.RunFrames(20);
        var skins = SkinsUI.instance!;
        var store = StoreUI.instance!;
        t.Tap(skins.window.Find("ToStore")!);
        t.fx.host.RunFrames(20);
        Assert.True(store.window.ActiveInHierarchy && store.window.IsShown);

        if (how == "close") t.Tap(store.window.Find("Close")!);
        else Escape(t);
        t.fx.host.RunFrames(20);

        Assert.False(store.window.ActiveInHierarchy && store.window.IsShown);
        Assert.True(skins.IsShown, "the skins screen is gone");
        Assert.False(t.Title.IsFront());
        // From there the skins screen's own way back still leads to the main menu.
        Escape(t);
        t.fx.host.RunFrames(20);
        Assert.False(skins.IsShown);
        Assert.True(t.Title.IsFront());
    }

    [Fact]
    public void The_store_opened_from_the_main_menu_still_closes_to_it()
    {
        using var t = new TitleScene();
        t.Title.OpenStore();
        t.fx.host.RunFrames(20);
        t.Tap(StoreUI.instance!.window.Find("Close")!);
        t.fx.host.RunFrames(20);
        Assert.True(t.Title.IsFront());
        Assert.False(SkinsUI.instance!.IsShown);
    }

    [Fact]
    public void Opening_the_skins_screen_clears_the_counter_of_the_page_it_opens_on_only()
    {
        using var t = new TitleScene(p => { p.badgeCountWeapon = 2; p.badgeCountStage = 1; });
        t.Title.OpenSkin();
        t.fx.host.RunFrames(3);
        // The screen opens on the weapon page, so that counter falls from 2 to 0 while the stage
        // counter keeps its 1.
        Assert.Equal((0, 1), (t.Profile.badgeCountWeapon, t.Profile.badgeCountStage));
        Assert.False(SkinsUI.instance!.badgeWeapon.Active);
        Assert.True(SkinsUI.instance.badgeStage.Active);
    }
}
