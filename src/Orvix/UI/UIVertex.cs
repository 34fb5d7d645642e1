using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// One vertex of a graphic's mesh: position in the graphic's local space (y up), colour, and texture coordinate in
/// the renderer's convention (v = 0 at the texture's top row).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255) };
}
