/*
 * Backs Lua buffer objects with a WireWriter held in a userdata whose metatable is
 * PbContext.BufferMt. New pushes such a userdata, and the methods that follow recover the writer
 * from argument 1. Self raises a type error when that argument is something else, while Pack then
 * falls back to a temporary writer and takes argument 1 as the format. The hidden context sits
 * below the arguments on the stack, so positions go through LuaArgs.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>The pb.buffer module and pb.pack.</summary>
internal static unsafe class PbBufferFunctions
{
    private static WireWriter Self(LuaArgs args) =>
        LuaHandles.Get<WireWriter>(args.L, args.Index(1), PbContext.BufferMt) ?? throw args.TypeError(1, "pb.Buffer");

    private static void Append(LuaArgs args, WireWriter w, int from)
    {
        for (int i = from; i <= args.Count; i++)
        {
            w.Bytes(PbData.Check(args, i, out _));
        }
    }

    public static int New(IntPtr L)
    {
        var args = new LuaArgs(L, "new", 1);
        var w = new WireWriter();
        Append(args, w, 1);
        LuaHandles.Push(L, w, PbContext.BufferMt);
        return 1;
    }

    public static int Reset(IntPtr L)
    {
        var args = new LuaArgs(L, "reset", 1);
        WireWriter w = Self(args);
        w.Clear();
        Append(args, w, 2);
        LuaNative.lua_pushvalue(L, args.Index(1));
        return 1;
    }

    public static int Delete(IntPtr L)
    {
        var args = new LuaArgs(L, "delete", 1);
        // Only the contents go: the userdata keeps its handle until __gc, so the buffer can still
        // be used afterwards.
        Self(args).Clear();
        return 0;
    }

    public static int Length(IntPtr L)
    {
        var args = new LuaArgs(L, "__len", 1);
        LuaNative.lua_pushinteger(L, Self(args).Length);
        return 1;
    }

    /// <summary>b:pack(fmt, ...) returns b; buffer.pack(fmt, ...) and pb.pack(fmt, ...) return the bytes.</summary>
    public static int Pack(IntPtr L)
    {
        var args = new LuaArgs(L, "pack", 1);
        WireWriter? w = LuaHandles.Get<WireWriter>(L, args.Index(1), PbContext.BufferMt);
        int fmtArg = w == null ? 1 : 2;
        string fmt = args.CheckString(fmtArg);
        WireWriter target = w ?? new WireWriter();
        // With no values after the format, b:pack(fmt) passes arguments 3 to 2, an empty range.
        PbFormat.Pack(L, target, fmt, args.Index(fmtArg + 1), args.Index(args.Count));
        if (w != null)
        {
            LuaNative.lua_pushvalue(L, args.Index(1));
        }
        else
        {
            LuaMarshal.PushBytes(L, target.Span);
        }
        return 1;
    }
}
