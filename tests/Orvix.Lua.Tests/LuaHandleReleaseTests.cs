/*
 * Checks that handles to Lua values, and managed objects held by Lua, are released when they
 * should be. The handle tests compare RegistryReferenceCount, and in one case HandleCount, with a
 * baseline taken before any handle is made. Release happens through Dispose, or through garbage
 * collection followed by Tick. The last test looks the other way, at managed objects that live as
 * long as Lua can reach their userdata.
 */
using System.Runtime.CompilerServices;
using Orvix.Lua;

namespace Orvix.Lua.Tests;

public sealed class LuaHandleReleaseTests
{
    [Fact]
    public void Ten_thousand_handles_created_and_released_leave_the_registry_at_its_baseline()
    {
        using var env = new LuaEnv();
        env.DoString("function f(x) return { x } end");
        // Read after f is defined and before any handle exists, so later differences come from the
        // handles alone.
        int registryBaseline = env.RegistryReferenceCount();
        int handleBaseline = env.HandleCount;

        var handles = new List<IDisposable>();
        for (int i = 0; i < 10_000; i++)
        {
            // The cycle covers new tables, functions, call results and functions behind delegates,
            // 2,500 of each, and every round must add exactly one reference.
            switch (i % 4)
            {
                case 0:
                    handles.Add(env.NewTable());
                    break;
                case 1:
                    handles.Add(env.GetFunction("f")!);
                    break;
                case 2:
                    // f is disposed when the block ends, so only the returned table adds to the
                    // count.
                    using (LuaFunction f = env.GetFunction("f")!)
                    {
                        handles.Add(f.Call(i)[0] as LuaTable ?? throw new InvalidOperationException());
                    }
                    break;
                default:
                    var d = env.GetGlobal<Action<int>>("f")!;
                    handles.Add(LuaFunction.FromDelegate(d)!);
                    break;
            }
        }
        Assert.Equal(registryBaseline + 10_000, env.RegistryReferenceCount());
        Assert.Equal(handleBaseline + 10_000, env.HandleCount);

        foreach (IDisposable h in handles)
        {
            // The second Dispose must do nothing; releasing a reference twice would spoil the
            // counts checked below.
            h.Dispose();
            h.Dispose();
        }
        Assert.Equal(registryBaseline, env.RegistryReferenceCount());
        Assert.Equal(handleBaseline, env.HandleCount);
    }

    [Fact]
    public void Dropped_handles_are_released_at_the_next_tick()
    {
        using var env = new LuaEnv();
        int baseline = env.RegistryReferenceCount();
        DropHandles(env, 500);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers have run by now, yet the references are still there: they are given back in
        // Tick, on the thread that calls it.
        Assert.Equal(baseline + 500, env.RegistryReferenceCount());
        env.Tick();
        Assert.Equal(baseline, env.RegistryReferenceCount());
    }

    [Fact]
    public void A_released_handle_refuses_use_and_handles_compare_by_the_value_they_refer_to()
    {
        using var env = new LuaEnv();
        env.DoString("t = {} u = {}");
        // Two reads of the same global give two handles, which are equal because they refer to one
        // Lua table. Disposing a must leave b usable.
        LuaTable a = env.GetGlobal<LuaTable>("t")!;
        using LuaTable b = env.GetGlobal<LuaTable>("t")!;
        using LuaTable c = env.GetGlobal<LuaTable>("u")!;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, c);
        a.Dispose();
        Assert.Throws<ObjectDisposedException>(() => a.Get<int>("x"));
        using var other = new LuaEnv();
        // b belongs to the first environment, so the second one must refuse it.
        Assert.Throws<InvalidOperationException>(() => other.SetGlobal("t", b));
    }

    [Fact]
    public void Managed_objects_are_freed_when_Lua_collects_their_userdata()
    {
        using var env = new LuaEnv();
        var counter = new Binding.Counter();
        env.SetGlobal("c", counter);
        env.SetGlobal("c2", counter);
        // Pushing one managed object twice must give the same userdata, so Lua sees a single
        // identity.
        Assert.True(env.DoString("return rawequal(c, c2)")[0] is true);
        // Both globals have to go, since either one would keep the shared userdata reachable.
        env.DoString("c = nil c2 = nil");
        env.FullCollect();
        env.FullCollect();
        Assert.Equal(0, env.LiveObjects);
    }

    /// <summary>
    /// If this were inlined, the caller's frame could keep a table reachable during the collection,
    /// and fewer than 500 handles would be released.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaEnv env, int n)
    {
        for (int i = 0; i < n; i++)
        {
            _ = env.NewTable();
        }
    }
}
