namespace AppsFlyerSDK;

/// <summary>What the attribution SDK tells about the install that brought the player; texts are JSON objects.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
