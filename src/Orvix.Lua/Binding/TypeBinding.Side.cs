using System.Reflection;
using Orvix.Lua.FastPaths;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

internal sealed partial class TypeBinding
{
    /// <summary>One side of a type (instances or the type object): its metatable and member caches.</summary>
    private sealed unsafe class Side
    {
        private readonly TypeBinding owner;
        private readonly bool isStatic;
        private readonly BindingFlags flags;
        private readonly Dictionary<string, MethodGroup?> groups = new(StringComparer.Ordinal);
        private int methodsRef;
        private int gettersRef;
        private int settersRef;
        private bool native;
        private int cellsRef;
        private int cellCount;
        private PropertyInfo? indexer;
        private bool indexerLooked;
        private MethodOverload? indexGet;
        private MethodOverload? indexSet;

        public Side(TypeBinding owner, bool isStatic)
        {
            this.owner = owner;
            this.isStatic = isStatic;
            flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        }

        public int MetaRef { get; private set; }

        private ObjectTranslator T => owner.translator;

        private Type Type => owner.Type;

        public void Build(IntPtr L)
        {
            bool useNative = T.Env.UseFastPaths && T.Env.UseNativeEntry && LuaShim.IsAvailable && LuaFastPaths.HasMembers(Type, isStatic);
            lua_createtable(L, 0, 8);
            if (useNative)
            {
                // Every member access looks "__index" up in this table. The first key of an empty table takes its
                // main position and keeps it, so the lookup finds it at the first node whatever the state's string
                // hashes are; later keys would otherwise collide with it in some states and not in others.
                LuaMarshal.PushString(L, "__index");
                lua_pushboolean(L, 1);
                lua_rawset(L, -3);
            }
            lua_pushboolean(L, 1);
            lua_rawsetp(L, -2, ObjectTranslator.ObjectMark);
            LuaMarshal.PushString(L, "__gc");
            LuaCallables.PushRaw(L, T.ObjectGc);
            lua_rawset(L, -3);
            lua_pushvalue(L, -1);
            MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

            if (useNative)
            {
                BuildNative(L);
                return;
            }

            // factory(mt, methods, getters, slowget, setters, slowset)
            T.PushMetaFactory(L);
            lua_rotate(L, -2, 1);
            methodsRef = NewTable(L);
            gettersRef = NewTable(L);
            LuaCallables.PushRaw(L, new SlowGet(this));
            settersRef = NewTable(L);
            LuaCallables.PushRaw(L, new SlowSet(this));
            if (lua_pcallk(L, 6, 0, 0, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
            {
                string message = LuaMarshal.ToString(L, -1) ?? "";
                Pop(L, 1);
                throw new InvalidOperationException("binding " + Type.FullName + " failed: " + message);
            }
        }

        /// <summary>
        /// The lookups of a side with generated members, as C functions of the native entry: a method is one raw
        /// table hit, and a generated getter or setter is called from the lookup itself, with no Lua function in
        /// between. The tables and resolvers are the ones the Lua form uses; only the getters and setters of
        /// generated members are kept as bare slot cells, which the C lookups recognise.
        /// </summary>
        private void BuildNative(IntPtr L)
        {
            native = true;
            cellsRef = NewTable(L);
            Pop(L, 1);
            LuaMarshal.PushString(L, "__index");
            methodsRef = NewTable(L);
            gettersRef = NewTable(L);
            LuaCallables.PushRaw(L, new SlowGet(this));
            byte* cache = (byte*)lua_newuserdatauv(L, (nuint)LuaShim.MemberCacheSize, LuaShim.MemberCacheUserValues);
            new Span<byte>(cache, LuaShim.MemberCacheSize).Clear();
            // Lua never moves a userdata's memory, and the closure keeps the userdata alive beside this address.
            lua_pushlightuserdata(L, (IntPtr)cache);
            lua_pushcclosure(L, LuaShim.Index, 5);
            lua_rawset(L, -3);
            LuaMarshal.PushString(L, "__newindex");
            settersRef = NewTable(L);
            LuaCallables.PushRaw(L, new SlowSet(this));
            lua_pushcclosure(L, LuaShim.NewIndex, 2);
            lua_rawset(L, -3);
            Pop(L, 1);
        }

        public MethodGroup? Methods(string name)
        {
            if (groups.TryGetValue(name, out MethodGroup? group))
            {
                return group;
            }
            MethodInfo[] named = Type.GetMethods(flags)
                .Where(m => m.Name == name && (!m.IsSpecialName || name.StartsWith("op_", StringComparison.Ordinal)))
                .ToArray();
            MethodOverload[] overloads = named.Where(m => !m.IsGenericMethodDefinition).Select(m => new MethodOverload(m)).ToArray();
            MethodInfo[] generics = named.Where(m => m.IsGenericMethodDefinition).ToArray();
            group = overloads.Length == 0 && generics.Length == 0 ? null : new MethodGroup(T, Type, name, overloads, isStatic, generics);
            groups[name] = group;
            return group;
        }

        /// <summary>A getter callable for a property or field name (the __len of collections uses it).</summary>
        public ILuaCallable? ResolveCallable(string name) => Accessor(name, set: false) is { } a ? new Accessor1(this, a) : null;

        private static int NewTable(IntPtr L)
        {
            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }

        private StackInvoker? Accessor(string name, bool set)
        {
            PropertyInfo? p = Type.GetProperty(name, flags | BindingFlags.DeclaredOnly) ?? SafeProperty(name);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                MethodInfo? m = set ? p.GetSetMethod() : p.GetGetMethod();
                if (m is null)
                {
                    throw new InvalidOperationException("property '" + name + "' of " + Type.FullName + " cannot be " + (set ? "written" : "read"));
                }
                StackInvoker invoker = InvokerCompiler.Compile(m);
                return set && p.PropertyType == typeof(string) ? Utf8Setters.For(p, invoker) ?? invoker : invoker;
            }
            FieldInfo? f = Type.GetField(name, flags);
            if (f is null)
            {
                return null;
            }
            if (set && (f.IsInitOnly || f.IsLiteral))
            {
                throw new InvalidOperationException("field '" + name + "' of " + Type.FullName + " is read-only");
            }
            return set ? InvokerCompiler.CompileFieldSet(f) : InvokerCompiler.CompileFieldGet(f);
        }

        private PropertyInfo? SafeProperty(string name)
        {
            // Hidden (new) properties make GetProperty ambiguous; take the most derived one.
            return Type.GetProperties(flags).Where(p => p.Name == name).OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault();
        }

        private static int Depth(Type? t)
        {
            int d = 0;
            for (; t is not null; t = t.BaseType)
            {
                d++;
            }
            return d;
        }

        private PropertyInfo? Indexer()
        {
            if (!indexerLooked)
            {
                indexerLooked = true;
                indexer = isStatic ? null : Type.GetProperties(flags).FirstOrDefault(p => p.GetIndexParameters().Length == 1);
            }
            return indexer;
        }

        private object? Target(IntPtr L)
        {
            if (isStatic)
            {
                return null;
            }
            if (!T.TryGetObject(L, 1, out object? o) || !Type.IsInstanceOfType(o))
            {
                throw new ArgumentException("a member of " + Type.FullName + " was used without its object (use ':' for methods)");
            }
            return o;
        }

        private static void CacheIn(IntPtr L, int tableRef, int keyIndex, int valueIndex)
        {
            int v = lua_absindex(L, valueIndex);
            lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
            lua_pushvalue(L, keyIndex);
            lua_pushvalue(L, v);
            lua_rawset(L, -3);
            Pop(L, 1);
        }

        /// <summary>First access of a member name: resolves it, caches its Lua form and answers the access.</summary>
        private sealed class SlowGet(Side side) : ILuaCallable
        {
            public int Invoke(IntPtr L)
            {
                object? target = side.Target(L);
                lua_checkstack(L, 8);
                if (lua_type(L, 2) != LUA_TSTRING)
                {
                    return side.Index(L, target, set: false);
                }
                string name = LuaMarshal.ToString(L, 2)!;
                if (side.TryFast(L, name, out int pushed))
                {
                    return pushed;
                }
                if (side.Methods(name) is { } group)
                {
                    LuaCallables.Push(L, group, group.SingleResult, group.FixedArity);
                    CacheIn(L, side.methodsRef, 2, -1);
                    return 1;
                }
                if (side.Accessor(name, set: false) is { } getter)
                {
                    LuaCallables.PushRaw(L, new Accessor1(side, getter));
                    CacheIn(L, side.gettersRef, 2, -1);
                    Pop(L, 1);
                    return getter(side.T, L, 3, 2, target);
                }
                if (side.Type.GetEvent(name, side.flags) is { } ev)
                {
                    side.T.Push(L, new LuaEvent(side.T, target, ev));
                    return 1;
                }
                if (side.isStatic && side.Type.GetNestedType(name, BindingFlags.Public) is { } nested)
                {
                    side.T.Push(L, side.T.Proxy(nested));
                    CacheIn(L, side.methodsRef, 2, -1);
                    return 1;
                }
                if (side.Indexer() is { } ix && ix.GetIndexParameters()[0].ParameterType == typeof(string))
                {
                    return side.Index(L, target, set: false);
                }
                throw new MissingMemberException("'" + name + "' is not a public " + (side.isStatic ? "static" : "instance") + " member of " + side.Type.FullName);
            }
        }

        private sealed class SlowSet(Side side) : ILuaCallable
        {
            public int Invoke(IntPtr L)
            {
                object? target = side.Target(L);
                lua_checkstack(L, 8);
                if (lua_type(L, 2) != LUA_TSTRING)
                {
                    return side.Index(L, target, set: true);
                }
                string name = LuaMarshal.ToString(L, 2)!;
                if (side.T.Env.UseFastPaths && LuaFastPaths.TryGet(side.Type, side.isStatic, name, LuaFastMemberKind.Setter, out LuaFastPaths.Entry fastSet))
                {
                    var callable = new FastCallable(side.T, fastSet);
                    side.CacheAccessor(L, callable, setter: true);
                    // The cached setter is called with (self, value): drop the name first.
                    lua_settop(L, 3);
                    lua_rotate(L, 2, -1);
                    lua_settop(L, 2);
                    return callable.Invoke(L);
                }
                if (side.Accessor(name, set: true) is { } setter)
                {
                    LuaCallables.PushRaw(L, new Accessor1(side, setter));
                    CacheIn(L, side.settersRef, 2, -1);
                    Pop(L, 1);
                    return setter(side.T, L, 3, 3, target);
                }
                if (side.Indexer() is { } ix && ix.GetIndexParameters()[0].ParameterType == typeof(string))
                {
                    return side.Index(L, target, set: true);
                }
                throw new MissingMemberException("'" + name + "' is not a writable public " + (side.isStatic ? "static" : "instance") + " member of " + side.Type.FullName);
            }
        }

        /// <summary>A generated path for a method or getter of <paramref name="name"/>: cached like the general
        /// ones, so later accesses go straight to it.</summary>
        private bool TryFast(IntPtr L, string name, out int pushed)
        {
            pushed = 0;
            if (!T.Env.UseFastPaths)
            {
                return false;
            }
            if (LuaFastPaths.TryGet(Type, isStatic, name, LuaFastMemberKind.Method, out LuaFastPaths.Entry method))
            {
                // Static members also take a colon call on their type, one argument more: no fixed arity there.
                LuaCallables.PushSingle(L, new FastCallable(T, method), native, fixedArity: isStatic ? -1 : method.Arity);
                CacheIn(L, methodsRef, 2, -1);
                pushed = 1;
                return true;
            }
            if (LuaFastPaths.TryGet(Type, isStatic, name, LuaFastMemberKind.Getter, out LuaFastPaths.Entry getter))
            {
                var callable = new FastCallable(T, getter);
                CacheAccessor(L, callable, setter: false);
                pushed = callable.Invoke(L);
                return true;
            }
            return false;
        }

        /// <summary>Caches a generated getter or setter under the key at stack index 2 in the form this side's
        /// lookups call: for the native ones its slot number as a light userdata, in the members table for getters
        /// (one raw lookup finds methods and getters alike), with the cell that owns the slot kept in this side's
        /// cells; for the Lua ones a C closure with the marker protocol.</summary>
        private void CacheAccessor(IntPtr L, FastCallable callable, bool setter)
        {
            if (!native)
            {
                LuaCallables.PushRaw(L, callable);
                CacheIn(L, setter ? settersRef : gettersRef, 2, -1);
                Pop(L, 1);
                return;
            }
            lua_checkstack(L, 4);
            int slot = LuaCallables.PushCell(L, callable);
            lua_rawgeti(L, LUA_REGISTRYINDEX, cellsRef);
            lua_rotate(L, -2, 1);
            lua_rawseti(L, -2, ++cellCount);
            Pop(L, 1);
            lua_pushlightuserdata(L, LuaCallables.LightSlot(slot, callable.TextArgument, callable.Entry));
            CacheIn(L, setter ? settersRef : methodsRef, 2, -1);
            Pop(L, 1);
        }

        private int Index(IntPtr L, object? target, bool set)
        {
            PropertyInfo ix = Indexer() ?? throw new MissingMemberException(Type.FullName + " cannot be indexed with a " + ObjectTranslator.LuaTypeName(L, 2));
            MethodOverload access = set
                ? indexSet ??= new MethodOverload(ix.GetSetMethod() ?? throw new InvalidOperationException("the indexer of " + Type.FullName + " is read-only"))
                : indexGet ??= new MethodOverload(ix.GetGetMethod()!);
            if (access.Score(T, L, 2, set ? 3 : 2) < 0)
            {
                throw new ArgumentException(Type.FullName + " cannot be indexed with a " + ObjectTranslator.LuaTypeName(L, 2));
            }
            return access.Invoke(T, L, 2, set ? 3 : 2, target);
        }

        /// <summary>A cached accessor: (self) for getters, (self, value) for setters.</summary>
        private sealed class Accessor1(Side side, StackInvoker invoker) : ILuaCallable
        {
            public int Invoke(IntPtr L) => invoker(side.T, L, 2, 2, side.Target(L));
        }
    }
}
