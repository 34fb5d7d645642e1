using Orvix.Lua;
using Orvix.UI.Virtual.Recycling;

namespace Runtime;

/// <summary>The views of one visible cell of a Lua grid, with the Lua wrapper object the scripts keep in it.</summary>
public sealed class LuaGridItemViewsHolder : CellViewsHolder
{
    public LuaTable? luaItemWarpper;

    public override void MarkForRebuild()
    {
        base.MarkForRebuild();
        LuaItemWrapper.Call(luaItemWarpper, "onMarkForRebuild");
    }

    public void ClearViews() => LuaItemWrapper.Call(luaItemWarpper, "onClear");

    public override void OnBeforeDestroy()
    {
        base.OnBeforeDestroy();
        LuaItemWrapper.Call(luaItemWarpper, "onBeforeDestroy");
    }
}
