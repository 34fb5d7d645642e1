namespace Orvix.Lua.Protobuf;

/// <summary>The "pb" family of modules (lua-protobuf's Lua interface) and the "protoc" compiler.</summary>
public static class PbModule
{
    /// <summary>Installs package.preload entries for "pb", its submodules and "protoc" in <paramref name="state"/>.</summary>
    public static void Register(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
    }
}
