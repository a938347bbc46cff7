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
    private WorldBoardView? view;

    public LocalLeaderboards Local => local;
    public bool IsInitialised => true;
    public void ReportScore(string leaderboard, double score) => local.ReportScore(leaderboard, score);
    public void Show(string leaderboard) => (view ??= new WorldBoardView(world, account, local, browser)).Open(leaderboard);
    public void ShowAll() => (view ??= new WorldBoardView(world, account, local, browser)).Open(null);
}

/// <summary>One line of the world tab: a place, a name, a score, and the server page it opens.</summary>
public sealed record WorldRow(string Left, string Middle, string Right, bool Mine, string? Page);

/// <summary>Reads the world's boards from the server; every field checked, anything wrong is "no answer".</summary>
public static class WorldBoardReader
{
    private static string? Text(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max && !s.Any(char.IsControl) ? s : null;

    private static double? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : null;

    private sealed record Entry(long Place, string Player, double Score, long Run);

    private static Entry? EntryOf(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var player = Text(e, "player", 20);
        var place = Number(e, "place");
        var score = Number(e, "score");
        var run = Number(e, "run");
        return player is null || place is null || score is null || run is null ? null : new Entry((long)place, player, score.Value, (long)run);
    }

    private static string Score(double s) => Math.Round(s).ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The rows of one task's world board, or of every task's when <paramref name="task"/> is null.</summary>
    public static async Task<List<WorldRow>?> ReadAsync(OnlineAccount account, string? task, IReadOnlyList<(string Name, string Title)> tasks, CancellationToken ct, bool japanese = false)
    {
        using var http = new HttpClient { BaseAddress = new Uri(account.server.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 512 * 1024 };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
        async Task<(List<Entry> Top, Entry? Mine)?> Board(string name)
        {
            try
            {
                var json = JsonDocument.Parse(await http.GetByteArrayAsync($"api/boards/{Uri.EscapeDataString(name)}", ct)).RootElement;
                if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return null;
                var top = list.EnumerateArray().Select(EntryOf).OfType<Entry>().ToList();
                var mine = json.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object ? EntryOf(you) : null;
                return (top, mine);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException) { return null; }
        }
        string server = account.server.TrimEnd('/');
        var rows = new List<WorldRow>();
        if (task is null)
        {
            var boards = await Task.WhenAll(tasks.Select(t => Board(t.Name)));
            if (boards.All(b => b is null)) return null;
            for (int i = 0; i < tasks.Count; i++)
            {
                if (boards[i] is not { } b || b.Top.Count == 0) continue;
                var best = b.Top[0];
                string you = b.Mine is { } m ? Texts.FormatIn(japanese, "world_boards.your_place", m.Place, Score(m.Score)) : "";
                rows.Add(new WorldRow(tasks[i].Title, $"1. {best.Player}  {Score(best.Score)}", you, b.Mine is not null,
                    b.Mine is { } mine ? $"{server}/runs/{mine.Run}" : $"{server}/tasks/{Uri.EscapeDataString(tasks[i].Name)}"));
            }
            return rows;
        }
        if (await Board(task) is not { } one) return null;
        var shown = one.Top.Take(10).ToList();
        if (one.Mine is { } me && me.Place > 10)
        {
            // The places around the player's own.
            shown.AddRange(one.Top.Where(e => e.Place >= me.Place - 2 && e.Place <= me.Place + 2 && e.Place > 10));
            if (!shown.Any(e => e.Place == me.Place)) shown.Add(me);
        }
        foreach (var e in shown)
        {
            bool mine = e.Player == account.name;
            rows.Add(new WorldRow($"#{e.Place}", mine ? e.Player + Texts.In(japanese, "world_boards.you") : e.Player, Score(e.Score), mine, mine ? $"{server}/runs/{e.Run}" : $"{server}/players/{Uri.EscapeDataString(e.Player)}"));
        }
        return rows;
    }
}

/// <summary>The overlay card with its World and Local tabs.</summary>
public sealed class WorldBoardView(World world, OnlineAccount account, LocalLeaderboards local, IBrowserService browser)
{
    private Panel? panel;
    private Label? title, status;
    private ScrollView? list;
    private Button? worldTab, localTab, webButton, closeButton;
    private string? task;
    private bool showingWorld = true;
    private List<WorldRow>? worldRows;

    /// <summary>The fade group that follows the background fetch from frame to frame.</summary>
    private sealed class Panel(WorldBoardView owner) : FadeGroup("WorldLeaderboards")
    {
        public Task<List<WorldRow>?>? fetch;
        protected override void Tick(in UiFrame frame)
        {
            base.Tick(frame);
            if (fetch is { IsCompleted: true } f)
            {
                fetch = null;
                owner.Arrived(f.IsCompletedSuccessfully ? f.Result : null);
            }
        }
    }

    private static IReadOnlyList<(string, string)> Tasks() =>
        (TaskCatalogue.instance?.tasks ?? []).Where(t => t.taskTemplate is not null || t.taskTemplateKey.Length > 0).Select(t => (t.name, t.shownName)).ToList();

    public void Open(string? task)
    {
        this.task = task;
        if (panel is null || panel.Canvas is null) Build();
        bool ja = LocalizeText.IsJapanese();
        worldTab!.Label.Text = Texts.In(ja, "world_boards.world");
        localTab!.Label.Text = Texts.In(ja, "world_boards.local");
        closeButton!.Label.Text = Texts.In(ja, "world_boards.close");
        webButton!.Label.Text = Texts.In(ja, "world_boards.open_on_web");
        title!.Text = task is null ? Texts.In(ja, "world_boards.leaderboards") : TaskCatalogue.instance?.GetTask(task)?.shownName ?? task;
        worldRows = null;
        status!.Text = Texts.FormatIn(ja, "world_boards.fetching", new Uri(account.server).Authority);
        var tasks = Tasks();
        panel!.fetch = Task.Run(() => WorldBoardReader.ReadAsync(account, task, tasks, CancellationToken.None, ja));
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
        if (rows is null) Select(world: false); else if (showingWorld) Fill(rows);
    }

    private void Select(bool world)
    {
        showingWorld = world;
        Style(worldTab!, world);
        Style(localTab!, !world);
        if (world) Fill(worldRows ?? []);
        else
        {
            var rows = new List<WorldRow>();
            foreach (var (name, title) in Tasks())
                if ((task is null || task == name) && local.BestScore(name) is double best)
                    rows.Add(new WorldRow(title, Texts.Get("world_boards.your_best"), Math.Round(best).ToString("#,0", CultureInfo.InvariantCulture), true, null));
            Fill(rows);
        }
        status!.Active = world ? worldRows is null || worldRows.Count == 0 : false;
    }

    private static void Style(Button b, bool on)
    {
        b.Normal = on ? Theme.Accent : Theme.Surface;
        b.Hover = on ? Theme.AccentHover : Theme.SurfaceHover;
        b.TextColor = on ? Theme.OnAccent : Theme.TextMuted;
    }

    private void Fill(List<WorldRow> rows)
    {
        var content = list!.Content;
        content.RemoveAllChildren();
        const float rowH = 72f;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var row = content.Add(new Button("", $"Row{i}") { Normal = r.Mine ? Theme.SurfaceHover : i % 2 == 0 ? Theme.Surface : Theme.SurfaceRaised, CornerRadius = Theme.RadiusSmall });
            row.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
            row.Pivot = new Vector2(0.5f, 1);
            row.OffsetMin = new Vector2(0, -(i + 1) * rowH + 4);
            row.OffsetMax = new Vector2(0, -i * rowH);
            row.Add(new Label(r.Left, Theme.FontSmall) { Color = r.Mine ? Theme.Accent : Theme.Text }).Stretch(Theme.SpaceL, 0, 700, 0);
            row.Add(new Label(r.Middle, Theme.FontSmall) { Color = r.Mine && task is not null ? Theme.Text : Theme.TextMuted }).Stretch(320, 0, 330, 0);
            row.Add(new Label(r.Right, Theme.FontSmall) { Align = TextAlign.Right, Color = r.Mine ? Theme.Warning : Theme.Text }).Stretch(640, 0, Theme.SpaceL, 0);
            if (r.Page is { } page && page.StartsWith(account.server.TrimEnd('/') + "/", StringComparison.Ordinal))
                row.Click += _ => browser.Open(page);
        }
        content.Size = new Vector2(0, MathF.Max(1, rows.Count) * rowH);
        list.ScrollOffset = 0;
    }

    private void Build()
    {
        panel = UiSystem.Of(world).Overlay.Add(new Panel(this));
        panel.Stretch();
        panel.Add(new Image(Theme.Scrim)).Stretch();
        var card = panel.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 900));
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
        list.Stretch(Theme.SpaceXl, 150, Theme.SpaceXl, 250);
        status = card.Add(new Label("", Theme.FontBody) { Align = TextAlign.Center, Color = Theme.TextMuted });
        status.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 80));
        var close = closeButton = card.Add(Button.Primary("Close"));
        close.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(180, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        close.Click += _ => { panel.SetShown(false); panel.Active = false; };
        webButton = card.Add(new Button("Open on the web") { Normal = Theme.Surface, Hover = Theme.SurfaceHover });
        webButton.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-180, Theme.SpaceXl), new Vector2(320, Theme.ControlHeight));
        webButton.Click += _ => browser.Open(account.server.TrimEnd('/') + (task is null ? "/" : $"/tasks/{Uri.EscapeDataString(task)}?player={Uri.EscapeDataString(account.name)}"));
    }
}

public static class OnlineServices
{
    /// <summary>After signing in or out: the world's boards and online runs follow the stored account.</summary>
    public static void Refresh(World world, string dataDir)
    {
        var s = Services.Of(world);
        var local = s.Leaderboards as LocalLeaderboards ?? (s.Leaderboards as WorldBoards)?.Local;
        if (local is not null)
        {
            var plain = new Services
            {
                Alert = s.Alert, Share = s.Share, StoreReview = s.StoreReview, Social = s.Social, Analytics = s.Analytics,
                Browser = s.Browser, Locale = s.Locale, Leaderboards = local,
            };
            WithWorldBoards(plain, world, dataDir).Install(world);
        }
        if (world.GetService<GameHost>() is { } host) OnlineRuns.Install(host, dataDir);
    }

    /// <summary>The desktop services, with the world's boards in front of the local ones when the player is signed in.</summary>
    public static Services WithWorldBoards(Services s, World world, string dataDir)
    {
        if (s.Leaderboards is not LocalLeaderboards local || OnlineAccount.Load(dataDir) is not { SignedIn: true } account) return s;
        return new Services
        {
            Alert = s.Alert, Share = s.Share, StoreReview = s.StoreReview, Social = s.Social, Analytics = s.Analytics,
            Browser = s.Browser, Locale = s.Locale,
            Leaderboards = new WorldBoards(local, account, world, s.Browser),
        };
    }
}
