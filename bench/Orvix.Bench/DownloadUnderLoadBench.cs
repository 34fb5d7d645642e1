using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orvix.Bench;

/// <summary>
/// 500 MB from nginx on loopback while every core is kept busy by a CPU load started beside it (one spinning process
/// per core, for the whole run): curl against the shell's parallel downloader, whose main loop is the headless host's
/// paced at 60 Hz by the engine's own frame pacer, as the client steps it. The ratio is how much of curl's throughput
/// the shell keeps when the machine is busy.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadUnderLoadBench
{
    private readonly List<Process> load = [];
    private LoopbackPack? pack;

    [GlobalSetup]
    public void Setup()
    {
        pack = new LoopbackPack("orvix-download-load-bench-");
        for (int i = 0; i < Environment.ProcessorCount; i++)
        {
            load.Add(Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "while :; do :; done" } })!);
        }
    }

    [IterationSetup]
    public void Clean() => pack!.Clean();

    [Benchmark(Baseline = true)]
    public void Curl() => pack!.Curl();

    [Benchmark]
    public void FileDownloadParallel() => pack!.Shell();

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var spinner in load)
        {
            spinner.Kill();
            spinner.WaitForExit(5000);
            spinner.Dispose();
        }

        pack?.Dispose();
    }
}
