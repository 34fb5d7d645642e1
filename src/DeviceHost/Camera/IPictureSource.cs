namespace Orvix.DeviceHost.Camera;

/// <summary>What a virtual camera films, drawn upright at the scene size it was made for.</summary>
internal interface IPictureSource : IDisposable
{
    /// <summary>Draws picture number <paramref name="frame"/> into <paramref name="scene"/> (RGBA32, top row first).</summary>
    void Render(long frame, Span<uint> scene);
}
