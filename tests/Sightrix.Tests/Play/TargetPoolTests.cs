/*
 * Checks the target pool: how many objects it prepares, the order it hands them out in, and what
 * happens around a spawn. PoolProbe is the pooled object, and its fields record when Init ran and
 * what it saw. Each test builds a PlayRun for its pool and prepares that pool with a probe
 * template, without starting the task.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>A pooled object that remembers what its spawn saw.</summary>
public sealed class PoolProbe : Behaviour, ITargetPoolable
{
    public int setting;
    /// <summary>
    /// Stays at -1 until Init has run, which tells a missing call from one that saw the default
    /// setting of 0.
    /// </summary>
    public int settingAtInit = -1;
    public int inits;

    public void Init()
    {
        settingAtInit = setting;
        inits++;
    }

    public static GameObject Template()
    {
        var t = GameObject.CreateTemplate("probe");
        t.AddComponent<PoolProbe>();
        return t;
    }
}

public class TargetPoolTests
{
    [Fact]
    public void Prepare_queues_count_plus_two_inactive_targets()
    {
        using var run = new PlayRun("gridshot");
        var pool = TargetPool.instance!;
        pool.PrepareTarget(PoolProbe.Template(), 3);
        Assert.Equal(5, pool.IdleCount);
        // The template carries a PoolProbe too and has to be left out of the count.
        var made = run.World.Objects.Where(o => o.GetComponent<PoolProbe>() is not null && !o.IsTemplate).ToList();
        Assert.Equal(5, made.Count);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Targets_come_back_in_the_order_they_were_returned_and_a_dry_pool_makes_more()
    {
        using var run = new PlayRun("gridshot");
        var pool = TargetPool.instance!;
        pool.PrepareTarget(PoolProbe.Template(), 0);
        var a = pool.SpawnTarget();
        var b = pool.SpawnTarget();
        Assert.NotSame(a, b);
        var extra = pool.SpawnTarget(); // the queue is empty: a new copy of the template
        Assert.NotSame(a, extra);
        Assert.NotSame(b, extra);
        // Returned in the order b, a, extra, which differs from the order of creation, so the
        // spawns below show a first-in, first-out queue. Pool accepts either the component or its
        // object.
        pool.Pool(b.GetComponent<PoolProbe>()!);
        pool.Pool(a);
        pool.Pool(extra);
        Assert.Equal(3, pool.IdleCount);
        Assert.Same(b, pool.SpawnTarget());
        Assert.Same(a, pool.SpawnTarget());
        Assert.Same(extra, pool.SpawnTarget());

        // An object with nothing to queue is still put out of the run.
        var stray = new GameObject("stray");
        pool.Pool(stray);
        Assert.False(stray.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void The_spawn_callback_sees_the_placed_active_target_and_runs_before_init()
    {
        using var run = new PlayRun("gridshot");
        var pool = TargetPool.instance!;
        pool.PrepareTarget(PoolProbe.Template(), 1);
        var at = new Vector3(1, 2, 3);
        var scale = new Vector3(0.5f, 2f, 1f);
        // Without this flag a callback that was not called would skip its assertions and the test
        // would still pass.
        bool checkedInside = false;
        var go = pool.SpawnTarget(at, scale, t =>
        {
            var probe = (PoolProbe)t;
            Assert.True(probe.gameObject.ActiveSelf);
            Assert.Equal(at, probe.transform.Position);
            Assert.Equal(scale, probe.transform.LocalScale);
            Assert.Equal(0, probe.inits);
            probe.setting = 42;
            checkedInside = true;
        });
        Assert.True(checkedInside);
        var p = go.GetComponent<PoolProbe>()!;
        Assert.Equal(42, p.settingAtInit);
        Assert.Equal(1, p.inits);
        // Preparing 1 queued three, so this is an unused object; spawned without a scale, it has
        // scale one.
        var plain = pool.SpawnTarget(at);
        Assert.Equal(Vector3.One, plain.transform.LocalScale);
    }
}
