using Orvix.Lua;

namespace Runtime;

/// <summary>Calls a views holder's Lua wrapper by function name, looked up at every call so Lua may swap them.</summary>
internal static class LuaItemWrapper
{
    public static void Call(LuaTable? wrapper, string function)
    {
        if (wrapper is null || wrapper.IsDisposed)
        {
            return;
        }

        using var fn = wrapper.GetFunction(function);
        fn?.Invoke(wrapper);
    }
}
