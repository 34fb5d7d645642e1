/*
 * Resolves a type name written with dots to a Type through one cached dictionary. Find answers
 * from the cache and, on a miss, has Build scan the loaded assemblies again only if their number
 * has changed since the last scan. Both the map and the count are read and replaced under one
 * lock.
 */
using System.Reflection;

namespace Orvix.Lua.Binding;

/// <summary>Every public type of the loaded assemblies by full name (generic definitions also without
/// their arity suffix), rebuilt when new assemblies have loaded.</summary>
internal static class TypeIndex
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static int assemblyCount;

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (byFullName.TryGetValue(fullName, out Type? t))
            {
                return t;
            }
            Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
            // The count starts at 0, so the first lookup builds the map. Later misses return null
            // without a scan while the count stays the same.
            if (loaded.Length == assemblyCount)
            {
                return null;
            }
            assemblyCount = loaded.Length;
            byFullName = Build(loaded);
            return byFullName.GetValueOrDefault(fullName);
        }
    }

    private static Dictionary<string, Type> Build(Assembly[] assemblies)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var plainGeneric = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Assembly a in assemblies)
        {
            Type[] types;
            try
            {
                // Dynamic assemblies do not support GetExportedTypes. An assembly whose types
                // cannot be loaded is left out as a whole rather than failing the lookup.
                types = a.IsDynamic ? [] : a.GetExportedTypes();
            }
            catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException)
            {
                continue;
            }
            foreach (Type t in types)
            {
                // Reflection joins nested types with '+', which is turned into '.' so that
                // Outer+Inner is found as Outer.Inner.
                string name = t.FullName!.Replace('+', '.');
                map.TryAdd(name, t);
                int tick = name.IndexOf('`', StringComparison.Ordinal);
                if (tick > 0 && t.IsGenericTypeDefinition)
                {
                    plainGeneric.TryAdd(name[..tick], t);
                }
            }
        }
        // Short names go in last and never replace an entry: System.Action stays the non-generic
        // delegate, and Action`1 is reached by its full name. Among definitions that share a short
        // name, the first one met keeps it.
        foreach ((string name, Type t) in plainGeneric)
        {
            map.TryAdd(name, t);
        }
        return map;
    }
}
