/*
 * Checks how the application's configuration is parsed, selected, changed and written back, and
 * how files on disk alter it. Most tests feed JSON straight to LoadFromText, while the test of
 * Load writes real files under the data folder. All of them work on the one AppConfiguration
 * instance, so a test loads its own text before it reads Current. Broken input must stop the load
 * with a message that names the file and the key. ServerInfo, the host and port value, is tested
 * by itself without a load.
 */
using Runtime;

namespace Shell.Tests.App;

public sealed class AppConfigurationTests : ShellEngineTestBase
{
    private static AppConfiguration Config => AppConfiguration.Instance;

    /// <summary>
    /// The select number counts from zero, so 1 picks the "Release[production]" record. That record
    /// leaves out appid and the upgrade addresses, which lets the tests see the defaults, and its
    /// own server index of 1 picks the second server.
    /// </summary>
    private const string TwoRecords = """
        {"select": 1, "configs": [
          {"name": "dev", "appid": "7", "server_list": ["http://a/x"]},
          {"name": "Release[production]", "res_load_mode": 1, "build_id": 0,
           "server_list": ["http://one/path", "http://two/path"], "select_server_index": 1}
        ]}
        """;

    /// <summary>
    /// The status is the text in brackets within the record's name, so "Release[production]" makes
    /// the local status production.
    /// </summary>
    [Fact]
    public void Bracketed_status_of_the_selected_record_sets_the_local_status()
    {
        Config.LoadFromText(TwoRecords, hasAppStoreMarker: false);
        Assert.Equal("Release[production]", Config.Current.Name);
        Assert.True(Config.IsLocalProduction);
        Assert.False(Config.IsLocalDevelopment);
        Assert.Contains("local config appStatus:production", Captured.Messages);
        Assert.Contains("isAppleStore:False", Captured.Messages);
        // A record without an appid reads as "0"; the "7" belongs to the record that isn't
        // selected.
        Assert.Equal("0", Config.Current.AppID);
    }

    /// <summary>
    /// The property reports the load mode in use, while ToJson writes the number from the file, so
    /// saving a record leaves its stored setting as it was.
    /// </summary>
    [Fact]
    public void Load_mode_reads_bundles_but_writes_back_what_was_stored()
    {
        Config.LoadFromText(TwoRecords, false);
        Assert.Equal(ResLoadMode.AssetBundle, Config.Current.ResourceLoadMode);
        Assert.Contains("\"res_load_mode\": 1", Config.Current.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Server_list_turns_slashes_in_place_and_the_selected_entry_turns_them_back()
    {
        Config.LoadFromText(TwoRecords, false);
        Assert.Equal(@"http:\\two\path", Config.GetServerList()[1]);
        // The record's own list shows the backslashes too, because GetServerList changes the
        // stored strings and doesn't build a new list. Code that reads ServerList afterwards
        // therefore sees the turned form, and GetServerInfo has to turn its entry back.
        Assert.Equal(@"http:\\one\path", Config.Current.ServerList[0]);
        Assert.Equal("http://two/path", Config.GetServerInfo());
        // With no upgrade list in the record the answer is an empty string, not null or an
        // exception.
        Assert.Equal(string.Empty, Config.GetUpgradeUrl());
    }

    [Fact]
    public void Select_and_build_counters_follow_their_rules()
    {
        Config.LoadFromText(TwoRecords, false);
        // An unknown name returns null and leaves the current record selected.
        Assert.Null(Config.Select("missing"));
        Assert.Equal("Release[production]", Config.Current.Name);
        Assert.Same(Config.Root.configs["dev"], Config.Select("dev"));
        Assert.Equal(0, Config.Root.selectConfigIndex);

        Config.Select("Release[production]");
        // The two counters return different things: DecrementBuildID gives the value before the
        // change (0, leaving -1), IncrementBuildID the value after it (-1 becomes 0, and 0 is
        // returned).
        Assert.Equal(0, Config.Current.DecrementBuildID());
        Assert.Equal(-1, Config.Current.BuildID);
        Assert.Equal(0, Config.Current.IncrementBuildID());
    }

    [Fact]
    public void Key_order_of_the_written_record_is_fixed()
    {
        Config.LoadFromText(TwoRecords, false);
        var json = Config.Current.ToJson();
        string[] keys = ["name", "appid", "build_id", "build_number", "issdk", "is_open_upgrade", "select_server_index",
            "select_upgrade_url_index", "res_load_mode", "res_version", "min_version", "is_sandbox", "is_video",
            "use_remote_config", "app_identifier", "sentient_res_version", "server_list", "upgrade_url_list"];
        // The quotes are part of the search, so "res_version" can't match inside
        // "sentient_res_version". Most of these keys are absent from the input record, so the
        // writer must also emit the ones that hold defaults.
        var positions = keys.Select(k => json.IndexOf($"\"{k}\"", StringComparison.Ordinal)).ToList();
        // A missing key gives -1, which could still sort correctly at the front, so it is ruled
        // out before the order is compared.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order().ToList(), positions);
    }

    /// <summary>
    /// Each row breaks one rule: a missing or malformed file, a wrong type, a repeated name, a
    /// selection past the end or an unclosed bracket. Key paths count array entries from zero, so
    /// "configs[1].name" is the second record.
    /// </summary>
    [Theory]
    [InlineData(null, "appconfig.json is missing")]
    [InlineData("{not json", "appconfig.json: not valid JSON")]
    [InlineData("{\"configs\": {}}", "key \"configs\" must be an array")]
    [InlineData("{\"select\":0}", "key \"configs\" is missing")]
    [InlineData("{\"configs\":[{\"name\":\"a\",\"build_id\":\"3\"}]}", "key \"configs[0].build_id\" must be a 32-bit integer, but holds a string")]
    [InlineData("{\"configs\":[{\"name\":\"a\",\"issdk\":1}]}", "key \"configs[0].issdk\" must be a boolean")]
    [InlineData("{\"configs\":[{\"name\":\"a\",\"server_list\":[\"x\",2]}]}", "key \"configs[0].server_list[1]\" must be a string")]
    [InlineData("{\"configs\":[{\"name\":\"a\"},{\"name\":\"a\"}]}", "key \"configs[1].name\": a second record is named \"a\"")]
    [InlineData("{\"select\":2,\"configs\":[{\"name\":\"a\"}]}", "key \"select\" is 2, but there are 1 records")]
    [InlineData("{\"configs\":[{\"name\":\"x[production\"}]}", "key \"configs[0].name\": \"x[production\" opens a status")]
    public void Broken_files_stop_the_load_naming_file_and_key(string? text, string expected)
    {
        var error = Assert.ThrowsAny<Exception>(() => Config.LoadFromText(text, false));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("appconfig.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_reads_the_packaged_file_the_apple_marker_and_the_facebook_setting()
    {
        File.WriteAllText(Path.Combine(DataRoot, "appconfig.json"),
            "{\"facebook_url\":\"https://example.invalid/fb\",\"configs\":[{\"name\":\"only\"}]}");
        // The marker is an empty file: its presence is what counts, not its contents.
        File.WriteAllText(Path.Combine(DataRoot, "appstore"), string.Empty);
        Config.Load();
        Assert.True(Config.IsAppleStore());
        Assert.Equal("https://example.invalid/fb", Config.Remote.FacebookUrl);

        // Loading again without the setting must bring back the default and not keep the address
        // from the load before.
        File.WriteAllText(Path.Combine(DataRoot, "appconfig.json"), "{\"configs\":[{\"name\":\"only\"}]}");
        Config.Load();
        Assert.Equal(AppConfiguration.DefaultFacebookUrl, Config.Remote.FacebookUrl);
    }

    [Fact]
    public void Remote_open_marker_switches_the_remote_configuration_on()
    {
        Config.LoadFromText("{\"configs\":[{\"name\":\"a\"}]}", false);
        Assert.False(Config.Current.UseRemoteConfig);
        // The file is created after the load, and Current reports the change without a reload, so
        // the marker is looked up when the property is read.
        File.WriteAllText(AppConfiguration.remoteOpenPath, string.Empty);
        Assert.True(Config.Current.UseRemoteConfig);
        Assert.Equal(PersistentRoot + "/remoteOpen", AppConfiguration.remoteOpenPath);
    }

    /// <summary>
    /// Text after a second colon is ignored, so "h:8080:extra" is written back as "h:8080". A text
    /// with no colon throws, whereas an empty one is accepted and returns the same object.
    /// </summary>
    [Theory]
    [InlineData("example.com:80", "example.com", 80)]
    [InlineData("h:8080:extra", "h", 8080)]
    public void Server_info_round_trips_host_and_port(string text, string host, int port)
    {
        var info = new ServerInfo().FromString(text);
        Assert.Equal((host, port), (info.host, info.port));
        Assert.Equal($"{host}:{port}", info.ToString());
        var copy = new ServerInfo().FromJson(info.ToJson());
        Assert.Equal((host, port), (copy.host, copy.port));
        Assert.Throws<FormatException>(() => new ServerInfo().FromString("nocolon"));
        Assert.Same(info, info.FromString(string.Empty));
    }
}
