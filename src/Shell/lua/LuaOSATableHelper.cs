using Orvix.UI.Virtual.Recycling.Table;

namespace Runtime;

public static class LuaOSATableHelper
{
    /// <summary>A row of <paramref name="length"/> empty values for Lua to fill.</summary>
    public static BasicTuple CreateTupleWithEmptyValues(int length) => new(length);
}
