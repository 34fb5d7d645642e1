/*
 * Matches one method or constructor signature against a range of Lua stack slots and calls it. The
 * constructor boils the signature down to parameter types and kinds, Score rates the arguments
 * against them without converting anything, and Invoke runs the compiled call. MethodGroup scores
 * its candidates and invokes only the best, so Invoke expects slots that Score has already
 * accepted.
 */
using System.Reflection;

namespace Orvix.Lua.Binding;

/// <summary>One overload of a method group: its parameter kinds for matching and its compiled call.</summary>
internal sealed class MethodOverload
{
    private readonly Type[] types;
    private readonly ArgKind[] kinds;
    private readonly int required;
    private readonly bool hasParams;
    private readonly Type? paramsElement;
    private readonly ArgKind paramsKind;
    private StackInvoker? invoker;

    public MethodOverload(MethodBase method)
    {
        Method = method;
        // An out parameter takes no Lua argument, so it is left out of matching; a ref parameter
        // stays and is matched by the type it refers to.
        ParameterInfo[] ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
        hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        int fixedCount = hasParams ? ps.Length - 1 : ps.Length;
        types = ps.Take(fixedCount).Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        kinds = types.Select(ObjectTranslator.KindOf).ToArray();
        required = ps.Take(fixedCount).Count(p => !p.IsOptional);
        if (hasParams)
        {
            paramsElement = ps[^1].ParameterType.GetElementType()!;
            paramsKind = ObjectTranslator.KindOf(paramsElement);
        }
    }

    public MethodBase Method { get; }

    /// <summary>The fit of the arguments in slots first..top, or -1 when this overload cannot take them.</summary>
    public int Score(ObjectTranslator t, IntPtr L, int first, int top)
    {
        int count = top - first + 1;
        if (count < required || (count > types.Length && !hasParams))
        {
            return -1;
        }
        // Starting at 1 keeps a call without arguments above zero. For the integer 5, (int) totals
        // 1 + 3 = 4 and gives 16, while (int, int = 0) gives 16 - 1 = 15, so the exact overload
        // wins.
        int total = 1;
        for (int i = 0; i < types.Length && first + i <= top; i++)
        {
            int s = t.Score(L, first + i, types[i], kinds[i]);
            if (s == 0)
            {
                return -1;
            }
            total += s;
        }
        for (int slot = first + types.Length; hasParams && slot <= top; slot++)
        {
            int s = t.Score(L, slot, paramsElement!, paramsKind);
            if (s == 0)
            {
                return -1;
            }
            total += s;
        }
        // Prefer the overload that uses its parameters exactly over one that fills in defaults or params.
        return total * 4 - (types.Length - count > 0 ? types.Length - count : 0) - (hasParams ? 1 : 0);
    }

    public int Invoke(ObjectTranslator t, IntPtr L, int first, int top, object? target)
    {
        // Compiled on the first call and kept, so an overload that is only ever scored costs no
        // compilation.
        invoker ??= InvokerCompiler.Compile(Method);
        return invoker(t, L, first, top, target);
    }

    public string Signature() =>
        Method.Name + "(" + string.Join(", ", Method.GetParameters().Select(p => p.ParameterType.Name)) + ")";
}
