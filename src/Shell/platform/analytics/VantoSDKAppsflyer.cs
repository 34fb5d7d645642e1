using System.Globalization;
using System.Text.Json;
using AppsFlyerSDK;
using Orvix;
using Runtime;

namespace VantoSDK;

/// <summary>
/// The game's bridge to the attribution SDK, a component of "AppMain". Events carry the members of the "head" and
/// "customData" objects of a JSON text as string parameters; conversion data is only logged.
/// </summary>
public sealed class VantoSDKAppsflyer : Behaviour, IAppsFlyerConversionData
{
    /// <summary>What a nested object or array among the parameters is sent as; its content is not serialised.</summary>
    public const string ObjectPlaceholder = "{...}";
    public const string ArrayPlaceholder = "[...]";

    public static VantoSDKAppsflyer? Instance { get; private set; }

    /// <summary>The parameters of the event being sent.</summary>
    public Dictionary<string, string> paramsDic = new(StringComparer.Ordinal);

    /// <summary>Starts the SDK with the caller's keys; the Windows app id is not used on Android.</summary>
    public void initSDK(string devKey, string appID, string UWPAppID, bool isDebug, bool getConversionData)
    {
        _ = UWPAppID;
        AppsFlyer.setIsDebug(isDebug);
        AppsFlyer.initSDK(devKey, appID, getConversionData ? this : null);
        AppsFlyer.startSDK();
    }

    /// <summary>
    /// Sends <paramref name="eventName"/> with the members of "head" and "customData" of <paramref name="datas"/>.
    /// Text that is not JSON, or a key given twice, fails before anything is sent.
    /// </summary>
    public void sendEvent(string eventName, string datas)
    {
        Log.Info("AppsFlyer sendEvent eventName:" + eventName);
        paramsDic.Clear();
        if (!string.IsNullOrEmpty(datas))
        {
            using var document = JsonDocument.Parse(datas);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("AppsFlyer sendEvent: the event data must be a JSON object, not " + root.ValueKind.ToString().ToLowerInvariant());
            }

            if (root.TryGetProperty("head", out var head))
            {
                Log.Info("AppsFlyer sendEvent head");
                AddMembers("head", head);
            }

            if (root.TryGetProperty("customData", out var custom))
            {
                Log.Info("AppsFlyer sendEvent customData");
                AddMembers("customData", custom);
            }
        }

        if (!AppConfiguration.Instance.Remote.IsProduction)
        {
            foreach (var (key, value) in paramsDic)
            {
                Log.Info("Orvix sendEvent paramsDic:" + key + "  " + value);
            }
        }

        AppsFlyer.sendEvent(eventName, paramsDic);
    }

    public void onConversionDataSuccess(string conversionData)
    {
        AppsFlyer.AFLog("VantoSDKAppsflyer didReceiveConversionData", conversionData);
        _ = AppsFlyer.CallbackStringToDictionary(conversionData);
    }

    public void onConversionDataFail(string error) => AppsFlyer.AFLog("VantoSDKAppsflyer didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        AppsFlyer.AFLog("VantoSDKAppsflyer onAppOpenAttribution", attributionData);
        _ = AppsFlyer.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => AppsFlyer.AFLog("VantoSDKAppsflyer onAppOpenAttributionFailure", error);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void AddMembers(string name, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"AppsFlyer sendEvent: \"{name}\" must be a JSON object, not {element.ValueKind.ToString().ToLowerInvariant()}");
        }

        foreach (var member in element.EnumerateObject())
        {
            // A key given twice fails the whole event, as the map refuses it.
            paramsDic.Add(member.Name, TextOf(member.Value));
        }
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.Number => value.TryGetInt64(out var whole)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : value.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Object => ObjectPlaceholder,
        JsonValueKind.Array => ArrayPlaceholder,
        _ => string.Empty,
    };
}
