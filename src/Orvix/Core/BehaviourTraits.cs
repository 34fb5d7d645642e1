/*
 * Finds out by reflection which frame callbacks a behaviour type overrides and caches the answer
 * per type. Behaviour's constructor asks through Of, so instances of one type share a result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvix;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the frame loop only visits those that need it.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    private BehaviourTraits(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnGUI = Overrides(type, "OnGUI");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasOnGUI { get; }

    public static BehaviourTraits Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTraits(t));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup includes inherited methods, so an override in an intermediate base class
        // counts too; Behaviour's own empty version does not.
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}
