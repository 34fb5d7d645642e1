using Orvix;

namespace Runtime;

/// <summary>The fixed translation table packaged with the application, read before any catalogue exists.</summary>
public sealed class FixedTranslationAsset : DataAsset
{
    public const string ResourcePath = "GameConfig/fixedtranslation";

    public List<FixedObj> values = [];
}
