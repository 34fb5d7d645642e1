/*
 * Checks the data shipped with the client in two places: the configuration in the source tree and
 * the output folder of a client build. The first test loads the configuration text into the shared
 * AppConfiguration instance and resets it afterwards. The second works out the client's output
 * path from the tests' own path, and is skipped if that folder does not exist.
 */
using Orvix.Assets;
using Runtime;

namespace Tools.Tests.Pack;

/// <summary>The client's packaged data: the files of src/Client/Packaged and what the client's build puts beside them.</summary>
[Collection(PackedGameEngineCollection.Name)]
public sealed class PackagedDataTests
{
    private static string Repository() => RepositoryRoot.Path;

    [Fact]
    public void The_packaged_appconfig_selects_the_local_development_record_updating_from_loopback()
    {
        string text = File.ReadAllText(Path.Combine(Repository(), "src", "Client", "Packaged", AppConfiguration.FileName));
        // This instance is shared by the whole process, so the finally block must reset it even
        // after a failed assertion, or later tests would see these settings.
        AppConfiguration configuration = AppConfiguration.Instance;
        try
        {
            configuration.LoadFromText(text, hasAppStoreMarker: false);

            Assert.StartsWith("local", configuration.Current.Name, StringComparison.Ordinal);
            Assert.True(configuration.IsLocalDevelopment);
            // The first run of the client updates from the resource server it starts on loopback.
            Assert.True(configuration.Current.IsOpenUpgrade);
            Assert.All(configuration.Current.UpgradeUrlList, url => Assert.True(new Uri(url).IsLoopback, url));
            Assert.Equal("1.0.0", configuration.Current.ResVersion);
            Assert.NotEmpty(configuration.GetServerInfo());
        }
        finally
        {
            configuration.ResetData();
        }
    }

    [Fact]
    public void The_client_build_puts_the_packaged_data_and_fresh_bundles_in_its_output()
    {
        // The tests' own build configuration (bin/Debug/net10.0 or bin/Release/net10.0) names the client's output.
        string framework = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        // For .../bin/Debug/net10.0/ the parent folder gives "Debug". The trailing separator has
        // to be trimmed first, because GetFileName returns an empty string for a path that ends in
        // one.
        string configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory))!);
        string packaged = Path.Combine(Repository(), "src", "Client", "bin", configuration, framework, "Packaged");
        if (!Directory.Exists(packaged))
        {
            Assert.Skip($"The client has not been built in {configuration}; build the solution to check its output.");
        }

        Assert.True(File.Exists(Path.Combine(packaged, AppConfiguration.FileName)));
        string streaming = Path.Combine(packaged, "StreamingAssets");
        foreach (string bundle in new[] { BundleNames.ManifestBundle("Android"), "common.orvix3d", "login_res.orvix3d" })
        {
            // Reading the bundle and finding entries proves more than existence: an empty or
            // truncated file would fail here.
            Assert.NotEmpty(BundleFile.Read(File.ReadAllBytes(Path.Combine(streaming, bundle))).Entries);
        }
    }
}
