using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A hash of the run's state in parts, so that two simulations that part ways are caught on the frame they do
/// and the report can say what differs. Each part is 16 bits of a 64-bit hash over the exact bits of its values.
/// </summary>
public static class StateHash
{
    public const int PARTS = 5;
    /// <summary>The state is hashed after the frame in which this many fixed steps have run since the last hash.</summary>
    public const int EVERY_STEPS = 2;

    /// <summary>Whether the frame that just ran is one to hash; <paramref name="steps"/> counts fixed steps since the last hash.</summary>
    public static bool Due(World world, bool inRun, ref int steps)
    {
        steps += world.Clock.FixedStepCount;
        if (!inRun || steps < EVERY_STEPS) return false;
        steps = 0;
        return true;
    }
    public const int RANDOM = 0, VIEW = 1, COUNTERS = 2, TARGETS = 3, CLOCK = 4;

    public static readonly string[] PartNames =
    {
        "the random draws", "the view (look direction or zoom)", "the run's counters (score, hits, shots, aim, tracking, timer)",
        "the targets (which are alive, where they are)", "the clock",
    };

    /// <summary>The random part of the hash for a random source in this state (<see cref="Rng.Fingerprint"/>).</summary>
    public static ushort RandomPart(ulong fingerprint)
    {
        var h = new Hasher();
        h.Add(fingerprint);
        return h.Fold();
    }

    /// <summary>Fills <paramref name="parts"/> with the state of the world's run now.</summary>
    public static void Compute(World world, Span<ushort> parts)
    {
        parts[RANDOM] = RandomPart(world.Random.Fingerprint);
        var h = new Hasher();

        var cam = MainCamera.instance;
        if (cam is not null && cam.container is not null)
        {
            var q = cam.container.transform.Rotation;
            h.Add(q.X); h.Add(q.Y); h.Add(q.Z); h.Add(q.W);
            h.Add(cam.zoomRate);
            h.Add(cam.zoom ? 1u : 0u);
        }
        parts[VIEW] = h.Fold();

        h = new Hasher();
        var gc = RunController.instance;
        if (gc is not null)
        {
            h.Add((uint)gc.Score); h.Add((uint)gc.HitCount); h.Add((uint)gc.ShootCount); h.Add((uint)gc.AimCount); h.Add((uint)gc.TrackCount);
            h.Add(gc.timer); h.Add(gc.countDown); h.Add(gc.countDownStart ? 1u : 0u); h.Add(gc.isStarted ? 1u : 0u);
            h.Add((uint)gc.killTimeList.Count);
            if (gc.killTimeList.Count > 0) h.Add(gc.killTimeList[^1]);
        }
        parts[COUNTERS] = h.Fold();

        h = new Hasher();
        var targets = Target.active;
        h.Add((uint)targets.Count);
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue;
            var p = t.transform.Position;
            h.Add(p.X); h.Add(p.Y); h.Add(p.Z);
        }
        parts[TARGETS] = h.Fold();

        h = new Hasher();
        var c = world.Clock;
        h.Add(BitConverter.DoubleToUInt64Bits(c.Time));
        h.Add(BitConverter.DoubleToUInt64Bits(c.FixedTime));
        h.Add(c.TimeScale);
        parts[CLOCK] = h.Fold();
    }

    private struct Hasher
    {
        private ulong v;
        private bool started;

        public void Add(ulong x)
        {
            if (!started) { v = 0xCBF29CE484222325UL; started = true; }
            v ^= x;
            v *= 0x100000001B3UL;
            v ^= v >> 29;
        }

        public void Add(uint x) => Add((ulong)x);
        public void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f));

        public ushort Fold()
        {
            ulong x = v * 0x9E3779B97F4A7C15UL;
            return (ushort)(x >> 48 ^ x >> 32 ^ x >> 16 ^ x);
        }
    }
}
