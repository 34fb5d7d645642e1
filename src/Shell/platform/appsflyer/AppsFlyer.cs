using System.Text.Json;
using Orvix;
using Orvix.Device;
using Runtime;

namespace AppsFlyerSDK;

/// <summary>
/// The attribution SDK as the game's C# side sees it. Every call goes through the Java bridge to the SDK's library
/// class; events travel as a JSON object of string values, conversion data comes back as JSON text.
/// </summary>
public static class AppsFlyer
{
    public const string JavaClassName = "com.appsflyer.AppsFlyerLib";

    public static void setIsDebug(bool shouldEnable) => Call("setDebugLog", shouldEnable);

    /// <summary>Initialises the SDK; without a listener no conversion data is delivered.</summary>
    public static void initSDK(string devKey, string appID, IAppsFlyerConversionData? listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        Call("init", devKey, appID ?? string.Empty, listener is null ? null : new AppsFlyerConversionListener(listener));
    }

    public static void startSDK() => Call("start", NativeInterface.GetAndroidContext());

    /// <summary>Sends one event with its parameters, in their order.</summary>
    public static void sendEvent(string eventName, IEnumerable<KeyValuePair<string, string>> eventValues)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(eventValues);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in eventValues)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        Call("logEvent", NativeInterface.GetAndroidContext(), eventName, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>The SDK's own log entry.</summary>
    public static void AFLog(string methodName, string text) => Log.Info("AppsFlyer " + methodName + ": " + text);

    /// <summary>
    /// A JSON object as a map: strings, numbers (whole ones as long, others as double), booleans, null, and nested
    /// objects and arrays as maps and lists. Text that is not a JSON object gives an empty map and a log entry.
    /// </summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string str)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(str ?? string.Empty);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                AFLog(nameof(CallbackStringToDictionary), "not a JSON object");
                return map;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                map[member.Name] = ToValue(member.Value);
            }
        }
        catch (JsonException ex)
        {
            AFLog(nameof(CallbackStringToDictionary), ex.Message);
        }

        return map;
    }

    private static object? ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(m => m.Name, m => ToValue(m.Value), StringComparer.Ordinal),
        JsonValueKind.Array => element.EnumerateArray().Select(ToValue).ToList(),
        _ => null,
    };

    private static void Call(string method, params object?[] args)
    {
        using var lib = new JavaClass(JavaClassName);
        using var instance = lib.CallStatic<JavaObject>("getInstance")
            ?? throw new JavaException("java.lang.NullPointerException: AppsFlyerLib.getInstance returned null");
        instance.Call(method, args);
    }
}
