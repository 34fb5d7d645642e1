namespace Orvix.UI;

/// <summary>
/// Mesh and text-layout buffers of graphics that were destroyed, kept for the graphics made next. A screen that
/// closes leaves its labels' grown buffers here, and the next screen's labels start from them, so opening a panel
/// again does not grow every label's buffers from nothing. Graphics live on their engine's thread, so each thread
/// keeps its own spares.
/// </summary>
internal static class SpareMeshBuffers
{
    // Enough for a few screens' worth of labels; past that, buffers are left to the collector.
    private const int Most = 1024;

    [ThreadStatic] private static Stack<VertexHelper>? meshes;
    [ThreadStatic] private static Stack<TextLayouter>? layouters;

    public static VertexHelper TakeMesh() => meshes is { Count: > 0 } spare ? spare.Pop() : new VertexHelper();

    public static void Give(VertexHelper mesh)
    {
        mesh.Clear();
        meshes ??= new Stack<VertexHelper>();
        if (meshes.Count < Most)
        {
            meshes.Push(mesh);
        }
    }

    public static TextLayouter TakeLayouter() => layouters is { Count: > 0 } spare ? spare.Pop() : new TextLayouter();

    public static void Give(TextLayouter layouter)
    {
        layouter.Reset();
        layouters ??= new Stack<TextLayouter>();
        if (layouters.Count < Most)
        {
            layouters.Push(layouter);
        }
    }
}
