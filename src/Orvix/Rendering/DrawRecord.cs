using System.Numerics;

namespace Orvix.Rendering;

/// <summary>One quad as the headless renderer saw it: what tests assert on instead of pixels.</summary>
public readonly record struct DrawRecord(
    TextureHandle Texture,
    Matrix3x2 Transform,
    Rect Uv,
    Color Color,
    TextureHandle Target,
    Rect? Scissor,
    string? Shader);
