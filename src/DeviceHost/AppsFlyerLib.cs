using System.Text.Json.Nodes;
using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>
/// The attribution SDK on the desktop phone. Once started with a conversion listener, it reports the install's
/// conversion data (from the settings; an organic first launch otherwise) or the settings' failure, from its own
/// thread. Every event is recorded in the events file, with its parameters; the dev key never is.
/// </summary>
public sealed class AppsFlyerLib
{
    public const string JavaName = "com.appsflyer.AppsFlyerLib";

    private static AppsFlyerLib instance = new();
    private readonly object gate = new();
    private JavaProxy? listener;
    private bool initialised;
    private bool started;

    public SdkThread Thread { get; } = SdkThread.Named("AppsFlyer thread");

    public static AppsFlyerLib getInstance() => instance;

    public bool IsStarted
    {
        get
        {
            lock (gate)
            {
                return started;
            }
        }
    }

    public void setDebugLog(bool shouldEnable) => Log.Info("AppsFlyer: debug log " + (shouldEnable ? "on" : "off"));

    public void init(string devKey, string appId, JavaProxy? conversionListener)
    {
        if (string.IsNullOrEmpty(devKey))
        {
            throw new JavaException("java.lang.IllegalArgumentException: AppsFlyer needs a dev key");
        }

        lock (gate)
        {
            listener = conversionListener;
            initialised = true;
        }

        DeviceEvents.Append("appsflyer", "init", ("appId", appId), ("conversionListener", conversionListener is not null));
    }

    public void start(JavaObject activity)
    {
        _ = activity;
        JavaProxy? target;
        lock (gate)
        {
            if (!initialised)
            {
                Log.Warning("AppsFlyer: start before init is ignored");
                return;
            }

            if (started)
            {
                return;
            }

            started = true;
            target = listener;
        }

        DeviceEvents.Append("appsflyer", "start");
        if (target is null)
        {
            return;
        }

        var settings = DesktopDevice.Settings;
        if (settings.ConversionError is { } error)
        {
            Thread.Post(() => target.Invoke("onConversionDataFail", [error]));
            return;
        }

        var data = settings.ConversionData?.ToJsonString()
            ?? new JsonObject { ["af_status"] = "Organic", ["is_first_launch"] = true }.ToJsonString();
        Thread.Post(() => target.Invoke("onConversionDataSuccess", [data]));
    }

    /// <summary>Records an event; its values arrive as a JSON object of strings.</summary>
    public void logEvent(JavaObject activity, string eventName, string eventValues)
    {
        _ = activity;
        DeviceEvents.Append("appsflyer", eventName ?? string.Empty, ("values", DeviceEvents.Parsed(eventValues)), ("started", IsStarted));
    }

    /// <summary>A fresh SDK, as after the app's process restarts.</summary>
    internal static void Reset() => instance = new AppsFlyerLib();
}
