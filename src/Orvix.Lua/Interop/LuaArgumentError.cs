namespace Orvix.Lua.Interop;

/// <summary>
/// A bad-argument error, kept in its parts so that a module's Lua wrapper can name the function as Lua's own
/// luaL_argerror would: by the name it was called under, or by where it sits in package.loaded. The message
/// names <see cref="Function"/> for callers that take the text as it is.
/// </summary>
internal sealed class LuaArgumentError(int arg, string function, string extra)
    : LuaScriptError(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bad argument #{arg} to '{function}' ({extra})"))
{
    public int Arg { get; } = arg;
    public string Function { get; } = function;
    public string Extra { get; } = extra;
}
