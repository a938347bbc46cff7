/*
 * Checks what Instantiate does with a tree of objects: values are copied, references to objects
 * inside the tree are pointed at their copies, and references leading out of it stay shared.
 * Template() builds the common tree, and the tests copy it whole, copy one component of it, or
 * copy a copy. It needs a live host, so each test creates one first. Part carries one field for
 * each kind of reference under test and notes in Awake what was already set.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class InstantiateTests
{
    public sealed class Part : Behaviour
    {
        public int Hp = 3;
        public float Speed;
        public string Label = "";
        public GameObject? Partner;
        public Part? Sibling;
        public Transform? Anchor;
        public int[] Scores = Array.Empty<int>();
        public GameObject[] Children = Array.Empty<GameObject>();
        public List<Part> Peers = new();
        public Material? Shared;
        public bool Awoken;
        public bool PartnerKnownInAwake;
        /// <summary>
        /// Instantiate must fill in the fields before it calls Awake, and this flag shows it: it
        /// stays false if either reference is still null at that moment.
        /// </summary>
        protected override void Awake() { Awoken = true; PartnerKnownInAwake = Partner is not null && Sibling is not null; }
    }

    /// <summary>
    /// Builds a root with the children head and body that refer to each other, plus an object and a
    /// material outside the tree. The parts are returned as well, so a test can compare a copy with
    /// its source.
    /// </summary>
    private static (GameObject root, Part head, Part body, GameObject outside, Material mat) Template()
    {
        var outside = new GameObject("outside");
        var mat = new Material("shared");
        var root = GameObject.CreateTemplate("bot");
        root.Tag = "Bot";
        root.Layer = 6;
        var headGo = new GameObject("head", root.transform);
        headGo.transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var bodyGo = new GameObject("body", root.transform);
        var head = headGo.AddComponent<Part>();
        var body = bodyGo.AddComponent<Part>();
        head.Hp = 1; head.Speed = 2.5f; head.Label = "head";
        // Three references into the tree by different types: an object, a component and a
        // transform. Each needs its own counterpart in the copy.
        head.Partner = bodyGo; head.Sibling = body; head.Anchor = root.transform;
        head.Scores = new[] { 1, 2, 3 };
        // One element inside the tree and one outside, so a copied array must be remapped element
        // by element.
        head.Children = new[] { bodyGo, outside };
        head.Peers.Add(body);
        head.Shared = mat;
        body.Partner = outside; body.Sibling = head;
        return (root, head, body, outside, mat);
    }

    [Fact]
    public void Copies_fields_and_points_references_inside_the_tree_at_the_copies()
    {
        using var host = new HeadlessHost();
        var (root, head, body, outside, mat) = Template();
        var copy = EngineObject.Instantiate(root);
        var cHead = copy.transform.Find("head")!.gameObject.GetComponent<Part>()!;
        var cBody = copy.transform.Find("body")!.gameObject.GetComponent<Part>()!;

        Assert.Equal(("Bot", 6), (copy.Tag, copy.Layer));
        Assert.Equal((1, 2.5f, "head"), (cHead.Hp, cHead.Speed, cHead.Label));
        Assert.Equal(new Vector3(0, 1.7f, 0), cHead.transform.LocalPosition);
        Assert.Same(cBody.gameObject, cHead.Partner);
        Assert.Same(cBody, cHead.Sibling);
        Assert.Same(copy.transform, cHead.Anchor);
        Assert.Same(cBody.gameObject, cHead.Children[0]);
        Assert.Same(outside, cHead.Children[1]);      // outside the tree: shared
        Assert.Same(cBody, cHead.Peers[0]);
        Assert.Same(mat, cHead.Shared);               // plain references are shared
        Assert.Same(outside, cBody.Partner);
        Assert.True(cHead.PartnerKnownInAwake, "Awake must see the remapped references");

        // Changing the copy's array and list must leave the source's alone, which shows that the
        // containers themselves were copied and not just referred to.
        cHead.Scores[0] = 99;
        cHead.Peers.Clear();
        Assert.Equal(new[] { 1, 2, 3 }, head.Scores);
        Assert.Single(head.Peers);
        Assert.Same(body, head.Sibling);
        // The template's parts have not woken, although copying them woke the copies.
        Assert.False(head.Awoken);
        Assert.False(body.Awoken);
    }

    [Fact]
    public void Templates_are_never_started_or_updated()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var t = GameObject.CreateTemplate("t");
        var r = t.AddComponent<Recorder>();
        r.Journal = new JournalRef(j); r.Label = "t";
        host.RunFrames(5);
        // The journal holds Awake and OnEnable too, so an empty one means that no callback at all
        // reached the template.
        Assert.Empty(j);
        Assert.False(t.ActiveInHierarchy);
        Assert.DoesNotContain(t, host.World.Objects);
    }

    [Fact]
    public void Copies_of_a_component_return_the_matching_component_and_keep_disabled_state()
    {
        using var host = new HeadlessHost();
        var (root, head, _, _, _) = Template();
        head.enabled = false;
        head.gameObject.SetActive(false);
        // Passing a component copies the object it sits on and returns the matching component of
        // the copy. The given position replaces the head's own offset of 1.7, and the copy has no
        // parent although the source hangs under root.
        var cHead = EngineObject.Instantiate(head, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.NotSame(head, cHead);
        Assert.False(cHead.enabled);
        Assert.False(cHead.gameObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), cHead.transform.Position);
        Assert.Null(cHead.transform.parent);
    }

    [Fact]
    public void A_live_object_can_be_copied_too()
    {
        using var host = new HeadlessHost();
        var (root, _, _, _, _) = Template();
        var first = EngineObject.Instantiate(root);
        var second = EngineObject.Instantiate(first);
        var h1 = first.transform.Find("head")!.GetComponent<Part>()!;
        var h2 = second.transform.Find("head")!.GetComponent<Part>()!;
        // The partner must be the body in the second tree. A reference left pointing into the
        // first tree would tie the two copies together.
        Assert.Same(second.transform.Find("body")!.gameObject, h2.Partner);
        Assert.NotSame(h1, h2);
        Assert.True(h2.Awoken);
    }
}
