using Orvix;

namespace Runtime;

/// <summary>An empty component for Lua to start frame tasks on; they end with its scene object.</summary>
public sealed class LuaCoroutineRunner : Behaviour
{
}
