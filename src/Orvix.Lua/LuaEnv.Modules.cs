using Orvix.Lua.Cjson;
using Orvix.Lua.Protobuf;

namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Registers the native modules that ship with the environment, "pb" (with "protoc") and then
    /// "cjson" (with "cjson.safe"), as preloaded modules: <c>require</c> opens them on first use.</summary>
    public void RegisterBuiltInModules()
    {
        ThrowIfDisposed();
        PbModule.Register(State);
        CjsonModule.Register(State);
    }
}
