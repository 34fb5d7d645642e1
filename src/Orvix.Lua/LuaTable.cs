using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// A handle to a Lua table. Reads and writes honour the table's metamethods (so an environment table whose
/// metatable falls through to the globals reads as Lua code would), and run protected: an erroring
/// metamethod becomes a <see cref="LuaException"/>. Tables without a metatable take a raw fast path.
/// </summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>Reads <c>t[key]</c> converted to <typeparamref name="T"/>; a function read as a delegate
    /// type is bound to the matching call shape of <see cref="LuaFunction"/>. Null (default) when absent
    /// or not convertible.</summary>
    public T? Get<T>(string key)
    {
        IntPtr L = Env.L;
        int top = BeginGet(L);
        LuaMarshal.PushString(L, key);
        return EndGet<T>(L, top);
    }

    public T? Get<T>(long key)
    {
        IntPtr L = Env.L;
        int top = BeginGet(L);
        lua_pushinteger(L, key);
        return EndGet<T>(L, top);
    }

    /// <summary>The function stored under <paramref name="key"/> as a plain handle, or null when the value
    /// is not a function.</summary>
    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    public void Set(string key, object? value)
    {
        IntPtr L = Env.L;
        int top = BeginSet(L, out bool raw);
        LuaMarshal.PushString(L, key);
        EndSet(L, top, raw, value);
    }

    public void Set(long key, object? value)
    {
        IntPtr L = Env.L;
        int top = BeginSet(L, out bool raw);
        lua_pushinteger(L, key);
        EndSet(L, top, raw, value);
    }

    /// <summary>Sets (or, with null, removes) the metatable.</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        IntPtr L = Env.L;
        Env.ThrowIfDisposed();
        lua_checkstack(L, 2);
        Push(L);
        PushOrNil(L, metatable);
        lua_setmetatable(L, -2);
        Pop(L, 1);
    }

    public LuaTable? GetMetatable()
    {
        IntPtr L = Env.L;
        Env.ThrowIfDisposed();
        lua_checkstack(L, 2);
        Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            Pop(L, 1);
            return null;
        }
        var mt = new LuaTable(Env, luaL_ref(L, LUA_REGISTRYINDEX));
        Pop(L, 1);
        return mt;
    }

    /// <summary>The raw length (the border of the array part, as <c>rawlen</c>).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Env.L;
            Env.ThrowIfDisposed();
            lua_checkstack(L, 1);
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>The raw keys and values; values that are tables or functions come as new handles that the
    /// caller owns.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        IntPtr L = Env.L;
        Env.ThrowIfDisposed();
        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        Push(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object key = Env.Objects.ToObject(L, -2)!;
            pairs.Add(new KeyValuePair<object, object?>(key, Env.Objects.ToObject(L, -1)));
            Pop(L, 1);
        }
        lua_settop(L, top);
        return pairs;
    }

    private int BeginGet(IntPtr L)
    {
        Env.ThrowIfDisposed();
        lua_checkstack(L, 6);
        int top = lua_gettop(L);
        Push(L);
        if (lua_getmetatable(L, -1) == 0)
        {
            return top;
        }
        // Protected path: handler, getter, table; the key follows.
        lua_settop(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.GetRef);
        Push(L);
        return -top - 1;
    }

    private T? EndGet<T>(IntPtr L, int mark)
    {
        int top;
        if (mark >= 0)
        {
            top = mark;
            lua_rawget(L, -2);
        }
        else
        {
            top = -mark - 1;
            if (lua_pcallk(L, 2, 1, top + 1, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
            {
                throw Env.PopError(L, top);
            }
        }
        try
        {
            return Env.Objects.ConvertResult<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private int BeginSet(IntPtr L, out bool raw)
    {
        Env.ThrowIfDisposed();
        lua_checkstack(L, 6);
        int top = lua_gettop(L);
        Push(L);
        raw = lua_getmetatable(L, -1) == 0;
        if (!raw)
        {
            lua_settop(L, top);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.TracebackRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.SetRef);
            Push(L);
        }
        return top;
    }

    private void EndSet(IntPtr L, int top, bool raw, object? value)
    {
        try
        {
            Env.Objects.Push(L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (raw)
        {
            lua_rawset(L, -3);
            lua_settop(L, top);
            return;
        }
        if (lua_pcallk(L, 3, 0, top + 1, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            throw Env.PopError(L, top);
        }
        lua_settop(L, top);
    }
}
