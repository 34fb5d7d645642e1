using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>Typed stack reads and pushes that compiled member invokers call, so numbers and strings never box.</summary>
internal static unsafe class StackIO
{
    public static bool ReadBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static long ReadInteger(IntPtr L, int idx) => ObjectTranslator.ReadInteger(L, idx);

    public static double ReadNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    public static string? ReadString(IntPtr L, int idx) => LuaMarshal.ToString(L, idx);

    /// <summary>
    /// An enum argument: an integer takes the enum's bits as Enum.ToObject would, without the box it makes; a
    /// name, a float or a wrong value goes through the general conversion and its errors.
    /// </summary>
    public static T ReadEnum<T>(ObjectTranslator t, IntPtr L, int idx) where T : struct, Enum
    {
        if (lua_isinteger(L, idx) == 0)
        {
            return (T)t.Convert(L, idx, typeof(T), ArgKind.Enum)!;
        }

        var value = lua_tointegerx(L, idx, null);
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (ushort)value;
                return Unsafe.As<ushort, T>(ref s);
            case 4:
                var i = (uint)value;
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    public static int Push(ObjectTranslator t, IntPtr L, bool v)
    {
        lua_pushboolean(L, v ? 1 : 0);
        return 1;
    }

    public static int Push(ObjectTranslator t, IntPtr L, int v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    public static int Push(ObjectTranslator t, IntPtr L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    public static int Push(ObjectTranslator t, IntPtr L, float v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    public static int Push(ObjectTranslator t, IntPtr L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    public static int Push(ObjectTranslator t, IntPtr L, string? v)
    {
        LuaMarshal.PushString(L, v);
        return 1;
    }

    public static int PushObject(ObjectTranslator t, IntPtr L, object? v)
    {
        t.Push(L, v);
        return 1;
    }
}
