namespace Orvix.Assets;

/// <summary>A bundle being created in the background; <see cref="assetBundle"/> is set (or stays null) once done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
