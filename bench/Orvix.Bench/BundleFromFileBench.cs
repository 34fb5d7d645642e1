using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;

namespace Orvix.Bench;

/// <summary>
/// A 500 MB bundle file of 500 assets of 1 MB, opened from disk. Opening it (header and entry table read and every
/// row checked: sizes, kinds, UTF-8 names, duplicates, offsets, overlaps) is set against two references: only
/// reading the header and table bytes with RandomAccess ("bytes": the system calls alone), and reading them
/// and decoding each row into its name, offset and size ("rows", the least any reader that keeps its names as
/// strings does before it can serve a load). Opening and loading one asset shows the managed memory a load needs:
/// its allocation bounds it (the asset is 1 MB; the file is never read whole). The default job's many iterations
/// are kept: opening takes microseconds, and on a busy machine a short run's three iterations swing by a third.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleFromFileBench
{
    private const int AssetCount = 500;
    private const int AssetSize = 1024 * 1024;
    private const string Loaded = "assets/item250";
    private const string LoadedFullName = "assets/item250.bytes";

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
    [BenchmarkCategory("bytes")]
    public int ReadEntryTableWithRandomAccess()
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        return ReadTable(handle).Length;
    }

    [Benchmark]
    [BenchmarkCategory("bytes")]
    public int OpenBundle() => OpenAndFind();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("rows")]
    public int ReadEntryTableAndDecodeRows()
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        byte[] table = ReadTable(handle);
        var rows = new (string Name, long Offset, long Size)[AssetCount];
        int pos = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            int nameSize = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(pos));
            string name = Encoding.UTF8.GetString(table, pos + 2, nameSize);
            pos += 2 + nameSize + 2;
            rows[i] = (name, (long)BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(pos)), (long)BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(pos + 8)));
            pos += 24;
        }

        return rows.Length;
    }

    [Benchmark]
    [BenchmarkCategory("rows")]
    public int OpenBundleAgainstRows() => OpenAndFind();

    [Benchmark]
    [BenchmarkCategory("load")]
    public int OpenBundleAndLoadOneAsset()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        int length = (int)bundle.LoadAsset<TextAsset>(Loaded)!.dataSize;
        bundle.Unload(true);
        return length;
    }

    // What a load needs of the open bundle: its table checked and the asset's full name found in it (a short name,
    // without its extension, is looked up in indexes built on the first such miss, which the load benchmark pays).
    private int OpenAndFind()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        int found = bundle.Contains(LoadedFullName) ? 1 : 0;
        bundle.Unload(true);
        return found;
    }

    private static byte[] ReadTable(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        RandomAccess.Read(handle, header, 0);
        byte[] table = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header[BundleLayout.TableSizeOffset..])];
        RandomAccess.Read(handle, table, BundleLayout.HeaderSize);
        return table;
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
