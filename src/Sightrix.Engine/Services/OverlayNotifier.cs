/*
 * Shows notifications through one reused popup, which is created on first use, replaced once it
 * has no canvas, and brought to the front before each message.
 */
namespace Sightrix.Engine;

/// <summary>Pop-up notifications on the overlay canvas.</summary>
public sealed class OverlayNotifier : INotifier
{
    private readonly World world;
    private PopupNotification? popup;

    public OverlayNotifier(World world) { this.world = world; }

    public void Notify(string title, string description)
    {
        if (popup is null || popup.Canvas is null) popup = UiSystem.Of(world).Overlay.Add(new PopupNotification());
        popup.SetAsLastSibling();
        popup.Show(title, description);
    }
}
