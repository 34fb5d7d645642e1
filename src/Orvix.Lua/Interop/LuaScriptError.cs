namespace Orvix.Lua.Interop;

/// <summary>
/// A Lua error raised by C# code with exactly this text, as a C library's luaL_error would raise it. It never
/// leaves C#: the boundary (<see cref="LuaCallables"/>) catches it and Lua raises the text on its own side.
/// </summary>
internal class LuaScriptError(string message) : Exception(message);
