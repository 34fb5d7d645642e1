using Orvix.Lua;

namespace Runtime;

/// <summary>Shared by every cell of a Lua list view: the selection, the click callback and the view's Lua object.</summary>
public sealed class LuaFSVListViewContext : ILuaFSVContext
{
    public int SelectedIndex = -1;

    public Action<int>? OnCellClicked;

    public LuaTable? LuaListViewInstance;

    LuaTable? ILuaFSVContext.LuaViewInstance => LuaListViewInstance;

    Action<int>? ILuaFSVContext.CellClicked => OnCellClicked;

    int ILuaFSVContext.Selected
    {
        get => SelectedIndex;
        set => SelectedIndex = value;
    }
}
