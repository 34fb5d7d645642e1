using System.Collections.Concurrent;

namespace Orvix.Lua.FastPaths;

/// <summary>
/// The registry of generated call paths, filled by the generated code when its assembly loads. The binding looks a
/// member up here before it reflects on it.
/// </summary>
public static unsafe class LuaFastPaths
{
    private static readonly ConcurrentDictionary<(Type Type, bool IsStatic, string Name, LuaFastMemberKind Kind), Entry> Entries = new();

    private static readonly ConcurrentDictionary<(Type Type, bool IsStatic), bool> Sides = new();

    /// <summary>Calls made through generated paths since the process started (for checks that a path is taken).</summary>
    public static long CallCount { get; internal set; }

    public static int Count => Entries.Count;

    /// <summary>Registers a member's path: a static function that reads its arguments from the call and returns how
    /// many results it pushed (a function pointer, so a call costs no delegate). <paramref name="arity"/> is the
    /// fixed argument count of a method (self included for instance methods), or -1 when it takes optional
    /// arguments.</summary>
    public static void Register(Type type, bool isStatic, string name, LuaFastMemberKind kind, int arity, delegate*<LuaCall, int> function) =>
        Register(type, isStatic, name, kind, arity, 0, function);

    /// <summary>As the other overload, with <paramref name="textArgument"/>, the stack slot of a string argument the
    /// function reads with <see cref="LuaCall.String"/> (0 when none): the native entry reads it before the call.
    /// Only a slot the member reads as a string may be named, since a number there is turned into its text.</summary>
    public static void Register(Type type, bool isStatic, string name, LuaFastMemberKind kind, int arity, int textArgument, delegate*<LuaCall, int> function)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(textArgument);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(textArgument, 15);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (function == null)
        {
            throw new ArgumentNullException(nameof(function));
        }
        Entries[(type, isStatic, name, kind)] = new Entry(function, arity, textArgument);
        Sides[(type, isStatic)] = true;
    }

    /// <summary>Whether any member of that side of <paramref name="type"/> has a generated path.</summary>
    public static bool HasMembers(Type type, bool isStatic) => Sides.ContainsKey((type, isStatic));

    public static bool IsRegistered(Type type, bool isStatic, string name, LuaFastMemberKind kind) =>
        Entries.ContainsKey((type, isStatic, name, kind));

    internal static bool TryGet(Type type, bool isStatic, string name, LuaFastMemberKind kind, out Entry entry) =>
        Entries.TryGetValue((type, isStatic, name, kind), out entry);

    internal readonly struct Entry(delegate*<LuaCall, int> function, int arity, int textArgument)
    {
        public delegate*<LuaCall, int> Function { get; } = function;

        public int Arity { get; } = arity;

        public int TextArgument { get; } = textArgument;
    }
}
