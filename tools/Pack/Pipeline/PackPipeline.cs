namespace Orvix.Pack;

/// <summary>
/// The ordered passes of a build. <see cref="CreateDefault"/> gives the standard order; a feature adds its pass
/// before or after a named one (catalogues before the bundles are written, the version file after them).
/// </summary>
public sealed class PackPipeline
{
    private readonly List<IPackPass> passes = [];

    public IReadOnlyList<IPackPass> Passes => passes;

    /// <summary>gather, protect scripts, compile catalogues, plan the manifest, write bundles: every pass that makes a bundle, so a version build and the client's own pack agree.</summary>
    public static PackPipeline CreateDefault() => new PackPipeline()
        .Add(new GatherPass())
        .Add(new ScriptProtectionPass())
        .Add(new CompileCataloguesPass())
        .Add(new PlanManifestPass())
        .Add(new WriteBundlesPass());

    /// <summary>The default bundles, then the packaged data and the update side: versions, version file, packs, remote configuration.</summary>
    public static PackPipeline CreateRelease() => CreateDefault()
        .Add(new FixedTranslationsPass())
        .Add(new ReleaseKeyPass())
        .Add(new BuildVersionsPass())
        .Add(new PackagedVersionFilePass())
        .Add(new MakeUpdatePacksPass())
        .Add(new RemoteConfigurationPass());

    public PackPipeline Add(IPackPass pass)
    {
        passes.Add(pass);
        return this;
    }

    public PackPipeline InsertBefore(string name, IPackPass pass)
    {
        passes.Insert(IndexOf(name), pass);
        return this;
    }

    public PackPipeline InsertAfter(string name, IPackPass pass)
    {
        passes.Insert(IndexOf(name) + 1, pass);
        return this;
    }

    public PackContext Run(PackOptions options, TextWriter? log = null)
    {
        var context = new PackContext(options, log);
        Run(context);
        return context;
    }

    public void Run(PackContext context)
    {
        try
        {
            foreach (IPackPass pass in passes)
            {
                pass.Run(context);
            }
        }
        finally
        {
            foreach (string directory in context.WorkDirectories)
            {
                if (Directory.Exists(directory))
                {
                    Directory.Delete(directory, recursive: true);
                }
            }

            context.WorkDirectories.Clear();
            context.ReleaseKey?.Dispose();
            context.ReleaseKey = null;
        }
    }

    private int IndexOf(string name)
    {
        int index = passes.FindIndex(p => p.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"No pass named \"{name}\".", nameof(name));
    }
}
