using System.Text;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// Loads (or makes) the release key for the update passes and packages its public half as
/// "GameConfig/releasekey.pem", which the client checks every downloaded pack against.
/// </summary>
public sealed class ReleaseKeyPass : IPackPass
{
    public const string PackagedFile = PackSignature.PublicKeyResource + ".pem";

    public string Name => "release-key";

    public void Run(PackContext context)
    {
        var options = context.Options;
        var directory = options.KeyDirectory ?? ScriptProtectionPass.DefaultKeyDirectory(options.GameDirectory);
        var key = ReleaseKey.LoadOrCreate(directory, out var created);
        context.ReleaseKey?.Dispose();
        context.ReleaseKey = key;
        if (created)
        {
            context.Info($"release-key: made a new release key in {directory}");
        }

        var packaged = options.PackagedDirectory ?? Path.GetDirectoryName(options.OutputDirectory.TrimEnd('/', '\\'))!;
        ReleaseOutputs.Write(context, Path.Combine(packaged, "GameConfig"), "releasekey.pem",
            Encoding.UTF8.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"));
    }
}
