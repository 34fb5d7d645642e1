namespace Orvix.Lua.Interop;

/// <summary>A C# function of a built-in module: reads its arguments from the stack, pushes its results and
/// returns their count, or throws (<see cref="LuaScriptError"/> for a Lua error with its own text).</summary>
internal sealed class LuaFunctionBody(Func<IntPtr, int> body) : ILuaCallable
{
    public int Invoke(IntPtr L) => body(L);
}
