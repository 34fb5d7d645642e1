/*
 * Gives one managed type its behaviour in Lua through two metatables, one for its instances and
 * one for its type object, each owned by a Side. Build has each Side make its table, then fetches
 * that table back from the registry by its MetaRef and adds metamethods, so a Side must be built
 * before its metamethods are added. The metamethods are small ILuaCallable objects or method
 * groups: they read their operands from the Lua stack through the shared translator, push results
 * and return how many they pushed. Calling the type object runs a constructor or, for a generic
 * definition, makes a constructed type.
 */
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>
/// The Lua face of one managed type: the metatable of its instances and the metatable of its type object
/// (static members, constructors, nested types). Members are resolved by reflection on first use and
/// cached in Lua tables (method functions, property and field accessors), so a repeated access goes from
/// Lua straight to its compiled accessor without building a managed string.
/// </summary>
internal sealed partial class TypeBinding
{
    /// <summary>
    /// Pairs a Lua metamethod with the CLR name of the static operator method that serves it.
    /// Equality is absent because __eq goes through EqualsCallable.
    /// </summary>
    private static readonly (string Meta, string Method)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    private readonly ObjectTranslator translator;
    private readonly Side instanceSide;
    private readonly Side staticSide;

    public TypeBinding(ObjectTranslator t, Type type)
    {
        translator = t;
        Type = type;
        // The sides are handed this binding, so translator and Type are set before they are
        // created.
        instanceSide = new Side(this, isStatic: false);
        staticSide = new Side(this, isStatic: true);
    }

    public Type Type { get; }

    public int InstanceMetaRef => instanceSide.MetaRef;

    public int StaticMetaRef => staticSide.MetaRef;

    public void Build(IntPtr L)
    {
        lua_checkstack(L, 10);
        instanceSide.Build(L);
        // No object can have a type that still has open generic parameters, so such a type needs
        // no instance metamethods.
        if (!Type.ContainsGenericParameters)
        {
            AddInstanceMetamethods(L);
        }
        staticSide.Build(L);
        AddStaticMetamethods(L);
    }

    private void AddInstanceMetamethods(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, instanceSide.MetaRef);
        SetMeta(L, "__tostring", new ToStringCallable(translator));
        SetMeta(L, "__eq", new EqualsCallable(translator));
        // A public int Count is enough, so a type such as HashSet<T>, which lacks the non-generic
        // ICollection, supports the # operator too.
        if (typeof(System.Collections.ICollection).IsAssignableFrom(Type) || Type.GetProperty("Count")?.PropertyType == typeof(int))
        {
            SetMeta(L, "__len", instanceSide.ResolveCallable("Count") ?? new ToStringCallable(translator));
        }
        // A string is itself an IEnumerable of chars, so it has to be excluded by name.
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(Type) && Type != typeof(string))
        {
            SetMeta(L, "__pairs", new PairsCallable(translator));
        }
        // Lua passes the called value as the first argument, which gives Invoke its delegate as
        // the receiver.
        if (typeof(Delegate).IsAssignableFrom(Type) && instanceSide.Methods("Invoke") is { } invoke)
        {
            SetMeta(L, "__call", invoke);
        }
        foreach ((string meta, string method) in Operators)
        {
            // Operators are static methods, so they are looked up on the static side. This runs
            // before staticSide.Build, so Methods must work without the static metatable.
            if (staticSide.Methods(method) is { } op)
            {
                SetMeta(L, meta, op);
            }
        }
        Pop(L, 1);
    }

    private void AddStaticMetamethods(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, staticSide.MetaRef);
        SetMeta(L, "__tostring", new TypeNameCallable(Type));
        ILuaCallable? call = Type.IsGenericTypeDefinition ? new GenericMaker(translator, Type) : Constructors();
        if (call is not null)
        {
            SetMeta(L, "__call", call);
        }
        Pop(L, 1);
    }

    private MethodGroup? Constructors()
    {
        // Static classes are abstract to reflection, so they also end here and their type objects
        // get no __call.
        if (Type.IsAbstract || Type.IsInterface || typeof(Delegate).IsAssignableFrom(Type))
        {
            return null;
        }
        var overloads = Type.GetConstructors().Select(c => new MethodOverload(c)).ToList();
        // Reflection lists no parameterless constructor for a struct that declares none. DateTime,
        // for example, gets ValueDefaults.Create<DateTime> as an extra overload, so calling it
        // with no arguments gives the zero value.
        if (Type.IsValueType && !overloads.Any(o => o.Method.GetParameters().Length == 0))
        {
            overloads.Add(new MethodOverload(typeof(ValueDefaults).GetMethod(nameof(ValueDefaults.Create))!.MakeGenericMethod(Type)));
        }
        return overloads.Count == 0 ? null : new MethodGroup(translator, Type, ".ctor", [.. overloads], isStatic: true);
    }

    /// <summary>
    /// Expects the metatable on top of the stack. After the key and value are pushed the table is
    /// at -3, and lua_rawset pops both, leaving the stack as it was.
    /// </summary>
    private static void SetMeta(IntPtr L, string name, ILuaCallable callable)
    {
        LuaMarshal.PushString(L, name);
        LuaCallables.Push(L, callable, callable is not MethodGroup group || group.SingleResult);
        lua_rawset(L, -3);
    }

    private sealed class ToStringCallable(ObjectTranslator t) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            t.TryGetObject(L, 1, out object? o);
            // Lua's tostring raises an error when __tostring gives a non-string, so a null object
            // or a null ToString result becomes the text "null".
            LuaMarshal.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
    }

    private sealed class EqualsCallable(ObjectTranslator t) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            t.TryGetObject(L, 1, out object? a);
            t.TryGetObject(L, 2, out object? b);
            // The static object.Equals accepts nulls and otherwise asks the left operand's Equals,
            // so a type's own override decides.
            lua_pushboolean(L, Equals(a, b) ? 1 : 0);
            return 1;
        }
    }

    /// <summary><c>pairs(collection)</c>: dictionaries give their keys and values, other sequences their
    /// zero-based positions and items.</summary>
    private sealed class PairsCallable(ObjectTranslator t) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            t.TryGetObject(L, 1, out object? o);
            // IDictionary's own enumerator yields DictionaryEntry values, which Step relies on.
            // The plain IEnumerable one of a Dictionary<K,V> would yield KeyValuePair.
            System.Collections.IEnumerator items = o is System.Collections.IDictionary d
                ? d.GetEnumerator()
                : ((System.Collections.IEnumerable)o!).GetEnumerator();
            // Returns the three values a generic for loop wants: iterator, state and first control
            // value. The position lives in Step, which ignores the arguments Lua passes back.
            LuaCallables.Push(L, new Step(t, items, o is System.Collections.IDictionary));
            lua_pushvalue(L, 1);
            lua_pushnil(L);
            return 3;
        }

        private sealed class Step(ObjectTranslator t, System.Collections.IEnumerator items, bool dictionary) : ILuaCallable
        {
            private long index = -1;

            public int Invoke(IntPtr L)
            {
                // A nil first result is what ends a Lua for loop. For a list holding "a" and "b"
                // the calls give 0 and "a", then 1 and "b", then nil.
                if (!items.MoveNext())
                {
                    (items as IDisposable)?.Dispose();
                    lua_pushnil(L);
                    return 1;
                }
                index++;
                if (dictionary && items.Current is System.Collections.DictionaryEntry entry)
                {
                    t.Push(L, entry.Key);
                    t.Push(L, entry.Value);
                }
                else
                {
                    lua_pushinteger(L, index);
                    t.Push(L, items.Current);
                }
                return 2;
            }
        }
    }

    private sealed class TypeNameCallable(Type type) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            LuaMarshal.PushString(L, "type " + type.FullName);
            return 1;
        }
    }

    /// <summary>Calling a generic type definition with type objects makes the constructed type:
    /// <c>CS.System.Collections.Generic.List(CS.System.Int32)</c>.</summary>
    private sealed class GenericMaker(ObjectTranslator t, Type definition) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            int top = lua_gettop(L);
            var args = new List<Type>();
            // Argument 1 is the generic type object being called, so type arguments start at 2.
            // MakeGenericType throws when their number does not match the definition or a
            // constraint is broken.
            for (int i = 2; i <= top; i++)
            {
                if (!t.TryGetObject(L, i, out object? o) || o is not TypeProxy p)
                {
                    throw new ArgumentException("type arguments of " + definition.Name + " must be types");
                }
                args.Add(p.Type);
            }
            t.Push(L, t.Proxy(definition.MakeGenericType([.. args])));
            return 1;
        }
    }
}
