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

    public void Info(string message)
    {
        if (!Options.Quiet)
        {
            log.WriteLine(message);
        }
    }
}
