using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// A managed function that Lua can call without any risk to the process. Its body may throw: the exception
/// becomes a Lua error raised on Lua's side of the boundary (so <c>pcall</c> catches it, with the .NET
/// exception text), because native Lua's error unwinding must never cross a managed frame.
/// <para>Native modules written in C# should register every function through this type instead of
/// <c>KeraLua.Lua.PushCFunction</c> and must never call <c>Error</c> or <c>Yield</c> themselves; bodies
/// signal failure by throwing (for example <see cref="LuaException"/> with the message to raise).</para>
/// </summary>
public sealed class LuaSafeFunction : ILuaCallable
{
    /// <summary>A function body: reads its arguments from the stack of <paramref name="state"/> (the calling
    /// thread), pushes its results and returns how many it pushed.</summary>
    public delegate int Body(KeraLua.Lua state);

    private readonly Body body;

    public LuaSafeFunction(Body body)
    {
        ArgumentNullException.ThrowIfNull(body);
        this.body = body;
    }

    /// <summary>Pushes a function that runs <paramref name="body"/> onto the stack of <paramref name="state"/>.</summary>
    public static void Push(KeraLua.Lua state, Body body) => LuaCallables.Push(state.Handle, new LuaSafeFunction(body));

    /// <summary>Sets <c>t[name]</c> to a function that runs <paramref name="body"/>, where t is the table at
    /// <paramref name="tableIndex"/> (a raw set: no metamethod runs).</summary>
    public static void SetField(KeraLua.Lua state, int tableIndex, string name, Body body)
    {
        IntPtr L = state.Handle;
        int table = lua_absindex(L, tableIndex);
        lua_checkstack(L, 4);
        LuaMarshal.PushString(L, name);
        LuaCallables.Push(L, new LuaSafeFunction(body));
        lua_rawset(L, table);
    }

    int ILuaCallable.Invoke(IntPtr L) => body(KeraLua.Lua.FromIntPtr(L));
}
