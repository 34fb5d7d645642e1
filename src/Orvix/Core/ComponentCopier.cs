/*
 * Copies field values between components by reflection. FieldsOf selects a type's fields once and
 * caches them, and Remap turns each value into what the target should hold, recursing into arrays
 * and lists. The map from originals to copies must be complete before Copy runs, because a
 * reference missing from it keeps pointing at the original object.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvix;

/// <summary>
/// Copies the carried fields of one component onto another of the same type: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, not read-only and not <see cref="NonSerializedAttribute"/>. References to
/// objects of the copied tree are redirected to their copies; arrays and lists are copied, element by element.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Walks the base types one by one because reflection on a derived type does not return
        // private fields of its bases. Fields declared in the engine's base classes are not
        // considered.
        for (var current = t; current is not null && current != typeof(Behaviour) && current != typeof(Component) && current != typeof(Transform); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var carried = field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute));
                if (carried && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)))
                {
                    result.Add(field);
                }
            }
        }

        return [.. result];
    });

    private static object? Remap(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject obj:
                // A field pointing at a child inside the copied tree gets the child's copy; one
                // pointing at an object outside it stays shared.
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
                var newArray = (Array)array.Clone();
                // For value-type elements the clone is already enough; references held inside
                // structs are not redirected.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        newArray.SetValue(Remap(array.GetValue(i), map), i);
                    }
                }

                return newArray;
            // Only List<T> itself matches; a class derived from it falls to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // Creates the same closed list type, with the source's count as capacity to avoid
                // regrowth.
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    newList.Add(Remap(item, map));
                }

                return newList;
            default:
                // Null, strings and boxed values pass through; other reference types, such as
                // dictionaries, end up shared by source and target.
                return value;
        }
    }
}
