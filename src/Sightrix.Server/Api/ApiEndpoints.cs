using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

public sealed class RegisterRequest { public string? Name { get; set; } }
public sealed class CustomTaskBody
{
    public string? GameName { get; set; }
    public float[]? VarFloat { get; set; }
    /// <summary>
    /// Each inner array must hold exactly two finite numbers: [[1, 2], [3, 4]] becomes two vectors.
    /// </summary>
    public float[][]? VarVector { get; set; }
}
public sealed class RunRequest
{
    public string? Task { get; set; }
    public CustomTaskBody? Custom { get; set; }
    public string? BuildId { get; set; }
    public string? SimulationVersion { get; set; }
    public JsonElement? Settings { get; set; }
    /// <summary>The day whose daily challenge the run is ("2027-01-05"): the server hands out that day's drill and seed.</summary>
    public string? Daily { get; set; }
    /// <summary>The shared playlist the run is played in, by its digest (counts the playlist's plays).</summary>
    public string? Playlist { get; set; }
    /// <summary>An accepted run to race: the run is issued that run's task and seed.</summary>
    public long? Race { get; set; }
}

/// <summary>The JSON API the game talks to.</summary>
public static class ApiEndpoints
{
    /// <summary>How long past the run's own length a run token stays good: count-down, pauses, the upload.</summary>
    public static readonly TimeSpan RUN_TOKEN_GRACE = TimeSpan.FromMinutes(5);
    public const string RUN_TOKEN_HEADER = "X-Run-Token";

    /// <summary>
    /// The policy names used here must be registered by ServerApp's rate limiter. Routes without
    /// one are still held by its global limit per address.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapGet("/server", Server);
        api.MapPost("/players", Register).RequireRateLimiting(ServerApp.RATE_REGISTER);
        api.MapGet("/me", Me).RequireRateLimiting(ServerApp.RATE_TOKEN);
        api.MapPost("/runs", RequestRun).RequireRateLimiting(ServerApp.RATE_TOKEN);
        api.MapPost("/submissions", Submit).RequireRateLimiting(ServerApp.RATE_TOKEN);
        // The long constraint means a non-numeric id matches no route and never reaches Verdict.
        api.MapGet("/submissions/{id:long}", Verdict);
        api.MapGet("/boards", AllBoards);
        api.MapGet("/boards/{task}", Board);
        api.MapGet("/players/{name}", Player);
    }

    internal static IResult Fail(int status, VerdictCode code, string message) => Results.Json(new ApiError(message, code), statusCode: status);

    private static IResult Server(IReplayEngine engine, Catalogue catalogue) => Results.Json(new
    {
        buildId = engine.BuildId,
        simulationVersion = engine.SimulationVersion,
        maxReplayBytes = ServerApp.MAX_REPLAY_BYTES,
        tasks = catalogue.Tasks.Select(t => t.Name),
    });

    /// <summary>
    /// Gives null for malformed JSON and for a literal null alike, so callers need one check for
    /// both. TooLargeException passes through, and callers turn it into a 413.
    /// </summary>
    private static async Task<T?> ReadJson<T>(HttpRequest request) where T : class
    {
        var body = await Bodies.ReadAsync(request, ServerApp.MAX_JSON_BYTES);
        try { return JsonSerializer.Deserialize<T>(body, JsonSerializerOptions.Web); }
        catch (JsonException) { return null; }
    }

    private static async Task<IResult> Register(HttpRequest request, Players players)
    {
        RegisterRequest? body;
        try { body = await ReadJson<RegisterRequest>(request); }
        catch (Bodies.TooLargeException e) { return Fail(413, VerdictCode.TooLarge, e.Message); }
        if (body is null) return Fail(400, VerdictCode.BadRequest, "the body must be JSON: {\"name\": \"...\"}");
        if (Players.CheckName(body.Name) is { } why) return Fail(400, VerdictCode.BadRequest, why);
        var token = await players.RegisterAsync(body.Name!, request.HttpContext.RequestAborted);
        if (token is null) return Fail(409, VerdictCode.NameTaken, $"the name {body.Name} is taken");
        // The one time the token is shown; only its hash is kept.
        return Results.Json(new { name = body.Name, token }, statusCode: 201);
    }

    /// <summary>Who a token belongs to (signing in with an existing token).</summary>
    private static async Task<IResult> Me(HttpContext ctx, Players players)
    {
        var player = await Auth.PlayerAsync(ctx, players);
        return player is null ? Fail(401, VerdictCode.UnknownPlayer, "unknown player token") : Results.Json(new { name = player.Name });
    }

    private static async Task<IResult> RequestRun(HttpRequest request, Players players, Runs runs, Submissions submissions, Catalogue catalogue, IReplayEngine engine,
        DailyChallenges dailies, SharedDrills shared)
    {
        var player = await Auth.PlayerAsync(request.HttpContext, players);
        if (player is null) return Fail(401, VerdictCode.UnknownPlayer, "a player token is needed (Authorization: Bearer TOKEN)");
        if (player.BannedAt is not null) return Fail(403, VerdictCode.Banned, "this player may not hand in runs");
        RunRequest? body;
        try { body = await ReadJson<RunRequest>(request); }
        catch (Bodies.TooLargeException e) { return Fail(413, VerdictCode.TooLarge, e.Message); }
        if (body is null) return Fail(400, VerdictCode.BadRequest, "the body must be JSON: {\"task\": NAME, \"simulationVersion\": VERSION}");
        // Any build of the server's simulation version plays a run the same; the build id is only the game's name for itself.
        if (body.SimulationVersion != engine.SimulationVersion)
            return Results.Json(new ApiError(Refusals.OtherSimulationVersionRun(engine.SimulationVersion, body.SimulationVersion, body.BuildId), VerdictCode.OtherSimulationVersion,
                engine.SimulationVersion, body.SimulationVersion ?? ""), statusCode: 409);

        // A race is the raced run's task with its seed, so both meet the same targets in the same order; only a run
        // that may be watched may be raced. A daily run may race a run of the same day's daily (its seed is the day's).
        WatchedRun? raced = null;
        if (body.Race is long raceId)
        {
            raced = await submissions.WatchedAsync(raceId, request.HttpContext.RequestAborted);
            if (raced is not { Watchable: true }) return Fail(404, VerdictCode.NoReplay, $"there is no run {raceId} to race");
        }

        string taskKey, taskName;
        string? customValues = null;
        DailyChallenge? daily = null;
        if (body.Daily is { } day)
        {
            // Only today's challenge is handed out: a day that is over takes no more runs, one to come is not named yet.
            daily = await dailies.TodayAsync(request.HttpContext.RequestAborted);
            if (day != daily.Day) return Fail(409, VerdictCode.DailyOver, $"the daily challenge of {day} is not today's; today's is {daily.Day}");
            (taskKey, taskName, customValues) = (daily.TaskKey, daily.TaskName, daily.CustomValues);
            if (raced is not null && raced.Daily != daily.Day)
                return raced.TaskKey != daily.TaskKey
                    ? Fail(409, VerdictCode.OtherTask, $"run {raced.Id} is a run of another task than the daily challenge of {daily.Day}")
                    : Fail(409, VerdictCode.NotThatDaysRun, $"run {raced.Id} is not a run of the daily challenge of {daily.Day}");
        }
        else if (raced is not null && body.Custom is null && body.Task is null)
            (taskKey, taskName, customValues) = (raced.TaskKey, raced.TaskName, raced.CustomValues);
        else if (body.Custom is { } custom)
        {
            var drill = CustomDrills.Read(custom, catalogue, engine, out var why);
            if (drill is null) return Fail(400, why!.StartsWith("unknown", StringComparison.Ordinal) ? VerdictCode.UnknownTask : VerdictCode.BadRequest, why);
            (taskKey, taskName, customValues) = (drill.TaskKey, drill.TaskName, drill.CustomValues);
        }
        else
        {
            if (body.Task is null || catalogue.Find(body.Task) is null)
                return Fail(400, VerdictCode.UnknownTask, $"unknown task {body.Task} (known: {string.Join(", ", catalogue.Tasks.Select(t => t.Name))})");
            taskKey = taskName = body.Task;
        }
        if (raced is not null && taskKey != raced.TaskKey) return Fail(409, VerdictCode.OtherTask, $"run {raced.Id} is a run of another task");
        string? settings = null;
        if (body.Settings is { ValueKind: not JsonValueKind.Null and not JsonValueKind.Undefined } s)
        {
            try { settings = engine.CanonicalSettings(s); }
            catch (ReplayUnreadableException e) { return Fail(400, VerdictCode.BadRequest, e.Message); }
        }
        else if (engine.RequiresSettings)
            return Fail(400, VerdictCode.BadRequest, "a run request names the play settings the run will be played with (\"settings\")");
        // Only a playlist that was shared is kept with the run: any other name counts nothing.
        string? playlist = body.Playlist is { Length: > 0 and <= 64 } named && await shared.IsPlaylistAsync(named, request.HttpContext.RequestAborted) ? named : null;
        var validFor = TimeSpan.FromSeconds(RunController.RUN_TIME) + RUN_TOKEN_GRACE;
        var issued = await runs.IssueAsync(player.Id, taskKey, taskName, customValues, settings, engine.BuildId, validFor, request.HttpContext.RequestAborted,
            seed: daily?.Seed ?? raced?.Seed, daily: daily?.Day, playlist: playlist, raceOf: raced?.Id);
        return Results.Json(new
        {
            runToken = issued.Token,
            seed = (ulong)issued.Run.Seed,
            task = taskName,
            taskKey,
            custom = CustomDrills.Values(customValues),
            daily = daily?.Day,
            expiresAt = DateTimeOffset.FromUnixTimeMilliseconds(issued.Run.ExpiresAt),
            race = raced is null ? null : new { run = raced.Id, player = raced.PlayerName, score = raced.Score, replay = ReplayEndpoints.ApiPath(raced.Id) },
        }, statusCode: 201);
    }

    private static async Task<IResult> Submit(HttpRequest request, Players players, Submissions submissions, VerificationWorker worker, ServerOptions options)
    {
        var player = await Auth.PlayerAsync(request.HttpContext, players);
        if (player is null) return Fail(401, VerdictCode.UnknownPlayer, "a player token is needed (Authorization: Bearer TOKEN)");
        if (player.BannedAt is not null) return Fail(403, VerdictCode.Banned, "this player may not hand in runs");
        string? runToken = request.Headers[RUN_TOKEN_HEADER];
        if (string.IsNullOrEmpty(runToken) || runToken.Length > 200) return Fail(400, VerdictCode.BadRequest, $"the run token goes in the {RUN_TOKEN_HEADER} header");
        byte[] replay;
        try { replay = await Bodies.ReadAsync(request, ServerApp.MAX_REPLAY_BYTES); }
        catch (Bodies.TooLargeException e) { return Fail(413, VerdictCode.TooLarge, e.Message); }
        if (replay.Length == 0) return Fail(400, VerdictCode.BadRequest, "the body must be the replay file");
        var (outcome, id) = await submissions.SubmitAsync(runToken, player.Id, replay, options.MinimumPlayTime, request.HttpContext.RequestAborted);
        switch (outcome)
        {
            case Submissions.SubmitOutcome.Queued or Submissions.SubmitOutcome.QueuedLate:
                worker.Nudge();
                return Results.Json(new { id, status = SubmissionStatus.QUEUED, late = outcome == Submissions.SubmitOutcome.QueuedLate, verdict = $"/api/submissions/{id}" }, statusCode: 202);
            case Submissions.SubmitOutcome.UnknownToken: return Fail(404, VerdictCode.UnknownRunToken, "unknown run token");
            case Submissions.SubmitOutcome.OtherPlayer: return Fail(403, VerdictCode.OtherPlayer, "this run token was issued to another player");
            case Submissions.SubmitOutcome.Used:
                // The same file from the same player again: its answer was lost on the way; here is where its verdict is.
                if (id != 0) return Results.Json(new { error = "this run token was used already", code = VerdictCode.RunTokenUsed, submission = id, verdict = $"/api/submissions/{id}" }, statusCode: 409);
                return Fail(409, VerdictCode.RunTokenUsed, "this run token was used already");
            default: return Fail(409, VerdictCode.TooEarly, "the run was submitted sooner than it can be played");
        }
    }

    public static object VerdictJson(SubmissionRow s) => new
    {
        id = s.Id,
        status = s.Status,
        code = VerdictCodes.Parse(s.Code),
        reason = s.Reason,
        late = s.Late,
        task = s.TaskName,
        taskKey = s.TaskKey,
        player = s.PlayerName,
        submittedAt = DateTimeOffset.FromUnixTimeMilliseconds(s.SubmittedAt),
        verifiedAt = s.VerifiedAt is long v ? DateTimeOffset.FromUnixTimeMilliseconds(v) : (DateTimeOffset?)null,
        score = s.Score,
        accuracy = s.Accuracy,
        killTimeSecond = s.KillTime,
        hitCount = s.HitCount,
        divergence = VerdictFacts.Parse(s.Facts)?.Divergence,
        serverSimulationVersion = VerdictFacts.Parse(s.Facts)?.ServerSimulationVersion,
        runSimulationVersion = VerdictFacts.Parse(s.Facts)?.RunSimulationVersion,
    };

    /// <summary>The longest a request for a verdict waits for it (?wait=SECONDS).</summary>
    public const int MAX_VERDICT_WAIT = 30;

    /// <summary>
    /// The submitter reads every verdict of theirs; anyone reads an accepted run. With ?wait=SECONDS the answer
    /// waits until the verdict is in (or the time is up), so the game waits for a verdict with one request
    /// instead of asking again and again.
    /// </summary>
    private static async Task<IResult> Verdict(long id, int? wait, HttpContext ctx, Players players, Submissions submissions, VerificationWorker worker)
    {
        var s = await submissions.ByIdAsync(id, ctx.RequestAborted);
        if (s is null) return Fail(404, VerdictCode.NoSuchSubmission, "no such submission");
        // Anyone reads an accepted run of a player in good standing; everything else is the submitter's own.
        if (s.Status != SubmissionStatus.ACCEPTED || s.PlayerBanned)
        {
            var player = await Auth.PlayerAsync(ctx, players);
            if (player is null || player.Id != s.PlayerId) return Fail(404, VerdictCode.NoSuchSubmission, "no such submission");
        }
        int seconds = Math.Clamp(wait ?? 0, 0, MAX_VERDICT_WAIT);
        if (seconds > 0 && !Decided(s))
        {
            using var done = new SemaphoreSlim(0);
            void OnDecided(long decided) { if (decided == id) done.Release(); }
            worker.Decided += OnDecided;
            try
            {
                var until = DateTime.UtcNow.AddSeconds(seconds);
                // Woken at once by this process's workers; another process's verdict is seen within a second.
                while (!Decided(s) && DateTime.UtcNow < until && !ctx.RequestAborted.IsCancellationRequested)
                {
                    var left = until - DateTime.UtcNow;
                    try { await done.WaitAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1), ctx.RequestAborted); }
                    catch (OperationCanceledException) { break; }
                    s = await submissions.ByIdAsync(id, CancellationToken.None) ?? s;
                }
            }
            finally { worker.Decided -= OnDecided; }
        }
        return Results.Json(VerdictJson(s));
    }

    private static bool Decided(SubmissionRow s) => s.Status is not (SubmissionStatus.QUEUED or SubmissionStatus.VERIFYING);
    public static object? SettingsJson(string? canonical) => Web.RunSettingsView.Parse(canonical) is { } v
        ? new { model = v.Model, sensitivity = v.Sensitivity, cm360 = v.Cm360, fov = v.Fov, fovAxis = v.VerticalFov ? "vertical" : "horizontal" }
        : null;

    /// <summary>A board line; "replay" is where its run's replay is served (null for a run that is not watched or raced).</summary>
    public static object EntryJson(BoardEntry e) => new
    {
        place = e.Place, player = e.Player, run = e.SubmissionId, score = e.Score, accuracy = e.Accuracy,
        killTimeSecond = e.KillTime, hitCount = e.HitCount, verifiedAt = DateTimeOffset.FromUnixTimeMilliseconds(e.VerifiedAt),
        settings = SettingsJson(e.Settings),
        replay = e.Late ? null : ReplayEndpoints.ApiPath(e.SubmissionId),
    };

    private static async Task<IResult> AllBoards(Catalogue catalogue, Boards boards, HttpContext ctx)
    {
        var list = new List<object>();
        var counts = await boards.PlayerCountsAsync(BoardPeriod.ALL, ctx.RequestAborted);
        var tops = await boards.TopOfEachAsync(catalogue.Tasks.Select(t => t.Name).ToList(), 3, ct: ctx.RequestAborted);
        foreach (var t in catalogue.Tasks)
        {
            var top = tops[t.Name];
            list.Add(new { task = t.Name, title = t.Title, players = counts.GetValueOrDefault(t.Name), top = top.Select(EntryJson) });
        }
        return Results.Json(new { boards = list });
    }

    /// <summary>
    /// Both the default and the upper bound for the limit parameter.
    /// </summary>
    public const int BOARD_SIZE = 100;

    /// <summary>
    /// One page of a board: the top, or the places after (or before) a run; for all time, a week or the season.
    /// "next" is the run to ask for the following page after.
    /// </summary>
    private static async Task<IResult> Board(string task, int? limit, string? player, string? period, long? after, long? before, HttpContext ctx,
        Catalogue catalogue, Boards boards, Players players, TimeProvider time)
    {
        if (catalogue.Find(task) is null && !await boards.HasBoardAsync(task, ctx.RequestAborted)) return Fail(404, VerdictCode.UnknownTask, $"unknown task {task}");
        var key = BoardPeriod.Resolve(period, boards.Season, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (key is null) return Fail(404, VerdictCode.UnknownTask, $"no board for the period {period} (all, week, season or a week such as 2027-W01)");
        int n = Math.Clamp(limit ?? BOARD_SIZE, 1, BOARD_SIZE);
        var page = await boards.PageAsync(task, key, n, after, before, ctx.RequestAborted);
        // "you": the caller's own line (by token), or a named player's.
        PlayerRow? who = await Auth.PlayerAsync(ctx, players);
        if (who is null && player is not null) who = await players.ByNameAsync(player, ctx.RequestAborted);
        var mine = who is null ? null : await boards.PlaceOfAsync(task, who.Id, key, ctx.RequestAborted);
        long count = await boards.PlayerCountAsync(task, key, ctx.RequestAborted);
        long? next = page.Count == n && page[^1].Place < count ? page[^1].SubmissionId : null;
        return Results.Json(new
        {
            task, period = key, players = count, entries = page.Select(EntryJson), next,
            you = mine is null ? null : EntryJson(mine),
            youTopPercent = mine is null ? (double?)null : new Standing(task, task, false, mine, count).TopPercent,
        });
    }

    private static async Task<IResult> Player(string name, HttpContext ctx, Players players, Submissions submissions)
    {
        var p = await players.ByNameAsync(name, ctx.RequestAborted);
        if (p is null) return Fail(404, VerdictCode.UnknownPlayer, $"no player {name}");
        var runs = await submissions.AcceptedOfAsync(p.Id, 1000, ctx.RequestAborted);
        return Results.Json(new { name = p.Name, since = DateTimeOffset.FromUnixTimeMilliseconds(p.CreatedAt), runs = runs.Select(VerdictJson) });
    }
}
