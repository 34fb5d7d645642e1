/*
 * Turns the trace of the measured run into a list of allocation causes, largest first. Print makes
 * one pass over the events in order: type events fill a lookup of names, the window's marks switch
 * counting on and off and tell which thread is the main one, and each allocation report between
 * the marks goes to Charge. Charge asks Stack for a trimmed call stack and adds the bytes to the
 * cause with the same type and stack. Causes are printed only after the pass, since their totals
 * can grow until the last event. The WindowReport supplies the frame and hand counts that the
 * totals are divided by.
 */
using System.Globalization;
using System.Text;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Orvix.Bench.Allocations;

/// <summary>
/// Reads the measured run's trace: the objects allocated between the window's marks, grouped by type and by the
/// stack up to the first frames of our own code, with the bytes each cause makes per frame and per hand.
/// </summary>
internal static class TraceReport
{
    private const int StackDepth = 14;

    public static void Print(string trace, WindowReport window, TextWriter output)
    {
        // The conversion writes an indexed .etlx file, which the reader works from; with
        // ContinueOnError a trace that breaks off still yields the events before the break.
        var etlx = TraceLog.CreateFromEventPipeDataFile(trace, null, new TraceLogOptions { ContinueOnError = true });
        try
        {
            using var log = new TraceLog(etlx);
            var types = new Dictionary<ulong, string>();
            var causes = new Dictionary<string, Cause>(StringComparer.Ordinal);
            var inside = false;
            // Stays -1 until an Opened mark is read, which is how the code after the pass
            // recognises a trace without a window.
            var mainThread = -1;
            long mainBytes = 0, otherBytes = 0, samples = 0;
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var ev in log.Events)
            {
                var name = ev.ProviderName + "/" + ev.EventName;
                seen[name] = seen.GetValueOrDefault(name) + 1;
                switch (ev)
                {
                    // Type names are taken outside the window too: a type may be named before the
                    // window opens, and the allocation report is matched to its name by id alone.
                    case GCBulkTypeTraceData bulk:
                        for (var i = 0; i < bulk.Count; i++)
                        {
                            var value = bulk.Values(i);
                            types[value.TypeID] = value.TypeName;
                        }

                        break;
                    case GCSampledObjectAllocationTraceData allocation when inside:
                        samples++;
                        var bytes = allocation.TotalSizeForTypeSample;
                        if (allocation.ThreadID != mainThread)
                        {
                            otherBytes += bytes;
                            Charge(causes, "(another thread) " + TypeName(types, allocation.TypeID), ev, bytes, allocation.ObjectCountForTypeSample, other: true);
                            break;
                        }

                        mainBytes += bytes;
                        Charge(causes, TypeName(types, allocation.TypeID), ev, bytes, allocation.ObjectCountForTypeSample, other: false);
                        break;
                    default:
                        if (ev.ProviderName == WindowEvents.SourceName)
                        {
                            if (ev.EventName.StartsWith("Opened", StringComparison.Ordinal))
                            {
                                inside = true;
                                // Set again at each Opened mark, as each measured table has a
                                // window of its own; allocations are split between main and other
                                // threads by this id.
                                mainThread = ev.ThreadID;
                            }
                            else if (ev.EventName.StartsWith("Closed", StringComparison.Ordinal))
                            {
                                inside = false;
                            }
                        }

                        break;
                }
            }

            window.Print(output);
            if (mainThread < 0)
            {
                output.WriteLine("  the trace has no window marks: the run did not reach the measured frames; it holds " +
                    string.Join(", ", seen.OrderByDescending(p => p.Value).Take(30).Select(p => p.Key + " x " + p.Value)));
                return;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  traced: {samples} allocation reports, {mainBytes} B on the main thread (the counter says {window.MainThreadBytes} B), {otherBytes} B on other threads"));
            output.WriteLine();
            output.WriteLine("  B per frame   B per hand   objects   type, then the stack from the allocation outwards");
            foreach (var cause in causes.Values.OrderByDescending(c => c.Bytes))
            {
                // 48000 B over 600 frames prints as 80.00 B per frame, and with 12 hands as 4000 B
                // per hand; with no hands the column shows 0 instead of dividing by zero.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {(double)cause.Bytes / window.Frames,11:F2}   {(window.Hands > 0 ? (double)cause.Bytes / window.Hands : 0),10:F0}   {cause.Objects,7}   {cause.Type}"));
                foreach (var frame in cause.Stack)
                {
                    output.WriteLine("                                          " + frame);
                }
            }
        }
        finally
        {
            // Only the converted copy is deleted, also when reading throws; the .nettrace stays
            // for the caller, which may keep it for a later --read.
            File.Delete(etlx);
        }
    }

    private static string TypeName(Dictionary<ulong, string> types, ulong id) =>
        types.TryGetValue(id, out var name) ? name : string.Create(CultureInfo.InvariantCulture, $"type 0x{id:X}");

    /// <summary>
    /// Type and trimmed stack together form the key, so two 32 B strings made along the same path
    /// become one cause of 64 B and 2 objects, while the same type from another path gets its own
    /// entry.
    /// </summary>
    private static void Charge(Dictionary<string, Cause> causes, string type, TraceEvent ev, long bytes, int objects, bool other)
    {
        var stack = Stack(ev, other);
        var key = type + "\n" + string.Join("\n", stack);
        if (!causes.TryGetValue(key, out var cause))
        {
            causes[key] = cause = new Cause(type, stack);
        }

        cause.Bytes += bytes;
        cause.Objects += objects;
    }

    // The frames from the allocation outwards: the runtime library's method that allocated, then our own code's
    // frames (the library's between them left out, Lua's C side shown as one "(Lua)") up to the engine's step, or
    // StackDepth of them: enough to tell the game's cause from the engine's, and alike for alike causes.
    private static string[] Stack(TraceEvent ev, bool other)
    {
        var frames = new List<string>();
        string? library = null;
        var native = false;
        // The limit is tested before each frame and one pass can add two entries, so with 13
        // collected, a "(Lua)" and a method still bring the stack to 15.
        for (var frame = ev.CallStack(); frame is not null && frames.Count < (other ? 4 : StackDepth); frame = frame.Caller)
        {
            var method = frame.CodeAddress.FullMethodName;
            var module = frame.CodeAddress.ModuleName;
            if (string.IsNullOrEmpty(method))
            {
                // A frame without a method name counts as native code, but only once something has
                // been collected: nameless frames nearest the allocation are dropped, and several
                // in a row yield one marker.
                native = frames.Count > 0;
                continue;
            }

            if (module.StartsWith("System", StringComparison.Ordinal) || module.StartsWith("Microsoft", StringComparison.Ordinal))
            {
                if (frames.Count == 0)
                {
                    // Each library frame overwrites the last until our own code appears, so what
                    // remains is the library method that our code called, not the innermost one.
                    library = module + "!" + Short(method);
                }

                continue;
            }

            if (frames.Count == 0 && library is not null)
            {
                frames.Add(library);
            }

            if (native)
            {
                frames.Add("(Lua)");
                native = false;
            }

            // Tested after the library entry is added, so an allocation that the step itself makes
            // through a library still shows that library method.
            if (method.Contains("Orvix.Engine.Step", StringComparison.Ordinal) || method.Contains("Orvix.Bench.", StringComparison.Ordinal))
            {
                break;
            }

            frames.Add(module + "!" + Short(method));
        }

        return [.. frames];
    }

    // A method without its parameter list, which only lengthens the lines.
    private static string Short(string method)
    {
        var open = method.IndexOf('(', StringComparison.Ordinal);
        return open > 0 ? method[..open] : method;
    }

    private sealed class Cause(string type, string[] stack)
    {
        public string Type { get; } = type;

        public string[] Stack { get; } = stack;

        public long Bytes { get; set; }

        public long Objects { get; set; }
    }
}
