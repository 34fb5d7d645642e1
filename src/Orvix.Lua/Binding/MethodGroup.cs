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
    private readonly ObjectTranslator translator;
    private readonly Type type;
    private readonly MethodOverload[] overloads;
    private readonly bool isStatic;
    private readonly MethodInfo[] generics;
    private readonly Dictionary<(MethodInfo Definition, string TypeArgs), MethodOverload?> closed = [];

    public MethodGroup(ObjectTranslator t, Type type, string name, MethodOverload[] overloads, bool isStatic, MethodInfo[]? generics = null)
    {
        translator = t;
        this.type = type;
        Name = name;
        this.overloads = overloads;
        this.isStatic = isStatic;
        this.generics = generics ?? [];
    }

    public string Name { get; }

    /// <summary>The one argument count every call takes (self included), or -1 when overloads differ in
    /// count or take optional or params arguments.</summary>
    public int FixedArity
    {
        get
        {
            int arity = -1;
            if (generics.Length > 0)
            {
                return -1;
            }
            foreach (MethodOverload o in overloads)
            {
                ParameterInfo[] ps = o.Method.GetParameters();
                if (ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute)) || p.ParameterType.IsByRef))
                {
                    return -1;
                }
                int n = ps.Length + (isStatic ? 0 : 1);
                if (arity >= 0 && n != arity)
                {
                    return -1;
                }
                arity = n;
            }
            // A static group also accepts a colon call on its type, which adds an argument.
            return isStatic ? -1 : arity;
        }
    }

    /// <summary>True when no overload has by-reference parameters, so every call returns at most one value.</summary>
    public bool SingleResult => overloads.All(o => !InvokerCompiler.NeedsReflection(o.Method)) && !generics.Any(InvokerCompiler.NeedsReflection);

    public int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        if (!isStatic)
        {
            if (!translator.TryGetObject(L, 1, out object? target) || !type.IsInstanceOfType(target))
            {
                throw new ArgumentException("method '" + Name + "' needs a " + type.FullName + " as self: call it with ':'");
            }
            return Call(L, 2, top, target) ?? throw new ArgumentException(NoMatch(L, 2, top));
        }
        if (Name == ".ctor")
        {
            // Calling the type object: its first argument is the type itself.
            return Call(L, 2, top, null) ?? throw new ArgumentException(NoMatch(L, 2, top));
        }
        int? pushed = Call(L, 1, top, null);
        if (pushed is null && top >= 1 && translator.TryGetObject(L, 1, out object? self) && self is TypeProxy proxy && proxy.Type == type)
        {
            // A colon call on the type: Type:Method(...).
            pushed = Call(L, 2, top, null);
        }
        return pushed ?? throw new ArgumentException(NoMatch(L, 1, top));
    }

    /// <summary>Calls the best overload for the arguments first..top, or returns null when none fits.</summary>
    private int? Call(IntPtr L, int first, int top, object? target)
    {
        lua_checkstack(L, 8);
        MethodOverload? best = null;
        int bestScore = -1;
        foreach (MethodOverload o in overloads)
        {
            int s = o.Score(translator, L, first, top);
            if (s > bestScore)
            {
                best = o;
                bestScore = s;
            }
        }
        if (best is not null)
        {
            return best.Invoke(translator, L, first, top, target);
        }
        if (generics.Length > 0 && TryGeneric(L, first, top, out MethodOverload? closed, out int typeArgs))
        {
            return closed!.Invoke(translator, L, first + typeArgs, top, target);
        }
        return null;
    }

    /// <summary>A generic method takes its type arguments first: <c>obj:GetComponent(CS.Orvix.UI.Text)</c>
    /// calls <c>GetComponent&lt;Text&gt;()</c>.</summary>
    private bool TryGeneric(IntPtr L, int first, int top, out MethodOverload? chosen, out int typeArgs)
    {
        var types = new List<Type>();
        for (int i = first; i <= top && translator.TryGetObject(L, i, out object? o) && o is TypeProxy p; i++)
        {
            types.Add(p.Type);
        }
        chosen = null;
        typeArgs = 0;
        int bestScore = -1;
        foreach (MethodInfo def in generics)
        {
            int k = def.GetGenericArguments().Length;
            if (k > types.Count)
            {
                continue;
            }
            MethodOverload? closed = Close(def, types.GetRange(0, k));
            int s = closed?.Score(translator, L, first + k, top) ?? -1;
            if (s > bestScore)
            {
                chosen = closed;
                typeArgs = k;
                bestScore = s;
            }
        }
        return chosen is not null;
    }

    private MethodOverload? Close(MethodInfo def, List<Type> args)
    {
        (MethodInfo, string) key = (def, string.Join(",", args.Select(a => a.AssemblyQualifiedName)));
        if (!this.closed.TryGetValue(key, out MethodOverload? closed))
        {
            try
            {
                closed = new MethodOverload(def.MakeGenericMethod([.. args]));
            }
            catch (ArgumentException)
            {
                // The type arguments break the method's constraints: this definition does not apply.
                closed = null;
            }
            this.closed[key] = closed;
        }
        return closed;
    }

    private string NoMatch(IntPtr L, int first, int top)
    {
        var got = new List<string>();
        for (int i = first; i <= top; i++)
        {
            got.Add(ObjectTranslator.LuaTypeName(L, i));
        }
        return "no overload of " + type.FullName + "." + Name + " takes (" + string.Join(", ", got) + "); candidates: "
            + string.Join("; ", overloads.Select(o => o.Signature()).Concat(generics.Select(g => g.ToString() ?? g.Name)));
    }
}
