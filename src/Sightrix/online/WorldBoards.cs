/*
 * Puts the server's leaderboards in front of the player's own once an account is signed in.
 * OnlineServices wraps the local board in WorldBoards, and unwraps it again when the stored
 * account changes. WorldBoards makes one WorldBoardView on first use, whose Open starts
 * WorldBoardReader.ReadAsync on a background thread. The view's Panel polls that task, and the one
 * downloading a run, in Tick, so controls are changed from the frame and not from the download.
 * Throughout, a null row list means no answer, while an empty one means the server answered with
 * nothing to show.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Leaderboards when the player is signed in: scores still go to the local board, and the overlay shows the
/// world's verified board (fetched in the background, never holding a frame) with the local board as a tab.
/// </summary>
public sealed class WorldBoards(LocalLeaderboards local, OnlineAccount account, World world, IBrowserService browser) : ILeaderboardService
{
    /// <summary>
    /// Made on the first Show, ShowAll or ShowBoard and then reused. It keeps the account it was
    /// made with, so a changed account needs a new WorldBoards, which OnlineServices.Refresh makes.
    /// </summary>
    private WorldBoardView? view;

    /// <summary>
    /// Refresh takes the local board back out through this, so that wrappers are not stacked on
    /// each other.
    /// </summary>
    public LocalLeaderboards Local => local;
    /// <summary>The signed-in account the world's boards are read with.</summary>
    public OnlineAccount Account => account;
    public bool IsInitialised => true;
    /// <summary>
    /// Writes to the local board only; no request to the server starts here.
    /// </summary>
    public void ReportScore(string leaderboard, double score) => local.ReportScore(leaderboard, score);
    public void Show(string leaderboard) => (view ??= new WorldBoardView(world, account, local, browser)).Open(leaderboard);
    public void ShowAll() => (view ??= new WorldBoardView(world, account, local, browser)).Open(null);
    /// <summary>One board by its key (a custom task's) under the name it is shown by.</summary>
    public void ShowBoard(string taskKey, string title) => (view ??= new WorldBoardView(world, account, local, browser)).Open(taskKey, title);
}

/// <summary>
/// One line of the world tab: a place, a name, a score, and the server page it opens; <see cref="Run"/> is the
/// server's id of the line's run when it may be watched and raced (0: it may not), with its player and place.
/// </summary>
public sealed record WorldRow(string Left, string Middle, string Right, bool Mine, string? Page, long Run = 0, string Player = "", long Place = 0);

/// <summary>Reads the world's boards from the server; every field checked, anything wrong is "no answer".</summary>
public static class WorldBoardReader
{
    /// <summary>
    /// Gives null when the field is missing, is not a string, is longer than max UTF-16 units or
    /// holds a control character. The element must already be known to be an object, since
    /// TryGetProperty throws on other kinds.
    /// </summary>
    private static string? Text(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max && !s.Any(char.IsControl) ? s : null;

    /// <summary>
    /// The finite check matters because a literal such as 1e999 is valid JSON but can read as
    /// infinity. As with Text, the caller must have checked that the element is an object.
    /// </summary>
    private static double? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : null;

    /// <param name="Watchable">the server serves its replay (a late run's it does not)</param>
    private sealed record Entry(long Place, string Player, double Score, long Run, bool Watchable);

    /// <summary>
    /// Turns one JSON entry into an Entry, or null if player, place, score or run is missing or
    /// malformed. The caller drops nulls, so one bad entry costs its own line and not the whole
    /// board.
    /// </summary>
    private static Entry? EntryOf(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var player = Text(e, "player", 20);
        var place = Number(e, "place");
        var score = Number(e, "score");
        var run = Number(e, "run");
        // Only the presence of a replay string counts; its text is not kept.
        bool watchable = e.TryGetProperty("replay", out var replay) && replay.ValueKind == JsonValueKind.String;
        // The casts cut off any fraction. A run id of 0 or less is not watchable even when a
        // replay is named, which agrees with WorldRow.Run using 0 for "may not be watched".
        return player is null || place is null || score is null || run is null ? null : new Entry((long)place, player, score.Value, (long)run, watchable && run > 0);
    }

    /// <summary>
    /// Math.Round takes halves to the even number, so 1234.5 is shown as 1,234. The invariant
    /// culture keeps the comma whatever the system's language.
    /// </summary>
    private static string Score(double s) => Math.Round(s).ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The rows of one task's world board, or of every task's when <paramref name="task"/> is null.</summary>
    public static async Task<List<WorldRow>?> ReadAsync(OnlineAccount account, string? task, IReadOnlyList<(string Name, string Title)> tasks, CancellationToken ct, bool japanese = false)
    {
        // The closing slash makes relative addresses resolve beneath the server's path; without
        // it, a last path segment such as /app would be replaced. A reply over 512 KB fails the
        // request, and one slower than ten seconds is cancelled; Board turns both into null.
        using var http = new HttpClient { BaseAddress = new Uri(account.server.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 512 * 1024 };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
        // Fetches one board. Null means no usable answer, while an empty Top means a board without
        // valid entries; the callers below treat the two differently.
        async Task<(List<Entry> Top, Entry? Mine)?> Board(string name)
        {
            // Failed requests, timeouts and malformed JSON end as null here, so one failing board
            // does not bring down the Task.WhenAll that reads the others.
            try
            {
                var json = JsonDocument.Parse(await http.GetByteArrayAsync($"api/boards/{Uri.EscapeDataString(name)}", ct)).RootElement;
                if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return null;
                var top = list.EnumerateArray().Select(EntryOf).OfType<Entry>().ToList();
                // The player's own entry is optional: a missing or malformed one leaves the rest
                // of the board usable.
                var mine = json.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object ? EntryOf(you) : null;
                return (top, mine);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException) { return null; }
        }
        string server = account.server.TrimEnd('/');
        var rows = new List<WorldRow>();
        if (task is null)
        {
            // The boards are requested together. WhenAll keeps the order of its input, so
            // boards[i] belongs to tasks[i] in the loop below.
            var boards = await Task.WhenAll(tasks.Select(t => Board(t.Name)));
            // One answered board is enough to go on. All is true for an empty sequence, so an
            // empty task list gives null too.
            if (boards.All(b => b is null)) return null;
            for (int i = 0; i < tasks.Count; i++)
            {
                // Tasks whose board failed or has no entries get no line, so the row count can be
                // smaller than the task count.
                if (boards[i] is not { } b || b.Top.Count == 0) continue;
                // Relies on the server sending entries best first; nothing here sorts them.
                var best = b.Top[0];
                string you = b.Mine is { } m ? Texts.FormatIn(japanese, "world_boards.your_place", m.Place, Score(m.Score)) : "";
                // The line's run to watch or race is the board's best.
                rows.Add(new WorldRow(tasks[i].Title, $"1. {best.Player}  {Score(best.Score)}", you, b.Mine is not null,
                    b.Mine is { } mine ? $"{server}/runs/{mine.Run}" : $"{server}/tasks/{Uri.EscapeDataString(tasks[i].Name)}",
                    best.Watchable ? best.Run : 0, best.Player, best.Place));
            }
            return rows;
        }
        if (await Board(task) is not { } one) return null;
        var shown = one.Top.Take(10).ToList();
        // A player at place 12 adds the listed places 11 to 14: the range is 10 to 14, and the
        // test for places above 10 keeps tenth from appearing twice.
        if (one.Mine is { } me && me.Place > 10)
        {
            // The places around the player's own.
            shown.AddRange(one.Top.Where(e => e.Place >= me.Place - 2 && e.Place <= me.Place + 2 && e.Place > 10));
            // The server's list may stop short of the player's place, so the separate own entry is
            // added when no shown line has that place.
            if (!shown.Any(e => e.Place == me.Place)) shown.Add(me);
        }
        foreach (var e in shown)
        {
            // Ownership is decided by an exact match with the account's name, not by the separate
            // own entry. Own lines open the run's page, the others the player's page.
            bool mine = e.Player == account.name;
            rows.Add(new WorldRow($"#{e.Place}", mine ? e.Player + Texts.In(japanese, "world_boards.you") : e.Player, Score(e.Score), mine,
                mine ? $"{server}/runs/{e.Run}" : $"{server}/players/{Uri.EscapeDataString(e.Player)}", e.Watchable ? e.Run : 0, e.Player, e.Place));
        }
        return rows;
    }
}

/// <summary>The overlay card with its World and Local tabs.</summary>
public sealed class WorldBoardView(World world, OnlineAccount account, LocalLeaderboards local, IBrowserService browser)
{
    /// <summary>
    /// These controls are null until Build makes them all together, which is why the code after it
    /// uses them with the null-forgiving mark.
    /// </summary>
    private Panel? panel;
    private Label? title, status, note;
    private ScrollView? list;
    private Button? worldTab, localTab, webButton, closeButton;
    /// <summary>
    /// The board being shown; null stands for the list of every task. The local tab and the web
    /// button read it later, so it must match the last Open.
    /// </summary>
    private string? task;
    private bool showingWorld = true;
    /// <summary>
    /// Null both while the fetch is running and after it failed; empty when the server answered
    /// without rows.
    /// </summary>
    private List<WorldRow>? worldRows;

    /// <summary>The fade group that follows the background fetches from frame to frame: the board, and a line's run.</summary>
    private sealed class Panel(WorldBoardView owner) : FadeGroup("WorldLeaderboards")
    {
        /// <summary>
        /// Setting this field or run to null or to a newer task drops the older result: the
        /// download may still finish, but Tick no longer looks at it.
        /// </summary>
        public Task<List<WorldRow>?>? fetch;
        public Task<BoardRuns.Fetched>? run;
        protected override void Tick(in UiFrame frame)
        {
            base.Tick(frame);
            // The task is already complete, so reading Result does not block the frame.
            if (fetch is { IsCompleted: true } f)
            {
                // Cleared before the handler is called, so each result is delivered once.
                fetch = null;
                owner.Arrived(f.IsCompletedSuccessfully ? f.Result : null);
            }
            if (run is { IsCompleted: true } r)
            {
                run = null;
                // A faulted or cancelled task has no Result to read, so a Fetched with only an
                // error text takes its place and follows the ordinary failure path.
                owner.RunArrived(r.IsCompletedSuccessfully ? r.Result : new BoardRuns.Fetched(null, null, Texts.Get("world_boards.replay_not_fetched")));
            }
        }
    }

    /// <summary>A line's run on its way: whose it is, and whether it is to be raced.</summary>
    private (string Caption, bool Race)? opening;

    /// <summary>Downloads a line's run off the frame; the viewer or the race opens when it is in.</summary>
    public void OpenRun(WorldRow row, bool race)
    {
        // One run is fetched at a time, and a line without a watchable run is ignored. Open must
        // have been called first, because note and panel come from Build.
        if (panel?.run is not null || row.Run <= 0) return;
        bool ja = LocalizeText.IsJapanese();
        string caption = BoardRuns.Caption(row.Place, row.Player);
        // Kept for RunArrived, as the fetched result does not say whether the player chose to
        // watch or to race.
        opening = (caption, race);
        // An earlier failure leaves the note in the warning colour, so it is reset.
        note!.Color = Theme.TextMuted;
        note.Text = Texts.FormatIn(ja, race ? "world_boards.fetching_run_and_ghost" : "world_boards.fetching_replay", caption);
        panel!.run = Task.Run(() => BoardRuns.FetchAsync(account, row.Run, row.Player, row.Place, race, ja));
    }

    /// <summary>The line under the rows: what a line's run is waiting for, or why it could not be opened.</summary>
    public string Note => note?.Text ?? "";

    /// <summary>Whether a line's run is being fetched (tests wait on it).</summary>
    public bool OpeningRun => panel?.run is not null;

    /// <summary>
    /// Called from Panel.Tick with the finished download. On failure the card stays open with the
    /// reason in the note; on success it closes before the viewer or race starts.
    /// </summary>
    private void RunArrived(BoardRuns.Fetched f)
    {
        // Copied to locals first, because both the next line and Close clear opening.
        var (caption, race) = opening ?? ("", false);
        opening = null;
        // Watching needs only the replay; racing needs the ghost as well.
        if (f.Replay is null || (race && f.Ghost is null))
        {
            Log.Info($"online: a board run could not be opened ({f.Error})");
            note!.Color = Theme.Warning;
            note.Text = f.Error ?? "";
            return;
        }
        note!.Text = "";
        Close();
        if (race) BoardRuns.Race(f.Ghost!);
        else BoardRuns.Watch(f.Replay, caption);
    }

    private void Close()
    {
        // A line's run still on its way opens nothing once the card is closed.
        panel!.run = null;
        opening = null;
        panel.SetShown(false);
        panel.Active = false;
    }

    /// <summary>
    /// Takes the catalogue's tasks that have a template or a template key, as pairs of key and
    /// shown name. Without a catalogue the list is empty.
    /// </summary>
    private static IReadOnlyList<(string, string)> Tasks() =>
        (TaskCatalogue.instance?.tasks ?? []).Where(t => t.taskTemplate is not null || t.taskTemplateKey.Length > 0).Select(t => (t.name, t.shownName)).ToList();

    /// <summary>
    /// Opens the card on one task, or on all when task is null, and starts a fresh fetch each time.
    /// Old rows, pending run and note are cleared first, so nothing of the previous board shows
    /// under the new title.
    /// </summary>
    public void Open(string? task, string? shownTitle = null)
    {
        this.task = task;
        // Builds on first use, and again when the panel no longer has a canvas.
        if (panel is null || panel.Canvas is null) Build();
        // The texts are set on each opening and not in Build, so a language change reaches a card
        // that already exists.
        bool ja = LocalizeText.IsJapanese();
        worldTab!.Label.Text = Texts.In(ja, "world_boards.world");
        localTab!.Label.Text = Texts.In(ja, "world_boards.local");
        closeButton!.Label.Text = Texts.In(ja, "world_boards.close");
        webButton!.Label.Text = Texts.In(ja, "world_boards.open_on_web");
        // For one task the title falls back from the caller's name to the catalogue's shown name,
        // then to the bare key.
        title!.Text = task is null ? Texts.In(ja, "world_boards.leaderboards") : shownTitle ?? TaskCatalogue.instance?.GetTask(task)?.shownName ?? task;
        worldRows = null;
        panel!.run = null;
        opening = null;
        note!.Text = "";
        status!.Text = Texts.FormatIn(ja, "world_boards.fetching", new Uri(account.server).Authority);
        // Read before Task.Run, so the background work gets a finished list and does not touch the
        // catalogue.
        var tasks = Tasks();
        // The lambda captures the parameter, not the field, so a later Open cannot change which
        // board this fetch asks for.
        panel!.fetch = Task.Run(() => WorldBoardReader.ReadAsync(account, task, tasks, CancellationToken.None, ja));
        // Must follow the clearing of worldRows: Select fills the list from it, and shows the
        // status line while it is null.
        Select(world: true);
        panel.SetShown(true);
        panel.Active = true;
        panel.SetAsLastSibling();
    }

    private void Arrived(List<WorldRow>? rows)
    {
        worldRows = rows;
        if (rows is null) Log.Info("online: the world's board could not be read; the local board is shown");
        bool ja = LocalizeText.IsJapanese();
        status!.Text = rows is null ? Texts.In(ja, "world_boards.server_did_not_answer_here_is")
            : rows.Count == 0 ? Texts.In(ja, "world_boards.no_verified_runs_yet_play_online") : "";
        // No answer switches to the local tab. Otherwise the list is filled only if the world tab
        // is in front; a player who has moved to Local gets the stored rows on switching back.
        if (rows is null) Select(world: false); else if (showingWorld) Fill(rows);
    }

    /// <summary>
    /// The parameter hides the World of the primary constructor here. The flag is stored before
    /// Fill runs, since Fill reads it to decide on the Watch and Race buttons.
    /// </summary>
    private void Select(bool world)
    {
        showingWorld = world;
        Style(worldTab!, world);
        Style(localTab!, !world);
        if (world) Fill(worldRows ?? []);
        else
        {
            // Local rows are gathered on each switch, so they show the current bests; tasks
            // without a best score are left out. They have no page and a Run of 0, so they neither
            // open a page nor offer a replay.
            var rows = new List<WorldRow>();
            foreach (var (name, title) in Tasks())
                if ((task is null || task == name) && local.BestScore(name) is double best)
                    rows.Add(new WorldRow(title, Texts.Get("world_boards.your_best"), Math.Round(best).ToString("#,0", CultureInfo.InvariantCulture), true, null));
            Fill(rows);
        }
        // The status line belongs to the world tab, and only while there are no rows for it to
        // cover.
        status!.Active = world ? worldRows is null || worldRows.Count == 0 : false;
    }

    private static void Style(Button b, bool on)
    {
        b.Normal = on ? Theme.Accent : Theme.Surface;
        b.Hover = on ? Theme.AccentHover : Theme.SurfaceHover;
        b.TextColor = on ? Theme.OnAccent : Theme.TextMuted;
    }

    /// <summary>The rows' width inside the card, and the room their actions take at the right.</summary>
    private const float CARD_WIDTH = 1440f, ROW_WIDTH = CARD_WIDTH - 2 * Theme.SpaceXl, ACTIONS_WIDTH = 360f;

    /// <summary>The accent laid over a raised surface, solid, so every line's button is the same.</summary>
    private static readonly Color RACE_FILL = Color.FromHex("#4E2939"), RACE_HOVER = Color.FromHex("#772D41");

    /// <summary>A line's Watch and "Race this run" buttons.</summary>
    private void RowActions(Button row, WorldRow r, bool ja)
    {
        var watch = row.Add(new Button(Texts.In(ja, "world_boards.watch"), "Watch") { Normal = Theme.SurfaceRaised, Hover = Theme.Outline, CornerRadius = Theme.RadiusSmall });
        // Both buttons hang from the row's right edge. Race covers 10 to 206 units from it and
        // Watch 214 to 334, which leaves a gap of 8 and stays within the 360 of ACTIONS_WIDTH.
        watch.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-214, 0), new Vector2(120, 52));
        watch.Label.FontSize = Theme.FontCaption;
        watch.Click += _ => OpenRun(r, race: false);
        var race = row.Add(new Button(Texts.In(ja, "world_boards.race_this_run"), "Race") { Normal = RACE_FILL, Hover = RACE_HOVER, CornerRadius = Theme.RadiusSmall });
        race.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(196, 52));
        race.Label.FontSize = Theme.FontCaption;
        race.Click += _ => OpenRun(r, race: true);
    }

    /// <summary>
    /// Rebuilds the list from nothing for either tab; rows are not reused.
    /// </summary>
    private void Fill(List<WorldRow> rows)
    {
        bool ja = LocalizeText.IsJapanese();
        var content = list!.Content;
        content.RemoveAllChildren();
        const float rowH = 72f;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var row = content.Add(new Button("", $"Row{i}") { Normal = r.Mine ? Theme.SurfaceHover : i % 2 == 0 ? Theme.Surface : Theme.SurfaceRaised, CornerRadius = Theme.RadiusSmall });
            row.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
            row.Pivot = new Vector2(0.5f, 1);
            // Offsets run down from the top of the content, and the 4 leaves a gap between rows:
            // row 2 goes from -144 to -212, so it is 68 high in a step of 72. They are set after
            // Stretch, which gives the row its anchors.
            row.OffsetMin = new Vector2(0, -(i + 1) * rowH + 4);
            row.OffsetMax = new Vector2(0, -i * rowH);
            row.Add(new Label(r.Left, Theme.FontSmall) { Color = r.Mine ? Theme.Accent : Theme.Text, Ellipsis = true }).Stretch(Theme.SpaceL, 0, ROW_WIDTH - 396, 0);
            row.Add(new Label(r.Middle, Theme.FontSmall) { Color = r.Mine && task is not null ? Theme.Text : Theme.TextMuted, Ellipsis = true }).Stretch(320, 0, ROW_WIDTH - 790, 0);
            row.Add(new Label(r.Right, Theme.FontSmall) { Align = TextAlign.Right, Color = r.Mine ? Theme.Warning : Theme.Text }).Stretch(640, 0, ACTIONS_WIDTH, 0);
            // Only pages under the account's own server become clickable. The slash in the prefix
            // stops a longer host name that merely begins with the same text from matching.
            if (r.Page is { } page && page.StartsWith(account.server.TrimEnd('/') + "/", StringComparison.Ordinal))
                row.Click += _ => browser.Open(page);
            if (r.Run > 0 && showingWorld) RowActions(row, r, ja);
        }
        // The content keeps the height of at least one row, even when the list is empty.
        content.Size = new Vector2(0, MathF.Max(1, rows.Count) * rowH);
        // Without this, a shorter list could open at the scroll position of the longer one before
        // it.
        list.ScrollOffset = 0;
    }

    /// <summary>
    /// Creates the controls and their click handlers; the words shown to the player are set by
    /// Open, which calls this.
    /// </summary>
    private void Build()
    {
        panel = UiSystem.Of(world).Overlay.Add(new Panel(this));
        panel.Stretch();
        panel.Add(new Image(Theme.Scrim)).Stretch();
        var card = panel.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, 900));
        title = card.Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center });
        title.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, Theme.SpaceL, new Vector2(0, 1), new Vector2(1, 1));
        title.OffsetMin = new Vector2(Theme.SpaceXl, -110);
        worldTab = card.Add(new Button("World", "WorldTab") { CornerRadius = Theme.Radius });
        worldTab.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-130, -150), new Vector2(240, 64));
        worldTab.Click += _ => Select(world: true);
        localTab = card.Add(new Button("Local", "LocalTab") { CornerRadius = Theme.Radius });
        localTab.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(130, -150), new Vector2(240, 64));
        localTab.Click += _ => Select(world: false);
        list = card.Add(new ScrollView("Rows"));
        // The rows start 250 below the card's top, clear of the tabs that end at 214, and stop 150
        // above its bottom.
        list.Stretch(Theme.SpaceXl, 150, Theme.SpaceXl, 250);
        status = card.Add(new Label("", Theme.FontBody) { Align = TextAlign.Center, Color = Theme.TextMuted });
        status.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 80));
        note = card.Add(new Label("", Theme.FontCaption, "RunNote") { Align = TextAlign.Center, Color = Theme.TextMuted, Ellipsis = true });
        // Centred 131 above the bottom and 34 high, the note covers 114 to 148, just under the
        // rows' edge at 150.
        note.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 131), new Vector2(CARD_WIDTH - 2 * Theme.SpaceXl, 34));
        var close = closeButton = card.Add(Button.Primary("Close"));
        close.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(180, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        close.Click += _ => Close();
        webButton = card.Add(new Button("Open on the web") { Normal = Theme.Surface, Hover = Theme.SurfaceHover });
        webButton.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-180, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        // Reads the task field at the click, so this one handler serves whichever board is open.
        // Key and name are escaped because they become parts of the address.
        webButton.Click += _ => browser.Open(account.server.TrimEnd('/') + (task is null ? "/" : $"/tasks/{Uri.EscapeDataString(task)}?player={Uri.EscapeDataString(account.name)}"));
    }
}

public static class OnlineServices
{
    /// <summary>After signing in or out: the world's boards and online runs follow the stored account.</summary>
    public static void Refresh(World world, string dataDir)
    {
        var s = Services.Of(world);
        // Unwraps an existing WorldBoards. WithWorldBoards wraps only a LocalLeaderboards, so
        // passing the wrapped one on would keep the former account.
        var local = s.Leaderboards as LocalLeaderboards ?? (s.Leaderboards as WorldBoards)?.Local;
        if (local is not null)
        {
            // A copy with the plain local board, which is what remains after signing out. A member
            // added to Services must be copied here and in WithWorldBoards, or it is lost on a
            // refresh.
            var plain = new Services
            {
                Alert = s.Alert, Share = s.Share, StoreReview = s.StoreReview, Social = s.Social, Analytics = s.Analytics,
                Browser = s.Browser, Locale = s.Locale, Leaderboards = local,
            };
            WithWorldBoards(plain, world, dataDir).Install(world);
        }
        // Runs whichever kind of leaderboard was found, but only in a world that has a GameHost.
        if (world.GetService<GameHost>() is { } host) OnlineRuns.Install(host, dataDir);
    }

    /// <summary>The desktop services, with the world's boards in front of the local ones when the player is signed in.</summary>
    public static Services WithWorldBoards(Services s, World world, string dataDir)
    {
        // Returns the same object untouched when the leaderboard is not a plain local one, or when
        // no signed-in account is stored.
        if (s.Leaderboards is not LocalLeaderboards local || OnlineAccount.Load(dataDir) is not { SignedIn: true } account) return s;
        return new Services
        {
            Alert = s.Alert, Share = s.Share, StoreReview = s.StoreReview, Social = s.Social, Analytics = s.Analytics,
            Browser = s.Browser, Locale = s.Locale,
            Leaderboards = new WorldBoards(local, account, world, s.Browser),
        };
    }
}
