namespace Orvix.Rendering;

/// <summary>
/// One stage of the frame's drawing (the UI registers its canvases as one). The engine calls every registered pass in
/// ascending <see cref="Order"/> between the renderer's begin and end of frame.
/// </summary>
public interface IRenderPass
{
    int Order { get; }

    void Render(IRenderer renderer);
}
