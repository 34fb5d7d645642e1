/*
 * Reduces the accepted forms of binary input to one byte span plus an origin, which is a slice's
 * Position and 0 otherwise. TryGet answers false for other values, and Check wraps it for function
 * arguments, raising an error that names the type it got.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>The "data" arguments of pb: a Lua string, a pb.Buffer or a pb.Slice (its unread bytes).</summary>
internal static unsafe class PbData
{
    public static bool TryGet(IntPtr L, int idx, out ReadOnlySpan<byte> bytes, out int origin)
    {
        origin = 0;
        // Numbers are not converted to strings here; like nil, they end in false.
        switch (LuaNative.lua_type(L, idx))
        {
            case LuaNative.LUA_TSTRING:
                bytes = LuaMarshal.StringSpan(L, idx);
                return true;
            case LuaNative.LUA_TUSERDATA:
                if (LuaHandles.Get<WireWriter>(L, idx, PbContext.BufferMt) is { } b)
                {
                    bytes = b.Span;
                    return true;
                }
                if (LuaHandles.Get<PbSlice>(L, idx, PbContext.SliceMt) is { } s)
                {
                    bytes = s.Unread;
                    origin = s.Position;
                    return true;
                }
                break;
        }
        bytes = default;
        return false;
    }

    public static ReadOnlySpan<byte> Check(LuaArgs args, int arg, out int origin)
    {
        // TryGet runs first so both out values are assigned; the count test then rejects a stack
        // value beyond the arguments.
        if (!TryGet(args.L, args.Index(arg), out ReadOnlySpan<byte> bytes, out origin) || arg > args.Count)
        {
            throw args.Error(arg, "string/buffer/slice expected, got " + args.ShownType(arg));
        }
        return bytes;
    }
}
