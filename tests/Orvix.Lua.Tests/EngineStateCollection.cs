namespace Orvix.Lua.Tests;

/// <summary>Tests that touch process-wide engine state (log sinks, the engine and its clock) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
