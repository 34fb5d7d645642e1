using System.Collections.Concurrent;
using Orvix.Lua.Interop;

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
    public static void Register(Type type, bool isStatic, string name, LuaFastMemberKind kind, int arity, int textArgument, delegate*<LuaCall, int> function) =>
        Register(type, isStatic, name, kind, arity, textArgument, function, null);

    /// <summary>As the other overloads, with <paramref name="native"/>, the member's own entry for the native crossing:
    /// an [UnmanagedCallersOnly] function of (frame, slot) that calls <paramref name="function"/> on
    /// <see cref="Enter"/>'s call and answers a failure with <see cref="Fail"/>. The C side then calls it directly.</summary>
    public static void Register(Type type, bool isStatic, string name, LuaFastMemberKind kind, int arity, int textArgument, delegate*<LuaCall, int> function, delegate* unmanaged<IntPtr, int, int> native)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(textArgument);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(textArgument, 15);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (function == null)
        {
            throw new ArgumentNullException(nameof(function));
        }
        Entries[(type, isStatic, name, kind)] = new Entry(function, arity, textArgument, native);
        Sides[(type, isStatic)] = true;
    }

    /// <summary>Whether any member of that side of <paramref name="type"/> has a generated path.</summary>
    public static bool HasMembers(Type type, bool isStatic) => Sides.ContainsKey((type, isStatic));

    public static bool IsRegistered(Type type, bool isStatic, string name, LuaFastMemberKind kind) =>
        Entries.ContainsKey((type, isStatic, name, kind));

    internal static bool TryGet(Type type, bool isStatic, string name, LuaFastMemberKind kind, out Entry entry) =>
        Entries.TryGetValue((type, isStatic, name, kind), out entry);

    /// <summary>The call of a member's own native entry: the frame the C side read, for the member in
    /// <paramref name="slot"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static LuaCall Enter(IntPtr frame, int slot)
    {
        CallCount++;
        return new LuaCall(LuaCallables.FastAt(slot).Translator, (NativeFrame*)frame);
    }

    /// <summary>What a member's own native entry returns when the member threw <paramref name="e"/>: the C side
    /// raises it as a Lua error once the managed frame has returned.</summary>
    public static int Fail(IntPtr frame, Exception e) => LuaCallables.NativeFailure((NativeFrame*)frame, e);

    internal readonly struct Entry(delegate*<LuaCall, int> function, int arity, int textArgument, delegate* unmanaged<IntPtr, int, int> native)
    {
        public delegate* unmanaged<IntPtr, int, int> Native { get; } = native;

        public delegate*<LuaCall, int> Function { get; } = function;

        public int Arity { get; } = arity;

        public int TextArgument { get; } = textArgument;
    }
}
