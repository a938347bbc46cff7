using System.Net.Http.Headers;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Runs in the window when the player is signed in. A run token and seed are asked for in the background as soon
/// as a task is chosen, as a run is built when none was asked for it, for a retry as a run takes its ticket and for
/// a playlist's next task as a run starts, so a run never waits. A run built before its ticket has arrived plays a
/// seed of its own through its count-down and takes the server's if it arrives before the count-down ends (nothing
/// draws from the seed before that); otherwise it is local-only. A finished run's replay goes to the disk queue
/// and on to the server on a thread of its own; <see cref="Status"/> says where it is for the result screen.
/// </summary>
public sealed class OnlineRuns : IFrameObserver, IDisposable
{
    /// <summary>A ticket is used only while the server will still take its replay after a full run.</summary>
    public static readonly TimeSpan TICKET_FRESH = TimeSpan.FromMinutes(4);
    /// <summary>How long the background asks for a ticket before giving up on it.</summary>
    public static readonly TimeSpan TICKET_WAIT = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan RETRY_TICKET = TimeSpan.FromSeconds(15);
    /// <summary>How long a choice in the menus stands before its ticket is asked for.</summary>
    public static readonly TimeSpan SETTLE = TimeSpan.FromSeconds(0.4);
    private static readonly TimeSpan DELIVERY_PASS = TimeSpan.FromMilliseconds(250);

    public enum State { LocalOnly, Submitting, Queued, Verified, Refused, Held, BotRun }

    /// <summary>One run's online state; <see cref="Place"/> and <see cref="Of"/> are known once verified.</summary>
    public sealed record Status(State State, string Task, long Place = 0, long Of = 0, string? Reason = null, string? Code = null, OnlineClient.Facts? Facts = null);

    private readonly World world;
    public readonly OnlineAccount account;
    private readonly OnlineClient client;
    private readonly SubmissionQueue queue;
    private readonly SemaphoreSlim delivering = new(1, 1);
    private readonly CancellationTokenSource closing = new();

    /// <summary>Tickets asked for at once at most: a retry of the task, a playlist's next, the one chosen in the menus.</summary>
    private const int MAX_TICKETS = 3;

    private sealed record Pending(string Task, CustomTask? Custom, long? Race, string Settings, DateTimeOffset AskedAt, Task<OnlineClient.Answer<OnlineClient.RunTicket>> Answer,
        DailyInfo? Daily = null)
    {
        /// <summary>
        /// A ticket is for a task played with the settings it was asked with (the server holds the run to them), a
        /// daily challenge's only for a run of that day's daily, and a race's for that race alone (its seed is the
        /// raced run's).
        /// </summary>
        public bool For(string task, CustomTask? custom, DailyInfo? daily) => Task == task && ReferenceEquals(Custom, custom) && Settings == SettingsNow()
            && Daily?.Day == daily?.Day && Race == RaceOf(task, custom, daily);
        public bool Ready => Answer.IsCompletedSuccessfully && Answer.Result.Ok;
        public bool Fresh(DateTimeOffset now) => now - AskedAt < TICKET_FRESH;
    }
    // Game thread only: tickets asked for and not yet taken by a run, oldest first.
    private readonly List<Pending> tickets = new(MAX_TICKETS + 1);
    // The ticket the run being built may still take before its count-down ends.
    private Pending? awaited;
    private (string Task, CustomTask? Custom)? seen;
    // The daily challenge the player chose: runs of its drill are the daily's until a run of another task is built.
    private DailyInfo? daily;
    private DateTimeOffset seenSince;
    private OnlineClient.RunTicket? running;
    private string runningTitle = "", runningTask = "";
    private bool finished;
    private int replaysBefore;
    private volatile Status? status;
    private int version;

    /// <summary>The state of the last run played since it started; null before any run, or for an endless one.</summary>
    public Status? Current => status;
    /// <summary>Grows whenever <see cref="Current"/> changes, for a screen that redraws only then.</summary>
    public int Version => Volatile.Read(ref version);
    /// <summary>A run token and seed are waiting for the next run of the task last asked for.</summary>
    public bool TicketReady => Last is { Ready: true };
    /// <summary>The server has answered the last request for a ticket (with one or not).</summary>
    public bool TicketAnswered => Last is { Answer.IsCompleted: true };
    /// <summary>A ticket for this task has been asked for and not yet taken by a run.</summary>
    public bool Asked(string task, CustomTask? custom = null) => Find(task, custom) is not null || awaited?.For(task, custom, DailyFor(task, custom)) == true;
    /// <summary>The daily challenge whose runs the next runs of its drill are, or null.</summary>
    public DailyInfo? Daily => daily;
    /// <summary>The run being built may still take the server's seed when its ticket arrives before its count-down ends.</summary>
    public bool Awaiting => awaited is not null;

    private Pending? Last => awaited ?? (tickets.Count > 0 ? tickets[^1] : null);
    /// <summary>The background work of the last finished run (tests wait on it).</summary>
    public Task Delivery { get; private set; } = Task.CompletedTask;

    private OnlineRuns(World world, string dataDir, OnlineAccount account)
    {
        this.world = world;
        this.account = account;
        client = new OnlineClient(account.server);
        queue = new SubmissionQueue(dataDir, TimeProvider.System) { holdsFolder = GamePaths.instance?.holdsFolder };
    }

    public static OnlineRuns? Of(World world) => world.GetService<OnlineRuns>();

    /// <summary>
    /// Signed in: runs in this host's world go online from now on, and replays left in the queue by an earlier
    /// session are handed in. Not signed in: nothing changes and null is returned.
    /// </summary>
    public static OnlineRuns? Install(GameHost host, string dataDir)
    {
        Remove(host);
        if (OnlineAccount.Load(dataDir) is not { SignedIn: true } account) return null;
        var runs = new OnlineRuns(host.World, dataDir, account);
        host.World.SetService(runs);
        host.AddFrameObserver(runs);
        var setup = RunSetup.Of(host.World);
        setup.SeedSource = runs.SeedForRun;
        setup.LateSeedSource = runs.LateSeed;
        setup.Started += runs.OnStarted;
        setup.Finished += runs.OnFinished;
        runs.Delivery = Task.Run(runs.DeliverLeftovers);
        return runs;
    }

    /// <summary>Back to offline runs (after signing out or changing the server).</summary>
    public static void Remove(GameHost host)
    {
        if (Of(host.World) is not { } old) return;
        host.RemoveFrameObserver(old);
        var setup = RunSetup.Of(host.World);
        if (setup.SeedSource == old.SeedForRun) setup.SeedSource = null;
        if (setup.LateSeedSource == old.LateSeed) setup.LateSeedSource = null;
        setup.Started -= old.OnStarted;
        setup.Finished -= old.OnFinished;
        host.World.RemoveService<OnlineRuns>();
        old.Dispose();
    }

    public void Dispose()
    {
        closing.Cancel();
        // Work in flight stops at its next await; its entry stays in the queue for the next session.
        Delivery.ContinueWith(_ => client.Dispose(), TaskScheduler.Default);
    }

    /// <summary>Shows a state as if a run had reached it (the developer scenes' sample lines).</summary>
    internal void Show(Status s) => Publish(s);

    private void Publish(Status s)
    {
        status = s;
        Interlocked.Increment(ref version);
    }

    private Pending Request(string task, CustomTask? custom, DailyInfo? day = null)
    {
        var token = closing.Token;
        var values = Profile.instance is { } p ? ReplaySettings.PlayValues(p) : null;
        string? playlist = PlaylistDigestNow();
        long? race = RaceOf(task, custom, day);
        var raced = race is long run && GhostRace.Of(task, custom)?.replay is { } r ? new OnlineClient.RaceOf(run, r.Seed, r.TaskKey) : null;
        return new Pending(task, custom, race, SettingsNow(), TimeProvider.System.GetUtcNow(),
            Task.Run(() => client.RequestRunAsync(account.token, task, custom, SimulationVersion.Current, TICKET_WAIT, values, token, day, playlist, raced), token), day);
    }

    /// <summary>
    /// The run a ticket races: the ghost's; for the daily challenge only a ghost raced from that day's board (it
    /// played the day's seed), any other ghost of the drill is not raced on the day's board.
    /// </summary>
    private static long? RaceOf(string task, CustomTask? custom, DailyInfo? daily) =>
        daily is null ? GhostRace.RaceFor(task, custom) : GhostRace.Of(task, custom) is { } g && g.daily == daily.Day ? g.runId : null;

    /// <summary>The digest of the playlist being played, which a shared playlist is known by; null outside a playlist.</summary>
    private static string? PlaylistDigestNow()
    {
        if (PlaylistController.instance is not { } cursor || !cursor.IsPlayingPlaylist() || cursor.playlist is not { } playlist || Profile.instance is not { } profile) return null;
        try { return ShareCodes.PlaylistDigest(ShareCodes.Of(playlist, profile)); }
        catch (ShareCodeException) { return null; }
    }

    /// <summary>Today's daily challenge, with the player's own line on its board; asked in the background.</summary>
    public Task<OnlineClient.Answer<DailyInfo>> FetchDaily()
    {
        var token = closing.Token;
        return Task.Run(() => client.DailyAsync(account.token, TICKET_WAIT, token), token);
    }

    /// <summary>
    /// The player chose the daily challenge: its drill becomes the next run's, and runs of it (the retries too) ask
    /// for the day's ticket, so they play the day's seed and count on the day's board.
    /// </summary>
    public void PlayDaily(DailyInfo challenge)
    {
        // A ghost raced from another board is not raced on the day's: its seed is not the day's.
        if (GhostRace.Chosen is { } ghost && ghost.daily != challenge.Day) GhostRace.End();
        daily = challenge;
        challenge.Select();
        Want(challenge.RunTaskName, challenge.Custom, TimeProvider.System.GetUtcNow());
    }

    /// <summary>What the result line calls the run: the daily challenge, or its task.</summary>
    private string RunTitle(string task, CustomTask? custom) =>
        DailyFor(task, custom) is not null ? Texts.Get("online_runs.todays_daily_challenge") : TitleOf(task, custom);

    /// <summary>Runs of the daily's drill are ordinary ones again (a race chosen from an ordinary board).</summary>
    public void EndDaily() => daily = null;

    private DailyInfo? DailyFor(string task, CustomTask? custom) =>
        daily is { } d && d.RunTaskName == task && ReferenceEquals(d.Custom, custom) ? d : null;

    /// <summary>The values that change play as they stand, in one text.</summary>
    private static string SettingsNow()
    {
        if (Profile.instance is not { } p) return "";
        var sb = new System.Text.StringBuilder(512);
        foreach (var kv in ReplaySettings.PlayValues(p)) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    private void Ask(string task, CustomTask? custom) => Keep(Request(task, custom, DailyFor(task, custom)));

    private void Keep(Pending p)
    {
        tickets.Remove(p);
        tickets.Add(p);
        if (tickets.Count > MAX_TICKETS) tickets.RemoveAt(0);
    }

    private Pending? Find(string task, CustomTask? custom)
    {
        var day = DailyFor(task, custom);
        for (int i = tickets.Count - 1; i >= 0; i--) if (tickets[i].For(task, custom, day)) return tickets[i];
        return null;
    }

    /// <summary>Asks for a ticket for the task unless one is on its way or waiting (a failed or stale one is asked again).</summary>
    private void Want(string task, CustomTask? custom, DateTimeOffset now)
    {
        var p = Find(task, custom);
        if (p is null || !p.Fresh(now)) { Ask(task, custom); return; }
        // A server that could not answer is asked again a little later, not at every frame.
        if (p.Answer.IsCompleted && !p.Ready && now - p.AskedAt >= RETRY_TICKET) Ask(task, custom);
    }

    private string TitleOf(string task, CustomTask? custom) =>
        custom?.taskName is { Length: > 0 } cn ? cn : TaskCatalogue.instance?.GetTask(task)?.shownName ?? task;

    /// <summary>Called as the play scene is built: the ticket's seed when one is ready for this run, else none.</summary>
    private ulong? SeedForRun(World w)
    {
        running = null;
        finished = false;
        // A run left before its count-down ended did not take its ticket: the next run may.
        if (awaited is { } left) { awaited = null; Keep(left); }
        if (RunController.endless || RunController.taskName.Length == 0) { status = null; return null; }
        string task = RunController.taskName;
        var custom = RunController.customTask;
        // The scripted player's runs are never handed in: no ticket is asked for them.
        if (RunSetup.Of(w).ScriptedPlayer) { Publish(new Status(State.BotRun, TitleOf(task, custom))); return null; }
        // A run of another task ends the daily challenge's turn; a day that is over ends it too (its ticket is refused).
        if (DailyFor(task, custom) is null) daily = null;
        var now = TimeProvider.System.GetUtcNow();
        runningTask = task;
        runningTitle = RunTitle(task, custom);
        var p = Find(task, custom);
        if (p is not null && !p.Fresh(now)) { tickets.Remove(p); p = null; }
        if (p is not null && p.Answer.IsCompleted)
        {
            tickets.Remove(p);
            if (p.Ready) return Take(p);
            Log.Info($"online: this run's ticket was refused ({p.Answer.Result.Failure?.Message ?? "no answer"}); asking again");
            EndDailyIfOver(p);
            runningTitle = RunTitle(task, custom);
            p = null;
        }
        // Not here yet: the run plays its own seed through the count-down and takes the server's if it arrives by its end.
        if (p is not null) tickets.Remove(p);
        awaited = p ?? Request(task, custom, DailyFor(task, custom));
        Publish(new Status(State.LocalOnly, runningTitle));
        return null;
    }

    /// <summary>Called as the count-down ends, before the run's first random draw: the awaited ticket's seed if it has arrived.</summary>
    private ulong? LateSeed(World w)
    {
        if (awaited is not { } p) return null;
        awaited = null;
        if (p.Ready && p.Fresh(TimeProvider.System.GetUtcNow())) return Take(p);
        if (!p.Answer.IsCompleted) Log.Info("online: the server had not answered when the count-down ended; this run is local-only");
        else
        {
            string why = p.Answer.IsCompletedSuccessfully ? p.Answer.Result.Failure?.Message ?? "the server did not answer" : "the server did not answer";
            Log.Info($"online: this run is local-only ({why})");
            var failure = p.Answer.IsCompletedSuccessfully ? p.Answer.Result.Failure : null;
            Publish(new Status(State.LocalOnly, runningTitle, Reason: why, Code: failure?.Code, Facts: failure?.Facts));
            EndDailyIfOver(p);
        }
        // Its answer may still serve the next run of the task.
        Keep(p);
        return null;
    }

    /// <summary>The server said the daily's day is over: later runs of the drill are ordinary ones again.</summary>
    private void EndDailyIfOver(Pending p)
    {
        if (p.Daily is not null && p.Answer.IsCompletedSuccessfully && p.Answer.Result.Failure?.Code == "daily-over" && daily?.Day == p.Daily.Day) daily = null;
    }

    private ulong Take(Pending p)
    {
        var ticket = p.Answer.Result.Value!;
        running = ticket;
        Publish(new Status(State.Submitting, runningTitle));
        // The next run of the same task (a retry) finds its ticket waiting.
        Ask(p.Task, p.Custom);
        return ticket.Seed;
    }

    /// <summary>A playlist's next task, when the cursor can tell it now; null at the end, or before a shuffled new lap.</summary>
    private static (string Task, CustomTask? Custom)? PlaylistNext()
    {
        if (PlaylistController.instance is not { } cursor || !cursor.IsPlayingPlaylist() || cursor.PeekNext() is not { } e) return null;
        if (!e.IsCustom()) return TaskCatalogue.instance?.GetTask(e.taskName) is not null ? (e.taskName, null) : null;
        var t = Profile.instance?.GetCustomTask(e.customTaskId);
        return t?.BaseTask() is { } data ? (data.name, t) : null;
    }

    private void OnStarted(RunController gc)
    {
        replaysBefore = ReplayRecorder.Of(world)?.ReplaysRecorded ?? 0;
        // In a playlist the next task's ticket is asked for now, a minute before its run is built.
        if (!RunController.endless && PlaylistNext() is { } next) Want(next.Task, next.Custom, TimeProvider.System.GetUtcNow());
    }

    private void OnFinished(RunController gc, Result r) => finished = running is not null;

    public void FrameStarting(float unscaledDelta) { }

    public void FrameEnded()
    {
        // The recorder hands over the finished run's replay at the end of the frame that ended it.
        if (finished && running is { } ticket && ReplayRecorder.Of(world) is { } rec && rec.ReplaysRecorded != replaysBefore && rec.LastReplay is { } replay)
        {
            finished = false;
            running = null;
            var before = Delivery;
            string task = runningTask, title = runningTitle;
            Delivery = Task.Run(async () =>
            {
                await before.ConfigureAwait(false);
                await Submit(ticket, task, title, replay).ConfigureAwait(false);
            });
            return;
        }
        // A task chosen in the menus: its ticket is asked for now, long before the run is built.
        if (world.Scenes.ActiveScene?.Name == GameScenes.Play || RunSetup.Of(world).ScriptedPlayer) return;
        string name = RunController.taskName;
        var custom = RunController.customTask;
        // On the title the task picked in the catalogue is the next run's, before its start is pressed.
        if (world.Scenes.ActiveScene?.Name == GameScenes.Title && TrainingUI.instance is { } training)
        {
            if (training.trainingName == CustomTask.TASK_NAME)
            {
                if (training.selectedCustomTask?.BaseTask() is { } data) (name, custom) = (data.name, training.selectedCustomTask);
            }
            else if (TaskCatalogue.instance?.GetTask(training.trainingName) is not null) (name, custom) = (training.trainingName, null);
        }
        if (name.Length == 0) return;
        var now = TimeProvider.System.GetUtcNow();
        // Browsing the catalogue asks for nothing: a choice that has stood for a moment is asked for.
        if (seen is not { } was || was.Task != name || !ReferenceEquals(was.Custom, custom)) { seen = (name, custom); seenSince = now; }
        if (Find(name, custom) is null && now - seenSince < SETTLE) return;
        Want(name, custom, now);
    }

    private async Task Submit(OnlineClient.RunTicket ticket, string task, string title, Replay replay)
    {
        var ct = closing.Token;
        try
        {
            string id = queue.Enqueue(account.server, ticket.RunToken, task, replay.Write());
            var until = TimeProvider.System.GetUtcNow() + OnlinePlay.VERDICT_WAIT;
            while (!ct.IsCancellationRequested)
            {
                await delivering.WaitAsync(ct).ConfigureAwait(false);
                try { await queue.DeliverAsync(client, account, ct).ConfigureAwait(false); }
                finally { delivering.Release(); }
                if (queue.OutcomeOf(id) is { } o)
                {
                    if (o.status == "held") { Publish(new Status(State.Held, title, Reason: o.reason, Code: o.code, Facts: o.Facts())); return; }
                    if (o.status != "accepted") { Publish(new Status(State.Refused, title, Reason: o.reason ?? "refused", Code: o.code, Facts: o.Facts())); return; }
                    var (place, of) = await PlaceOf(ticket.TaskKey, ticket.Daily, ct).ConfigureAwait(false);
                    Publish(new Status(State.Verified, title, place, of));
                    return;
                }
                bool undelivered = queue.Pending().FirstOrDefault(e => e.id == id) is { submission: null, attempts: > 0 };
                if (undelivered || TimeProvider.System.GetUtcNow() >= until) { Publish(new Status(State.Queued, title)); return; }
                await Task.Delay(DELIVERY_PASS, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: the run could not be queued ({e.GetType().Name})");
            Publish(new Status(State.LocalOnly, title));
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way, the replay stays in the queue for a later pass.
            Log.Warn($"online: the run's submission stopped ({e.GetType().Name}); it stays queued");
            Publish(new Status(State.Queued, title));
        }
    }

    private async Task DeliverLeftovers()
    {
        try
        {
            if (queue.Pending().Count == 0) return;
            await delivering.WaitAsync(closing.Token).ConfigureAwait(false);
            try { await queue.DeliverAsync(client, account, closing.Token).ConfigureAwait(false); }
            finally { delivering.Release(); }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"online: the queue could not be read ({e.GetType().Name})"); }
    }

    /// <summary>The player's place on a task's world board and how many players it has; zeros when unknown.</summary>
    private async Task<(long Place, long Of)> PlaceOf(string taskKey, string? daily, CancellationToken ct)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = client.Server, Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 512 * 1024 };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
            // A daily challenge's run: its place on the day's own board.
            string period = daily is null ? "" : "?period=" + Uri.EscapeDataString("day:" + daily);
            var json = JsonDocument.Parse(await http.GetByteArrayAsync($"api/boards/{Uri.EscapeDataString(taskKey)}{period}", ct).ConfigureAwait(false)).RootElement;
            if (json.ValueKind != JsonValueKind.Object) return (0, 0);
            long place = json.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object
                && you.TryGetProperty("place", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out long pl) && pl > 0 ? pl : 0;
            long of = json.TryGetProperty("players", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out long c) && c >= place ? c : 0;
            return (place, of);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException) { return (0, 0); }
    }

    /// <summary>The result screen's line for a state, in English or Japanese.</summary>
    public static string Text(Status s, bool japanese) => s.State switch
    {
        // A server that plays another simulation version is worth saying, with both versions: one of the games needs updating.
        State.LocalOnly => ServerVersion(s) is { } v ? Texts.FormatIn(japanese, "online_runs.local_only_other_version", v, SimulationVersion.Current) : Texts.In(japanese, "online_runs.local_only"),
        State.Submitting => Texts.In(japanese, "online_runs.submitting"),
        State.Queued => Texts.In(japanese, "online_runs.queued"),
        State.Verified => s.Place > 0
            ? s.Of > 0 ? Texts.FormatIn(japanese, "online_runs.verified_place_of", s.Place, s.Of, s.Task) : Texts.FormatIn(japanese, "online_runs.verified_place", s.Place, s.Task)
            : Texts.FormatIn(japanese, "online_runs.verified_on", s.Task),
        State.BotRun => Texts.In(japanese, "online_runs.bot_run"),
        State.Held => Texts.FormatIn(japanese, "online_runs.held", Reason(s.Code, s.Reason ?? "", japanese, s.Facts)),
        _ => Texts.FormatIn(japanese, "online_runs.refused", Reason(s.Code, s.Reason ?? "", japanese, s.Facts)),
    };

    /// <summary>The server's verdict and refusal codes, each with the key of its text in the game's words.</summary>
    public static readonly IReadOnlyDictionary<string, string> CODE_TEXTS = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["verified"] = "online_runs.verified",
        ["held-for-review"] = "online_runs.moderator_looks_at_run_first",
        ["held-late"] = "online_runs.handed_in_late_moderator_looks_at",
        ["unreadable"] = "online_runs.server_cannot_play_replay",
        ["too-large"] = "online_runs.replay_is_too_large",
        ["scripted-player"] = "online_runs.bot_run_is_not_handed_in",
        ["other-build"] = "online_runs.server_plays_another_build_of_game",
        ["other-simulation-version"] = "online_runs.server_plays_another_version_of_game",
        ["other-content"] = "online_runs.server_plays_other_game_content",
        ["other-task"] = "online_runs.another_task_than_run_was_issued",
        ["other-seed"] = "online_runs.not_played_with_seed_server_issued",
        ["other-settings"] = "online_runs.settings_differ_from_run_s",
        ["settings-changed"] = "online_runs.settings_were_changed_during_run",
        ["frames-too-fast"] = "online_runs.frames_are_faster_than_game_plays",
        ["score-mismatch"] = "online_runs.replay_does_not_play_to_its",
        ["does-not-play-back"] = "online_runs.replay_does_not_play_back_same",
        ["impossible-input"] = "online_runs.input_is_not_person_s",
        ["not-verified-in-time"] = "online_runs.server_could_not_verify_it_in",
        ["accepted-by-moderator"] = "online_runs.accepted_by_moderator",
        ["refused-by-moderator"] = "online_runs.refused_by_moderator",
        ["removed"] = "online_runs.removed_by_moderator",
        ["banned"] = "online_runs.this_player_may_not_hand_in",
        ["run-token-used"] = "online_runs.this_run_was_handed_in_already",
        ["unknown-run-token"] = "online_runs.server_does_not_know_this_run",
        ["other-player"] = "online_runs.run_was_issued_to_another_player",
        ["too-early"] = "online_runs.handed_in_sooner_than_it_can",
        ["unknown-player"] = "online_runs.server_does_not_know_this_player",
        ["unknown-task"] = "online_runs.server_does_not_know_this_task",
        ["too-many-requests"] = "online_runs.server_is_busy_try_again_later",
        ["bad-request"] = "online_runs.server_could_not_take_request",
        ["no-such-submission"] = "online_runs.server_does_not_know_this_submission",
        ["no-daily-challenge"] = "online_runs.no_daily_challenge_that_day",
        ["daily-over"] = "online_runs.that_days_daily_is_over",
        ["copy-of-another-run"] = "online_runs.same_run_as_another_players",
        ["no-replay"] = "online_runs.run_can_no_longer_be_watched_or_raced",
        ["not-that-days-run"] = "online_runs.not_a_run_of_that_days_daily",
    };

    /// <summary>Where a replay parted from the server's re-simulation, by the divergence kind's name, with the key of its text.</summary>
    public static readonly IReadOnlyDictionary<string, string> DIVERGENCE_TEXTS = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["clock"] = "online_runs.divergence_clock",
        ["state"] = "online_runs.divergence_state",
        ["ended-early"] = "online_runs.divergence_ended_early",
        ["did-not-end"] = "online_runs.divergence_did_not_end",
        ["other-result"] = "online_runs.divergence_other_result",
    };

    /// <summary>The simulation version a server that refused the run for its version plays; null for other refusals.</summary>
    private static string? ServerVersion(Status s) =>
        s.Code == "other-simulation-version" && s.Facts?.ServerSimulationVersion is { Length: > 0 } v ? v : null;

    /// <summary>A refusal of another simulation version, with both versions where the server gave them.</summary>
    private static string OtherVersion(OnlineClient.Facts? facts, bool japanese) =>
        facts is { ServerSimulationVersion: { Length: > 0 } server, RunSimulationVersion: { Length: > 0 } run }
            ? Texts.FormatIn(japanese, "online_runs.versions_differ", server, run)
            : Texts.In(japanese, "online_runs.server_plays_another_simulation_version");

    /// <summary>
    /// The server's verdict as the result line says it: its code in the player's language; a reason with no code
    /// we know (a server older than codes, or newer) is shown as it came.
    /// </summary>
    public static string Reason(string? code, string reason, bool japanese, OnlineClient.Facts? facts = null)
    {
        // Another simulation version is said with both versions where the server gave them.
        if (code == "other-simulation-version") return OtherVersion(facts, japanese);
        if (code is null || !CODE_TEXTS.TryGetValue(code, out var key)) return reason;
        string text = Texts.In(japanese, key);
        // Where the replay parted, when the server says so in a kind we know.
        if (facts?.Divergence is { } kind && DIVERGENCE_TEXTS.TryGetValue(kind, out var where))
            text = Texts.FormatIn(japanese, "online_runs.with_divergence", text, Texts.In(japanese, where));
        return text;
    }
}
