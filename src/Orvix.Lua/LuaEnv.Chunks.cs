using System.Text;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Executes a text chunk under <paramref name="chunkName"/>, in the global table or, when
    /// <paramref name="env"/> is given, with that table as its environment; returns the chunk's results
    /// (tables and functions as handles the caller owns). Syntax and runtime errors throw
    /// <see cref="LuaException"/> with the Lua message and traceback.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Executes a chunk given as UTF-8 bytes; see <see cref="DoString"/>.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfDisposed();
        DrainReleased();
        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        Load(chunk, chunkName, env, top);
        if (lua_pcallk(L, 0, LUA_MULTRET, top + 1, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            throw PopError(L, top);
        }
        int n = lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Objects.ToObject(L, top + 2 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>Compiles a text chunk into a function without running it.</summary>
    public LuaFunction LoadFunction(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfDisposed();
        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        Load(Encoding.UTF8.GetBytes(chunk), chunkName, env, top);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Reads a global converted to <typeparamref name="T"/> (a delegate type binds the function to
    /// its call shape); default when absent or of another type.</summary>
    public T? GetGlobal<T>(string name) => Global.Get<T>(name);

    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    /// <summary>A global function as a plain handle, or null when the global is not a function.</summary>
    public LuaFunction? GetFunction(string name) => Global.GetFunction(name);

    /// <summary>A new coroutine whose body is <paramref name="body"/>; it starts at the first Resume.</summary>
    public LuaCoroutine NewCoroutine(LuaFunction body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfDisposed();
        CheckOwner(body);
        lua_checkstack(L, 2);
        IntPtr thread = lua_newthread(L);
        body.Push(L);
        lua_xmove(L, thread, 1);
        return new LuaCoroutine(this, luaL_ref(L, LUA_REGISTRYINDEX), thread);
    }

    private void Load(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env, int top)
    {
        if (LuaMarshal.LoadChunk(L, chunk, chunkName) != LUA_OK)
        {
            throw PopError(L, top);
        }
        if (env is not null)
        {
            CheckOwner(env);
            env.Push(L);
            // The main chunk's only upvalue is _ENV.
            lua_setupvalue(L, -2, 1);
        }
    }
}
