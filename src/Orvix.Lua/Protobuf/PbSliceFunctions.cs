/*
 * Lets Lua code walk through protobuf bytes with a cursor and nested views, kept in a PbSlice
 * behind a userdata handle. New and Reset copy the input into the slice, Enter narrows the view to
 * a sub-range and saves the outer one, and Leave restores it. Offsets are 0-based with an
 * exclusive end in C#, and are converted where they cross to Lua. Result, ToHex and FromHex keep
 * no state: they turn their argument straight into a new Lua string.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>The pb.slice module and the slice-backed pb.unpack.</summary>
internal static unsafe class PbSliceFunctions
{
    /// <summary>
    /// Gets the slice behind the first argument and raises a Lua type error for anything else, so
    /// callers need no null check.
    /// </summary>
    private static PbSlice Self(LuaArgs args) =>
        LuaHandles.Get<PbSlice>(args.L, args.Index(1), PbContext.SliceMt) ?? throw args.TypeError(1, "pb.Slice");

    // Copies data[i..j] (Lua range rules) of the argument at arg into s; further arguments are ignored.
    private static void ResetFrom(LuaArgs args, PbSlice s, int arg)
    {
        // No data means an empty slice rather than an error, so a slice can be made first and
        // filled later.
        if (args.IsNoneOrNil(arg))
        {
            s.Reset([], 0, 0);
            return;
        }
        ReadOnlySpan<byte> data = PbData.Check(args, arg, out _);
        (int start, int length) = PbValues.Range(data.Length, args.OptInteger(arg + 1, 1), args.OptInteger(arg + 2, -1));
        // Copied because the slice outlives this call, while the span points at data it does not
        // own. The whole input is kept and only the view is narrowed: "hello" with 2, 4 gives
        // start 1 and length 3.
        s.Reset(data.ToArray(), start, length);
    }

    public static int New(IntPtr L)
    {
        var args = new LuaArgs(L, "new", 1);
        var s = new PbSlice();
        ResetFrom(args, s, 1);
        LuaHandles.Push(L, s, PbContext.SliceMt);
        return 1;
    }

    public static int Reset(IntPtr L)
    {
        var args = new LuaArgs(L, "reset", 1);
        ResetFrom(args, Self(args), 2);
        // Hands the same slice back so that calls can be chained.
        LuaNative.lua_pushvalue(L, args.Index(1));
        return 1;
    }

    public static int Delete(IntPtr L)
    {
        var args = new LuaArgs(L, "delete", 1);
        // Drops the data and the saved views but leaves the handle usable: later calls see an
        // empty slice, and Reset can fill it again.
        Self(args).Reset([], 0, 0);
        return 0;
    }

    public static int Length(IntPtr L)
    {
        var args = new LuaArgs(L, "__len", 1);
        PbSlice s = Self(args);
        // Counts the bytes still unread, not the size of the view, and never goes below 0.
        LuaNative.lua_pushinteger(L, Math.Max(0, s.End - s.Position));
        return 1;
    }

    /// <summary>
    /// Without an argument returns the number of levels; with one, returns that level's cursor,
    /// start and end.
    /// </summary>
    public static int Level(IntPtr L)
    {
        var args = new LuaArgs(L, "level", 1);
        PbSlice s = Self(args);
        if (args.IsNoneOrNil(2))
        {
            LuaNative.lua_pushinteger(L, s.Level);
            return 1;
        }
        long n = args.CheckInteger(2);
        if (n < 0)
        {
            // Negative levels count from the innermost. At three levels -1 becomes 3 and -3
            // becomes 1, while -4 becomes 0 and gives nil below.
            n += s.Level + 1;
        }
        if (n < 1 || n > s.Level)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        (int pos, int start, int end) = s.At((int)n);
        LuaNative.lua_pushinteger(L, pos + 1);
        LuaNative.lua_pushinteger(L, start + 1);
        // Not incremented like the other two: an exclusive 0-based end is the same number as an
        // inclusive 1-based one. Bytes 1 up to but not including 4 are shown as 2 to 4.
        LuaNative.lua_pushinteger(L, end);
        return 3;
    }

    /// <summary>
    /// Opens a nested view, either over the length-prefixed bytes at the cursor or over an explicit
    /// range.
    /// </summary>
    public static int Enter(IntPtr L)
    {
        var args = new LuaArgs(L, "enter", 1);
        PbSlice s = Self(args);
        if (s.Level >= PbSlice.MaxLevels)
        {
            throw new LuaScriptError("level overflow");
        }
        if (args.IsNoneOrNil(2))
        {
            // The reader sees only the unread bytes; passing the cursor as its base makes the
            // offset in the error count from the start of the data.
            var r = new WireReader(s.Data.AsSpan(s.Position, Math.Max(0, s.End - s.Position)), s.Position);
            int at = r.Offset;
            if (!r.TryDelimited(out ReadOnlySpan<byte> bytes, out int begin))
            {
                throw new LuaScriptError("bytes wireformat expected at offset " + at.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            int start = s.Position + begin;
            // The outer cursor moves past the field before Enter saves it, so Leave resumes after
            // the field. With the cursor at 4 and a one-byte length of 3, the view is 5 to 8 and
            // the saved cursor is 8.
            s.Position += r.Pos;
            s.Enter(start, start + bytes.Length);
        }
        else
        {
            (int start, int length) = PbValues.Range(s.End - s.Start, args.CheckInteger(2), args.OptInteger(3, -1));
            // The range counts from the start of the view, not from the cursor, and the outer
            // cursor stays put. In a view from 10 to 20, enter(3, 5) opens 12 to 15.
            s.Enter(s.Start + start, s.Start + start + length);
        }
        LuaNative.lua_pushvalue(L, args.Index(1));
        return 1;
    }

    public static int Leave(IntPtr L)
    {
        var args = new LuaArgs(L, "leave", 1);
        PbSlice s = Self(args);
        long n = args.OptInteger(2, 1);
        if (n > s.Level)
        {
            throw new LuaScriptError(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level ({n}) exceed max level {s.Level}"));
        }
        // A negative count leaves nothing. A count equal to the level passes the check above, but
        // PbSlice.Leave stops when no saved view is left, so the outermost view stays open.
        s.Leave((int)Math.Max(n, 0));
        LuaNative.lua_pushvalue(L, args.Index(1));
        LuaNative.lua_pushinteger(L, s.Level);
        return 2;
    }

    /// <summary>s:unpack(fmt, ...) and slice.unpack(data, fmt, ...) (a string gets a temporary slice).</summary>
    public static int Unpack(IntPtr L) => UnpackFrom(L, "unpack");

    /// <summary>
    /// A slice is used in place, so cursor changes outlast the call; other data is copied into a
    /// slice that is dropped afterwards. The name is a parameter because pb.unpack and slice.unpack
    /// share this body.
    /// </summary>
    public static int UnpackFrom(IntPtr L, string name)
    {
        var args = new LuaArgs(L, name, 1);
        PbSlice? s = LuaHandles.Get<PbSlice>(L, args.Index(1), PbContext.SliceMt);
        if (s == null)
        {
            s = new PbSlice();
            ReadOnlySpan<byte> data = PbData.Check(args, 1, out _);
            s.Reset(data.ToArray(), 0, data.Length);
        }
        string fmt = args.CheckString(2);
        // The arguments from the third to the last go along as stack positions for the format to
        // draw on.
        return PbFormat.Unpack(L, s, fmt, args.Index(3), args.Index(args.Count), PbContext.From(L).Options.Int64);
    }

    public static int Result(IntPtr L) => Bytes(L, "result", hex: false);

    public static int ToHex(IntPtr L) => Bytes(L, "tohex", hex: true);

    /// <summary>result/tohex over a string, buffer or slice (a slice's unread bytes), with i, j as string.sub takes.</summary>
    public static int Bytes(IntPtr L, string name, bool hex)
    {
        var args = new LuaArgs(L, name, 1);
        ReadOnlySpan<byte> data = PbData.Check(args, 1, out _);
        (int start, int length) = PbValues.Range(data.Length, args.OptInteger(2, 1), args.OptInteger(3, -1));
        // Range has turned Lua's positions into an offset and a length: "hello" with 2, -2 gives 1
        // and 3, which is "ell".
        ReadOnlySpan<byte> part = data.Slice(start, length);
        if (hex)
        {
            LuaMarshal.PushString(L, PbValues.Hex(part));
        }
        else
        {
            LuaMarshal.PushBytes(L, part);
        }
        return 1;
    }

    public static int FromHex(IntPtr L)
    {
        var args = new LuaArgs(L, "fromhex", 1);
        LuaMarshal.PushBytes(L, PbValues.FromHex(args.CheckBytes(1)));
        return 1;
    }
}
