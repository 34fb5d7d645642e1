/*
 * Matches a delegate type to a LuaFunction method marked with LuaShapeAttribute, so that
 * LuaFunction.ToDelegate can bind the delegate straight to its handle. Find caches what Resolve
 * works out by comparing the marked methods with the delegate's Invoke signature. A null answer
 * sends ToDelegate to its general wrapper path.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvix.Lua;

/// <summary>Finds the call shape of <see cref="LuaFunction"/> whose signature a delegate type has.</summary>
internal static class LuaFunctionShapes
{
    private static readonly MethodInfo[] Shapes = typeof(LuaFunction)
        .GetMethods(BindingFlags.Public | BindingFlags.Instance)
        .Where(m => m.IsDefined(typeof(LuaShapeAttribute)))
        .ToArray();

    /// <summary>
    /// Null answers are stored too, so a type without a shape is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type delegateType) => Cache.GetOrAdd(delegateType, Resolve);

    private static MethodInfo? Resolve(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        Type[] want = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            return null;
        }
        foreach (MethodInfo shape in Shapes)
        {
            MethodInfo candidate = shape;
            ParameterInfo[] ps = shape.GetParameters();
            if (ps.Length != want.Length)
            {
                continue;
            }
            if (shape.IsGenericMethodDefinition)
            {
                // The views-holder shape: its second parameter takes the delegate's holder type.
                if (want[1].IsByRef || want[1].IsPointer)
                {
                    continue;
                }
                candidate = shape.MakeGenericMethod(want[1]);
                ps = candidate.GetParameters();
            }
            bool same = true;
            for (int i = 0; i < ps.Length && same; i++)
            {
                same = ps[i].ParameterType == want[i];
            }
            if (same && ReturnFits(candidate.ReturnType, invoke.ReturnType))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// A reference result may widen, as a string shape does for a delegate returning object. A
    /// value type must match exactly, since int to object would need boxing; void counts as a value
    /// type, so it fits void alone.
    /// </summary>
    private static bool ReturnFits(Type shapeReturn, Type delegateReturn) =>
        shapeReturn == delegateReturn || (!shapeReturn.IsValueType && delegateReturn.IsAssignableFrom(shapeReturn));
}
