using System.Runtime.InteropServices;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Interop;

/// <summary>
/// One call through the native entry (orvix_frame in Native/orvixlua.c, same layout): what the C side read before
/// crossing (the object at 1 and a string argument, each a Lua API call fewer for the member), and a single plain
/// result the member leaves for the C side to push instead of pushing it with a call of its own.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeFrame
{
    public const int Pushed = 0;
    public const int Integer = 1;
    public const int Number = 2;
    public const int Boolean = 3;
    public const int Copy = 4;
    public const int Reference = 5;

    public IntPtr State;

    /// <summary>What lua_touserdata gives for slot 1: a userdata's memory, or zero. Only ever compared with the addresses
    /// of binding objects seen before (see read_arguments in orvixlua.c).</summary>
    public IntPtr First;

    /// <summary>The bytes of the string at <see cref="TextAt"/>, or null when no string was read.</summary>
    public byte* Text;

    public nuint TextLength;

    public int TextAt;

    /// <summary>What the C side pushes as the single result: one of the constants above, with its value.</summary>
    public int Result;

    public long IntegerValue;

    public double NumberValue;

    /// <summary>Pushes the result left in the frame, as the C side does after a call; gives the result count of a
    /// member that returned <paramref name="n"/>.</summary>
    public readonly int PushResult(int n)
    {
        switch (Result)
        {
            case Integer:
                lua_pushinteger(State, IntegerValue);
                return 1;
            case Number:
                lua_pushnumber(State, NumberValue);
                return 1;
            case Boolean:
                lua_pushboolean(State, IntegerValue != 0 ? 1 : 0);
                return 1;
            case Copy:
                lua_pushvalue(State, (int)IntegerValue);
                return 1;
            case Reference:
                lua_rawgeti(State, LUA_REGISTRYINDEX, IntegerValue);
                return 1;
            default:
                return n;
        }
    }
}
