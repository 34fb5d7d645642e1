using Orvix.Assets;
using Orvix.Rendering;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

public sealed partial class RaylibRenderer
{
    // rlgl's parameter names for anisotropy and level bias (the bias is given in hundredths).
    private const int AnisotropicParameter = 0x3000;
    private const int MipmapBiasParameter = 0x4000;

    private readonly Dictionary<int, TargetMipmaps> mipmapSettings = [];

    public void SetTargetMipmaps(TextureHandle target, TargetMipmaps mipmaps)
    {
        var entry = Require(target);
        if (!entry.IsTarget)
        {
            throw new ArgumentException("Handle " + target.Id + " is a texture, not a render target.", nameof(target));
        }

        mipmapSettings[target.Id] = mipmaps;
        if (mipmaps.UseMipMap && entry.Texture.Mipmaps > 1)
        {
            ApplyMipSampling(entry.Texture, mipmaps);
        }
    }

    public void GenerateMipmaps(TextureHandle target)
    {
        var entry = Require(target);
        if (!entry.IsTarget || !mipmapSettings.TryGetValue(target.Id, out var mipmaps) || !mipmaps.UseMipMap)
        {
            return;
        }

        // The chain is built from what the GPU has drawn, so the batch still waiting must reach the target first.
        Rlgl.DrawRenderBatchActive();
        var texture = entry.Texture;
        var hadChain = texture.Mipmaps > 1;
        Rl.GenTextureMipmaps(ref texture);
        if (!hadChain)
        {
            // Raylib keeps the level count on the texture and refuses mipmapped filtering while it is one.
            textures[target.Id] = entry with { Texture = texture };
            ApplyMipSampling(texture, mipmaps);
        }
    }

    /// <summary>Rebuilds the chain of a target whose drawing just ended, when it asks for that.</summary>
    private void AfterTargetDrawn(int id)
    {
        if (mipmapSettings.TryGetValue(id, out var mipmaps) && mipmaps.UseMipMap && mipmaps.AutoGenerate)
        {
            GenerateMipmaps(new TextureHandle(id));
        }
    }

    private static void ApplyMipSampling(Texture2D texture, TargetMipmaps mipmaps)
    {
        Rl.SetTextureFilter(texture, mipmaps.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        // rlgl clamps the level to what the driver offers and says so once in its log.
        Rlgl.TextureParameters(texture.Id, AnisotropicParameter, Math.Max(1, mipmaps.AnisoLevel));
        Rlgl.TextureParameters(texture.Id, MipmapBiasParameter, (int)MathF.Round(mipmaps.Bias * 100f));
    }

    /// <summary>For tests: how many levels the target's texture has.</summary>
    internal int MipmapLevels(TextureHandle target) => Require(target).Texture.Mipmaps;
}
