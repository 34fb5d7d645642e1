namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Whether members with generated call paths use them (the default). Off, every member goes through the general,
    /// reflective path, as measurements of the two need; set it before scripts first touch a member.
    /// </summary>
    public bool UseFastPaths { get; set; } = true;

    /// <summary>
    /// Whether generated members are reached through the native entry (C functions that look members up and raise
    /// their errors without a Lua function in between) when it was built, as it is by default. Off, or where it is
    /// missing, they go through the Lua trampolines. Set it before scripts first touch a member.
    /// </summary>
    public bool UseNativeEntry { get; set; } = Interop.LuaShim.IsAvailable;

    /// <summary>Whether this build's native entry loaded (it is built on Linux with a C compiler).</summary>
    public static bool NativeEntryAvailable => Interop.LuaShim.IsAvailable;

    /// <summary>Why the native entry did not load, or null.</summary>
    public static string? NativeEntryError => Interop.LuaShim.LoadError;
}
