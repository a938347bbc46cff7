using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The title's daily challenge card: signed in, today's drill with the time the day has left and the player's best
/// and place on its board, and selecting it plays it; offline (not signed in, or the server away), one calm line
/// instead. The challenge is asked for in the background each time the title opens, and again once the day is over.
/// When the day's best run may be raced, "Race the leader" plays the day's run with its ghost.
/// </summary>
public sealed class TitleDaily : Behaviour
{
    private static readonly WorldSlot<TitleDaily?> instanceSlot = WorldSlot<TitleDaily?>.PerScene();
    public static ref TitleDaily? instance => ref instanceSlot.Value;

    /// <summary>How long after a failed answer the server is asked again.</summary>
    private static readonly TimeSpan RETRY = TimeSpan.FromSeconds(60);
    public const float CARD_WIDTH = 640f, CARD_HEIGHT = 150f, CARD_TOP = 204f, LINE_HEIGHT = 64f;
    private const float DRILL_WIDTH = 460f, DRILL_BESIDE_RACE = 300f;
    private static readonly Color RACE_FILL = Color.FromHex("#4E2939"), RACE_HOVER = Color.FromHex("#772D41");

    public Button card = null!, raceLeader = null!;
    public Label caption = null!, drill = null!, timeLeft = null!, standing = null!;
    public Image offline = null!;
    public Label offlineText = null!;
    private Task<OnlineClient.Answer<DailyInfo>>? asking;
    private DailyInfo? info;
    private DateTime endsAt, askAgainAt;
    private long shownSeconds = -1;
    private bool shownJapanese;
    // The leader's run on its way, to race; a line under the drill says so (or why it could not be raced).
    private Task<BoardRuns.Fetched>? fetchingLeader;
    private string? leaderNote;

    /// <summary>Today's challenge as last answered; null before the answer, or offline.</summary>
    public DailyInfo? Info => info;
    /// <summary>The server has answered (with the challenge or not), or there is no server to ask.</summary>
    public bool Answered => asking is null || asking.IsCompleted;
    /// <summary>The leader's run is being fetched to race (tests wait on it).</summary>
    public bool FetchingLeader => fetchingLeader is not null;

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
        drill.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -52), new Vector2(DRILL_WIDTH, 46));
        standing = card.Add(new Label("", Theme.FontCaption) { Name = "Standing", Color = Theme.TextMuted, Ellipsis = true });
        standing.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -104), new Vector2(480, 30));
        raceLeader = card.Add(new Button("", "RaceLeader") { Normal = RACE_FILL, Hover = RACE_HOVER, CornerRadius = Theme.RadiusSmall });
        // Beside the drill's name, left of the play button: the leader's run is raced on the same card.
        raceLeader.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-104, -12), new Vector2(196, 38));
        raceLeader.Label.FontSize = Theme.FontCaption;
        raceLeader.Label.Localized("title_daily.race_the_leader");
        raceLeader.Click += _ => RaceLeader();
        raceLeader.Active = false;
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
        if (fetchingLeader is { IsCompleted: true } fetched)
        {
            fetchingLeader = null;
            LeaderArrived(fetched.IsCompletedSuccessfully ? fetched.Result : new BoardRuns.Fetched(null, null, Texts.In(japanese, "world_boards.replay_not_fetched")));
            if (fetchingLeader is null && World.Current.Scenes.ActiveScene?.Name == GameScenes.Play) return;
        }
        if (info is null || !card.Active) return;
        long seconds = Math.Max(0, (long)Math.Ceiling((endsAt - now).TotalSeconds));
        if (seconds == shownSeconds && japanese == shownJapanese) return;
        shownSeconds = seconds;
        shownJapanese = japanese;
        timeLeft.Text = DailyInfo.TimeLeft(TimeSpan.FromSeconds(seconds), japanese);
        standing.Text = leaderNote ?? info.Standing(japanese);
    }

    private void Show(DailyInfo d)
    {
        info = d;
        leaderNote = null;
        standing.Color = Theme.TextMuted;
        endsAt = GameDate.Now + TimeSpan.FromSeconds(d.SecondsLeft);
        drill.Text = d.Title;
        shownSeconds = -1;
        raceLeader.Active = d.Leader is not null;
        drill.Size = new Vector2(d.Leader is null ? DRILL_WIDTH : DRILL_BESIDE_RACE, drill.Size.Y);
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
        fetchingLeader = null;
        GhostRace.End();
        runs.PlayDaily(info);
        TitleUI.firstCanvas = TitleCanvasState.None;
        if (TrainingUI.instance is { } training) StartCoroutine(training.LoadSceneAsync(GameScenes.Play));
        else World.Current.Scenes.Load(GameScenes.Play);
    }

    /// <summary>
    /// Races the day's best run: its replay is downloaded and its ghost read off the frame, then the day's run is
    /// played with it, counting on the day's board as any attempt does.
    /// </summary>
    public void RaceLeader()
    {
        if (info?.Leader is not { } leader || fetchingLeader is not null || OnlineRuns.Of(World.Current) is not { } runs) return;
        bool ja = LocalizeText.IsJapanese();
        var account = runs.account;
        leaderNote = Texts.FormatIn(ja, "world_boards.fetching_run_and_ghost", leader.Player);
        standing.Color = Theme.TextMuted;
        shownSeconds = -1;
        fetchingLeader = Task.Run(() => BoardRuns.FetchAsync(account, leader.Run, leader.Player, 1, race: true, ja));
    }

    private void LeaderArrived(BoardRuns.Fetched f)
    {
        shownSeconds = -1;
        if (f.Ghost is null || info is null || OnlineRuns.Of(World.Current) is not { } runs)
        {
            Log.Info($"online: the daily's leader could not be raced ({f.Error})");
            leaderNote = f.Error ?? Texts.Get("world_boards.replay_not_fetched");
            standing.Color = Theme.Warning;
            return;
        }
        leaderNote = null;
        standing.Color = Theme.TextMuted;
        TitleUI.firstCanvas = TitleCanvasState.None;
        BoardRuns.RaceDaily(f.Ghost, info, runs);
    }
}
