using System.Runtime.InteropServices;
using System.Text;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Interop;

/// <summary>
/// The one native entry point through which Lua calls managed code, and the marker protocol that keeps
/// Lua errors from ever unwinding through a managed frame.
/// <para>
/// Native Lua raises errors with longjmp. A longjmp across managed frames is undefined behaviour for the
/// .NET runtime (on Linux it corrupts or kills the process), so managed code never calls lua_error and
/// never calls Lua unprotected. A managed function instead returns two values, a unique marker and the
/// error text, and a tiny Lua trampoline around it raises the error from Lua's side of the boundary.
/// </para>
/// <para>
/// Each C closure carries one upvalue: a small userdata holding an index into <see cref="s_table"/>. Its
/// __gc frees the index, so callables live exactly as long as Lua can reach them, whichever state made them.
/// </para>
/// </summary>
internal static unsafe class LuaCallables
{
    private static readonly Lock Gate = new();
    private static ILuaCallable?[] table = new ILuaCallable?[256];
    private static readonly Stack<int> FreeSlots = new();
    private static int nextSlot = 1;

    /// <summary>The error marker: a light userdata whose address nothing else in the process uses.</summary>
    public static readonly IntPtr ErrorMarker = LuaKeys.New();

    // Registry keys (light userdata addresses): the trampoline factory and the upvalue metatable.
    private static readonly IntPtr WrapKey = LuaKeys.New();
    private static readonly IntPtr SlotMetaKey = LuaKeys.New();

    private static readonly IntPtr WrapOneKey = LuaKeys.New();

    // Two trampolines: one that keeps every result, and a cheaper one for functions that return at most
    // one value (most members), which needs one Lua call fewer.
    private const string WrapSource =
        "local ERR, error = ... " +
        "local function pass(a, ...) if a == ERR then error((...), 2) end return a, ... end " +
        "return function(f) return function(...) return pass(f(...)) end end, " +
        "function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r end end";

    [ThreadStatic] private static Exception? lastException;
    [ThreadStatic] private static string? lastText;

    public static int Count
    {
        get { lock (Gate) { return nextSlot - 1 - FreeSlots.Count; } }
    }

    /// <summary>Pushes a Lua function that calls <paramref name="callable"/> and raises its errors in Lua.
    /// With <paramref name="singleResult"/> the function returns only the callable's first result. A
    /// <paramref name="fixedArity"/> from 0 to <see cref="MaxFixedArity"/> makes a trampoline without
    /// varargs (about three times cheaper in Lua): it always passes exactly that many arguments, missing
    /// ones as nil, and drops extra ones.</summary>
    public static void Push(IntPtr L, ILuaCallable callable, bool singleResult = false, int fixedArity = -1)
    {
        lua_checkstack(L, 4);
        if (singleResult && fixedArity is >= 0 and <= MaxFixedArity)
        {
            PushFixedFactory(L, fixedArity);
        }
        else
        {
            PushWrapFactory(L, singleResult);
        }
        PushRaw(L, callable);
        if (lua_pcallk(L, 1, 1, 0, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            // Only an out-of-memory error can land here; the failure value stays as the pushed result.
            return;
        }
    }

    /// <summary>Pushes the bare C closure. For metamethods whose errors Lua ignores (__gc) or whose
    /// marker results the caller checks itself (the built-in modules wrap theirs in Lua, see
    /// <see cref="LuaModuleChunk"/>).</summary>
    public static void PushRaw(IntPtr L, Func<IntPtr, int> body) => PushRaw(L, new LuaFunctionBody(body));

    public static void PushRaw(IntPtr L, ILuaCallable callable)
    {
        PushCell(L, callable);
        lua_pushcclosure(L, &Entry, 1);
    }

    /// <summary>Pushes the slot cell of <paramref name="callable"/> alone (a full userdata whose __gc frees the
    /// slot) and returns the slot. The native lookups (<see cref="LuaShim"/>) find generated getters and setters by
    /// slot number while the binding keeps the cell, and call them without a Lua function in between.</summary>
    public static int PushCell(IntPtr L, ILuaCallable callable)
    {
        int slot = Allocate(callable);
        int* cell = (int*)lua_newuserdatauv(L, sizeof(int), 0);
        *cell = slot;
        PushSlotMetatable(L);
        lua_setmetatable(L, -2);
        return slot;
    }

    /// <summary>Pushes a function for a generated member that returns at most one value: the native C closure
    /// when <paramref name="native"/> (errors raised from C), else the Lua trampoline.</summary>
    public static void PushSingle(IntPtr L, ILuaCallable callable, bool native, int fixedArity = -1)
    {
        if (!native)
        {
            Push(L, callable, singleResult: true, fixedArity);
            return;
        }
        lua_checkstack(L, 4);
        var fast = callable as Binding.FastCallable;
        int slot = PushCell(L, callable);
        lua_pushlightuserdata(L, LightSlot(slot, fast?.TextArgument ?? 0, fast?.Entry ?? 0));
        lua_pushcclosure(L, LuaShim.Call, 2);
    }

    /// <summary>A slot, the argument the native entry reads as a string before the call and the member's own entry
    /// (<see cref="LuaShim.EntryNumber"/>, 0 for none), in the one light value the C side reads them from
    /// (light_t in orvixlua.c).</summary>
    public static IntPtr LightSlot(int slot, int textArgument, int entry = 0)
    {
        if ((uint)slot >= 1u << 24)
        {
            throw new InvalidOperationException("too many managed functions for the native entry");
        }
        return (IntPtr)(((long)(entry & 0xFFFF) << 28) | ((long)slot << 4) | (uint)(textArgument & 15));
    }

    /// <summary>The generated member in <paramref name="slot"/>, for its own native entry.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Binding.FastCallable FastAt(int slot) =>
        Volatile.Read(ref table)[slot] as Binding.FastCallable ?? throw new InvalidOperationException("managed function was released");

    /// <summary>What a native entry does when its member threw: leaves the message on top and returns -1 for the C
    /// side to raise.</summary>
    public static int NativeFailure(NativeFrame* frame, Exception e)
    {
        frame->Result = NativeFrame.Pushed;
        IntPtr L = frame->State;
        try
        {
            string text = Describe(e);
            lastException = e;
            lastText = text;
            LuaMarshal.PushString(L, text);
        }
        catch
        {
            lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>Pushes the marker and a message as the results of a failed managed call.</summary>
    public static int PushError(IntPtr L, Exception e)
    {
        string text = Describe(e);
        lastException = e;
        lastText = text;
        lua_pushlightuserdata(L, ErrorMarker);
        LuaMarshal.PushString(L, text);
        if (e is LuaArgumentError arg)
        {
            // The parts, for module wrappers that name the function as luaL_argerror does; others ignore them.
            lua_pushinteger(L, arg.Arg);
            LuaMarshal.PushString(L, arg.Extra);
            return 4;
        }
        return 2;
    }

    public static int PushError(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, ErrorMarker);
        LuaMarshal.PushString(L, message);
        return 2;
    }

    /// <summary>The managed exception behind a Lua error text, when that error started in managed code.</summary>
    public static Exception? TakeExceptionFor(string luaMessage)
    {
        Exception? e = lastException;
        string? text = lastText;
        lastException = null;
        lastText = null;
        return e is not null && text is not null && luaMessage.Contains(text, StringComparison.Ordinal) ? e : null;
    }

    private static string Describe(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        if (e is LuaException or LuaScriptError)
        {
            // Already a Lua error (with its traceback), or a module's own text: pass it on unchanged.
            return e.Message;
        }
        var sb = new StringBuilder();
        sb.Append(e.GetType().FullName).Append(": ").Append(e.Message);
        return sb.ToString();
    }

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr L)
    {
        try
        {
            int slot = *(int*)lua_touserdata(L, UpvalueIndex(1));
            ILuaCallable? callable = Volatile.Read(ref table)[slot];
            if (callable is null)
            {
                return PushError(L, "managed function was released");
            }
            return callable.Invoke(L);
        }
        catch (Exception e)
        {
            try
            {
                return PushError(L, e);
            }
            catch
            {
                return 0;
            }
        }
    }

    /// <summary>The managed side of the native entry: runs the callable in <paramref name="slot"/> on the frame the
    /// C side read, and on failure leaves only the message on top and returns -1 for the C side to raise.</summary>
    [UnmanagedCallersOnly]
    internal static int NativeEntry(NativeFrame* frame, int slot)
    {
        try
        {
            ILuaCallable? callable = Volatile.Read(ref table)[slot];
            if (callable is Binding.FastCallable fast)
            {
                // The one kind this entry exists for, called without the interface hop.
                return fast.Invoke(frame);
            }
            if (callable is null)
            {
                LuaMarshal.PushString(frame->State, "managed function was released");
                return -1;
            }
            return callable.Invoke(frame->State);
        }
        catch (Exception e)
        {
            return NativeFailure(frame, e);
        }
    }

    [UnmanagedCallersOnly]
    private static int SlotGc(IntPtr L)
    {
        int* cell = (int*)lua_touserdata(L, 1);
        if (cell != null && *cell > 0)
        {
            Free(*cell);
            *cell = 0;
        }
        return 0;
    }

    public const int MaxFixedArity = 8;

    private static readonly IntPtr FixedKey = LuaKeys.New();

    private static void PushFixedFactory(IntPtr L, int arity)
    {
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, FixedKey) != LUA_TTABLE)
        {
            Pop(L, 1);
            lua_createtable(L, MaxFixedArity + 1, 0);
            lua_pushvalue(L, -1);
            lua_rawsetp(L, LUA_REGISTRYINDEX, FixedKey);
        }
        if (lua_rawgeti(L, -1, arity + 1) == LUA_TFUNCTION)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        string args = string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string source = "local ERR, error = ... return function(f) return function(" + args + ") " +
            "local r, e = f(" + args + ") if r == ERR then error(e, 2) end return r end end";
        LuaMarshal.LoadChunk(L, source, "=trampoline");
        lua_pushlightuserdata(L, ErrorMarker);
        LuaMarshal.PushGlobal(L, "error");
        lua_pcallk(L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, arity + 1);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    private static void PushWrapFactory(IntPtr L, bool singleResult)
    {
        IntPtr key = singleResult ? WrapOneKey : WrapKey;
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, key) == LUA_TFUNCTION)
        {
            return;
        }
        Pop(L, 1);
        LuaMarshal.LoadChunk(L, WrapSource, "=trampoline");
        lua_pushlightuserdata(L, ErrorMarker);
        LuaMarshal.PushGlobal(L, "error");
        lua_pcallk(L, 2, 2, 0, IntPtr.Zero, IntPtr.Zero);
        lua_rawsetp(L, LUA_REGISTRYINDEX, WrapOneKey);
        lua_rawsetp(L, LUA_REGISTRYINDEX, WrapKey);
        lua_rawgetp(L, LUA_REGISTRYINDEX, key);
    }

    private static void PushSlotMetatable(IntPtr L)
    {
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, SlotMetaKey) == LUA_TTABLE)
        {
            return;
        }
        Pop(L, 1);
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__gc");
        lua_pushcclosure(L, &SlotGc, 0);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        lua_rawsetp(L, LUA_REGISTRYINDEX, SlotMetaKey);
    }

    private static int Allocate(ILuaCallable callable)
    {
        lock (Gate)
        {
            int slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : nextSlot++;
            if (slot >= table.Length)
            {
                var bigger = new ILuaCallable?[table.Length * 2];
                Array.Copy(table, bigger, table.Length);
                Volatile.Write(ref table, bigger);
            }
            table[slot] = callable;
            return slot;
        }
    }

    private static void Free(int slot)
    {
        lock (Gate)
        {
            table[slot] = null;
            FreeSlots.Push(slot);
        }
    }
}
