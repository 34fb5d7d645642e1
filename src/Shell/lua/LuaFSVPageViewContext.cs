using Orvix.Lua;

namespace Runtime;

/// <summary>Shared by every cell of a Lua page view: the selection, the click callback and the view's Lua object.</summary>
public sealed class LuaFSVPageViewContext : ILuaFSVContext
{
    public int SelectedIndex = -1;

    public Action<int>? OnCellClicked;

    public LuaTable? LuaPageViewInstance;

    LuaTable? ILuaFSVContext.LuaViewInstance => LuaPageViewInstance;

    Action<int>? ILuaFSVContext.CellClicked => OnCellClicked;

    int ILuaFSVContext.Selected
    {
        get => SelectedIndex;
        set => SelectedIndex = value;
    }
}
