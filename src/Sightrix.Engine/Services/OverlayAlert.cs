using System.Globalization;
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The desktop alert: an in-game modal drawn by the UI on the overlay canvas (SDL's native box would stop the
/// frame loop). Questions asked while one is open wait their turn. "Yes" answers 0, "No" answers 1.
/// </summary>
public sealed class OverlayAlert : IAlertService
{
    private readonly World world;
    private readonly Queue<(string title, string message, Action<int>? completed, bool notice)> waiting = new();
    private AlertDialog? dialog;

    public OverlayAlert(World world) { this.world = world; }

    public bool IsOpen => dialog is not null && dialog.Active;

    public void Show(string title, string message, Action<int>? completed)
    {
        waiting.Enqueue((title ?? "", message ?? "", completed, false));
        if (!IsOpen) Next();
    }

    public void Notice(string title, string message)
    {
        waiting.Enqueue((title ?? "", message ?? "", null, true));
        if (!IsOpen) Next();
    }

    private void Next()
    {
        if (waiting.Count == 0) return;
        var (title, message, completed, notice) = waiting.Dequeue();
        if (dialog is null || dialog.Canvas is null)
        {
            dialog = UiSystem.Of(world).Overlay.Add(new AlertDialog());
            dialog.Answered += OnAnswered;
        }
        dialog.SetAsLastSibling();
        dialog.Words = IUiTexts.Of(world);
        if (notice) dialog.OpenNotice(title, message);
        else dialog.Open(title, message, completed);
    }

    private void OnAnswered()
    {
        Next();
    }
}
