namespace Orvix.Pack;

/// <summary>How the update passes write into the server tree and the packaged data: only what changed, atomically.</summary>
internal static class ReleaseOutputs
{
    public static void Write(PackContext context, string directory, string name, byte[] bytes)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, name);
        var unchanged = File.Exists(path) && OutputFiles.Sha256OfFile(path) == OutputFiles.Sha256(bytes);
        if (!unchanged)
        {
            OutputFiles.WriteAtomically(path, bytes);
        }

        context.Outputs.Add(new PackOutput(path, unchanged ? PackOutcome.Unchanged : PackOutcome.Written));
    }
}
