using System.Collections;

namespace Runtime;

/// <summary>Emptiness tests for collections, so scripts and callers need no separate null check.</summary>
public static class CollectioncExtensionMethods
{
    /// <summary>True for no collection or one without elements; a lazy sequence is asked for its first element only.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? collection) => collection switch
    {
        null => true,
        ICollection<T> sized => sized.Count <= 0,
        IReadOnlyCollection<T> sized => sized.Count <= 0,
        ICollection sized => sized.Count <= 0,
        _ => !HasElement(collection),
    };

    /// <summary>The untyped form, for callers (and scripts) that hold only an <see cref="IEnumerable"/>.</summary>
    public static bool IsNullOrEmpty(this IEnumerable? collection) => collection switch
    {
        null => true,
        ICollection sized => sized.Count <= 0,
        _ => !HasElement(collection),
    };

    private static bool HasElement(IEnumerable sequence)
    {
        var enumerator = sequence.GetEnumerator();
        try
        {
            return enumerator.MoveNext();
        }
        finally
        {
            (enumerator as IDisposable)?.Dispose();
        }
    }
}
