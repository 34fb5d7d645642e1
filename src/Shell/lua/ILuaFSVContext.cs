using Orvix.Lua;

namespace Runtime;

/// <summary>What a Lua scroll-view cell needs of its view's context.</summary>
internal interface ILuaFSVContext
{
    LuaTable? LuaViewInstance { get; }

    Action<int>? CellClicked { get; }

    int Selected { get; set; }
}
