using Orvix.Lua.FastPaths;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Binding;

/// <summary>A generated call path as the binding calls it.</summary>
internal sealed unsafe class FastCallable(ObjectTranslator t, delegate*<LuaCall, int> function) : ILuaCallable
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Invoke(IntPtr L)
    {
        LuaFastPaths.CallCount++;
        return function(new LuaCall(t, L));
    }
}
