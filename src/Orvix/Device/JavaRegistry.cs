using System.Collections.Concurrent;

namespace Orvix.Device;

/// <summary>
/// The Java classes this process can reach, by their full Java names. The desktop host registers its stand-ins,
/// tests register recording fakes; the engine's own player class is always there. Safe from any thread.
/// </summary>
public static class JavaRegistry
{
    private static readonly ConcurrentDictionary<string, IJavaClassBinding> Classes = new(StringComparer.Ordinal);

    static JavaRegistry() => RegisterBuiltIns();

    /// <summary>Serves <paramref name="className"/> by <paramref name="binding"/>, replacing what served it before.</summary>
    public static void Register(string className, IJavaClassBinding binding)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(binding);
        Classes[className] = binding;
    }

    /// <summary>Serves <paramref name="className"/> by the public members of <paramref name="type"/>.</summary>
    public static void Register(string className, Type type) => Register(className, new ReflectedJavaClass(type));

    public static bool Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>The names served now, sorted ordinally.</summary>
    public static IReadOnlyList<string> ClassNames
    {
        get
        {
            var names = Classes.Keys.ToList();
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Forgets every registration but the engine's own classes.</summary>
    public static void Reset()
    {
        Classes.Clear();
        JavaPlayer.ResetActivity();
        RegisterBuiltIns();
    }

    internal static IJavaClassBinding Find(string className) =>
        Classes.TryGetValue(className, out var binding)
            ? binding
            : throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    private static void RegisterBuiltIns()
    {
        Classes[JavaPlayer.ClassName] = new ReflectedJavaClass(typeof(JavaPlayer));
        Classes[JavaActivity.ClassName] = new ReflectedJavaClass(typeof(JavaActivity));
    }
}
