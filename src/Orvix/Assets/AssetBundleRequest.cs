namespace Orvix.Assets;

/// <summary>An asset loading from a bundle in the background; <see cref="asset"/> is set (or stays null) once done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? loadedAsset)
    {
        asset = loadedAsset;
        Complete();
    }
}
