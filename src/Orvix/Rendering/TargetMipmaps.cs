using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>
/// How a render target keeps its mipmap chain and samples it: whether it has one, whether the back end rebuilds it
/// each time drawing into the target ends, and the filter, anisotropy and level bias used when it is drawn smaller.
/// </summary>
public readonly record struct TargetMipmaps(bool UseMipMap, bool AutoGenerate, FilterMode Filter, int AnisoLevel, float Bias);
