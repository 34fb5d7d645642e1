using Orvix.Lua.FastPaths;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Binding;

/// <summary>A generated call path as the binding calls it.</summary>
internal sealed class FastCallable(ObjectTranslator t, LuaFastFunction function) : ILuaCallable
{
    public int Invoke(IntPtr L)
    {
        LuaFastPaths.CallCount++;
        return function(new LuaCall(t, L));
    }
}
