/*
 * Checks how scenes replace one another in the engine. A test registers a builder under a scene
 * name, asks SceneManager to load it, then calls Step to run a frame, because the swap happens in
 * the frame and not in the load call. Spawner and Marker are small behaviours: one creates an
 * object during teardown, the other gives component lookups something to find.
 */
namespace Orvix.Tests.Core;

public sealed class SceneTests : EngineTestBase
{
    [Fact]
    public void Loading_a_scene_destroys_everything_but_the_survivors_and_builds_the_new_one()
    {
        SceneManager.RegisterScene("Splash", _ => new SceneObject("logo"));
        SceneManager.RegisterScene("Upgrade", _ => new SceneObject("upgrade"));
        var keeper = new SceneObject("LPControl");
        EngineObject.DontDestroyOnLoad(keeper);
        var child = new SceneObject("kept child", keeper.transform);
        var doomed = new SceneObject("doomed");

        SceneManager.LoadScene("Splash");
        // LoadScene has only queued the swap here, so the old objects must live until the Step
        // below.
        Assert.False(doomed.IsDestroyed);
        Step();
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("logo"));
        // Finding the child by path shows that it survived still attached to its kept parent.
        Assert.Same(child, SceneObject.Find("LPControl/kept child"));
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        child.AddComponent<Marker>();
        Assert.Same(child.GetComponent<Marker>(), EngineObject.FindObjectOfType<Marker>());
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        Assert.Same(child.GetComponent<Marker>(), child.GetComponent("Marker"));
        // Lookup by name also accepts a base class name, and the next check a namespace-qualified
        // one.
        Assert.Same(child.GetComponent<Marker>(), child.transform.GetComponent("Behaviour"));
        Assert.Same(child.transform, child.GetComponent("Orvix.Transform"));
        Assert.Null(child.GetComponent("Nothing"));

        var operation = SceneManager.LoadSceneAsync("Upgrade");
        Assert.False(operation.isDone);
        var completed = false;
        // The handler is attached before the Step that finishes the load, so it hears the
        // completion.
        operation.completed += _ => completed = true;
        Step();
        Assert.True(operation.isDone);
        Assert.True(completed);
        Assert.Null(SceneObject.Find("logo"));
        Assert.NotNull(SceneObject.Find("upgrade"));
    }

    [Fact]
    public void A_held_async_load_waits_at_ninety_percent()
    {
        SceneManager.RegisterScene("Next", _ => new SceneObject("next"));
        var operation = SceneManager.LoadSceneAsync("Next");
        operation.allowSceneActivation = false;
        Step(frames: 3);
        Assert.Equal(0.9f, operation.progress);
        Assert.False(operation.isDone);
        // Three frames did not finish the held load; once released, it needs one more frame.
        operation.allowSceneActivation = true;
        Step();
        Assert.True(operation.isDone);
    }

    [Fact]
    public void An_unregistered_scene_is_refused_with_its_name()
    {
        var error = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("'Nowhere'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_created_while_the_old_scene_is_torn_down_land_in_the_new_scene()
    {
        SceneManager.RegisterScene("Next", _ => new SceneObject("built"));
        new SceneObject("old").AddComponent<Spawner>();
        SceneManager.LoadScene("Next");
        Step();
        var spawned = SceneObject.Find("spawned in OnDestroy");
        Assert.NotNull(spawned);
        Assert.Same(SceneManager.GetActiveScene(), spawned.scene);
        // The order shows the sequence inside the swap: OnDestroy of the old objects runs before
        // the builder, so the spawned object comes first.
        Assert.Equal(["spawned in OnDestroy", "built"], SceneManager.GetActiveScene().GetRootSceneObjects().Select(o => o.name));
    }

    public sealed class Spawner : Behaviour
    {
        protected override void OnDestroy() => _ = new SceneObject("spawned in OnDestroy");
    }

    public sealed class Marker : Behaviour
    {
    }
}
