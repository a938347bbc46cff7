using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The catalogue's Shared tab: the drills players published on the server the player is signed in to, the popular
/// (this week or of all time) and the new. The list is read in the background and looked at once a frame, so the
/// frame never waits for the server; signed out or with the server out of reach the tab says so in one line.
/// </summary>
public sealed class SharedTab : UiElement
{
    public const float ROW_HEIGHT = 132f;
    public const string SORT_WEEK = "week", SORT_ALL = "all", SORT_NEW = "new";

    public readonly ScrollView scroll;
    public readonly Label status;
    public readonly Button[] sorts;
    /// <summary>"week", "all" or "new": which list is shown.</summary>
    public string sort = SORT_WEEK;
    /// <summary>The entries shown, in order; empty until a list arrived.</summary>
    public readonly List<SharedEntry> entries = new();
    public readonly List<SharedDrillButton> rows = new();
    /// <summary>The first custom task of the list is shown in the detail panel when it arrives (the developer scene).</summary>
    public bool selectFirst;
    private Task<OnlineClient.Answer<List<SharedEntry>>>? fetch;
    /// <summary>Goes up with every list asked for, so an older answer arriving late is dropped.</summary>
    private int asked;
    private int fetchFor;

    public SharedTab() : base("List Shared")
    {
        RaycastTarget = false;
        var bar = Add(new UiElement("Sorts") { RaycastTarget = false });
        bar.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
        bar.OffsetMin = new Vector2(0, -64);
        (string text, string key)[] names = { ("shared_tab.popular_this_week", SORT_WEEK), ("shared_tab.popular", SORT_ALL), ("shared_tab.new", SORT_NEW) };
        sorts = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var (text, key) = names[i];
            var b = bar.Add(new Button("", "Sort " + key) { CornerRadius = 26f });
            b.Label.Localized(text);
            b.Label.FontSize = Theme.FontCaption;
            b.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 250, 0), new Vector2(236, 52));
            b.Click += _ => SortBy(key);
            sorts[i] = b;
        }
        scroll = Add(new ScrollView("Rows"));
        scroll.Stretch(0, 0, 0, 80);
        status = Add(new Label("", Theme.FontSmall) { Name = "Status", Color = Theme.TextMuted, Wrap = true, Align = TextAlign.Center });
        status.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(820, 120));
    }

    public void SortBy(string key)
    {
        sort = key;
        Refresh();
    }

    /// <summary>Asks for the list again (when the tab opens, and when the list's order changes).</summary>
    public void Refresh()
    {
        bool ja = LocalizeText.IsJapanese();
        for (int i = 0; i < sorts.Length; i++)
        {
            bool on = sorts[i].Name == "Sort " + sort;
            sorts[i].Normal = on ? Theme.Accent : Theme.SurfaceRaised;
            sorts[i].Hover = on ? Theme.AccentHover : Theme.SurfaceHover;
            sorts[i].TextColor = on ? Theme.OnAccent : Theme.TextMuted;
        }
        Clear();
        fetch = null;
        if (SharedPublishing.Account(World.Current) is not { } account)
        {
            Say(Texts.In(ja, "shared_tab.offline"));
            return;
        }
        Say(Texts.In(ja, "shared_tab.loading"));
        string s = sort == SORT_NEW ? "new" : "popular", period = sort == SORT_WEEK ? "week" : "all";
        fetchFor = ++asked;
        fetch = Task.Run(async () =>
        {
            using var client = new OnlineClient(account.server);
            return await client.SharedAsync(s, period, OnlineClient.ANSWER_LIMIT).ConfigureAwait(false);
        });
    }

    /// <summary>True while a list is on its way.</summary>
    public bool Loading => fetch is not null;

    private void Say(string line)
    {
        status.Text = line;
        status.Active = line.Length > 0;
    }

    private void Clear()
    {
        foreach (var r in rows) r.Detach();
        rows.Clear();
        entries.Clear();
        scroll.Content.Size = new Vector2(0, 1);
    }

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        if (fetch is not { IsCompleted: true } f) return;
        fetch = null;
        if (fetchFor != asked) return;
        Arrived(f.IsCompletedSuccessfully ? f.Result : OnlineClient.Answer<List<SharedEntry>>.Fail("the server did not answer", true));
    }

    private void Arrived(OnlineClient.Answer<List<SharedEntry>> answer)
    {
        bool ja = LocalizeText.IsJapanese();
        if (!answer.Ok)
        {
            Log.Info($"online: the shared drills could not be read: {answer.Failure!.Message}");
            Say(Texts.In(ja, "shared_tab.server_cannot_be_reached"));
            return;
        }
        Clear();
        foreach (var e in answer.Value!)
        {
            var row = scroll.Content.Add(new SharedDrillButton(e, sort == SORT_WEEK));
            row.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -rows.Count * ROW_HEIGHT), new Vector2(0, ROW_HEIGHT - Theme.SpaceM));
            row.AnchorMax = new Vector2(1, 1);
            rows.Add(row);
            entries.Add(e);
        }
        scroll.Content.Size = new Vector2(1, ROW_HEIGHT * rows.Count);
        scroll.ScrollOffset = 0;
        if (selectFirst && entries.Count > 0) TrainingUI.instance?.ShowShared(entries.Find(e => !e.IsPlaylist) ?? entries[0]);
        Say(rows.Count > 0 ? "" : Texts.In(ja, sort == SORT_WEEK ? "shared_tab.none_played_this_week" : "shared_tab.none_shared_yet"));
    }
}

/// <summary>One shared drill in the list: its name, what it is, who made it and how many play it.</summary>
public sealed class SharedDrillButton : Button
{
    public readonly SharedEntry entry;
    public readonly Label textName;

    public SharedDrillButton(SharedEntry entry, bool week) : base("", "Shared " + entry.Digest)
    {
        this.entry = entry;
        CornerRadius = Theme.Radius;
        Normal = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        var edge = entry.IsPlaylist ? Theme.Warning : TaskTypeManager.instance?.GetTaskTypeProperty(TaskType.Unranked).color ?? Theme.Outline;
        Add(new Image(edge, "Edge") { CornerRadius = 3f, RaycastTarget = false }).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(6, 84));
        textName = Add(new Label(Label.OneLine(entry.Name), Theme.FontBody) { Name = "Name", Ellipsis = true });
        textName.Stretch(40, 62, 220, 12);
        string players = week ? Texts.Count("shared_tab.player_this_week", "shared_tab.players_this_week", entry.Players)
            : Texts.Count("shared_tab.player", "shared_tab.players", entry.Players);
        Add(new Label(players, Theme.FontCaption)
            { Name = "Players", Color = Theme.Text, Align = TextAlign.Right }).Stretch(40, 62, 28, 12, new Vector2(0, 0), new Vector2(1, 1));
        Add(new Label(Info(entry), Theme.FontCaption) { Name = "Info", Color = Theme.TextMuted, Ellipsis = true }).Stretch(40, 18, 28, 74);
        Click += _ => TrainingUI.instance?.ShowShared(entry);
    }

    /// <summary>"Grid Shot · by Alice · 42 runs" or "Playlist · 5 drills · by Alice · 42 runs".</summary>
    public static string Info(SharedEntry e)
    {
        string runs = Texts.Count("shared_tab.run", "shared_tab.runs", e.Plays), author = Label.OneLine(e.Author);
        if (e.IsPlaylist)
            return Texts.Format("shared_tab.playlist_by", Texts.Count("shared_tab.drill", "shared_tab.drills", e.Drills), author, runs);
        string basedOn = e.BaseTask is { } b && TaskCatalogue.instance?.GetTask(b) is { } data ? data.shownName : e.BaseTitle ?? e.BaseTask ?? "";
        return Texts.Format("shared_tab.drill_by", basedOn, author, runs);
    }

    protected override void Tick(in UiFrame frame)
    {
        bool on = TrainingUI.instance?.selectedShared?.Digest == entry.Digest;
        textName.Color = on ? Theme.Text : Theme.TextMuted;
        Normal = on ? Theme.SurfaceHover : Theme.SurfaceRaised;
        Hover = on ? Theme.SurfaceHover : Theme.Outline;
        base.Tick(frame);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        base.Draw(ctx, opacity);
        if (TrainingUI.instance?.selectedShared?.Digest == entry.Digest)
            ctx.Rect(Rect, Theme.Accent.WithAlpha(opacity), CornerRadius, Theme.OutlineWidth + 1);
    }
}
