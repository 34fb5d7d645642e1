/*
 * Covers the ordinary contract between BundleFileWriter and BundleFile: what is added comes back
 * by position and by name with its kind, compression and bytes intact. It also fixes properties
 * that callers can build on, such as aligned data, stored payloads that share the caller's array,
 * and repeatable output. The last tests check that bad additions and entries from another
 * BundleFile are refused.
 */
using System.Runtime.InteropServices;
using System.Text;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

public class BundleFileTests
{
    /// <summary>
    /// Built from the enums themselves, so a new kind or compression joins the round trip without
    /// an edit here.
    /// </summary>
    public static TheoryData<AssetKind, BundleCompression> KindsAndCompressions()
    {
        var data = new TheoryData<AssetKind, BundleCompression>();
        foreach (AssetKind kind in Enum.GetValues<AssetKind>())
        {
            foreach (BundleCompression compression in Enum.GetValues<BundleCompression>())
            {
                data.Add(kind, compression);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndCompressions))]
    public void Every_kind_and_compression_round_trips(AssetKind kind, BundleCompression compression)
    {
        // A 32-byte phrase repeated 400 times gives 12,800 bytes, so a compressed entry must stay
        // under 3,200 to pass the size check below.
        byte[] payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("牌局 hand strength 0123456789 ", 400)));
        // The one-byte first entry would leave the next at an odd position without padding, which
        // gives the modulo 16 check something to prove. The last entry takes an empty payload
        // through the same compression.
        byte[] file = new BundleFileWriter()
            .Add("first", AssetKind.Text, "x"u8)
            .Add("资源/second.asset", kind, payload, compression)
            .Add("empty", kind, [], compression)
            .ToArray();

        BundleFile bundle = BundleFile.Read(file);

        Assert.Equal(["first", "资源/second.asset", "empty"], bundle.Entries.Select(e => e.Name));
        Assert.True(bundle.TryGetEntry("资源/second.asset", out BundleEntry? entry));
        Assert.Equal(kind, entry.Kind);
        Assert.Equal(compression, entry.Compression);
        Assert.Equal(payload, bundle.GetData(entry).ToArray());
        Assert.Empty(bundle.GetData(bundle.Entries[2]).ToArray());
        Assert.Equal(0, entry.Offset % 16);
        if (compression != BundleCompression.None)
        {
            Assert.True(entry.Length < payload.Length / 4, "repetitive text should compress well");
        }
    }

    [Fact]
    public void Stored_entries_are_slices_of_the_callers_bytes()
    {
        byte[] file = new BundleFileWriter().Add("blob", AssetKind.Bytes, [1, 2, 3, 4]).ToArray();
        BundleFile bundle = BundleFile.Read(file);

        ReadOnlyMemory<byte> data = bundle.GetData(bundle.Entries[0]);

        Assert.True(MemoryMarshal.TryGetArray(data, out ArraySegment<byte> segment));
        // No copy is made for uncompressed data, so the caller must leave the file array unchanged
        // while such slices are in use.
        Assert.Same(file, segment.Array);
        Assert.Equal(bundle.Entries[0].Offset, segment.Offset);
    }

    [Fact]
    public void Same_entries_give_the_same_bytes()
    {
        // Two separate writers must agree to the byte, so nothing that varies between builds may
        // enter the file. Both compressed forms are included.
        byte[] Build() => new BundleFileWriter()
            .Add("b", AssetKind.Text, Encoding.UTF8.GetBytes(new string('q', 5000)), BundleCompression.Brotli)
            .Add("a", AssetKind.Bytes, Encoding.UTF8.GetBytes(new string('z', 5000)), BundleCompression.Deflate)
            .ToArray();

        Assert.Equal(Build(), Build());
    }

    [Fact]
    public void An_empty_bundle_is_valid()
    {
        BundleFile bundle = BundleFile.Read(new BundleFileWriter().ToArray());

        Assert.Empty(bundle.Entries);
        Assert.False(bundle.Contains("anything"));
    }

    [Fact]
    public void Writer_rejects_bad_names_and_duplicates()
    {
        // The second "a" has a different kind and is still refused, because the name alone
        // identifies an entry. The 1025-letter name checks that length is limited.
        var writer = new BundleFileWriter().Add("a", AssetKind.Text, []);

        Assert.Throws<ArgumentException>(() => writer.Add("a", AssetKind.Bytes, []));
        Assert.Throws<ArgumentException>(() => writer.Add("", AssetKind.Bytes, []));
        Assert.Throws<ArgumentException>(() => writer.Add(new string('n', 1025), AssetKind.Bytes, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add("k", (AssetKind)99, []));
        // A refused Add must leave the writer as it was, holding its first entry.
        Assert.Equal(1, writer.Count);
    }

    [Fact]
    public void Entries_of_another_file_are_refused()
    {
        byte[] file = new BundleFileWriter().Add("a", AssetKind.Text, "1"u8).ToArray();
        BundleFile one = BundleFile.Read(file);
        // Both are read from the same array, so their entries have equal contents. The refusal
        // therefore has to depend on which BundleFile the entry belongs to, not on its values.
        BundleFile other = BundleFile.Read(file);

        Assert.Throws<ArgumentException>(() => one.GetData(other.Entries[0]));
    }
}
