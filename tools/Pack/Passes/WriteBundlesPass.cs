using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>
/// Writes every planned bundle into the output directory. A bundle whose inputs have the fingerprint recorded
/// by the previous run, and whose file still holds the bytes written then, is left alone (not even its time
/// stamp changes); bundles that left the plan are deleted. Bytes depend only on the plan, so a rebuild of
/// unchanged sources gives identical files.
/// </summary>
public sealed class WriteBundlesPass : IPackPass
{
    public string Name => "write-bundles";

    public void Run(PackContext context)
    {
        string output = context.Options.OutputDirectory;
        Directory.CreateDirectory(output);
        PackState previous = PackState.Load(output);
        var next = new PackState();
        foreach (PlannedBundle bundle in context.Plan.Bundles)
        {
            string path = Path.Combine(output, bundle.Name);
            string inputs = Fingerprint(bundle);
            if (!context.Options.Force
                && previous.Files.TryGetValue(bundle.Name, out PackState.Record? record)
                && record.Inputs == inputs
                && OutputFiles.Sha256OfFile(path) == record.Output)
            {
                next.Files[bundle.Name] = record;
                context.Outputs.Add(new PackOutput(bundle.Name, PackOutcome.Unchanged));
                continue;
            }

            byte[] bytes = Build(bundle);
            OutputFiles.WriteAtomically(path, bytes);
            next.Files[bundle.Name] = new PackState.Record(inputs, OutputFiles.Sha256(bytes));
            context.Outputs.Add(new PackOutput(bundle.Name, PackOutcome.Written));
            context.Info($"wrote {bundle.Name} ({bytes.Length} bytes, {bundle.Assets.Count} assets)");
        }

        foreach (string stale in previous.Files.Keys.Where(name => !next.Files.ContainsKey(name)))
        {
            string path = Path.Combine(output, stale);
            if (File.Exists(path))
            {
                File.Delete(path);
                context.Outputs.Add(new PackOutput(stale, PackOutcome.Removed));
                context.Info($"removed {stale}");
            }
        }

        next.Save(output);
    }

    /// <summary>The bundle file of a planned bundle.</summary>
    public static byte[] Build(PlannedBundle bundle)
    {
        var writer = new BundleFileWriter();
        foreach (PlannedAsset asset in bundle.Assets)
        {
            writer.Add(asset.Name, asset.Kind, asset.Content.Span, asset.Compression);
        }

        return writer.ToArray();
    }

    /// <summary>A hash of everything the bundle's bytes depend on: the format version and each asset as stored.</summary>
    public static string Fingerprint(PlannedBundle bundle)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(number, BundleFileWriter.FormatVersion);
        hash.AppendData(number);
        foreach (PlannedAsset asset in bundle.Assets)
        {
            byte[] name = Encoding.UTF8.GetBytes(asset.Name);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)name.Length);
            hash.AppendData(number);
            hash.AppendData(name);
            hash.AppendData([(byte)asset.Kind, (byte)asset.Compression]);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)asset.Content.Length);
            hash.AppendData(number);
            hash.AppendData(asset.Content.Span);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
