/*
 * Measures one frame of a world that Setup builds once: a hundred swaying sphere targets and one
 * probe casting a line. Frame calls share that host, so simulated time carries on from call to
 * call until Cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>Cost of one headless frame with a hundred moving, ray-casting behaviours.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost host = null!;

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Radians added to the clock time; Setup passes i * 0.1, so targets run from 0 to 9.9 and
        /// sway out of step.
        /// </summary>
        public float Phase;
        protected override void Update() =>
            transform.LocalPosition = new Vector3(MathF.Sin((float)World.Current.Clock.Time + Phase) * 3f, 1f, 10f);
    }

    private sealed class Prober : Behaviour
    {
        public int Hits;
        protected override void FixedUpdate()
        {
            if (Physics.Linecast(Vector3.Zero, new Vector3(0, 1, 100), out _)) Hits++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject($"target{i}");
            go.AddComponent<Mover>().Phase = i * 0.1f;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        new GameObject("probe").AddComponent<Prober>();
        // Ten frames run here, outside the measurement, so start-up work done in them is not
        // counted.
        host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => host.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
