using System.Numerics;

namespace Sightrix.Engine;

/// <summary>The modal of <see cref="OverlayAlert"/>: a scrim that stops every touch, a card, "Yes" and "No".</summary>
public sealed class AlertDialog : FadeGroup
{
    public readonly Label TitleLabel, MessageLabel;
    public readonly Button YesButton, NoButton;
    private Action<int>? completed;

    public event Action? Answered;

    /// <summary>Where the buttons' words come from (the world's <see cref="IUiTexts"/>, in the device's language).</summary>
    public IUiTexts Words = EnglishUiTexts.Instance;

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
        YesButton.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
        // One step lighter than the card, so the second choice reads as a button too.
        NoButton = card.Add(new Button("No") { Normal = Theme.SurfaceHover, Hover = Theme.Outline });
        NoButton.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Theme.SpaceM, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
        YesButton.Click += _ => Choose(0);
        NoButton.Click += _ => Choose(1);
        Active = false;
    }

    public void Open(string title, string message, Action<int>? onDone)
    {
        ShowChoice(true);
        TitleLabel.Text = title;
        MessageLabel.Text = message;
        completed = onDone;
        SetShown(true);
        Active = true;
    }

    /// <summary>A message without a question: one "OK" button in the middle (Return and Escape close it too).</summary>
    public void OpenNotice(string title, string message)
    {
        Open(title, message, null);
        ShowChoice(false);
    }

    private void ShowChoice(bool question)
    {
        NoButton.Active = question;
        NoButton.Label.Text = Words.Get(EnglishUiTexts.NO);
        YesButton.Label.Text = Words.Get(question ? EnglishUiTexts.YES : EnglishUiTexts.OK);
        if (question) YesButton.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
        else YesButton.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceXl), new Vector2(300, Theme.ControlHeight));
    }

    /// <summary>Return answers "Yes" and Escape "No", as the buttons would.</summary>
    protected internal override void Tick(in UiFrame frame)
    {
        if (frame.Input.GetKeyDown(Key.Escape)) Choose(1);
        else if (frame.Input.GetKeyDown(Key.Return) && frame.System.Focused is null) Choose(0);
    }

    /// <summary>Closes the modal and reports the choice (0 "Yes", 1 "No").</summary>
    public void Choose(int index)
    {
        if (!Active) return;
        var done = completed;
        completed = null;
        SetShown(false);
        Active = false;
        try { done?.Invoke(index); }
        finally { Answered?.Invoke(); }
    }
}
