using System.Collections;
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The pieces the custom-task and playlist screens are made of, so they share one look: a full-screen overlay
/// over a scrim, cards, headings, icon buttons and list rows.
/// </summary>
public static class MenuPanels
{
    public static readonly Vector2 TOP_LEFT = new(0, 1), TOP_RIGHT = new(1, 1), BOTTOM_LEFT = new(0, 0), BOTTOM_RIGHT = new(1, 0);
    public const float ROW_RADIUS = Theme.Radius;

    /// <summary>A hidden full-screen fade group over a scrim that keeps presses from what lies beneath.</summary>
    public static FadeGroup Overlay(UiCanvas canvas, string name, bool scrim = true)
    {
        var g = canvas.Add(new FadeGroup(name));
        g.Stretch();
        g.Add(new Image(scrim ? Theme.Scrim : Theme.Background, "Scrim")).Stretch();
        g.SetShown(false);
        return g;
    }

    /// <summary>A rounded card centred in its parent.</summary>
    public static Image Card(UiElement parent, Vector2 size, string name = "Card")
    {
        var card = parent.Add(new Image(Theme.Surface, name) { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        card.Add(new Image(Theme.Outline, "Frame") { CornerRadius = Theme.RadiusLarge, OutlineWidth = Theme.OutlineWidth, RaycastTarget = false }).Stretch();
        return card;
    }

    /// <summary>A small upper-case caption in the accent over a screen's title.</summary>
    public static Label Caption(UiElement parent, string text, Vector2 topLeft, float width, Color? color = null)
    {
        var l = parent.Add(new Label(text, Theme.FontCaption) { Color = color ?? Theme.Accent, Name = "Caption" });
        l.Place(TOP_LEFT, TOP_LEFT, topLeft, new Vector2(width, 30));
        return l;
    }

    public static Label Text(UiElement parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 extent, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var l = parent.Add(new Label(text, size) { Color = color ?? Theme.Text, Align = align });
        l.Place(anchor, anchor, position, extent);
        return l;
    }

    /// <summary>A button placed in its parent, anchored and pivoted at the same corner.</summary>
    public static T Put<T>(UiElement parent, T e, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement
    {
        parent.Add(e).Place(anchor, anchor, position, size);
        return e;
    }

    /// <summary>A button showing a white icon (tinted with the label colour), optionally turned.</summary>
    public static Button IconButton(string icon, string name, float rotation = 0f, float iconSize = 34f)
    {
        var b = new Button("", name) { CornerRadius = Theme.RadiusSmall };
        var img = b.Add(new IconImage(b) { Texture = MenuIcons.Get(icon), Rotation = rotation, RaycastTarget = false, Name = "Icon" });
        img.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
        return b;
    }

    /// <summary>A button with an icon left of its text.</summary>
    public static Button WithIcon(Button b, string icon, float iconSize = 30f)
    {
        var img = b.Add(new IconImage(b) { Texture = MenuIcons.Get(icon), RaycastTarget = false, Name = "Icon" });
        img.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SpaceL, 0), new Vector2(iconSize, iconSize));
        b.Label.Stretch(Theme.SpaceL + iconSize + Theme.SpaceS, 0, Theme.SpaceM, 0);
        return b;
    }

    /// <summary>The row of a list: a raised, rounded strip.</summary>
    public static Image RowBackground(UiElement row, Color? color = null)
    {
        var bg = row.Add(new Image(color ?? Theme.SurfaceRaised, "Background") { CornerRadius = ROW_RADIUS, RaycastTarget = false });
        bg.Stretch();
        return bg;
    }

    /// <summary>Places a child of a scroll view's content at a fixed height from the top, stretched across.</summary>
    public static T ListRow<T>(UiElement content, T row, float top, float height, float inset = 0f) where T : UiElement
    {
        content.Add(row);
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.AnchoredPosition = new Vector2(0, -top);
        row.Size = new Vector2(-2 * inset, height);
        return row;
    }

    /// <summary>A slider value as the editor shows it: whole numbers without decimals, others with up to two.</summary>
    public static string Number(float v)
    {
        if (MathF.Abs(v - MathF.Round(v)) < 1e-4f) return MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);
        return v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether Escape was pressed this frame and no modal question owns it.</summary>
    public static bool EscapePressed(in UiFrame frame) =>
        frame.Input.GetKeyDown(Key.Escape) && !MenuAlerts.Busy;
}

/// <summary>An icon that takes the colour of its button's label, so it follows the button's pressed look.</summary>
public sealed class IconImage : Image
{
    private readonly Button owner;
    public IconImage(Button owner) : base("Icon") { this.owner = owner; }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        Color = owner.Label.Color;
        base.Draw(ctx, opacity);
    }
}

/// <summary>
/// Questions asked through the two-button alert: the screens ignore Escape while one is open and in the frame
/// it was answered (the alert answers "No" to that same Escape).
/// </summary>
public static class MenuAlerts
{
    private static readonly WorldSlot<int> openSlot = WorldSlot<int>.PerScene();
    private static readonly WorldSlot<long> answeredFrameSlot = WorldSlot<long>.PerScene(() => -1);
    private static ref int open => ref openSlot.Value;
    private static ref long answeredFrame => ref answeredFrameSlot.Value;

    public static bool Busy => open > 0 || answeredFrame == (World.CurrentOrNull?.Clock.FrameCount ?? -2);

    /// <summary>Asks with "Yes" (0) and "No" (1); <paramref name="onYes"/> runs only for "Yes".</summary>
    public static void Confirm(string title, string message, Action onYes)
    {
        open++;
        Services.Current.Alert.Show(title, message, index =>
        {
            open = Math.Max(0, open - 1);
            answeredFrame = World.CurrentOrNull?.Clock.FrameCount ?? -1;
            if (index == 0) onYes();
        });
    }
}

/// <summary>
/// Loading the play scene from a menu: an asynchronous load whose progress goes to the loading screen every
/// frame. The loading screen hooks in through <see cref="setVisible"/> and <see cref="setProgress"/>; without one
/// the scene simply loads.
/// </summary>
public static class MenuSceneLoad
{
    private static readonly WorldSlot<Action<bool>?> setVisibleSlot = new();
    private static readonly WorldSlot<Action<float>?> setProgressSlot = new();
    public static ref Action<bool>? setVisible => ref setVisibleSlot.Value;
    /// <summary>The loading bar's filled part in percent.</summary>
    public static ref Action<float>? setProgress => ref setProgressSlot.Value;

    /// <param name="fullAtNinety">The bar reads 100 from progress 0.9 up (else it shows progress × 100).</param>
    public static void LoadSceneAsync(Behaviour owner, string sceneName, bool fullAtNinety = true) =>
        owner.StartCoroutine(Load(sceneName, fullAtNinety));

    private static IEnumerator Load(string sceneName, bool fullAtNinety)
    {
        var load = World.Current.Scenes.LoadAsync(sceneName);
        setVisible?.Invoke(true);
        while (!load.IsDone)
        {
            float p = fullAtNinety ? Math.Clamp(load.Progress / 0.9f, 0f, 1f) * 100f : load.Progress * 100f;
            setProgress?.Invoke(p);
            yield return null;
        }
    }
}

/// <summary>
/// An icon and a title side by side, centred together in the element, the title drawn smaller when a language
/// makes it wider than the room beside the icon (a button's face).
/// </summary>
public sealed class CentredIconTitle : UiElement
{
    public readonly Image icon;
    public readonly Label title;
    private readonly float iconSize, gap;

    public CentredIconTitle(Image icon, Label title, float iconSize, float gap = 14f) : base("IconTitle")
    {
        RaycastTarget = false;
        this.iconSize = iconSize;
        this.gap = gap;
        this.icon = Add(icon);
        icon.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(iconSize, iconSize));
        this.title = Add(title);
        title.Align = TextAlign.Left;
        if (title.MinFontSize <= 0f) title.MinFontSize = title.FontSize * 0.7f;
        title.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, title.FontSize * 1.5f));
    }

    protected override void Tick(in UiFrame frame)
    {
        float room = MathF.Max(0f, Width - iconSize - gap);
        if (title.Size.X != room) title.Size = new System.Numerics.Vector2(room, title.Size.Y);
        float used = iconSize + gap + MathF.Min(title.PreferredWidth, room);
        float x0 = MathF.Max(0f, (Width - used) * 0.5f);
        if (icon.AnchoredPosition.X != x0) icon.AnchoredPosition = new System.Numerics.Vector2(x0, 0);
        float tx = x0 + iconSize + gap;
        if (title.AnchoredPosition.X != tx) title.AnchoredPosition = new System.Numerics.Vector2(tx, 0);
    }
}
