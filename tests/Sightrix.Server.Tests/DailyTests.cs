/*
 * Tests the daily challenge at three levels: choosing a day's drill and seed, reading the daily
 * file, and a running server asked over HTTP and in a browser. The choice tests build the chooser
 * directly and call it for long runs of dates, so they need no server or clock. The server tests
 * start a TestServer on a hand-moved clock, and the helpers chain there: DailyTicket asks for a
 * run, Play makes a replay from that ticket's seed and drill and waits for the verdict, and Json
 * or Players reads the result back. Time only moves when a test advances it, so the order of
 * tickets, submissions and advances decides which day a run counts for.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Sightrix.Server.Api;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>The daily challenge: the rotation, the day's tickets, its board, the days before, and what never reaches it.</summary>
public class DailyTests
{
    /// <summary>
    /// Sent as the simulation version with the run requests below, daily and ordinary alike.
    /// </summary>
    private const string VERSION = "7.20250105";
    private static readonly Catalogue CATALOGUE = Catalogue.FromGame();

    /// <summary>
    /// Puts the whole catalogue in the rotation, each drill with its name as its key and no custom
    /// values. The first argument is null, so the result serves only for calls that never touch it,
    /// as Choose does here. The salt goes into the plan, and callers pass the same one to Choose
    /// again.
    /// </summary>
    private static DailyChallenges Rotation(string salt, Dictionary<DateOnly, (DailyDrill, long?)>? days = null) =>
        new(null!, TimeProvider.System, new DailyPlan(CATALOGUE.Tasks.Select(t => new DailyDrill(t.Name, t.Name, null)).ToList(), days ?? new(), salt));

    [Fact]
    public void The_rotation_follows_the_date_and_the_secret_and_a_configured_day_wins()
    {
        // Dates are fixed rather than taken from today, so the counts asserted below come out the
        // same on each run.
        var first = new DateOnly(2027, 1, 1);
        var days = Enumerable.Range(0, 90).Select(i => first.AddDays(i)).ToList();
        // A new chooser is built for each date, so no day can lean on what an earlier call left in
        // memory: the answer has to follow from the date, the secret and the configured days
        // alone.
        var a = days.Select(d => Rotation("a-secret-of-the-server").Choose(d, "a-secret-of-the-server")).ToList();
        var again = days.Select(d => Rotation("a-secret-of-the-server").Choose(d, "a-secret-of-the-server")).ToList();
        var b = days.Select(d => Rotation("another-secret-entirely").Choose(d, "another-secret-entirely")).ToList();
        Assert.Equal(a.Select(x => (x.Drill.TaskKey, x.Seed)), again.Select(x => (x.Drill.TaskKey, x.Seed)));
        // Another secret is another order: knowing the code does not tell tomorrow's drill.
        Assert.True(a.Zip(b).Count(p => p.First.Drill.TaskKey != p.Second.Drill.TaskKey) > 60);
        // Zipping the list with itself shifted by one pairs each day with the next, 89 pairs for
        // 90 days.
        Assert.All(a.Zip(a.Skip(1)), p => Assert.NotEqual(p.First.Drill.TaskKey, p.Second.Drill.TaskKey));
        Assert.Equal(90, a.Select(x => x.Seed).Distinct().Count());
        Assert.True(a.Select(x => x.Drill.TaskKey).Distinct().Count() >= 18, "three months of days visit most drills");
        Assert.All(a, x => Assert.Equal(DailyChallenges.ROTATION, x.Source));

        // Two days in a row are configured with the same drill, one with a seed and one without.
        // The file's word is taken as it stands, even where it repeats a drill.
        var named = new DailyDrill("microshot", "microshot", null);
        var configured = Rotation("a-secret-of-the-server", new() { [days[10]] = (named, 4242), [days[11]] = (named, null) });
        Assert.Equal((named, 4242L, DailyChallenges.CONFIGURED), configured.Choose(days[10], "a-secret-of-the-server"));
        // With no seed configured, the day keeps the seed it would have had in the plain rotation.
        // The seed therefore hangs on the date and the secret, not on which drill is played.
        Assert.Equal((named, a[11].Seed, DailyChallenges.CONFIGURED), configured.Choose(days[11], "a-secret-of-the-server"));
        // Day 12 is not configured, so it falls back to the rotation, which still has to look at
        // the configured day before it and avoid microshot.
        var twelfth = configured.Choose(days[12], "a-secret-of-the-server");
        Assert.Equal(DailyChallenges.ROTATION, twelfth.Source);
        Assert.NotEqual(named.TaskKey, twelfth.Drill.TaskKey);

        // The day after a configured day, or after a day bumped off its pick, never repeats what was played the day before.
        for (int i = 20; i < 30; i++)
        {
            // Forces a clash: day i is configured with the very drill the plain rotation gives day
            // i + 1. For i = 20, day 20 takes the drill of day 21, so day 21 has to move to
            // another one.
            var after = Rotation("a-secret-of-the-server", new() { [days[i]] = (a[i + 1].Drill, null) });
            Assert.NotEqual(a[i + 1].Drill.TaskKey, after.Choose(days[i + 1], "a-secret-of-the-server").Drill.TaskKey);
            // The same clash without a configured day: the optional third argument names a drill
            // to keep clear of, here the day's own plain pick, and Choose must move off it.
            Assert.NotEqual(a[i + 1].Drill.TaskKey, Rotation("a-secret-of-the-server").Choose(days[i + 1], "a-secret-of-the-server", a[i + 1].Drill.TaskKey).Drill.TaskKey);
        }
    }

    /// <summary>
    /// No drill two days running, whatever the secret: not after a day the rotation moved on, and not the day after
    /// a configured day that names the drill the rotation would pick next.
    /// </summary>
    [Fact]
    public void No_drill_is_named_two_days_running_after_a_moved_pick_or_a_configured_day()
    {
        var first = new DateOnly(2027, 1, 1);
        var days = Enumerable.Range(0, 365).Select(i => first.AddDays(i)).ToList();
        // Each secret gives another order of drills, so a year under four of them meets many more
        // neighbouring picks than the single secret of the test above.
        foreach (var secret in new[] { "one", "two", "three", "four" })
        {
            // The untouched rotation, which serves both as a check of its own and as the source of
            // the clashes set up below.
            var plain = days.Select(d => Rotation(secret).Choose(d, secret).Drill.TaskKey).ToList();
            Assert.All(plain.Zip(plain.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
            // Every other day configured with the drill the rotation names the day after it.
            var named = new Dictionary<DateOnly, (DailyDrill, long?)>();
            // Configures days 0, 2, 4 and so on up to 362. The bound i + 1 keeps plain[i + 1]
            // inside the 365 days, so day 364 stays with the rotation.
            for (int i = 0; i + 1 < days.Count; i += 2) named[days[i]] = (new DailyDrill(plain[i + 1], plain[i + 1], null), null);
            var configured = days.Select(d => Rotation(secret, named).Choose(d, secret).Drill.TaskKey).ToList();
            // Compares only pairs that start on a configured day, such as 0 and 1 or 2 and 3. The
            // next even day is set by the dictionary, so the pair from 1 to 2 says nothing about
            // the rotation.
            for (int i = 0; i + 1 < days.Count; i += 2) Assert.NotEqual(configured[i], configured[i + 1]);
        }
    }

    /// <summary>
    /// Each row is the text of a daily file and a piece of the message it must give. Places in the
    /// list count from zero, so rotation[1] is the second drill. A custom drill with a wrong key
    /// and one whose key is a number get the same advice, while an unknown base task is reported
    /// even with no key given.
    /// </summary>
    public static readonly TheoryData<string, string> BAD_FILES = new()
    {
        { """{"rotation": ["gridshot", "nosuchtask"]}""", "rotation[1]: there is no built-in task nosuchtask" },
        { """{"rotation": []}""", "\"rotation\" must be a list of one drill or more" },
        { """{"days": {"2027-13-01": "gridshot"}}""", "\"2027-13-01\" is not a date" },
        { """{"days": {"2027-01-02": {"task": "gridshot", "seed": -3}}}""", "\"seed\" must be a whole number" },
        { """{"days": {"2027-01-02": {"custom": {"gameName": "gridshot", "varFloat": [1.5]}, "key": "custom-0000"}}}""", "make the key custom-" },
        { """{"days": {"2027-01-02": {"custom": {"gameName": "nosuch", "varFloat": [1.5]}}}}""", "unknown base task nosuch" },
        { """{"days": {"2027-01-02": {"custom": {"gameName": "gridshot", "varFloat": [1.5]}, "key": 5}}}""", "make the key custom-" },
        { "not json", "cannot be used" },
    };

    [Theory]
    [MemberData(nameof(BAD_FILES))]
    public void A_daily_file_that_cannot_be_used_is_one_line_at_start_up(string text, string why)
    {
        // A directory of its own for each row keeps the rows from overwriting one another's
        // daily.json.
        string file = Path.Combine(TestDatabases.TempDir(), "daily.json");
        File.WriteAllText(file, text);
        // The reader is called directly, without starting a server, so the exception seen is the
        // one it throws itself.
        var e = Assert.Throws<StartupException>(() => DailyPlanFile.Read(file, null, CATALOGUE, new ScriptReplayEngine()));
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_daily_file_names_custom_drills_by_their_values_and_key()
    {
        var engine = new ScriptReplayEngine();
        // The key is worked out from the same values that are written into the file below. A file
        // whose key does not match its values is refused, as the bad files above show, so a change
        // to the values here must be made in both places.
        var key = engine.CustomTaskKey(new CustomTask { baseTask = "gridshot", varFloat = [1.5f, 3f], varVector = [new(2, 4)] });
        string file = Path.Combine(TestDatabases.TempDir(), "daily.json");
        // The text opens with a comment line, so the reader has to accept comments in the JSON.
        // Replace is case-sensitive: it fills in the capital KEY and leaves the property name
        // "key" alone.
        File.WriteAllText(file, """
            // Grid Shot and a wide custom grid in turn
            {"rotation": ["gridshot", {"custom": {"gameName": "gridshot", "varFloat": [1.5, 3], "varVector": [[2, 4]]}, "key": "KEY"}],
             "days": {"2027-01-02": {"task": "sixshot", "seed": 77}}}
            """.Replace("KEY", key));
        var plan = DailyPlanFile.Read(file, null, CATALOGUE, engine);
        // A custom drill is known by its computed key, while its TaskName stays that of the base
        // task, gridshot.
        Assert.Equal(["gridshot", key], plan.Rotation.Select(d => d.TaskKey));
        Assert.Equal("gridshot", plan.Rotation[1].TaskName);
        Assert.Contains("\"varFloat\":[1.5,3]", plan.Rotation[1].CustomValues);
        // This day is configured in the object form, so its seed of 77 comes through. The plain
        // string form used elsewhere gives no seed.
        Assert.Equal((new DailyDrill("sixshot", "sixshot", null), (long?)77), plan.Days[new DateOnly(2027, 1, 2)]);
    }

    /// <summary>
    /// Fetches a path as JSON, signed in when a token is given, and fails with the path, status and
    /// body, so a broken call shows the server's own answer instead of a parse error.
    /// </summary>
    private static async Task<JsonElement> Json(TestServer s, string path, string? token = null)
    {
        var r = await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, path, token));
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{path}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Asks for a run by day and names no task: the server picks the drill and seed, and both come
    /// back in the ticket. It insists on 201 Created, so tests that expect a refusal call
    /// RequestRunRawAsync themselves.
    /// </summary>
    private static async Task<TestServer.RunTicket> DailyTicket(TestServer s, string token, string day)
    {
        var r = await s.RequestRunRawAsync(token, new { daily = day, simulationVersion = VERSION });
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(day, j.GetProperty("daily").GetString());
        return new TestServer.RunTicket(j.GetProperty("runToken").GetString()!, j.GetProperty("seed").GetUInt64(), j.GetProperty("taskKey").GetString()!);
    }

    /// <summary>
    /// Builds the replay from the ticket's own seed and drill, submits it and waits for the
    /// verdict. The number of frames is how the tests steer the score: more frames score higher, as
    /// 700 against 300 does below. A server started with no workers is not used with this helper.
    /// </summary>
    private static async Task<JsonElement> Play(TestServer s, string token, TestServer.RunTicket t, int frames, bool bot = false)
    {
        var doc = ScriptReplayEngine.Honest(t.Seed, t.TaskKey, frames);
        doc.ScriptedPlayer = bot;
        return await s.VerdictAsync(token, await s.SubmitAsync(token, t.RunToken, ScriptReplayEngine.Bytes(doc)));
    }

    /// <summary>
    /// The period is escaped because it holds a colon: day:2027-03-14 is sent as day%3A2027-03-14.
    /// </summary>
    private static async Task<long> Players(TestServer s, string task, string period) =>
        (await Json(s, $"api/boards/{task}?period={Uri.EscapeDataString(period)}")).GetProperty("players").GetInt64();

    /// <summary>
    /// A day from its evening to the next morning: everyone gets the day's drill and seed, each player's best counts on the
    /// day's own board, a run issued before midnight and handed in in time counts for its day, and bot runs and late
    /// runs never reach it; the next day is not told before it comes, and then the day before is kept with its board.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_day_s_challenge_is_one_drill_and_seed_for_everyone_with_a_board_of_its_own(string dialect)
    {
        // 21:00 UTC leaves three hours of the day, which is the 3 * 3600 seconds expected below.
        var time = new ManualTime(new DateTimeOffset(2027, 3, 14, 21, 0, 0, TimeSpan.Zero));
        var o = await TestDatabases.OptionsAsync(dialect, workers: 1);
        // The file has to be written before the server starts. Only the 14th is configured,
        // without a seed, so its seed and the whole of the 15th come from the rotation.
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        File.WriteAllText(o.DailyFile, """{"days": {"2027-03-14": "sixshot"}}""");
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        string ana = await s.RegisterAsync("ana"), ben = await s.RegisterAsync("ben"), cy = await s.RegisterAsync("cy"),
            dee = await s.RegisterAsync("dee"), bot = await s.RegisterAsync("botty");
        const string DAY = "2027-03-14", PERIOD = "day:2027-03-14";

        var today = await Json(s, "api/daily");
        Assert.Equal((DAY, "sixshot", "Six Shot", 3 * 3600L), (today.GetProperty("day").GetString(), today.GetProperty("taskKey").GetString(),
            today.GetProperty("title").GetString(), today.GetProperty("secondsLeft").GetInt64()));
        Assert.Equal(0, today.GetProperty("players").GetInt64());

        // Two tickets for ana and one for ben must share one seed, while an ordinary run of the
        // same drill gets another.
        var a1 = await DailyTicket(s, ana, DAY);
        var b1 = await DailyTicket(s, ben, DAY);
        var a2 = await DailyTicket(s, ana, DAY);
        Assert.Equal((a1.Seed, "sixshot"), (b1.Seed, b1.TaskKey));
        Assert.Equal(a1.Seed, a2.Seed);
        var ordinary = await s.RequestRunAsync(ana, "sixshot", VERSION);
        Assert.NotEqual(a1.Seed, ordinary.Seed);

        // Attempts are unlimited; the best of each player counts.
        var scoreA1 = (await Play(s, ana, a1, 300)).GetProperty("score").GetDouble();
        var scoreA2 = (await Play(s, ana, a2, 700)).GetProperty("score").GetDouble();
        Assert.True(scoreA2 > scoreA1);
        Assert.Equal("accepted", (await Play(s, ben, b1, 500)).GetProperty("status").GetString());
        // At 900 frames this outscores both of ana's daily runs, so it would top the day's board
        // if ordinary runs leaked into it. The check on the board below relies on that.
        Assert.Equal("accepted", (await Play(s, ana, ordinary, 900)).GetProperty("status").GetString());
        var board = await Json(s, $"api/boards/sixshot?period={Uri.EscapeDataString(PERIOD)}");
        Assert.Equal(2, board.GetProperty("players").GetInt64());
        Assert.Equal(("ana", scoreA2), (board.GetProperty("entries")[0].GetProperty("player").GetString(), board.GetProperty("entries")[0].GetProperty("score").GetDouble()));
        // The ordinary run of the same drill is on the drill's boards only; the daily's runs are on those too.
        Assert.True((await Json(s, "api/boards/sixshot")).GetProperty("entries")[0].GetProperty("score").GetDouble() > scoreA2);
        // Asked with ben's token, the answer also carries his own place: second of two, behind
        // ana.
        var mine = await Json(s, "api/daily", ben);
        Assert.Equal((2L, 2L), (mine.GetProperty("players").GetInt64(), mine.GetProperty("you").GetProperty("place").GetInt64()));

        // A bot run is refused and stays off the day's board.
        Assert.Equal("refused", (await Play(s, bot, await DailyTicket(s, bot, DAY), 800, bot: true)).GetProperty("status").GetString());

        // Everyone has the day's seed, so another player's replay would verify under a ticket of one's own: a copy is refused.
        // The player's own run handed in again is theirs (it changes nothing on the board).
        string copycat = await s.RegisterAsync("copycat");
        // Seed, drill and 700 frames are the same as in ana's second run, so the replay comes out
        // the same. Other players in this test use other frame counts for this reason; matching
        // one by accident would get a run refused as a copy.
        var copy = await Play(s, copycat, await DailyTicket(s, copycat, DAY), 700);
        Assert.Equal(("refused", "copy-of-another-run"), (copy.GetProperty("status").GetString(), copy.GetProperty("code").GetString()));
        Assert.Equal("accepted", (await Play(s, ana, await DailyTicket(s, ana, DAY), 700)).GetProperty("status").GetString());
        // Still ana and ben: the bot's run and the copy were refused, and ana's repeated run adds
        // no second entry for her.
        Assert.Equal(2, await Players(s, "sixshot", PERIOD));

        // Tomorrow is not told early, by any door.
        foreach (var path in new[] { "api/daily/2027-03-15", "daily/2027-03-15", "api/boards/sixshot?period=day:2027-03-15" })
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(path)).StatusCode);
        Assert.Equal("no-daily-challenge", (await (await s.Http.GetAsync("api/daily/2027-03-15")).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        // A ticket for a day to come is refused with a conflict, where the pages and boards for it
        // answer not found.
        var r = await s.RequestRunRawAsync(ana, new { daily = "2027-03-15", simulationVersion = VERSION });
        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);

        // Two minutes to midnight: one run is handed in three minutes later, within its ticket's time; another ten minutes later, late.
        time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromMinutes(58));
        // The clock stands at 23:58 on the 14th, so both tickets are issued for that day, two
        // minutes before it ends.
        var cyTicket = await DailyTicket(s, cy, DAY);
        var deeTicket = await DailyTicket(s, dee, DAY);
        // Now 00:01 on the 15th. The run counts for the day its ticket was issued for, not the day
        // it arrives.
        time.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal("accepted", (await Play(s, cy, cyTicket, 400)).GetProperty("status").GetString());
        // Now 00:08, ten minutes after the tickets were issued. The run is held instead of
        // refused, which leaves it to a moderator.
        time.Advance(TimeSpan.FromMinutes(7));
        var late = await Play(s, dee, deeTicket, 1200);
        Assert.Equal(("held", "held-late"), (late.GetProperty("status").GetString(), late.GetProperty("code").GetString()));
        // A moderator's yes puts it on the drill's board, never on the day's: it came after the day's tickets were good for.
        Assert.True(await s.App.Services.GetRequiredService<Moderation>().DecideAsync(late.GetProperty("id").GetInt64(), true, "mod"));
        // Ana, ben and cy. Dee's 1200 frames are the longest run of the test, so she leads the
        // drill's board once approved, and her absence here shows that the approval did not touch
        // the day's board.
        Assert.Equal(3, await Players(s, "sixshot", PERIOD));
        Assert.Equal("dee", (await Json(s, "api/boards/sixshot")).GetProperty("entries")[0].GetProperty("player").GetString());

        // The next day: a new drill, yesterday's kept with its board, and yesterday's tickets no longer handed out.
        var next = await Json(s, "api/daily");
        Assert.Equal("2027-03-15", next.GetProperty("day").GetString());
        // The rotation has to avoid the configured drill of the day before, so sixshot is ruled
        // out whatever the secret is.
        Assert.NotEqual("sixshot", next.GetProperty("taskKey").GetString());
        var past = next.GetProperty("past");
        Assert.Equal((DAY, "sixshot", 3L), (past[0].GetProperty("day").GetString(), past[0].GetProperty("taskKey").GetString(), past[0].GetProperty("players").GetInt64()));
        var yesterday = await Json(s, "api/daily/2027-03-14");
        // Ana still leads yesterday's board, as she would not if dee's approved run had been
        // counted there.
        Assert.Equal((false, 3L, "ana"), (yesterday.GetProperty("today").GetBoolean(), yesterday.GetProperty("players").GetInt64(),
            yesterday.GetProperty("top")[0].GetProperty("player").GetString()));
        Assert.Equal(0, await Players(s, next.GetProperty("taskKey").GetString()!, "day:2027-03-15"));
        // Yesterday can still be read but no longer played: its page answers, while a new ticket
        // for it is refused as over.
        var over = await s.RequestRunRawAsync(ana, new { daily = DAY, simulationVersion = VERSION });
        Assert.Equal(HttpStatusCode.Conflict, over.StatusCode);
        Assert.Equal("daily-over", (await over.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        var t = await DailyTicket(s, ana, "2027-03-15");
        Assert.NotEqual(a1.Seed, t.Seed);
        Assert.Equal(next.GetProperty("taskKey").GetString(), t.TaskKey);
        // The server's first day was the 14th, so the 13th has no challenge to show.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("api/daily/2027-03-13")).StatusCode);
    }

    /// <summary>Pages are kept for the cache time, but never past midnight: the next day's challenge shows at once.</summary>
    [Fact]
    public async Task A_kept_page_does_not_outlive_its_day()
    {
        // Ten seconds before midnight, with a cache time of one hour: a page kept for its full
        // time would run far into the next day.
        var time = new ManualTime(new DateTimeOffset(2027, 3, 14, 23, 59, 50, TimeSpan.Zero));
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 0);
        o.PageCache = TimeSpan.FromHours(1);
        o.DailyFile = Path.Combine(o.DataDir, "daily.json");
        // Both days are configured so that the titles to look for are known in advance.
        File.WriteAllText(o.DailyFile, """{"days": {"2027-03-14": "sixshot", "2027-03-15": "microshot"}}""");
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        // Covers the daily page, its API and the home page. Sending back the ETag must give 304,
        // which shows the content is unchanged before midnight and that the change seen later
        // comes from the new day.
        foreach (var path in new[] { "daily", "api/daily", "" })
        {
            var first = await s.Http.GetAsync(path);
            var again = new HttpRequestMessage(HttpMethod.Get, path);
            again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
            Assert.Equal(HttpStatusCode.NotModified, (await s.Http.SendAsync(again)).StatusCode);
            Assert.Contains("Six Shot", await first.Content.ReadAsStringAsync());
        }
        // Moves to 00:00:10 on the 15th, still well within the hour of cache time, so only the end
        // of the day can have retired the kept pages.
        time.Advance(TimeSpan.FromSeconds(20));
        foreach (var path in new[] { "daily", "api/daily", "" })
            Assert.Contains("Micro Shot", await s.Http.GetStringAsync(path));
    }

    /// <summary>The daily pages in a real browser: today's drill and board, the days before with their best, each day's own board.</summary>
    [Fact]
    public async Task The_daily_pages_show_today_s_board_and_the_days_before()
    {
        // At 18:30 there are 5 h 30 min left. The clock moves in whole days below, so the page
        // shows that same figure on the last day.
        var time = new ManualTime(new DateTimeOffset(2027, 3, 12, 18, 30, 0, TimeSpan.Zero));
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 2);
        // A fixed salt gives the same drills on each run of the test, and so the same pages and
        // screenshots.
        o.DailySalt = "pages-test-salt-0001";
        await using var s = await TestServer.StartAsync(o, new ScriptReplayEngine(), time);
        var names = new[] { "Nyx", "k1ller_q", "tracer-9", "Mako", "ZED" };
        var tokens = new Dictionary<string, string>();
        foreach (var n in names) tokens[n] = await s.RegisterAsync(n);
        var drills = new List<string>();
        for (int day = 0; day < 3; day++)
        {
            var d = await Json(s, "api/daily");
            drills.Add(d.GetProperty("title").GetString()!);
            // Two players on the first day, three on the second, four on the third; ZED registers
            // but never plays. The frame count differs between players on a day, so no run is
            // taken for a copy: on the last day Nyx plays 362 frames and Mako 653.
            foreach (var (n, i) in names.Select((n, i) => (n, i)).Take(2 + day))
                await Play(s, tokens[n], await DailyTicket(s, tokens[n], d.GetProperty("day").GetString()!), 300 + 97 * i + 31 * day);
            // No step after the third day, so the clock stays on 2027-03-14 and the two days
            // before it are the past ones.
            if (day < 2) time.Advance(TimeSpan.FromDays(1));
        }

        var page = await Chromium.DomAsync(s.BaseUrl + "/daily?player=k1ller_q");
        Assert.Contains("<h1>Daily challenge</h1>", page);
        // Titles are encoded before the search because the page holds them as HTML.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(drills[2]), page);
        Assert.Contains("5 h 30 min", page);
        Assert.Contains("<tr class=\"me\">", page);
        Assert.Contains("href=\"/daily/2027-03-12\"", page);
        Assert.Contains("href=\"/daily/2027-03-13\"", page);
        // The next day must not show anywhere on the page, not even as a link.
        Assert.DoesNotContain("2027-03-15", page);
        var before = await Chromium.DomAsync(s.BaseUrl + "/daily/2027-03-12");
        Assert.Contains("Daily challenge · 2027-03-12", before);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(drills[0]), before);
        // Only Nyx and k1ller_q played on the 12th. Tracer-9 joined a day later, so finding that
        // name here would mean the boards of different days were mixed.
        foreach (var n in names.Take(2)) Assert.Contains($">{n}</a>", before);
        Assert.DoesNotContain(">tracer-9</a>", before);
        Assert.Contains("The daily challenge of 2027-03-15 is not out yet", await Chromium.DomAsync(s.BaseUrl + "/daily/2027-03-15"));
        Assert.Contains("href=\"/daily\"", await Chromium.DomAsync(s.BaseUrl + "/"));

        string dir = PageTests.ShotDir;
        // The same daily page is taken at desktop and phone width, and a past day at desktop
        // width.
        foreach (var (name, path, width) in new[] { ("daily", "/daily?player=k1ller_q", 1280), ("daily-phone", "/daily?player=k1ller_q", 390), ("daily-day", "/daily/2027-03-12?player=Nyx", 1280) })
        {
            var png = await Chromium.ScreenshotAsync(s.BaseUrl + path, Path.Combine(dir, $"page-{name}.png"), width, 1400);
            int accent = 0;
            // Looks at every second pixel both ways, about a quarter of the picture, and counts
            // the strongly red ones as a sign that the page was drawn with its styling.
            for (int y = 0; y < png.Height; y += 2)
                for (int x = 0; x < png.Width; x += 2)
                    if (png.At(x, y) is var (r, g, b) && r > 200 && g < 110 && b < 130) accent++;
            // The narrow picture has fewer pixels to sample, so it needs more than 15 accent
            // pixels where the wide ones need more than 40.
            Assert.True(accent > (width < 600 ? 15 : 40), $"{name}: {accent} accent pixels");
        }
    }
}
