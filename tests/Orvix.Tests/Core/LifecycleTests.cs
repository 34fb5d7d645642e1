/*
 * Pins the order of behaviour callbacks across creation, frames, activation, disabling and
 * destruction. Probe writes "name.Callback" entries to a static journal, and the tests compare it
 * with the full sequence, often clearing it or skipping the entries already checked. Creation and
 * activation act inside the call itself, Start and the updates need a Step, and a plain Destroy
 * takes effect only at the end of a frame.
 */
namespace Orvix.Tests.Core;

public sealed class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and outlives a test. This runs after the base constructor, so anything
    /// noted while the engine was being reset is cleared too.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    private static List<string> Journal => Probe.Journal;

    [Fact]
    public void Awake_and_enable_run_at_creation_start_on_the_first_frame_then_update_every_frame()
    {
        var so = new SceneObject("a");
        so.AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal);

        Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Journal);

        Step();
        // Skips the five entries of the first frame; what is left shows that Start does not run
        // again.
        Assert.Equal(["a.Update", "a.LateUpdate"], Journal.Skip(5));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediate_does_not()
    {
        var a = new SceneObject("a");
        var probe = a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // The doomed object still gets its LateUpdate, and its OnDisable and OnDestroy come
            // after the LateUpdate of the other object.
            EngineObject.Destroy(p.sceneObject);
            Assert.False(p.IsDestroyed);
        };
        Step();
        Assert.True(a.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // Uses the conversion of an engine object to bool, which is false once it is destroyed.
        Assert.False(a);
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            Journal);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == "a");

        Journal.Clear();
        EngineObject.DestroyImmediate(b);
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], Journal);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_wake_on_their_first_activation_and_only_then()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // Created under an inactive parent, the child is inactive in the hierarchy, so adding the
        // probe does not call Awake and frames pass it by.
        var child = new SceneObject("c", parent.transform);
        child.AddComponent<Probe>();
        Step();
        Assert.Empty(Journal);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Journal);
        Step();
        Assert.Contains("c.Start", Journal);

        Journal.Clear();
        // The second activation brings only OnDisable and OnEnable, because Awake has already run.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], Journal);
    }

    [Fact]
    public void A_never_activated_object_is_destroyed_without_notifications()
    {
        var so = new SceneObject("n");
        so.SetActive(false);
        so.AddComponent<Probe>();
        EngineObject.DestroyImmediate(so);
        // OnDestroy is paired with Awake: a behaviour that never woke is not told of its end
        // either.
        Assert.Empty(Journal);
    }

    [Fact]
    public void Disabled_behaviours_get_no_update_and_start_waits_until_first_enabled()
    {
        var so = new SceneObject("d");
        var probe = so.AddComponent<Probe>();
        // Disabled before any frame has run, so Start is still owed. It is paid in the first frame
        // after enabling, ahead of Update.
        probe.enabled = false;
        Step();
        Assert.Equal(["d.Awake", "d.OnEnable", "d.OnDisable"], Journal);

        probe.enabled = true;
        Step();
        Assert.Equal(["d.OnEnable", "d.Start", "d.Update", "d.LateUpdate"], Journal.Skip(3));
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_on_the_next_frame()
    {
        var so = new SceneObject("u");
        var probe = so.AddComponent<Probe>();
        Step();
        probe.OnUpdate = p =>
        {
            // Cleared first so that only one late object is created, not another in each frame.
            p.OnUpdate = null;
            new SceneObject("late").AddComponent<Probe>();
        };
        Journal.Clear();
        Step();
        // The newcomer wakes in the middle of Update but gets neither Update nor LateUpdate in
        // that frame. In the next one its Start runs before the older object's Update.
        Assert.Equal(["u.Update", "late.Awake", "late.OnEnable", "u.LateUpdate"], Journal);
        Journal.Clear();
        Step();
        Assert.Equal(["late.Start", "u.Update", "late.Update", "u.LateUpdate", "late.LateUpdate"], Journal);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        new SceneObject("good").AddComponent<Probe>();
        // The message must name the type, the callback and the object, and also carry the text of
        // the exception.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Step();
        Assert.Contains("good.Update", Journal);
        Assert.Contains(Errors, e => e.Contains("Probe.Update failed on 'bad'", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Application_notifications_reach_enabled_behaviours()
    {
        new SceneObject("x").AddComponent<Probe>();
        var off = new SceneObject("off");
        off.AddComponent<Probe>();
        // Deactivated before the journal is cleared, so its own OnDisable does not disturb the
        // expected list.
        off.SetActive(false);
        Journal.Clear();
        Application.NotifyPause(true);
        Application.NotifyFocus(false);
        Application.Quit();
        Assert.Equal(["x.Pause(True)", "x.Focus(False)", "x.Quit"], Journal);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Engine_reset_destroys_the_old_world()
    {
        var so = new SceneObject("old");
        so.AddComponent<Probe>();
        // The reset itself tears down the old scene, with callbacks, and the new engine begins
        // with an empty one.
        Engine.Reset(new EngineOptions { Clock = Clock });
        Assert.True(so.IsDestroyed);
        Assert.Contains("old.OnDestroy", Journal);
        Assert.Empty(SceneManager.GetActiveScene().GetRootSceneObjects());
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_game_time_and_hierarchy_changes_are_told_to_behaviours()
    {
        var so = new SceneObject("later");
        EngineObject.Destroy(so, 0.5f);
        // Two steps reach 0.4 seconds, short of the 0.5 asked for; the third reaches 0.6 and
        // destroys the object.
        Step(0.2, frames: 2);
        Assert.False(so.IsDestroyed);
        Step(0.2);
        Assert.True(so.IsDestroyed);

        var parent = new SceneObject("parent").AddComponent<HierarchyProbe>();
        var child = new SceneObject("child").AddComponent<HierarchyProbe>();
        child.transform.SetParent(parent.transform);
        new SceneObject("other", parent.transform);
        EngineObject.DestroyImmediate(child.sceneObject);
        // One entry each for attaching the child, creating "other" under the parent and destroying
        // the child. The child hears only of its attachment, not of a parent change when it is
        // destroyed.
        Assert.Equal(["children", "children", "children"], parent.Heard);
        Assert.Equal(["parent"], child.Heard);
    }

    public sealed class HierarchyProbe : Behaviour
    {
        /// <summary>
        /// Kept per instance, unlike the journal of Probe, so that parent and child can be checked
        /// apart.
        /// </summary>
        public List<string> Heard { get; } = [];

        protected override void OnTransformParentChanged() => Heard.Add("parent");

        protected override void OnTransformChildrenChanged() => Heard.Add("children");
    }
}
