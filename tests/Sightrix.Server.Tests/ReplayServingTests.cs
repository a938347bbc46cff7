/*
 * Runs a test server and checks which runs' replays it serves, how a repeated download is answered
 * and what a race ticket contains. PlayAllKindsAsync sets the scene for both tests: each run is
 * requested, turned into a scripted replay, submitted and judged, and the moderation steps follow
 * once the verdicts are in. The ids it returns are then checked against the JSON API, the download
 * routes and the pages. A ManualTime clock drives lateness, so the time that passes between asking
 * for a run and handing it in is set by the test and not by real waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Sightrix.Server.Api;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>Board runs' replays served for watching and racing: which are, how they are cached, and the race tickets.</summary>
public class ReplayServingTests
{
    private const string VERSION = "7.20250105";

    /// <summary>
    /// Bytes and seed are kept for the accepted run alone, because its file is the one compared
    /// byte for byte and its seed the one a race ticket must repeat. The other runs need just an id
    /// to be asked for and turned down.
    /// </summary>
    private sealed record Runs(long Accepted, byte[] AcceptedBytes, ulong AcceptedSeed, long Late, long LateAccepted, long Refused, long Bot, long Banned);

    /// <summary>One run of every kind the boards keep apart, from four players.</summary>
    private static async Task<(Runs Runs, string Racer)> PlayAllKindsAsync(TestServer s, ManualTime time)
    {
        string ana = await s.RegisterAsync("ana_best"), ben = await s.RegisterAsync("ben_late"), cat = await s.RegisterAsync("cat_banned"), racer = await s.RegisterAsync("racer");
        // The wait falls between asking for the run and handing it in, so it ages the run token
        // and makes the submission late. The verdict is awaited before returning, so a run has
        // been judged before the next one starts and before a moderator acts on it.
        async Task<(long Id, byte[] Bytes, ulong Seed)> Hand(string token, Func<ulong, string, ScriptReplayEngine.Doc> make, TimeSpan? wait = null)
        {
            // Seed and task key come from the ticket, so the scripted replay has to be made after
            // the request and not before.
            var run = await s.RequestRunAsync(token, "gridshot", VERSION);
            if (wait is { } w) time.Advance(w);
            var bytes = ScriptReplayEngine.Bytes(make(run.Seed, run.TaskKey));
            long id = await s.SubmitAsync(token, run.RunToken, bytes);
            await s.VerdictAsync(token, id);
            return (id, bytes, run.Seed);
        }
        var honest = (ulong seed, string key) => ScriptReplayEngine.Honest(seed, key);
        var accepted = await Hand(ana, honest);
        // Both late runs wait ten minutes after their own ticket. The clock never goes back, so it
        // ends twenty minutes after the start, while runs without a wait are handed in at the very
        // time they were asked for.
        var late = await Hand(ben, honest, TimeSpan.FromMinutes(10));
        var lateAccepted = await Hand(ben, honest, TimeSpan.FromMinutes(10));
        // The score claim is raised by 1000 after the honest replay was worked out, so claim and
        // inputs no longer agree and verification refuses the run.
        var refused = await Hand(ana, (seed, key) => { var d = honest(seed, key); d.Claimed[0] += 1000; return d; });
        // Inputs and claims stay honest here; the flag alone sets this run apart from the accepted
        // one.
        var bot = await Hand(ana, (seed, key) => { var d = honest(seed, key); d.ScriptedPlayer = true; return d; });
        var banned = await Hand(cat, honest);
        var moderation = s.App.Services.GetRequiredService<Moderation>();
        Assert.True(await moderation.DecideAsync(lateAccepted.Id, accept: true, "mod"));
        // The ban comes after this player's run was judged, so the tests cover a run that was good
        // on its own and lost its place through its player.
        Assert.True(await moderation.BanAsync("cat_banned", "mod", null));
        return (new Runs(accepted.Id, accepted.Bytes, accepted.Seed, late.Id, lateAccepted.Id, refused.Id, bot.Id, banned.Id), racer);
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Only_an_accepted_run_in_time_of_a_player_in_good_standing_is_served_and_raced(string dialect)
    {
        var time = new ManualTime();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect, workers: 1), new ScriptReplayEngine(), time);
        var (runs, racer) = await PlayAllKindsAsync(s, time);

        // The moderator's accepted late run is on the board, and says it is not served; the banned player's is gone.
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        // ToDictionary throws on a repeated key, so a run listed twice on the board would fail
        // here.
        var entries = board.GetProperty("entries").EnumerateArray().ToDictionary(e => e.GetProperty("run").GetInt64());
        Assert.Equal(new[] { runs.Accepted, runs.LateAccepted }.Order(), entries.Keys.Order());
        Assert.Equal(ReplayEndpoints.ApiPath(runs.Accepted), entries[runs.Accepted].GetProperty("replay").GetString());
        // GetProperty throws when the name is missing, so the board line must carry "replay" with
        // an explicit null and may not leave it out.
        Assert.Equal(JsonValueKind.Null, entries[runs.LateAccepted].GetProperty("replay").ValueKind);

        // The JSON API and the site each have a download route, and both must follow the same rule
        // and give the same bytes.
        foreach (var path in new[] { "api/runs/{0}/replay", "runs/{0}/replay" })
        {
            var ok = await s.Http.GetAsync(string.Format(path, runs.Accepted));
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal(runs.AcceptedBytes, await ok.Content.ReadAsByteArrayAsync());
            Assert.NotNull(ok.Headers.ETag);
            // Five runs that exist and one id that was never given out get the same status and
            // code, so the answer does not tell a held or refused run from a missing one.
            foreach (var (id, what) in new[] { (runs.Late, "held late"), (runs.LateAccepted, "late, accepted"), (runs.Refused, "refused"), (runs.Bot, "scripted player"), (runs.Banned, "banned player"), (999_999L, "none") })
            {
                var no = await s.Http.GetAsync(string.Format(path, id));
                Assert.True(no.StatusCode == HttpStatusCode.NotFound, $"{what}: {(int)no.StatusCode} at {path}");
                Assert.Equal("no-replay", (await no.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
            }
        }

        // A race ticket is the raced run's task and seed; a run that is not served is not raced either.
        async Task<HttpResponseMessage> Race(long id, string? task = null) =>
            await s.RequestRunRawAsync(racer, task is null ? new { race = id, simulationVersion = VERSION } : new { race = id, task, simulationVersion = VERSION });
        // Without a task, Race leaves the property out of the request altogether, so the server
        // has to take the task from the raced run.
        var ticket = await (await Race(runs.Accepted)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(runs.AcceptedSeed, ticket.GetProperty("seed").GetUInt64());
        Assert.Equal("gridshot", ticket.GetProperty("taskKey").GetString());
        Assert.Equal("ana_best", ticket.GetProperty("race").GetProperty("player").GetString());
        var again = await (await Race(runs.Accepted, "gridshot")).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(runs.AcceptedSeed, again.GetProperty("seed").GetUInt64());
        // Seed and task repeat, but the token is new for each ticket, so two attempts at one race
        // are two separate runs.
        Assert.NotEqual(ticket.GetProperty("runToken").GetString(), again.GetProperty("runToken").GetString());
        // The run itself can be raced, so naming the wrong task is a conflict (409) and not the
        // 404 that an unserved run gets.
        var otherTask = await Race(runs.Accepted, "sixshot");
        Assert.Equal(HttpStatusCode.Conflict, otherTask.StatusCode);
        Assert.Equal("other-task", (await otherTask.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        foreach (var id in new[] { runs.Late, runs.LateAccepted, runs.Refused, runs.Bot, runs.Banned, 999_999L })
        {
            var no = await Race(id);
            Assert.Equal(HttpStatusCode.NotFound, no.StatusCode);
            Assert.Equal("no-replay", (await no.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        }

        // The race is played and verified like any run: with the raced run's seed it is accepted onto the same board.
        var raceRun = ScriptReplayEngine.Honest(runs.AcceptedSeed, "gridshot");
        // Changing an input makes the claims from Honest out of date, so the inputs are played
        // again and the claims taken from that result. Otherwise the run could be refused for a
        // mismatch, as the inflated score is.
        raceRun.Inputs[0] = 4;
        var f = ScriptReplayEngine.Play(raceRun.Seed, raceRun.Inputs);
        raceRun.Claimed = [f.Score, f.Accuracy, f.KillTime, f.HitCount];
        long raced = await s.SubmitAsync(racer, ticket.GetProperty("runToken").GetString()!, ScriptReplayEngine.Bytes(raceRun));
        Assert.Equal("accepted", (await s.VerdictAsync(racer, raced)).GetProperty("status").GetString());
        using var db = Database.From(s.Options);
        await using var c = await db.OpenAsync();
        // The link to the raced run is stored on the run row when the ticket is issued, so the
        // submission has to be joined to its run to find it.
        Assert.Equal(runs.Accepted, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c,
            "SELECT r.race_of FROM submissions s JOIN runs r ON r.id = s.run_id WHERE s.id = @raced", new { raced }));
    }

    [Fact]
    public async Task A_served_replay_is_read_once_and_a_copy_the_asker_has_is_not_sent_again_until_its_run_may_no_longer_be_watched()
    {
        var time = new ManualTime();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new ScriptReplayEngine(), time);
        var (runs, _) = await PlayAllKindsAsync(s, time);
        var served = s.App.Services.GetRequiredService<ServedReplays>();
        // Taken before the first download, so the check further down counts this test's own reads
        // and nothing earlier.
        long readsBefore = served.Reads;
        var first = await s.Http.GetAsync($"api/runs/{runs.Accepted}/replay");
        var etag = first.Headers.ETag!;
        for (int i = 0; i < 3; i++)
        {
            var m = new HttpRequestMessage(HttpMethod.Get, $"api/runs/{runs.Accepted}/replay");
            m.Headers.IfNoneMatch.Add(etag);
            var r = await s.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);
            Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        }
        var stale = new HttpRequestMessage(HttpMethod.Get, $"api/runs/{runs.Accepted}/replay");
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
        Assert.Equal(runs.AcceptedBytes, await (await s.Http.SendAsync(stale)).Content.ReadAsByteArrayAsync());
        // Five requests were made: one plain, three with the matching tag and one with a foreign
        // tag that got the whole file. One read for all of them means the later answers came from
        // what the first had loaded.
        Assert.Equal(1, served.Reads - readsBefore);

        // In a browser: the board's lines carry the download of a run that is served, the late one's none; the run
        // page gives the file and the line that opens it in the game; the late run's page says it is not shared.
        var board = await Chromium.DomAsync(s.BaseUrl + "/tasks/gridshot");
        Assert.Contains($"href=\"/runs/{runs.Accepted}/replay\"", board);
        Assert.Contains($"href=\"/runs/{runs.LateAccepted}\"", board);
        Assert.DoesNotContain($"href=\"/runs/{runs.LateAccepted}/replay\"", board);
        var page = await Chromium.DomAsync($"{s.BaseUrl}/runs/{runs.Accepted}");
        Assert.Contains($"sightrix replay {s.BaseUrl}/runs/{runs.Accepted}", page);
        Assert.Contains($"href=\"/runs/{runs.Accepted}/replay\"", page);
        var late = await Chromium.DomAsync($"{s.BaseUrl}/runs/{runs.LateAccepted}");
        Assert.Contains("its replay is not shared", late);
        // The bare "/replay" catches a download link to any run, not just to this one.
        Assert.DoesNotContain("/replay", late);

        // Its player banned, the run is not served, not even as "not modified".
        Assert.True(await s.App.Services.GetRequiredService<Moderation>().BanAsync("ana_best", "mod", null));
        var after = new HttpRequestMessage(HttpMethod.Get, $"api/runs/{runs.Accepted}/replay");
        after.Headers.IfNoneMatch.Add(etag);
        // The tag still matches the copy sent earlier, so a 404 in place of a 304 shows that the
        // player's standing outweighs a valid tag.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.SendAsync(after)).StatusCode);
    }
}
