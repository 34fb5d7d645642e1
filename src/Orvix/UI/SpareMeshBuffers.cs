namespace Orvix.UI;

/// <summary>
/// Mesh, text-layout and text buffers of graphics that were destroyed, kept for the graphics made next. A screen
/// that closes leaves its labels' grown buffers here, and the next screen's labels start from them, so opening a
/// panel again does not grow every label's buffers from nothing. Buffers are handed out in the order they came in:
/// a screen is torn down and built again in the same order, so each of its labels tends to get back the buffers of
/// the label in its place, already the right size. Graphics live on their engine's thread, so each thread keeps its
/// own spares.
/// </summary>
internal static class SpareMeshBuffers
{
    // Enough for a few screens' worth of labels; past that, buffers are left to the collector.
    private const int Most = 1024;

    [ThreadStatic] private static Queue<VertexHelper>? meshes;
    [ThreadStatic] private static Queue<TextLayouter>? layouters;
    [ThreadStatic] private static Queue<char[]>? texts;

    /// <summary>Drops this thread's spares (for tests that need to know which buffers are there).</summary>
    internal static void Forget()
    {
        meshes?.Clear();
        layouters?.Clear();
        texts?.Clear();
    }

    public static VertexHelper TakeMesh() => meshes is { Count: > 0 } spare ? spare.Dequeue() : new VertexHelper();

    public static void Give(VertexHelper mesh)
    {
        mesh.Clear();
        meshes ??= new Queue<VertexHelper>();
        if (meshes.Count < Most)
        {
            meshes.Enqueue(mesh);
        }
    }

    public static TextLayouter TakeLayouter() => layouters is { Count: > 0 } spare ? spare.Dequeue() : new TextLayouter();

    public static void Give(TextLayouter layouter)
    {
        layouter.Reset();
        layouters ??= new Queue<TextLayouter>();
        if (layouters.Count < Most)
        {
            layouters.Enqueue(layouter);
        }
    }

    /// <summary>A text buffer of at least <paramref name="length"/> characters: the next spare when it is long enough.</summary>
    public static char[] TakeText(int length) =>
        texts is { Count: > 0 } spare && spare.Peek().Length >= length ? spare.Dequeue() : new char[Math.Max(length, 16)];

    public static void Give(char[] text)
    {
        texts ??= new Queue<char[]>();
        if (text.Length > 0 && texts.Count < Most)
        {
            texts.Enqueue(text);
        }
    }
}
