/*
 * Reflection over this assembly builds the list on the first read of All, and names, lookup and
 * registration then share those same instances. A new scene joins by being a concrete class with a
 * public parameterless constructor.
 */
using System.Reflection;

namespace Orvix.Client.Scenes;

/// <summary>The built-in scenes, found once in this assembly and ordered by name.</summary>
public static class BuiltInScenes
{
    private static readonly Lazy<IReadOnlyList<IBuiltInScene>> Found = new(Discover);

    public static IReadOnlyList<IBuiltInScene> All => Found.Value;

    public static IEnumerable<string> Names => All.Select(s => s.Name);

    /// <summary>
    /// The match is case-sensitive: "demo" finds the demo scene, "Demo" gives null, as does any
    /// unknown name.
    /// </summary>
    public static IBuiltInScene? Find(string name) =>
        All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Makes every built-in scene loadable by name in the current engine.</summary>
    public static void RegisterAll()
    {
        foreach (var scene in All)
        {
            SceneManager.RegisterScene(scene.Name, scene.Build);
        }
    }

    private static IReadOnlyList<IBuiltInScene> Discover() =>
    [
        .. typeof(BuiltInScenes).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBuiltInScene).IsAssignableFrom(t)
                        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (IBuiltInScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal),
    ];
}
