/*
 * Sets up the bench, plays the warm-up tables and then measures frames in one of two ways.
 * PlayManaged reads the runtime's allocation counters around each frame; PlayLua also loads a Lua
 * chunk whose debug hook charges growth to the line that ran. Both treat a table alike: NewTable
 * first, then the window opened, the frames played and the window closed, so that opening a table
 * stays out of the count. The counters go to the window file when one is named, from which the
 * parent process builds its report; the Lua lists go straight to the console.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Orvix.Lua;
using Runtime;

namespace Orvix.Bench.Allocations;

/// <summary>
/// Plays a table case of <see cref="TableFrameBench"/> as the benchmark does (the same boot, seed, warm-up and a
/// new table), then the measured frames: each frame's managed bytes on the main thread, and the process's, are
/// counted, and the window is marked in the trace. With Lua counting on, Lua's own bytes and the managed bytes are charged to the Lua line (or C function) that ran.
/// </summary>
internal static unsafe partial class WindowRun
{
    public static int Play(FinderOptions options)
    {
        var bench = new TableFrameBench();
        if (options.Case == "autoplay")
        {
            bench.SetupAutoplay();
        }
        else
        {
            bench.SetupTable();
        }

        // Played before any counter is read, so that costs paid only by the first frames stay out
        // of the measure; with --warm 0 the loop is skipped and only the case's setup comes before
        // the window.
        for (var i = 0; i < options.Warm; i++)
        {
            bench.NewTable();
            for (var f = 0; f < options.Frames; f++)
            {
                bench.Frame();
            }
        }

        return options.Lua ? PlayLua(bench, options) : PlayManaged(bench, options);
    }

    private static int PlayManaged(TableFrameBench bench, FinderOptions options)
    {
        var frames = options.Frames * options.Tables;
        // Allocated before the first window with one slot for every frame of every table, so that
        // storing a count allocates nothing.
        var perFrame = new long[frames];
        var hands = 0;
        long allThreads = 0;
        for (var table = 0; table < options.Tables; table++)
        {
            bench.NewTable();
            var deals = bench.Deals;
            // Read before the Opened mark and again after Closed, so the process's total takes in
            // whatever writing the marks allocates; the main thread's count starts after the mark
            // and leaves that out.
            var all = GC.GetTotalAllocatedBytes(precise: true);
            WindowEvents.Log.Opened();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Each table fills its own stretch of perFrame: with 600 frames a table, the table of
            // index 2 writes slots 1200 to 1799.
            for (var i = table * options.Frames; i < (table + 1) * options.Frames; i++)
            {
                bench.Frame();
                var now = GC.GetAllocatedBytesForCurrentThread();
                perFrame[i] = now - before;
                before = now;
            }

            WindowEvents.Log.Closed();
            allThreads += GC.GetTotalAllocatedBytes(precise: true) - all;
            hands += bench.Deals - deals;
        }

        var report = new WindowReport(options.Case, frames, hands, perFrame.Sum(), allThreads, perFrame);
        if (options.WindowFile is { } file)
        {
            report.Write(file);
        }
        else
        {
            report.Print(Console.Out);
        }

        return 0;
    }

    private static int PlayLua(TableFrameBench bench, FinderOptions options)
    {
        var env = LuaEngine.LuaEnv ?? throw new InvalidOperationException("the game's Lua is not running");
        // Must be registered before the chunk below runs: the chunk copies allocations_managed
        // into a local as it loads, and would keep nil if the global were set later.
        lua_pushcclosure(env.State.Handle, &ManagedBytes, 0);
        lua_setglobal(env.State.Handle, "allocations_managed");
        env.DoString(LineCharges, "allocations");
        using var hook = (LuaFunction)env.DoString("return allocations_hook_all", "allocations")[0]!;
        using var total = (LuaFunction)env.DoString("return allocations_total", "allocations")[0]!;

        // Called through handles made beforehand: compiling a chunk at the window's edge would be charged to it.
        using var begin = (LuaFunction)env.DoString("return allocations_begin", "allocations")[0]!;
        using var pause = (LuaFunction)env.DoString("return allocations_pause", "allocations")[0]!;
        var hands = 0;
        var frames = options.Frames * options.Tables;
        var perFrame = new long[frames];
        for (var table = 0; table < options.Tables; table++)
        {
            bench.NewTable();

            // The new table's behaviours would step the collector.
            foreach (var behaviour in EngineObject.FindObjectsOfType<LuaBehaviour>(includeInactive: true))
            {
                behaviour.GCInterval = float.MaxValue;
            }

            var deals = bench.Deals;
            // Stops the collector, sets the hooks and takes the first readings; it comes before
            // the mark and the managed count so that its own work falls outside both.
            begin.Invoke();
            WindowEvents.Log.Opened();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = table * options.Frames; i < (table + 1) * options.Frames; i++)
            {
                // Coroutines started meanwhile get the hook before they first run.
                hook.Invoke();
                bench.Frame();
                // The span covers the hook call as well as the frame, so these counts belong to a
                // hooked run, as the case name written to the window file says.
                var now = GC.GetAllocatedBytesForCurrentThread();
                perFrame[i] = now - before;
                before = now;
            }

            WindowEvents.Log.Closed();
            // Takes off the hooks, makes the last charge and only then lets the collector run: a
            // collection before that charge would shrink the heap and could turn the charge
            // negative.
            pause.Invoke();
            hands += bench.Deals - deals;
        }

        if (options.WindowFile is { } file)
        {
            // The process's total is not counted in this mode, so it is written as 0 and the
            // parent prints it as 0 B.
            new WindowReport(options.Case + ", Lua hooked", frames, hands, perFrame.Sum(), 0, perFrame).Write(file);
        }

        // Two strings come back, the list for Lua's heap and the managed one, each with up to 40
        // lines, largest first, of whole bytes, a tab and the place.
        var results = env.DoString("return allocations_end(40)", "allocations");
        foreach (var (kind, list, at) in new[] { ("Lua's heap", (string)results[0]!, 0), ("managed (main thread)", (string)results[1]!, 1) })
        {
            // The index picks the charges to add up, 0 for Lua's heap and 1 for managed bytes. The
            // sum runs over every charge, so the lines listed below can add up to less when there
            // are more than 40 places.
            var bytes = total.InvokeNumber(at, 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind}, case {options.Case}: {bytes:F0} B over {frames} frames and {hands} hands: {bytes / frames:F2} B per frame, {(hands > 0 ? bytes / hands : 0):F0} B per hand"));
            Console.WriteLine("  B per frame   B per hand   where (the Lua line, or the C function with the line that called it)");
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t');
                var b = double.Parse(parts[0], CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {b / frames,11:F2}   {(hands > 0 ? b / hands : 0),10:F0}   {parts[1]}"));
            }

            Console.WriteLine();
        }

        return 0;
    }

    // The hook reads the main thread's managed bytes through a plain C function, which allocates nothing itself.
    [UnmanagedCallersOnly]
    private static int ManagedBytes(IntPtr L)
    {
        // The count is that of the thread running the hook. The 1 returned afterwards tells Lua
        // that one value on its stack is the result.
        lua_pushinteger(L, GC.GetAllocatedBytesForCurrentThread());
        return 1;
    }

    /// <summary>
    /// A long matches Lua 5.4's integer, 64 bits wide by default, so a byte count past 2 GB is not
    /// cut.
    /// </summary>
    [LibraryImport("lua54")]
    private static partial void lua_pushinteger(IntPtr L, long n);

    /// <summary>
    /// Lua calls the pointer as a plain C function, so it has to be an unmanaged one, which
    /// ManagedBytes can give because it carries UnmanagedCallersOnly; C# code cannot call that
    /// method directly.
    /// </summary>
    [LibraryImport("lua54")]
    private static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport("lua54", StringMarshalling = StringMarshalling.Utf8)]
    private static partial void lua_setglobal(IntPtr L, string name);

    // The collector is stopped, so the heap's growth between two hook calls is what ran between them: the line
    // before, or the C function called from it. The hook's own garbage (getinfo's table, the key's text, a new
    // key's slot) is made between its two readings of the count, so it is not charged.
    private const string LineCharges = """
        local gc, getinfo, sethook, gethook, managed = collectgarbage, debug.getinfo, debug.sethook, debug.gethook, allocations_managed
        local charges, mcharges, last, mlast, key, active = {}, {}, 0, 0, '(outside Lua)', false
        local function charge()
            local now, m = gc('count'), managed()
            if now ~= last then charges[key] = (charges[key] or 0) + (now - last) * 1024 end
            if m ~= mlast then mcharges[key] = (mcharges[key] or 0) + (m - mlast) end
        end
        -- Levels counted from game_line: 1 is itself, 2 the hook, 3 the function that ran.
        -- The binding's own small chunks sit between a game line and the managed member it calls: a charge goes
        -- to the game's line below them.
        local glue = { trampoline = true, binding = true, ['[C]'] = true }
        local function game_line(level)
            while true do
                local f = getinfo(level, 'Sl')
                if f == nil then return '?' end
                if not glue[f.short_src] then return f.short_src .. ':' .. f.currentline end
                level = level + 1
            end
        end
        -- A coroutine that left the registry keeps its hook; between the measured tables it must charge nothing.
        local function hook(event, line)
            if not active then return end
            charge()
            if event == 'line' then
                key = game_line(3)
            elseif event == 'call' or event == 'tail call' then
                local f = getinfo(2, 'Sn')
                if f.what == 'C' then
                    key = 'C ' .. tostring(f.name) .. ' from ' .. game_line(4)
                elseif glue[f.short_src] then
                    key = game_line(3)
                else
                    key = f.short_src .. ':' .. f.linedefined .. ' (entry)'
                end
            else
                key = '(after a return to ' .. game_line(4) .. ')'
            end
            last, mlast = gc('count'), managed()
        end
        function allocations_hook_all()
            for _, v in pairs(debug.getregistry()) do
                if type(v) == 'thread' and gethook(v) == nil then sethook(v, hook, 'crl') end
            end
        end
        local function unhook()
            sethook()
            for _, v in pairs(debug.getregistry()) do
                if type(v) == 'thread' then sethook(v) end
            end
        end
        function allocations_begin()
            gc('stop')
            allocations_hook_all()
            sethook(hook, 'crl')
            key = '(outside Lua)'
            last, mlast = gc('count'), managed()
            active = true
        end
        function allocations_pause()
            active = false
            unhook()
            charge()
            -- The hook's own garbage (some tens of kilobytes a frame) goes between the tables, where nothing is
            -- measured: a collection during the window would empty caches that the unhooked frames keep.
            gc('restart')
            gc('collect')
        end
        function allocations_total(which)
            local t = 0
            for _, b in pairs(which == 0 and charges or mcharges) do t = t + b end
            return t
        end
        local function listed(from, top)
            local list = {}
            for k, b in pairs(from) do list[#list + 1] = { k, b } end
            table.sort(list, function(a, b) return a[2] > b[2] end)
            local out = {}
            for i = 1, math.min(top, #list) do out[#out + 1] = string.format('%.0f\t%s', list[i][2], list[i][1]) end
            return table.concat(out, '\n')
        end
        function allocations_end(top)
            return listed(charges, top), listed(mcharges, top)
        end
        """;
}
