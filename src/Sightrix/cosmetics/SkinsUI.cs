using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The skins screen, an overlay of the title scene: the weapon of the next run, the hit sound, the stage's
/// texture, colour and tiling, and the texture, colour and glow of ordinary targets, tracking targets and bot
/// bodies. Every control writes the profile at once and the preview beside the controls follows the profile
/// every frame; the profile is saved when the screen is left. Tabs carry the counts of items bought since the
/// player last opened their page.
/// </summary>
public sealed partial class SkinsUI : Behaviour
{
    private static readonly WorldSlot<SkinsUI?> instanceSlot = WorldSlot<SkinsUI?>.PerScene();
    public static ref SkinsUI? instance => ref instanceSlot.Value;
    public const int WEAPON_COLUMN = 2;

    /// <summary>One page of the screen with its tab and what opening it does.</summary>
    public sealed class TabSet
    {
        public SkinsTab tab = null!;
        public FadeGroup window = null!;
        public List<Action>? onClick;
    }

    public TabSet[] tabs = Array.Empty<TabSet>();
    public Selector stageTexture = null!;
    public Slider stageColorR = null!, stageColorG = null!, stageColorB = null!, stageTiling = null!;
    public Selector targetTexture = null!, targetTrackTexture = null!, targetBodyTexture = null!;
    public Slider targetColorR = null!, targetColorG = null!, targetColorB = null!, targetIntensity = null!;
    public Slider targetTrackColorR = null!, targetTrackColorG = null!, targetTrackColorB = null!, targetTrackIntensity = null!;
    public Slider targetBodyColorR = null!, targetBodyColorG = null!, targetBodyColorB = null!, targetBodyIntensity = null!;
    public GridLayout weaponLayoutGroup = null!;
    public Func<WeaponSkinButton> weaponSkinButtonTemplate = () => new WeaponSkinButton();
    public Badge badgeWeapon = null!, badgeStage = null!, badgeTarget = null!;
    public List<WeaponSkinButton> skinButtons = new();
    public SkinsTab? selectedTab;
    public StageTexture[] availableStageTextures = Enum.GetValues<StageTexture>();
    public TargetTexture[] availableTargetTextures = Enum.GetValues<TargetTexture>();

    /// <summary>The whole overlay: what the title screen shows and hides.</summary>
    public FadeGroup window = null!;
    public SkinsPreview preview = null!;
    /// <summary>What the back control does; the title screen sets its own (back to the main menu, which saves).</summary>
    public Action? closeAction;

    /// <summary>Builds the screen into a canvas (hidden), with its preview, and registers its route.</summary>
    public static SkinsUI Build(UiCanvas canvas)
    {
        UiSetup.Ensure();
        var go = new GameObject("SkinsUI");
        var skins = go.AddComponent<SkinsUI>();
        skins.preview = SkinsPreview.Build();
        skins.Make(canvas);
        MenuRoutes.Register(MenuRoutes.SKINS, skins.Open);
        return skins;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SelectTab(tabs[0].tab);
        // Start with no weapon buttons; the screen may have been opened (and filled) before its first frame.
        foreach (var b in skinButtons) b.Detach();
        skinButtons.Clear();
        SetAllValues();
    }

    /// <summary>Shows the screen on its own (the title screen uses its own overlay switch, then refreshes the values).</summary>
    public void Open()
    {
        window.Active = true;
        window.SetShown(true);
        SetAllValues();
        OpenedOnPage();
    }

    /// <summary>The back control: the title's way back, or, on its own, hides the screen and saves.</summary>
    public void Back()
    {
        if (closeAction is not null) { closeAction(); return; }
        window.SetShown(false);
        window.Active = false;
        GlobalController.instance?.SaveData();
    }

    public bool IsShown => window.ActiveInHierarchy && window.IsShown;

    /// <summary>"More weapons in the store": the store over this screen, and back here when it closes.</summary>
    public void OpenStore()
    {
        if (StoreUI.instance is { } store) store.OpenOver(() => { MakeWeaponSkinView(); TakeBoughtTextures(); });
        else MenuRoutes.Open(MenuRoutes.STORE);
    }

    /// <summary>The page shown when the screen opens counts as opened: its new-item counter drops.</summary>
    private void OpenedOnPage()
    {
        foreach (var set in tabs)
            if (set.tab == selectedTab && set.onClick is not null) foreach (var a in set.onClick) a();
    }

    public void SelectTab(SkinsTab tab)
    {
        foreach (var set in tabs)
        {
            if (set.tab == tab)
            {
                selectedTab = tab;
                if (set.onClick is not null) foreach (var a in set.onClick) a();
                set.window.SetShown(true);
            }
            else set.window.SetShown(false);
        }
    }

    public bool IsTabSelected(SkinsTab tab) => tab == selectedTab;

    public void SetAllValues()
    {
        var p = Profile.instance;
        if (p is null) return;
        availableStageTextures = Enum.GetValues<StageTexture>();
        availableTargetTextures = Enum.GetValues<TargetTexture>();

        Show(stageTexture, Array.IndexOf(availableStageTextures, p.stageTexture), availableStageTextures.Length);
        Show(targetTexture, Array.IndexOf(availableTargetTextures, p.targetTexture), availableTargetTextures.Length);
        Show(targetTrackTexture, Array.IndexOf(availableTargetTextures, p.targetTrackTexture), availableTargetTextures.Length);
        Show(targetBodyTexture, Array.IndexOf(availableTargetTextures, p.targetBodyTexture), availableTargetTextures.Length);

        ShowColor(stageColorR, stageColorG, stageColorB, p.stageColor);
        ShowColor(targetColorR, targetColorG, targetColorB, p.targetColor);
        ShowColor(targetTrackColorR, targetTrackColorG, targetTrackColorB, p.targetTrackColor);
        ShowColor(targetBodyColorR, targetBodyColorG, targetBodyColorB, p.targetBodyColor);
        Show(stageTiling, p.stageTiling);
        Show(targetIntensity, p.targetIntensity);
        Show(targetTrackIntensity, p.targetTrackIntensity);
        Show(targetBodyIntensity, p.targetBodyIntensity);

        float width = weaponLayoutGroup.Width;
        weaponLayoutGroup.CellSize = new Vector2((width - weaponLayoutGroup.Spacing.X) * (1f / WEAPON_COLUMN), weaponLayoutGroup.CellSize.Y);
        MakeWeaponSkinView();
        RefreshSounds();
        RefreshTextureLocks();
    }

    private static void Show(Selector s, int index, int count)
    {
        s.SetIndex(Math.Clamp(index, 0, count - 1), false);
        s.Redraw();
    }

    private void ShowColor(Slider r, Slider g, Slider b, Color c)
    {
        Show(r, c.R * 100f);
        Show(g, c.G * 100f);
        Show(b, c.B * 100f);
    }

    private void Show(Slider s, float v)
    {
        s.SetValueWithoutNotify(v);
        ShowValue(s);
    }

    public void MakeWeaponSkinView()
    {
        foreach (var b in skinButtons) b.Detach();
        skinButtons.Clear();
        foreach (var item in StoreCoinProduct.FindProductOfType(CoinProductType.Weapon))
        {
            var b = weaponLayoutGroup.Add(weaponSkinButtonTemplate());
            skinButtons.Add(b);
            b.ApplyWeaponInfo(item);
        }
        foreach (var b in skinButtons)
            if (!b.IsSelectable()) b.SetAsLastSibling();
        weaponList.Content.Size = new Vector2(0, weaponLayoutGroup.ContentHeight);
        weaponLayoutGroup.Size = new Vector2(0, weaponLayoutGroup.ContentHeight);
    }

    public void ResetBadgeStage() { if (Profile.instance is { } p) p.badgeCountStage = 0; }
    public void ResetBadgeWeapon() { if (Profile.instance is { } p) p.badgeCountWeapon = 0; }
    public void ResetBadgeTarget() { if (Profile.instance is { } p) p.badgeCountTarget = 0; }

    // ------------------------------------------------------------------ setters, one per control

    private static Profile P => Profile.instance!;
    private static Color WithR(Color c, float v) => new(v / 100f, c.G, c.B, c.A);
    private static Color WithG(Color c, float v) => new(c.R, v / 100f, c.B, c.A);
    private static Color WithB(Color c, float v) => new(c.R, c.G, v / 100f, c.A);

    public void SetStageTexture(int i) => P.stageTexture = TakeStage(availableStageTextures[i], P.stageTexture);
    public void SetStageColorR(float v) => P.stageColor = WithR(P.stageColor, v);
    public void SetStageColorG(float v) => P.stageColor = WithG(P.stageColor, v);
    public void SetStageColorB(float v) => P.stageColor = WithB(P.stageColor, v);
    public void SetStageTiling(float v) => P.stageTiling = v;
    public void SetTargetTexture(int i) => P.targetTexture = TakeTarget(availableTargetTextures[i], P.targetTexture);
    public void SetTargetColorR(float v) => P.targetColor = WithR(P.targetColor, v);
    public void SetTargetColorG(float v) => P.targetColor = WithG(P.targetColor, v);
    public void SetTargetColorB(float v) => P.targetColor = WithB(P.targetColor, v);
    public void SetTargetIntensity(float v) => P.targetIntensity = v;
    public void SetTargetTrackTexture(int i) => P.targetTrackTexture = TakeTarget(availableTargetTextures[i], P.targetTrackTexture);
    public void SetTargetTrackColorR(float v) => P.targetTrackColor = WithR(P.targetTrackColor, v);
    public void SetTargetTrackColorG(float v) => P.targetTrackColor = WithG(P.targetTrackColor, v);
    public void SetTargetTrackColorB(float v) => P.targetTrackColor = WithB(P.targetTrackColor, v);
    public void SetTargetTrackIntensity(float v) => P.targetTrackIntensity = v;
    public void SetTargetBodyTexture(int i) => P.targetBodyTexture = TakeTarget(availableTargetTextures[i], P.targetBodyTexture);
    public void SetTargetBodyColorR(float v) => P.targetBodyColor = WithR(P.targetBodyColor, v);
    public void SetTargetBodyColorG(float v) => P.targetBodyColor = WithG(P.targetBodyColor, v);
    public void SetTargetBodyColorB(float v) => P.targetBodyColor = WithB(P.targetBodyColor, v);
    public void SetTargetBodyIntensity(float v) => P.targetBodyIntensity = v;

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        bool shown = IsShown;
        preview.Shown = shown;
        if (!shown) return;
        // Esc belongs to the store while it is open over this screen.
        bool storeOnTop = StoreUI.instance is { } store && (store.window.ActiveInHierarchy && store.window.IsShown || store.returnedFrame == Time.FrameCount);
        if (!storeOnTop && World.Current.Input.GetKeyDown(Key.Escape)) { Back(); return; }
        UpdateLooks();
    }

    protected override void LateUpdate()
    {
        if (IsShown) PlaceCaptions();
    }

    protected override void FixedUpdate()
    {
        var p = Profile.instance;
        if (p is null) return;
        badgeStage.UpdateBadgeCount(p.badgeCountStage, false);
        badgeTarget.UpdateBadgeCount(p.badgeCountTarget, false);
        badgeWeapon.UpdateBadgeCount(p.badgeCountWeapon, false);
    }
}
