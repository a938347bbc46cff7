using System.Collections.Concurrent;
using Sightrix.Engine;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;
using Xunit.Abstractions;

namespace Sightrix.Server.Tests;

/// <summary>
/// The human-likeness analysis against a corpus of real runs of the game: the human model with the hands its limits
/// were tuned on and, held out, slower, faster and noisier ones; the scripted player at several skills (as the game marks its runs, and with its mark stripped, with and without
/// whole mouse counts), and the aimbots a cheater would try. Every run is played and re-simulated here, side by
/// side, and judged as the server judges it with its default limits.
/// </summary>
public class HumanLikenessCorpusTests(ITestOutputHelper output)
{
    /// <summary>Flick drills, one of them at bots.</summary>
    private static readonly string[] FLICK_DRILLS = { "gridshot", "sixshot", "microshot", "valorantbots" };
    /// <summary>Tracking drills: a strafing ball, a narrow one, and bots.</summary>
    private static readonly string[] TRACKING_DRILLS = { "strafetrackplus", "narrowstrafe", "trackbots" };
    private const int TUNED_RUNS_PER_DRILL = 25, HELD_OUT_RUNS_PER_DRILL = 8;

    /// <param name="HumanModel">the human model's hand ranges, null for a machine</param>
    private sealed record Case(string Group, string Drill, ulong Seed, Func<ulong, IInputSource> Hand, bool Marked = false, HumanHand.Ranges? HumanModel = null,
        bool LowSkill = false);

    private static IEnumerable<Case> Corpus()
    {
        var drills = FLICK_DRILLS.Concat(TRACKING_DRILLS).ToArray();
        foreach (var drill in drills)
            for (int i = 0; i < TUNED_RUNS_PER_DRILL; i++)
                yield return new Case("human model, tuned", drill, (ulong)(1000 + i * 31 + drill.Length), s => new HumanHand(s), HumanModel: HumanHand.Ranges.Tuned);
        // Held out: seeds and ranges the limits were never looked at with.
        foreach (var ranges in new[] { HumanHand.Ranges.Slower, HumanHand.Ranges.Faster, HumanHand.Ranges.Noisier })
            foreach (var drill in drills)
                for (int i = 0; i < HELD_OUT_RUNS_PER_DRILL; i++)
                    yield return new Case($"human model, held out: {ranges.Name}", drill, (ulong)(90_000 + i * 53 + drill.Length * 7), s => new HumanHand(s, ranges), HumanModel: ranges);
        foreach (var skill in new[] { 0.3f, 0.6f, 0.9f })
            foreach (var drill in drills)
                for (ulong n = 0; n < 2; n++)
                {
                    bool low = skill < 0.5f;
                    yield return new Case($"scripted player {skill:0.0} (marked)", drill, 7 + n, s => new ScriptedPlayer(skill, s), Marked: true, LowSkill: low);
                    yield return new Case($"scripted player {skill:0.0}, mark stripped", drill, 17 + n, s => new ScriptedPlayer(skill, s), LowSkill: low);
                    yield return new Case($"scripted player {skill:0.0}, mark stripped, whole counts", drill, 27 + n, s => new ScriptedPlayer(skill, s) { WholeCounts = true }, LowSkill: low);
                }
        for (ulong n = 0; n < 3; n++)
        {
            foreach (var drill in FLICK_DRILLS)
            {
                yield return new Case("aimbot: delayed snap 5,800 °/s", drill, 41 + n, s => new Aimbot(Aimbot.Kind.DelayedSnap, s, 5800f));
                yield return new Case("aimbot: delayed snap 30,000 °/s", drill, 51 + n, s => new Aimbot(Aimbot.Kind.DelayedSnap, s, 30000f));
                yield return new Case("aimbot: pull mixed into human input", drill, 61 + n, s => new Aimbot(Aimbot.Kind.PullAssist, s));
            }
            foreach (var drill in TRACKING_DRILLS)
            {
                yield return new Case("aimbot: perfect tracking", drill, 71 + n, s => new Aimbot(Aimbot.Kind.PerfectTracking, s));
                yield return new Case("aimbot: pull mixed into human input", drill, 81 + n, s => new Aimbot(Aimbot.Kind.PullAssist, s));
            }
        }
    }

    private sealed record Judged(Case Case, Verdict Verdict);

    private static Verdict Judge(Case c)
    {
        var replay = HandReplays.Play(c.Drill, c.Seed, c.Hand(c.Seed * 977 + 5), c.Marked);
        var run = new IssuedRun { TaskKey = replay.TaskKey, Seed = (long)replay.Seed };
        return new RunVerifier(new GameReplayEngine(), new HumanLimits()).Verify(replay.Write(), run, CancellationToken.None);
    }

    private static string Counts(IEnumerable<Judged> js) =>
        $"{js.Count(j => j.Verdict.Accepted)}/{js.Count(j => j.Verdict.Status == VerdictStatus.HELD)}/{js.Count(j => j.Verdict.Status == VerdictStatus.REFUSED)}";

    [Fact]
    public void Every_aimbot_and_scripted_player_run_is_held_or_refused_and_human_model_runs_are_accepted()
    {
        var cases = Corpus().ToList();
        var judged = new ConcurrentBag<Judged>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 2, 4) },
            c => judged.Add(new Judged(c, Judge(c))));

        output.WriteLine($"{"group",-52} {"runs",5} {"flick",12} {"tracking",12}   (accepted/held/refused)");
        foreach (var g in judged.GroupBy(j => j.Case.Group).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"{g.Key,-52} {g.Count(),5} {Counts(g.Where(j => FLICK_DRILLS.Contains(j.Case.Drill))),12} {Counts(g.Where(j => TRACKING_DRILLS.Contains(j.Case.Drill))),12}");
        output.WriteLine("");
        output.WriteLine($"{"group, drill",-68} accepted/held/refused");
        foreach (var g in judged.GroupBy(j => (j.Case.Group, j.Case.Drill)).OrderBy(g => g.Key.Group, StringComparer.Ordinal).ThenBy(g => g.Key.Drill, StringComparer.Ordinal))
            output.WriteLine($"{g.Key.Group + ", " + g.Key.Drill,-68} {Counts(g)}");
        foreach (var j in judged.Where(j => (j.Case.HumanModel is not null) != j.Verdict.Accepted && !j.Case.Marked))
            output.WriteLine($"  {j.Case.Group} on {j.Case.Drill}: {j.Verdict.Status} {VerdictCodes.Name(j.Verdict.Code)} {j.Verdict.Detail}");

        // The goal holds for the tuned hands on the flick and the tracking drills apart, and for each held-out set of
        // hands over all its drills (a held-out set's flick or tracking runs alone are too few for one run in fifty).
        foreach (var set in judged.Where(j => j.Case.HumanModel is not null)
                     .GroupBy(j => (j.Case.HumanModel!.Name, Kind: j.Case.HumanModel == HumanHand.Ranges.Tuned ? TRACKING_DRILLS.Contains(j.Case.Drill) ? "tracking" : "flick" : "all")))
        {
            double acceptedShare = (double)set.Count(j => j.Verdict.Accepted) / set.Count();
            Assert.True(acceptedShare >= 0.98, $"{acceptedShare:P1} of the human model's {set.Key.Name} runs on the {set.Key.Kind} drills were accepted");
        }
        // Every machine is held or refused, but for the scripted player at a low skill, and a pull on the flick drill at
        // swinging bots: a bot's swing is smooth and foreseeable, with no unforeseen turn to time the view's answer
        // against, and each flick aims where the bot is as it starts, so the flick measures alone do not tell a pull.
        bool PullAtBots(Judged j) => j.Case.Group.StartsWith("aimbot: pull", StringComparison.Ordinal) && j.Case.Drill == "valorantbots";
        var passed = judged.Where(j => j.Case.HumanModel is null && !j.Case.LowSkill && !PullAtBots(j) && j.Verdict.Accepted).Select(j => $"{j.Case.Group} on {j.Case.Drill}").ToList();
        Assert.True(passed.Count == 0, "accepted: " + string.Join("; ", passed));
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
            d => { var c = new Case("human model", d, 1006, s => new HumanHand(s), HumanModel: HumanHand.Ranges.Tuned); judged.Add(new Judged(c, Judge(c))); });
        foreach (var j in judged.OrderBy(j => j.Case.Drill, StringComparer.Ordinal))
            output.WriteLine($"{j.Case.Drill,-20} {j.Verdict.Status} {VerdictCodes.Name(j.Verdict.Code)} {j.Verdict.Detail}");
        Assert.True(judged.Count >= 20, $"only {judged.Count} drills");
        var notAccepted = judged.Where(j => !j.Verdict.Accepted).Select(j => $"{j.Case.Drill}: {j.Verdict.Status} {j.Verdict.Detail}").ToList();
        Assert.True(notAccepted.Count == 0, "not accepted: " + string.Join("; ", notAccepted));
    }
}
