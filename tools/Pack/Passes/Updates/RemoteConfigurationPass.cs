using System.Text;
using Runtime;

namespace Orvix.Pack;

/// <summary>Writes the remote configuration "version" at the top of the server tree: the latest version with its packs.</summary>
public sealed class RemoteConfigurationPass : IPackPass
{
    public const string FileName = "version";

    public string Name => "write-remote-configuration";

    public void Run(PackContext context)
    {
        if (context.Release is not { } plan)
        {
            return;
        }

        var remote = VersionFile.Parse(VersionFile.ToJson(plan.Latest.Info));
        remote.assets.AddRange(plan.PacksToLatest);
        var configuration = RemoteConfiguration.Build(plan.Release, context.Options.Platform, remote,
            context.Options.ResUrl ?? plan.Release.ResUrl, context.Options.ResUrlBackup ?? plan.Release.ResUrlBackup);
        ReleaseOutputs.Write(context, plan.ServerTree, FileName, Encoding.UTF8.GetBytes(configuration));
    }
}
