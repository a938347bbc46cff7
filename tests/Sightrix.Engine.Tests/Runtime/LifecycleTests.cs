/*
 * Checks when the engine calls a behaviour's callbacks and when activation, disabling and
 * destruction take effect. Most tests copy a template that carries a Recorder, run frames by hand
 * and compare the journal of callbacks with the expected order. The journal is cleared between
 * phases so that an assertion sees only what came after. What matters throughout is whether a call
 * is made between frames, where it acts at once, or from inside Update, where part of its effect
 * waits.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class LifecycleTests
{
    private static List<string> Journal() => new();

    /// <summary>
    /// Copies write to the caller's list because the JournalRef is shared by reference between the
    /// template and its copies. The template receives no callbacks, so the entries come from copies
    /// alone.
    /// </summary>
    private static GameObject TemplateWithRecorder(string label, List<string> journal)
    {
        var t = GameObject.CreateTemplate(label);
        var r = t.AddComponent<Recorder>();
        r.Label = label;
        r.Journal = new JournalRef(journal);
        return t;
    }

    [Fact]
    public void Callbacks_run_in_order_from_creation_to_destruction()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var go = EngineObject.Instantiate(TemplateWithRecorder("a", j));
        // Both callbacks run inside Instantiate, before any frame; Start waits for the first
        // frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);

        j.Clear();
        host.RunFrame(0.02f); // exactly one fixed step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, j);

        j.Clear();
        EngineObject.Destroy(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, j); // outside a frame it takes effect at once
        Assert.True(go.IsDestroyed);
        j.Clear();
        // Later frames must not reach a destroyed object, so the journal stays empty.
        host.RunFrames(2);
        Assert.Empty(j);
    }

    [Fact]
    public void Destroy_inside_a_frame_takes_effect_at_the_end_of_that_frame()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var victim = EngineObject.Instantiate(TemplateWithRecorder("v", j));
        var killer = new GameObject("k").AddComponent<DestroyOnUpdate>();
        killer.Target = victim;
        host.RunFrame(1 / 60f);
        Assert.True(victim.IsDestroyed);
        Assert.True(killer.TargetAliveWhenDestroyed, "the object must stay usable until the frame ends");
        // Teardown comes last in the frame, OnDisable before OnDestroy, after whatever updates the
        // victim still received.
        Assert.Equal("v.OnDestroy", j[^1]);
        Assert.Equal("v.OnDisable", j[^2]);

        j.Clear();
        host.RunFrames(3);
        Assert.Empty(j);
    }

    /// <summary>
    /// Destroys its target from inside a frame and at once looks at it again, which shows whether
    /// the destruction was deferred.
    /// </summary>
    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject? Target;
        public bool TargetAliveWhenDestroyed;
        protected override void Update()
        {
            // In the frames after the kill the target is already destroyed, so the behaviour does
            // nothing and the noted result stands.
            if (Target is null || Target.IsDestroyed) return;
            Destroy(Target);
            TargetAliveWhenDestroyed = !Target.IsDestroyed && Target.ActiveInHierarchy;
        }
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_toggle_enable_callbacks()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var t = TemplateWithRecorder("a", j);
        // The copy takes over the inactive state, so even Awake is held back until the first
        // SetActive(true).
        t.SetActive(false);
        var go = EngineObject.Instantiate(t);
        host.RunFrames(2);
        Assert.Empty(j);

        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        host.RunFrame(1 / 60f);
        Assert.Contains("a.Start", j);

        j.Clear();
        go.SetActive(false);
        host.RunFrames(2);
        go.SetActive(true);
        host.RunFrame(1 / 60f);
        // Toggling an object that has already started repeats only the enable pair; Awake and
        // Start run once in its life.
        Assert.Equal("a.OnDisable", j[0]);
        Assert.Equal("a.OnEnable", j[1]);
        Assert.DoesNotContain("a.Start", j);
        Assert.DoesNotContain("a.Awake", j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_hides_them_from_queries()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var parent = new GameObject("p");
        var child = EngineObject.Instantiate(TemplateWithRecorder("c", j), parent.transform);
        child.AddComponent<SphereCollider>();
        host.RunFrame(1 / 60f);
        // The collider sits at the origin, on the line from z = -5 to z = 5. This hit is the
        // baseline that gives the miss below its meaning.
        Assert.True(host.World.Physics.Linecast(new(0, 0, -5), new(0, 0, 5), out _));

        j.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.OnDisable" }, j);
        Assert.False(host.World.Physics.Linecast(new(0, 0, -5), new(0, 0, 5), out _));
        host.RunFrames(2);
        // Still the single OnDisable: the two frames brought no update.
        Assert.Single(j);
    }

    [Fact]
    public void Disabled_behaviour_skips_updates_but_object_stays()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var go = EngineObject.Instantiate(TemplateWithRecorder("a", j));
        var rec = go.GetComponent<Recorder>()!;
        host.RunFrame(1 / 60f);
        rec.enabled = false;
        // Clearing after the switch drops the OnDisable entry, so only callbacks from the disabled
        // frames could show up.
        j.Clear();
        host.RunFrames(3);
        Assert.Empty(j);
        rec.enabled = true;
        host.RunFrame(1 / 60f);
        // A frame of 1/60 s is shorter than a fixed step and may or may not contain one, so
        // FixedUpdate entries are left out. Start is absent because it ran before the behaviour
        // was disabled.
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, j.Where(s => !s.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Objects_made_during_a_frame_start_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var j = Journal();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        spawner.Template = TemplateWithRecorder("n", j);
        host.RunFrame(1 / 60f);
        // The copy is made during Update, yet gets neither Start nor LateUpdate in that same
        // frame.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, j);
        host.RunFrame(1 / 60f);
        // Only the first three entries are compared, as the updates of the second frame follow
        // them.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start" }, j.Take(3));
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? Template;
        private bool done;
        protected override void Update()
        {
            if (done || Template is null) return;
            // Limits the spawner to one copy; another in the second frame would add its entries to
            // the journal.
            done = true;
            Instantiate(Template);
        }
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // 20 frames of 0.02 s reach 0.4 s, short of the delay of 0.5 s. The 100 paused frames add
        // nothing, and 11 more bring scaled time to 0.62 s.
        host.RunFrames(20, 0.02f);
        Assert.False(go.IsDestroyed);
        host.World.Clock.TimeScale = 0f;
        host.RunFrames(100, 0.02f);
        Assert.False(go.IsDestroyed);
        host.World.Clock.TimeScale = 1f;
        host.RunFrames(11, 0.02f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Components_are_found_on_object_and_children_and_objects_by_tag()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform) { Tag = "Target" };
        var col = leaf.AddComponent<BoxCollider>();
        // The search goes down two levels and matches by base class: asking for a Collider finds
        // the BoxCollider.
        Assert.Same(col, root.GetComponentInChildren<Collider>());
        Assert.Same(col, root.GetComponentsInChildren<BoxCollider>().Single());
        Assert.Same(root.transform, leaf.GetComponentInParent<Transform>()!.Root);
        Assert.Equal(new[] { leaf }, GameObject.FindGameObjectsWithTag("Target"));
        // Switching off the middle object hides the leaf below it from component and tag searches,
        // unless inactive objects are asked for.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Collider>());
        Assert.Same(col, root.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Target"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = layer);
    }

    [Fact]
    public void Exceptions_propagate_by_default_and_are_absorbed_with_a_handler()
    {
        using var host = new HeadlessHost();
        new GameObject("bad").AddComponent<Throws>();
        // With no handler set, the exception leaves RunFrame and reaches the caller.
        Assert.Throws<InvalidOperationException>(() => host.RunFrame(1 / 60f));
        var seen = new List<Exception>();
        host.World.ExceptionHandler = seen.Add;
        host.RunFrames(3);
        // One exception per frame: a behaviour that throws is not switched off, and the world can
        // keep running after the earlier escape. That first exception is not among the three, as
        // the handler was set after it.
        Assert.Equal(3, seen.Count);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
