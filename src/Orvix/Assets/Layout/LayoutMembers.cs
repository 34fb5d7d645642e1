/*
 * Looks up component types and their settable members by reflection and writes values into them. A
 * name goes through FindType to a type, then Find to a member; MemberType gives the type its value
 * needs and Set stores it. Both lookups share process-wide concurrent caches.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvix.Assets;

/// <summary>Component types by full name, and the members of a type a layout may set.</summary>
internal static class LayoutMembers
{
    /// <summary>
    /// Misses are cached as null too, so a name that failed once stays unfound even if its assembly
    /// loads later.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> Types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    public static Type? FindType(string fullName) => Types.GetOrAdd(fullName, static name =>
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            var type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    });

    /// <summary>A public settable property, a public field, or a field marked as serialised, by its exact name.</summary>
    public static MemberInfo? Find(Type type, string memberName) => Members.GetOrAdd((type, memberName), static key =>
    {
        var (owner, name) = key;
        var property = owner.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // A property that fails this test does not end the search; a field of the same name may
        // still match.
        if (property is { CanWrite: true } && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0)
        {
            return property;
        }

        // Reflection hides a base class's private fields from a derived type, so each level is
        // searched by itself, most derived first.
        for (var t = owner; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute))))
            {
                return field;
            }
        }

        return null;
    });

    public static Type MemberType(MemberInfo member) => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    /// <summary>
    /// An exception from a property's setter arrives wrapped in TargetInvocationException.
    /// </summary>
    public static void Set(MemberInfo member, object target, object? value)
    {
        if (member is PropertyInfo property)
        {
            property.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)member).SetValue(target, value);
        }
    }
}
