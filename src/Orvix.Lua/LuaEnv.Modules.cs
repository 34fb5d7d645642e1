using Orvix.Lua.Cjson;
using Orvix.Lua.Interop;
using Orvix.Lua.Protobuf;

namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Registers the native modules that ship with the environment, "pb" (with "protoc") and then
    /// "cjson" (with "cjson.safe"), as preloaded modules: <c>require</c> opens them on first use, so a script that
    /// never asks for one does not pay for making it.</summary>
    public void RegisterBuiltInModules()
    {
        ThrowIfDisposed();
        PbModules = PbModule.RegisterFamily(State);
        CjsonModules = CjsonModule.RegisterFamily(State);
    }

    /// <summary>The "pb" family as <see cref="RegisterBuiltInModules"/> registered it (null before).</summary>
    internal LuaModuleFamily? PbModules { get; private set; }

    /// <summary>The "cjson" family as <see cref="RegisterBuiltInModules"/> registered it (null before).</summary>
    internal LuaModuleFamily? CjsonModules { get; private set; }

    /// <summary>Registers a native module under <paramref name="name"/>: the first <c>require</c> runs
    /// <paramref name="opener"/> (which pushes the module value and returns 1) and caches its result.</summary>
    public void RegisterModule(string name, LuaSafeFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        using LuaTable package = Global.Get<LuaTable>("package") ?? throw new InvalidOperationException("the package library is not open");
        using LuaTable preload = package.Get<LuaTable>("preload") ?? throw new InvalidOperationException("package.preload is missing");
        preload.Set(name, opener);
    }
}
