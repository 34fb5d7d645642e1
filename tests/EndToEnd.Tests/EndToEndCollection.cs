namespace EndToEnd.Tests;

/// <summary>Client processes one at a time: each is a whole application with its own threads and server.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "End to end";
}
