using System.Reflection;

namespace Orvix.Lua.Binding;

/// <summary>One overload of a method group: its parameter kinds for matching and its compiled call.</summary>
internal sealed class MethodOverload
{
    private readonly Type[] _types;
    private readonly ArgKind[] _kinds;
    private readonly int _required;
    private readonly bool _hasParams;
    private readonly Type? _paramsElement;
    private readonly ArgKind _paramsKind;
    private StackInvoker? _invoker;

    public MethodOverload(MethodBase method)
    {
        Method = method;
        ParameterInfo[] ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
        _hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        int fixedCount = _hasParams ? ps.Length - 1 : ps.Length;
        _types = ps.Take(fixedCount).Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        _kinds = _types.Select(ObjectTranslator.KindOf).ToArray();
        _required = ps.Take(fixedCount).Count(p => !p.IsOptional);
        if (_hasParams)
        {
            _paramsElement = ps[^1].ParameterType.GetElementType()!;
            _paramsKind = ObjectTranslator.KindOf(_paramsElement);
        }
    }

    public MethodBase Method { get; }

    /// <summary>The fit of the arguments in slots first..top, or -1 when this overload cannot take them.</summary>
    public int Score(ObjectTranslator t, IntPtr L, int first, int top)
    {
        int count = top - first + 1;
        if (count < _required || (count > _types.Length && !_hasParams))
        {
            return -1;
        }
        int total = 1;
        for (int i = 0; i < _types.Length && first + i <= top; i++)
        {
            int s = t.Score(L, first + i, _types[i], _kinds[i]);
            if (s == 0)
            {
                return -1;
            }
            total += s;
        }
        for (int slot = first + _types.Length; _hasParams && slot <= top; slot++)
        {
            int s = t.Score(L, slot, _paramsElement!, _paramsKind);
            if (s == 0)
            {
                return -1;
            }
            total += s;
        }
        // Prefer the overload that uses its parameters exactly over one that fills in defaults or params.
        return total * 4 - (_types.Length - count > 0 ? _types.Length - count : 0) - (_hasParams ? 1 : 0);
    }

    public int Invoke(ObjectTranslator t, IntPtr L, int first, int top, object? target)
    {
        _invoker ??= InvokerCompiler.Compile(Method);
        return _invoker(t, L, first, top, target);
    }

    public string Signature() =>
        Method.Name + "(" + string.Join(", ", Method.GetParameters().Select(p => p.ParameterType.Name)) + ")";
}
