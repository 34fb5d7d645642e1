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
#define LUA_TUSERDATA 7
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
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    void (*pushinteger)(lua_State *L, long long n);
    void (*pushnumber)(lua_State *L, double n);
    void (*pushboolean)(lua_State *L, int b);
    int (*rawgeti)(lua_State *L, int idx, long long n);
} orvix_lua_api;

/*
 * One call of a managed member, as the managed side sees it (keep in step with LuaCall's NativeFrame). We read
 * what nearly every member starts with before crossing: the object a call is made on, and a string argument.
 * Every read through the Lua API from managed code is a call of its own, and here they cost less. A member that
 * returns one plain value leaves it in the frame for us to push, for the same reason.
 */
typedef struct orvix_frame {
    lua_State *L;
    void *first;      /* lua_touserdata of 1 (a method's object), or NULL */
    const char *text; /* the string at text_at, or NULL */
    size_t text_len;
    int text_at;
    int result;       /* what to push: one of the ORVIX_RESULT values */
    long long integer;
    double number;
} orvix_frame;

#define ORVIX_RESULT_PUSHED 0  /* the member pushed its results itself */
#define ORVIX_RESULT_INTEGER 1
#define ORVIX_RESULT_NUMBER 2
#define ORVIX_RESULT_BOOLEAN 3 /* integer != 0 */
#define ORVIX_RESULT_COPY 4    /* the stack value at integer */
#define ORVIX_RESULT_REF 5     /* the registry value under reference integer */

/* A managed member: runs the callable in the given slot on the frame's stack and returns how many results it
 * pushed or left in the frame, or -1 with the error message on top of the stack. */
typedef int (*orvix_managed)(orvix_frame *frame, int slot);

static orvix_lua_api api;
static orvix_managed managed;
static void *error_marker;

/* Sizes the managed side checks before it trusts this library (a stale build would disagree). */
int orvix_init(const orvix_lua_api *lua, int api_size, int frame_size, orvix_managed entry, void *marker)
{
    if (api_size != (int)sizeof(orvix_lua_api) || frame_size != (int)sizeof(orvix_frame) || lua == NULL || entry == NULL) {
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

#define ALWAYS_INLINE static inline __attribute__((always_inline))

/*
 * A generated member as a light userdata, in the lookup tables for getters and setters and as an upvalue of a
 * method's closure: bits 0-3 the index of its string argument (0 for none), 4-27 its slot, 28-43 its own managed
 * entry (0 for none: the common entry then finds it by slot). The slot itself is owned by a cell the binding keeps
 * elsewhere.
 */
typedef intptr_t light_t;

static light_t light_value(lua_State *L, int idx)
{
    return (light_t)api.touserdata(L, idx);
}

#define LIGHT_TEXT_AT(v) ((int)((v) & 15))
#define LIGHT_SLOT(v) ((int)(((v) >> 4) & 0xFFFFFF))
#define LIGHT_ENTRY(v) ((int)(((v) >> 28) & 0xFFFF))

/*
 * The generated members' own managed entries, by the number orvix_add_entry gave them: called directly, a member
 * costs no dispatch on the managed side. Entries are added under the managed side's lock and never removed; a
 * number is only read from a light value made after its entry was stored.
 */
#define MAX_ENTRIES 16384
static orvix_managed entries[MAX_ENTRIES];
static int entry_count;

int orvix_add_entry(orvix_managed entry)
{
    if (entry == NULL || entry_count + 1 >= MAX_ENTRIES) {
        return 0;
    }
    entries[entry_count + 1] = entry;
    return ++entry_count;
}

/*
 * Reads what the member starts with. The object at 1 is taken as whatever lua_touserdata gives, with no type check
 * first: the managed side only trusts it when it is the address of a binding object it has seen before (and was
 * told of its collection), and no light userdata can carry such an address: scripts cannot make light userdata,
 * and ours hold small numbers, memory outside the Lua heap or a member cache's memory, never a binding object's. A string argument is read the way Lua's own library functions
 * read theirs (a number turns into its text in its argument slot); anything else reads as NULL, and the managed
 * side then reads the slot itself, with its own error for a value of the wrong kind.
 */
ALWAYS_INLINE void read_arguments(lua_State *L, orvix_frame *f, int text_at)
{
    f->L = L;
    f->first = api.touserdata(L, 1);
    f->text_len = 0;
    f->text = text_at > 0 ? api.tolstring(L, text_at, &f->text_len) : NULL;
    f->text_at = text_at;
    f->result = ORVIX_RESULT_PUSHED;
}

/* Pushes what the member left in the frame; gives the member's result count. */
ALWAYS_INLINE int push_result(lua_State *L, const orvix_frame *f, int n)
{
    switch (f->result) {
    case ORVIX_RESULT_INTEGER:
        api.pushinteger(L, f->integer);
        return 1;
    case ORVIX_RESULT_NUMBER:
        api.pushnumber(L, f->number);
        return 1;
    case ORVIX_RESULT_BOOLEAN:
        api.pushboolean(L, f->integer != 0);
        return 1;
    case ORVIX_RESULT_COPY:
        api.pushvalue(L, (int)f->integer);
        return 1;
    case ORVIX_RESULT_REF:
        api.rawgeti(L, LUA_REGISTRYINDEX, f->integer);
        return 1;
    default:
        return n;
    }
}

/* Runs the member on the arguments from stack index 1, raising its error if it reports one. */
ALWAYS_INLINE int run(lua_State *L, light_t light, int text_at)
{
    orvix_frame f;
    read_arguments(L, &f, text_at);
    int entry = LIGHT_ENTRY(light);
    int n = (entry != 0 ? entries[entry] : managed)(&f, LIGHT_SLOT(light));
    return n < 0 ? raise_top(L) : push_result(L, &f, n);
}

/*
 * A generated method or static function, called with its arguments: a C closure over its slot cell (upvalue 1,
 * which frees the slot when collected) and the slot with its string argument as a light value (upvalue 2, see
 * LIGHT_SLOT), the one read on every call: a light userdata is read without looking into an object.
 */
int orvix_call(lua_State *L)
{
    light_t light = light_value(L, UPVALUE(2));
    return run(L, light, LIGHT_TEXT_AT(light));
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
    light_t slot[MEMBER_CACHE]; /* > 0: a generated getter's light value; 0: the value is user value i + 1 */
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
static void remember(lua_State *L, int values_upvalue, int cache_upvalue)
{
    if (api.type(L, 2) != LUA_TSTRING || api.rawlen(L, 2) > LUAI_MAXSHORTLEN) {
        return;
    }
    member_cache *c = (member_cache *)api.touserdata(L, cache_upvalue);
    if (c == NULL) {
        return;
    }
    const void *k = api.topointer(L, 2);
    unsigned i = cache_index(k);
    if (api.type(L, -1) == LUA_TLIGHTUSERDATA) {
        c->slot[i] = light_value(L, -1);
    } else {
        api.pushvalue(L, -1);
        api.setiuservalue(L, values_upvalue, (int)i + 1);
        c->slot[i] = 0;
    }
    c->key[i] = k;
}

ALWAYS_INLINE int run_getter(lua_State *L, light_t light)
{
    /* Getters read self at 1 and push their value on top; the key at 2 is no argument of theirs. */
    if (run(L, light, 0) == 0) {
        api.pushnil(L);
    }
    return 1;
}

/*
 * __index of a type's instances or type object, called with (self, key). Upvalues: 1 the members table (methods
 * and nested types returned as they are, generated getters as light slots), 2 the getters table of the general
 * path (marker-protocol functions of self), 3 the resolver of names not seen yet (marker protocol, called with
 * self and the key), 4 the member cache userdata (whose user values hold the cached values), 5 the same cache's
 * memory as a light userdata, the one read on every call: a light userdata is read without looking into an object.
 */
int orvix_index(lua_State *L)
{
    /* No type check before the address test: a cached key is a live string, so no other live object has its
     * address, values that are no objects give NULL, and no light userdata holds a string's address (see
     * read_arguments). */
    const void *k = api.topointer(L, 2);
    if (k != NULL) {
        unsigned i = cache_index(k);
        member_cache *c = (member_cache *)api.touserdata(L, UPVALUE(5));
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
        remember(L, UPVALUE(4), UPVALUE(5));
        return t == LUA_TLIGHTUSERDATA ? run_getter(L, light_value(L, -1)) : 1;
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
        light_t light = light_value(L, -1);
        api.settop(L, 3);
        api.rotate(L, 2, -1);
        api.settop(L, 2);
        run(L, light, LIGHT_TEXT_AT(light));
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
