using Orvix.Lua;

namespace Runtime;

/// <summary>One item of a Lua recycling list: the item table, and whether its size is still to be measured.</summary>
public sealed class LuaListItemModel
{
    public LuaTable? luaData;

    public bool HasPendingVisualSizeChange = true;
}
