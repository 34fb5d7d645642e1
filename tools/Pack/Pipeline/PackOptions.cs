namespace Orvix.Pack;

/// <summary>What one run of the packer builds, and where.</summary>
public sealed record PackOptions
{
    public const string DefaultPlatform = "Android";

    /// <summary>The game's source tree, holding bundles.json.</summary>
    public required string GameDirectory { get; init; }

    /// <summary>Where the bundles go: the client's streaming root.</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>Names the manifest bundle ("Android" gives "Android.orvix3d").</summary>
    public string Platform { get; init; } = DefaultPlatform;

    /// <summary>Rebuild every output even when its inputs are unchanged.</summary>
    public bool Force { get; init; }

    /// <summary>Print only errors.</summary>
    public bool Quiet { get; init; }

    /// <summary>Where the update server's tree goes (remote configuration, update packs); none when null.</summary>
    public string? ServerTreeDirectory { get; init; }

    /// <summary>Where the packaged "version" file goes; the parent of <see cref="OutputDirectory"/> when null.</summary>
    public string? PackagedDirectory { get; init; }

    /// <summary>The folder of the script key set; ".keys" at the root of the repository holding the game when null.</summary>
    public string? KeyDirectory { get; init; }

    /// <summary>The resource server URL written into the remote configuration, instead of release.json's.</summary>
    public string? ResUrl { get; init; }

    /// <summary>The second resource server of the remote configuration; null takes release.json's.</summary>
    public string? ResUrlBackup { get; init; }
}
