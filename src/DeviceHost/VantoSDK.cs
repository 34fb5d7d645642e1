namespace Orvix.DeviceHost;

/// <summary>Desktop stand-in for the maker's SDK hub: its feature objects by name.</summary>
public sealed class VantoSDK
{
    public const string JavaName = "com.example.vantosdk_android.VantoSDK";

    private static VantoSDK instance = new();
    private readonly Dictionary<string, object> features = new(StringComparer.Ordinal)
    {
        [VantoSDKSelectImage.FeatureName] = new VantoSDKSelectImage(),
        [GoogleSignIn.FeatureName] = new GoogleSignIn(),
        [FacebookLogin.FeatureName] = new FacebookLogin(),
        [InAppBilling.FeatureName] = new InAppBilling(),
        [FacebookShare.FeatureName] = new FacebookShare(),
        [FacebookEvents.FeatureName] = new FacebookEvents(),
        [AppLinks.FeatureName] = new AppLinks(),
        [RuntimePermissions.FeatureName] = new RuntimePermissions(),
    };

    public static VantoSDK getInstance() => instance;

    /// <summary>Fresh feature objects, as after the app's process restarts.</summary>
    internal static void Reset() => instance = new VantoSDK();

    /// <summary>The feature object of that name; null, as on the phone, for a feature this build does not have.</summary>
    public object? GetVantoSDK(string name)
    {
        if (features.TryGetValue(name, out var feature))
        {
            return feature;
        }

        Log.Warning("VantoSDK: no feature " + name + " on this device");
        return null;
    }
}
