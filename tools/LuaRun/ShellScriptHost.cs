namespace Orvix.LuaRun;

/// <summary>The component a <c>--shell</c> script starts its frame tasks on; the tasks die with it.</summary>
public sealed class ShellScriptHost : Behaviour
{
}
