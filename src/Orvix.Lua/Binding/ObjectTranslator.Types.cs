/*
 * Gives scripts their way from the global CS to managed types and keeps the per-type and per-event
 * records behind it. InstallRoot runs two embedded Lua chunks through RunSetup: one yields the
 * metatable factory that PushMetaFactory later pushes, the other the CS table, which asks Resolver
 * for each dotted name it has not met and gets the type's proxy or nil. InstallRoot must come
 * before PushMetaFactory, whose reference is unset until then.
 */
using System.Reflection;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// A key is looked up in methods, then getters, then slowget. Accessors report failure by
    /// returning ERR and a message, and the Lua side raises it with level 2, so the error points at
    /// the script's line. The pieces join into one line, so each needs its trailing space and a Lua
    /// line comment would swallow the rest.
    /// </summary>
    private const string MetaFactorySource =
        "local ERR, error = ... " +
        "return function(mt, methods, getters, slowget, setters, slowset) " +
        "  mt.__index = function(self, k) " +
        "    local m = methods[k] if m ~= nil then return m end " +
        "    local g, v, e = getters[k] " +
        "    if g ~= nil then v, e = g(self) else v, e = slowget(self, k) end " +
        "    if v == ERR then error(e, 2) end return v end " +
        "  mt.__newindex = function(self, k, v) " +
        "    local s, e, m = setters[k] " +
        "    if s ~= nil then e, m = s(self, v) else e, m = slowset(self, k, v) end " +
        "    if e == ERR then error(m, 2) end end " +
        "end";

    /// <summary>
    /// CS.Orvix.Log first resolves 'Orvix', finds no type and makes a namespace table, which then
    /// resolves 'Orvix.Log'. The rawset keeps each answer, type or namespace, so __index does not
    /// run again for that key.
    /// </summary>
    private const string RootSource =
        "local resolve, setmetatable, rawset, type = ... " +
        "local function namespace(path) " +
        "  return setmetatable({}, { __index = function(t, k) " +
        "    if type(k) ~= 'string' then return nil end " +
        "    local full = path == '' and k or path .. '.' .. k " +
        "    local v = resolve(full) " +
        "    if v == nil then v = namespace(full) end " +
        "    rawset(t, k, v) return v end, " +
        "    __tostring = function() return 'namespace ' .. path end }) " +
        "end " +
        "return namespace('')";

    private readonly Dictionary<Type, TypeProxy> proxies = [];
    /// <summary>
    /// Holds its targets strongly, so an entry keeps its object alive until ForgetEvent removes it.
    /// </summary>
    private readonly Dictionary<(object? Target, EventInfo Event), List<(LuaFunction Fn, Delegate D)>> events = [];
    private int metaFactoryRef;

    public TypeProxy Proxy(Type type)
    {
        if (!proxies.TryGetValue(type, out TypeProxy? proxy))
        {
            proxy = new TypeProxy(type);
            proxies[type] = proxy;
        }
        return proxy;
    }

    /// <summary>Creates the object cache and the root table <c>CS</c> through which Lua reaches every
    /// public type: <c>CS.Orvix.Log.Info("x")</c>.</summary>
    public void InstallRoot()
    {
        IntPtr L = env.L;
        lua_checkstack(L, 8);
        CreateCache(L);

        RunSetup(L, MetaFactorySource, "=binding", () =>
        {
            // Both sides know the marker by its address, which lets the Lua code tell a failure
            // from an ordinary value.
            lua_pushlightuserdata(L, LuaCallables.ErrorMarker);
            LuaMarshal.PushGlobal(L, "error");
            return 2;
        });
        metaFactoryRef = luaL_ref(L, LUA_REGISTRYINDEX);

        RunSetup(L, RootSource, "=CS", () =>
        {
            LuaCallables.Push(L, new Resolver(this), singleResult: true);
            LuaMarshal.PushGlobal(L, "setmetatable");
            LuaMarshal.PushGlobal(L, "rawset");
            LuaMarshal.PushGlobal(L, "type");
            return 4;
        });
        // The CS table is on top. The first rotate puts the globals table beneath it and the
        // second puts the key beneath it, giving globals, "CS", table: the order lua_rawset needs.
        // The last Pop removes the globals table.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_rotate(L, -2, 1);
        LuaMarshal.PushString(L, "CS");
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    public void PushMetaFactory(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, metaFactoryRef);

    /// <summary>
    /// Returns the stored list itself, so a caller's changes to it are kept; even a lookup creates
    /// the entry.
    /// </summary>
    public List<(LuaFunction Fn, Delegate D)> EventHandlers(object? target, EventInfo ev)
    {
        if (!events.TryGetValue((target, ev), out List<(LuaFunction, Delegate)>? list))
        {
            list = [];
            events[(target, ev)] = list;
        }
        return list;
    }

    /// <summary>Drops the bookkeeping of an event that has no Lua handlers left, so its object can be collected.</summary>
    public void ForgetEvent(object? target, EventInfo ev) => events.Remove((target, ev));

    /// <summary>The trailing arguments of a params call, as an array of <paramref name="element"/>.</summary>
    public Array ReadParams(IntPtr L, int from, int top, Type element)
    {
        // When from lies past top there are no trailing arguments, and the result is an empty
        // array, not null.
        int n = top >= from ? top - from + 1 : 0;
        var array = Array.CreateInstance(element, n);
        ArgKind kind = KindOf(element);
        for (int i = 0; i < n; i++)
        {
            array.SetValue(Convert(L, from + i, element, kind), i);
        }
        return array;
    }

    /// <summary>
    /// On success the chunk's one result is left on the stack for the caller. pushArgs must return
    /// exactly the number of values it pushed, since lua_pcallk finds the chunk beneath them by
    /// that count.
    /// </summary>
    private static void RunSetup(IntPtr L, string source, string name, Func<int> pushArgs)
    {
        if (LuaMarshal.LoadChunk(L, source, name) != LUA_OK)
        {
            throw new InvalidOperationException(LuaMarshal.ToString(L, -1));
        }
        int n = pushArgs();
        if (lua_pcallk(L, n, 1, 0, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            string message = LuaMarshal.ToString(L, -1) ?? "";
            Pop(L, 1);
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Resolves a dotted name to a type object, or nil (then the name is a namespace).</summary>
    private sealed class Resolver(ObjectTranslator t) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            string name = LuaMarshal.ToString(L, 1) ?? "";
            Type? type = TypeIndex.Find(name);
            if (type is null)
            {
                // The nil makes the Lua side treat the name as a namespace, so an unknown name
                // raises no error here.
                lua_pushnil(L);
            }
            else
            {
                t.Push(L, t.Proxy(type));
            }
            return 1;
        }
    }
}
