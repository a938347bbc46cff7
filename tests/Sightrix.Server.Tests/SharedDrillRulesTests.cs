/*
 * Tests shared drills from the code a player publishes to the pages and the game tab that show
 * them. Code, Task and Playlist write share codes by hand, Publish posts them to a test server,
 * and Game runs the command line inside the test process so its exit code and messages can be
 * compared with the server's answers. Server tests go on to ask for runs, hand in scripted replays
 * and check the counts; the offline test drives the game's own scenes frame by frame without a
 * server. GamePaths.instance is static and shared by these paths, so whatever sets it must clear
 * it again.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// What the server takes as a shared drill (exactly what the game's importer takes), what counts as its plays and
/// players (what its board shows: no scripted-player, held or late runs), its pages, and the Shared tab offline.
/// </summary>
public class SharedDrillRulesTests
{
    /// <summary>A share code written out byte by byte, as any program could make one (the game's format, its check included).</summary>
    private static string Code(char kind, Action<ByteWriter> body)
    {
        // The result is this head followed by base64 of the body and its check. The head is hashed
        // along with the body, so changing the kind letter alone would break the check.
        string head = $"SX{kind}1-";
        var w = new ByteWriter();
        body(w);
        // This copy is taken before the check is appended, so the four hash bytes cover head and
        // body but not themselves.
        var all = Encoding.ASCII.GetBytes(head).Concat(w.Written.ToArray()).ToArray();
        w.Bytes(SHA256.HashData(all).AsSpan(0, 4));
        // Padding is dropped and + and / are replaced, which gives the URL-safe form of base64.
        return head + Convert.ToBase64String(w.Written).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Writes what it is given without checking it, so a test can make a code whose check is right
    /// and whose contents are not. The count comes before the values, which lets a code with too
    /// few of them still be read.
    /// </summary>
    private static void Task(ByteWriter w, string game, string name, params float[] floats)
    {
        w.String(game);
        w.String(name);
        w.VarUInt((uint)floats.Length);
        foreach (var f in floats) w.Float(f);
        w.VarUInt(0);
    }

    /// <summary>Grid Shot wider (its four sliders: width, height, distance, count).</summary>
    private static readonly float[] WIDE = { 5, 3, 10, 3 };
    private static string WideGrid(string name = "Kit's wide grid") => Code('T', w => Task(w, "gridshot", name, WIDE));

    /// <summary>A playlist of the wide grid (carried) and Six Shot.</summary>
    private static string Playlist() => Code('P', w =>
    {
        w.String("Kit's warm-up");
        // The carried drills come first, with their count, and the playlist's items follow with a
        // count of their own.
        w.VarUInt(1);
        Task(w, "gridshot", "Kit's wide grid", WIDE);
        w.VarUInt(2);
        // An item is a number: 1 points to the first carried drill, while 0 says that the name of
        // a game drill follows, as "sixshot" does.
        w.VarUInt(1);
        w.VarUInt(0);
        w.String("sixshot");
    });

    /// <summary>
    /// A null token sends the request without a signed-in player, which the tests use to provoke a
    /// 401.
    /// </summary>
    private static async Task<HttpResponseMessage> Publish(TestServer s, string? token, object body) =>
        await s.Http.SendAsync(TestServer.Authed(HttpMethod.Post, "api/shared", token, JsonContent.Create(body)));

    /// <summary>
    /// Output is trimmed so that messages compare without their line ends. The static paths are
    /// cleared even when the command throws, or the next call would start with this one's data
    /// folder still in place.
    /// </summary>
    private static (int Code, string Out, string Err) Game(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        try { return (CommandLine.Run(args, o, e), o.ToString().Trim(), e.ToString().Trim()); }
        finally { GamePaths.instance = null; }
    }

    /// <summary>
    /// Apart from the damaged check and the plain text, these codes carry a correct check, so it is
    /// their contents that get them refused. The damaged one swaps the last two characters, and the
    /// first of them becomes B if it was A and A otherwise, so the result always differs from the
    /// real code.
    /// </summary>
    public static readonly TheoryData<string, string> BadCodes = new()
    {
        { "a value outside its slider", Code('T', w => Task(w, "gridshot", "Too wide", 13, 3, 10, 3)) },
        { "a drill the game lacks", Code('T', w => Task(w, "nosuchdrill", "Ghost", 1)) },
        { "too few values", Code('T', w => Task(w, "gridshot", "Short", 5, 3)) },
        { "a damaged check", WideGrid()[..^2] + (WideGrid()[^2] == 'A' ? "BA" : "AA") },
        { "not a code", "hello there" },
        { "a playlist naming a drill the game lacks", Code('P', w => { w.String("L"); w.VarUInt(0); w.VarUInt(1); w.VarUInt(0); w.String("nosuchdrill"); }) },
    };

    /// <summary>The server refuses exactly what `sightrix import` refuses, with the importer's own words: one reader for both.</summary>
    [Theory]
    [MemberData(nameof(BadCodes))]
    public async Task A_code_the_game_would_not_import_is_refused_with_the_importer_s_words(string what, string code)
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), new ScriptReplayEngine());
        string kit = await s.RegisterAsync("Kit");
        var r = await Publish(s, kit, new { code });
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, what);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("bad-share-code", j.GetProperty("code").GetString());
        // The same code goes through the game's import with a data folder of its own. Its message
        // must be the server's error text with "sightrix: " in front, so rewording just one side
        // breaks this.
        var import = Game("import", code, "--data-dir", TestDatabases.TempDir());
        Assert.Equal(2, import.Code);
        Assert.Equal("sightrix: " + j.GetProperty("error").GetString(), import.Err);
        // A refused code must leave nothing behind in the catalogue.
        Assert.Equal(0, (await s.Http.GetFromJsonAsync<JsonElement>("api/shared")).GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task The_same_drill_published_twice_is_one_entry_under_its_first_author()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        string kit = await s.RegisterAsync("Kit"), rin = await s.RegisterAsync("Rin");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Publish(s, null, new { code = WideGrid() })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Publish(s, kit, new { nothing = 1 })).StatusCode);
        var first = await Publish(s, kit, new { code = WideGrid() });
        // 201 marks a new entry, while publishing the same drill again below answers 200 with the
        // entry that exists.
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var made = await first.Content.ReadFromJsonAsync<JsonElement>();
        // The same values under another name, by another player, with the whitespace a chat adds: the same drill.
        string again = WideGrid("Rin's copy");
        // The code is cut after ten characters, past the five of "SXT1-", so the line break lands
        // inside the base64 part and has to be ignored there.
        var second = await Publish(s, rin, new { code = again[..10] + "\n " + again[10..] });
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        var same = await second.Content.ReadFromJsonAsync<JsonElement>();
        // The second answer repeats Kit's name, author and code, not Rin's: identity comes from
        // the drill's values, and the first publication keeps the entry.
        foreach (var field in new[] { "digest", "name", "author", "taskKey", "code" })
            Assert.Equal(made.GetProperty(field).GetString(), same.GetProperty(field).GetString());
        Assert.Equal(("Kit's wide grid", "Kit", "gridshot"), (same.GetProperty("name").GetString(), same.GetProperty("author").GetString(), same.GetProperty("baseTask").GetString()));
        // The board is the one a run of those values is verified onto.
        var run = await s.RequestRunRawAsync(kit, new { custom = new { gameName = "gridshot", varFloat = WIDE, varVector = Array.Empty<float[]>() }, simulationVersion = engine.SimulationVersion });
        // The run request names the game and its values but no drill name, so an equal key shows
        // that the board depends on the values alone.
        Assert.Equal(made.GetProperty("taskKey").GetString(), (await run.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("taskKey").GetString());
        Assert.Equal(1, (await s.Http.GetFromJsonAsync<JsonElement>("api/shared?sort=new")).GetProperty("total").GetInt32());
    }

    /// <summary>
    /// A shared drill's board and its figures keep the boards' rules: a scripted player's run, a held run and a run
    /// handed in late never show, and never count as a play; its playlist counts the runs asked for in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Only_runs_a_board_shows_count_and_the_pages_show_them(string dialect)
    {
        var engine = new ScriptReplayEngine();
        // The clock starts at noon and moves 31 minutes in all, so everything here falls on one
        // day and inside the week asked for later.
        var time = new ManualTime(new DateTimeOffset(2027, 1, 5, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect), engine, time);
        var tokens = new Dictionary<string, string>();
        foreach (var n in new[] { "Kit", "Rin", "Ami", "Bo" }) tokens[n] = await s.RegisterAsync(n);
        var task = await (await Publish(s, tokens["Kit"], new { code = WideGrid() })).Content.ReadFromJsonAsync<JsonElement>();
        // Gives the two publications different times, so that sorting by newest has one right
        // order.
        time.Advance(TimeSpan.FromMinutes(1));
        var list = await (await Publish(s, tokens["Kit"], new { code = Playlist() })).Content.ReadFromJsonAsync<JsonElement>();
        string digest = task.GetProperty("digest").GetString()!, playlist = list.GetProperty("digest").GetString()!, board = task.GetProperty("taskKey").GetString()!;
        Assert.Equal(("playlist", 2), (list.GetProperty("kind").GetString(), list.GetProperty("drills").GetInt32()));

        // The playlist is sent with each request. The default "none" is an ordinary text that
        // matches no published playlist, so such a run counts for the drill and for no list.
        async Task<(TestServer.RunTicket Ticket, string Token)> Ask(string who, string? inPlaylist = "none")
        {
            var r = await s.RequestRunRawAsync(tokens[who], new
            {
                custom = new { gameName = "gridshot", varFloat = WIDE, varVector = Array.Empty<float[]>() },
                simulationVersion = engine.SimulationVersion, playlist = inPlaylist,
            });
            var j = await r.Content.ReadFromJsonAsync<JsonElement>();
            return (new TestServer.RunTicket(j.GetProperty("runToken").GetString()!, j.GetProperty("seed").GetUInt64(), j.GetProperty("taskKey").GetString()!), tokens[who]);
        }
        async Task<string> Hand(string who, (TestServer.RunTicket Ticket, string Token) run, bool scripted = false)
        {
            // The flag is set on an otherwise honest replay, so a refusal can come from nothing
            // else.
            var doc = ScriptReplayEngine.Honest(run.Ticket.Seed, run.Ticket.TaskKey);
            doc.ScriptedPlayer = scripted;
            return (await s.VerdictAsync(run.Token, await s.SubmitAsync(run.Token, run.Ticket.RunToken, ScriptReplayEngine.Bytes(doc)))).GetProperty("status").GetString()!;
        }
        Assert.Equal("accepted", await Hand("Kit", await Ask("Kit", playlist)));
        Assert.Equal("accepted", await Hand("Kit", await Ask("Kit")));
        Assert.Equal("refused", await Hand("Rin", await Ask("Rin", playlist), scripted: true));
        // Asked for, then handed in long after its token's time: kept, held, on no board.
        var late = await Ask("Ami", playlist);
        // Half an hour passes after Ami's ticket alone. The earlier runs were already judged, and
        // Bo asks for his after the jump, so neither is late.
        time.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal("held", await Hand("Ami", late));
        // A playlist the server never had counts nothing.
        Assert.Equal("accepted", await Hand("Bo", await Ask("Bo", "playlist-0000000000000000")));

        var one = await s.Http.GetFromJsonAsync<JsonElement>($"api/shared/{digest}");
        Assert.Equal(new[] { "Bo", "Kit" }, one.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()).Order());
        // Three plays are Kit's two and Bo's one, by two players. Rin's refused run and Ami's held
        // one add nothing.
        Assert.Equal((2, 3), (one.GetProperty("drill").GetProperty("players").GetInt32(), one.GetProperty("drill").GetProperty("plays").GetInt32()));
        var pl = await s.Http.GetFromJsonAsync<JsonElement>($"api/shared/{playlist}");
        // Three runs were asked for in this playlist, by Kit, Rin and Ami, and just Kit's was
        // accepted, which leaves one player and one play.
        Assert.Equal((1, 1), (pl.GetProperty("drill").GetProperty("players").GetInt32(), pl.GetProperty("drill").GetProperty("plays").GetInt32()));
        // Not sorted, so the playlist's own order is checked too. The carried drill leads to the
        // same board as the drill published by itself.
        Assert.Equal(new[] { board, "sixshot" }, pl.GetProperty("tasks").EnumerateArray().Select(t => t.GetProperty("taskKey").GetString()));
        var week = await s.Http.GetFromJsonAsync<JsonElement>("api/shared?sort=popular&period=week");
        // The drill has three plays and the playlist one, so it leads by popularity; by newest the
        // order below is the reverse, as the playlist came a minute later.
        Assert.Equal(new[] { digest, playlist }, week.GetProperty("drills").EnumerateArray().Select(d => d.GetProperty("digest").GetString()));
        var fresh = await s.Http.GetFromJsonAsync<JsonElement>("api/shared?sort=new");
        Assert.Equal(new[] { playlist, digest }, fresh.GetProperty("drills").EnumerateArray().Select(d => d.GetProperty("digest").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("api/shared/custom-0000000000000000")).StatusCode);

        // The pages: the list, the drill with its code and board (Rin's and Ami's runs nowhere), the playlist's drills.
        var index = await Chromium.DomAsync(s.BaseUrl + "/shared");
        Assert.Contains("Kit's wide grid", index);
        Assert.Contains("2 players · 3 verified runs", index);
        var page = await Chromium.DomAsync(s.BaseUrl + $"/shared/{digest}");
        Assert.Contains(WideGrid(), page);
        Assert.Contains("/players/Kit", page);
        Assert.Contains("/players/Bo", page);
        // The search covers the whole page, so any text or markup that happens to contain these
        // three letters would fail as well.
        Assert.DoesNotContain("Rin", page);
        Assert.DoesNotContain("Ami", page);
        var pls = await Chromium.DomAsync(s.BaseUrl + $"/shared/{playlist}");
        Assert.Contains($"/tasks/{board}", pls);
        Assert.Contains("/tasks/sixshot", pls);
        string dir = PageTests.ShotDir;
        foreach (var (name, path) in new[] { ("shared", "/shared"), ("shared-drill", $"/shared/{digest}"), ("shared-playlist", $"/shared/{playlist}") })
            foreach (int width in new[] { 1280, 390 })
            {
                var png = await Chromium.ScreenshotAsync(s.BaseUrl + path, Path.Combine(dir, $"page-{name}-{width}.png"), width, 1100);
                // Samples a pixel four in from the bottom right corner, where the dark background
                // must still reach at both widths. A white one, at 255 in each channel, would
                // fail.
                var corner = png.At(png.Width - 4, png.Height - 4);
                Assert.True(corner.r < 40 && corner.g < 40 && corner.b < 50, $"{name} at {width}: background {corner}");
            }
    }

    [Fact]
    public async Task The_command_line_publishes_once_signed_in_and_says_why_not_otherwise()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), new ScriptReplayEngine());
        // All the commands below share this folder, so each builds on what the last one left:
        // first the custom tasks, then the sign-in.
        string dir = TestDatabases.TempDir();
        // The developer scene that lays out the custom tasks' examples leaves them in the profile.
        Assert.Equal(0, Game("--headless", "--scene", CustomTasksScene.TRAINING_CUSTOM, "--frames", "3", "--data-dir", dir).Code);
        // The drill exists and the arguments are right, so what is missing is the player: exit
        // code 1. Exit code 2, further down, stands for an unknown drill or for naming nothing to
        // publish.
        var signedOut = Game("publish", "--custom", "Wide Grid", "--data-dir", dir);
        Assert.Equal((1, "sightrix: publishing needs a signed-in player (sightrix online register NAME --server URL)"), (signedOut.Code, signedOut.Err));
        Assert.Equal(0, Game("online", "register", "Kit", "--server", s.BaseUrl, "--data-dir", dir).Code);
        Assert.Equal(2, Game("publish", "--custom", "Nope", "--data-dir", dir).Code);
        Assert.Equal(2, Game("publish", "--data-dir", dir).Code);
        // The same command runs twice. The second finds the entry already there, reports published
        // as false and still succeeds.
        foreach (bool fresh in new[] { true, false })
        {
            var r = Game("publish", "--custom", "Wide Grid", "--data-dir", dir);
            Assert.True(r.Code == 0, r.Err);
            var j = JsonDocument.Parse(r.Out).RootElement;
            Assert.Equal((fresh, "task", "Kit"), (j.GetProperty("published").GetBoolean(), j.GetProperty("kind").GetString(), j.GetProperty("author").GetString()));
            Assert.StartsWith(s.BaseUrl + "/shared/custom-", j.GetProperty("page").GetString());
        }
        var p = Game("publish", "--playlist", "Daily Warm-up", "--data-dir", dir);
        Assert.Equal("playlist", JsonDocument.Parse(p.Out).RootElement.GetProperty("kind").GetString());
        // One task and one playlist: the repeated publication added no entry.
        Assert.Equal(2, (await s.Http.GetFromJsonAsync<JsonElement>("api/shared")).GetProperty("total").GetInt32());
    }

    /// <summary>The Shared tab with no server: one line says so, and the catalogue's own tabs go on as before.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_the_Shared_tab_says_so_in_one_line(bool signedInToAServerThatIsGone)
    {
        string dir = TestDatabases.TempDir();
        if (signedInToAServerThatIsGone)
        {
            // Port 0 has the system pick a free port. Stopping the listener at once leaves an
            // address where nothing answers, so the saved account points to a server that is gone.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            new OnlineAccount { server = $"http://127.0.0.1:{port}", name = "Kit", token = new string('k', 43) }.Save(dir);
        }
        using var host = new HeadlessHost(5);
        // Set by hand because this test does not go through Game, and cleared again on the last
        // line.
        GamePaths.instance = new GamePaths { dataDir = dir };
        GameScenes.Register(host.World);
        var runs = OnlineRuns.Install(host, dir);
        Bootstrap.CreateRoot();
        host.World.Scenes.Load(GameScenes.Title);
        // A frame has to run after loading the scene and again after opening the training screen,
        // so that each screen exists before its static instance is used.
        host.RunFrame(1 / 60f);
        TitleUI.instance!.OpenTraining();
        host.RunFrame(1 / 60f);
        var t = TrainingUI.instance!;
        t.TabSwitch(t.sharedTabButton);
        int frames = 0;
        // The request finishes in real time while the game moves by frames, so every fourth frame
        // sleeps a millisecond to let it get on. The limit of 20,000 frames allows at least five
        // seconds of sleep; past it the loop ends and the status check below fails instead of
        // hanging.
        while (t.sharedTab.Loading && frames++ < 20_000) { host.RunFrame(1 / 60f); if (frames % 4 == 0) Thread.Sleep(1); }
        host.RunFrame(1 / 60f);
        Assert.Equal(signedInToAServerThatIsGone
            ? "The server cannot be reached, so the shared drills are not available now."
            : "Offline: sign in under Settings → Online to browse the drills other players share.", t.sharedTab.status.Text);
        Assert.True(t.sharedTab.status.Active);
        Assert.Empty(t.sharedTab.rows);
        // Going back to one of the catalogue's own tabs must hide the shared list and select that
        // tab's first training, even after the server failed.
        t.TabSwitch(t.windows[1].tab);
        Assert.False(t.sharedTab.Active);
        Assert.True(t.windows[1].list!.Active);
        Assert.Equal(t.windows[1].firstTraining!.trainingName, t.trainingName);
        // Install can give back null, and then there is nothing to remove.
        if (runs is not null) OnlineRuns.Remove(host);
        // Pending saves are flushed before their writer is disposed, and both happen while the
        // data folder is still set.
        if (GlobalController.instance is { writer: not null } g) { g.FlushSaves(); g.writer.Dispose(); }
        GamePaths.instance = null;
    }

    public static readonly TheoryData<string> HostileEntries = new()
    {
        """{"kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/shared/x","players":1,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"../../etc","kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/p","players":1,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"d","kind":"script","name":"x","author":"a","code":"SXT1-A","page":"/p","players":1,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"d","kind":"task","name":"x\u001b[2J","author":"a","code":"SXT1-A","page":"/p","players":1,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"d","kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/p","players":-4,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"d","kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/p","players":1,"plays":1,"drills":100000,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """{"digest":"d","kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/p","players":"many","plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""",
        """["not", "an", "entry"]""",
    };

    /// <summary>The server's answers are outside input: an entry that is wrong in any field is left out, never shown.</summary>
    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_malformed_entry_is_left_out(string json)
    {
        // A bad entry gives null and must not throw, not even for the array, on which looking up a
        // property by name would.
        Assert.Null(OnlineClient.EntryOf(JsonDocument.Parse(json).RootElement));
        string good = """{"digest":"d","kind":"task","name":"x","author":"a","code":"SXT1-A","page":"/p","players":1,"plays":1,"drills":1,"publishedAt":"2027-01-05T00:00:00Z"}""";
        // The counterpart: a well-formed entry gets through, so the null above is not the answer
        // to everything.
        Assert.NotNull(OnlineClient.EntryOf(JsonDocument.Parse(good).RootElement));
    }
}
