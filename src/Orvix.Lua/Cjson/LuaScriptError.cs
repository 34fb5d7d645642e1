namespace Orvix.Lua.Cjson;

/// <summary>
/// A Lua error raised by C# code. It never leaves C#: the entry point catches it and hands the message to the
/// module's Lua trampoline, which raises it with error() where a longjmp is harmless.
/// </summary>
internal sealed class LuaScriptError(string message) : Exception(message);
