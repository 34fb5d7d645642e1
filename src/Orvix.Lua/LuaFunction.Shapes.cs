using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

// The call shapes native callbacks use. Each is public so a delegate type with the same signature binds to
// it directly (see LuaFunctionShapes); each pushes its arguments itself, without boxing.
public sealed partial class LuaFunction
{
    [LuaShape]
    public void Invoke()
    {
        IntPtr L = Begin(out int top);
        RunVoid(L, top, 0);
    }

    [LuaShape]
    public void Invoke(bool value)
    {
        IntPtr L = Begin(out int top);
        lua_pushboolean(L, value ? 1 : 0);
        RunVoid(L, top, 1);
    }

    [LuaShape]
    public void Invoke(int value)
    {
        IntPtr L = Begin(out int top);
        lua_pushinteger(L, value);
        RunVoid(L, top, 1);
    }

    [LuaShape]
    public void Invoke(float value)
    {
        IntPtr L = Begin(out int top);
        lua_pushnumber(L, value);
        RunVoid(L, top, 1);
    }

    [LuaShape]
    public void Invoke(string? value)
    {
        IntPtr L = Begin(out int top);
        PushString(L, value);
        RunVoid(L, top, 1);
    }

    [LuaShape]
    public void Invoke(string? a, string? b)
    {
        IntPtr L = Begin(out int top);
        PushString(L, a);
        PushString(L, b);
        RunVoid(L, top, 2);
    }

    [LuaShape]
    public void Invoke(double a, double b)
    {
        IntPtr L = Begin(out int top);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        RunVoid(L, top, 2);
    }

    /// <summary>Two numbers in, one number out: the cheapest round trip, used by the call benchmarks.</summary>
    [LuaShape]
    public unsafe double InvokeNumber(double a, double b)
    {
        IntPtr L = Begin(out int top);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        Run(L, top, 2, 1);
        double r = lua_tonumberx(L, -1, null);
        lua_settop(L, top);
        return r;
    }

    /// <summary>One engine object (a collider, a collision record, any item).</summary>
    [LuaShape]
    public void Invoke(object? value)
    {
        IntPtr L = Begin(out int top);
        Env.Objects.PushOrRelease(L, value, top);
        RunVoid(L, top, 1);
    }

    /// <summary>A class's "new": no arguments, returns the new instance table.</summary>
    [LuaShape]
    public LuaTable? InvokeNew()
    {
        IntPtr L = Begin(out int top);
        return RunOne<LuaTable>(L, top, 0);
    }

    [LuaShape]
    public void Invoke(LuaTable? self)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        RunVoid(L, top, 1);
    }

    /// <summary>(instance, item): the item is a table or a native record.</summary>
    [LuaShape]
    public void Invoke(LuaTable? self, object? item)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        Env.Objects.PushOrRelease(L, item, top);
        RunVoid(L, top, 2);
    }

    [LuaShape]
    public void Invoke(LuaTable? self, float x, float y)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        lua_pushnumber(L, x);
        lua_pushnumber(L, y);
        RunVoid(L, top, 3);
    }

    [LuaShape]
    public void Invoke(LuaTable? self, float position)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        lua_pushnumber(L, position);
        RunVoid(L, top, 2);
    }

    /// <summary>(instance, table) returning a table ("addNode").</summary>
    [LuaShape]
    public LuaTable? InvokeTable(LuaTable? self, LuaTable? node)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        PushTable(L, node, top);
        return RunOne<LuaTable>(L, top, 2);
    }

    /// <summary>(instance, index) returning an object (a views holder the Lua side creates).</summary>
    [LuaShape]
    public object? InvokeObject(LuaTable? self, int index)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        lua_pushinteger(L, index);
        return RunOne<object>(L, top, 2);
    }

    /// <summary>(instance, views holder, data, index); the holder type is the caller's.</summary>
    [LuaShape]
    public void Invoke<THolder>(LuaTable? self, THolder holder, LuaTable? data, int index)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        Env.Objects.PushOrRelease(L, holder, top);
        PushTable(L, data, top);
        lua_pushinteger(L, index);
        RunVoid(L, top, 4);
    }

    /// <summary>(instance, count) returning an array of tables: the function's first result, a Lua array
    /// whose table elements become handles the caller owns (other elements are skipped).</summary>
    [LuaShape]
    public LuaTable[] InvokeTables(LuaTable? self, int count)
    {
        IntPtr L = Begin(out int top);
        PushTable(L, self, top);
        lua_pushinteger(L, count);
        Run(L, top, 2, 1);
        try
        {
            return Env.Objects.ToTableArray(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushTable(IntPtr L, LuaTable? table, int top)
    {
        if (table is null)
        {
            lua_pushnil(L);
            return;
        }
        if (table.Env != Env || table.IsDisposed)
        {
            lua_settop(L, top);
            Env.CheckOwner(table);
            ObjectDisposedException.ThrowIf(table.IsDisposed, table);
        }
        table.Push(L);
    }
}
