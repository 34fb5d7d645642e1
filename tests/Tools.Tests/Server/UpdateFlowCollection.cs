namespace Tools.Tests.Server;

/// <summary>Tests that drive the engine's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateFlowCollection
{
    public const string Name = "Update flow";
}
