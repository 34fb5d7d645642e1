namespace Orvix.Assets;

/// <summary>A layout that cannot be built: names the layout file and the place in its tree where the problem is.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string layoutName, string treePath, string problem)
        : base($"Layout '{layoutName}', at {(treePath.Length == 0 ? "the root" : "'" + treePath + "'")}: {problem}")
    {
        LayoutName = layoutName;
        TreePath = treePath;
        Problem = problem;
    }

    public LayoutException()
        : this(string.Empty, string.Empty, "invalid layout")
    {
    }

    public LayoutException(string message)
        : this(string.Empty, string.Empty, message)
    {
    }

    public LayoutException(string message, Exception innerException)
        : base(message, innerException)
    {
        LayoutName = string.Empty;
        TreePath = string.Empty;
        Problem = message;
    }

    public string LayoutName { get; } = string.Empty;

    /// <summary>Object path from the layout's root, then the component and field ("Panel/Ok:Orvix.UI.Image.color").</summary>
    public string TreePath { get; } = string.Empty;

    public string Problem { get; } = string.Empty;
}
