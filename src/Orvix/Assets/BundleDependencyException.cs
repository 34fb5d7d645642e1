namespace Orvix.Assets;

/// <summary>
/// Bundle dependencies that cannot be loaded in any order: a cycle, a dependency on a bundle that does not exist,
/// or a bundle named twice. <see cref="Cycle"/> lists a cycle's bundles, the first repeated at the end.
/// </summary>
public sealed class BundleDependencyException : Exception
{
    public BundleDependencyException(string message)
        : this(message, [])
    {
    }

    public BundleDependencyException(string message, IReadOnlyList<string> cycle)
        : base(message)
    {
        Cycle = cycle;
    }

    /// <summary>The bundles of the cycle found, in dependency order, or empty when the fault is not a cycle.</summary>
    public IReadOnlyList<string> Cycle { get; }
}
