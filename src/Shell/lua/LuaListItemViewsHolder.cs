using Orvix.Lua;
using Orvix.UI.Virtual.Recycling;

namespace Runtime;

/// <summary>The views of one visible item of a Lua list, with the Lua wrapper object the scripts keep in it.</summary>
public sealed class LuaListItemViewsHolder : BaseItemViewsHolder
{
    /// <summary>The Lua wrapper of the views (spelled as the scripts spell it); kept across recycling.</summary>
    public LuaTable? luaItemWarpper;

    public override void MarkForRebuild()
    {
        base.MarkForRebuild();
        LuaItemWrapper.Call(luaItemWarpper, "onMarkForRebuild");
    }

    /// <summary>The clear step before the holder is recycled or disabled: lets Lua reset the wrapper.</summary>
    public void ClearViews() => LuaItemWrapper.Call(luaItemWarpper, "onClear");

    public override void OnBeforeDestroy()
    {
        base.OnBeforeDestroy();
        LuaItemWrapper.Call(luaItemWarpper, "onBeforeDestroy");
    }
}
