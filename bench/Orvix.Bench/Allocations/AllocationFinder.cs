using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Orvix.Bench.Allocations;

/// <summary>
/// Finds every managed allocation of a table case's frames, with its stack, and every Lua allocation with its line.
/// <c>--allocations [--case table|autoplay] [--frames N] [--tables N] [--warm N] [--lua] [--keep DIR] [--read DIR]</c>
/// measures as the benchmark does: after the case's warm-up and --warm tables more, --tables new tables (each
/// opened outside the measure) of --frames frames each (600, as an iteration of the benchmark); --tables 1
/// --frames 60000 is one long session at one table. The finder starts itself again
/// as a child with the runtime's event pipe on from the first instruction and the allocation-sampling keyword set,
/// so the runtime takes its slow allocation path and reports each object. The child plays the case as the
/// benchmark does, counts each frame's bytes on the main thread, and marks the measured window; the parent reads
/// the trace and lists the causes, bytes per frame and per hand. With --lua the child instead charges the growth
/// of Lua's heap (collector stopped) to the Lua line that ran, on every coroutine.
/// </summary>
public static class AllocationFinder
{
    internal const string ChildVariable = "ORVIX_ALLOCATIONS_CHILD";

    public static int Run(string[] args)
    {
        var options = FinderOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: --allocations [--case table|autoplay] [--frames N] [--tables N] [--warm N] [--lua] [--keep DIR] [--read DIR]");
            return 2;
        }

        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
        {
            return WindowRun.Play(options);
        }

        if (options.Read is { } kept)
        {
            TraceReport.Print(Path.Combine(kept, "frames.nettrace"), WindowReport.Read(Path.Combine(kept, "window.txt")), Console.Out);
            return 0;
        }

        var folder = options.Keep ?? Path.Combine(Path.GetTempPath(), "orvix-allocations-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var trace = Path.Combine(folder, "frames.nettrace");
        try
        {
            var code = StartChild(options, trace, Path.Combine(folder, "window.txt"));
            if (code != 0)
            {
                Console.Error.WriteLine($"the measured run ended with exit code {code}");
                return code;
            }

            var window = WindowReport.Read(Path.Combine(folder, "window.txt"));
            TraceReport.Print(trace, window, Console.Out);
            return 0;
        }
        finally
        {
            if (options.Keep is null)
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int StartChild(FinderOptions options, string trace, string window)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the finder cannot tell its own program");
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(AllocationFinder).Assembly.Location);
        }

        start.ArgumentList.Add("--allocations");
        foreach (var arg in options.ChildArguments(window))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[ChildVariable] = "1";
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeOutputStreaming"] = "1";
        start.Environment["DOTNET_EventPipeCircularMB"] = "1024";
        start.Environment["DOTNET_EventPipeConfig"] = string.Create(CultureInfo.InvariantCulture,
            $"Microsoft-Windows-DotNETRuntime:0x{RuntimeKeywords:X}:5,{WindowEvents.SourceName}:0xFFFFFFFF:5");
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the measured run did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    // GC | loader | JIT | type | sampled allocations at the high and the low rate (both on: every object is reported)
    // | heap and type names: each object's type by name, each stack's methods by name.
    private const long RuntimeKeywords = 0x1 | 0x8 | 0x10 | 0x80000 | 0x200000 | 0x2000000 | 0x1000000;
}

/// <summary>The finder's command line.</summary>
internal sealed record FinderOptions(string Case, int Frames, int Tables, int Warm, bool Lua, string? Keep, string? WindowFile, string? Read = null)
{
    public static FinderOptions? Parse(string[] args)
    {
        var options = new FinderOptions("table", 600, 30, 3, false, null, null);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--case" when i + 1 < args.Length && args[i + 1] is "table" or "autoplay":
                    options = options with { Case = args[++i] };
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--tables" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var tables) && tables > 0:
                    options = options with { Tables = tables };
                    i++;
                    break;
                case "--warm" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var warm):
                    options = options with { Warm = warm };
                    i++;
                    break;
                case "--lua":
                    options = options with { Lua = true };
                    break;
                case "--keep" when i + 1 < args.Length:
                    options = options with { Keep = Path.GetFullPath(args[++i]) };
                    break;
                case "--read" when i + 1 < args.Length:
                    options = options with { Read = Path.GetFullPath(args[++i]) };
                    break;
                case "--window" when i + 1 < args.Length:
                    options = options with { WindowFile = args[++i] };
                    break;
                default:
                    return null;
            }
        }

        return options;
    }

    public IEnumerable<string> ChildArguments(string window) =>
        [.. Lua ? ["--lua"] : Array.Empty<string>(), "--case", Case, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--tables", Tables.ToString(CultureInfo.InvariantCulture),
            "--warm", Warm.ToString(CultureInfo.InvariantCulture), "--window", window];
}

/// <summary>Marks the measured frames in the trace, from the thread that plays them.</summary>
[EventSource(Name = SourceName)]
internal sealed class WindowEvents : EventSource
{
    public const string SourceName = "Orvix-Bench-Window";

    public static readonly WindowEvents Log = new();

    [Event(1, Level = EventLevel.Informational)]
    public void Opened() => WriteEvent(1);

    [Event(2, Level = EventLevel.Informational)]
    public void Closed() => WriteEvent(2);
}
