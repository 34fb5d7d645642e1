using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>Every bundle of the build, in the order they were declared.</summary>
public sealed class BundlePlan
{
    private readonly List<PlannedBundle> bundles = [];

    public IReadOnlyList<PlannedBundle> Bundles => bundles;

    public PlannedBundle? Find(string name) => bundles.Find(b => b.Name == name);

    public void Add(PlannedBundle bundle)
    {
        if (Find(bundle.Name) is not null)
        {
            throw new PackException($"The bundle \"{bundle.Name}\" is declared twice.");
        }

        bundles.Add(bundle);
    }

    /// <summary>The dependency graph of the manifest's bundles; a cycle or a dangling dependency is a source fault.</summary>
    public BundleDependencyGraph DependencyGraph()
    {
        try
        {
            return new BundleDependencyGraph(bundles
                .Where(b => b.InManifest)
                .Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Dependencies)));
        }
        catch (BundleDependencyException ex)
        {
            throw new PackException(ex.Message, ex);
        }
    }
}
