using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// A 10,000-entry catalogue file: reading and parsing it against the floor of reading its bytes and decoding every
/// string once; and translating a thousand texts through the localization manager, which must not allocate.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MoCatalogueBench
{
    private const int Entries = 10_000;
    private string path = string.Empty;
    private string[] keys = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        var random = new Random(5);
        var entries = new List<KeyValuePair<string, string>>
        {
            new(string.Empty, "Content-Type: text/plain; charset=UTF-8\nPlural-Forms: nplurals=2; plural=(n != 1);\n"),
        };
        for (var i = 0; i < Entries; i++)
        {
            // Chinese sources and Latin translations of the lengths game texts have.
            var source = new string([.. Enumerable.Range(0, 4 + random.Next(20)).Select(_ => (char)('一' + random.Next(3000)))]) + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var translation = new string([.. Enumerable.Range(0, 8 + random.Next(40)).Select(_ => (char)('a' + random.Next(26)))]);
            entries.Add(new(source, translation));
        }

        path = Path.Combine(Path.GetTempPath(), "orvix-mo-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".mo");
        File.WriteAllBytes(path, MoWriter.Write(entries));
        keys = [.. entries.Skip(1).Where((_, i) => i % 10 == 0).Select(e => e.Key)];
        var catalogue = new MoFile(path);
        catalogue.Parse(null);
        LocalizationManager.Instance.UseCatalogue(catalogue);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalizationManager.Instance.UseCatalogue(null);
        File.Delete(path);
    }

    /// <summary>The floor: the file's bytes, and every original and translation decoded to a string once.</summary>
    [Benchmark(Baseline = true)]
    public int ReadAndDecodeFloor()
    {
        var data = File.ReadAllBytes(path);
        var count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        var originals = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        var translations = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(16));
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            total += Decode(data, originals + (i * 8)).Length;
            total += Decode(data, translations + (i * 8)).Length;
        }

        return total;
    }

    [Benchmark]
    public int Parse()
    {
        var catalogue = new MoFile(path);
        catalogue.Parse(null);
        return catalogue.Count;
    }

    /// <summary>A thousand look-ups of texts the catalogue holds.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int Get()
    {
        var manager = LocalizationManager.Instance;
        var total = 0;
        foreach (var key in keys)
        {
            total += manager.Get(key).Length;
        }

        return total;
    }

    private static string Decode(byte[] data, int entry)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(entry));
        var offset = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(entry + 4));
        return Encoding.UTF8.GetString(data, offset, length);
    }
}
