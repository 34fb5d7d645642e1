using System.Text;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// One pack "{from}_{to}.zip" per step to each later version, holding the bundles that changed and the new
/// "version.json"; packs no version leads to any more are deleted. The packs to the latest version go to the plan
/// with their shell CRC and size for the remote configuration.
/// </summary>
public sealed class MakeUpdatePacksPass : IPackPass
{
    public const string PackFolder = "Packs/Upgrade";

    public string Name => "make-packs";

    public void Run(PackContext context)
    {
        if (context.Release is not { } plan)
        {
            return;
        }

        var key = context.ReleaseKey ?? throw new PackException("make-packs needs the release key; the release-key pass runs before it.");
        var packDirectory = Path.Combine(plan.ServerTree, PackFolder, context.Options.Platform);
        Directory.CreateDirectory(packDirectory);
        var written = new HashSet<string>(StringComparer.Ordinal);
        for (var to = 1; to < plan.Versions.Count; to++)
        {
            for (var from = 0; from < to; from++)
            {
                var name = $"{plan.Versions[from].Version}_{plan.Versions[to].Version}.zip";
                var bytes = Build(plan.Versions[from], plan.Versions[to]);
                ReleaseOutputs.Write(context, packDirectory, name, bytes);
                written.Add(name);

                // PSS signatures are randomised: an unchanged pack keeps the signature it has, if that still verifies.
                var signaturePath = Path.Combine(packDirectory, name + PackSignature.FileSuffix);
                if (!StillSigned(key, name, Path.Combine(packDirectory, name), signaturePath))
                {
                    ReleaseOutputs.Write(context, packDirectory, name + PackSignature.FileSuffix, PackSignature.Sign(key, name, bytes));
                }

                written.Add(name + PackSignature.FileSuffix);
                if (to == plan.Versions.Count - 1)
                {
                    plan.PacksToLatest.Add(new AssetObj { name = name, crc = Crc.CRC32Bytes(bytes), size = bytes.LongLength });
                }
            }
        }

        foreach (var file in Directory.GetFiles(packDirectory, "*.zip").Concat(Directory.GetFiles(packDirectory, "*.zip" + PackSignature.FileSuffix)))
        {
            if (!written.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
                context.Outputs.Add(new PackOutput(file, PackOutcome.Removed));
            }
        }

        context.Info($"make-packs: {written.Count} packs, latest {plan.Latest.Version}");
    }

    private static bool StillSigned(System.Security.Cryptography.RSA key, string name, string packPath, string signaturePath)
    {
        try
        {
            PackSignature.Verify(key, name, packPath, signaturePath);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The bundles that differ from (or are missing in) the earlier version, plus the new version file.</summary>
    private static byte[] Build(ReleaseVersion from, ReleaseVersion to)
    {
        var entries = new List<(string, byte[])>();
        foreach (var asset in to.Info.assets)
        {
            var before = from.Info.assets.Find(a => string.Equals(a.name, asset.name, StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(Path.Combine(to.BundleDirectory, asset.name));
            if (before is null || before.crc != asset.crc || before.size != asset.size
                || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(from.BundleDirectory, asset.name))))
            {
                entries.Add((asset.name, bytes));
            }
        }

        entries.Add((VersionFile.FileName, Encoding.UTF8.GetBytes(VersionFile.ToJson(to.Info))));
        return UpdatePackWriter.Build(entries);
    }
}
