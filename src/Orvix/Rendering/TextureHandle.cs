namespace Orvix.Rendering;

/// <summary>A renderer's name for a texture or render target; 0 is "none".</summary>
public readonly record struct TextureHandle(int Id)
{
    public static TextureHandle None => default;

    public bool IsValid => Id != 0;
}
