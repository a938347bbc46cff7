using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A card with a title and a description that slides in when opened and closes itself after
/// <see cref="Duration"/> seconds (unscaled, so it also closes while the game is paused).
/// </summary>
public class PopupNotification : FadeGroup
{
    private const float FadeSeconds = 0.2f;
    private float remaining;
    private bool open;

    public readonly Label TitleLabel, DescriptionLabel;
    public float Duration = Theme.NotificationSeconds;

    public event Action? Closed;

    public PopupNotification(string name = "Notification") : base(name)
    {
        Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -Theme.SpaceXl), new Vector2(880, 176));
        TakesInput = false;
        BlocksTouches = false;
        Opacity = 0f;
        Active = false;
        Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge, RaycastTarget = false, Name = "Card" }).Stretch();
        var bar = Add(new Image(Theme.Accent) { CornerRadius = 4f, RaycastTarget = false, Name = "Accent" });
        bar.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SpaceL, 0), new Vector2(8, 120));
        TitleLabel = Add(new Label("", Theme.FontHeading) { Name = "Title", VAlign = TextVAlign.Top });
        TitleLabel.Stretch(Theme.SpaceXl + 12, 88, Theme.SpaceL, Theme.SpaceL);
        // A long description (a file's path) shrinks to keep inside the card.
        DescriptionLabel = Add(new Label("", Theme.FontSmall) { Name = "Description", Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top, MinFontSize = Theme.FontCaption - 4 });
        DescriptionLabel.Stretch(Theme.SpaceXl + 12, Theme.SpaceM, Theme.SpaceL, 88);
    }

    public string Title { get => TitleLabel.Text; set => TitleLabel.Text = value; }
    public string Description { get => DescriptionLabel.Text; set => DescriptionLabel.Text = value; }
    public bool IsOpen => open;

    /// <summary>Sets the texts and opens the card (again from the start when it is already open).</summary>
    public void Show(string title, string description)
    {
        Title = title;
        Description = description;
        Open();
    }

    public void Open()
    {
        open = true;
        Active = true;
        // Duration is read only here, so a change while the card is open counts from the next
        // Open. Opacity is left as it is, so reopening during a fade-out brightens from there
        // without a jump.
        remaining = Duration;
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        remaining = 0;
        // Raised last, so a handler may call Show again without its new state being overwritten.
        Closed?.Invoke();
    }

    protected internal override void Tick(in UiFrame frame)
    {
        float dt = frame.DeltaTime;
        if (open)
        {
            remaining -= dt;
            // The Opacity setter clamps to [0, 1]; a dt of 0.05 adds 0.25, giving full opacity
            // after four ticks.
            Opacity += dt / FadeSeconds;
            if (remaining <= 0f) Close();
        }
        else
        {
            Opacity -= dt / FadeSeconds;
            if (Opacity <= 0f) Active = false;
        }
    }
}
