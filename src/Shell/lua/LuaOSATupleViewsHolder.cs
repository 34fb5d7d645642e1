using Orvix.UI.Virtual.Recycling.Table;

namespace Runtime;

/// <summary>The views of one row of a Lua table.</summary>
public sealed class LuaOSATupleViewsHolder : TupleViewsHolder
{
}
