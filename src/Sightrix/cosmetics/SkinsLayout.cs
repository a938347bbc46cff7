/*
 * Builds the skins screen's controls and keeps their looks in step with the profile. Make creates
 * the window, the tabs and their pages, and each page method fills its own page and stores the
 * controls in fields; it has to run first, because the other methods read those fields. A slider
 * or selector passes its value to one of the class's setters, and a colour swatch goes through the
 * three sliders. UpdateLooks reads the profile back into the thumbnails and glow controls, while
 * PlaceCaptions projects the preview's targets onto the canvas to place their names.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The skins screen's layout: the header over the preview, the tabbed panel and its four pages.</summary>
public sealed partial class SkinsUI
{
    private const float PANEL_WIDTH = 800f, PANEL_MARGIN = 48f, PAGE_PAD = 36f, TAB_HEIGHT = 76f;
    /// <summary>
    /// 800 - 2 * 36 = 728. The tabs, rows and swatches are measured from this width, so a change
    /// here moves them too.
    /// </summary>
    private const float PAGE_WIDTH = PANEL_WIDTH - 2 * PAGE_PAD;
    private const float ROW = 64f;
    /// <summary>Room under a texture selector for its line about a texture not owned.</summary>
    private const float LOCK_ROOM = 36f;

    public ScrollView weaponList = null!;
    public readonly List<HitSoundButton> soundButtons = new();
    /// <summary>
    /// Filled by SliderRow together with formats: ShowValue needs a labelled slider to be in both.
    /// </summary>
    private readonly Dictionary<Slider, Label> valueLabels = new();
    private Image stageThumb = null!;
    /// <summary>
    /// The arrays of three here share one index, the target kind: 0 the ordinary target, 1 the
    /// tracking target, 2 the bot.
    /// </summary>
    private readonly Image[] targetThumbs = new Image[3];
    private readonly FadeGroup[] targetKinds = new FadeGroup[3];
    private readonly Button[] targetKindButtons = new Button[3];
    private readonly Label[] glowNotes = new Label[3];
    private int targetKind;
    private readonly Image[] captions = new Image[3];

    /// <summary>
    /// The selector hands the chosen position in this list to SetStageTexture, so reordering the
    /// names changes which texture each name picks.
    /// </summary>
    private static readonly string[] STAGE_NAMES =
        { "Gray Tile", "Light Tile", "Dark Tile", "Light Grid", "Dark Grid", "Solid Colour", "Brick", "Concrete", "White Marble", "Black Marble" };
    private static readonly string[] TARGET_NAMES = { "Solid Colour", "Force Field", "Plasma" };

    /// <summary>
    /// The order of steps matters: a tab has to exist before its TabSet, and the pages in tabs
    /// before the calls that fill them.
    /// </summary>
    private void Make(UiCanvas canvas)
    {
        window = canvas.Add(new FadeGroup("Skins"));
        window.Stretch();
        // Presses outside the panel land on the preview, which must not reach the menu beneath.
        window.Add(new UiElement("Blocker")).Stretch();
        window.Add(new Image(Theme.Surface.WithAlpha(0.82f)) { CornerRadius = Theme.RadiusLarge, Name = "HeaderPlate", RaycastTarget = false })
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -32), new Vector2(900, 136));
        var back = window.Add(new Button("", "Back") { CornerRadius = 40f, Normal = Theme.Surface.WithAlpha(0.85f) });
        back.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -48), new Vector2(80, 80));
        back.Add(new Image("Icon") { Texture = ContentArt.Icon("Back"), Color = Theme.Text, RaycastTarget = false }).Stretch(20, 20, 20, 20);
        back.Click += _ => Back();
        window.Add(new Label("", Theme.FontTitle) { Name = "Title" }.Localized("skins_layout.skins"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(160, -44), new Vector2(700, 80));
        window.Add(new Label("", Theme.FontSmall) { Color = Theme.TextMuted, Name = "Subtitle" }
                .Localized("skins_layout.changes_show_here_at_once_and"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(162, -122), new Vector2(900, 36));
        string[] captionTexts = { "skins_layout.caption_target", "skins_layout.caption_tracking", "skins_layout.caption_bot" };
        for (int i = 0; i < 3; i++)
        {
            captions[i] = window.Add(new Image(Theme.Surface.WithAlpha(0.8f)) { CornerRadius = 17f, Name = "Caption" + i, RaycastTarget = false });
            // Anchored at the window's lower left corner with its pivot at the top middle, so the
            // point that PlaceCaptions sets later is where the plate's top edge is centred, and
            // the plate hangs below it.
            captions[i].Place(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(160, 34));
            captions[i].Add(new Label(Texts.En(captionTexts[i]), Theme.FontCaption) { Align = TextAlign.Center, RaycastTarget = false }.Japanese(Texts.Ja(captionTexts[i]))).Stretch();
        }

        var panel = window.Add(new Image(Theme.Surface.WithAlpha(0.97f)) { CornerRadius = Theme.RadiusLarge, Name = "Panel" });
        panel.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-PANEL_MARGIN, 0), new Vector2(PANEL_WIDTH, 1080 - 2 * PANEL_MARGIN));
        panel.Add(new Image(Theme.Outline) { CornerRadius = Theme.RadiusLarge, OutlineWidth = Theme.OutlineWidth, RaycastTarget = false }).Stretch();

        var weaponTab = new SkinsTab("skins_layout.weapon", "TabWeapon");
        var soundTab = new SkinsTab("skins_layout.sound", "TabSound");
        var stageTab = new SkinsTab("skins_layout.stage", "TabStage");
        var targetTab = new SkinsTab("skins_layout.target", "TabTarget");
        var tabList = new[] { weaponTab, soundTab, stageTab, targetTab };
        // 728 / 4 = 182, so the tabs start at 36, 218, 400 and 582 and end at 764, where the
        // panel's right padding begins.
        float tabWidth = PAGE_WIDTH / tabList.Length;
        for (int i = 0; i < tabList.Length; i++)
            panel.Add(tabList[i]).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(PAGE_PAD + i * tabWidth, -28), new Vector2(tabWidth, TAB_HEIGHT));
        panel.Add(new Image(Theme.Outline) { Name = "TabRule", RaycastTarget = false })
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(PAGE_PAD, -28 - TAB_HEIGHT - 2), new Vector2(PAGE_WIDTH, 2));
        badgeWeapon = weaponTab.badge;
        badgeStage = stageTab.badge;
        badgeTarget = targetTab.badge;

        // The counters drop only when the player opens the page, not when the screen picks its first page.
        tabs = new[]
        {
            new TabSet { tab = weaponTab, window = Page(panel, "WeaponPage"), onClick = new() { () => { if (IsShown) ResetBadgeWeapon(); } } },
            new TabSet { tab = soundTab, window = Page(panel, "SoundPage") },
            new TabSet { tab = stageTab, window = Page(panel, "StagePage"), onClick = new() { () => { if (IsShown) ResetBadgeStage(); } } },
            new TabSet { tab = targetTab, window = Page(panel, "TargetPage"), onClick = new() { () => { if (IsShown) ResetBadgeTarget(); } } },
        };
        // The indices follow the order of the TabSets above: moving a TabSet without its call here
        // would put the controls on another tab's page.
        MakeWeaponPage(tabs[0].window);
        MakeSoundPage(tabs[1].window);
        MakeStagePage(tabs[2].window);
        MakeTargetPage(tabs[3].window);

        window.SetShown(false);
        window.Active = false;
    }

    /// <summary>
    /// The top inset, 28 + 76 + 32 = 136, clears the tabs and their rule. In the panel's height of
    /// 984 this leaves a page of 984 - 136 - 36 = 812, which the fixed positions on the pages have
    /// to share.
    /// </summary>
    private static FadeGroup Page(UiElement panel, string name)
    {
        var page = panel.Add(new FadeGroup(name));
        page.Stretch(PAGE_PAD, PAGE_PAD, PAGE_PAD, 28 + TAB_HEIGHT + 32);
        return page;
    }

    /// <summary>
    /// Places by the parent's top left corner with y counted downwards, hence the minus sign: y =
    /// 40 puts the element's top 40 below the parent's top. Returning the element as T lets callers
    /// create, place and store a control in one expression.
    /// </summary>
    private static T At<T>(UiElement parent, T e, float x, float y, float w, float h) where T : UiElement
    {
        parent.Add(e).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return e;
    }

    private static Label Caption(UiElement parent, string key, float y) =>
        At(parent, new Label(Texts.En(key), Theme.FontCaption) { Color = Theme.TextMuted, Name = "Caption " + Texts.En(key) }.Japanese(Texts.Ja(key)), 0, y, PAGE_WIDTH, 30);

    // ------------------------------------------------------------------ weapon page

    private void MakeWeaponPage(UiElement page)
    {
        Caption(page, "skins_layout.weapon_for_single_shot_drills", 0);
        weaponList = At(page, new ScrollView("WeaponList"), 0, 44, PAGE_WIDTH, 640);
        weaponLayoutGroup = weaponList.Content.Add(new GridLayout("WeaponGrid") { Columns = WEAPON_COLUMN, CellSize = new Vector2(340, 240), Spacing = new Vector2(20, 20) });
        weaponLayoutGroup.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
        weaponLayoutGroup.Pivot = new Vector2(0.5f, 1);
        var store = page.Add(new Button("", "ToStore") { CornerRadius = Theme.Radius });
        store.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(PAGE_WIDTH, Theme.ControlHeight));
        store.Add(new Image("CoinIcon") { Texture = ContentArt.Icon("Coin"), RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(40, 40));
        store.Label.Text = Texts.En("skins_layout.more_weapons_in_store");
        store.Label.FontSize = Theme.FontSmall;
        store.Label.Localized("skins_layout.more_weapons_in_store");
        store.Click += _ => OpenStore();
    }

    // ------------------------------------------------------------------ sound page

    private void MakeSoundPage(UiElement page)
    {
        Caption(page, "skins_layout.hit_sound", 0);
        // One line above the list (its box has room for one): a longer translation shrinks a little rather than wrap.
        At(page, new Label("", Theme.FontSmall)
                { Name = "SoundHint", Color = Theme.TextMuted, MinFontSize = Theme.FontCaption - 2 }
            .Localized("skins_layout.plays_when_shot_takes_target_down"), 0, 36, PAGE_WIDTH, 40);
        float y = 96;
        foreach (var name in SoundBank.HIT_SOUNDS)
        {
            var b = At(page, new HitSoundButton(name, HitSoundButton.ItemFor(name)), 0, y, PAGE_WIDTH, 76);
            soundButtons.Add(b);
            // A button of 76 plus a gap of 12. This page does not scroll, so its height of 812
            // holds eight buttons (the eighth ends at 788); a ninth would end at 876.
            y += 88;
        }
    }

    /// <summary>
    /// Reads ownership again for each button, as is needed after a purchase; the state text follows
    /// by itself on the button's next Tick.
    /// </summary>
    private void RefreshSounds()
    {
        foreach (var b in soundButtons) b.UpdateUI();
    }

    // ------------------------------------------------------------------ stage page

    private void MakeStagePage(UiElement page)
    {
        Caption(page, "skins_layout.texture", 0);
        stageThumb = At(page, new Image("StageThumb") { }, 0, 40, Theme.ControlHeight, Theme.ControlHeight);
        stageTexture = At(page, new Selector(STAGE_NAMES, "StageTexture"), Theme.ControlHeight + Theme.SpaceM, 40, PAGE_WIDTH - Theme.ControlHeight - Theme.SpaceM, Theme.ControlHeight);
        stageTexture.Changed += i => SetStageTexture(i);
        // Lock slot 0 belongs to the stage; the target kinds take kind + 1, that is 1 to 3.
        MakeTextureLock(page, 0);
        // Pushes everything below the selector down by the lock line's room: the colour caption
        // lands at 186 and its rows at 226, 290 and 354.
        const float y = LOCK_ROOM;
        Caption(page, "skins_layout.colour", y + 150);
        stageColorR = ColorRow(page, "R", y + 190, Channel.R, SetStageColorR);
        stageColorG = ColorRow(page, "G", y + 190 + ROW, Channel.G, SetStageColorG);
        stageColorB = ColorRow(page, "B", y + 190 + 2 * ROW, Channel.B, SetStageColorB);
        Caption(page, "skins_layout.texture_scale", y + 420);
        // The x in the format is printed as it stands, so a value of 1.5 reads 1.50x.
        stageTiling = SliderRow(page, "", y + 460, 0.25f, 4f, false, Theme.Accent, SetStageTiling, "0.00x");
        Caption(page, "skins_layout.quick_colours", y + 560);
        PresetRow(page, y + 600, STAGE_PRESETS, stageColorR, stageColorG, stageColorB);
    }

    // ------------------------------------------------------------------ target page

    private static readonly string[] KIND_TEXTS = { "skins_layout.kind_target", "skins_layout.kind_tracking", "skins_layout.kind_bot_body" };

    private void MakeTargetPage(UiElement page)
    {
        string[] kinds = Texts.AllIn(false, KIND_TEXTS);
        var strip = At(page, new Image(Theme.Background) { CornerRadius = Theme.Radius, Name = "KindStrip" }, 0, 0, PAGE_WIDTH, 64);
        // (728 - 8) / 3 = 240: the buttons start at 4, 244 and 484, which leaves an edge of 4 at
        // both ends of the strip.
        float w = (PAGE_WIDTH - 8) / 3f;
        for (int i = 0; i < 3; i++)
        {
            // Each click handler needs its own copy. Handlers sharing i would all see 3 after the
            // loop, and SelectTargetKind(3) would hide all three groups.
            int kind = i;
            var b = At(strip, new Button(kinds[i], "Kind" + i) { CornerRadius = Theme.RadiusSmall + 2, Normal = Color.Clear }, 4 + i * w, 4, w, 56);
            b.Label.FontSize = Theme.FontSmall;
            b.Label.Japanese(Texts.Ja(KIND_TEXTS[i]));
            b.Click += _ => SelectTargetKind(kind);
            targetKindButtons[i] = b;
            var group = page.Add(new FadeGroup("Kind " + kinds[i]));
            group.Stretch(0, 0, 0, 96);
            targetKinds[i] = group;
        }
        (targetTexture, targetColorR, targetColorG, targetColorB, targetIntensity) = KindControls(0,
            SetTargetTexture, SetTargetColorR, SetTargetColorG, SetTargetColorB, SetTargetIntensity);
        (targetTrackTexture, targetTrackColorR, targetTrackColorG, targetTrackColorB, targetTrackIntensity) = KindControls(1,
            SetTargetTrackTexture, SetTargetTrackColorR, SetTargetTrackColorG, SetTargetTrackColorB, SetTargetTrackIntensity);
        (targetBodyTexture, targetBodyColorR, targetBodyColorG, targetBodyColorB, targetBodyIntensity) = KindControls(2,
            SetTargetBodyTexture, SetTargetBodyColorR, SetTargetBodyColorG, SetTargetBodyColorB, SetTargetBodyIntensity);
        SelectTargetKind(0);
    }

    /// <summary>
    /// Builds one kind's controls into the group that MakeTargetPage stored in targetKinds[kind],
    /// so that loop has to run first. The result lists the selector, then the red, green, blue and
    /// glow sliders; the four sliders share a type, so the compiler would not notice a caller that
    /// takes them in another order.
    /// </summary>
    private (Selector, Slider, Slider, Slider, Slider) KindControls(int kind, Action<int> texture, Action<float> r, Action<float> g, Action<float> b, Action<float> glow)
    {
        var page = targetKinds[kind];
        Caption(page, "skins_layout.texture", 0);
        targetThumbs[kind] = At(page, new Image("Thumb" + kind), 0, 40, Theme.ControlHeight, Theme.ControlHeight);
        var sel = At(page, new Selector(TARGET_NAMES, "TargetTexture" + kind), Theme.ControlHeight + Theme.SpaceM, 40, PAGE_WIDTH - Theme.ControlHeight - Theme.SpaceM, Theme.ControlHeight);
        sel.Changed += i => texture(i);
        MakeTextureLock(page, kind + 1);
        const float y = LOCK_ROOM;
        Caption(page, "skins_layout.colour", y + 150);
        var sr = ColorRow(page, "R", y + 190, Channel.R, r);
        var sg = ColorRow(page, "G", y + 190 + ROW, Channel.G, g);
        var sb = ColorRow(page, "B", y + 190 + 2 * ROW, Channel.B, b);
        Caption(page, "skins_layout.glow", y + 420);
        var si = SliderRow(page, "", y + 460, 0f, 10f, false, Theme.Warning, glow, "0.0");
        Caption(page, "skins_layout.quick_colours", y + 590);
        PresetRow(page, y + 630, TARGET_PRESETS, sr, sg, sb);
        glowNotes[kind] = At(page, new Label("", Theme.FontCaption) { Color = Theme.TextMuted, Wrap = true }
            .Localized("skins_layout.glow_brightens_glowing_textures_force_field"), 0, y + 520, PAGE_WIDTH, 30);
        return (sel, sr, sg, sb, si);
    }

    /// <summary>
    /// Shows one group and hides the other two. Hidden groups keep their controls, so UpdateLooks
    /// can go on updating all three kinds.
    /// </summary>
    private void SelectTargetKind(int kind)
    {
        targetKind = kind;
        for (int i = 0; i < 3; i++)
        {
            targetKinds[i].SetShown(i == kind);
            var b = targetKindButtons[i];
            b.Normal = i == kind ? Theme.SurfaceRaised : Color.Clear;
            b.TextColor = i == kind ? Theme.Text : Theme.TextMuted;
        }
    }

    // ------------------------------------------------------------------ rows

    private enum Channel { R, G, B }

    private Slider ColorRow(UiElement page, string name, float y, Channel channel, Action<float> set)
    {
        var fill = channel switch { Channel.R => Color.FromHex("#FF4D5E"), Channel.G => Color.FromHex("#3DDC84"), _ => Color.FromHex("#4D8DFF") };
        // Whole steps from 0 to 100 stand for a colour part of 0 to 1: PresetRow multiplies by 100
        // to move the same sliders.
        return SliderRow(page, name, y, 0f, 100f, true, fill, set, "0");
    }

    /// <summary>
    /// Builds one row and connects its slider to set. The value text is created empty and is
    /// written by ShowValue, so it needs a change of the slider or a direct call to show a number.
    /// </summary>
    private Slider SliderRow(UiElement page, string name, float y, float min, float max, bool whole, Color fill, Action<float> set, string format)
    {
        const float x = 48;
        if (name.Length > 0) At(page, new Label(name, Theme.FontBody) { Color = Theme.TextMuted, Name = "Channel " + name }, 0, y, 40, ROW - 8);
        // Centres the handle's height in the row's 56. The width is 728 - 48 - 110 = 570, so the
        // slider ends at 618 and the value text takes 628 to 728.
        var slider = At(page, new Slider(min, max, min, "Slider " + name) { WholeNumbers = whole, Fill = fill }, x, y + (ROW - 8 - Theme.HandleSize) * 0.5f, PAGE_WIDTH - x - 110, Theme.HandleSize);
        var value = At(page, new Label("", Theme.FontBody) { Align = TextAlign.Right, Name = "Value " + name }, PAGE_WIDTH - 100, y, 100, ROW - 8);
        valueLabels[slider] = value;
        formats[slider] = format;
        // The setter runs first, so the text shows the value the slider has once the setter is
        // done.
        slider.ValueChanged += v => { set(v); ShowValue(slider); };
        return slider;
    }

    private readonly Dictionary<Slider, string> formats = new();

    private static readonly string[] STAGE_PRESETS = { "#FFFFFF", "#C9CED6", "#7D8794", "#3A414C", "#E8D5B5", "#B5E3D0", "#A9C8F0", "#F0B8C0" };
    private static readonly string[] TARGET_PRESETS = { "#FF3636", "#FF8A1F", "#FFE03D", "#3DFF6E", "#2EE6FF", "#3D7BFF", "#C25CFF", "#FFFFFF" };

    /// <summary>Round swatches that move the three colour sliders (and so the profile) to a colour.</summary>
    private static void PresetRow(UiElement page, float y, string[] colours, Slider r, Slider g, Slider b)
    {
        const float size = 56f;
        // Spreads the swatches from edge to edge: eight take 448 of 728, which leaves 280 / 7 = 40
        // between neighbours. The list needs at least two colours, as a single one would divide by
        // zero.
        float gap = (PAGE_WIDTH - colours.Length * size) / (colours.Length - 1);
        for (int i = 0; i < colours.Length; i++)
        {
            var c = Color.FromHex(colours[i]);
            var swatch = At(page, new Button("", "Preset " + colours[i]) { CornerRadius = size * 0.5f, Normal = c, Hover = Color.Lerp(c, Color.White, 0.25f), Pressed = Color.Lerp(c, Color.Black, 0.2f) },
                i * (size + gap), y, size, size);
            swatch.Add(new Image(Color.Black.WithAlpha(0.35f)) { CornerRadius = size * 0.5f, OutlineWidth = 2f, RaycastTarget = false }).Stretch();
            // The colour sliders take whole numbers, hence the rounding: #FF8A1F gives 100, 54 and
            // 12. The change goes through the sliders' own handlers, so the profile and the value
            // texts follow.
            swatch.Click += _ => { r.Value = MathF.Round(c.R * 100f); g.Value = MathF.Round(c.G * 100f); b.Value = MathF.Round(c.B * 100f); };
        }
    }

    private void ShowValue(Slider s)
    {
        // A slider without a value label is skipped. The invariant culture keeps the decimal point
        // whatever the system's language.
        if (valueLabels.TryGetValue(s, out var label)) label.Text = s.Value.ToString(formats[s], CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ live looks of the controls

    private void UpdateLooks()
    {
        var p = Profile.instance;
        if (p is null) return;
        // The thumbnails show what the selectors show, a texture not owned too (the preview wears the profile's).
        stageThumb.Texture = ContentArt.StageTexture(ShownStage);
        stageThumb.Color = Opaque(p.stageColor);
        // Two textures go in: the one the selector shows sets the thumbnail, the one in the
        // profile decides about the glow. They can differ while the player looks at a texture not
        // owned.
        Thumb(0, ShownTarget(0), p.targetTexture, p.targetColor, targetIntensity);
        Thumb(1, ShownTarget(1), p.targetTrackTexture, p.targetTrackColor, targetTrackIntensity);
        Thumb(2, ShownTarget(2), p.targetBodyTexture, p.targetBodyColor, targetBodyIntensity);
    }

    private void Thumb(int kind, TargetTexture shown, TargetTexture worn, Color color, Slider glow)
    {
        targetThumbs[kind].Texture = ContentArt.TargetTexture(shown);
        targetThumbs[kind].Color = Opaque(color);
        // The glow is the worn texture's.
        bool glows = Materials.TargetHDR(worn);
        // Acts only on a change, so the colours of the slider and its note move together with
        // Interactable; code that set Interactable elsewhere would leave those colours behind.
        if (glow.Interactable != glows)
        {
            glow.Interactable = glows;
            glow.Fill = glows ? Theme.Warning : Theme.TextDisabled;
            glowNotes[kind].Color = glows ? Theme.TextMuted : Theme.TextDisabled;
        }
    }

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);

    /// <summary>Names under the preview's targets, kept under them as they move.</summary>
    private void PlaceCaptions()
    {
        var cam = preview.camera;
        var space = window.Canvas?.Space;
        if (space is null) return;
        // Turns screen pixels into canvas units: at a scale of 2, pixel 960 becomes 480.
        float k = 1f / space.Value.Scale;
        Place(captions[0], cam, preview.normalTarget.Position + new Vector3(0, -0.75f, 0), k);
        Place(captions[1], cam, preview.trackTarget.Position + new Vector3(0, -0.62f, 0), k);
        // The bot's position is at its feet, so a small drop is enough; the two balls are measured
        // from their centres and need more.
        Place(captions[2], cam, preview.bot.Position + new Vector3(0, -0.05f, 0), k);
    }

    private static void Place(UiElement label, Camera cam, Vector3 world, float k)
    {
        var s = cam.WorldToScreenPoint(world);
        label.AnchoredPosition = new Vector2(s.X * k, s.Y * k);
        // A point that is not in front of the camera has no useful place on the screen, so its
        // label is hidden.
        label.Active = s.Z > 0;
    }
}
