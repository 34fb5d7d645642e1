namespace Orvix.UI;

/// <summary>
/// Named drawing layers for canvases, drawn in the order they are listed: "Default" first, then "UI". A name not yet
/// known is added after the others the first time it is used, so a layout naming its own layer still draws.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> Layers = ["Default", "UI"];
    private static readonly Lock Gate = new();

    public static IReadOnlyList<string> layers
    {
        get
        {
            lock (Gate)
            {
                return [.. Layers];
            }
        }
    }

    /// <summary>The layer's place in the drawing order (0 for "Default").</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        lock (Gate)
        {
            var index = Layers.IndexOf(name);
            if (index < 0)
            {
                Layers.Add(name);
                index = Layers.Count - 1;
            }

            return index;
        }
    }
}
