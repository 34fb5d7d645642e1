namespace Orvix;

/// <summary>A loaded scene: the root scene objects it owns. Scenes are built by name through <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    private static int nextHandle;

    internal Scene(string name)
    {
        this.name = name;
        handle = Interlocked.Increment(ref nextHandle);
    }

    public string name { get; }

    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int handle { get; }

    public bool isLoaded { get; internal set; }

    public int rootCount => RootTransforms.Count;

    internal List<Transform> RootTransforms { get; } = [];

    public SceneObject[] GetRootSceneObjects() => [.. RootTransforms.Select(t => t.sceneObject)];

    public override string ToString() => name;
}
