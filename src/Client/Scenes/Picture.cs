/*
 * Builds a square texture in memory, giving each pixel either the sun's flat colour or its row's
 * gradient colour.
 */
using Orvix.Assets;

namespace Orvix.Client.Scenes;

/// <summary>The demo's picture, drawn in code: a sky-to-sea gradient with a sun, so it needs no image file.</summary>
public static class Picture
{
    public static readonly Color32 Sun = new(255, 220, 90, 255);

    public static Texture2D Create(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32) { name = "DemoPicture" };
        var pixels = new Color32[size * size];
        var sunCentre = size * 0.5f;
        var sunRadius = size * 0.22f;
        for (var y = 0; y < size; y++)
        {
            // Runs from 0 in row 0 to 1 in the last, taking the colour from (40, 90, 200) to (100,
            // 170, 130).
            var t = y / (float)(size - 1);
            var sky = new Color32((byte)(40 + (60 * t)), (byte)(90 + (80 * t)), (byte)(200 - (70 * t)), 255);
            for (var x = 0; x < size; x++)
            {
                var dx = x - sunCentre;
                var dy = y - sunCentre;
                // Squared distances avoid a root: at size 100, x = 71 on row 50 is sun (441
                // against about 484), x = 73 is sky (529).
                pixels[(y * size) + x] = (dx * dx) + (dy * dy) <= sunRadius * sunRadius ? Sun : sky;
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
