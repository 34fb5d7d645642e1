using System.Numerics;
using Orvix;
using Orvix.Particles;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Hands a mask's world rectangle to the particle effects under it: their shared materials get the bottom-left
/// corner as "_MinX"/"_MinY" and the top-right as "_MaxX"/"_MaxY", which the particle shader clips to.
/// </summary>
internal static class MaskClipValues
{
    public static void Apply(RectTransform mask)
    {
        var corners = new Vector3[4];
        mask.GetWorldCorners(corners);
        var min = corners[0];
        var max = corners[2];
        foreach (var system in mask.sceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            if (system.particleRenderer?.sharedMaterial is { } material)
            {
                material.SetFloat(ParticleShaders.MinX, min.X);
                material.SetFloat(ParticleShaders.MinY, min.Y);
                material.SetFloat(ParticleShaders.MaxX, max.X);
                material.SetFloat(ParticleShaders.MaxY, max.Y);
            }
        }
    }
}
