namespace Tools.Tests;

/// <summary>Tests on the shared engine fixture touch process-wide state, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = EngineTestBase.CollectionName;
}
