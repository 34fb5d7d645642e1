using Runtime;

namespace Orvix.Pack;

/// <summary>One built version: its number, its version file and the folder holding its bundles.</summary>
public sealed record ReleaseVersion(string Version, VersionInfoObj Info, string BundleDirectory);
