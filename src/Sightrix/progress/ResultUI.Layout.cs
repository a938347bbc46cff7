using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The result screen's layout: a header, the score card, three cards for the other numbers, the actions.</summary>
public sealed partial class ResultUI
{
    private const float MARGIN = 120f;
    private const float GAP = 32f;
    private const float HERO_TOP = 236f, HERO_HEIGHT = 330f;
    private const float CARD_HEIGHT = 292f;
    /// <summary>Where the stat cards end above the window's bottom edge at the reference height.</summary>
    private const float CARDS_BOTTOM = 1080f - HERO_TOP - HERO_HEIGHT - GAP - CARD_HEIGHT;
    /// <summary>The share of the cards' band (from the bottom) that the stat cards and half the gap take.</summary>
    private const float CARDS_SPLIT = (CARD_HEIGHT + GAP / 2) / (HERO_HEIGHT + GAP + CARD_HEIGHT);
    private const float BUTTON_WIDTH = 300f, BUTTON_HEIGHT = 84f, BUTTON_BOTTOM = 64f;

    private static readonly Color ScoreLine = Theme.Accent;
    private static readonly Color AccuracyLine = Color.FromHex("#3DB8FF");
    private static readonly Color KillTimeLine = Theme.Warning;
    private static readonly Color HitsLine = Theme.Success;

    public UiCanvas canvas = null!;
    private Image scoreCardOutline = null!;
    /// <summary>The tier this run's score reaches, beside the personal best mark; hidden for unranked and custom tasks.</summary>
    public UiElement rankChip = null!;
    public Image rankChipBadge = null!;
    public Label textRank = null!;
    private const float CHIP_LEFT = 56f, CHIP_GAP = 16f, PB_WIDTH = 300f;
    private Label textCoins = null!;
    /// <summary>The purse's group: it lies under the coin notification, so it shows only once the notification has gone.</summary>
    public FadeGroup purse = null!;
    private Button buttonReturn = null!, buttonShare = null!, buttonRetry = null!;
    /// <summary>The run's shots, hits and misses (accuracy card) and kills per second (hits card); empty for stored results only.</summary>
    public Label textShots = null!, textKillsPerSecond = null!, textTimeToKillMeans = null!;

    private void BuildLayout(UiCanvas canvas)
    {
        this.canvas = canvas;
        canvas.Add(new Image(Theme.Background, "Backdrop")).Stretch();

        BuildHeader(canvas.Root);
        // The cards fill the band between the header and the buttons: at 16:9 it is exactly their height; a taller
        // window (4:3, 5:4) gives the extra height to the score card and the stat cards in proportion.
        var cards = canvas.Add(new UiElement("Cards") { RaycastTarget = false });
        cards.Stretch(MARGIN, CARDS_BOTTOM, MARGIN, HERO_TOP);
        BuildScoreCard(cards);
        float width = (1920f - 2 * MARGIN - 2 * GAP) / 3f;
        graphAccuracy = StatCard(cards, 0, width, "result_ui.accuracy", AccuracyLine, out textAccuracy);
        graphTimeToKill = StatCard(cards, 1, width, "result_ui.time_to_kill", KillTimeLine, out textTimeToKill);
        graphTargetsHit = StatCard(cards, 2, width, "result_ui.targets_hit", HitsLine, out textTargetsHit);
        textShots = Detail(textAccuracy, width);
        // The accuracy's number is wide: its counts go on the caption's line.
        textShots.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -42), new Vector2(width * 0.7f, 40));
        textTimeToKillMeans = Detail(textTimeToKill, width);
        // Targets that ran out count with the time they were up, so the note names both ends.
        textTimeToKillMeans.Text = Texts.Get("result_ui.mean_time_each_target_was_up");
        textTimeToKillMeans.Wrap = true;
        textKillsPerSecond = Detail(textTargetsHit, width);
        BuildButtons(canvas.Root);

        taskCompleteNotification = canvas.Add(new PopupNotification("CoinNotification"));
        taskCompleteNotification.Place(Vector2.One, Vector2.One, new Vector2(-MARGIN + 40, -40), new Vector2(760, 150));
        taskCompleteNotification.TitleLabel.Color = Theme.Warning;
        if (taskCompleteNotification.Find("Accent") is Image bar) bar.Color = Theme.Warning;
        var coin = taskCompleteNotification.Add(new Image("Coin") { Texture = ContentArt.Icon("Coin"), RaycastTarget = false });
        coin.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), new Vector2(88, 88));
        taskCompleteNotification.TitleLabel.OffsetMax = new Vector2(-130, taskCompleteNotification.TitleLabel.OffsetMax.Y);
        taskCompleteNotification.DescriptionLabel.OffsetMax = new Vector2(-130, taskCompleteNotification.DescriptionLabel.OffsetMax.Y);
    }

    private void BuildHeader(UiElement root)
    {
        root.Add(new Label("", Theme.FontSmall, "Caption") { Color = Theme.Accent }.Localized("result_ui.result"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -62), new Vector2(800, 34));
        textTaskName = root.Add(new Label("", Theme.FontTitle, "TaskName") { Ellipsis = true });
        textTaskName.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -98), new Vector2(1200, 80));
        // The player's purse, seen once the coin notification has gone.
        purse = root.Add(new FadeGroup("Purse") { Opacity = 0f, TakesInput = false, BlocksTouches = false });
        purse.Place(Vector2.One, Vector2.One, new Vector2(-MARGIN, -98), new Vector2(600, 80));
        textCoins = purse.Add(new Label("", Theme.FontHeading, "Coins") { RichText = true, Align = TextAlign.Right });
        textCoins.Stretch();
        textCustom = root.Add(new Label("", Theme.FontSmall, "Custom") { Color = Theme.TextMuted });
        textCustom.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -182), new Vector2(1200, 36));
        BuildOnlineLine(root);
    }

    private void BuildScoreCard(UiElement root)
    {
        var card = Card(root, "ScoreCard");
        card.Stretch(0, GAP / 2, 0, 0, new Vector2(0, CARDS_SPLIT), Vector2.One);
        scoreCardOutline = (Image)card.Find("Outline")!;
        // The score, its caption and the chips keep their reference-height block, centred in a taller card.
        var headline = card.Add(new UiElement("Headline") { RaycastTarget = false });
        headline.Stretch(0, 0, 0, 0, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        headline.OffsetMin = new Vector2(0, -HERO_HEIGHT / 2);
        headline.OffsetMax = new Vector2(680, HERO_HEIGHT / 2);
        headline.Add(new Label("", Theme.FontSmall, "Caption") { Color = Theme.TextMuted }.Localized("result_ui.score"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -48), new Vector2(400, 34));
        textScore = headline.Add(new Label("0", 150f, "Score"));
        textScore.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -80), new Vector2(600, 150));

        // The mark: a gold pill with a star.
        var pb = headline.Add(new UiElement("PersonalBest") { RaycastTarget = false });
        pb.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(CHIP_LEFT, 40), new Vector2(PB_WIDTH, 52));
        pb.Add(new Image(Theme.Warning.WithAlpha(0.14f), "Fill") { CornerRadius = 26f, RaycastTarget = false }).Stretch();
        pb.Add(new Image(Theme.Warning, "Outline") { CornerRadius = 26f, OutlineWidth = 2f, RaycastTarget = false }).Stretch();
        pb.Add(new Image("Star") { Texture = ContentArt.Icon("Star"), Color = Theme.Warning, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(32, 32));
        pb.Add(new Label("", Theme.FontCaption, "Text") { Color = Theme.Warning }.Localized("result_ui.personal_best"))
            .Stretch(62, 0, 16, 0);
        personalBest = pb;
        BuildBotRunMark(headline);

        rankChip = headline.Add(new UiElement("Rank") { RaycastTarget = false });
        rankChip.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(CHIP_LEFT, 40), new Vector2(230, 52));
        rankChip.Add(new Image(Theme.SurfaceRaised, "Fill") { CornerRadius = 26f, RaycastTarget = false }).Stretch();
        rankChipBadge = rankChip.Add(new Image(Color.White, "Badge") { RaycastTarget = false });
        rankChipBadge.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        textRank = rankChip.Add(new Label("", Theme.FontCaption, "Text"));
        textRank.Stretch(62, 0, 16, 0);

        // The score's history fills the card's right part.
        // Its caption stands on the line of the score's caption, which keeps its place in the middle of a taller card;
        // the graph fills the rest of the card below it.
        const float CAPTION = 34f, CAPTION_GAP = 6f;
        var graphBox = card.Add(new UiElement("ScoreHistory") { RaycastTarget = false });
        graphBox.Stretch(680, 48, 48, 0, new Vector2(0, 0), new Vector2(1, 0.5f));
        graphBox.OffsetMax = new Vector2(-48, HERO_HEIGHT / 2 - 48 - CAPTION - CAPTION_GAP);
        graphBox.Add(new Label("", Theme.FontSmall, "Caption") { Color = Theme.TextMuted, Align = TextAlign.Left }.Localized("result_ui.history"))
            .Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, CAPTION_GAP), new Vector2(300, CAPTION));
        graphScore = graphBox.Add(new ResultGraph(ScoreLine, 5f, 120f, "GraphScore"));
        graphScore.Stretch(0, 12, 0, 0);
    }

    /// <param name="key">The text key of the card's caption.</param>
    private static ResultGraph StatCard(UiElement root, int column, float width, string key, Color color, out Label value)
    {
        string caption = Texts.En(key);
        var card = Card(root, caption);
        card.Stretch(column * (width + GAP), 0, 0, GAP / 2, Vector2.Zero, new Vector2(0, CARDS_SPLIT));
        card.OffsetMax = new Vector2(column * (width + GAP) + width, -GAP / 2);
        card.Add(new Image(color, "Swatch") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -50), new Vector2(6, 26));
        card.Add(new Label(caption, Theme.FontCaption, "Caption") { Color = Theme.TextMuted }.Japanese(Texts.Ja(key)))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(58, -46), new Vector2(width - 100, 34));
        value = card.Add(new Label("0", Theme.FontTitle, "Value"));
        value.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(38, -82), new Vector2(width - 80, 76));
        var graph = card.Add(new ResultGraph(color, 4f, 100f, "Graph"));
        graph.Stretch(40, 36, 32, 174);
        return graph;
    }

    /// <summary>A muted note right of a card's big number, in the same band.</summary>
    private static Label Detail(Label value, float width)
    {
        var card = value.Parent!;
        var l = card.Add(new Label("", Theme.FontCaption, "Detail") { Color = Theme.TextMuted, Align = TextAlign.Right });
        l.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -86), new Vector2(width * 0.56f, 68));
        return l;
    }

    /// <summary>
    /// A note beside a card's big number takes the room right of the number's final text (the count-up only grows
    /// towards it), wrapped, at a smaller size when its lines would not fit the band: "60.00s" leaves less room
    /// than "0.82s", and the Japanese note wraps otherwise than the English one.
    /// </summary>
    private static void FitBesideNumber(Label value, Label note, string finalText)
    {
        const float GAP_AFTER = 24f, RIGHT = 36f, BAND = 68f;
        var card = value.Parent!;
        string counting = value.Text;
        value.Text = finalText;
        float right = value.AnchoredPosition.X + value.PreferredWidth + GAP_AFTER;
        value.Text = counting;
        float width = MathF.Max(80f, card.Width - RIGHT - right);
        note.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-RIGHT, -86), new Vector2(width, BAND));
        float size = Theme.FontCaption;
        note.FontSize = size;
        while (size > NOTE_MIN_SIZE && note.PreferredHeight > BAND)
        {
            size -= 2f;
            note.FontSize = size;
        }
    }

    private const float NOTE_MIN_SIZE = 14f;

    private static UiElement Card(UiElement root, string name)
    {
        var card = root.Add(new Image(Theme.Surface, name) { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
        card.Add(new Image(Theme.Outline.WithAlpha(0.6f), "Outline") { CornerRadius = Theme.RadiusLarge, OutlineWidth = 1.5f, RaycastTarget = false }).Stretch();
        return card;
    }

    private void BuildButtons(UiElement root)
    {
        buttonReturn = IconButton(root, new Button(Texts.En("result_ui.menu")), "Back", "result_ui.menu");
        buttonShare = IconButton(root, new Button(Texts.En("result_ui.share")), "Share", "result_ui.share");
        buttonRetry = IconButton(root, new Button(Texts.En("result_ui.play_again")), "Play", "result_ui.play_again");
        buttonNextTask = IconButton(root, Button.Primary(Texts.En("result_ui.next_task")), "Play", "result_ui.next_task");
        buttonNextTask.Name = "Next task";
        buttonNextTask.Active = false;
        buttonReturn.Click += _ => QuitGame();
        buttonShare.Click += _ => ShareResult();
        buttonRetry.Click += _ => RestartTask();
        buttonNextTask.Click += _ => NextTask();
        buttons = new[] { buttonReturn, buttonShare, buttonRetry, buttonNextTask };
        BuildReplayButtons(root);
        BuildRaceButton(root);
        SetButtonsInteractable(false);
        ArrangeButtons();
    }

    private void SetButtonsInteractable(bool on)
    {
        foreach (var b in buttons)
        {
            if (b.Interactable == on) continue;
            b.Interactable = on;
            if (b.Find("Icon") is Image icon) icon.Color = on ? b.TextColor : Theme.TextDisabled;
        }
    }

    /// <summary>A personal best lights the score card's frame in the mark's gold.</summary>
    private void ShowPersonalBest(bool on)
    {
        personalBest.Active = on;
        scoreCardOutline.Color = on ? Theme.Warning.WithAlpha(0.45f) : Theme.Outline.WithAlpha(0.6f);
        rankChip.AnchoredPosition = new Vector2(on ? CHIP_LEFT + PB_WIDTH + CHIP_GAP : CHIP_LEFT, rankChip.AnchoredPosition.Y);
    }

    /// <summary>The tier of this run's score as the catalogue shows a best score's (none: the chip is hidden).</summary>
    private void ShowRank(TaskEntry? task, bool custom)
    {
        int tier = custom ? -1 : TrainingUI.BestTier(task, 1, score);
        rankChip.Active = tier >= 0;
        if (tier < 0) return;
        var r = RankCalculator.GetRank(tier);
        rankChipBadge.Texture = RankCalculator.RankImage(r.rankImage);
        textRank.Text = r.rankName;
    }

    /// <summary>Menu on the left; on the right share, play again and, in a playlist, the next task as the main action.</summary>
    private void ArrangeButtons()
    {
        var order = buttonNextTask.Active ? new[] { buttonNextTask, buttonRetry, buttonShare } : new[] { buttonRetry, buttonShare };
        var left = new List<Button> { buttonReturn };
        if (buttonAnalysis.Active) left.Add(buttonAnalysis);
        if (buttonWatch.Active) left.Add(buttonWatch);
        if (buttonRace.Active) left.Add(buttonRace);
        // Six buttons share the row's width; fewer keep theirs.
        int count = order.Length + left.Count;
        float width = MathF.Min(BUTTON_WIDTH, (1920f - 2 * MARGIN - (count - 1) * Theme.SpaceL) / count);
        var size = new Vector2(width, BUTTON_HEIGHT);
        float lx = MARGIN;
        foreach (var b in left)
        {
            b.Place(Vector2.Zero, Vector2.Zero, new Vector2(lx, BUTTON_BOTTOM), size);
            lx += width + Theme.SpaceL;
        }
        float x = -MARGIN;
        foreach (var b in order)
        {
            b.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(x, BUTTON_BOTTOM), size);
            x -= width + Theme.SpaceL;
        }
        // Without a next task, playing again is the main action.
        Restyle(buttonRetry, primary: !buttonNextTask.Active);
    }

    private static void Restyle(Button b, bool primary)
    {
        b.Normal = primary ? Theme.Accent : Theme.SurfaceRaised;
        b.Hover = primary ? Theme.AccentHover : Theme.SurfaceHover;
        b.Pressed = primary ? Theme.AccentPressed : Theme.Accent;
        b.TextColor = primary ? Theme.OnAccent : Theme.Text;
        if (b.Find("Icon") is Image icon) icon.Color = b.Interactable ? b.TextColor : Theme.TextDisabled;
    }

    /// <summary>A button with an icon before its text, the two centred together.</summary>
    /// <summary>A button of the result screen with an icon before its text, both centred; <paramref name="key"/> is the text's.</summary>
    private static Button IconButton(UiElement root, Button b, string icon, string key)
    {
        root.Add(b);
        b.CornerRadius = Theme.Radius;
        // Room for the wider of the two languages: the label shows the English text until its first frame.
        b.Label.Text = Texts.Ja(key);
        float japaneseWidth = b.Label.PreferredWidth;
        b.Label.Text = Texts.En(key);
        b.Label.Japanese(Texts.Ja(key));
        const float iconSize = 30f, gap = 14f;
        float textWidth = MathF.Max(b.Label.PreferredWidth, japaneseWidth);
        float half = (iconSize + gap + textWidth) * 0.5f;
        b.Add(new Image("Icon") { Texture = ContentArt.Icon(icon), Color = b.TextColor, RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(-half, 0), new Vector2(iconSize, iconSize));
        b.Label.Stretch(0, 0, 0, 0);
        b.Label.Align = TextAlign.Left;
        b.Label.Place(new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(-half + iconSize + gap, 0), new Vector2(textWidth + 40, BUTTON_HEIGHT));
        return b;
    }
}
