using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// A managed reference to a Lua value, kept alive through the Lua registry. Release is deterministic:
/// <see cref="Dispose"/> frees the reference at once. A handle that is only dropped is freed by its
/// finalizer, which never touches Lua itself (it may run on any thread) but queues the reference for the
/// environment's next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int reference;

    private protected LuaHandle(LuaEnv env, int reference)
    {
        Env = env;
        this.reference = reference;
        env.OnHandleCreated();
    }

    /// <summary>The environment this handle belongs to.</summary>
    public LuaEnv Env { get; }

    public bool IsDisposed => reference <= 0 || Env.IsDisposed;

    internal int Reference => reference;

    public void Dispose()
    {
        int r = reference;
        if (r > 0)
        {
            reference = 0;
            Env.ReleaseReference(r);
            GC.SuppressFinalize(this);
        }
    }

    ~LuaHandle()
    {
        int r = reference;
        if (r > 0)
        {
            reference = 0;
            Env.QueueRelease(r);
        }
    }

    /// <summary>Pushes the referenced value onto <paramref name="L"/>, a thread of the same environment.</summary>
    internal void Push(IntPtr L)
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(GetType().Name, "The Lua handle has been released.");
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Two handles are equal when they refer to the same Lua value.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
        {
            return true;
        }
        if (obj is not LuaHandle other || other.Env != Env || IsDisposed || other.IsDisposed)
        {
            return false;
        }
        IntPtr L = Env.L;
        lua_checkstack(L, 2);
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    public override int GetHashCode()
    {
        if (IsDisposed)
        {
            return 0;
        }
        IntPtr L = Env.L;
        lua_checkstack(L, 1);
        Push(L);
        IntPtr p = lua_topointer(L, -1);
        Pop(L, 1);
        return p.GetHashCode();
    }

    public override string ToString() => IsDisposed ? GetType().Name + " (released)" : GetType().Name + "#" + reference.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void PushOrNil(IntPtr L, LuaHandle? handle)
    {
        if (handle is null)
        {
            lua_pushnil(L);
        }
        else
        {
            handle.Env.CheckOwner(handle);
            handle.Push(L);
        }
    }

    private protected static string? Text(IntPtr L, int idx) => LuaMarshal.ToString(L, idx);
}
