namespace Runtime;

/// <summary>A cell of a Lua grid view; its cell script and behaviour are those of <see cref="LuaFSVScrollCell{TContext}"/>.</summary>
public sealed class LuaFSVGridViewCell : LuaFSVScrollCell<LuaFSVGridViewContext>
{
}
