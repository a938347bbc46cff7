using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The title's daily challenge card: signed in, today's drill with the time the day has left and the player's best
/// and place on its board, and selecting it plays it; offline (not signed in, or the server away), one calm line
/// instead. The challenge is asked for in the background each time the title opens, and again once the day is over.
/// </summary>
public sealed class TitleDaily : Behaviour
{
    private static readonly WorldSlot<TitleDaily?> instanceSlot = WorldSlot<TitleDaily?>.PerScene();
    public static ref TitleDaily? instance => ref instanceSlot.Value;

    /// <summary>How long after a failed answer the server is asked again.</summary>
    private static readonly TimeSpan RETRY = TimeSpan.FromSeconds(60);
    public const float CARD_WIDTH = 640f, CARD_HEIGHT = 150f, CARD_TOP = 204f, LINE_HEIGHT = 64f;

    public Button card = null!;
    public Label caption = null!, drill = null!, timeLeft = null!, standing = null!;
    public Image offline = null!;
    public Label offlineText = null!;
    private Task<OnlineClient.Answer<DailyInfo>>? asking;
    private DailyInfo? info;
    private DateTime endsAt, askAgainAt;
    private long shownSeconds = -1;
    private bool shownJapanese;

    /// <summary>Today's challenge as last answered; null before the answer, or offline.</summary>
    public DailyInfo? Info => info;
    /// <summary>The server has answered (with the challenge or not), or there is no server to ask.</summary>
    public bool Answered => asking is null || asking.IsCompleted;

    /// <summary>Builds the card and its offline line on the main menu, right above the missions.</summary>
    public void Build(UiElement parent)
    {
        instance = this;
        card = parent.Add(new Button("", "DailyChallenge") { Normal = Theme.Surface.WithAlpha(0.86f), Hover = Theme.SurfaceHover.WithAlpha(0.95f), CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -CARD_TOP), new Vector2(CARD_WIDTH, CARD_HEIGHT));
        // The accent edge sets the card apart from the menu's glass without a second colour.
        card.Add(new Image(Theme.Accent, "Edge") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(6, CARD_HEIGHT - 44));
        caption = card.Add(new Label("", Theme.FontCaption) { Name = "Caption", Color = Theme.Accent }.Localized("title_daily.daily_challenge"));
        caption.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -18), new Vector2(300, 30));
        timeLeft = card.Add(new Label("", Theme.FontCaption) { Name = "TimeLeft", Color = Theme.TextMuted, Align = TextAlign.Right });
        timeLeft.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -18), new Vector2(260, 30));
        drill = card.Add(new Label("", Theme.FontBody + 4) { Name = "Drill", Ellipsis = true });
        drill.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -52), new Vector2(460, 46));
        standing = card.Add(new Label("", Theme.FontCaption) { Name = "Standing", Color = Theme.TextMuted, Ellipsis = true });
        standing.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -104), new Vector2(480, 30));
        var play = card.Add(new Image(Theme.Accent, "PlayPlate") { CornerRadius = 28f, RaycastTarget = false });
        play.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, -12), new Vector2(56, 56));
        play.Add(MenuIcons.Image("Play", Color.White)).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(2, 0), new Vector2(26, 26));
        card.Click += _ => Play();
        card.Active = false;

        offline = parent.Add(new Image(Theme.Surface.WithAlpha(0.7f), "DailyOffline") { CornerRadius = LINE_HEIGHT / 2, RaycastTarget = false });
        offline.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -CARD_TOP - (CARD_HEIGHT - LINE_HEIGHT) / 2), new Vector2(CARD_WIDTH, LINE_HEIGHT));
        offlineText = offline.Add(new Label("", Theme.FontCaption) { Name = "Text", Color = Theme.TextMuted, Align = TextAlign.Center, Ellipsis = true });
        offlineText.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(CARD_WIDTH - 48, 34));
        offline.Active = false;
    }

    protected override void Start() => Ask();

    private void Ask()
    {
        asking = OnlineRuns.Of(World.Current)?.FetchDaily();
        if (asking is null) ShowOffline(signedIn: false);
    }

    protected override void Update()
    {
        bool japanese = LocalizeText.IsJapanese();
        if (asking is { IsCompleted: true } done)
        {
            asking = null;
            var answer = done.IsCompletedSuccessfully ? done.Result : default;
            if (answer.Value is { Playable: true } d) Show(d);
            else if (answer.Value is { } other)
            {
                Log.Info($"online: today's daily challenge is {other.TaskKey}, which this game does not have");
                ShowLine("title_daily.drill_not_in_this_version");
                askAgainAt = GameDate.Now + RETRY;
            }
            else
            {
                Log.Info($"online: no daily challenge on the title ({answer.Failure?.Message ?? "the request failed"})");
                ShowOffline(signedIn: true);
                askAgainAt = GameDate.Now + RETRY;
            }
        }
        var now = GameDate.Now;
        if (asking is null && OnlineRuns.Of(World.Current) is not null && (info is null ? now >= askAgainAt && offline.Active : now >= endsAt))
        {
            // The day is over (or the server was away): today's challenge is asked for again.
            Ask();
            return;
        }
        if (info is null || !card.Active) return;
        long seconds = Math.Max(0, (long)Math.Ceiling((endsAt - now).TotalSeconds));
        if (seconds == shownSeconds && japanese == shownJapanese) return;
        shownSeconds = seconds;
        shownJapanese = japanese;
        timeLeft.Text = DailyInfo.TimeLeft(TimeSpan.FromSeconds(seconds), japanese);
        standing.Text = info.Standing(japanese);
    }

    private void Show(DailyInfo d)
    {
        info = d;
        endsAt = GameDate.Now + TimeSpan.FromSeconds(d.SecondsLeft);
        drill.Text = d.Title;
        shownSeconds = -1;
        card.Active = true;
        offline.Active = false;
    }

    private void ShowOffline(bool signedIn) => ShowLine(signedIn ? "title_daily.server_cannot_be_reached" : "title_daily.sign_in_to_play");

    /// <summary>One calm line in the card's place, in the player's language.</summary>
    private void ShowLine(string key)
    {
        info = null;
        card.Active = false;
        offline.Active = true;
        offlineText.SetTexts(key);
    }

    /// <summary>Plays today's challenge: its drill, the day's seed from the server, its board.</summary>
    public void Play()
    {
        if (info is null || OnlineRuns.Of(World.Current) is not { } runs) return;
        runs.PlayDaily(info);
        TitleUI.firstCanvas = TitleCanvasState.None;
        if (TrainingUI.instance is { } training) StartCoroutine(training.LoadSceneAsync(GameScenes.Play));
        else World.Current.Scenes.Load(GameScenes.Play);
    }
}
