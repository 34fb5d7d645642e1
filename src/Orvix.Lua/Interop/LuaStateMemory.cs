using System.Runtime.InteropServices;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Interop;

/// <summary>
/// Opens a native Lua state on the heap it should run on, and closes the two in the right order.
/// <para>
/// Inside this process the C library's malloc always runs its multi-threaded path (the runtime has started threads
/// before any Lua code runs), so every allocation that misses its small per-thread cache takes a lock or an atomic;
/// Lua allocates for nearly every table, string and closure it makes, and a whole game script pays for that. Where
/// our native library is present (see <c>Native/lalloc.c</c>), each state gets a heap of its own that takes no
/// locks, which is sound because a state is only ever used by one thread at a time. Elsewhere, or when the
/// environment variable <c>ORVIX_LUA_HEAP</c> is <c>system</c> (to compare the two), the state is made as KeraLua
/// makes it, on the C library's allocator.
/// </para>
/// <para>
/// The state is closed by <see cref="Close"/>, or by this object's finaliser when its owner was never disposed;
/// KeraLua's own finaliser is switched off, because it could run after the heap was gone.
/// </para>
/// </summary>
internal sealed unsafe class LuaStateMemory
{
    private const string HeapVariable = "ORVIX_LUA_HEAP";

    private static readonly Shim? Native = Shim.Load();

    private IntPtr heap;
    private bool closed;

    private LuaStateMemory(KeraLua.Lua state, IntPtr heap)
    {
        State = state;
        this.heap = heap;
    }

    ~LuaStateMemory() => Close();

    public KeraLua.Lua State { get; }

    /// <summary>Whether this state allocates from its own lock-free heap (false: the C library's malloc).</summary>
    public bool OwnHeap => heap != IntPtr.Zero;

    /// <summary>Whether new states get their own heap in this process.</summary>
    public static bool NativeHeapAvailable => Native is not null && !SystemHeapAsked();

    /// <summary>Opens a state with the standard libraries.</summary>
    public static LuaStateMemory Open()
    {
        if (Native is not { } shim || SystemHeapAsked())
        {
            return new LuaStateMemory(new KeraLua.Lua(openLibs: true), IntPtr.Zero);
        }

        IntPtr heap = (IntPtr)shim.New();
        if (heap == IntPtr.Zero)
        {
            throw new OutOfMemoryException("Cannot create the Lua state's heap.");
        }
        KeraLua.Lua state;
        try
        {
            state = new KeraLua.Lua(shim.Allocator, heap);
        }
        catch
        {
            shim.Delete((void*)heap);
            throw;
        }
        if (state.Handle == IntPtr.Zero)
        {
            GC.SuppressFinalize(state);
            shim.Delete((void*)heap);
            throw new OutOfMemoryException("Cannot create a Lua state.");
        }
        GC.SuppressFinalize(state);

        // What luaL_newstate adds to a bare state: Lua's own panic message, and warnings that start off.
        lua_atpanic(state.Handle, shim.Panic);
        lua_setwarnf(state.Handle, shim.Warn, heap);
        luaL_openlibs(state.Handle);
        return new LuaStateMemory(state, heap);
    }

    /// <summary>Slab memory mapped, slabs in use, empty slabs pooled, bytes in large blocks, pooled slabs whose
    /// pages went back to the kernel (own heap only).</summary>
    public (long Mapped, long LiveSlabs, long PooledSlabs, long LargeBytes, long PurgedSlabs) Stats()
    {
        if (heap == IntPtr.Zero || closed)
        {
            return default;
        }
        nuint* s = stackalloc nuint[5];
        Native!.Stats((void*)heap, s);
        return ((long)s[0], (long)s[1], (long)s[2], (long)s[3], (long)s[4]);
    }

    public void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        State.Close();
        if (heap != IntPtr.Zero)
        {
            Native!.Delete((void*)heap);
            heap = IntPtr.Zero;
        }
        GC.SuppressFinalize(this);
    }

    private static bool SystemHeapAsked() =>
        string.Equals(Environment.GetEnvironmentVariable(HeapVariable), "system", StringComparison.OrdinalIgnoreCase);

    private sealed class Shim
    {
        public required KeraLua.LuaAlloc Allocator { get; init; }
        public required IntPtr AllocatorAddress { get; init; }
        public required delegate* unmanaged<void*> New { get; init; }
        public required delegate* unmanaged<void*, void> Delete { get; init; }
        public required delegate* unmanaged<void*, nuint*, void> Stats { get; init; }
        public required IntPtr Warn { get; init; }
        public required IntPtr Panic { get; init; }

        public static Shim? Load()
        {
            IntPtr alloc = LuaShim.Export("orvix_lalloc");
            IntPtr create = LuaShim.Export("orvix_lalloc_new");
            IntPtr delete = LuaShim.Export("orvix_lalloc_delete");
            IntPtr stats = LuaShim.Export("orvix_lalloc_stats");
            IntPtr warn = LuaShim.Export("orvix_lwarn");
            if (alloc == IntPtr.Zero || create == IntPtr.Zero || delete == IntPtr.Zero || stats == IntPtr.Zero || warn == IntPtr.Zero)
            {
                return null;
            }
            return new Shim
            {
                // A delegate made from a native function hands the same native address back when KeraLua passes it
                // on, so Lua calls the C allocator directly and never crosses into managed code to allocate.
                Allocator = Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>(alloc),
                AllocatorAddress = alloc,
                New = (delegate* unmanaged<void*>)create,
                Delete = (delegate* unmanaged<void*, void>)delete,
                Stats = (delegate* unmanaged<void*, nuint*, void>)stats,
                Warn = warn,
                Panic = StandardPanic(),
            };
        }

        // lauxlib's panic function is not exported, but every state luaL_newstate makes has it; borrowing it keeps
        // the message ("PANIC: unprotected error in call to Lua API (...)") exactly as the library writes it.
        private static IntPtr StandardPanic()
        {
            IntPtr probe = luaL_newstate();
            if (probe == IntPtr.Zero)
            {
                return IntPtr.Zero;
            }
            IntPtr panic = lua_atpanic(probe, IntPtr.Zero);
            lua_close(probe);
            return panic;
        }
    }

    /// <summary>The address Lua calls for this state's allocations (for tests: the C allocator itself when the
    /// state has its own heap).</summary>
    public IntPtr AllocatorAddress()
    {
        IntPtr ud;
        return lua_getallocf(State.Handle, &ud);
    }

    /// <summary>The native allocator's address, when the library is present.</summary>
    public static IntPtr NativeAllocatorAddress => Native?.AllocatorAddress ?? IntPtr.Zero;
}
