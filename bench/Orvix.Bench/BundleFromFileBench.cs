using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;

namespace Orvix.Bench;

/// <summary>
/// A 500 MB bundle file of 500 assets of 1 MB, opened from disk: opening it (header and entry table read and checked)
/// against only reading its entry table with RandomAccess, and opening it and loading one asset, whose allocated
/// bytes bound the managed memory the load needs (the asset is 1 MB; the file is never read whole).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleFromFileBench
{
    private const int AssetCount = 500;
    private const int AssetSize = 1024 * 1024;
    private const string Loaded = "assets/item250";

    private string directory = "";
    private string path = "";
    private Engine? engine;

    [GlobalSetup]
    public void Setup()
    {
        directory = Directory.CreateTempSubdirectory("orvix-bundle-file-bench-").FullName;
        engine = Engine.Reset(new EngineOptions { PersistentDataPath = Path.Combine(directory, "persistent"), DataPath = directory });
        path = Path.Combine(directory, "big.orvix3d");
        WriteBundle(path);
        using BundleFile check = BundleFile.Open(path);
        if (check.Entries.Count != AssetCount)
        {
            throw new InvalidOperationException("the benchmark's bundle did not come out as written");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadEntryTableWithRandomAccess()
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        RandomAccess.Read(handle, header, 0);
        byte[] table = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header[BundleLayout.TableSizeOffset..])];
        return RandomAccess.Read(handle, table, BundleLayout.HeaderSize);
    }

    [Benchmark]
    public int OpenBundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        int count = bundle.GetAllAssetNames().Length;
        bundle.Unload(true);
        return count;
    }

    [Benchmark]
    public int OpenBundleAndLoadOneAsset()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        int length = (int)bundle.LoadAsset<TextAsset>(Loaded)!.dataSize;
        bundle.Unload(true);
        return length;
    }

    // Written by hand in the documented layout, a megabyte at a time, so that setting up never holds 500 MB.
    private static void WriteBundle(string file)
    {
        string[] names = [.. Enumerable.Range(0, AssetCount).Select(i => "assets/item" + i.ToString(CultureInfo.InvariantCulture) + ".bytes")];
        long tableSize = names.Sum(n => BundleLayout.FixedRowSize + Encoding.UTF8.GetByteCount(n));
        long dataStart = BundleLayout.Align(BundleLayout.HeaderSize + tableSize);
        long end = dataStart + ((long)AssetCount * AssetSize);
        byte[] head = new byte[dataStart];
        BundleLayout.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(BundleLayout.VersionOffset), BundleLayout.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(BundleLayout.EntryCountOffset), AssetCount);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(BundleLayout.TableSizeOffset), (uint)tableSize);
        BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(BundleLayout.FileSizeOffset), (ulong)end);
        int pos = BundleLayout.HeaderSize;
        for (int i = 0; i < AssetCount; i++)
        {
            byte[] name = Encoding.UTF8.GetBytes(names[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(pos), (ushort)name.Length);
            name.CopyTo(head, pos + 2);
            pos += 2 + name.Length;
            head[pos++] = (byte)AssetKind.Bytes;
            head[pos++] = (byte)BundleCompression.None;
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(pos), (ulong)(dataStart + ((long)i * AssetSize)));
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(pos + 8), AssetSize);
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(pos + 16), AssetSize);
            pos += 24;
        }

        using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        output.Write(head);
        var random = new Random(11);
        byte[] payload = new byte[AssetSize];
        for (int i = 0; i < AssetCount; i++)
        {
            random.NextBytes(payload);
            output.Write(payload);
        }
    }
}
