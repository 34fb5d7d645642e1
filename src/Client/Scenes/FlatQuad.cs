using System.Numerics;
using Orvix.Assets;

namespace Orvix.Client.Scenes;

/// <summary>
/// A flat rectangle of the built-in scenes: a colour, or a texture tinted by it, <see cref="size"/> design pixels
/// large, placed by its transform (x right, y down) at its <see cref="pivot"/>.
/// </summary>
public sealed class FlatQuad : Component
{
    public Color color = Color.white;

    public Texture? texture;

    public Vector2 size = new(100f, 100f);

    /// <summary>The point of the rectangle (0..1 of its size) that sits at the transform's position.</summary>
    public Vector2 pivot = Vector2.Zero;

    /// <summary>The unit square mapped onto this rectangle in screen pixels, following every parent's transform.</summary>
    public Matrix3x2 ScreenMatrix
    {
        get
        {
            var world = transform.localToWorldMatrix;
            var world2D = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
            return Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(-pivot * size) * world2D;
        }
    }
}
