using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Cosmetics;

/// <summary>The cosmetics developer scene (the store and skins overlays as the title hosts them), headless.</summary>
public sealed class CosmeticsFixture : IDisposable
{
    public readonly GameFixture fx = new();
    public HeadlessHost Host => fx.host;
    public Profile Profile => Profile.instance!;
    public StoreUI Store => StoreUI.instance!;
    public SkinsUI Skins => SkinsUI.instance!;

    public CosmeticsFixture(string scene = CosmeticsScenes.SKINS, string? language = null, (int width, int height)? screen = null)
    {
        if (language is not null) ((FixedLocale)Services.Of(Host.World).Locale).Language = language;
        if (screen is { } size) Host.World.Input.ScreenChanged(size.width, size.height, 96f);
        GameScenes.Register(Host.World);
        Host.World.Scenes.Load(scene);
        Host.RunFrames(2);
    }

    /// <summary>A finger press and release on the middle of an element (canvas units are pixels at 1920 x 1080).</summary>
    public void Tap(UiElement e) => Tap(e.Rect.Center);

    public void Tap(Vector2 at) => Host.Tap(0, at);

    /// <summary>Enough frames for a fixed step and a layout pass.</summary>
    public void Settle() => Host.RunFrames(3);

    public Profile Saved() => fx.Store().Load(new Profile());

    public void Dispose() => fx.Dispose();
}
