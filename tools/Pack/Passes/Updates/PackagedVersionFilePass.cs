using System.Text;
using Runtime;

namespace Orvix.Pack;

/// <summary>Writes the packaged "version.json": the packaged version's bundles with their checksums.</summary>
public sealed class PackagedVersionFilePass : IPackPass
{
    public string Name => "write-version-file";

    public void Run(PackContext context)
    {
        if (context.Release is not { } plan)
        {
            return;
        }

        ReleaseOutputs.Write(context, plan.PackagedDirectory, VersionFile.FileName, Encoding.UTF8.GetBytes(VersionFile.ToJson(plan.Packaged.Info)));
    }
}
