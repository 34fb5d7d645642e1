namespace Shell.Tests;

/// <summary>Tests that touch process-wide state (the engine, the shell's singletons, the log sinks) run in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
