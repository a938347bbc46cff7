using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

/// <summary>The other menus' screens reached from the title's main menu, and the way back.</summary>
public class TitleWiringTests
{
    [Fact]
    public void Settings_open_from_the_menu_and_done_returns_to_the_front_with_the_profile_saved()
    {
        using var t = new TitleScene();
        t.Tap(t.Title.canvas.Find("Settings")!);
        t.fx.host.RunFrames(2);
        var panel = Assert.IsType<SettingsPanel>(t.Title.settings);
        Assert.True(panel.IsShown && panel.Active);
        Assert.False(t.Title.IsFront());
        t.Tap(panel.Find("Done")!);
        t.fx.host.RunFrames(2);
        Assert.False(panel.IsShown);
        Assert.True(t.Title.IsFront());
        Assert.True(File.Exists(t.fx.MainPath));
    }
}
