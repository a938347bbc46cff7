/*
 * Stands in for the game's replay engine with replays that are plain JSON and a result that is
 * arithmetic over seed and inputs. A test builds a run with Honest, may alter the Doc, and turns
 * it into the bytes it submits with Bytes. Read hands back what the replay claims, while Simulate
 * works the figures out again through Play, so a claim that does not follow from the seed and
 * inputs shows as a difference. Both go through Parse, which gives them the same failure for data
 * that is no replay.
 */
using System.Text;
using System.Text.Json;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// A small replay format of the tests' own, for what the server does around the game: the queue, tokens,
/// limits and the order of its checks. Its "simulation" is a pure function of seed and input, so an edited
/// score or an edited input is found out as with the game's replays.
/// </summary>
public sealed class ScriptReplayEngine : IReplayEngine
{
    public string BuildId => "test-build-1";
    public string SimulationVersion => "7.20250105";
    public bool Parallel { get; set; } = true;
    /// <summary>
    /// Counts the simulations begun, raised before the stall, so one that is cancelled halfway
    /// counts too. Interlocked keeps the count right when simulations run in parallel.
    /// </summary>
    public int Simulated;

    public sealed class Doc
    {
        public string BuildId { get; set; } = "";
        public string SimulationVersion { get; set; } = "";
        public string TaskKey { get; set; } = "";
        public ulong Seed { get; set; }
        public string Settings { get; set; } = "";
        public float[] FrameTimes { get; set; } = [];
        public float[] Turns { get; set; } = [];
        public int[] Inputs { get; set; } = [];
        public float[] Reactions { get; set; } = [];
        /// <summary>
        /// Read takes these by position: score, accuracy, kill time, hit count. All four must be
        /// there.
        /// </summary>
        public double[] Claimed { get; set; } = [0, 0, 0, 0];
        /// <summary>Milliseconds the simulation spins; with IgnoreCancel it does not stop when asked.</summary>
        public int StallMs { get; set; }
        public bool IgnoreCancel { get; set; }
        public bool ScriptedPlayer { get; set; }
    }

    /// <summary>The next this many simulations stall for <see cref="BusyMs"/> first, as on a server busy with other work.</summary>
    public int BusyFor;
    public int BusyMs;

    /// <summary>
    /// Each input is weighted by its one-based place, so moving a value changes the score as well
    /// as altering it. Seed 1000 with inputs 2, 0, 3 gives 3 + 2 + 0 + 9 = 14, two hits and an
    /// accuracy of 66.7. No inputs give accuracy 0 instead of a division by zero.
    /// </summary>
    public static RunFigures Play(ulong seed, int[] inputs)
    {
        double score = (double)(seed % 997);
        int hits = 0;
        for (int i = 0; i < inputs.Length; i++) { score += inputs[i] * (i + 1); if (inputs[i] > 0) hits++; }
        return new RunFigures(score, inputs.Length == 0 ? 0 : 100.0 * hits / inputs.Length, 0.5, hits);
    }

    public static Doc Honest(ulong seed, string taskKey, int frames = 600)
    {
        var inputs = new int[frames];
        // The values step through all of 0 to 4 every five frames: seed 1 gives 1, 3, 0, 2, 4.
        // Four in five are hits, so an honest run of 600 frames has accuracy 80.
        for (int i = 0; i < frames; i++) inputs[i] = (int)((seed + (ulong)i * 7) % 5);
        var r = Play(seed, inputs);
        // Build and version repeat the engine's own values, as a static method cannot read its
        // instance properties; change them together. The claims come from Play, so they match what
        // Simulate finds.
        return new Doc
        {
            BuildId = "test-build-1", SimulationVersion = "7.20250105", TaskKey = taskKey, Seed = seed,
            FrameTimes = Enumerable.Repeat(1f / 120f, frames).ToArray(),
            Turns = Enumerable.Range(0, frames).Select(i => 1f + 4f * MathF.Pow(MathF.Sin(i / 37f), 2)).ToArray(),
            Inputs = inputs,
            Reactions = [0.25f, 0.31f, 0.28f, 0.4f, 0.22f, 0.35f],
            Claimed = [r.Score, r.Accuracy, r.KillTime, r.HitCount],
        };
    }

    public static byte[] Bytes(Doc d) => JsonSerializer.SerializeToUtf8Bytes(d);

    private static Doc Parse(byte[] data)
    {
        try { return JsonSerializer.Deserialize<Doc>(data) ?? throw new ReplayUnreadableException("empty"); }
        catch (JsonException) { throw new ReplayUnreadableException("not a test replay"); }
    }

    public ReadReplay Read(byte[] data)
    {
        var d = Parse(data);
        return new ReadReplay
        {
            BuildId = d.BuildId, SimulationVersion = d.SimulationVersion, TaskKey = d.TaskKey, Seed = d.Seed, Settings = d.Settings,
            FrameTimes = d.FrameTimes,
            Claimed = new RunFigures(d.Claimed[0], d.Claimed[1], d.Claimed[2], d.Claimed[3]),
            ScriptedPlayer = d.ScriptedPlayer,
        };
    }

    public SimulatedRun Simulate(byte[] data, CancellationToken ct)
    {
        var d = Parse(data);
        Interlocked.Increment(ref Simulated);
        // Each call lowers BusyFor: set to 2, it reads 1 and 0 for two stalls of BusyMs, then goes
        // negative and the replay's own StallMs applies.
        int stall = Interlocked.Decrement(ref BusyFor) >= 0 ? BusyMs : d.StallMs;
        var until = DateTime.UtcNow.AddMilliseconds(stall);
        while (DateTime.UtcNow < until)
        {
            // Cancellation is looked at only while stalling, so a run with no stall finishes even
            // if the token is already cancelled.
            if (!d.IgnoreCancel) ct.ThrowIfCancellationRequested();
            Thread.Sleep(5);
        }
        // The result is computed from the inputs; Claimed plays no part in it. Turn speeds take
        // the highest turn in each 60 frames times 120, from per frame to per second, so 600 turns
        // give ten values. Reactions must not be empty, or Average throws.
        return new SimulatedRun
        {
            Result = Play(d.Seed, d.Inputs), ReactionTimes = d.Reactions, TurnPerFrame = d.Turns,
            AnalysisJson = new Web.RunAnalysisView
            {
                Advice = "Your flicks overshoot: slow the last third of the turn.",
                ReactionTimes = d.Reactions.Select(r => (double)r).ToArray(),
                Overshoots = d.Reactions.Select((r, i) => (i % 2 == 0 ? 1 : -1) * r * 10.0).ToArray(),
                TrackingShare = 0.62,
                TurnSpeeds = d.Turns.Chunk(60).Select(c => (double)c.Max() * 120).ToArray(),
                Summary = [new("Mean reaction", $"{d.Reactions.Average() * 1000:0} ms")],
            }.ToJson(),
        };
    }

    /// <summary>
    /// The slice applies to the hash alone, so the key is the prefix and 16 hex digits. The order
    /// of the variables counts.
    /// </summary>
    public string CustomTaskKey(CustomTask task) =>
        "custom-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            Encoding.UTF8.GetBytes(task.baseTask + ":" + string.Join(",", task.varFloat) + ":" + string.Join(",", task.varVector))))[..16];

    public string CanonicalSettings(JsonElement settings) => settings.GetRawText();
}
