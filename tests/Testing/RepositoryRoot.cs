namespace Orvix.Testing;

/// <summary>The repository the tests were built from: the first folder above the test binaries that holds the solution.</summary>
public static class RepositoryRoot
{
    private static readonly Lazy<string> Found = new(Find);

    public static string Path => Found.Value;

    /// <summary>A path inside the repository, from its parts ("game", "fonts").</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    private static string Find()
    {
        var directory = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(directory, "Orvix.slnx")))
        {
            directory = System.IO.Path.GetDirectoryName(directory)
                ?? throw new InvalidOperationException("No repository above the test binaries in " + AppContext.BaseDirectory);
        }

        return directory;
    }
}
