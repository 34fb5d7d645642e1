using Orvix.Lua;

namespace Runtime;

/// <summary>One item of a Lua recycling grid.</summary>
public sealed class LuaGridItemModel
{
    public LuaTable? luaData;
}
