namespace Orvix.DeviceHost;

/// <summary>Desktop stand-in for the maker's SDK hub: features by name.</summary>
public sealed class VantoSDK
{
    public const string JavaName = "com.example.vantosdk_android.VantoSDK";

    private static readonly VantoSDK Instance = new();
    private readonly Dictionary<string, object> features = new(StringComparer.Ordinal)
    {
        [VantoSDKSelectImage.FeatureName] = new VantoSDKSelectImage(),
    };

    public static VantoSDK getInstance() => Instance;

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
