/*
 * Tests how submissions are claimed, retried and given their verdict when workers die, run slow or
 * compete on one database. Several tests start a server with no workers, so that submissions stay
 * queued, and then claim them by hand through Submissions or start another server on the same
 * options with workers. Where a lease has to run out, the server and Submissions share one
 * ManualTime, and advancing it ends the lease. Waiting loops run on real time up to
 * HangGuard.Limit, after which the assertions fail instead of the test hanging.
 */
using Dapper;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>The verification queue shared through the database: claims, leases, take-overs, exactly one verdict.</summary>
public class QueueTests
{
    /// <summary>
    /// Takes one submission through a claim with no verdict, an expired lease and a take-over, then
    /// lets the first claimant try to finish it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_claim_left_by_a_dead_process_is_taken_over_when_its_lease_runs_out(string dialect)
    {
        var time = new ManualTime();
        var engine = new ScriptReplayEngine();
        // No workers yet: the submission must still be queued when the test claims it by hand.
        var o = await TestDatabases.OptionsAsync(dialect, workers: 0);
        using var db = Database.From(o);
        await Migrations.ApplyAsync(db);
        var subs = new Submissions(db, time);
        long id;
        ulong seed;
        await using (var s = await TestServer.StartAsync(o, engine, time))
        {
            string t = await s.RegisterAsync("phoenix");
            var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
            // Kept beyond this server's life, because the expected score is worked out again from
            // the seed at the end.
            seed = run.Seed;
            id = await s.SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        }
        // A process claims it and dies before its verdict.
        var dead = await subs.ClaimAsync("dead-process", o.Lease);
        Assert.Equal(id, dead!.Id);
        // While the lease runs, the only submission is taken, so another claimant gets null.
        Assert.Null(await subs.ClaimAsync("someone-else", o.Lease));

        // The same options, and so the same database, now with workers that look for something to
        // claim.
        o.Workers = 2;
        await using (var s = await TestServer.StartAsync(o, engine, time))
        {
            // Real time passes but the manual clock stands still, so the workers get a chance to
            // poll while the lease is still valid. The status must not have moved.
            await Task.Delay(600);
            Assert.Equal(SubmissionStatus.VERIFYING, (await subs.ByIdAsync(id))!.Status);
            // One second past the lease, so the result does not hang on whether the exact end
            // counts as expired.
            time.Advance(o.Lease + TimeSpan.FromSeconds(1));
            // The loop ends on any status other than VERIFYING, so it relies on a take-over
            // passing from one claim to the next without showing QUEUED in between.
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            SubmissionRow? row;
            while ((row = await subs.ByIdAsync(id))!.Status == SubmissionStatus.VERIFYING && DateTime.UtcNow < until) await Task.Delay(25);
            Assert.Equal(SubmissionStatus.ACCEPTED, row.Status);
            // One attempt for the dead claim and one for the take-over: a claim counts even when
            // no verdict follows.
            Assert.Equal(2, row.Attempts);
            Assert.Equal(ScriptReplayEngine.Play(seed, ScriptReplayEngine.Honest(seed, "gridshot").Inputs).Score, row.Score);
        }
        // The dead process, come back, cannot write a second verdict.
        Assert.False(await subs.FinishAsync(id, "dead-process", Verdict.Refuse(VerdictCode.Unreadable, "late")));
        Assert.Equal(SubmissionStatus.ACCEPTED, (await subs.ByIdAsync(id))!.Status);
    }

    [Fact]
    public async Task A_replay_that_never_reaches_a_verdict_is_refused_after_the_attempt_limit()
    {
        var time = new ManualTime();
        var engine = new ScriptReplayEngine();
        var o = await TestDatabases.OptionsAsync("sqlite", workers: 0);
        long id;
        await using (var s = await TestServer.StartAsync(o, engine, time))
        {
            string t = await s.RegisterAsync("crasher");
            var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
            id = await s.SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        }
        using var db = Database.From(o);
        var subs = new Submissions(db, time);
        // Each turn is one crash: a claim, no verdict, and the clock moved past the lease. Without
        // the advance the next claim would return null. The message checked below says 3, so it
        // holds only while MAX_ATTEMPTS is 3.
        for (int i = 0; i < Submissions.MAX_ATTEMPTS; i++)
        {
            Assert.NotNull(await subs.ClaimAsync($"crashed-{i}", o.Lease));
            time.Advance(o.Lease + TimeSpan.FromSeconds(1));
        }
        // The attempts are used up, so all that is left for this worker is to write the refusal.
        o.Workers = 1;
        await using (var s = await TestServer.StartAsync(o, engine, time))
        {
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            while ((await subs.ByIdAsync(id))!.Status != SubmissionStatus.REFUSED && DateTime.UtcNow < until) await Task.Delay(25);
        }
        var row = await subs.ByIdAsync(id);
        Assert.Equal(SubmissionStatus.REFUSED, row!.Status);
        Assert.Contains("could not be verified in 3 attempts", row.Reason);
        // The claims above never touched the engine, and the worker refused without playing the
        // replay.
        Assert.Equal(0, engine.Simulated);
    }

    /// <summary>
    /// On a busy server a verification runs out of time: the submission goes back in the queue with a growing
    /// delay and is accepted once the server has time for it; the run's token is not burnt.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task A_verification_that_runs_out_of_time_on_a_busy_server_is_tried_again_and_accepted(string dialect)
    {
        // The first two simulations take 3000 ms against the limit of 1 second set below, so they
        // run out of time; the third gets through. That gives the 3 simulations and 2 waits
        // expected at the end.
        var engine = new ScriptReplayEngine { BusyFor = 2, BusyMs = 3000 };
        var o = await TestDatabases.OptionsAsync(dialect, workers: 1);
        o.VerifyTimeout = TimeSpan.FromSeconds(1);
        o.RetryDelay = TimeSpan.FromMilliseconds(300);
        // Started without a manual clock, since the timeout and the delays pass in real time here;
        // Submissions below uses the system clock to match.
        await using var s = await TestServer.StartAsync(o, engine);
        string t = await s.RegisterAsync("patient");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
        long id = await s.SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey)));
        var waits = new List<long>();
        using (var db = Database.From(o))
        {
            // The delays before each new try, as the queue holds them.
            var subs = new Submissions(db, TimeProvider.System);
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            long last = 0;
            SubmissionRow? row;
            // The pattern covers both statuses before the && applies: polling goes on while the
            // row is queued or being verified and the time limit has not passed.
            while ((row = await subs.ByIdAsync(id))!.Status is SubmissionStatus.QUEUED or SubmissionStatus.VERIFYING && DateTime.UtcNow < until)
            {
                await using var c = await db.OpenAsync();
                var nb = await c.ExecuteScalarAsync<long?>("SELECT not_before - submitted_at FROM submissions WHERE id = @id", new { id });
                // The value is an offset from the submission, so a later one includes the time of
                // earlier tries. Polling every 20 ms sees the same value many times, and last lets
                // only changes through; null and 0 are skipped.
                if (nb is long n && n != last) { waits.Add(n); last = n; }
                await Task.Delay(20);
            }
        }
        var v = await s.VerdictAsync(t, id);
        Assert.Equal(("accepted", "verified"), (v.GetProperty("status").GetString(), v.GetProperty("code").GetString()));
        Assert.Equal(3, engine.Simulated);
        Assert.Equal(2, waits.Count);
        // The gap runs from the first retry time to the second and must be at least 600 ms, twice
        // the RetryDelay of 300 ms.
        Assert.True(waits[1] - waits[0] >= 600, $"the second wait grew: {string.Join(", ", waits)}");
    }

    /// <summary>One player's many submissions take turns with everyone else's: a newcomer is not stuck behind them.</summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task One_player_s_submissions_cannot_hold_the_queue_ahead_of_another_s(string dialect)
    {
        var engine = new ScriptReplayEngine();
        // No workers, so all nine submissions pile up and only the claims below take from the
        // queue.
        var o = await TestDatabases.OptionsAsync(dialect, workers: 0);
        var ids = new List<long>();
        long newcomer;
        await using (var s = await TestServer.StartAsync(o, engine))
        {
            string flood = await s.RegisterAsync("flooder"), other = await s.RegisterAsync("newcomer");
            // Eight submissions go in before the newcomer's one, which by age alone would be
            // claimed ninth.
            for (int i = 0; i < 8; i++)
            {
                var run = await s.RequestRunAsync(flood, "gridshot", engine.SimulationVersion);
                ids.Add(await s.SubmitAsync(flood, run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey))));
            }
            var late = await s.RequestRunAsync(other, "gridshot", engine.SimulationVersion);
            newcomer = await s.SubmitAsync(other, late.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(late.Seed, late.TaskKey)));
        }
        using var db = Database.From(o);
        var subs = new Submissions(db, TimeProvider.System);
        // The flooder's first is older; the newcomer's goes next, before the flooder's second.
        Assert.Equal(ids[0], (await subs.ClaimAsync("w1", o.Lease))!.Id);
        // The flooder now holds an unfinished claim and the newcomer none. Once both hold one, the
        // flooder's next oldest follows.
        Assert.Equal(newcomer, (await subs.ClaimAsync("w2", o.Lease))!.Id);
        Assert.Equal(ids[1], (await subs.ClaimAsync("w3", o.Lease))!.Id);
    }

    /// <summary>
    /// Spreads 240 submissions from ten players over two servers with four workers each, then
    /// compares the counts of verdicts and simulations with the number handed in.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task Two_servers_on_one_database_give_every_submission_exactly_one_verdict(string dialect)
    {
        const int N = 240;
        var o1 = await TestDatabases.OptionsAsync(dialect, workers: 4);
        var o2 = await TestDatabases.OptionsAsync(dialect, workers: 4);
        // Both servers must point at one database and one data folder, or they would not share a
        // queue.
        o2.Database = o1.Database;
        o2.DataDir = o1.DataDir;
        // The test engine's scores jump about at random: the analysis of a player's history would hold some.
        o1.Limits = o2.Limits = HumanLimits.Off();
        var e1 = new ScriptReplayEngine();
        // The second plays like a game whose process can simulate one replay at a time.
        var e2 = new ScriptReplayEngine { Parallel = false };
        await using var s1 = await TestServer.StartAsync(o1, e1);
        await using var s2 = await TestServer.StartAsync(o2, e2);
        var servers = new[] { s1, s2 };
        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => servers[i % 2].RegisterAsync($"p{i}")));
        // A run is requested from one server and submitted to the other: i = 5 asks s2 as player
        // p5 and hands in to s1. A run token given out by either server must therefore be accepted
        // by the other.
        var ids = await Task.WhenAll(Enumerable.Range(0, N).Select(async i =>
        {
            var s = servers[i % 2];
            string t = players[i % players.Length];
            var run = await s.RequestRunAsync(t, i % 3 == 0 ? "aimbotz" : "gridshot", e1.SimulationVersion);
            var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 50 + i);
            // Every fourth replay claims a value one higher than it should, so 60 of the 240 must
            // be refused and 180 accepted.
            if (i % 4 == 0) doc.Claimed[0] += 1;
            return (i, t, await servers[(i + 1) % 2].SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(doc)));
        }));
        // All verdicts are read through s1, whichever server took or verified the submission.
        // Item3 is the submission id, which has no name in the tuple.
        var verdicts = await Task.WhenAll(ids.Select(async x => (x.i, v: await s1.VerdictAsync(x.t, x.Item3, Sightrix.Testing.HangGuard.Limit))));
        foreach (var (i, v) in verdicts)
            Assert.Equal(i % 4 == 0 ? "refused" : "accepted", v.GetProperty("status").GetString());
        var w1 = s1.App.Services.GetService(typeof(Verification.VerificationWorker)) as Verification.VerificationWorker;
        var w2 = s2.App.Services.GetService(typeof(Verification.VerificationWorker)) as Verification.VerificationWorker;
        // A worker counts a verdict just after writing it, so the last count may come a moment after its verdict is read.
        SpinWait.SpinUntil(() => w1!.Verified + w2!.Verified >= N, Sightrix.Testing.HangGuard.Limit);
        // The wait above stops at N or more, so an extra verdict ends it at once and fails here.
        Assert.Equal(N, w1!.Verified + w2!.Verified);
        Assert.True(w1.Verified > 0 && w2.Verified > 0, $"both servers verify ({w1.Verified} and {w2.Verified})");
        // Refused replays are simulated too, so the sum matches the verdicts; a higher one would
        // mean that a replay was played twice.
        Assert.Equal(N, e1.Simulated + e2.Simulated);
    }
}
