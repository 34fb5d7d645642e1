/*
 * Setup builds one bundle file in a temporary directory and starts an engine, and the benchmarks
 * then only read that file through the shared path and names. Both bundle benchmarks unload what
 * they opened before returning, so the next invocation opens the file afresh. Cleanup disposes the
 * engine before deleting the directory that holds its data paths.
 */
using BenchmarkDotNet.Attributes;
using Orvix.Assets;

namespace Orvix.Bench;

/// <summary>
/// A 50 MB bundle of 500 assets of 100 KB: reading it from disk and opening it, and then loading every asset as a
/// text asset, against reading the same bytes with File.ReadAllBytes.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleLoadBench
{
    private const int AssetCount = 500;
    private const int AssetSize = 100 * 1024;

    private string directory = "";
    private string path = "";
    private string[] names = [];
    private Engine? engine;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes that run at the same time out of each other's
        // directory.
        directory = Path.Combine(Path.GetTempPath(), "orvix-bundle-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(directory);
        engine = Engine.Reset(new EngineOptions { PersistentDataPath = Path.Combine(directory, "persistent"), DataPath = directory });
        // The fixed seed gives the same payload bytes in every run, so results compare like with
        // like.
        var random = new Random(11);
        var writer = new BundleFileWriter();
        names = new string[AssetCount];
        byte[] payload = new byte[AssetSize];
        for (int i = 0; i < AssetCount; i++)
        {
            random.NextBytes(payload);
            // Kept with the extension, since the load benchmark asks for assets by these exact
            // names.
            names[i] = "assets/item" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes";
            writer.Add(names[i], AssetKind.Bytes, payload);
        }

        path = Path.Combine(directory, "big.orvix3d");
        File.WriteAllBytes(path, writer.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(path).Length;

    [Benchmark]
    public int OpenBundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        int count = bundle.GetAllAssetNames().Length;
        bundle.Unload(true);
        return count;
    }

    [Benchmark]
    public long OpenBundleAndLoadEveryAsset()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        // Returned so that the loads count as used work; 500 payloads of 102,400 bytes come to
        // 51,200,000.
        long total = 0;
        foreach (string name in names)
        {
            total += bundle.LoadAsset<TextAsset>(name)!.dataSize;
        }

        bundle.Unload(true);
        return total;
    }
}
