using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>The state that flows through the passes of one build.</summary>
public sealed class PackContext
{
    private readonly TextWriter log;

    public PackContext(PackOptions options, TextWriter? log = null)
    {
        Options = options;
        this.log = log ?? TextWriter.Null;
    }

    public PackOptions Options { get; }

    /// <summary>The bundles to build; the gather pass fills it, later passes may add to it or transform content.</summary>
    public BundlePlan Plan { get; } = new();

    /// <summary>Every output file with what this run did to it, in the order the passes produced them.</summary>
    public List<PackOutput> Outputs { get; } = [];

    public string ManifestBundleName => BundleNames.ManifestBundle(Options.Platform);

    /// <summary>The release being built, set by the build-versions pass; null when the build makes no update content.</summary>
    public ReleasePlan? Release { get; set; }

    /// <summary>The key that signs update packs, set by the release-key pass.</summary>
    public System.Security.Cryptography.RSA? ReleaseKey { get; set; }

    /// <summary>Folders that live only for this build; the pipeline deletes them when the run ends, however it ends.</summary>
    public List<string> WorkDirectories { get; } = [];

    public string CreateWorkDirectory(string prefix)
    {
        string path = Directory.CreateTempSubdirectory(prefix).FullName;
        WorkDirectories.Add(path);
        return path;
    }

    public void Info(string message)
    {
        if (!Options.Quiet)
        {
            log.WriteLine(message);
        }
    }
}
