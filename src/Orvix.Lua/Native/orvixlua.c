/*
 * The small native part of our Lua boundary, built with the C compiler at build time (see Orvix.Lua.csproj) and
 * loaded by LuaShim. Managed code may not raise Lua errors: lua_error is a longjmp, and unwinding managed frames
 * with it is not supported by the runtime. These C functions sit between Lua and a managed entry point instead:
 * the managed function returns first, and when it reports a failure the error is raised from here, where only C
 * frames lie between us and the protected call.
 *
 * No Lua header is needed: the library is the one the managed side already loaded, and it hands us the few entry
 * points we use through orvix_init, so this file never links against a particular Lua build.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

/* Values of the Lua 5.4 ABI the managed side also uses (LuaNative). */
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TSTRING 4
#define LUA_TFUNCTION 6
/* Longer strings are not interned: two with the same text can be different objects. */
#define LUAI_MAXSHORTLEN 40

/* The Lua entry points we call, in the order the managed side fills them. Keep in step with LuaShim.Api. */
typedef struct orvix_lua_api {
    void *(*touserdata)(lua_State *L, int idx);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*concat)(lua_State *L, int n);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*rawget)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
    int (*gettop)(lua_State *L);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
    int (*type)(lua_State *L, int idx);
    void (*pushnil)(lua_State *L);
    const void *(*topointer)(lua_State *L, int idx);
    int (*getiuservalue)(lua_State *L, int idx, int n);
    int (*setiuservalue)(lua_State *L, int idx, int n);
    unsigned long long (*rawlen)(lua_State *L, int idx);
} orvix_lua_api;

/* A managed member: runs the callable in the given slot on L's stack and returns how many results it pushed, or
 * -1 with the error message on top of the stack. */
typedef int (*orvix_managed)(lua_State *L, int slot);

static orvix_lua_api api;
static orvix_managed managed;
static void *error_marker;

/* Sizes the managed side checks before it trusts this library (a stale build would disagree). */
int orvix_init(const orvix_lua_api *lua, int api_size, orvix_managed entry, void *marker)
{
    if (api_size != (int)sizeof(orvix_lua_api) || lua == NULL || entry == NULL) {
        return 0;
    }
    api = *lua;
    managed = entry;
    error_marker = marker;
    return 1;
}

/* Raises the message on top of the stack as error(msg, 2) would from a Lua function standing in our place: with
 * the position of the Lua code that called us. */
static int raise_top(lua_State *L)
{
    api.where(L, 1);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    return api.error(L);
}

static int slot_of(lua_State *L, int idx)
{
    int *cell = (int *)api.touserdata(L, idx);
    return cell != NULL ? *cell : 0;
}

/* Runs the callable in slot on the arguments from stack index 1, raising its error if it reports one. */
static int run(lua_State *L, int slot)
{
    int n = managed(L, slot);
    return n < 0 ? raise_top(L) : n;
}

/* A C closure over one slot cell (upvalue 1): a generated method or static function, called with its arguments. */
int orvix_call(lua_State *L)
{
    return run(L, slot_of(L, UPVALUE(1)));
}

/* After a call of a marker-protocol function (the general path) left (first, second) on top: raises second when
 * first is the error marker, else leaves first alone on top. */
static int first_or_raise(lua_State *L)
{
    if (api.type(L, -2) == LUA_TLIGHTUSERDATA && api.touserdata(L, -2) == error_marker) {
        return raise_top(L);
    }
    api.settop(L, -2);
    return 1;
}

/* A generated getter or setter is kept in the lookup tables as a light userdata holding its callable's slot
 * number; the slot itself is owned by a cell the binding keeps elsewhere. */
static int light_slot(lua_State *L, int idx)
{
    return (int)(intptr_t)api.touserdata(L, idx);
}

/*
 * What __index found lately, by the key's string object: a lookup that hits costs no hashing. Only short strings
 * are kept, and only keys found in the members table, which holds them as keys for good (entries there are
 * written once and never removed): an interned short string stays the same object with the same text for as long
 * as it is alive, so its address alone identifies the key. The values are the members table's, kept as the cache
 * userdata's user values at the same positions, or the slot for a generated getter.
 */
#define MEMBER_CACHE 64

typedef struct member_cache {
    const void *key[MEMBER_CACHE];
    int slot[MEMBER_CACHE]; /* > 0: a generated getter's slot; 0: the value is user value i + 1 */
} member_cache;

/* The size of the cache userdata and how many user values it needs, for the managed side that makes it. */
int orvix_member_cache_size(int *user_values)
{
    *user_values = MEMBER_CACHE;
    return (int)sizeof(member_cache);
}

static unsigned cache_index(const void *key)
{
    uintptr_t k = (uintptr_t)key;
    return (unsigned)((k >> 4) ^ (k >> 11)) & (MEMBER_CACHE - 1);
}

/* After the members table gave the value on top for the key at 2: remembers it when the key is a short string. */
static void remember(lua_State *L, int cache_index_upvalue)
{
    if (api.type(L, 2) != LUA_TSTRING || api.rawlen(L, 2) > LUAI_MAXSHORTLEN) {
        return;
    }
    member_cache *c = (member_cache *)api.touserdata(L, cache_index_upvalue);
    if (c == NULL) {
        return;
    }
    const void *k = api.topointer(L, 2);
    unsigned i = cache_index(k);
    if (api.type(L, -1) == LUA_TLIGHTUSERDATA) {
        c->slot[i] = light_slot(L, -1);
    } else {
        api.pushvalue(L, -1);
        api.setiuservalue(L, cache_index_upvalue, (int)i + 1);
        c->slot[i] = 0;
    }
    c->key[i] = k;
}

static int run_getter(lua_State *L, int slot)
{
    /* Getters read self at 1 and push their value on top. */
    if (run(L, slot) == 0) {
        api.pushnil(L);
    }
    return 1;
}

/*
 * __index of a type's instances or type object, called with (self, key). Upvalues: 1 the members table (methods
 * and nested types returned as they are, generated getters as light slots), 2 the getters table of the general
 * path (marker-protocol functions of self), 3 the resolver of names not seen yet (marker protocol, called with
 * self and the key), 4 the member cache.
 */
int orvix_index(lua_State *L)
{
    if (api.type(L, 2) == LUA_TSTRING) {
        const void *k = api.topointer(L, 2);
        unsigned i = cache_index(k);
        member_cache *c = (member_cache *)api.touserdata(L, UPVALUE(4));
        if (c != NULL && c->key[i] == k) {
            if (c->slot[i] > 0) {
                return run_getter(L, c->slot[i]);
            }
            api.getiuservalue(L, UPVALUE(4), (int)i + 1);
            return 1;
        }
    }
    api.pushvalue(L, 2);
    int t = api.rawget(L, UPVALUE(1));
    if (t != LUA_TNIL) {
        remember(L, UPVALUE(4));
        return t == LUA_TLIGHTUSERDATA ? run_getter(L, light_slot(L, -1)) : 1;
    }
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) == LUA_TFUNCTION) {
        api.pushvalue(L, 1);
        api.callk(L, 1, 2, 0, NULL);
    } else {
        api.settop(L, 2);
        api.pushvalue(L, UPVALUE(3));
        api.pushvalue(L, 1);
        api.pushvalue(L, 2);
        api.callk(L, 2, 2, 0, NULL);
    }
    return first_or_raise(L);
}

/*
 * __newindex of a type's instances or type object, called with (self, key, value). Upvalues: 1 the setters table
 * (generated setters as light slots, general ones as marker-protocol functions of self and the value), 2 the
 * resolver of names not seen yet (called with self, the key and the value).
 */
int orvix_newindex(lua_State *L)
{
    api.pushvalue(L, 2);
    int t = api.rawget(L, UPVALUE(1));
    if (t == LUA_TLIGHTUSERDATA) {
        /* Generated setters take (self, value): drop the key, keep the slot. */
        int slot = light_slot(L, -1);
        api.settop(L, 3);
        api.rotate(L, 2, -1);
        api.settop(L, 2);
        run(L, slot);
        return 0;
    }
    if (t == LUA_TFUNCTION) {
        api.pushvalue(L, 1);
        api.pushvalue(L, 3);
        api.callk(L, 2, 2, 0, NULL);
    } else {
        api.settop(L, 3);
        api.pushvalue(L, UPVALUE(2));
        api.pushvalue(L, 1);
        api.pushvalue(L, 2);
        api.pushvalue(L, 3);
        api.callk(L, 3, 2, 0, NULL);
    }
    first_or_raise(L);
    return 0;
}
