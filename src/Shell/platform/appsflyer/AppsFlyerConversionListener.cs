using Orvix.Device;
using Runtime;

namespace AppsFlyerSDK;

/// <summary>The SDK's conversion listener on the Java side; it calls from its own threads, the game hears on the main thread.</summary>
public sealed class AppsFlyerConversionListener : JavaProxy
{
    public const string JavaInterface = "com.appsflyer.AppsFlyerConversionListener";

    private readonly IAppsFlyerConversionData target;

    public AppsFlyerConversionListener(IAppsFlyerConversionData target)
        : base(JavaInterface)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
    }

    public void onConversionDataSuccess(string conversionData) => AppMain.RunOnMainThread(() => target.onConversionDataSuccess(conversionData));

    public void onConversionDataFail(string error) => AppMain.RunOnMainThread(() => target.onConversionDataFail(error));

    public void onAppOpenAttribution(string attributionData) => AppMain.RunOnMainThread(() => target.onAppOpenAttribution(attributionData));

    public void onAttributionFailure(string error) => AppMain.RunOnMainThread(() => target.onAppOpenAttributionFailure(error));
}
