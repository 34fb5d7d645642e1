/*
 * Pins down how three kinds of singleton choose their instance: the plain one, the component-based
 * MonoSingleton, which keeps the first component created, and VideoSDK.Singleton, which follows
 * the latest. The private Registry and Room types exist so that the tests do not disturb real
 * shell singletons.
 */
using Orvix;
using Runtime;
using Runtime.Pattern;

namespace Shell.Tests.App;

public sealed class SingletonTests : ShellEngineTestBase
{
    private sealed class Registry : MonoSingleton<Registry>
    {
    }

    private sealed class Room : VideoSDK.Singleton<Room>
    {
    }

    [Fact]
    public void Plain_singleton_is_one_object_for_the_process()
    {
        Assert.Same(AppConfiguration.Instance, AppConfiguration.Instance);
        Assert.Same(NetSpeed.Instance, NetSpeed.Instance);
    }

    [Fact]
    public void Mono_singleton_keeps_the_first_and_any_destruction_clears_it()
    {
        var first = new SceneObject("a").AddComponent<Registry>();
        var second = new SceneObject("b").AddComponent<Registry>();
        Assert.Same(first, Registry.Instance);

        EngineObject.DestroyImmediate(second);
        // HasInstance must be read before Instance: reading Instance creates a new component when
        // none is held, which would hide that destroying the second one also cleared the first.
        Assert.False(Registry.HasInstance);
        var fresh = Registry.Instance;
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
    }

    [Fact]
    public void Mono_singleton_after_destruction_is_a_new_live_component()
    {
        var first = new SceneObject("a").AddComponent<Registry>();
        EngineObject.DestroyImmediate(first.sceneObject);
        var next = Registry.Instance;
        Assert.NotSame(first, next);
        Assert.False(next.IsDestroyed);
        Assert.Same(next, Registry.Instance);
    }

    [Fact]
    public void Video_singleton_points_to_the_last_one_created()
    {
        new SceneObject("a").AddComponent<Room>();
        var second = new SceneObject("b").AddComponent<Room>();
        Assert.Same(second, Room.single);
    }
}
