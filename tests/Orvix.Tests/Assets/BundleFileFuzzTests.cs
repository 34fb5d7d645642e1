/*
 * Generates bundles with CsCheck and feeds them to BundleFile intact, mutated, or as random bytes
 * behind a valid start. Intact bundles must come back entry by entry. The other two go through
 * ReadEverything, which accepts a successful read or a BundleFormatException with a sensible
 * offset and lets other exceptions fail the property. The round trip runs a fixed number of cases,
 * while the damage tests run for Seconds.
 */
using System.Globalization;
using CsCheck;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>
/// Property tests of the bundle reader: any bytes at all are either a readable bundle or a
/// <see cref="BundleFormatException"/>; nothing else escapes and nothing hangs. ORVIX_FUZZ_SECONDS makes a run
/// longer than the bounded default that CI uses.
/// </summary>
public class BundleFileFuzzTests
{
    /// <summary>
    /// Falls back to 3 when the variable is unset or is not an integer.
    /// </summary>
    private static readonly int Seconds = int.TryParse(
        Environment.GetEnvironmentVariable("ORVIX_FUZZ_SECONDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 3;

    /// <summary>
    /// The small alphabet makes clashing names likely and mixes in characters that take two or
    /// three bytes in UTF-8, so character and byte counts differ. Payload bytes from 0 to 3
    /// compress well, and empty payloads occur.
    /// </summary>
    private static readonly Gen<(string Name, AssetKind Kind, BundleCompression Compression, byte[] Payload)> GenEntry =
        Gen.Select(
            Gen.String[Gen.Char["ab/.é资"], 1, 6],
            Gen.Enum<AssetKind>(),
            Gen.Enum<BundleCompression>(),
            Gen.Byte[0, 3].Array[0, 300]);

    private static readonly Gen<byte[]> GenBundle = GenEntry.List[0, 6].Select(entries =>
    {
        var writer = new BundleFileWriter();
        // The writer throws on a duplicate name, so later clashes are dropped and the first is
        // kept.
        foreach (var (name, kind, compression, payload) in entries.DistinctBy(e => e.Name, StringComparer.Ordinal))
        {
            writer.Add(name, kind, payload, compression);
        }

        return writer.ToArray();
    });

    [Fact]
    public void Written_bundles_read_back()
    {
        GenEntry.List[0, 8].Sample(entries =>
        {
            // DistinctBy keeps first occurrences in order, which is what allows the comparison by
            // index below.
            var unique = entries.DistinctBy(e => e.Name, StringComparer.Ordinal).ToList();
            var writer = new BundleFileWriter();
            unique.ForEach(e => writer.Add(e.Name, e.Kind, e.Payload, e.Compression));

            BundleFile bundle = BundleFile.Read(writer.ToArray());

            Assert.Equal(unique.Count, bundle.Entries.Count);
            for (int i = 0; i < unique.Count; i++)
            {
                Assert.Equal(unique[i].Name, bundle.Entries[i].Name);
                Assert.Equal(unique[i].Kind, bundle.Entries[i].Kind);
                Assert.Equal(unique[i].Payload, bundle.GetData(bundle.Entries[i]).ToArray());
            }
        }, iter: 2000);
    }

    [Fact]
    public void Mutated_bundles_are_read_or_refused_cleanly()
    {
        var mutation = Gen.Select(GenBundle, Gen.Int[0, 3], Gen.Int.Positive, Gen.Byte, Gen.Int[1, 8]);
        mutation.Sample((file, how, where, value, count) =>
        {
            byte[] damaged = Mutate(file, how, where, value, count);
            ReadEverything(damaged);
        }, time: Seconds);
    }

    [Fact]
    public void Random_bytes_with_a_valid_header_are_refused_cleanly()
    {
        Gen.Byte.Array[0, 400].Sample(tail =>
        {
            // Magic, version 1 and zero flags let the random tail reach the checks on counts,
            // sizes and the table instead of failing at the first bytes.
            byte[] file = [.. "ORVX3D\r\n"u8, 1, 0, 0, 0, .. tail];
            ReadEverything(file);
        }, time: Seconds);
    }

    /// <summary>
    /// Applies one of four damages to a copy: cut, flip, insert or overwrite. The position wraps
    /// into the file, so 250 in a 100-byte file becomes 50; an empty file gets 0 to avoid a
    /// remainder by zero.
    /// </summary>
    private static byte[] Mutate(byte[] file, int how, int where, byte value, int count)
    {
        byte[] copy = (byte[])file.Clone();
        int at = file.Length == 0 ? 0 : where % file.Length;
        switch (how)
        {
            case 0:
                return copy[..at];
            case 1:
                for (int i = 0; i < count && at + i < copy.Length; i++)
                {
                    // Setting the lowest bit keeps the mask from being zero, so each byte touched
                    // really changes.
                    copy[at + i] ^= (byte)(value | 1);
                }

                return copy;
            case 2:
                return [.. copy[..at], .. Enumerable.Repeat(value, count), .. copy[at..]];
            default:
                // Clipped at the end of the file, since a longer span would throw here and not in
                // the reader.
                copy.AsSpan(at, Math.Min(count, copy.Length - at)).Fill(value);
                return copy;
        }
    }

    private static void ReadEverything(byte[] bytes)
    {
        BundleFile bundle;
        try
        {
            bundle = BundleFile.Read(bytes);
        }
        catch (BundleFormatException ex)
        {
            // The upper bound is inclusive because truncation is reported at the end of the bytes.
            Assert.InRange(ex.Offset, 0, bytes.Length);
            return;
        }

        foreach (BundleEntry entry in bundle.Entries)
        {
            try
            {
                // Even in a damaged file, data that is returned must have the length the table
                // declares.
                Assert.Equal(entry.OriginalLength, bundle.GetData(entry).Length);
            }
            catch (BundleFormatException ex)
            {
                // A payload failure is reported at the start of that entry's data, and the loop
                // goes on to the next entry.
                Assert.Equal(entry.Offset, ex.Offset);
            }
        }
    }
}
