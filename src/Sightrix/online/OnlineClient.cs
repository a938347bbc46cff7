using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Sightrix;

/// <summary>
/// The game's side of the leaderboard server's API. Every answer is outside input: each field is checked for its
/// type and size, and anything else is a failure the caller treats as "offline" (one log line), never a crash.
/// </summary>
public sealed partial class OnlineClient : IDisposable
{
    public const string RUN_TOKEN_HEADER = "X-Run-Token";
    /// <summary>
    /// OnlinePlay.Begin blocks on the run request for this long before it falls back to a
    /// local-only run; OnlineRuns asks in the background with a longer wait of its own.
    /// </summary>
    public static readonly TimeSpan RUN_TOKEN_WAIT = TimeSpan.FromSeconds(1.5);
    /// <summary>The longest any request waits for its whole answer, whatever its caller allows.</summary>
    public static readonly TimeSpan ANSWER_LIMIT = TimeSpan.FromSeconds(20);
    private const int MAX_ANSWER = 256 * 1024;

    private readonly HttpClient http;
    public Uri Server { get; }

    /// <summary>
    /// Expects an address that passed CheckServer, since a malformed one makes the Uri constructor
    /// throw. A handler given here belongs to the client from then on and is disposed with it.
    /// </summary>
    public OnlineClient(string server, HttpMessageHandler? handler = null)
    {
        Server = new Uri(server.TrimEnd('/') + "/");
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = Server;
        // Runs beside the limit in Send, and the shorter one wins: a wait of 1.5 seconds ends
        // first, while a caller allowing 60 still stops at 20.
        http.Timeout = ANSWER_LIMIT;
        // A longer body makes SendAsync throw HttpRequestException, so it is reported like an
        // unreachable server, as a transient failure.
        http.MaxResponseContentBufferSize = MAX_ANSWER;
    }

    public void Dispose() => http.Dispose();

    /// <summary>Null when the address can be a server's (http or https, a host, no user or query), else why not.</summary>
    public static string? CheckServer(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "the server address must be a full address such as http://127.0.0.1:5080";
        if (u.Scheme is not ("http" or "https")) return "the server address must start with http:// or https://";
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) return "the server address takes no user, query or fragment";
        return null;
    }

    /// <summary>
    /// The narrow character set lets a token go into a header as it stands, with no spaces, line
    /// breaks or quoting. The lower bound also rules out an empty string.
    /// </summary>
    public static bool IsToken(string s) => s.Length is >= 16 and <= 200 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Why a request failed; <see cref="Code"/> is the server's code for it when it gave one.</summary>
    public sealed record Failure(string Message, bool Transient, string? Code = null, Facts? Facts = null);

    /// <summary>
    /// What the server's answer says beside its code, as values: where a replay parted from the server's
    /// re-simulation (a divergence kind's name) and, when it plays another simulation version, its version and the run's.
    /// </summary>
    public sealed record Facts(string? Divergence, string? ServerSimulationVersion, string? RunSimulationVersion)
    {
        public static Facts? Of(JsonElement? json)
        {
            var f = new Facts(Name(json, "divergence"), Version(json, "serverSimulationVersion"), Version(json, "runSimulationVersion"));
            return f.Divergence is null && f.ServerSimulationVersion is null && f.RunSimulationVersion is null ? null : f;
        }

        private static string? Name(JsonElement? json, string name) =>
            Text(json, name, 40) is { Length: > 0 } c && c.All(ch => ch is >= 'a' and <= 'z' or '-') ? c : null;

        private static string? Version(JsonElement? json, string name) =>
            Text(json, name, 40) is { } v && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_' or '+') ? v : null;
    }

    /// <summary>An answer: a value, or a failure that says whether trying again later may help.</summary>
    public readonly record struct Answer<T>(T? Value, Failure? Failure) where T : class
    {
        /// <summary>
        /// Callers read Failure! once Ok is false, so build answers with Of or Fail: a default
        /// Answer has neither value nor failure.
        /// </summary>
        public bool Ok => Value is not null;
        public static Answer<T> Of(T v) => new(v, null);
        public static Answer<T> Fail(string m, bool transient) => new(null, new Failure(m, transient));
    }

    private HttpRequestMessage Request(HttpMethod m, string path, string? token, HttpContent? body = null)
    {
        // Paths are given without a leading slash, because one would drop any path in the server
        // address.
        var r = new HttpRequestMessage(m, path) { Content = body };
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    private async Task<(HttpStatusCode Status, JsonElement? Json, Failure? Failure)> Send(HttpRequestMessage request, TimeSpan? within, CancellationToken ct)
    {
        // Linked to the caller's token, so whichever comes first, its cancellation or the timer
        // below, stops the request. A null wait leaves just the client-wide timeout.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (within is { } w) limit.CancelAfter(w);
        // The timer and the client-wide timeout both surface as OperationCanceledException. The
        // filter on the catch turns them into a failure only while the caller's token is not
        // cancelled; otherwise the exception passes through.
        try
        {
            using var r = await http.SendAsync(request, limit.Token);
            var bytes = await r.Content.ReadAsByteArrayAsync(limit.Token);
            JsonElement? json = null;
            // An empty or unparsable body leaves json null and the status still counts, so an
            // error page sent with a 502 is reported by its number.
            try { if (bytes.Length > 0) json = JsonDocument.Parse(bytes).RootElement.Clone(); }
            catch (JsonException) { }
            // TryGetProperty throws on anything but an object, so arrays, strings and numbers are
            // dropped here and the readers below need only check for null.
            if (json is { ValueKind: not JsonValueKind.Object }) json = null;
            return (r.StatusCode, json, null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return (0, null, new Failure("the server did not answer in time", true)); }
        catch (HttpRequestException e) { return (0, null, new Failure($"the server cannot be reached ({e.HttpRequestError})", true)); }
    }

    /// <summary>
    /// Null stands for a missing field, another type, a text over max or one with a control
    /// character; nothing is cut to fit.
    /// </summary>
    private static string? Text(JsonElement? j, string name, int max)
    {
        if (j is not { } o || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        var s = v.GetString()!;
        return s.Length <= max && !s.Any(char.IsControl) ? s : null;
    }

    private static Failure Refusal(HttpStatusCode status, JsonElement? json) =>
        new(Text(json, "error", 300) ?? $"the server answered {(int)status}",
            Transient: status is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout || (int)status >= 500 || status == 0,
            Code: CodeOf(json), Facts: Facts.Of(json));

    /// <summary>A code as the server spells them (lower case words and dashes), or null.</summary>
    private static string? CodeOf(JsonElement? json)
    {
        var c = Text(json, "code", 40);
        return c is not null && c.Length > 0 && c.All(ch => ch is >= 'a' and <= 'z' or '-') ? c : null;
    }

    public async Task<Answer<string>> RegisterAsync(string name, CancellationToken ct = default)
    {
        var body = new StringContent(JsonSerializer.Serialize(new { name }), Encoding.UTF8, "application/json");
        var (status, json, failure) = await Send(Request(HttpMethod.Post, "api/players", null, body), null, ct);
        if (failure is not null) return Answer<string>.Fail(failure.Message, true);
        if (status != HttpStatusCode.Created) return Answer<string>.Fail(Refusal(status, json).Message, false);
        var token = Text(json, "token", 200);
        return token is not null && IsToken(token) ? Answer<string>.Of(token) : Answer<string>.Fail("the server's answer has no usable token", false);
    }

    /// <summary>The name a token belongs to.</summary>
    public async Task<Answer<string>> WhoAsync(string token, CancellationToken ct = default)
    {
        var (status, json, failure) = await Send(Request(HttpMethod.Get, "api/me", token), null, ct);
        if (failure is not null) return Answer<string>.Fail(failure.Message, true);
        if (status != HttpStatusCode.OK) return Answer<string>.Fail(Refusal(status, json).Message, false);
        var name = Text(json, "name", 20);
        return name is null ? Answer<string>.Fail("the server's answer has no player name", false) : Answer<string>.Of(name);
    }

    public sealed record ServerInfo(string BuildId);

    public async Task<Answer<ServerInfo>> InfoAsync(TimeSpan? within = null, CancellationToken ct = default)
    {
        var (status, json, failure) = await Send(Request(HttpMethod.Get, "api/server", null), within, ct);
        if (failure is not null) return Answer<ServerInfo>.Fail(failure.Message, true);
        // Any status but 200 counts as transient here, even one that Refusal would call final.
        if (status != HttpStatusCode.OK) return Answer<ServerInfo>.Fail(Refusal(status, json).Message, true);
        var build = Text(json, "buildId", 64);
        return build is null ? Answer<ServerInfo>.Fail("the server's answer is not a Sightrix server's", false) : Answer<ServerInfo>.Of(new ServerInfo(build));
    }

    /// <summary>A run token and seed; <see cref="Daily"/> is the day when it is a run of that day's daily challenge.</summary>
    public sealed record RunTicket(string RunToken, ulong Seed, string TaskKey, string? Daily = null);

    /// <summary>
    /// A run token and seed for a run about to start, to be played with <paramref name="simulationVersion"/> (a server
    /// of another version refuses it); waits at most <paramref name="within"/>.
    /// </summary>
    /// <param name="settings">the values that change play, as the run will be played with them (the server checks the replay against them)</param>
    /// <param name="daily">the daily challenge when the run is one: the server hands out the day's drill and seed</param>
    /// <param name="race">an accepted run to race: the ticket is for its task with its seed</param>
    public async Task<Answer<RunTicket>> RequestRunAsync(string token, string task, CustomTask? custom, string simulationVersion, TimeSpan within,
        IReadOnlyList<KeyValuePair<string, string>>? settings = null, CancellationToken ct = default, DailyInfo? daily = null, string? playlist = null,
        long? race = null)
    {
        string buildId = BuildInfo.BuildId;
        var values = settings?.ToDictionary(kv => kv.Key, kv => kv.Value);
        // A run of a playlist names the playlist's digest: a shared playlist counts its plays by it. The base drill
        // travels as "gameName", the name the server reads it by.
        object payload = daily is not null
            ? new { daily = daily.Day, simulationVersion, buildId, settings = values, race }
            : custom is null
            ? new { task, simulationVersion, buildId, settings = values, playlist, race }
            : new { custom = new { gameName = custom.baseTask, custom.varFloat, varVector = custom.varVector.Select(v => new[] { v.X, v.Y }) }, simulationVersion, buildId, settings = values, playlist, race };
        var body = new StringContent(JsonSerializer.Serialize(payload), Encoding.UTF8, "application/json");
        var (status, json, failure) = await Send(Request(HttpMethod.Post, "api/runs", token, body), within, ct);
        if (failure is not null) return Answer<RunTicket>.Fail(failure.Message, true);
        if (status != HttpStatusCode.Created) return new Answer<RunTicket>(null, Refusal(status, json) with { Transient = false });
        var runToken = Text(json, "runToken", 200);
        var key = Text(json, "taskKey", 100);
        ulong seed = 0;
        bool seedOk = json is { } o && o.TryGetProperty("seed", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetUInt64(out seed);
        if (runToken is null || !IsToken(runToken) || key is null || !seedOk) return Answer<RunTicket>.Fail("the server's run answer is malformed", false);
        // A daily ticket is for the day asked and the drill that day names; anything else is not the run about to be played.
        if (daily is not null && (Text(json, "daily", 10) != daily.Day || key != daily.TaskKey))
            return Answer<RunTicket>.Fail("the server handed out another daily challenge", false);
        return Answer<RunTicket>.Of(new RunTicket(runToken, seed, key, daily?.Day));
    }

    /// <summary>The most a served replay may be (the server takes none larger).</summary>
    public const int MAX_REPLAY = 4 * 1024 * 1024;

    /// <summary>
    /// The replay of a board run, as the server serves it (only runs the boards show may be watched); the bytes are
    /// the server's, to be read as any replay file is.
    /// </summary>
    public async Task<Answer<byte[]>> ReplayAsync(string? token, long run, CancellationToken ct = default)
    {
        if (run <= 0) return Answer<byte[]>.Fail("no such run", false);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        try
        {
            using var request = Request(HttpMethod.Get, $"api/runs/{run}/replay", token);
            using var r = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            if (r.StatusCode != HttpStatusCode.OK)
            {
                JsonElement? json = null;
                try { json = JsonDocument.Parse(await r.Content.ReadAsByteArrayAsync(limit.Token)).RootElement.Clone(); }
                catch (JsonException) { }
                return new Answer<byte[]>(null, Refusal(r.StatusCode, json is { ValueKind: JsonValueKind.Object } ? json : null));
            }
            if (r.Content.Headers.ContentLength is > MAX_REPLAY) return Answer<byte[]>.Fail("the server's replay is too large", false);
            await using var body = await r.Content.ReadAsStreamAsync(limit.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, limit.Token)) > 0)
            {
                if (buffer.Length + n > MAX_REPLAY) return Answer<byte[]>.Fail("the server's replay is too large", false);
                buffer.Write(chunk, 0, n);
            }
            return Answer<byte[]>.Of(buffer.ToArray());
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return Answer<byte[]>.Fail("the server did not answer in time", true); }
        catch (HttpRequestException e) { return Answer<byte[]>.Fail($"the server cannot be reached ({e.HttpRequestError})", true); }
        catch (IOException) { return Answer<byte[]>.Fail("the server's answer broke off", true); }
    }

    /// <summary>Hands in a replay; the id of its submission (also when an earlier try of this upload got through).</summary>
    public async Task<Answer<string>> SubmitAsync(string token, string runToken, byte[] replay, CancellationToken ct = default)
    {
        var request = Request(HttpMethod.Post, "api/submissions", token, new ByteArrayContent(replay));
        request.Headers.Add(RUN_TOKEN_HEADER, runToken);
        var (status, json, failure) = await Send(request, TimeSpan.FromSeconds(60), ct);
        if (failure is not null) return Answer<string>.Fail(failure.Message, true);
        long id = 0;
        bool hasId = json is { } o && (o.TryGetProperty(status == HttpStatusCode.Accepted ? "id" : "submission", out var v)) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out id) && id > 0;
        if ((status == HttpStatusCode.Accepted || status == HttpStatusCode.Conflict) && hasId) return Answer<string>.Of(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var refusal = Refusal(status, json);
        return new Answer<string>(null, refusal);
    }

    /// <summary>Today's daily challenge as the server names it; the caller's place and best when a token came with the request.</summary>
    public async Task<Answer<DailyInfo>> DailyAsync(string? token, TimeSpan within, CancellationToken ct = default)
    {
        var (status, json, failure) = await Send(Request(HttpMethod.Get, "api/daily", token), within, ct);
        if (failure is not null) return Answer<DailyInfo>.Fail(failure.Message, true);
        if (status != HttpStatusCode.OK) return new Answer<DailyInfo>(null, Refusal(status, json));
        var info = DailyInfo.Read(json!.Value);
        return info is null ? Answer<DailyInfo>.Fail("the server's daily challenge is malformed", false) : Answer<DailyInfo>.Of(info);
    }

    public sealed record Verdict(string Status, string? Reason, double? Score, string? Code = null, bool Late = false, Facts? Facts = null);

    /// <summary>How long the server is asked to hold a request for a verdict until it is in.</summary>
    public static readonly TimeSpan VERDICT_HOLD = TimeSpan.FromSeconds(20);

    public async Task<Answer<Verdict>> VerdictAsync(string token, string id, CancellationToken ct = default)
    {
        if (!long.TryParse(id, out long n) || n <= 0) return Answer<Verdict>.Fail("no such submission", false);
        // The server holds the request until the verdict is in (or its hold is up): one request, not a poll.
        string path = $"api/submissions/{n}?wait={(int)VERDICT_HOLD.TotalSeconds}";
        var (status, json, failure) = await Send(Request(HttpMethod.Get, path, token), VERDICT_HOLD + TimeSpan.FromSeconds(10), ct);
        if (failure is not null) return Answer<Verdict>.Fail(failure.Message, true);
        if (status != HttpStatusCode.OK) return new Answer<Verdict>(null, Refusal(status, json));
        var st = Text(json, "status", 20);
        if (st is not ("queued" or "verifying" or "accepted" or "held" or "refused")) return Answer<Verdict>.Fail("the server's verdict is malformed", false);
        double? score = json is { } o && o.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : null;
        bool late = json is { } j && j.TryGetProperty("late", out var l) && l.ValueKind == JsonValueKind.True;
        return Answer<Verdict>.Of(new Verdict(st, Text(json, "reason", 500), score, CodeOf(json), late, Facts.Of(json)));
    }
}
