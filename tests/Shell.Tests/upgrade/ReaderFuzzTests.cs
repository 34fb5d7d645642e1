/*
 * Feeds mutated copies of valid input to the update readers through MutationFuzz.Run. Version and
 * Pack build the valid seeds, and the predicate passed last names the exceptions that count as a
 * proper refusal. Another exception type therefore points to a reader that met bytes it did not
 * expect.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Orvix.Assets;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>
/// The readers an update feeds with server bytes: update packs (unpacked and checked against their version file),
/// version files and bundle manifests. Every mutation is read or refused with a format error; nothing hangs.
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvix-reader-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static VersionInfoObj Version(params (string Name, byte[] Bytes)[] files)
    {
        var info = new VersionInfoObj { appVer = "1.0.0", resVer = "1.0.1", lowestResVer = "1.0.0", sentientResVer = "1.0.0" };
        foreach (var (name, bytes) in files)
        {
            // The crc, size and sha256 come from the same bytes, so an unchanged seed agrees with
            // its own version file.
            info.assets.Add(new AssetObj { name = name, crc = Crc.CRC32Bytes(bytes), size = bytes.Length, sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) });
        }

        return info;
    }

    private static byte[] Pack(CompressionLevel level, params (string Name, byte[] Bytes)[] files)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the buffer usable.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files)
            {
                // In create mode one entry may be open at a time, so this stream closes before the
                // next entry starts.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }

            using var json = zip.CreateEntry(VersionFile.FileName, level).Open();
            json.Write(Encoding.UTF8.GetBytes(VersionFile.ToJson(Version(files))));
        }

        return buffer.ToArray();
    }

    [Fact]
    public void Update_packs()
    {
        var bundle = Encoding.UTF8.GetBytes(new string('b', 3000));
        // One seed is compressed and one stored, so mutations hit deflate data in the first and
        // file bytes directly in the second.
        byte[][] seeds = [Pack(CompressionLevel.Optimal, ("common.orvix3d", bundle)), Pack(CompressionLevel.NoCompression, ("a.orvix3d", [1, 2, 3]), ("b.orvix3d", bundle))];
        var pack = Path.Combine(folder, "p.zip");
        var staging = Path.Combine(folder, "staging");
        Assert.True(MutationFuzz.Run("update packs", seeds, bytes =>
        {
            File.WriteAllBytes(pack, bytes);
            // Files left by the round before could otherwise satisfy the check of this one.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            // The output limit grows with the pack; the added 1,048,576 bytes leave room for tiny
            // ones.
            Drain(ZipUtility.UnZip(pack, staging, null, (bytes.Length * ResUpgrade.MaxUnpackRatio) + (1 << 20)));
            ResUpgrade.CheckUnpacked(staging);
        }, ex => ex is InvalidDataException) > 0);
    }

    [Fact]
    public void Version_files_and_manifests()
    {
        byte[][] seeds =
        [
            Encoding.UTF8.GetBytes(VersionFile.ToJson(Version(("common.orvix3d", [1]), ("login.orvix3d", [2, 3])))),
            new BundleDependencyGraph([new("a.orvix3d", ["b.orvix3d"]), new("b.orvix3d", [])]).ToJson(),
        ];
        Assert.True(MutationFuzz.Run("version files and manifests", seeds, bytes =>
        {
            // This refusal is swallowed so that the same bytes go on to the manifest reader below;
            // other exceptions still reach the predicate.
            try
            {
                VersionFile.Parse(Encoding.UTF8.GetString(bytes), "fuzzed");
            }
            catch (InvalidDataException)
            {
            }

            BundleDependencyGraph.FromJson(bytes);
        }, ex => ex is BundleFormatException or BundleDependencyException) > 0);
    }

    /// <summary>
    /// UnZip hands back an enumerator whose work is done as it is stepped, and its exceptions come
    /// out of MoveNext.
    /// </summary>
    private static void Drain(IEnumerator task)
    {
        while (task.MoveNext())
        {
        }
    }
}
