/*
 * Decides how well a Lua value fits a managed type and turns it into that type. KindOf sorts a
 * type into an ArgKind, Score rates the value on the stack against that kind, and Convert refuses
 * a score of 0 before it reads the value by kind. Overload matching uses the same Score, so the
 * two agree on what fits. Functions become delegates through the recentDelegates cache, and tables
 * become arrays or lists one element at a time, each element going through Convert again.
 */
using System.Collections;
using System.Globalization;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// The first test that holds decides, so exact types come before the broader checks, and
    /// whatever none of them claims is Managed.
    /// </summary>
    public static ArgKind KindOf(Type t)
    {
        if (t == typeof(object))
        {
            return ArgKind.Object;
        }
        if (t == typeof(bool))
        {
            return ArgKind.Bool;
        }
        if (t.IsEnum)
        {
            return ArgKind.Enum;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
        {
            return ArgKind.Integer;
        }
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return ArgKind.Float;
        }
        if (t == typeof(string))
        {
            return ArgKind.String;
        }
        if (t == typeof(char))
        {
            return ArgKind.Char;
        }
        if (t == typeof(LuaTable))
        {
            return ArgKind.LuaTable;
        }
        if (t == typeof(LuaFunction))
        {
            return ArgKind.LuaFunction;
        }
        // Must follow the exact LuaTable and LuaFunction tests, since an assignability test placed
        // earlier could claim those types as well.
        if (typeof(LuaHandle).IsAssignableFrom(t))
        {
            return ArgKind.LuaHandle;
        }
        // Delegate and MulticastDelegate themselves have no signature to build a call from, so
        // they fall through to Managed.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return ArgKind.Delegate;
        }
        if (Nullable.GetUnderlyingType(t) is not null)
        {
            return ArgKind.Nullable;
        }
        if (t == typeof(IntPtr))
        {
            return ArgKind.IntPtr;
        }
        if (SequenceElement(t) is not null)
        {
            return ArgKind.Sequence;
        }
        return ArgKind.Managed;
    }

    /// <summary>How well the value at <paramref name="idx"/> fits a parameter: 0 means it does not.</summary>
    public int Score(IntPtr L, int idx, Type t, ArgKind kind)
    {
        // Higher is better, so overloads can be ranked: 5 scores 3 for int and 2 for double, while
        // 5.5 scores 1 for int, where it would be truncated, and 3 for double.
        int lt = lua_type(L, idx);
        switch (lt)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                // A missing argument counts as nil: it fits reference types and nullables, but
                // only weakly, so that a real match elsewhere outweighs it.
                return !t.IsValueType || kind == ArgKind.Nullable ? 1 : 0;
            case LUA_TBOOLEAN:
                return kind == ArgKind.Bool ? 3 : kind == ArgKind.Object ? 1 : NullableScore(L, idx, t, kind);
            case LUA_TNUMBER:
                bool integral = lua_isinteger(L, idx) != 0;
                return kind switch
                {
                    ArgKind.Integer => integral ? 3 : 1,
                    ArgKind.Float => integral ? 2 : 3,
                    ArgKind.Enum => 2,
                    ArgKind.String => 1,
                    ArgKind.Object => 1,
                    _ => NullableScore(L, idx, t, kind),
                };
            case LUA_TSTRING:
                return kind switch
                {
                    ArgKind.String => 3,
                    ArgKind.Char => lua_rawlen(L, idx) >= 1 ? 2 : 0,
                    ArgKind.Enum => 1,
                    ArgKind.Object => 1,
                    _ => NullableScore(L, idx, t, kind),
                };
            // Only the table itself is looked at here, not its elements; one that does not fit
            // comes to light in ToSequence, after the overload has been chosen.
            case LUA_TTABLE:
                return kind switch
                {
                    ArgKind.LuaTable => 3,
                    ArgKind.LuaHandle => t.IsAssignableFrom(typeof(LuaTable)) ? 2 : 0,
                    ArgKind.Sequence => 1,
                    ArgKind.Object => 1,
                    _ => 0,
                };
            case LUA_TFUNCTION:
                return kind switch
                {
                    ArgKind.LuaFunction => 3,
                    ArgKind.Delegate => 2,
                    ArgKind.LuaHandle => t.IsAssignableFrom(typeof(LuaFunction)) ? 2 : 0,
                    ArgKind.Object => 1,
                    _ => 0,
                };
            case LUA_TLIGHTUSERDATA:
                return kind == ArgKind.IntPtr ? 3 : kind == ArgKind.Object ? 1 : 0;
            case LUA_TUSERDATA:
                if (TryGetValue(L, idx, out object? o))
                {
                    Type ot = o!.GetType();
                    // The exact type beats a base type or interface, so an overload for the
                    // derived class wins over one for its base.
                    if (ot == t)
                    {
                        return 4;
                    }
                    if (t.IsInstanceOfType(o))
                    {
                        return kind == ArgKind.Object ? 2 : 3;
                    }
                    // A boxed nullable has its underlying type, so a userdata holding an int is
                    // compared with the int inside int? here.
                    return kind == ArgKind.Nullable && Nullable.GetUnderlyingType(t) == ot ? 3 : 0;
                }
                // This userdata holds no binding object, so it can only pass as a handle to itself
                // or as a plain object.
                return kind == ArgKind.LuaHandle && t.IsAssignableFrom(typeof(LuaUserData)) ? 2 : kind == ArgKind.Object ? 1 : 0;
            default:
                return kind == ArgKind.LuaHandle && t.IsAssignableFrom(lt == LUA_TTHREAD ? typeof(LuaCoroutine) : typeof(LuaUserData)) ? 2 : kind == ArgKind.Object ? 1 : 0;
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="t"/>, or throws a clear error.</summary>
    public object? Convert(IntPtr L, int idx, Type t) => Convert(L, idx, t, KindOf(t));

    public object? Convert(IntPtr L, int idx, Type t, ArgKind kind)
    {
        // Callers may come without having scored the value, so the check is made here again; the
        // cases below count on it.
        if (Score(L, idx, t, kind) == 0)
        {
            throw new ArgumentException(t.FullName + " expected, got " + LuaTypeName(L, idx));
        }
        int lt = lua_type(L, idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this catches both an absent slot and nil.
        if (lt <= LUA_TNIL)
        {
            return null;
        }
        switch (kind)
        {
            case ArgKind.Object:
                return ToObject(L, idx);
            case ArgKind.Bool:
                return lua_toboolean(L, idx) != 0;
            case ArgKind.Integer:
                // ChangeType checks the range of the target: 300 for a byte throws an
                // OverflowException instead of wrapping to 44.
                return System.Convert.ChangeType(ReadInteger(L, idx), t, CultureInfo.InvariantCulture);
            case ArgKind.Float:
                return System.Convert.ChangeType(lua_tonumberx(L, idx, null), t, CultureInfo.InvariantCulture);
            case ArgKind.String:
                return LuaMarshal.ToString(L, idx);
            case ArgKind.Char:
                // Score turned away the empty string, so a first character exists; the rest of a
                // longer string is ignored.
                return LuaMarshal.ToString(L, idx)![0];
            case ArgKind.Enum:
                return ToEnum(L, idx, t);
            case ArgKind.LuaTable:
            case ArgKind.LuaFunction:
            case ArgKind.LuaHandle:
                return ToObject(L, idx);
            case ArgKind.Delegate:
                return ToDelegate(L, idx, t);
            case ArgKind.Nullable:
                // The boxed underlying value is enough, as unboxing it to the nullable type works.
                return Convert(L, idx, Nullable.GetUnderlyingType(t)!);
            case ArgKind.IntPtr:
                return lua_touserdata(L, idx);
            // A userdata that already holds an array or list takes the default case and comes back
            // as the same object, not a copy.
            case ArgKind.Sequence when lt == LUA_TTABLE:
                return ToSequence(L, idx, t);
            default:
                TryGetValue(L, idx, out object? o);
                return o;
        }
    }

    /// <summary>A value read for managed code that asked for <typeparamref name="T"/>: default when the Lua
    /// value is nil or does not convert.</summary>
    public T? ConvertResult<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(object))
        {
            return (T?)ToObject(L, idx);
        }
        ArgKind kind = KindOf(typeof(T));
        // Tested before Convert because Convert throws on a misfit, where a reader here gets
        // default: a table read as int gives 0.
        if (lua_type(L, idx) <= LUA_TNIL || Score(L, idx, typeof(T), kind) == 0)
        {
            return default;
        }
        // Managed code that reads a delegate owns its handle and may release it, so it gets one of its own.
        if (kind == ArgKind.Delegate && lua_type(L, idx) != LUA_TUSERDATA)
        {
            // Bypasses recentDelegates, since an entry there may be in use by others who were
            // given the same function.
            return (T?)(object)new LuaFunction(env, NewRef(L, idx)).ToDelegate(typeof(T));
        }
        return (T?)Convert(L, idx, typeof(T), kind);
    }

    /// <summary>
    /// Reads an integer exactly, or a float truncated toward zero, so -2.7 gives -2.
    /// </summary>
    public static long ReadInteger(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            return lua_tointegerx(L, idx, null);
        }
        double d = lua_tonumberx(L, idx, null);
        // The upper bound is 2^63, the first double past long.MaxValue, which has no exact double
        // of its own; hence >= there but a plain < for long.MinValue, which is exact. NaN needs
        // its own test because both comparisons are false for it.
        if (double.IsNaN(d) || d < long.MinValue || d >= 9.2233720368547758e18)
        {
            throw new OverflowException("number has no integer representation");
        }
        return (long)Math.Truncate(d);
    }

    public static string LuaTypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "light userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "userdata",
    };

    private int NullableScore(IntPtr L, int idx, Type t, ArgKind kind)
    {
        if (kind != ArgKind.Nullable)
        {
            return 0;
        }
        // The underlying type of a nullable is never itself nullable, so this recursion goes one
        // level deep.
        Type inner = Nullable.GetUnderlyingType(t)!;
        return Score(L, idx, inner, KindOf(inner));
    }

    // Delegates lately made over Lua functions that scripts handed to managed code, by the function's address and
    // the delegate type: a script that hands the same callback over again (a tween's handler, a listener added
    // anew) gets the same delegate and no new handle. An entry's handle keeps its function alive, so while it is
    // cached no other function can take its address; one whose handle was released is made anew. Entries are kept
    // in sets of DelegateWays per hash, so a table's hundred-odd callbacks do not push each other out (at one entry
    // per hash several of them did, and were made anew on every use); a new one pushes out its set's oldest.
    private const int DelegateSets = 128;
    private const int DelegateWays = 8;
    private readonly (IntPtr Function, Type? Type, LuaFunction? Handle, Delegate? Delegate)[] recentDelegates =
        new (IntPtr, Type?, LuaFunction?, Delegate?)[DelegateSets * DelegateWays];

    private Delegate? ToDelegate(IntPtr L, int idx, Type t)
    {
        // A managed delegate that went out to Lua comes back as itself, with no Lua handle around
        // it.
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            TryGetValue(L, idx, out object? o);
            return (Delegate?)o;
        }
        IntPtr p = lua_topointer(L, idx);
        ulong h = (ulong)p;
        // Folds the function's address and the delegate type into a set number from 0 to 127, then
        // scales it to the set's first entry: set 5 covers entries 40 to 47. The mask works only
        // while DelegateSets is a power of two.
        int first = (int)(((h >> 4) ^ (h >> 12) ^ (uint)t.GetHashCode()) & (DelegateSets - 1)) * DelegateWays;
        for (int i = first; i < first + DelegateWays; i++)
        {
            ref var recent = ref recentDelegates[i];
            if (recent.Function == p && recent.Type == t && recent.Handle is { IsDisposed: false })
            {
                return recent.Delegate;
            }
        }
        var fn = new LuaFunction(env, NewRef(L, idx));
        Delegate d = fn.ToDelegate(t);
        // Moves the set down one place, which drops its last entry, and frees the front for the
        // new one. A hit does not move its entry, so the order is by creation and not by use. The
        // dropped handle is not disposed, because managed code may still hold its delegate.
        Array.Copy(recentDelegates, first, recentDelegates, first + 1, DelegateWays - 1);
        recentDelegates[first] = (p, t, fn, d);
        return d;
    }

    private static object ToEnum(IntPtr L, int idx, Type t)
    {
        // Score accepts any string for an enum, so an unknown name is first noticed here. Case
        // matters, and TryParse also takes numerals and comma-separated names.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = LuaMarshal.ToString(L, idx)!;
            return Enum.TryParse(t, name, ignoreCase: false, out object? parsed)
                ? parsed!
                : throw new ArgumentException("'" + name + "' is not a name of " + t.FullName);
        }
        // No check that the number has a name, so combined flags pass.
        return Enum.ToObject(t, ReadInteger(L, idx));
    }

    /// <summary>
    /// Only one-dimensional arrays and List&lt;T&gt; itself count; a class derived from
    /// List&lt;T&gt; or an interface such as IList&lt;T&gt; gives null.
    /// </summary>
    internal static Type? SequenceElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return t.GetElementType();
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return t.GetGenericArguments()[0];
        }
        return null;
    }

    private object ToSequence(IntPtr L, int idx, Type t)
    {
        // Each element is pushed on top, so a relative index such as -1 would then point at the
        // element instead of the table.
        idx = lua_absindex(L, idx);
        Type element = SequenceElement(t)!;
        ArgKind kind = KindOf(element);
        int n = (int)lua_rawlen(L, idx);
        lua_checkstack(L, 2);
        // For a list, n is only the capacity and the count starts at 0, which is why the loop adds
        // to a list but assigns into an array.
        IList list = t.IsArray ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(t, n)!;
        for (int i = 0; i < n; i++)
        {
            // Lua counts from 1. Raw access matches the raw length above, so __index and __len are
            // not consulted.
            lua_rawgeti(L, idx, i + 1);
            try
            {
                object? item = Convert(L, -1, element, kind);
                if (t.IsArray)
                {
                    list[i] = item;
                }
                else
                {
                    list.Add(item);
                }
            }
            catch (ArgumentException e)
            {
                // Nested sequences stack these prefixes, as in "element 2: element 1: ...", which
                // leads to the exact spot.
                throw new ArgumentException("element " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + e.Message, e);
            }
            finally
            {
                // Runs on failure too, so the stack is as high after a throw as before the element
                // was pushed.
                Pop(L, 1);
            }
        }
        return list;
    }
}
