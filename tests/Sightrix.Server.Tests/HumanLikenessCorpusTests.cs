using System.Collections.Concurrent;
using Sightrix.Engine;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using Xunit.Abstractions;

namespace Sightrix.Server.Tests;

/// <summary>
/// The human-likeness analysis against a corpus of real runs of the game: the human model at several paces, the
/// scripted player at several skills (as the game marks its runs, and with its mark stripped, with and without
/// whole mouse counts), and the aimbots a cheater would try. Every run is played and re-simulated here, side by
/// side, and judged as the server judges it with its default limits.
/// </summary>
public class HumanLikenessCorpusTests(ITestOutputHelper output)
{
    private static readonly string[] FLICK_DRILLS = { "gridshot", "sixshot", "microshot" };
    private const string TRACKING_DRILL = "strafetrackplus";
    private const int HUMAN_RUNS_PER_DRILL = 25;

    /// <param name="WholeCountsStripped">
    /// the scripted player with its mark stripped and its mouse rounded to whole counts: reported, and held to the
    /// goal on the flick drills only (its tracking hand is made to look like a person's: lag, anticipation, wobble)
    /// </param>
    private sealed record Case(string Group, string Drill, ulong Seed, Func<ulong, IInputSource> Hand, bool Marked = false, bool HumanModel = false,
        bool WholeCountsStripped = false);

    private static IEnumerable<Case> Corpus()
    {
        var drills = FLICK_DRILLS.Append(TRACKING_DRILL).ToArray();
        foreach (var drill in drills)
            for (int i = 0; i < HUMAN_RUNS_PER_DRILL; i++)
                yield return new Case("human model", drill, (ulong)(1000 + i * 31 + drill.Length), s => new HumanHand(s), HumanModel: true);
        foreach (var skill in new[] { 0.3f, 0.6f, 0.9f })
            foreach (var drill in drills)
                for (ulong n = 0; n < 2; n++)
                {
                    yield return new Case($"scripted player {skill:0.0} (marked)", drill, 7 + n, s => new ScriptedPlayer(skill, s), Marked: true);
                    yield return new Case($"scripted player {skill:0.0}, mark stripped", drill, 17 + n, s => new ScriptedPlayer(skill, s));
                    yield return new Case($"scripted player {skill:0.0}, mark stripped, whole counts", drill, 27 + n, s => new ScriptedPlayer(skill, s) { WholeCounts = true }, WholeCountsStripped: true);
                }
        for (ulong n = 0; n < 3; n++)
        {
            foreach (var drill in FLICK_DRILLS)
            {
                yield return new Case("aimbot: delayed snap 5,800 °/s", drill, 41 + n, s => new Aimbot(Aimbot.Kind.DelayedSnap, s, 5800f));
                yield return new Case("aimbot: delayed snap 30,000 °/s", drill, 51 + n, s => new Aimbot(Aimbot.Kind.DelayedSnap, s, 30000f));
                yield return new Case("aimbot: pull mixed into human input", drill, 61 + n, s => new Aimbot(Aimbot.Kind.PullAssist, s));
            }
            yield return new Case("aimbot: perfect tracking", TRACKING_DRILL, 71 + n, s => new Aimbot(Aimbot.Kind.PerfectTracking, s));
            yield return new Case("aimbot: pull mixed into human input", TRACKING_DRILL, 81 + n, s => new Aimbot(Aimbot.Kind.PullAssist, s));
        }
    }

    private sealed record Judged(Case Case, Verdict Verdict);

    private static Verdict Judge(Case c)
    {
        var replay = HandReplays.Play(c.Drill, c.Seed, c.Hand(c.Seed * 977 + 5), c.Marked);
        var run = new IssuedRun { TaskKey = replay.TaskKey, Seed = (long)replay.Seed };
        return new RunVerifier(new GameReplayEngine(), new HumanLimits()).Verify(replay.Write(), run, CancellationToken.None);
    }

    [Fact]
    public void Every_aimbot_and_scripted_player_run_is_held_or_refused_and_human_model_runs_are_accepted()
    {
        var cases = Corpus().ToList();
        var judged = new ConcurrentBag<Judged>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 2, 4) },
            c => judged.Add(new Judged(c, Judge(c))));

        output.WriteLine($"{"group",-52} {"runs",5} {"accepted",9} {"held",5} {"refused",8}");
        foreach (var g in judged.GroupBy(j => j.Case.Group).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"{g.Key,-52} {g.Count(),5} {g.Count(j => j.Verdict.Accepted),9} {g.Count(j => j.Verdict.Status == VerdictStatus.HELD),5} {g.Count(j => j.Verdict.Status == VerdictStatus.REFUSED),8}");
        output.WriteLine("");
        output.WriteLine($"{"group, drill",-68} accepted/held/refused");
        foreach (var g in judged.GroupBy(j => (j.Case.Group, j.Case.Drill)).OrderBy(g => g.Key.Group, StringComparer.Ordinal).ThenBy(g => g.Key.Drill, StringComparer.Ordinal))
            output.WriteLine($"{g.Key.Group + ", " + g.Key.Drill,-68} {g.Count(j => j.Verdict.Accepted)}/{g.Count(j => j.Verdict.Status == VerdictStatus.HELD)}/{g.Count(j => j.Verdict.Status == VerdictStatus.REFUSED)}");
        foreach (var j in judged.Where(j => j.Case.HumanModel != j.Verdict.Accepted))
            output.WriteLine($"  {j.Case.Group} on {j.Case.Drill}: {j.Verdict.Status} {VerdictCodes.Name(j.Verdict.Code)} {j.Verdict.Detail}");

        var humans = judged.Where(j => j.Case.HumanModel).ToList();
        double acceptedShare = (double)humans.Count(j => j.Verdict.Accepted) / humans.Count;
        Assert.True(acceptedShare >= 0.98, $"{acceptedShare:P1} of the human model's runs were accepted");
        // The goal spares the scripted player at a low skill, and reports its whole-count tracking without holding it to it.
        // A pull mixed into a person's tracking is the one kind the analysis does not always tell: it must hold most.
        bool PullWhileTracking(Judged j) => j.Case.Group.StartsWith("aimbot: pull", StringComparison.Ordinal) && j.Case.Drill == TRACKING_DRILL;
        var machines = judged.Where(j => !j.Case.HumanModel && !j.Case.Group.Contains("0.3", StringComparison.Ordinal)
            && !(j.Case.WholeCountsStripped && j.Case.Drill == TRACKING_DRILL) && !PullWhileTracking(j)).ToList();
        var passed = machines.Where(j => j.Verdict.Accepted).Select(j => $"{j.Case.Group} on {j.Case.Drill}").ToList();
        Assert.True(passed.Count == 0, "accepted: " + string.Join("; ", passed));
        var pulls = judged.Where(PullWhileTracking).ToList();
        Assert.True(pulls.Count(j => !j.Verdict.Accepted) * 3 >= pulls.Count * 2, $"{pulls.Count(j => j.Verdict.Accepted)} of {pulls.Count} pulls while tracking accepted");
        // The marked runs are refused for their mark, before anything is simulated.
        Assert.All(judged.Where(j => j.Case.Marked), j => Assert.Equal(VerdictCode.ScriptedPlayer, j.Verdict.Code));
    }

    /// <summary>
    /// A person's run of every drill is accepted: on the tracking drills the view is still moving when the next target
    /// comes, so neither a reaction to its appearing nor a movement's start is there to measure, and their absence is
    /// no sign of a program.
    /// </summary>
    [Fact]
    public void The_human_model_is_accepted_on_every_drill()
    {
        var drills = Sightrix.GameContent.LoadCached(Sightrix.GameContent.DefaultDir).catalogue.tasks.Select(t => t.name).ToArray();
        var judged = new ConcurrentBag<Judged>();
        Parallel.ForEach(drills, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 2, 4) },
            d => { var c = new Case("human model", d, 1006, s => new HumanHand(s), HumanModel: true); judged.Add(new Judged(c, Judge(c))); });
        foreach (var j in judged.OrderBy(j => j.Case.Drill, StringComparer.Ordinal))
            output.WriteLine($"{j.Case.Drill,-20} {j.Verdict.Status} {VerdictCodes.Name(j.Verdict.Code)} {j.Verdict.Detail}");
        Assert.True(judged.Count >= 20, $"only {judged.Count} drills");
        var notAccepted = judged.Where(j => !j.Verdict.Accepted).Select(j => $"{j.Case.Drill}: {j.Verdict.Status} {j.Verdict.Detail}").ToList();
        Assert.True(notAccepted.Count == 0, "not accepted: " + string.Join("; ", notAccepted));
    }
}
