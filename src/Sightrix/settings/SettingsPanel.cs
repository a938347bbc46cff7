using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One tab of the settings panel: the page's fade group and its tab button.</summary>
public sealed class SettingsTabSet
{
    public FadeGroup panel = null!;
    public SettingsTabButton tab = null!;
}

/// <summary>
/// The tabbed settings overlay of the title screen and of the pause menu. Every control writes the profile at
/// once; leaving the panel applies the frame-rate limit and saves the profile. The panel and its pages load
/// the stored values the first time the panel is shown in a scene; later openings show them as left.
/// </summary>
public sealed class SettingsPanel : FadeGroup
{
    private static readonly WorldSlot<SettingsPanel?> instanceSlot = WorldSlot<SettingsPanel?>.PerScene();
    public static ref SettingsPanel? instance => ref instanceSlot.Value;

    public const float WIDTH = 1700f, HEIGHT = 960f, SIDEBAR = 360f;

    public SettingsTabSet[] windows = Array.Empty<SettingsTabSet>();
    public int selectedTab;
    public SettingsSensitivity sensitivity = null!;
    public SettingsCrosshair crosshair = null!;
    public SettingsGeneral general = null!;
    public SettingsAudio audio = null!;
    public SettingsMouse mouse = null!;
    public SettingsOnline online = null!;
    private bool started;

    /// <summary>The panel's own fade group.</summary>
    public FadeGroup canvas => this;

    public SettingsPanel() : base("SettingsPanel")
    {
        instance = this;
    }

    /// <summary>
    /// Builds the panel (hidden) and the control layout editor on <paramref name="canvas"/>, above what the
    /// canvas already holds, and registers the routes that open them. Returns the panel's fade group.
    /// </summary>
    public static SettingsPanel Build(UiCanvas canvas)
    {
        UiSetup.Ensure();
        var panel = canvas.Add(new SettingsPanel());
        panel.Stretch();
        panel.Layout();
        ButtonLayoutUI.Build(canvas);
        MenuRoutes.Register(MenuRoutes.SETTINGS, () => panel.Open());
        MenuRoutes.Register(MenuRoutes.CROSSHAIR, () => panel.Open(panel.IndexOf(panel.crosshair)));
        MenuRoutes.Register(MenuRoutes.LAYOUT_EDITOR, () => ButtonLayoutUI.instance?.Open());
        panel.SetShown(false);
        panel.Active = false;
        return panel;
    }

    private void Layout()
    {
        Add(new Image(Theme.Scrim, "scrim")).Stretch();
        var card = Add(new Image(Theme.Surface, "card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT));

        var side = card.Add(new Image(Theme.Background, "sidebar") { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
        side.Stretch(0, 0, 0, 0, new Vector2(0, 0), new Vector2(0, 1));
        side.OffsetMax = new Vector2(SIDEBAR, 0);
        // The sidebar's right edge is square where it meets the page.
        side.Add(new Image(Theme.Background, "edge") { RaycastTarget = false })
            .Stretch(0, 0, 0, 0, new Vector2(1, 0), new Vector2(1, 1)).OffsetMin = new Vector2(-Theme.RadiusLarge, 0);
        side.Add(SettingsArt.Icon("Gear", Theme.Accent))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -48), new Vector2(52, 52));
        side.Add(new Label("", Theme.FontHeading) { Name = "title" }.Localized("settings_panel.settings"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(108, -46), new Vector2(240, 56));

        var pages = card.Add(new UiElement("pages") { RaycastTarget = false });
        pages.Stretch(SIDEBAR + 56, 40, 56, 40);

        sensitivity = new SettingsSensitivity();
        crosshair = new SettingsCrosshair();
        general = new SettingsGeneral();
        audio = new SettingsAudio();
        mouse = new SettingsMouse();
        online = new SettingsOnline();
        var tabs = new (FadeGroup page, string title, string hint)[]
        {
            (sensitivity, "settings_panel.sensitivity", "settings_panel.look_speed_and_field_of_view"),
            (crosshair, "settings_panel.crosshair", "settings_panel.shape_and_colour_of_crosshair"),
            (general, "settings_panel.general", "settings_panel.display_controls_and_frame_rate"),
            (audio, "settings_panel.audio", "settings_panel.volumes_and_hit_sounds"),
            (mouse, "settings_panel.mouse", "settings_panel.your_mouse_in_cm_360_and"),
            (online, "settings_panel.online", "settings_panel.verified_runs_on_world_s_leaderboards"),
        };
        windows = new SettingsTabSet[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var (page, title, hint) = tabs[i];
            var tab = side.Add(new SettingsTabButton(title));
            tab.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -150 - i * 92), new Vector2(SIDEBAR - 48, 80));
            var holder = pages.Add(page);
            holder.Stretch();
            page.Add(new Label(Texts.En(title), Theme.FontTitle) { Name = "heading" }.Japanese(Texts.Ja(title)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(900, 76));
            page.Add(new Label(Texts.En(hint), Theme.FontSmall) { Color = Theme.TextMuted, Name = "hint" }.Japanese(Texts.Ja(hint)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -76), new Vector2(900, 36));
            windows[i] = new SettingsTabSet { panel = page, tab = tab };
        }

        var done = side.Add(Button.Primary(Texts.En("settings_panel.done")));
        done.Name = "Done";
        done.Label.Localized("settings_panel.done");
        done.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(SIDEBAR - 80, Theme.ControlHeight));
        done.Click += _ => Exit();
        side.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "note" }.Localized("settings_panel.saved_when_you_leave"))
            .Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 124), new Vector2(SIDEBAR - 40, 30));

        var close = card.Add(new Button("", "Close") { CornerRadius = 30f, Normal = Theme.SurfaceRaised });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(60, 60));
        close.Add(SettingsArt.Icon("Close", Theme.TextMuted)).Stretch(16, 16, 16, 16);
        close.Click += _ => Exit();
    }

    /// <summary>Shown and taking input (it turns transparent, still open, while the layout editor is laid over the scene).</summary>
    public bool IsOpen => Active && TakesInput;

    /// <summary>Activates and shows the panel (its pages load the stored values the first time), on a tab.</summary>
    public void Open(int tab = -1)
    {
        Active = true;
        SetShown(true);
        EnsureStarted();
        if (tab >= 0) SwitchPanelIndex(tab);
    }

    /// <summary>The start step of the panel and its pages, once per scene, the first time the panel shows.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        SwitchPanelIndex(0);
        sensitivity.StartPage();
        crosshair.StartPage();
        general.StartPage();
        audio.StartPage();
        mouse.StartPage();
        online.StartPage();
    }

    public int IndexOf(FadeGroup page)
    {
        for (int i = 0; i < windows.Length; i++) if (windows[i].panel == page) return i;
        return 0;
    }

    public void SwitchPanelIndex(int index)
    {
        for (int i = 0; i < windows.Length; i++) windows[i].panel.SetShown(i == index);
        selectedTab = index;
    }

    public void SwitchTab(SettingsTabButton tab)
    {
        for (int i = 0; i < windows.Length; i++)
            if (windows[i].tab == tab) { SwitchPanelIndex(i); return; }
    }

    public bool IsTabSelected(SettingsTabButton tab) =>
        (uint)selectedTab < (uint)windows.Length && windows[selectedTab].tab == tab;

    /// <summary>Leaves the panel: saves, applies the frame-rate limit, returns to the first tab and hides.</summary>
    public void Exit()
    {
        GlobalController.instance?.SaveData();
        var p = Profile.instance;
        if (p is not null) Time.TargetFrameRate = FrameRateTarget(p);
        SwitchPanelIndex(0);
        SetShown(false);
        Active = false;
    }

    /// <summary>The frame-rate target the profile asks for: the nearest whole limit (halves to even), or no limit.</summary>
    public static int FrameRateTarget(Profile p) => p.limitFps ? (int)MathF.Round(p.preferredFps) : Profile.FRAME_MAX;

    private static readonly WorldSlot<long> lastEscapeFrameSlot = WorldSlot<long>.PerScene(() => -1);
    private static ref long lastEscapeFrame => ref lastEscapeFrameSlot.Value;

    /// <summary>Whether Esc went down this frame and nothing else took it yet (one overlay closes per press).</summary>
    public static bool TakeEscape(in UiFrame frame)
    {
        if (!frame.Input.GetKeyDown(Key.Escape)) return false;
        long now = World.Current.Clock.FrameCount;
        if (lastEscapeFrame == now) return false;
        lastEscapeFrame = now;
        return true;
    }

    protected override void Tick(in UiFrame frame)
    {
        // A scene may show the panel through its fade group alone (the title screen's overlays do).
        if (IsShown || TakesInput) EnsureStarted();
        if (!IsOpen || ButtonLayoutUI.instance is { IsOpen: true }) return;
        if (TakeEscape(frame)) Exit();
    }
}

/// <summary>A tab of the settings panel's sidebar: its label is painted by whether it is the selected tab.</summary>
public sealed class SettingsTabButton : Button
{
    public Color notSelected = Theme.TextMuted, selected = Theme.Text;
    public readonly Label text;
    public readonly Image background;

    /// <param name="key">The text key of the tab's caption.</param>
    public SettingsTabButton(string key) : base("", Texts.En(key))
    {
        Normal = Color.Clear;
        Hover = Theme.Surface;
        Pressed = Theme.SurfaceHover;
        background = Add(new Image(Theme.SurfaceRaised, "background") { CornerRadius = Theme.Radius, RaycastTarget = false });
        background.Stretch();
        background.Add(new Image(Theme.Accent, "bar") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(6, 44));
        text = Add(new Label(Texts.En(key), Theme.FontBody) { Name = "text" }.Japanese(Texts.Ja(key)));
        text.Stretch(32, 0, 16, 0);
        Label.Active = false;
        Click += _ => OnClick();
    }

    public void OnClick() => SettingsPanel.instance?.SwitchTab(this);

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        bool on = SettingsPanel.instance?.IsTabSelected(this) ?? false;
        text.Color = on ? selected : notSelected;
        background.Active = on;
    }
}
