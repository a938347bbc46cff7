/*
 * Checks storage whose static accessors resolve to the world current on the calling thread, so one
 * line of code reads different values as worlds change. Building a HeadlessHost makes its world
 * current, and the tests then read or write through the Counters accessors. Slots are static and
 * shared by the tests, but values belong to a world, or to the bare thread for the setting slot.
 * Tests that need a thread without a world start their own and join it before asserting.
 */
namespace Sightrix.Engine.Tests;

public class WorldSlotTests
{
    private static class Counters
    {
        private static readonly WorldSlot<int> perSceneSlot = WorldSlot<int>.PerScene(() => 5);
        private static readonly WorldSlot<int> perWorldSlot = new(() => 7);
        private static readonly WorldSlot<List<string>> namesSlot = WorldSlot<List<string>>.PerScene(() => new List<string>());
        private static readonly WorldSlot<string?> settingSlot = WorldSlot<string?>.FromThread(() => "default");
        /// <summary>
        /// Returning by reference lets callers assign, increment or pass the slot to Interlocked;
        /// the current world is looked up each time the property is evaluated.
        /// </summary>
        public static ref int perScene => ref perSceneSlot.Value;
        public static ref int perWorld => ref perWorldSlot.Value;
        public static List<string> names => namesSlot.Value;
        public static ref string? setting => ref settingSlot.Value;
        public static ref int PerWorldIn(World w) => ref perWorldSlot.In(w);
    }

    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        // The builders write into a per-scene slot themselves, so the list shows whether the reset
        // came before or after the build.
        host.World.Scenes.Register("A", s => Counters.names.Add("built A"));
        host.World.Scenes.Register("B", s => Counters.names.Add("built B"));
        return host;
    }

    [Fact]
    public void A_world_starts_at_the_initial_values_and_a_scene_load_resets_only_per_scene_slots()
    {
        using (var host = HostWithScenes())
        {
            Assert.Equal((5, 7), (Counters.perScene, Counters.perWorld));
            Counters.perScene = 3;
            // Goes from 7 to 8 and stays there through both loads, while perScene falls back from
            // 3, and later from 1, to 5.
            Counters.perWorld++;
            Counters.names.Add("before");
            host.World.Scenes.Load("A");
            // Reset before the new scene is built, so the builder's own entries stay.
            Assert.Equal((5, 8), (Counters.perScene, Counters.perWorld));
            Assert.Equal(new[] { "built A" }, Counters.names);
            Counters.perScene = 1;
            host.World.Scenes.Load("B");
            Assert.Equal((5, 8), (Counters.perScene, Counters.perWorld));
            Assert.Equal(new[] { "built B" }, Counters.names);
        }
        // The first host is disposed by now, so the same static slots must start afresh in this
        // world.
        using var next = new HeadlessHost();
        Assert.Equal((5, 7), (Counters.perScene, Counters.perWorld));
        Assert.Empty(Counters.names);
    }

    [Fact]
    public void Worlds_taking_turns_on_one_thread_keep_their_own_values()
    {
        using var a = new HeadlessHost();
        Counters.perWorld = 100;
        // Building the second host makes its world current, hence the 7 below and not 100.
        using var b = new HeadlessHost();
        Assert.Equal(7, Counters.perWorld);
        Counters.perWorld = 200;
        a.World.MakeCurrent();
        Assert.Equal(100, Counters.perWorld);
        // Reads b's value while a is still current; naming a world does not switch to it.
        Assert.Equal(200, Counters.PerWorldIn(b.World));
        // A frame makes its own world current.
        b.RunFrames(1);
        Assert.Equal(200, Counters.perWorld);
    }

    [Fact]
    public void A_scope_gives_the_thread_back_to_the_callers_world_whichever_worlds_ran_inside_it()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.World.MakeCurrent();
        using (b.World.Enter())
        {
            Assert.Same(b.World, World.Current);
            b.RunFrames(1);
        }
        Assert.Same(a.World, World.Current);
        // Opening this scope leaves a current; it only remembers which world to restore at the
        // end.
        using (World.KeepCurrent())
        {
            b.RunFrames(1);
            Assert.Same(b.World, World.Current);
        }
        Assert.Same(a.World, World.Current);
        // A caller's world that went inside the scope is not made current again.
        var c = new HeadlessHost();
        using (World.KeepCurrent())
        {
            // World c was current when the scope opened, so it is the one that would be restored
            // had it not been disposed.
            c.Dispose();
            b.World.MakeCurrent();
        }
        Assert.Same(b.World, World.Current);
    }

    [Fact]
    public void Worlds_on_many_threads_never_see_each_other()
    {
        const int THREADS = 8, ROUNDS = 2000;
        var failures = new int[THREADS];
        var start = new Barrier(THREADS);
        var threads = new Thread[THREADS];
        for (int t = 0; t < THREADS; t++)
        {
            // A for loop's variable is shared by the lambdas, so each thread needs its own copy.
            int id = t;
            threads[t] = new Thread(() =>
            {
                using var host = new HeadlessHost();
                // Holds the threads until the eight worlds exist, so that their loops overlap.
                start.SignalAndWait();
                for (int i = 0; i < ROUNDS; i++)
                {
                    // Values cannot coincide between threads: thread 3 writes 3,000,000 to
                    // 3,001,999.
                    Counters.perWorld = id * 1_000_000 + i;
                    Counters.names.Add("x");
                    Thread.Yield();
                    // Each thread touches only its own failures element, so no lock is needed, and
                    // Join comes before the reading.
                    if (Counters.perWorld != id * 1_000_000 + i || Counters.names.Count != i + 1) failures[id]++;
                }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.All(failures, f => Assert.Equal(0, f));
    }

    [Fact]
    public void Without_a_world_a_slot_is_refused_and_a_thread_setting_is_taken_by_the_next_world()
    {
        string? seen = null, inWorld = null, after = null;
        Exception? refused = null;
        var th = new Thread(() =>
        {
            // Caught inside the thread, because an unhandled exception there would end the test
            // process.
            try { _ = Counters.perWorld; } catch (InvalidOperationException e) { refused = e; }
            // With no world current, the write is kept by the thread itself.
            Counters.setting = "from the launcher";
            using (var host = new HeadlessHost())
            {
                seen = Counters.setting;
                Counters.setting = "changed by the world";
                inWorld = Counters.setting;
            }
            after = Counters.setting;
        });
        th.Start();
        th.Join();
        Assert.NotNull(refused);
        Assert.Equal("from the launcher", seen);
        Assert.Equal("changed by the world", inWorld);
        Assert.Equal("from the launcher", after);
        // Another thread has its own setting.
        string? other = null;
        var t2 = new Thread(() => other = Counters.setting);
        t2.Start();
        t2.Join();
        Assert.Equal("default", other);
    }

    [Fact]
    public void A_world_made_inside_another_takes_its_settings_and_gives_the_thread_back_when_disposed()
    {
        string? inner = null, afterInner = null;
        int outerValue = 0;
        var th = new Thread(() =>
        {
            using var outer = new HeadlessHost();
            Counters.setting = "the outer world's";
            Counters.perWorld = 41;
            using (var nested = new HeadlessHost())
            {
                inner = Counters.setting;
                Counters.setting = "the nested world's";
                Counters.perWorld = 1;
            }
            afterInner = Counters.setting;
            outerValue = Counters.perWorld;
        });
        th.Start();
        th.Join();
        Assert.Equal("the outer world's", inner);
        Assert.Equal("the outer world's", afterInner);
        Assert.Equal(41, outerValue);
    }

    [Fact]
    public void A_slot_passes_by_reference_like_a_field()
    {
        using var host = new HeadlessHost();
        // Adds 5 to the initial 7, which works only if the reference points at the stored value
        // and not at a copy.
        Interlocked.Add(ref Counters.perWorld, 5);
        Assert.Equal(12, Counters.perWorld);
    }
}
