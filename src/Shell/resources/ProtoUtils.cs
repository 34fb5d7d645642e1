using Orvix.Assets;

namespace Runtime;

/// <summary>Protocol definitions as text, out of the protocol bundle, which must already be loaded.</summary>
public static class ProtoUtils
{
    /// <summary>
    /// The file's text, or null when the protocol bundle is not loaded yet or holds no such file. Protocol files
    /// arrive in downloaded bundles like scripts, so they pass the same check; a refused one throws naming the file.
    /// </summary>
    public static string? LoadProtoFile(string fileName)
    {
        if (AssetBundleManager.LoadAsset(ResType.ProtoRes, fileName, typeof(TextAsset)) is not TextAsset asset)
        {
            return null;
        }

        return CryptUtil.ReadScriptText(fileName, asset.bytes);
    }
}
