namespace Sightrix.Engine.Tests;

/// <summary>
/// Leaving a scene allocates nothing once the world's scratch lists have grown: the frame that ends a run tears its
/// scene down, and that frame must not allocate. Destroy callbacks that destroy other objects, and per-scene values
/// that are made anew, are part of it.
/// </summary>
public class SceneTeardownTests
{
    private static readonly WorldSlot<List<int>> marksSlot = WorldSlot<List<int>>.PerScene(() => new List<int>());

    private sealed class Chained : Behaviour
    {
        public GameObject? other;
        public int[] destroyed = null!;
        protected override void OnDisable() => destroyed[1]++;
        protected override void OnDestroy()
        {
            destroyed[0]++;
            // Outside a frame a destroy takes effect at once: a nested teardown inside this one.
            if (other is { IsDestroyed: false }) Destroy(other);
        }
    }

    private static void Build(int[] destroyed)
    {
        marksSlot.Value.Add(1);
        GameObject? previous = null;
        for (int i = 0; i < 40; i++)
        {
            var root = new GameObject("root " + i);
            for (int k = 0; k < 3; k++) new GameObject("child", root.transform).AddComponent<Chained>().destroyed = destroyed;
            var c = root.AddComponent<Chained>();
            c.destroyed = destroyed;
            // Every second root takes the one before it down from its own destroy callback.
            if (i % 2 == 1) c.other = previous;
            previous = root;
        }
    }

    [Fact]
    public void Tearing_a_scene_down_allocates_nothing_and_calls_every_callback()
    {
        using var host = new HeadlessHost();
        var destroyed = new int[2];
        var scenes = host.World.Scenes;
        scenes.Register("Objects", _ => Build(destroyed));
        scenes.Register("Empty", _ => { });
        long at = -1;
        scenes.SceneBuilding += _ => at = GC.GetAllocatedBytesForCurrentThread();
        // Once through, so the world's lists have grown to the scene's size.
        scenes.Load("Objects");
        scenes.Load("Empty");
        // What tearing down allocates it allocates every time; the runtime's own rare work on the thread (code
        // recompiled in the background and swapped in) lands in one teardown only, so a later clean one suffices.
        var seen = new List<long>();
        List<int> marks;
        while (true)
        {
            scenes.Load("Objects");
            marks = marksSlot.Value;
            Assert.Equal(new[] { 1 }, marks);
            destroyed[0] = destroyed[1] = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            scenes.Load("Empty");
            Assert.Equal((160, 160), (destroyed[0], destroyed[1]));
            seen.Add(at - before);
            if (at - before == 0) break;
            Assert.True(seen.Count < 5, $"every teardown allocated: {string.Join(", ", seen)} bytes");
        }
        Assert.Null(host.World.FindByName("root 0"));
        // The per-scene value is made anew when it is next read.
        Assert.NotSame(marks, marksSlot.Value);
        Assert.Empty(marksSlot.Value);
    }
}
