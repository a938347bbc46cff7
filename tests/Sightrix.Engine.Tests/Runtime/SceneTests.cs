/*
 * Runs the world's scene switching through a HeadlessHost, which needs no window. HostWithScenes
 * registers two scenes, A and B, whose builders append their name to a shared list, so a test can
 * check which scenes were built and in what order. Load switches at once when called between
 * frames, but waits for the end of the frame when called from inside one. LoadAsync spreads the
 * work over frames and can be held back before the switch. Keeper and LoadOnUpdate are the
 * behaviours the tests put in scenes: one outlives a load, the other asks for one.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class SceneTests
{
    public sealed class Keeper : Behaviour
    {
        /// <summary>
        /// A slot made with plain new() belongs to the world and is not reset by a scene load, so
        /// the first keeper is still registered when A is built again.
        /// </summary>
        private static readonly WorldSlot<Keeper?> instanceSlot = new();
        public static ref Keeper? instance => ref instanceSlot.Value;
        public bool Duplicate;
        protected override void Awake()
        {
            // Claim returns false when the slot already holds another keeper. The first keeper
            // takes the slot and survives loads; a later one only marks itself and gives way.
            if (!Persistent.Claim(ref instance, this)) { Duplicate = true; return; }
        }
    }

    private static HeadlessHost HostWithScenes(List<string> built)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("A", s => { built.Add("A"); new GameObject("a-thing"); new GameObject("keeper").AddComponent<Keeper>(); });
        host.World.Scenes.Register("B", s => { built.Add("B"); new GameObject("b-thing"); });
        return host;
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_raises_unloaded_and_keeps_persistent_ones()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        var unloaded = new List<string>();
        host.World.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        host.World.Scenes.Load("A");
        // Both references are taken before the switch, because the test asks the old objects
        // themselves whether they were destroyed.
        var aThing = GameObject.Find("a-thing")!;
        var keeper = Keeper.instance!;
        host.RunFrames(2);

        host.World.Scenes.Load("B");
        Assert.True(aThing.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Only A was unloaded, so the first load raised no event for whatever was active before
        // it.
        Assert.Equal(new[] { "A" }, unloaded);
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);

        host.World.Scenes.Load("A"); // builds a second keeper, which must give way
        host.RunFrame(1 / 60f);
        Assert.Same(keeper, Keeper.instance);
        var keepers = host.World.Objects.Where(o => o.Name == "keeper").ToArray();
        Assert.Single(keepers);
        Assert.Equal(new[] { "A", "B", "A" }, built);
    }

    [Fact]
    public void A_load_inside_a_frame_switches_at_the_end_of_it()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.World.Scenes.Load("A");
        // Created after A is loaded, so the loader belongs to A and must go when B replaces it.
        // That is why it can't be found after the frame.
        new GameObject("loader").AddComponent<LoadOnUpdate>().Scene = "B";
        host.RunFrame(1 / 60f);
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);
        Assert.Null(GameObject.Find("loader"));
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public string Scene = "";
        public bool SawOldSceneAfterLoad;
        protected override void Update()
        {
            World.Current.Scenes.Load(Scene);
            SawOldSceneAfterLoad = GameObject.Find("a-thing") is not null;
        }
    }

    [Fact]
    public void Asynchronous_load_reports_progress_up_to_0_9_then_switches_when_allowed()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.World.Scenes.Load("A");
        var op = host.World.Scenes.LoadAsync("B");
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Six frames with activation held back: progress has to stop at 0.9 and A has to stay
        // active. The samples equal their own sorted copy only if no value is lower than the one
        // before.
        for (int i = 0; i < 6; i++) { host.RunFrame(1 / 60f); seen.Add(op.Progress); }
        Assert.Equal("A", host.World.Scenes.ActiveScene.Name);
        Assert.Equal(0.9f, seen[^1]);
        Assert.True(seen.SequenceEqual(seen.OrderBy(x => x)), "progress never goes back");
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));

        bool completed = false;
        // Subscribed before activation is allowed, so the single frame that follows must both
        // switch the scene and raise the event.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.RunFrame(1 / 60f);
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        using var host = new HeadlessHost();
        // Both calls throw at the call itself; the asynchronous one does not leave the error to
        // its operation.
        Assert.Throws<ArgumentException>(() => host.World.Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadAsync("Nowhere"));
    }
}
