/*
 * Converts values between Lua's stack and managed code, and keeps alive the managed objects that
 * Lua refers to. Push sends simple values as Lua primitives and everything else through
 * PushObject, which stores the object in a slot and hands Lua a userdata holding the slot number.
 * ToObject and TryGetObject go the other way, from that number back to the object. The slot array,
 * the free list, the identity map and the weak cache table must agree, and GcCallable releases a
 * slot once Lua finalizes its userdata. CreateCache has to run before the first PushObject, which
 * reads cacheRef.
 */
using System.Runtime.InteropServices;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>
/// Moves values between the Lua stack and managed code. Managed objects travel as small userdata holding
/// a slot index; a reference object always maps to the same userdata while Lua holds it (a weak-valued
/// cache table), and the userdata's __gc frees the slot.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>Marks the metatables of the binding's userdata (key in the metatable).</summary>
    internal static readonly IntPtr ObjectMark = (IntPtr)NativeMemory.Alloc(1);

    private readonly LuaEnv env;
    /// <summary>
    /// Index 0 is never handed out, because nextSlot starts at 1; a userdata cell of 0 therefore
    /// means that its slot was released.
    /// </summary>
    private object?[] slots = new object?[64];
    private readonly Stack<int> free = new();
    private int nextSlot = 1;
    /// <summary>
    /// Compares by reference, so two distinct objects that are Equals still get separate userdata.
    /// Holds the newest slot of each object; value types are never entered.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, TypeBinding> bindings = [];
    /// <summary>
    /// Registry reference of the weak table that maps a slot number to its userdata.
    /// </summary>
    private int cacheRef;

    public ObjectTranslator(LuaEnv env)
    {
        this.env = env;
        ObjectGc = new GcCallable(this);
    }

    public LuaEnv Env => env;

    /// <summary>
    /// One instance serves all metatables: Side.Build stores it under __gc.
    /// </summary>
    internal ILuaCallable ObjectGc { get; }

    /// <summary>Managed objects Lua currently holds.</summary>
    public int LiveObjects => nextSlot - 1 - free.Count;

    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                LuaMarshal.PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case LuaHandle h:
                env.CheckOwner(h);
                h.Push(L);
                return;
            case ILuaCallable c:
                LuaCallables.Push(L, c);
                return;
            case Enum e:
                // Enums cross as plain integers; StackIO.ReadEnum turns such an integer back into
                // the enum.
                lua_pushinteger(L, System.Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IntPtr p:
                lua_pushlightuserdata(L, p);
                return;
            case TypeProxy proxy:
                PushObject(L, proxy, Bind(proxy.Type).StaticMetaRef);
                return;
            case Type t:
                // Lua sees every type as its type object: static members, constructors, nested types.
                TypeProxy typeProxy = Proxy(t);
                PushObject(L, typeProxy, Bind(t).StaticMetaRef);
                return;
            // A delegate made from a Lua function goes back as that function, but only into its
            // own environment and while it is not disposed; otherwise it falls through and is
            // pushed as an ordinary object.
            case Delegate d when LuaFunction.FromDelegate(d) is { } fn && fn.Env == env && !fn.IsDisposed:
                fn.Push(L);
                return;
        }
        Type type = value.GetType();
        if (type.IsPrimitive)
        {
            PushPrimitive(L, value, type);
            return;
        }
        if (value is decimal m)
        {
            lua_pushnumber(L, (double)m);
            return;
        }
        PushObject(L, value, Bind(type).InstanceMetaRef);
    }

    /// <summary>Pushes <paramref name="value"/>; when that fails, restores the stack to <paramref name="top"/>
    /// before the exception leaves.</summary>
    public void PushOrRelease(IntPtr L, object? value, int top)
    {
        try
        {
            Push(L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The cast to object keeps the two subtypes apart: without it the conditional
                // would have type double, and the Lua integer 3 would arrive as 3.0 instead of a
                // boxed long.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return LuaMarshal.ToString(L, idx);
            case LUA_TTABLE:
                return new LuaTable(env, NewRef(L, idx));
            case LUA_TFUNCTION:
                return new LuaFunction(env, NewRef(L, idx));
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            // When the guard fails, for foreign userdata or an already released slot, control
            // reaches the default case and the userdata is wrapped by reference.
            case LUA_TUSERDATA when TryGetValue(L, idx, out object? o):
                return o;
            case LUA_TTHREAD:
                return new LuaCoroutine(env, NewRef(L, idx), lua_tothread(L, idx));
            default:
                return new LuaUserData(env, NewRef(L, idx));
        }
    }

    public bool TryGetObject(IntPtr L, int idx, out object? value)
    {
        value = null;
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0)
        {
            return false;
        }
        // Only userdata whose metatable carries the mark starts with a slot number, so the memory
        // must not be read as an int before this check.
        lua_rawgetp(L, -1, ObjectMark);
        bool ours = lua_toboolean(L, -1) != 0;
        // Drops the mark and the metatable before idx is used again, so a negative idx still names
        // the same value.
        Pop(L, 2);
        if (!ours)
        {
            return false;
        }
        int slot = *(int*)lua_touserdata(L, idx);
        value = slot > 0 && slot < slots.Length ? slots[slot] : null;
        return value is not null;
    }

    /// <summary>The managed value of a binding userdata as managed code should see it: a type object
    /// becomes its <see cref="Type"/>.</summary>
    public bool TryGetValue(IntPtr L, int idx, out object? value)
    {
        if (!TryGetObject(L, idx, out value))
        {
            return false;
        }
        if (value is TypeProxy proxy)
        {
            value = proxy.Type;
        }
        return true;
    }

    /// <summary>
    /// Collects the table elements in order and skips the rest: {t1, 5, t2} gives two entries. A
    /// value that is not a table gives an empty array. Each result owns a new registry reference.
    /// </summary>
    public LuaTable[] ToTableArray(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            return [];
        }
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var list = new List<LuaTable>(n);
        for (int i = 1; i <= n; i++)
        {
            if (lua_rawgeti(L, idx, i) == LUA_TTABLE)
            {
                list.Add(new LuaTable(env, luaL_ref(L, LUA_REGISTRYINDEX)));
            }
            else
            {
                Pop(L, 1);
            }
        }
        return [.. list];
    }

    public TypeBinding Bind(Type type)
    {
        if (!bindings.TryGetValue(type, out TypeBinding? binding))
        {
            binding = new TypeBinding(this, type);
            // Registered before Build runs, so a nested Bind of the same type gets this instance
            // instead of starting a second one.
            bindings[type] = binding;
            binding.Build(env.L);
        }
        return binding;
    }

    internal void PushObject(IntPtr L, object value, int metaRef)
    {
        lua_checkstack(L, 4);
        // Each boxing makes a new object with no identity worth keeping, so value types skip the
        // map and the cache and take a fresh slot on every push.
        bool cached = !value.GetType().IsValueType;
        if (cached && ids.TryGetValue(value, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            // The weak entry can vanish before the old userdata's __gc has run, leaving ids with a
            // stale slot. The code then drops both stack values and makes a new userdata.
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA)
            {
                // Moves the userdata below the cache table so that the pop removes the table and
                // leaves the userdata as the result.
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }
        // Claim the slot before allocating: the allocation may finalize an older userdata of this object.
        int slot = AllocateSlot(value);
        if (cached)
        {
            ids[value] = slot;
        }
        int* cell = (int*)lua_newuserdatauv(L, sizeof(int), 0);
        *cell = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        // From here on __gc can run for this userdata, so the cell is filled first. Lua registers
        // the finalizer only if __gc is already in the metatable, which is why Side.Build stores
        // it before setting MetaRef.
        lua_setmetatable(L, -2);
        if (cached)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Slot numbers are not reset: a userdata that outlives this call finds null in its slot, and
    /// TryGetObject returns false.
    /// </summary>
    internal void Clear()
    {
        Array.Clear(slots);
        ids.Clear();
        bindings.Clear();
        proxies.Clear();
        events.Clear();
    }

    internal int NewRef(IntPtr L, int idx)
    {
        // luaL_ref pops what it references, so a copy is pushed and the caller's stack stays as it
        // was.
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The values must be weak: a strong table would keep each cached userdata reachable, its __gc
    /// would not run and its slot would stay taken.
    /// </summary>
    private void CreateCache(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int AllocateSlot(object value)
    {
        int slot = free.Count > 0 ? free.Pop() : nextSlot++;
        if (slot >= slots.Length)
        {
            // Doubling once is enough, since nextSlot grows by one at a time: slot 64 is the first
            // to miss a 64-element array, which becomes 128.
            Array.Resize(ref slots, slots.Length * 2);
        }
        slots[slot] = value;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        object? value = slots[slot];
        slots[slot] = null;
        free.Push(slot);
        // The object may have been pushed again before this finalizer ran. If slot 5 is freed
        // while ids already says 9, the entry belongs to the newer userdata and must stay.
        if (value is not null && ids.TryGetValue(value, out int current) && current == slot)
        {
            ids.Remove(value);
        }
    }

    private static void PushPrimitive(IntPtr L, object value, Type type)
    {
        if (type == typeof(char))
        {
            LuaMarshal.PushString(L, ((char)value).ToString());
        }
        else if (type == typeof(ulong))
        {
            // Keeps the 64 bits and lets the sign change: ulong.MaxValue reaches Lua as -1.
            lua_pushinteger(L, unchecked((long)(ulong)value));
        }
        else if (type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            lua_pushlightuserdata(L, (IntPtr)System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            lua_pushinteger(L, System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The __gc of every binding userdata: frees the object's slot.</summary>
    private sealed class GcCallable(ObjectTranslator owner) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            if (lua_type(L, 1) == LUA_TUSERDATA)
            {
                int* cell = (int*)lua_touserdata(L, 1);
                owner.ForgetSelf((IntPtr)cell);
                // A cell of 0 was already released. Zeroing it afterwards stops a second run from
                // freeing a number that may by then belong to another object.
                if (*cell > 0 && !owner.env.IsDisposed)
                {
                    owner.FreeSlot(*cell);
                }
                *cell = 0;
            }
            return 0;
        }
    }
}
