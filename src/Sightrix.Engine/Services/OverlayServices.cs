/*
 * Builds the overlay UI for questions, notifications and leaderboards on the world's overlay
 * canvas. OverlayAlert queues questions and passes them to a single reused AlertDialog, whose
 * Answered event brings up the next one. OverlayNotifier and LeaderboardOverlayView likewise keep
 * one element each. All three create their element on first use and again when it has lost its
 * canvas, and move it to the front whenever they show it.
 */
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
    /// <summary>
    /// Holds only questions not yet shown; the one on screen has already been dequeued.
    /// </summary>
    private readonly Queue<(string title, string message, Action<int>? completed)> waiting = new();
    private AlertDialog? dialog;

    public OverlayAlert(World world) { this.world = world; }

    public bool IsOpen => dialog is not null && dialog.Active;

    public void Show(string title, string message, Action<int>? completed)
    {
        waiting.Enqueue((title ?? "", message ?? "", completed));
        // With a dialog open the question stays queued, and OnAnswered picks it up later.
        if (!IsOpen) Next();
    }

    private void Next()
    {
        if (waiting.Count == 0) return;
        var (title, message, completed) = waiting.Dequeue();
        if (dialog is null || dialog.Canvas is null)
        {
            dialog = UiSystem.Of(world).Overlay.Add(new AlertDialog());
            // Subscribed once per dialog created, not once per question, so one answer advances
            // the queue by a single step.
            dialog.Answered += OnAnswered;
        }
        dialog.SetAsLastSibling();
        dialog.Open(title, message, completed);
    }

    /// <summary>
    /// Runs after the dialog has closed and the question's own callback has returned or thrown.
    /// </summary>
    private void OnAnswered()
    {
        Next();
    }
}

/// <summary>The modal of <see cref="OverlayAlert"/>: a scrim that stops every touch, a card, "Yes" and "No".</summary>
public sealed class AlertDialog : FadeGroup
{
    public readonly Label TitleLabel, MessageLabel;
    public readonly Button YesButton, NoButton;
    /// <summary>
    /// The open question's callback; null when the question has none or has been answered.
    /// </summary>
    private Action<int>? completed;

    public event Action? Answered;

    public AlertDialog() : base("Alert")
    {
        Stretch();
        Add(new Image(Theme.Scrim) { Name = "Scrim" }).Stretch();
        var card = Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge, Name = "Card" });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 420));
        TitleLabel = card.Add(new Label("", Theme.FontHeading) { Name = "Title", Align = TextAlign.Center });
        TitleLabel.Stretch(Theme.SpaceXl, 300, Theme.SpaceXl, Theme.SpaceXl, new Vector2(0, 0), new Vector2(1, 1));
        MessageLabel = card.Add(new Label("", Theme.FontBody) { Name = "Message", Align = TextAlign.Center, Wrap = true, Color = Theme.TextMuted });
        MessageLabel.Stretch(Theme.SpaceXl, 140, Theme.SpaceXl, 130);
        YesButton = card.Add(Button.Primary("Yes"));
        // Yes hangs by its right edge and No by its left edge from the card's centre line, leaving
        // a gap of twice SpaceM between them.
        YesButton.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
        NoButton = card.Add(new Button("No"));
        NoButton.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Theme.SpaceM, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
        YesButton.Click += _ => Choose(0);
        NoButton.Click += _ => Choose(1);
        // Starts inactive so that OverlayAlert.IsOpen stays false until Open is called.
        Active = false;
    }

    public void Open(string title, string message, Action<int>? onDone)
    {
        TitleLabel.Text = title;
        MessageLabel.Text = message;
        completed = onDone;
        SetShown(true);
        Active = true;
    }

    /// <summary>Closes the modal and reports the choice (0 "Yes", 1 "No").</summary>
    public void Choose(int index)
    {
        // A choice made while nothing is open is dropped, so one question cannot be answered
        // twice.
        if (!Active) return;
        // The callback is taken out and the dialog closed before it is invoked. A callback that
        // asks a new question can then reopen this dialog and store its own callback without it
        // being cleared here.
        var done = completed;
        completed = null;
        SetShown(false);
        Active = false;
        // Answered is raised even if the callback throws, so waiting questions are not stranded;
        // the exception still reaches the caller.
        try { done?.Invoke(index); }
        finally { Answered?.Invoke(); }
    }
}

/// <summary>Pop-up notifications on the overlay canvas.</summary>
public sealed class OverlayNotifier : INotifier
{
    private readonly World world;
    private PopupNotification? popup;

    public OverlayNotifier(World world) { this.world = world; }

    public void Notify(string title, string description)
    {
        // Successive notifications share this popup instead of adding a new element each time.
        if (popup is null || popup.Canvas is null) popup = UiSystem.Of(world).Overlay.Add(new PopupNotification());
        popup.SetAsLastSibling();
        popup.Show(title, description);
    }
}

/// <summary>The desktop leaderboard overlay: a card listing best scores, closed with its button.</summary>
public sealed class LeaderboardOverlayView : ILeaderboardView
{
    private readonly World world;
    private FadeGroup? panel;
    private Label? title;
    private ScrollView? list;

    public LeaderboardOverlayView(World world) { this.world = world; }

    public FadeGroup? Panel => panel;

    public void Show(string heading, IReadOnlyList<(string Leaderboard, double Score)> rows)
    {
        // Build runs at most once per living panel; later calls only refill it.
        if (panel is null || panel.Canvas is null) Build();
        title!.Text = heading.Length == 0 ? "Leaderboard" : heading;
        var content = list!.Content;
        // Rows are rebuilt from scratch, otherwise those of the previous Show would remain
        // underneath.
        content.RemoveAllChildren();
        const float rowH = 80f;
        if (rows.Count == 0)
        {
            content.Add(new Label("No scores yet. Play a task to set one.", Theme.FontBody) { Color = Theme.TextMuted, Align = TextAlign.Center })
                .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.SpaceL), new Vector2(900, rowH));
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = content.Add(new Image(i % 2 == 0 ? Theme.Surface : Theme.SurfaceRaised) { CornerRadius = Theme.RadiusSmall, RaycastTarget = false });
            row.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
            row.Pivot = new Vector2(0.5f, 1);
            // Row i fills the 80-unit band below the i rows before it: row 2 runs from -160 down
            // to -240.
            row.OffsetMin = new Vector2(0, -(i + 1) * rowH);
            row.OffsetMax = new Vector2(0, -i * rowH);
            row.Add(new Label(rows[i].Leaderboard, Theme.FontBody)).Stretch(Theme.SpaceL, 0, 300, 0);
            // At most two decimals, with a point whatever the system culture: 1234.567 shows as
            // 1234.57 and 3 as 3.
            row.Add(new Label(rows[i].Score.ToString("0.##", CultureInfo.InvariantCulture), Theme.FontBody) { Align = TextAlign.Right, Color = Theme.Accent })
                .Stretch(600, 0, Theme.SpaceL, 0);
        }
        content.Size = new Vector2(0, MathF.Max(1, rows.Count) * rowH);
        // The list is reused, so without this it would open wherever it was last scrolled to.
        list.ScrollOffset = 0;
        panel!.SetShown(true);
        panel.Active = true;
        panel.SetAsLastSibling();
    }

    private void Build()
    {
        panel = UiSystem.Of(world).Overlay.Add(new FadeGroup("Leaderboards"));
        panel.Stretch();
        panel.Add(new Image(Theme.Scrim)).Stretch();
        var card = panel.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 820));
        title = card.Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center });
        title.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, Theme.SpaceL, new Vector2(0, 1), new Vector2(1, 1));
        title.OffsetMin = new Vector2(Theme.SpaceXl, -110);
        list = card.Add(new ScrollView("Rows"));
        list.Stretch(Theme.SpaceXl, 140, Theme.SpaceXl, 130);
        var close = card.Add(Button.Primary("Close"));
        close.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        // The panel is hidden but kept, so the next Show finds it ready.
        close.Click += _ => { panel.SetShown(false); panel.Active = false; };
    }
}
