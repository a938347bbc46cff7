/*
 * Drives the game server's JSON API over HTTP and checks status codes, answer bodies and, in one
 * test, the stored data. A test starts its own server from a set of options, registers players,
 * requests a run, builds a replay from the seed and task key it was given, submits it and reads
 * the verdict. That order is needed because a run needs a player's token and a replay needs its
 * run's seed. The replay engine is a scripted one that also computes the expected score. Tests
 * that depend on the storage run once per database dialect; the others use SQLite alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>The JSON API through a real Kestrel, on SQLite and on PostgreSQL.</summary>
public class ApiTests
{
    /// <summary>
    /// Shared by the tests that need no special behaviour. The test that slows verification down
    /// makes an instance of its own, so that its settings do not reach the others.
    /// </summary>
    private static readonly ScriptReplayEngine Engine = new();

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Names_follow_the_rules_and_are_unique_without_regard_to_case(string dialect)
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect), Engine);
        // The order matters: the last two names conflict only because "Player_1-x" and "ab" were
        // registered earlier in the same list. The lengths probe both ends of the allowed range,
        // with 2 and 20 characters accepted, and 1 and 21 refused.
        var cases = new (string Name, HttpStatusCode Expected)[]
        {
            ("ab", HttpStatusCode.Created),
            ("Player_1-x", HttpStatusCode.Created),
            (new string('z', 20), HttpStatusCode.Created),
            ("a", HttpStatusCode.BadRequest),
            (new string('y', 21), HttpStatusCode.BadRequest),
            ("two words", HttpStatusCode.BadRequest),
            ("émile", HttpStatusCode.BadRequest),
            ("semi;colon", HttpStatusCode.BadRequest),
            ("", HttpStatusCode.BadRequest),
            ("PLAYER_1-X", HttpStatusCode.Conflict),
            ("AB", HttpStatusCode.Conflict),
        };
        foreach (var (name, expected) in cases)
        {
            var r = await s.Http.PostAsJsonAsync("api/players", new { name });
            // The message carries the name and the answer's body, since a bare comparison of codes
            // would not tell which case of the loop failed.
            Assert.True(expected == r.StatusCode, $"{name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        // A body that cannot be parsed must come back as the client's error, 400, and not as a
        // failure of the server.
        var bad = await s.Http.PostAsync("api/players", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task The_token_is_shown_once_and_only_its_hash_is_stored(string dialect)
    {
        var o = await TestDatabases.OptionsAsync(dialect);
        await using var s = await TestServer.StartAsync(o, Engine);
        string token = await s.RegisterAsync("hashcheck");
        var run = await s.RequestRunAsync(token, "gridshot", Engine.SimulationVersion);
        // A second connection made from the same options reads the tables directly, past the API,
        // while the server is still running.
        using var db = Database.From(o);
        await using var c = await db.OpenAsync();
        var stored = (await c.QueryAsync<string>("SELECT token_hash FROM players UNION ALL SELECT token_hash FROM runs")).ToList();
        // One player and one run exist, so exactly two rows are expected, the player's hash and
        // then the run's. A further row or a token stored in the clear would fail the comparison.
        Assert.Equal([Tokens.Hash(token), Tokens.Hash(run.RunToken)], stored);
        Assert.DoesNotContain(token, stored);
        if (dialect == "sqlite")
        {
            // Nowhere in the database file, its journal included.
            foreach (var f in Directory.GetFiles(o.DataDir))
            {
                // Decoding as ASCII replaces the bytes above 127 and leaves the others as they
                // are, so a token written in ASCII would still be found among binary data.
                var bytes = System.Text.Encoding.ASCII.GetString(await ReadShared(f));
                Assert.DoesNotContain(token, bytes);
                Assert.DoesNotContain(run.RunToken, bytes);
            }
        }
    }

    /// <summary>
    /// The server still has the database files open for writing. A reader that does not share write
    /// access would be turned away on Windows, so this one allows others to read, write and delete
    /// while it copies the file.
    /// </summary>
    private static async Task<byte[]> ReadShared(string path)
    {
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var ms = new MemoryStream();
        await f.CopyToAsync(ms);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task An_honest_run_enters_the_board_with_the_figures_the_server_measured(string dialect)
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect), Engine);
        string alice = await s.RegisterAsync("alice"), bob = await s.RegisterAsync("bob");
        var run = await s.RequestRunAsync(alice, "gridshot", Engine.SimulationVersion);
        // The replay is built from the seed and task key the server handed out, so it belongs to
        // this run and to no other.
        var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey);
        long id = await s.SubmitAsync(alice, run.RunToken, ScriptReplayEngine.Bytes(doc));
        var v = await s.VerdictAsync(alice, id);
        Assert.Equal("accepted", v.GetProperty("status").GetString());
        // The same inputs are played here with the same seed, and the server's score must match
        // exactly, with no tolerance.
        var expected = ScriptReplayEngine.Play(run.Seed, doc.Inputs);
        Assert.Equal(expected.Score, v.GetProperty("score").GetDouble());

        // A second, worse run of alice's does not push her best off; bob's better one goes above it.
        var run2 = await s.RequestRunAsync(alice, "gridshot", Engine.SimulationVersion);
        var worse = ScriptReplayEngine.Honest(run2.Seed, run2.TaskKey, frames: 10);
        // The verdict is awaited and not just the upload, so the run has been judged before the
        // board is read.
        await s.VerdictAsync(alice, await s.SubmitAsync(alice, run2.RunToken, ScriptReplayEngine.Bytes(worse)));
        var run3 = await s.RequestRunAsync(bob, "gridshot", Engine.SimulationVersion);
        // The number of frames sets how good a run is: 10 stays below alice's first run, and 2000
        // beats it.
        var better = ScriptReplayEngine.Honest(run3.Seed, run3.TaskKey, frames: 2000);
        await s.VerdictAsync(bob, await s.SubmitAsync(bob, run3.RunToken, ScriptReplayEngine.Bytes(better)));

        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot?player=alice");
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        // Three accepted runs give two entries, because a player appears once, with the best run.
        Assert.Equal(["bob", "alice"], entries.Select(e => e.GetProperty("player").GetString()));
        Assert.Equal([1, 2], entries.Select(e => e.GetProperty("place").GetInt32()));
        // Alice's entry still shows her first score, although her worse run came later.
        Assert.Equal(expected.Score, entries[1].GetProperty("score").GetDouble());
        Assert.Equal(2, board.GetProperty("you").GetProperty("place").GetInt32());
        // The name is looked up in capitals to show that case does not matter here either. The
        // history keeps both of alice's runs, while the board has just the one.
        var history = await s.Http.GetFromJsonAsync<JsonElement>("api/players/ALICE");
        Assert.Equal(2, history.GetProperty("runs").GetArrayLength());
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("api/boards/nosuchtask")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Run_tokens_are_single_use_for_one_player_and_a_late_one_is_held(string dialect)
    {
        // The clock moves only when the test advances it, so minimum play time and token expiry
        // are crossed without waiting.
        var time = new ManualTime();
        var o = await TestDatabases.OptionsAsync(dialect);
        o.MinimumPlayTime = TimeSpan.FromSeconds(60);
        await using var s = await TestServer.StartAsync(o, Engine, time);
        string alice = await s.RegisterAsync("alice"), mallory = await s.RegisterAsync("mallory");
        var run = await s.RequestRunAsync(alice, "gridshot", Engine.SimulationVersion);
        var replay = ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey));

        // No time has passed since the run was handed out, which is less than the 60 seconds set
        // above.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitRawAsync(alice, run.RunToken, replay)).StatusCode); // sooner than a run lasts
        time.Advance(TimeSpan.FromSeconds(61));
        // The next refusals each break one thing: another player's token, an unknown run token, an
        // unknown player token. None of them may use up the run token, as the upload after them is
        // still accepted.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.SubmitRawAsync(mallory, run.RunToken, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.SubmitRawAsync(alice, "made-up", replay)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SubmitRawAsync("not-a-token", run.RunToken, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await s.SubmitRawAsync(alice, run.RunToken, replay)).StatusCode);
        var again = await s.SubmitRawAsync(alice, run.RunToken, replay);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        var againJson = await again.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Contains("used already", againJson.GetProperty("error").GetString());
        // The same file again is an upload whose answer was lost: it learns where the one verdict is.
        long first = againJson.GetProperty("submission").GetInt64();
        Assert.Equal("accepted", (await s.VerdictAsync(alice, first)).GetProperty("status").GetString());
        // Seven frames make a different file for the same run. Its refusal must not carry a
        // submission id, as that is given only to a repeat of the file already taken.
        var otherFile = ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 7));
        var reused = await (await s.SubmitRawAsync(alice, run.RunToken, otherFile)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(reused.TryGetProperty("submission", out _));

        // Handed in after its token's time: kept, verified, and held for review before any board.
        var late = await s.RequestRunAsync(alice, "gridshot", Engine.SimulationVersion);
        // One second beyond the run time and the grace together, so the token has just expired.
        time.Advance(TimeSpan.FromSeconds(RunController.RUN_TIME) + Api.ApiEndpoints.RUN_TOKEN_GRACE + TimeSpan.FromSeconds(1));
        var lateReplay = ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(late.Seed, late.TaskKey));
        var expired = await s.SubmitRawAsync(alice, late.RunToken, lateReplay);
        Assert.Equal(HttpStatusCode.Accepted, expired.StatusCode);
        var lateAnswer = await expired.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(lateAnswer.GetProperty("late").GetBoolean());
        var lateVerdict = await s.VerdictAsync(alice, lateAnswer.GetProperty("id").GetInt64());
        Assert.Equal(("held", "held-late", true), (lateVerdict.GetProperty("status").GetString(), lateVerdict.GetProperty("code").GetString(), lateVerdict.GetProperty("late").GetBoolean()));
        // A late upload spends its token like any other, so handing it in again is a conflict.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitRawAsync(alice, late.RunToken, lateReplay)).StatusCode);

        // Many submissions racing with one token: exactly one is taken.
        var racing = await s.RequestRunAsync(alice, "gridshot", Engine.SimulationVersion);
        // The new run must also pass the 60 second minimum; otherwise all the uploads would be
        // refused as too early and none could win.
        time.Advance(TimeSpan.FromSeconds(61));
        var bytes = ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(racing.Seed, racing.TaskKey));
        // The uploads are started together and awaited as a group, so they compete for the token.
        // A check and a later write that were not one atomic step could let two of them through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => s.SubmitRawAsync(alice, racing.RunToken, bytes)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.Accepted));
        Assert.Equal(11, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
    }

    [Fact]
    public async Task Run_requests_name_a_known_task_and_this_server_s_simulation_version()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), Engine);
        // The player is real, so the refusals that follow come from the request's body and not
        // from a missing login.
        string t = await s.RegisterAsync("carol");
        // Another version, and an older game's request that names only its build: refused with a code, naming both.
        foreach (var (body, words) in new (object, string)[]
        {
            (new { task = "gridshot", simulationVersion = "6.11111111", buildId = "new-build" }, "runs of simulation version 6.11111111 cannot"),
            (new { task = "gridshot", buildId = "old-build" }, "runs of build old-build, which names no simulation version, cannot"),
        })
        {
            var other = await s.RequestRunRawAsync(t, body);
            // A version mismatch is a conflict, 409, which keeps it apart from the 400 for an
            // unknown task further down.
            Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
            var error = await other.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(Refusals.OTHER_SIMULATION_VERSION, error.GetProperty("code").GetString());
            // The versions come as values too: the game never reads them out of the words.
            Assert.Equal(Engine.SimulationVersion, error.GetProperty("serverSimulationVersion").GetString());
            // The expected value follows from the case: only the first body names a version, and
            // the second names just a build.
            Assert.Equal(words.Contains("6.11111111", StringComparison.Ordinal) ? "6.11111111" : "", error.GetProperty("runSimulationVersion").GetString());
            Assert.Contains($"this server plays simulation version {Engine.SimulationVersion}", error.GetProperty("error").GetString());
            Assert.Contains(words, error.GetProperty("error").GetString());
        }
        // Any build of the same version is handed a run.
        Assert.Equal(HttpStatusCode.Created, (await s.RequestRunRawAsync(t, new { task = "gridshot", simulationVersion = Engine.SimulationVersion, buildId = "another-build" })).StatusCode);
        // The version is right here, so the unknown task is the only reason left for the refusal.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.RequestRunRawAsync(t, new { task = "nosuch", simulationVersion = Engine.SimulationVersion })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.RequestRunRawAsync("nobody", new { task = "gridshot", simulationVersion = Engine.SimulationVersion })).StatusCode);
        // A custom task is sent as a base task's name with its numbers, a vector being an array of
        // two.
        var custom = await s.RequestRunRawAsync(t, new { custom = new { gameName = "gridshot", varFloat = new[] { 1f, 2f }, varVector = new[] { new[] { 1f, 2f } } }, simulationVersion = Engine.SimulationVersion });
        Assert.Equal(HttpStatusCode.Created, custom.StatusCode);
        var key = (await custom.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("taskKey").GetString();
        // The key must equal the one the engine computes for the same task built in code, which
        // shows that the names and vectors of the request were mapped without loss.
        Assert.Equal(Engine.CustomTaskKey(new CustomTask { baseTask = "gridshot", varFloat = [1f, 2f], varVector = [new(1f, 2f)] }), key);
        // A custom task whose base is unknown is refused like an unknown plain task.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.RequestRunRawAsync(t, new { custom = new { gameName = "nosuch" }, simulationVersion = Engine.SimulationVersion })).StatusCode);
    }

    [Fact]
    public async Task Bodies_over_the_limits_are_refused()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), Engine);
        string t = await s.RegisterAsync("dave");
        var run = await s.RequestRunAsync(t, "gridshot", Engine.SimulationVersion);
        // One byte over the limit is the smallest body that must be refused.
        var huge = new byte[ServerApp.MAX_REPLAY_BYTES + 1];
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.SubmitRawAsync(t, run.RunToken, huge)).StatusCode);
        // The token was not spent by the refused upload.
        var replay = ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey));
        Assert.Equal(HttpStatusCode.Accepted, (await s.SubmitRawAsync(t, run.RunToken, replay)).StatusCode);
        // The name alone is as long as the whole body may be, and the JSON around it adds 11
        // characters. The answer is 413 and not the 400 of a name that is too long, so the size is
        // checked before the name.
        var bigName = new StringContent("{\"name\":\"" + new string('x', ServerApp.MAX_JSON_BYTES) + "\"}", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Http.PostAsync("api/players", bigName)).StatusCode);
    }

    [Fact]
    public async Task Rate_limits_hold_per_token_and_per_address()
    {
        var o = await TestDatabases.OptionsAsync("sqlite");
        o.TokenLimit = 3;
        o.RegisterLimit = 2;
        await using var s = await TestServer.StartAsync(o, Engine);
        string a = await s.RegisterAsync("erin"), b = await s.RegisterAsync("frank");
        // The two registrations above used up RegisterLimit, so the third is refused although its
        // name is valid and free.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Http.PostAsJsonAsync("api/players", new { name = "gina" })).StatusCode);
        // These three requests spend the TokenLimit of 3, and RequestRunRawAsync is used for the
        // fourth because its refusal is what gets examined.
        for (int i = 0; i < 3; i++) await s.RequestRunAsync(a, "gridshot", Engine.SimulationVersion);
        var limited = await s.RequestRunRawAsync(a, new { task = "gridshot", simulationVersion = Engine.SimulationVersion });
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.Contains("Retry-After"));
        // Another player's token has its own allowance.
        await s.RequestRunAsync(b, "gridshot", Engine.SimulationVersion);
        Assert.Equal("too-many-requests", (await limited.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
    }

    /// <summary>
    /// Players behind one carrier address each have a budget of their own: their requests count against their
    /// token, not the address; requests without a known player token (a made-up one included) count against it.
    /// </summary>
    [Fact]
    public async Task Players_behind_one_address_do_not_share_its_limit()
    {
        var o = await TestDatabases.OptionsAsync("sqlite");
        // The address limit is far below the 60 requests made with player tokens, so they can pass
        // only if they are not counted against the address. The player limit of 30 leaves room for
        // 20 requests each.
        o.AddressLimit = 12;
        o.PlayerRequestLimit = 30;
        await using var s = await TestServer.StartAsync(o, Engine);
        var players = new List<string>();
        for (int i = 0; i < 3; i++) players.Add(await s.RegisterAsync($"carrier{i}"));
        // Three players, twenty requests each: sixty from one address, none refused.
        foreach (var p in players)
            for (int i = 0; i < 20; i++)
                Assert.Equal(HttpStatusCode.OK, (await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, "api/me", p))).StatusCode);
        // One player's own budget still runs out.
        var codes = new List<HttpStatusCode>();
        // This player has made 20 requests already, and 12 more make 32, above the limit of 30.
        // Another endpoint is used, so the budget covers a player's requests across endpoints.
        for (int i = 0; i < 12; i++) codes.Add((await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, "api/server", players[0]))).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // Made-up tokens and no token share the address's.
        var anonymous = new List<HttpStatusCode>();
        // Seven requests carry no token and seven carry made-up ones. Either group alone stays
        // below 12, even with the three registrations counted, so only a shared budget makes the
        // last one fail.
        for (int i = 0; i < 14; i++)
            anonymous.Add((await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, "api/server", i % 2 == 0 ? null : "made-up-" + i))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, anonymous[^1]);
    }

    /// <summary>The game waits for its verdict with one request: the server answers as soon as it is in.</summary>
    [Fact]
    public async Task A_request_for_a_verdict_waits_for_it()
    {
        // Verification is slowed by 1500 ms with a single worker, so that the first request below
        // arrives before the verdict exists.
        var engine = new ScriptReplayEngine { BusyFor = 1, BusyMs = 1500 };
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), engine);
        string t = await s.RegisterAsync("waiter");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
        long id = await s.SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        // Without the wait parameter the server answers at once with the state so far. Either
        // status is allowed, as the worker may or may not have picked the submission up.
        var quick = await (await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, $"api/submissions/{id}", t))).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Contains(quick.GetProperty("status").GetString(), new[] { "queued", "verifying" });
        // A single request with no retry loop must bring back the final verdict, so the server has
        // to hold it open until verification ends.
        var waited = await (await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, $"api/submissions/{id}?wait=30", t))).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(("accepted", "verified"), (waited.GetProperty("status").GetString(), waited.GetProperty("code").GetString()));
    }
}
