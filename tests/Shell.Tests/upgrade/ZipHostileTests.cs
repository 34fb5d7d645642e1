/*
 * Feeds ZipUtility.UnZip archives with escaping names, cut or damaged bytes and false sizes, and
 * checks both the error and what is left on disk. UnZip hands back an enumerator, so a test steps
 * it, mostly through Drain, and the exception comes out of MoveNext. Packs are made in a temporary
 * folder in one of three ways: by Python for names, by ZipFile with bytes patched afterwards, or
 * field by field for zip64. EverythingUnder then lists what unpacking left behind.
 */
using System.Collections;
using System.IO.Compression;
using Runtime;
using Shell.Tests.Utils;

namespace Shell.Tests.Upgrade;

/// <summary>Packs that come from a broken or hostile server fail with a clear error and write nothing outside the folder.</summary>
public sealed class ZipHostileTests : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// Two levels below the temporary folder, so the deepest climbing name in the theory, three
    /// parents up from "sub", still lands in dir.Path, where the test can see it.
    /// </summary>
    private string Output => Path.Combine(dir.Path, "box", "out");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Steps without looking at Current, so no frame is waited for, and an exception in any step
    /// reaches the caller's Assert.Throws.
    /// </summary>
    private static void Drain(IEnumerator task)
    {
        while (task.MoveNext())
        {
        }
    }

    /// <summary>Python's zipfile writes any name it is given, as a hostile server could.</summary>
    private string PythonZip(params string[] names)
    {
        ExternalTool.Require("python3");
        var pack = dir.File("hostile.zip");
        // The pack path is argv[1] and the names follow as separate arguments, so backslashes and
        // drive letters need no quoting inside the script.
        ExternalTool.Run("python3", ["-c", "import sys, zipfile\nwith zipfile.ZipFile(sys.argv[1], 'w') as z:\n    for n in sys.argv[2:]: z.writestr(n, 'payload ' + n)", pack, .. names]);
        return pack;
    }

    /// <summary>
    /// Lists files and folders as relative paths. A missing folder gives an empty array, so
    /// Assert.Empty passes whether the output folder was never made or was left empty. The order is
    /// whatever the file system gives; sort before comparing several entries.
    /// </summary>
    private string[] EverythingUnder(string path) =>
        Directory.Exists(path) ? [.. Directory.EnumerateFileSystemEntries(path, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(path, p))] : [];

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("sub\\..\\..\\..\\evil.txt")]
    [InlineData("/tmp/orvix-evil-abs.txt")]
    [InlineData("\\tmp\\orvix-evil-abs.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    public void Entry_names_that_escape_the_folder_refuse_the_pack_before_anything_is_written(string name)
    {
        // The bad name comes last on purpose: code that checked each name only when reaching it
        // would already have written good.txt and sub/ok.txt.
        var pack = PythonZip("good.txt", "sub/ok.txt", name);

        // Assert.Fail throws a different exception type, so a single progress call would break the
        // Assert.Throws around it.
        var error = Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, (_, _) => Assert.Fail("no progress"))));
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
        Assert.Contains("outside the output folder", error.Message, StringComparison.Ordinal);

        // Only the pack itself may be there; even the "box" folder above the output must not have
        // been created.
        Assert.Equal(["hostile.zip"], EverythingUnder(dir.Path));
        // The rooted names point outside the temporary folder, where the listing above cannot see
        // them.
        Assert.False(File.Exists("/tmp/orvix-evil-abs.txt"));
    }

    [Fact]
    public void Dot_segments_that_stay_inside_are_allowed()
    {
        // The two dots in "c..d.txt" are part of a file name, not a parent segment, so a plain
        // search for ".." would wrongly refuse it.
        var pack = PythonZip("./a.txt", "sub/./b.txt", "sub/c..d.txt");
        Drain(ZipUtility.UnZip(pack, Output, null));
        Assert.Equal(["a.txt", "sub", "sub/b.txt", "sub/c..d.txt"], EverythingUnder(Output).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(200)]
    public void Truncated_central_directory_fails_when_opening(int cut)
    {
        var pack = PythonZip("a.txt", "b.txt", "c.txt");
        var bytes = File.ReadAllBytes(pack);
        // An end record without a comment is 22 bytes, and each central header here is 46 plus a
        // 5-letter name. Cutting 10 damages the end record, 30 removes it and bites into the last
        // header, and 200 takes the whole 175-byte directory and some entry data.
        File.WriteAllBytes(pack, bytes[..^Math.Min(cut, bytes.Length - 1)]);

        Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, null)));
        Assert.Empty(EverythingUnder(Output));
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void A_corrupt_entry_fails_and_leaves_no_partial_file(CompressionLevel level)
    {
        var pack = dir.File("corrupt.zip");
        var payload = new byte[200_000];
        // The fixed seed gives the same bytes on each run, and random data hardly compresses, so
        // second.bin fills nearly the whole file at either level.
        new Random(7).NextBytes(payload);
        using (var archive = ZipFile.Open(pack, ZipArchiveMode.Create))
        {
            using (var s = archive.CreateEntry("first.txt").Open())
            {
                s.Write("fine"u8);
            }

            using (var s = archive.CreateEntry("second.bin", level).Open())
            {
                s.Write(payload);
            }
        }

        // Flip a byte in the middle of the second entry's data.
        var bytes = File.ReadAllBytes(pack);
        // Half the file plus 100 lies well inside second.bin, and XOR with a non-zero value is
        // sure to change the byte. With NoCompression the length still matches, so a size check
        // alone would not notice.
        bytes[100 + (bytes.Length / 2)] ^= 0x5A;
        File.WriteAllBytes(pack, bytes);

        var task = ZipUtility.UnZip(pack, Output, null);
        // One step handles one entry: the first writes first.txt and yields, the second meets the
        // damage. The finished file stays, the broken one must not.
        Assert.True(task.MoveNext());
        Assert.Throws<InvalidDataException>(() => task.MoveNext());

        Assert.Equal(["first.txt"], EverythingUnder(Output));
    }

    /// <summary>An archive of one deflated entry whose local and central headers both declare <paramref name="declared"/> bytes.</summary>
    private string Lying(byte[] content, uint declared)
    {
        var pack = dir.File("lying.zip");
        using (var archive = ZipFile.Open(pack, ZipArchiveMode.Create))
        {
            using var s = archive.CreateEntry("common.orvix3d", CompressionLevel.SmallestSize).Open();
            s.Write(content);
        }

        var bytes = File.ReadAllBytes(pack);
        Assert.Equal(0x04034b50u, BitConverter.ToUInt32(bytes, 0));
        // The uncompressed size sits 22 bytes into the local header and 24 into the central one.
        // Both are changed so that they agree with each other; the checksum and compressed size
        // stay true.
        BitConverter.TryWriteBytes(bytes.AsSpan(22), declared);
        var central = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x50, 0x4b, 0x01, 0x02]);
        BitConverter.TryWriteBytes(bytes.AsSpan(central + 24), declared);
        File.WriteAllBytes(pack, bytes);
        return pack;
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_stops_there_with_memory_and_disk_bounded()
    {
        // 64 MB of zeros declared as 100 bytes. The 1 GB limit passed below is far above both, so
        // the declared size is what has to stop the inflating.
        var pack = Lying(new byte[64 << 20], 100);
        // Read after the pack is built, so the 64 MB source array is not counted.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var error = Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, null, 1L << 30)));
        var allocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (1 << 20);

        Assert.Contains("\"common.orvix3d\" is corrupt", error.Message, StringComparison.Ordinal);
        Assert.Empty(EverythingUnder(Output));
        Assert.True(allocatedMb < 4, $"unpacking allocated {allocatedMb} MB for a 100-byte entry");
    }

    [Fact]
    public void An_entry_that_declares_more_than_it_holds_is_refused_and_nothing_is_kept()
    {
        // 0xF0000000 is 4,026,531,840 bytes, just under the 0xFFFFFFFF that would mark the size as
        // held in a zip64 field.
        var pack = Lying(new byte[100], 0xF000_0000);

        // With the bound the update flow sets from the pack's size, before anything is written ...
        var bounded = Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, null, 1 << 20)));
        Assert.Contains("unpacks to more than the 1048576 bytes", bounded.Message, StringComparison.Ordinal);
        Assert.Empty(EverythingUnder(Output));

        // ... and without it the 100 real bytes fail the size check; no space was asked for up front.
        var unbounded = Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, null)));
        Assert.Contains("is corrupt", unbounded.Message, StringComparison.Ordinal);
        Assert.Empty(EverythingUnder(Output));
    }

    /// <summary>
    /// One deflated entry of <paramref name="content"/> whose zip64 fields declare <paramref name="declared"/> bytes,
    /// written by hand: no writer makes a zip64 entry that small.
    /// </summary>
    private string Zip64Lying(byte[] content, long declared)
    {
        using var deflated = new MemoryStream();
        using (var deflate = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(content);
        }

        // The DeflateStream must be disposed first, as that writes its last block; leaveOpen keeps
        // the buffer readable afterwards.
        var data = deflated.ToArray();
        var crc = System.IO.Hashing.Crc32.HashToUInt32(content);
        var name = "common.orvix3d"u8.ToArray();
        using var zip = new MemoryStream();
        using var w = new BinaryWriter(zip);
        // Tag 1, then 16 bytes of data: the declared size and the true compressed size. With the
        // 4-byte head that makes the 20 written as extra length in both headers.
        void Zip64Extra()
        {
            w.Write((ushort)1);
            w.Write((ushort)16);
            w.Write(declared);
            w.Write((long)data.Length);
        }

        // Local header. The casts set each field's width, so dropping one shifts all that follows.
        // Both 32-bit sizes are 0xFFFFFFFF, which sends the reader to the zip64 extra field.
        w.Write(0x04034b50u);
        w.Write((ushort)45);
        w.Write((ushort)0);
        w.Write((ushort)8);
        w.Write(0u);
        w.Write(crc);
        w.Write(uint.MaxValue);
        w.Write(uint.MaxValue);
        w.Write((ushort)name.Length);
        w.Write((ushort)20);
        w.Write(name);
        Zip64Extra();
        w.Write(data);
        var central = zip.Position;
        w.Write(0x02014b50u);
        w.Write((ushort)45);
        w.Write((ushort)45);
        w.Write((ushort)0);
        w.Write((ushort)8);
        w.Write(0u);
        w.Write(crc);
        w.Write(uint.MaxValue);
        w.Write(uint.MaxValue);
        w.Write((ushort)name.Length);
        w.Write((ushort)20);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write(0u);
        // Offset of the local header, zero because the entry starts the file.
        w.Write(0u);
        w.Write(name);
        Zip64Extra();
        var end = zip.Position;
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write((uint)(end - central));
        w.Write((uint)central);
        w.Write((ushort)0);
        w.Flush();
        var pack = dir.File("zip64.zip");
        File.WriteAllBytes(pack, zip.ToArray());
        return pack;
    }

    [Fact]
    public void An_entry_declaring_a_terabyte_is_not_given_the_space_before_its_data_arrives()
    {
        var pack = Zip64Lying(new byte[100], 1L << 40);
        using (var archive = ZipFile.OpenRead(pack))
        {
            // Proves that the reader took the size from the zip64 field; otherwise the failure
            // below could have another cause.
            Assert.Equal(1L << 40, archive.Entries.Single().Length);
        }

        // Asking the disk for a terabyte up front fails as a full disk; reading the 100 real bytes fails as what it is.
        var error = Assert.Throws<InvalidDataException>(() => Drain(ZipUtility.UnZip(pack, Output, null)));
        Assert.Contains("\"common.orvix3d\" is corrupt", error.Message, StringComparison.Ordinal);
        Assert.Empty(EverythingUnder(Output));
    }

    [Fact]
    public void Missing_archive_fails_in_the_first_step()
    {
        Assert.Throws<FileNotFoundException>(() => ZipUtility.UnZip(dir.File("none.zip"), Output, null).MoveNext());
    }
}
