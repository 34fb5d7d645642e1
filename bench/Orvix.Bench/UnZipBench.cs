using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// Unpacking an update pack of over 100 MB made by Info-ZIP: the frame task stepped entry by entry without frames in between,
/// against Info-ZIP's own "unzip -o" writing the same files.
/// </summary>
[ShortRunJob]
public class UnZipBench
{
    private string root = "";
    private string pack = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("orvix-unzip-bench-").FullName;
        var source = Path.Combine(root, "src");
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            // Bundles are partly compressible: a run of random bytes, then a run of repetitive text-like bytes.
            var bytes = new byte[2_400_000];
            random.NextBytes(bytes.AsSpan(0, 1_500_000));
            const string Text = "abcdefgh \n{}:,0123";
            for (var k = 1_500_000; k < bytes.Length; k++)
            {
                bytes[k] = (byte)Text[random.Next(Text.Length)];
            }

            var folder = Path.Combine(source, $"group{i % 6}");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"bundle{i}.orvix3d"), bytes);
        }

        pack = Path.Combine(root, "pack.zip");
        Run("zip", ["-q", "-r", pack, "."], source);
        Console.WriteLine($"// pack size {new FileInfo(pack).Length / (1024 * 1024)} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public void InfoZipUnzip() => Run("unzip", ["-o", "-q", pack, "-d", Path.Combine(root, "out-unzip")], null);

    [Benchmark]
    public int UnZip()
    {
        var frames = 0;
        IEnumerator task = ZipUtility.UnZip(pack, Path.Combine(root, "out-shell"), null);
        while (task.MoveNext())
        {
            frames++;
        }

        return frames;
    }

    private static void Run(string name, string[] args, string? workingDirectory)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{name} failed");
        }
    }
}
