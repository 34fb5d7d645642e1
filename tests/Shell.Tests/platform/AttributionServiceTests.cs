/*
 * Checks that events and conversion data pass from the attribution bridge into the desktop SDK, by
 * reading two outputs: the JSON event lines and the information log. The event tests send through
 * Bridge, then read back with Sent or ParameterLines straight after the call. Conversion answers
 * come in later frames, so that test steps until the log line appears. Install has to run before
 * the initSDK call that should see its settings.
 */
using System.Text.Json.Nodes;
using Orvix;
using Orvix.DeviceHost;
using Runtime;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>The attribution bridge on "AppMain" against the desktop attribution SDK and its events file.</summary>
public sealed class AttributionServiceTests : ServicesTestBase
{
    private VantoSDKAppsflyer? bridge;

    /// <summary>
    /// Added on first use and then reused, so a test has one bridge component however often it
    /// calls this. The AppMain object must already exist at that moment.
    /// </summary>
    private VantoSDKAppsflyer Bridge => bridge ??= SceneObject.Find(AppMain.ObjectName)!.AddComponent<VantoSDKAppsflyer>();

    /// <summary>
    /// Takes the newest event of that name, so a later send hides earlier ones. Null is also the
    /// answer when nothing was sent, which the bad data test relies on.
    /// </summary>
    private JsonObject? Sent(string name) => EventsOf("appsflyer", name).LastOrDefault()?["values"] as JsonObject;

    /// <summary>
    /// Keeps the log's order, so a test can compare these lines with the order of the JSON members.
    /// </summary>
    private IReadOnlyList<string> ParameterLines =>
        [.. Infos.Where(l => l.StartsWith("Orvix sendEvent paramsDic:", StringComparison.Ordinal))];

    [Fact]
    public void An_event_without_data_is_sent_with_no_parameters_and_no_parameter_lines()
    {
        Bridge.sendEvent(CustomAFEventName.Patch_Start, string.Empty);
        Assert.Equal("{}", Sent("Patch_Start")!.ToJsonString());
        Assert.Empty(ParameterLines);
        Assert.Contains("AppsFlyer sendEvent eventName:Patch_Start", Infos);
    }

    [Fact]
    public void Head_then_custom_data_members_become_text_parameters_in_document_order()
    {
        Bridge.sendEvent(CustomAFEventName.Af_Purchase,
            """{"head":{"uid":"7","lv":3,"rate":2.5,"bag":{"a":1},"list":[1],"none":null},"customData":{"vip":true,"new":false},"other":{"x":1}}""");

        // Numbers keep their written text, a nested object or array shrinks to a fixed marker,
        // null becomes empty text and booleans take the .NET spelling True and False. The x under
        // "other" is missing because only head and customData are read.
        Assert.Equal("""{"uid":"7","lv":"3","rate":"2.5","bag":"{...}","list":"[...]","none":"","vip":"True","new":"False"}""",
            Sent("Af_Purchase")!.ToJsonString());
        Assert.Equal(["Orvix sendEvent paramsDic:uid  7", "Orvix sendEvent paramsDic:lv  3"], ParameterLines.Take(2));
        Assert.Contains("AppsFlyer sendEvent head", Infos);
        Assert.Contains("AppsFlyer sendEvent customData", Infos);
    }

    /// <summary>
    /// Names must be unique across both sections as well as within one, hence the two
    /// ArgumentException rows. Well-formed JSON of the wrong shape gives FormatException, and null
    /// marks the row whose JSON is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{"head":{"a":1},"customData":{"a":2}}""", typeof(ArgumentException))]
    [InlineData("""{"head":{"a":1,"a":2}}""", typeof(ArgumentException))]
    [InlineData("""{"head":""", null)]
    [InlineData("""[1]""", typeof(FormatException))]
    [InlineData("""{"head":"uid"}""", typeof(FormatException))]
    public void Bad_event_data_fails_to_the_caller_before_anything_is_sent(string datas, Type? expected)
    {
        var error = Assert.ThrowsAny<Exception>(() => Bridge.sendEvent(CustomAFEventName.Share, datas));
        if (expected is not null)
        {
            Assert.IsType(expected, error);
        }
        else
        {
            // The parser throws a type derived from JsonException, which the exact match of IsType
            // would reject.
            Assert.True(error is System.Text.Json.JsonException, error.GetType().Name);
        }

        // In the first row a=1 has been read before the second "a" fails, so this holds only if
        // everything is collected before the SDK is called.
        Assert.Null(Sent("Share"));
    }

    [Fact]
    public void A_production_configuration_writes_no_parameter_lines()
    {
        AppConfiguration.Instance.Remote.AppStatus = "production";
        Bridge.sendEvent(CustomAFEventName.Welcome_page, """{"head":{"uid":"7"}}""");
        Assert.Empty(ParameterLines);
        // The status silences the log lines only; the parameter itself still reaches the event.
        Assert.Equal("7", (string?)Sent("Welcome_page")!["uid"]);
    }

    [Fact]
    public void Conversion_data_from_the_settings_reaches_the_listener_on_the_main_thread_and_is_logged()
    {
        Install(new DeviceSettings { ConversionData = new JsonObject { ["af_status"] = "Non-organic", ["campaign"] = "spring" } });
        Bridge.initSDK("dev-key-1234", "com.orvix.game", "", isDebug: true, getConversionData: true);
        StepUntil(() => Infos.Any(l => l.StartsWith("AppsFlyer VantoSDKAppsflyer didReceiveConversionData", StringComparison.Ordinal)));

        Assert.Contains(Infos, l => l.Contains("\"campaign\":\"spring\"", StringComparison.Ordinal));
        Assert.Equal(["init", "start"], EventLines().Select(e => (string?)e["event"]));
        Assert.DoesNotContain(EventLines(), e => e.ToJsonString().Contains("dev-key-1234", StringComparison.Ordinal));

        Install(new DeviceSettings { ConversionError = "network down" });
        Bridge.initSDK("dev-key-1234", "com.orvix.game", "", isDebug: false, getConversionData: true);
        StepUntil(() => Infos.Contains("AppsFlyer VantoSDKAppsflyer didReceiveConversionDataWithError: network down"));

        Install(new DeviceSettings());
        Bridge.initSDK("dev-key-1234", "com.orvix.game", "", isDebug: false, getConversionData: false);
        Step(10);
        // Counts over the whole test: the one match comes from the first initSDK, so the last call
        // added none in its ten frames. The colon in the prefix keeps the WithError line from
        // matching.
        Assert.Single(Infos, l => l.StartsWith("AppsFlyer VantoSDKAppsflyer didReceiveConversionData:", StringComparison.Ordinal));
        Assert.False((bool)EventLines().Last(e => (string?)e["event"] == "init")["conversionListener"]!);
    }

    [Fact]
    public void Open_attribution_answers_are_logged()
    {
        Bridge.onAppOpenAttribution("""{"link":"x"}""");
        Bridge.onAppOpenAttributionFailure("no link");
        Assert.Contains("AppsFlyer VantoSDKAppsflyer onAppOpenAttribution: {\"link\":\"x\"}", Infos);
        Assert.Contains("AppsFlyer VantoSDKAppsflyer onAppOpenAttributionFailure: no link", Infos);
    }
}
