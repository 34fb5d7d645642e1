namespace Client.Tests;

/// <summary>Every test that touches the engine's process-wide state runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = EngineTestBase.CollectionName;
}
