/*
 * Plays sixty runs through the issue, submit, claim and finish calls and checks that what Boards
 * answers equals a ranking computed in memory from the accepted runs. Verdict drives one run to
 * its decision, the test notes it as a Played, and Expected turns those notes into the ranking for
 * a task and period. Snapshot renders the stored tables as text, so a rebuild can be compared with
 * the tables kept up run by run. Two smaller tests cover the order of score buckets and the search
 * for players by the start of a name.
 */
using Dapper;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>
/// The kept table of each player's best against a ranking worked out from every run, on both databases: ties,
/// ISO weeks, the season, pages by keyset in both directions, a place far down, board sizes, and a rebuild.
/// </summary>
public class BoardStandingTests
{
    /// <summary>
    /// One accepted run as the test remembers it. Id is the submission's id, the number the boards
    /// return as SubmissionId and take as a page cursor.
    /// </summary>
    private sealed record Played(string Player, string Task, double Score, DateTimeOffset At, long Id);

    /// <summary>A run through the real path: issued, handed in, claimed and decided.</summary>
    private static async Task<long> Verdict(Database db, ManualTime time, Submissions subs, long playerId, string task, double score, bool accepted = true)
    {
        var runs = new Runs(db, time);
        var issued = await runs.IssueAsync(playerId, task, task, null, null, "build", TimeSpan.FromMinutes(10));
        // The three bytes are never replayed: the verdict below is made by hand, and the score
        // comes from there alone.
        var (outcome, id) = await subs.SubmitAsync(issued.Token, playerId, [1, 2, 3], TimeSpan.Zero);
        Assert.Equal(Submissions.SubmitOutcome.Queued, outcome);
        // Each submission is finished before the next is queued, so this is the one open to claim,
        // which the id check confirms.
        var claim = await subs.ClaimAsync("test", TimeSpan.FromMinutes(1));
        Assert.Equal(id, claim!.Id);
        // A refused run carries its score in the figures too, so a board that wrongly counted
        // refused runs could show up against the expected ranking.
        var verdict = new Verification.Verdict(accepted ? Verification.VerdictStatus.ACCEPTED : Verification.VerdictStatus.REFUSED,
            accepted ? Verification.VerdictCode.Verified : Verification.VerdictCode.ScoreMismatch, accepted ? "ok" : "no", new RunFigures(score, 50, 1, 10), null);
        Assert.True(await subs.FinishAsync(id, "test", verdict));
        return id;
    }

    /// <summary>Every player's best of the runs in a period, best first, ties to the earlier run.</summary>
    private static List<Played> Expected(IEnumerable<Played> all, string task, Func<Played, bool> inPeriod) =>
        all.Where(p => p.Task == task && inPeriod(p)).GroupBy(p => p.Player)
            .Select(g => g.OrderByDescending(p => p.Score).ThenBy(p => p.At).ThenBy(p => p.Id).First())
            .OrderByDescending(p => p.Score).ThenBy(p => p.At).ThenBy(p => p.Id).ToList();

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Boards_pages_and_places_match_a_ranking_worked_out_from_every_run(string dialect)
    {
        var o = await TestDatabases.OptionsAsync(dialect, workers: 0);
        // Sunday 2027-01-10 23:00 UTC: the runs cross into ISO week 2 an hour in.
        var time = new ManualTime();
        time.Advance(new DateTimeOffset(2027, 1, 10, 23, 0, 0, TimeSpan.Zero) - time.GetUtcNow());
        o.Season = new Season("Winter", new DateOnly(2027, 1, 11), new DateOnly(2027, 1, 31));
        using var db = Database.From(o);
        await Migrations.ApplyAsync(db);
        var boards = new Boards(db, o);
        var subs = new Submissions(db, time, boards);
        var players = new Players(db, time);
        var names = Enumerable.Range(0, 9).Select(i => $"p{i}").ToArray();
        var ids = new Dictionary<string, long>();
        foreach (var n in names) { await players.RegisterAsync(n); ids[n] = (await players.ByNameAsync(n))!.Id; }

        // The fixed seed gives both databases the same sequence of players and scores, so a
        // failure can be repeated.
        var rng = new Random(3);
        var played = new List<Played>();
        for (int i = 0; i < 60; i++)
        {
            string n = names[rng.Next(names.Length)], task = i % 5 == 0 ? "sixshot" : "gridshot";
            // Few distinct scores, so ties between players and within a player are common.
            double score = 1000 * rng.Next(1, 6);
            // Refuses runs 3, 10, 17 and so on up to 59, nine of the sixty.
            bool accept = i % 7 != 3;
            long id = await Verdict(db, time, subs, ids[n], task, score, accept);
            if (accept) played.Add(new Played(n, task, score, time.GetUtcNow(), id));
            // The clock moves only after the run is noted, so its issue, verdict and Played share
            // one instant. Run 20 falls exactly on Monday 00:00 (20 times 3 minutes after 23:00)
            // and tests the week's edge; run 59 is at 01:57.
            time.Advance(TimeSpan.FromMinutes(3));
        }
        // With no runs in one of the weeks, its comparisons below would hold on empty lists and
        // prove little.
        Assert.Contains(played, p => BoardPeriod.Week(p.At.ToUnixTimeMilliseconds()) == "2027-W01");
        Assert.Contains(played, p => BoardPeriod.Week(p.At.ToUnixTimeMilliseconds()) == "2027-W02");

        // Pairs each period key with the same rule as a plain time test. The season starts at the
        // same instant as week 2 and needs no upper bound here, since the last run is weeks before
        // 31 January.
        var periods = new (string Key, Func<Played, bool> In)[]
        {
            (BoardPeriod.ALL, _ => true),
            ("2027-W01", p => p.At < new DateTimeOffset(2027, 1, 11, 0, 0, 0, TimeSpan.Zero)),
            ("2027-W02", p => p.At >= new DateTimeOffset(2027, 1, 11, 0, 0, 0, TimeSpan.Zero)),
            (o.Season.Period, p => p.At >= new DateTimeOffset(2027, 1, 11, 0, 0, 0, TimeSpan.Zero)),
        };
        foreach (var task in new[] { "gridshot", "sixshot" })
            foreach (var (key, inPeriod) in periods)
            {
                var expected = Expected(played, task, inPeriod);
                string at = $"{task} {key}";
                Assert.Equal(expected.Count, await boards.PlayerCountAsync(task, key));
                // Walked forward three at a time by keyset, and back again from the last page.
                var forward = new List<BoardEntry>();
                // The last line's submission id is the cursor for the next page, and only an empty
                // page ends the walk: nine players take three full pages and a fourth, empty one.
                for (var page = await boards.PageAsync(task, key, 3); page.Count > 0; page = await boards.PageAsync(task, key, 3, after: page[^1].SubmissionId))
                    forward.AddRange(page);
                Assert.Equal(expected.Select(p => (p.Player, p.Id)), forward.Select(e => (e.Player, e.SubmissionId)));
                // Places count through the board, not the page, so the second page has to start at
                // 4.
                Assert.Equal(Enumerable.Range(1, expected.Count).Select(i => (long)i), forward.Select(e => e.Place));
                if (expected.Count > 3)
                {
                    // A page asked for backwards is still best first. With nine lines the cursor
                    // is place 9, and Skip(5).Take(3) expects places 6, 7 and 8.
                    var back = await boards.PageAsync(task, key, 3, before: forward[^1].SubmissionId);
                    Assert.Equal(forward.Skip(forward.Count - 4).Take(3).Select(e => (e.Place, e.SubmissionId)), back.Select(e => (e.Place, e.SubmissionId)));
                }
                for (int i = 0; i < expected.Count; i++)
                {
                    // The answer must name the player's best run as well as the place, so a tie
                    // within a player settled on the wrong run fails here.
                    var mine = await boards.PlaceOfAsync(task, ids[expected[i].Player], key);
                    Assert.True(mine is not null && mine.Place == i + 1 && mine.SubmissionId == expected[i].Id, $"{at}: {expected[i].Player}");
                }
            }

        // Every board's top in one statement: the same lines as each board's own first page, and an empty list for a board nobody played.
        var tops = await boards.TopOfEachAsync(["gridshot", "sixshot", "microshot"], 4);
        foreach (var task in new[] { "gridshot", "sixshot" })
            Assert.Equal((await boards.PageAsync(task, BoardPeriod.ALL, 4)).Select(e => (e.Place, e.SubmissionId, e.Player)), tops[task].Select(e => (e.Place, e.SubmissionId, e.Player)));
        Assert.Empty(tops["microshot"]);
        var cards = await boards.TopOfEachAsync(["gridshot"], 4, figures: false);
        Assert.Equal(tops["gridshot"].Select(e => (e.Place, e.Player, e.Score)), cards["gridshot"].Select(e => (e.Place, e.Player, e.Score)));

        // A player's standings: every all-time board they are on, with its size.
        var someone = played[0].Player;
        var standings = await boards.StandingsOfAsync(ids[someone]);
        foreach (var s in standings)
        {
            var expected = Expected(played, s.TaskKey, _ => true);
            // FindIndex gives -1 for a player not on the board, which becomes 0 and matches no
            // real place.
            Assert.Equal(expected.FindIndex(p => p.Player == someone) + 1, s.Entry.Place);
            Assert.Equal(expected.Count, s.Players);
        }
        // The loop sees only the boards that came back, so this count is what catches a missing
        // one.
        Assert.Equal(played.Where(p => p.Player == someone).Select(p => p.Task).Distinct().Count(), standings.Count);

        // Runs accepted before the table existed: emptied and built again from the runs, it comes out the same.
        var before = await Snapshot(db);
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("DELETE FROM board_bests; DELETE FROM board_counts; DELETE FROM board_buckets; DELETE FROM board_periods;");
        Assert.True(await boards.BuildAsync() > 0);
        Assert.Equal(before, await Snapshot(db));
        // A second build finds nothing left to do and reports 0.
        Assert.Equal(0, await boards.BuildAsync());
    }

    /// <summary>
    /// The ORDER BY clauses make the text comparable between calls. Counts of zero are left out, so
    /// a row that has dropped to zero reads the same as no row at all.
    /// </summary>
    private static async Task<string> Snapshot(Database db)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<(string, string, long, long)>("SELECT task_key, period, player_id, submission_id FROM board_bests ORDER BY task_key, period, player_id");
        var counts = await c.QueryAsync<(string, string, long)>("SELECT task_key, period, players FROM board_counts WHERE players > 0 ORDER BY task_key, period");
        var buckets = await c.QueryAsync<(string, string, long, long)>("SELECT task_key, period, bucket, players FROM board_buckets WHERE players > 0 ORDER BY task_key, period, bucket");
        return string.Join(";", rows) + "|" + string.Join(";", counts) + "|" + string.Join(";", buckets);
    }

    [Fact]
    public void Score_buckets_never_put_a_higher_score_below_a_lower_one()
    {
        // Has to stay in ascending order, because only neighbours are compared. Equal buckets are
        // allowed, as close scores may share one.
        double[] scores = [double.NegativeInfinity, -1e12, -500_000, -3, -1, -0.5, -double.Epsilon, 0, double.Epsilon, 1e-300, 0.5, 1, 1.0000001, 3, 15.999, 16, 17,
            99_999.5, 100_000, 100_000.000001, 505_664, 1e15, double.MaxValue, double.PositiveInfinity];
        for (int i = 1; i < scores.Length; i++)
            Assert.True(Boards.BucketOf(scores[i - 1]) <= Boards.BucketOf(scores[i]), $"{scores[i - 1]} then {scores[i]}");
        // Fine enough that a board's busiest bucket is a small share of it: 16 to each doubling.
        Assert.Equal(16, Boards.BucketOf(131_072) - Boards.BucketOf(65_536));
        // Negative zero equals zero but has a different sign bit, so the two must not land in
        // different buckets.
        Assert.Equal(0, Boards.BucketOf(-0.0));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Player_search_finds_names_by_their_start_in_any_case(string dialect)
    {
        var o = await TestDatabases.OptionsAsync(dialect, workers: 0);
        using var db = Database.From(o);
        await Migrations.ApplyAsync(db);
        var players = new Players(db, TimeProvider.System);
        foreach (var n in new[] { "ab_c", "ab-d", "Abz", "aB1", "ab", "b_ab", "a_b", "abc" }) await players.RegisterAsync(n);
        // The expected order is that of the lower-cased names by character code: '-', '1', '_',
        // 'c', 'z'. An underscore in the query is a plain character: as a LIKE wildcard, "AB_"
        // would also find abc and Abz. "b_ab" holds "ab" but does not start with it.
        var cases = new (string Query, string[] Found)[]
        {
            ("ab", ["ab", "ab-d", "aB1", "ab_c", "abc", "Abz"]),
            ("AB_", ["ab_c"]),
            ("abc", ["abc"]),
            ("a_", ["a_b"]),
            ("zz", []),
        };
        foreach (var (q, found) in cases)
            Assert.Equal(found, (await players.SearchAsync(q, 10)).Select(p => p.Name));
        // Six names match, so this shows that the limit cuts the list.
        Assert.Equal(2, (await players.SearchAsync("ab", 2)).Count);
    }
}
