using System.Runtime.CompilerServices;
using Orvix.Lua.FastPaths;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>A generated call path as the binding calls it.</summary>
internal sealed unsafe class FastCallable(ObjectTranslator t, delegate*<LuaCall, int> function, int textArgument = 0, int entry = 0) : ILuaCallable
{
    public FastCallable(ObjectTranslator t, LuaFastPaths.Entry registered)
        : this(t, registered.Function, registered.TextArgument, registered.Native == null ? 0 : LuaShim.EntryNumber(registered.Native))
    {
    }

    public ObjectTranslator Translator => t;

    /// <summary>The argument the member reads as a string, or 0: the native entry reads it before the call.</summary>
    public int TextArgument => textArgument;

    /// <summary>The number of the member's own native entry, which the C side calls directly, or 0.</summary>
    public int Entry => entry;

    /// <summary>A call through a Lua trampoline: reads and pushes here what the C side does for the native entry.</summary>
    public int Invoke(IntPtr L)
    {
        NativeFrame frame = default;
        frame.State = L;
        if (lua_type(L, 1) == LUA_TUSERDATA)
        {
            frame.First = lua_touserdata(L, 1);
        }
        LuaFastPaths.CallCount++;
        int n = function(new LuaCall(t, &frame));
        return frame.PushResult(n);
    }

    /// <summary>A call from the native entry, with the arguments it read already; the C side pushes the result.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Invoke(NativeFrame* frame)
    {
        LuaFastPaths.CallCount++;
        return function(new LuaCall(t, frame));
    }
}
