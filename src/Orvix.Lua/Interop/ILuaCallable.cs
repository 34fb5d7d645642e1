namespace Orvix.Lua.Interop;

/// <summary>
/// Managed code that Lua calls as a C function. <see cref="Invoke"/> pushes its results and returns their
/// count, or throws: the boundary turns the exception into a Lua error without unwinding native frames.
/// </summary>
internal interface ILuaCallable
{
    int Invoke(IntPtr L);
}
