using System.Runtime.InteropServices;

namespace Orvix.Lua.Interop;

/// <summary>
/// Process-wide unique addresses, used as registry keys and as sentinel light userdata: no Lua value and no
/// other library can hold the same address, so a raw lookup under one can never collide.
/// </summary>
internal static unsafe class LuaKeys
{
    public static IntPtr New() => (IntPtr)NativeMemory.Alloc(1);
}
