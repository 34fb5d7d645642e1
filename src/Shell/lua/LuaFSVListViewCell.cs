namespace Runtime;

/// <summary>A cell of a Lua list view; its cell script and behaviour are those of <see cref="LuaFSVScrollCell{TContext}"/>.</summary>
public sealed class LuaFSVListViewCell : LuaFSVScrollCell<LuaFSVListViewContext>
{
}
