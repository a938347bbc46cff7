/*
 * Plays a whole scene without a window and checks that the same seed gives the same number of
 * hits. Play builds a turret, three dummies and a respawner in a HeadlessHost, then drags one
 * finger to turn the turret. Update turns it once a frame, while FixedUpdate shoots on the fixed
 * steps. A hit dummy goes inactive and the Respawner's routine brings it back a second later.
 */
using System.Collections;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

/// <summary>A small scene played for a few hundred frames: turret sweeps, shoots on fixed steps, targets respawn by routine.</summary>
public class HeadlessRunTests
{
    private sealed class Turret : Behaviour
    {
        public float Yaw;
        public int Hits, Shots;
        public readonly List<int> HitOrder = new();
        protected override void Update()
        {
            // The scripted finger steers: one pixel of horizontal movement turns by 0.1 degree.
            var input = World.Current.Input;
            for (int i = 0; i < input.TouchCount; i++) Yaw += input.GetTouch(i).DeltaPosition.X * 0.1f;
            transform.Rotation = Rotations.Euler(0, Yaw, 0);
        }
        protected override void FixedUpdate()
        {
            Shots++;
            if (Physics.Linecast(transform.Position, transform.Position + transform.Forward * 50f, out var hit, LayerMask.Of(6)))
            {
                Hits++;
                // Anything on layer 6 must carry a Dummy; Play puts only dummies there.
                var t = hit.Collider.GetComponent<Dummy>()!;
                HitOrder.Add(t.Id);
                t.Kill();
            }
        }
    }

    private sealed class Dummy : Behaviour
    {
        public int Id;
        public void Kill()
        {
            gameObject.SetActive(false);
            // The wait runs on the Respawner, since the dummy itself has just been made inactive.
            // The scene must hold one.
            World.Current.FindObjectOfType<Respawner>()!.Later(this);
        }
    }

    private sealed class Respawner : Behaviour
    {
        public void Later(Dummy d) => StartCoroutine(Back(d));
        private static IEnumerator Back(Dummy d)
        {
            yield return new WaitForSeconds(1f);
            d.gameObject.SetActive(true);
        }
    }

    private static int Play(ulong seed)
    {
        using var host = new HeadlessHost(seed);
        new GameObject("respawner").AddComponent<Respawner>();
        var turret = new GameObject("turret").AddComponent<Turret>();
        for (int i = 0; i < 3; i++)
        {
            // Spreads the dummies by index: draws of 60 each time would give 20, 40 and 60
            // degrees.
            float yaw = host.World.Random.Uniform(10, 80) * (i + 1) / 3f;
            var go = new GameObject($"dummy{i}") { Layer = 6 };
            go.transform.Position = Vector3.Transform(new Vector3(0, 0, 10), Rotations.Euler(0, yaw, 0));
            go.AddComponent<SphereCollider>().Radius = 0.6f;
            go.AddComponent<Dummy>().Id = i;
        }
        host.Touch(0, TouchPhase.Began, new Vector2(500, 500));
        host.RunFrame(1 / 60f);
        float x = 500;
        for (int f = 0; f < 300; f++)
        {
            x += 2f;
            host.Touch(0, TouchPhase.Moved, new Vector2(x, 500));
            host.RunFrame(1 / 60f);
        }
        host.Touch(0, TouchPhase.Ended, new Vector2(x, 500));
        host.RunFrames(5);

        // 300 moves of 2 pixels at 0.1 degree each make 60, so the frames that begin and end the
        // touch must add nothing.
        Assert.Equal(60f, turret.Yaw, 2);
        Assert.InRange(turret.Shots, 250, 256);
        // The lengths differ as soon as there is a fourth hit. A revived dummy is not hit again in
        // passing: in its second away the turret turns 12 degrees, more than the roughly 7 degrees
        // a 0.6 sphere spans at distance 10.
        Assert.Equal(turret.HitOrder.OrderBy(i => i), turret.HitOrder.Take(3).OrderBy(i => i));
        return turret.Hits;
    }

    [Fact]
    public void A_sweep_hits_each_dummy_in_turn_and_replays_identically()
    {
        int hits = Play(3);
        Assert.InRange(hits, 2, 6);
        Assert.Equal(hits, Play(3));
    }
}
