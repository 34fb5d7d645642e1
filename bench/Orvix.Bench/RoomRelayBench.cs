using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Orvix.DeviceHost.Rooms;

namespace Orvix.Bench;

/// <summary>
/// The room service relaying video on loopback: 4 rooms of 4 phones, each publishing its camera (the desktop SDK's
/// 240 x 320 pattern, I420) at 12 frames per second to the 3 others. The server runs as its own process
/// ("orvix-server"), so its CPU time is its own. One invocation is <see cref="Seconds"/> seconds of relaying; the
/// measured time is that wall time, and the figures that matter are written out after it as "relay:" lines: frames
/// relayed per second against the ideal 4 x 4 x 3 x 12 = 576 (the reference), the server's CPU share (cores busy)
/// and its memory growth over the run (frames never queue without bound, so it stays flat).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public partial class RoomRelayBench
{
    private const int Rooms = 4;
    private const int Seats = 4;
    private const int Seconds = 10;
    private const int Ideal = Rooms * Seats * (Seats - 1) * 12;

    private static readonly string ServerAssembly = Path.GetFullPath(typeof(RoomRelayBench).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!);

    private readonly List<QMSdk> phones = [];
    private string folder = "";
    private Process server = null!;
    private int port;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        folder = Directory.CreateTempSubdirectory("orvix-relay-bench-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ServerAssembly, "--root", folder, "--port", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        server = Process.Start(start)!;
        var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start: " + server.StandardError.ReadToEnd());
        port = int.Parse(PortPattern().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        for (var room = 0; room < Rooms; room++)
        {
            for (var seat = 0; seat < Seats; seat++)
            {
                var phone = new QMSdk();
                phone.setServerIp("127.0.0.1", port);
                if (!phone.initSdk($"u{room}-{seat}"))
                {
                    throw new InvalidOperationException("a phone could not reach the room service");
                }

                phone.joinRoom("room-" + room.ToString(CultureInfo.InvariantCulture), Seats);
                phone.setCamera(true);
                phone.setCameraPub(true);
                phones.Add(phone);
            }
        }

        // Let every join, stream notice and subscription settle before measuring.
        Thread.Sleep(3000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var phone in phones)
        {
            phone.freeSdk();
        }

        server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public long RelayTenSeconds()
    {
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var memoryBefore = server.WorkingSet64;
        var received = phones.Sum(p => Interlocked.Read(ref p.FramesReceived));
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        var elapsed = clock.Elapsed.TotalSeconds;
        var relayed = phones.Sum(p => Interlocked.Read(ref p.FramesReceived)) - received;
        server.Refresh();
        var cpu = (server.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
        var perSecond = relayed / elapsed;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "relay: {0:F0} frames/s relayed, {1:F3} of the ideal {2}; server CPU {3:F3} cores; server memory {4:F1} MB -> {5:F1} MB",
            perSecond, perSecond / Ideal, Ideal, cpu, memoryBefore / 1e6, server.WorkingSet64 / 1e6));
        return relayed;
    }

    [GeneratedRegex(@":(\d+)/?\s*$")]
    private static partial Regex PortPattern();
}
