/*
 * Tests the native heap behind Lua states at two levels. Heap calls the exported C allocator
 * directly, and its tests fill blocks with a known pattern, check them and read the slab counters.
 * The other tests go through LuaEnv or LuaStateMemory and check which allocator a state uses, what
 * a script leaves behind and what happens to a state that nobody closes. The direct tests must
 * check Expected before creating a Heap, since that loads the library.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Tests.Interop;

public sealed unsafe class LuaStateMemoryTests
{
    // The build compiles the native library on Linux wherever the C compiler is installed (scripts/deps.sh adds it).
    private static readonly bool Expected = OperatingSystem.IsLinux() && File.Exists("/usr/bin/cc");

    /// <summary>The C heap, driven the way Lua drives it (a lua_Alloc call for every allocation, resize and free).</summary>
    private sealed class Heap : IDisposable
    {
        /// <summary>
        /// Looked up beside the assembly that holds LuaEnv. Load throws when the file is missing,
        /// so the tests that use Heap skip first.
        /// </summary>
        private static readonly IntPtr Library = NativeLibrary.Load(
            Path.Combine(Path.GetDirectoryName(typeof(LuaEnv).Assembly.Location)!, "liborvixlua.so"));

        private readonly delegate* unmanaged<void*, void*, nuint, nuint, void*> alloc =
            (delegate* unmanaged<void*, void*, nuint, nuint, void*>)NativeLibrary.GetExport(Library, "orvix_lalloc");

        /// <summary>
        /// Every Heap instance owns its own native heap, passed as the first argument of each call
        /// and released in Dispose. The counters of one test therefore never include blocks of
        /// another.
        /// </summary>
        private readonly void* heap = ((delegate* unmanaged<void*>)NativeLibrary.GetExport(Library, "orvix_lalloc_new"))();

        /// <summary>
        /// Under the lua_Alloc contract, a null pointer means a new block and the third argument is
        /// then a kind of object, not a size. The allocator must not treat the 5 as an old length.
        /// </summary>
        public byte* Alloc(int size) => (byte*)alloc(heap, null, 5, (nuint)size);

        /// <summary>
        /// osize must be exactly the size the block was last given, because lua_Alloc passes it in
        /// on every resize and free; the tests keep it beside each pointer.
        /// </summary>
        public byte* Resize(byte* p, int osize, int nsize) => (byte*)alloc(heap, p, (nuint)osize, (nuint)nsize);

        /// <summary>
        /// A new size of 0 means free, and the contract requires a null result.
        /// </summary>
        public void Free(byte* p, int size) => Assert.True(alloc(heap, p, (nuint)size, 0) == null);

        public (long Mapped, long LiveSlabs, long PooledSlabs, long LargeBytes, long PurgedSlabs) Stats()
        {
            // The native function writes its counters into this buffer, so its length and the
            // order of the tuple below must match what that function writes.
            nuint* s = stackalloc nuint[5];
            ((delegate* unmanaged<void*, nuint*, void>)NativeLibrary.GetExport(Library, "orvix_lalloc_stats"))(heap, s);
            return ((long)s[0], (long)s[1], (long)s[2], (long)s[3], (long)s[4]);
        }

        public void Dispose() => ((delegate* unmanaged<void*, void>)NativeLibrary.GetExport(Library, "orvix_lalloc_delete"))(heap);
    }

    /// <summary>
    /// The bytes depend on the tag and the position but not on the size, so the start of a block
    /// can still be checked after a resize. Tag 9 starts at 279, cut to the byte 23, and tag 10 at
    /// 54, so a neighbour's data written over a block shows up.
    /// </summary>
    private static void Fill(byte* p, int size, int tag)
    {
        for (int i = 0; i < size; i++)
        {
            p[i] = (byte)(tag * 31 + i);
        }
    }

    private static void Check(byte* p, int size, int tag)
    {
        for (int i = 0; i < size; i++)
        {
            if (p[i] != (byte)(tag * 31 + i))
            {
                Assert.Fail($"block {tag} of {size} bytes changed at byte {i}");
            }
        }
    }

    [Fact]
    public void Lua_states_allocate_from_their_own_heap_through_the_C_allocator_itself()
    {
        // Compares with what the build should have produced, so on Linux with a C compiler a
        // missing library fails the test instead of quietly falling back.
        Assert.Equal(Expected, LuaStateMemory.NativeHeapAvailable);
        using var env = new LuaEnv();
        Assert.Equal(LuaStateMemory.NativeHeapAvailable, env.Memory.OwnHeap);
        if (env.Memory.OwnHeap)
        {
            // Anything else would be a managed thunk, entered on every allocation.
            Assert.Equal(LuaStateMemory.NativeAllocatorAddress, env.Memory.AllocatorAddress());
        }
        Assert.Equal(42L, env.DoString("return #string.rep('x', 42)")[0]);
    }

    [Fact]
    public void Blocks_keep_their_bytes_through_random_allocation_resizing_and_freeing()
    {
        Assert.SkipUnless(Expected, "the native heap is built on Linux with a C compiler only");
        using var heap = new Heap();
        // The fixed seed repeats the same sequence of steps on each run, so a failure can be
        // reproduced.
        var random = new Random(20261224);
        // Mostly sizes on, just below and just above powers of two, where rounding to a size class
        // is most likely to go wrong, plus two larger ones.
        int[] edges = [1, 15, 16, 17, 31, 32, 33, 127, 128, 129, 1023, 1024, 1025, 4096, 70_000];
        var blocks = new List<(IntPtr P, int Size, int Tag)>();
        int tag = 0;

        // Upper bounds are exclusive: six draws in ten give 1 to 128 bytes, two give 129 to 1024,
        // one gives 1025 to 8999 and one picks an edge size.
        int NextSize() => random.Next(10) switch
        {
            < 6 => random.Next(1, 129),
            < 8 => random.Next(129, 1025),
            < 9 => random.Next(1025, 9000),
            _ => edges[random.Next(edges.Length)],
        };

        for (int step = 0; step < 150_000; step++)
        {
            // 0 allocates, 1 frees and 2 resizes, but below 2000 blocks a 2 allocates as well. The
            // list therefore grows by about one block every three steps, reaches 2000 after some
            // 6000 steps and then hovers around that, which is when resizing begins.
            int op = blocks.Count < 50 ? 0 : random.Next(3);
            if (op == 0 || blocks.Count < 2000 && op == 2)
            {
                int size = NextSize();
                byte* p = heap.Alloc(size);
                Assert.True(p != null);
                Assert.Equal(0L, (long)p % 16);
                Fill(p, size, ++tag);
                blocks.Add(((IntPtr)p, size, tag));
            }
            else
            {
                int i = random.Next(blocks.Count);
                (IntPtr p, int size, int t) = blocks[i];
                Check((byte*)p, size, t);
                if (op == 1)
                {
                    heap.Free((byte*)p, size);
                    // The last entry moves into the gap, so removal does not shift the list. It
                    // also works when i is the last entry.
                    blocks[i] = blocks[^1];
                    blocks.RemoveAt(blocks.Count - 1);
                }
                else
                {
                    int nsize = NextSize();
                    byte* q = heap.Resize((byte*)p, size, nsize);
                    Assert.True(q != null);
                    Assert.Equal(0L, (long)q % 16);
                    // A resize must keep the bytes up to the smaller of the two sizes. The whole
                    // block is then refilled under a new tag, since any added bytes have no
                    // defined content.
                    Check(q, Math.Min(size, nsize), t);
                    Fill(q, nsize, ++tag);
                    blocks[i] = ((IntPtr)q, nsize, tag);
                }
            }
        }
        foreach ((IntPtr p, int size, int t) in blocks)
        {
            Check((byte*)p, size, t);
            heap.Free((byte*)p, size);
        }
        var stats = heap.Stats();
        // Every block has been freed by now, so nothing may remain in large allocations.
        Assert.Equal(0L, stats.LargeBytes);
        // Each size class may keep its last slab; every other one is back in the pool.
        Assert.InRange(stats.LiveSlabs, 0, 24);
        Assert.True(stats.PooledSlabs > 0);
    }

    [Fact]
    public void Slabs_freed_by_one_size_go_to_another_instead_of_new_memory()
    {
        Assert.SkipUnless(Expected, "the native heap is built on Linux with a C compiler only");
        using var heap = new Heap();
        const int bytes = 3 * 1024 * 1024;

        // Fills about 3 MiB with blocks of one size, reads the mapped total while all are still
        // held, then frees them. Size 200 makes 15728 blocks and size 48 makes 65536.
        long Phase(int size)
        {
            var held = new List<IntPtr>();
            for (int i = 0; i < bytes / size; i++)
            {
                held.Add((IntPtr)heap.Alloc(size));
            }
            long mapped = heap.Stats().Mapped;
            foreach (IntPtr p in held)
            {
                heap.Free((byte*)p, size);
            }
            return mapped;
        }

        long first = Phase(200);
        long second = Phase(48);
        long third = Phase(1000);
        // Equal totals mean that the later phases needed no new mapping and lived on slabs the
        // first size had given back.
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }

    [Fact]
    public void Empty_slabs_beyond_what_the_heap_uses_hand_their_pages_back_each_time_a_peak_passes()
    {
        Assert.SkipUnless(Expected, "the native heap is built on Linux with a C compiler only");
        using var heap = new Heap();
        // The checks below rely on 63 blocks of this size filling one slab, so each round
        // allocates 18900 blocks to occupy 300 slabs.
        const int size = 1000, perSlab = 63, slabs = 300;

        var held = new List<IntPtr>();
        // The second round shows that purged slabs return to use: at its peak the purged count
        // must be 0 again, although the first round ended with many.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < slabs * perSlab; i++)
            {
                byte* p = heap.Alloc(size);
                Fill(p, size, i);
                held.Add((IntPtr)p);
            }
            var peak = heap.Stats();
            Assert.Equal(0L, peak.PurgedSlabs);
            Assert.InRange(peak.LiveSlabs, slabs, slabs + 1);
            foreach (IntPtr p in held)
            {
                heap.Free((byte*)p, size);
            }
            held.Clear();

            // One slab stays with its class and 64 stay ready; the rest give their pages back.
            var after = heap.Stats();
            Assert.Equal(1L, after.LiveSlabs);
            Assert.Equal(after.PooledSlabs - 64, after.PurgedSlabs);
            // With 299 slabs in the pool, 299 - 64 = 235 are purged, just above the bound of 230.
            Assert.True(after.PurgedSlabs > slabs - 70);
        }

        // Pages handed back are usable again and start out as the kernel gives them.
        byte* again = heap.Alloc(size);
        Fill(again, size, 7);
        Check(again, size, 7);
        heap.Free(again, size);
    }

    [Fact]
    public void A_script_churning_tables_and_strings_reads_back_what_it_stored_and_the_heap_empties_after_collection()
    {
        using var env = new LuaEnv();
        // Each round drops its list of 30000 records, with strings of 1 to 700 bytes, and keeps
        // only one joined string, so the collector frees blocks of many sizes while new ones are
        // made. The script counts records that do not read back as stored.
        object?[] result = env.DoString("""
            local keep, bad = {}, 0
            for round = 1, 4 do
              local list = {}
              for i = 1, 30000 do
                local s = string.rep(string.char(65 + i % 26), i % 700 + 1)
                list[i] = { id = i, text = s, tags = { i, i * 2, s:sub(1, 3) } }
              end
              for i = 1, #list do
                local r = list[i]
                if r.id ~= i or #r.text ~= i % 700 + 1 or r.text:byte(-1) ~= 65 + i % 26 or r.tags[2] ~= i * 2 then
                  bad = bad + 1
                end
              end
              keep[round] = table.concat({ list[1].text, list[30000].text }, "|")
            end
            return bad, #keep[4], collectgarbage('count')
            """);
        Assert.Equal(0L, result[0]);
        // Item 1 has 1 % 700 + 1 = 2 characters, the separator 1, and item 30000 has 30000 % 700 +
        // 1 = 601.
        Assert.Equal(2L + 1 + 601, result[1]);

        // The records of the last round are unreachable once the chunk has returned, but their
        // blocks go back to the heap only through a collection, so this must come before the
        // counters are read.
        env.FullCollect();
        var after = env.Memory.Stats();
        if (env.Memory.OwnHeap)
        {
            Assert.True(after.Mapped > 0);
            Assert.InRange(after.LiveSlabs, 1, 40);
            Assert.True(after.PooledSlabs > after.LiveSlabs);
        }
    }

    [Fact]
    public void A_state_never_closed_is_closed_by_the_finaliser_before_its_heap_goes()
    {
        WeakReference weak = Abandon();
        // The weak reference is cleared by the collection and the finaliser runs after it, so each
        // pass also waits for pending finalisers. When the loop ends on a dead reference, the
        // close has already run.
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);

        // The process's allocator is still sound after that close.
        using var env = new LuaEnv();
        Assert.Equal(3L, env.DoString("local t = {} for i = 1, 3 do t[i] = { i } end return #t")[0]);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the memory
    /// object, which would keep it alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Abandon()
    {
        LuaStateMemory memory = LuaStateMemory.Open();
        // The global keeps ten thousand small tables reachable, so the heap still holds live
        // blocks when the finaliser closes the state.
        Assert.False(memory.State.DoString("local t = {} for i = 1, 10000 do t[i] = { tostring(i) } end _G.t = t"));
        return new WeakReference(memory);
    }
}
