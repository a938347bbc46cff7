/*
 * Starts a real server process, hands in four replays, kills it while the first is being verified,
 * and reads what it left in the database. A second process started with the same arguments must
 * then bring each submission to an accepted verdict.
 */
using Sightrix.Server.Storage;

namespace Sightrix.Server.Tests;

/// <summary>A server process killed in the middle of a verification loses no submission.</summary>
public class CrashTests
{
    [Theory]
    [MemberData(nameof(TestDatabases.Both), MemberType = typeof(TestDatabases))]
    public async Task After_a_kill_mid_verification_every_queued_submission_gets_its_verdict(string dialect)
    {
        const int N = 4;
        var o = await TestDatabases.OptionsAsync(dialect);
        // One worker keeps the other submissions queued while the first is verified. No minimum
        // play time applies, as the replays are handed in at once.
        var args = new List<string> { "--data-dir", o.DataDir, "--verify-timeout", "10", "--min-play-seconds", "0", "--workers", "1", "--address-limit", "1000000", "--player-limit", "1000000" };
        if (o.Database is { } conn) args.AddRange(["--database", conn]);
        var ids = new List<(long Id, string Token)>();
        await using (var first = await ServerProcess.StartAsync([.. args]))
        {
            var api = new TestServer.Client(first.Http);
            string t = await api.RegisterAsync("survivor");
            var runs = new List<TestServer.RunTicket>();
            var settings = HandReplays.FreshSettings();
            for (int i = 0; i < N; i++) runs.Add(await api.RequestRunAsync(t, "gridshot", SimulationVersion.Current, settings));
            // The replays are all made before the first is handed in, so the submissions follow
            // each other closely.
            var replays = await Task.WhenAll(runs.Select(r => HandReplays.HumanAsync("gridshot", r.Seed)));
            for (int i = 0; i < N; i++) ids.Add((await api.SubmitAsync(t, runs[i].RunToken, replays[i]), t));
            // Killed while a verification is under way.
            var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
            while (!(await api.StatusAsync(t, ids[0].Id) is "verifying") && DateTime.UtcNow < until) await Task.Delay(5);
            first.Kill();
        }
        using var db = Database.From(o);
        var subs = new Submissions(db, TimeProvider.System);
        var left = new List<string>();
        // Read straight from the database while no server runs, so these are the states the kill
        // left behind.
        foreach (var (id, _) in ids) left.Add((await subs.ByIdAsync(id))!.Status);
        Assert.Contains(SubmissionStatus.VERIFYING, left);
        Assert.Contains(SubmissionStatus.QUEUED, left);

        await using var second = await ServerProcess.StartAsync([.. args]);
        var api2 = new TestServer.Client(second.Http);
        foreach (var (id, t) in ids)
        {
            var v = await api2.VerdictAsync(t, id, Sightrix.Testing.HangGuard.Limit);
            Assert.True(v.GetProperty("status").GetString() == "accepted", v.GetProperty("reason").GetString());
        }
        var killed = await subs.ByIdAsync(ids[0].Id);
        // One attempt by the killed process and one by the second.
        Assert.Equal(2, killed!.Attempts);
    }
}
