namespace Orvix.Lua;

/// <summary>A handle to a Lua value that the binding does not map to a managed object: userdata made by a
/// native module, or a coroutine. It can be stored and passed back to Lua unchanged.</summary>
public sealed class LuaUserData : LuaHandle
{
    internal LuaUserData(LuaEnv env, int reference) : base(env, reference)
    {
    }
}
