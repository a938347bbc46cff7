using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes for the cosmetics screens: the two overlays on a bare 3D backdrop, as the title scene hosts
/// them, with one of them open: "Skins" (and "SkinsSound", "SkinsStage", "SkinsTarget" on those pages),
/// "Store", and "StorePurchase" with the purchase window of the first item not owned yet.
/// </summary>
public static class CosmeticsScenes
{
    public const string SKINS = "Skins";
    public const string STORE = "Store";

    public static void Register(World world)
    {
        world.Scenes.Register(SKINS, GameScenes.WithRoot(_ => Build(MenuRoutes.SKINS, 0)));
        world.Scenes.Register(SKINS + "Sound", GameScenes.WithRoot(_ => Build(MenuRoutes.SKINS, 1)));
        world.Scenes.Register(SKINS + "Stage", GameScenes.WithRoot(_ => Build(MenuRoutes.SKINS, 2)));
        world.Scenes.Register(SKINS + "Target", GameScenes.WithRoot(_ => Build(MenuRoutes.SKINS, 3)));
        world.Scenes.Register(STORE, GameScenes.WithRoot(_ => Build(MenuRoutes.STORE, -1)));
        world.Scenes.Register(STORE + "Purchase", GameScenes.WithRoot(_ => Build(MenuRoutes.STORE, -2)));
    }

    private static void Build(string open, int page)
    {
        UiSetup.Ensure();
        // Like the title's menu, the canvas has no opaque ground: the 3D scene (here the skins preview) shows through.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = Theme.Background;
        var canvas = UiCanvas.Create("Menus");
        // The store above the skins screen: the skins screen opens it over itself.
        var skins = SkinsUI.Build(canvas);
        var store = StoreUI.Build(canvas);
        MenuRoutes.Open(open);
        if (page >= 0) new GameObject("OpenPage").AddComponent<DeveloperPage>().open = () => skins.SelectTab(skins.tabs[page].tab);
        if (page == -2)
            new GameObject("OpenPage").AddComponent<DeveloperPage>().open = () =>
            {
                foreach (var item in StoreCoinProduct.products)
                    if (!StoreCoinProduct.IsPurchased(item.itemId)) { store.OpenPurchaseWindow(item.itemId, true); return; }
            };
    }

    /// <summary>Runs its action once, after the screens' first frame.</summary>
    private sealed class DeveloperPage : Behaviour
    {
        public Action? open;
        protected override void Update() { open?.Invoke(); open = null; }
    }
}
