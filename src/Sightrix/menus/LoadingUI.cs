using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The loading screen shown while the play scene loads: a full-screen card with the bar that the loading
/// routines fill. It is laid out hidden and vanishes with the title scene when the play scene replaces it.
/// </summary>
public sealed class LoadingUI : Behaviour
{
    private static readonly WorldSlot<LoadingUI?> instanceSlot = WorldSlot<LoadingUI?>.PerScene();
    public static ref LoadingUI? instance => ref instanceSlot.Value;

    public ProgressBar progressBar = null!;
    public FadeGroup canvas = null!;
    public Label percentLabel = null!;
    private float shownPercent = -1f;

    /// <summary>Builds the screen on top of everything else on <paramref name="ui"/>.</summary>
    public static LoadingUI Build(UiCanvas ui)
    {
        var go = new GameObject("LoadingUI");
        go.SetActive(false);
        var l = go.AddComponent<LoadingUI>();
        var group = ui.Add(new FadeGroup("Loading"));
        group.Stretch();
        group.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        var card = group.Add(new UiElement("Centre") { RaycastTarget = false });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 300));
        card.Add(MenuIcons.Image("Crosshair", Theme.Accent))
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(96, 96));
        card.Add(new Label("", Theme.FontHeading) { Align = TextAlign.Center, Name = "Title" }.Localized("loading_ui.loading"))
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 60));
        l.progressBar = card.Add(new ProgressBar("Bar") { CornerRadius = 5f });
        l.progressBar.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(720, 10));
        l.percentLabel = card.Add(new Label("0%", Theme.FontSmall) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "Percent" });
        l.percentLabel.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(300, 40));
        l.canvas = group;
        group.SetShown(false);
        go.SetActive(true);
        return l;
    }

    protected override void Awake() => instance = this;

    public void SetVisible(bool visible) => canvas.SetShown(visible);

    /// <summary>The bar's filled percentage, 0 to 100.</summary>
    public void SetProgress(float progress)
    {
        progressBar.Percent = progress;
        float p = MathF.Floor(progressBar.Percent);
        if (p == shownPercent) return;
        shownPercent = p;
        percentLabel.SetNumber(p, "{0}%");
    }

    public bool IsVisible => canvas.Opacity >= 1f && canvas.TakesInput;
}

/// <summary>
/// A layout helper put inside the element it looks after (the element it acts on is its parent): it keeps the
/// parent's height equal to its width, also after the window changes shape.
/// </summary>
public sealed class KeepSquareVertical : UiElement
{
    public KeepSquareVertical() : base("KeepSquareVertical") { RaycastTarget = false; }

    public UiElement? rect => Parent;

    protected override void Tick(in UiFrame frame)
    {
        if (Parent is not { } r) return;
        float w = r.Width;
        // The vertical size offset is what becomes the width; with stretched anchors the span adds to it.
        float span = r.Height - r.Size.Y;
        if (MathF.Abs(r.Height - w) > 0.001f) r.Size = new Vector2(r.Size.X, w - span);
    }
}
