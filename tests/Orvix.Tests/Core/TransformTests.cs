/*
 * Checks Transform's placement maths, hierarchy edits, change notifications and cloning on small
 * trees of scene objects. Vectors that come out of matrix or quaternion work are compared through
 * Near, which allows a small distance, while copied values are compared exactly. WatchedTransform
 * records the notifications it receives, and Holder carries fields of different kinds so that a
 * clone shows which are copied, which are redirected into the new tree and which are left behind.
 */
using System.Numerics;

namespace Orvix.Tests.Core;

public sealed class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance because composed rotations leave rounding errors that exact equality
    /// would reject; the limit is a thousandth of a unit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_down_the_hierarchy()
    {
        var parent = new SceneObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("c", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns 90 degrees about Z to (0, 2, 0) and moves to (10, 2, 0). Another order would give
        // a different point.
        Near(new Vector3(10, 2, 0), child.position);
        Near(Vector3.Zero, child.InverseTransformPoint(child.position));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));

        // Moving the parent invalidates the child's cached world matrix.
        parent.localPosition = Vector3.Zero;
        Near(new Vector3(0, 2, 0), child.position);
    }

    [Fact]
    public void World_rotation_and_scale_round_trip_through_a_turned_scaled_parent()
    {
        var parent = new SceneObject("p").transform;
        parent.localEulerAngles = new Vector3(0, 0, 30);
        parent.localScale = new Vector3(2, 3, 1);
        var child = new SceneObject("c", parent).transform;
        var wanted = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 1.1f);
        child.rotation = wanted;
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1, and only its size is tested.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.rotation)) > 0.9999f);
        child.localScale = new Vector3(0.5f, 2, 1);
        // Each axis multiplies with the parent's: 2 × 0.5, 3 × 2 and 1 × 1.
        Near(new Vector3(1, 6, 1), child.lossyScale);
        child.position = new Vector3(7, -2, 0);
        Near(new Vector3(7, -2, 0), child.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_told_otherwise()
    {
        var a = new SceneObject("a").transform;
        a.localPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b").transform;
        b.localPosition = new Vector3(1, 2, 3);
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        // The parent is neither turned nor scaled, so the new local position is the plain
        // difference: (1, 2, 3) minus (5, 5, 0).
        Near(new Vector3(-4, -3, 3), b.localPosition);
        b.SetParent(null, worldPositionStays: false);
        // With worldPositionStays false the local numbers are kept instead, and without a parent
        // they become the world position.
        Near(new Vector3(-4, -3, 3), b.position);
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        b.SetParent(a);
        // b already hangs under a, so this would close a loop in the hierarchy, just as a
        // transform under itself would.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 200f)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var t = new SceneObject("e").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        // Different angle triples can describe one rotation, so the angles read back are not
        // compared with the input. They are turned into a quaternion again, with Y as yaw, X as
        // pitch and Z as roll, and the rotations are compared.
        var again = Quaternion.CreateFromYawPitchRoll(back.Y * MathF.PI / 180f, back.X * MathF.PI / 180f, back.Z * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.localRotation)) > 0.9999f, $"{back} is not the same rotation");
        Assert.InRange(back.X, 0f, 360f);

        // A default quaternion has four zero components and describes no rotation; the setter must
        // store identity in its place.
        t.localRotation = default;
        Assert.Equal(Quaternion.Identity, t.localRotation);
    }

    [Fact]
    public void Children_keep_their_order_sibling_indices_move_them_and_paths_find_them()
    {
        var root = new SceneObject("Canvas").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n, root);
        }

        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Cast<Transform>().Select(t => t.name));
        // Index 99 is past the end and is clamped to the last place: a moves from the middle of c,
        // a, b to give c, b, a.
        root.GetChild(1).SetSiblingIndex(99);
        Assert.Equal(["c", "b", "a"], root.Cast<Transform>().Select(t => t.name));
        var deep = new SceneObject("deep", root.Find("b"));
        Assert.Same(deep.transform, root.Find("b/deep"));
        Assert.Equal("Canvas/b/deep", deep.transform.GetPath());
        Assert.Null(root.Find("b/nope"));
        // Leading, doubled and trailing slashes are skipped, so this is the same path as b/deep.
        Assert.Same(deep.transform, root.Find("/b//deep/"));
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("b/deep/more"));

        // A screen finds its widgets by path on every redraw.
        root.Find("b/deep");
        // The counter covers this thread only, and the call just before it keeps first-use
        // allocations out of the measurement. Fewer than 1,000 bytes over 1,000 finds leaves less
        // than one byte per call, so even one tiny object per find would fail.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            root.Find("b/deep");
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1000, $"{allocated} bytes allocated over 1,000 finds");
    }

    [Fact]
    public void A_transform_subclass_hears_changes_and_replaces_the_plain_transform_in_place()
    {
        var parent = new SceneObject("parent").transform;
        var so = new SceneObject("item", parent);
        new SceneObject("kid", so.transform);
        new SceneObject("sibling", parent);
        so.transform.localPosition = new Vector3(3, 0, 0);

        // Adding a Transform subclass swaps the object's transform. The new one must take over the
        // local position, the slot among its siblings and the children, whose parent reference has
        // to follow.
        var watched = so.AddComponent<WatchedTransform>();
        Assert.Same(watched, so.transform);
        Assert.Same(watched, parent.GetChild(0));
        Assert.Equal(new Vector3(3, 0, 0), watched.localPosition);
        Assert.Same(watched, watched.GetChild(0).parent);

        watched.localScale = new Vector3(2, 2, 2);
        watched.GetChild(0).SetParent(null);
        parent.localPosition = Vector3.One;
        // This counts as a move only because the sibling object stands behind it.
        watched.SetAsLastSibling();
        // One entry per step above, in order: own scale, child detached, parent moved, sibling
        // place changed. The swap itself adds none.
        Assert.Equal([TransformChange.Local, TransformChange.Children, TransformChange.World, TransformChange.SiblingIndex], watched.Changes);
        Assert.IsType<WatchedTransform>(new SceneObject("direct", typeof(WatchedTransform)).transform);
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_fields_and_internal_references_then_wakes_it()
    {
        Probe.Journal.Clear();
        var template = new SceneObject("card");
        var face = new SceneObject("face", template.transform);
        face.transform.localPosition = new Vector3(0, 4, 0);
        face.SetActive(false);
        var holder = template.AddComponent<Holder>();
        holder.Count = 3;
        holder.Target = face.transform;
        // The array refers to the tree's own child and root, so the clone needs new elements as
        // well as a new array.
        holder.Items = [face.transform, template.transform];
        holder.Hidden = 7;
        var outside = new SceneObject("outside");
        holder.Outside = outside;

        var parent = new SceneObject("table").transform;
        var copy = EngineObject.Instantiate(template, parent);
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal("card(Clone)", copy.name);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(3, copied.Count);
        // The value sits in a private field, which cloning does not carry over, so the copy keeps
        // the default 0.
        Assert.Equal(0, copied.Hidden);
        // References to objects inside the cloned tree are redirected to their copies; a reference
        // to something outside it, as checked below, stays as it is.
        Assert.Same(copy.transform.Find("face"), copied.Target);
        Assert.Same(copy.transform.Find("face"), copied.Items[0]);
        Assert.Same(outside, copied.Outside);
        Assert.False(copied.Target!.sceneObject.activeSelf);
        Assert.Equal(new Vector3(0, 4, 0), copied.Target.localPosition);
        // Fields must be filled before Awake runs on the copy; an earlier Awake would have
        // recorded 0.
        Assert.Equal(3, copied.CountSeenInAwake);
        Assert.NotSame(holder.Items, copied.Items);

        // Given a component, Instantiate clones the whole object that owns it and returns the
        // matching component of the clone.
        var viaComponent = EngineObject.Instantiate(holder);
        Assert.Equal("card(Clone)", viaComponent.sceneObject.name);
        Assert.NotSame(holder, viaComponent);
    }

    public sealed class WatchedTransform : Transform
    {
        public List<TransformChange> Changes { get; } = [];

        protected override void OnTransformChanged(TransformChange change) => Changes.Add(change);
    }

    public sealed class Holder : Behaviour
    {
        public int Count;
        public Transform? Target;
        public Transform[] Items = [];
        public SceneObject? Outside;
        public int CountSeenInAwake;
        private int hidden;

        public int Hidden
        {
            get => hidden;
            set => hidden = value;
        }

        protected override void Awake() => CountSeenInAwake = Count;
    }
}
