namespace Client.Tests;

/// <summary>Tests that open the client's window hold the display, so the window tests of other projects wait.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayLock>
{
    public const string Name = "Display";
}
