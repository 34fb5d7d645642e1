using System.Reflection;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>
/// The Lua function for every overload of one member name: picks the overload that fits the arguments
/// best and calls it. Instance groups take the object as the first argument (<c>obj:Method(...)</c>);
/// static groups also accept a colon call on their type (<c>Type:Method(...)</c>).
/// </summary>
internal sealed class MethodGroup : ILuaCallable
{
    private readonly ObjectTranslator _t;
    private readonly Type _type;
    private readonly MethodOverload[] _overloads;
    private readonly bool _isStatic;

    public MethodGroup(ObjectTranslator t, Type type, string name, MethodOverload[] overloads, bool isStatic)
    {
        _t = t;
        _type = type;
        Name = name;
        _overloads = overloads;
        _isStatic = isStatic;
    }

    public string Name { get; }

    /// <summary>The one argument count every call takes (self included), or -1 when overloads differ in
    /// count or take optional or params arguments.</summary>
    public int FixedArity
    {
        get
        {
            int arity = -1;
            foreach (MethodOverload o in _overloads)
            {
                ParameterInfo[] ps = o.Method.GetParameters();
                if (ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute)) || p.ParameterType.IsByRef))
                {
                    return -1;
                }
                int n = ps.Length + (_isStatic ? 0 : 1);
                if (arity >= 0 && n != arity)
                {
                    return -1;
                }
                arity = n;
            }
            // A static group also accepts a colon call on its type, which adds an argument.
            return _isStatic ? -1 : arity;
        }
    }

    /// <summary>True when no overload has by-reference parameters, so every call returns at most one value.</summary>
    public bool SingleResult => _overloads.All(o => !InvokerCompiler.NeedsReflection(o.Method));

    public int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        int first = 1;
        object? target = null;
        if (!_isStatic)
        {
            if (!_t.TryGetObject(L, 1, out target) || !_type.IsInstanceOfType(target))
            {
                throw new ArgumentException("method '" + Name + "' needs a " + _type.FullName + " as self: call it with ':'");
            }
            first = 2;
        }
        else if (top >= 1 && _t.TryGetObject(L, 1, out object? self) && self is TypeProxy proxy && proxy.Type == _type)
        {
            first = 2;
        }
        lua_checkstack(L, 8);

        MethodOverload? best = null;
        int bestScore = -1;
        foreach (MethodOverload o in _overloads)
        {
            int s = o.Score(_t, L, first, top);
            if (s > bestScore)
            {
                best = o;
                bestScore = s;
            }
        }
        if (best is null)
        {
            throw new ArgumentException(NoMatch(L, first, top));
        }
        return best.Invoke(_t, L, first, top, target);
    }

    private string NoMatch(IntPtr L, int first, int top)
    {
        var got = new List<string>();
        for (int i = first; i <= top; i++)
        {
            got.Add(ObjectTranslator.LuaTypeName(L, i));
        }
        return "no overload of " + _type.FullName + "." + Name + " takes (" + string.Join(", ", got) + "); candidates: "
            + string.Join("; ", _overloads.Select(o => o.Signature()));
    }
}
