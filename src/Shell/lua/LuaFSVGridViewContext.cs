using Orvix.Lua;

namespace Runtime;

/// <summary>Shared by every cell of a Lua grid view: the selection, the click callback and the view's Lua object.</summary>
public sealed class LuaFSVGridViewContext : ILuaFSVContext
{
    public int SelectedIndex = -1;

    public Action<int>? OnCellClicked;

    public LuaTable? LuaGridViewInstance;

    LuaTable? ILuaFSVContext.LuaViewInstance => LuaGridViewInstance;

    Action<int>? ILuaFSVContext.CellClicked => OnCellClicked;

    int ILuaFSVContext.Selected
    {
        get => SelectedIndex;
        set => SelectedIndex = value;
    }
}
