using System.Collections.Concurrent;
using Orvix.Lua.Binding;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// One native Lua 5.4 state with the managed binding. Main thread only: Lua states are not thread-safe
/// (only handle finalizers may run elsewhere, and they merely queue their release for <see cref="Tick"/>).
/// Every call from managed code into Lua is protected, and every managed function Lua calls reports its
/// errors through the trampoline of <see cref="LuaSafeFunction"/>, so a Lua error never unwinds a managed
/// frame and a managed exception never escapes into native code.
/// <para>
/// Values: nil is null; booleans, integers (long), floats (double) and strings map to themselves (enums
/// travel as integers and also accept their names); tables, functions and coroutines come to managed code
/// as <see cref="LuaTable"/>, <see cref="LuaFunction"/> and <see cref="LuaCoroutine"/> handles that the
/// receiver owns and disposes. Every other managed object goes to Lua as a userdata whose members are
/// reached by reflection: <c>obj.Field</c>, <c>obj.Property</c>, <c>obj:Method(...)</c> (overloads chosen
/// by argument fit; out parameters come back as extra results; generic methods take their type
/// arguments first), <c>obj.SomeEvent:Add(fn)</c> / <c>:Remove(fn)</c>, <c>obj[i]</c> through an indexer,
/// <c>#list</c>, <c>pairs(collection)</c> and the arithmetic and comparison operators the type declares.
/// Types are reached through the global <c>CS</c>: <c>CS.Orvix.Log.Info("x")</c>, <c>CS.Ns.Type(args)</c>
/// constructs, <c>CS.System.Collections.Generic.List(CS.System.Int32)</c> closes a generic type. A Lua
/// function given where a delegate is expected (a field, a parameter, an event) becomes that delegate.
/// </para>
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    private const string HelpersSource =
        "local type, tostring, traceback = type, tostring, debug.traceback " +
        "local function handler(e) if type(e) ~= 'string' then e = tostring(e) end return traceback(e, 2) end " +
        "local function get(t, k) return t[k] end " +
        "local function set(t, k, v) t[k] = v end " +
        "return handler, get, set";

    private readonly LuaStateMemory memory;
    private readonly KeraLua.Lua state;
    private readonly ConcurrentQueue<int> released = new();
    private readonly Thread owner;
    private int handleCount;
    private bool disposed;

    internal readonly int TracebackRef;
    internal readonly int GetRef;
    internal readonly int SetRef;

    /// <summary>Creates a state with the standard libraries, the binding's root table <c>CS</c> and a
    /// <c>print</c> that writes through <see cref="Print"/>.</summary>
    public LuaEnv()
    {
        owner = Thread.CurrentThread;
        memory = LuaStateMemory.Open();
        state = memory.State;

        // KeraLua's own string conversions default to ASCII; Lua strings here are UTF-8 throughout.
        state.Encoding = System.Text.Encoding.UTF8;
        L = state.Handle;
        Objects = new ObjectTranslator(this);

        lua_checkstack(L, 8);
        if (LuaMarshal.LoadChunk(L, HelpersSource, "=env") != LUA_OK || lua_pcallk(L, 0, 3, 0, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            string message = LuaMarshal.ToString(L, -1) ?? "unknown error";
            memory.Close();
            throw new LuaException("Lua environment set-up failed: " + message);
        }
        SetRef = luaL_ref(L, LUA_REGISTRYINDEX);
        GetRef = luaL_ref(L, LUA_REGISTRYINDEX);
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Global = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        Objects.InstallRoot();
        InstallPrint();
    }

    /// <summary>The raw KeraLua state, for native modules that register themselves on the stack API.</summary>
    public KeraLua.Lua State => state;

    internal IntPtr L { get; }

    /// <summary>The heap the state allocates from.</summary>
    internal LuaStateMemory Memory => memory;

    internal ObjectTranslator Objects { get; }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>Where Lua's <c>print</c> writes; the engine log by default.</summary>
    public Action<string> Print
    {
        // The engine log is looked up only when print runs without a sink set, so a host that brings its own (the
        // command-line runner) never loads the engine's assembly for it.
        get => print ?? Log.Info;
        set => print = value;
    }

    private Action<string>? print;

    public bool IsDisposed => disposed;

    /// <summary>Live handles (tables, functions, userdata) held by managed code, the global table included.</summary>
    public int HandleCount => Volatile.Read(ref handleCount);

    /// <summary>Managed objects that Lua currently holds (each freed when Lua collects its userdata).</summary>
    public int LiveObjects => Objects.LiveObjects;

    /// <summary>Values that managed code keeps alive in the Lua registry: the environment's own entries plus
    /// one per live handle. Returns to its baseline when the handles are released.</summary>
    public unsafe int RegistryReferenceCount()
    {
        ThrowIfDisposed();
        lua_checkstack(L, 3);
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // luaL_ref keys are integers; freed ones hold the free-list link, a number.
            if (lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) > LUA_RIDX_GLOBALS && lua_type(L, -1) != LUA_TNUMBER)
            {
                count++;
            }
            Pop(L, 1);
        }
        return count;
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        lua_checkstack(L, 1);
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The periodic step: releases the handles that were dropped without Dispose and runs one
    /// incremental collection step.</summary>
    public void Tick()
    {
        ThrowIfDisposed();
        DrainReleased();
        state.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    /// <summary>Runs a full collection (for tests and memory warnings).</summary>
    public void FullCollect()
    {
        ThrowIfDisposed();
        DrainReleased();
        state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        memory.Close();
        Objects.Clear();
        GC.SuppressFinalize(this);
    }

    internal void OnHandleCreated() => Interlocked.Increment(ref handleCount);

    internal void ReleaseReference(int reference)
    {
        if (disposed)
        {
            return;
        }
        if (Thread.CurrentThread != owner)
        {
            QueueRelease(reference);
            return;
        }
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref handleCount);
    }

    internal void QueueRelease(int reference)
    {
        if (!disposed)
        {
            released.Enqueue(reference);
        }
    }

    internal void CheckOwner(LuaHandle handle)
    {
        if (handle.Env != this)
        {
            throw new InvalidOperationException("A Lua handle was used with an environment it does not belong to.");
        }
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Reads the error of a failed protected call at the top of the stack, restores the stack to
    /// <paramref name="top"/> and returns the exception to throw.</summary>
    internal LuaException PopError(IntPtr state, int top)
    {
        string message = LuaMarshal.ToString(state, -1) ?? "(error object is not a string)";
        lua_settop(state, top);
        return new LuaException(message, LuaCallables.TakeExceptionFor(message));
    }

    private void DrainReleased()
    {
        while (released.TryDequeue(out int reference))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref handleCount);
        }
    }

    private void InstallPrint()
    {
        const string source =
            "local sink = ... local select, tostring, concat = select, tostring, table.concat " +
            "return function(...) local n = select('#', ...) local t = {...} " +
            "for i = 1, n do t[i] = tostring(t[i]) end sink(concat(t, '\\t', 1, n)) end";
        using LuaFunction factory = LoadFunction(source, "=print");
        var sink = new LuaSafeFunction(s =>
        {
            Print(s.ToString(1) ?? "");
            return 0;
        });
        object?[] made = factory.Call(sink);
        Global.Set("print", made[0]);
        foreach (object? o in made)
        {
            (o as IDisposable)?.Dispose();
        }
    }
}
