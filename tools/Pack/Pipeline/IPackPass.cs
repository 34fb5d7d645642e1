namespace Orvix.Pack;

/// <summary>
/// One step of the content build. A pass reads and extends the context (the plan, the outputs) and throws
/// <see cref="PackException"/> for faults in the sources. Passes are small and tested on their own.
/// </summary>
public interface IPackPass
{
    /// <summary>A short name for logs and for placing other passes relative to this one.</summary>
    string Name { get; }

    void Run(PackContext context);
}
