namespace Orvix.Lua.Binding;

/// <summary>How a managed parameter type takes a Lua value; fixed per parameter when a member is bound.</summary>
internal enum ArgKind
{
    Object,
    Bool,
    Integer,
    Float,
    String,
    Char,
    Enum,
    LuaTable,
    LuaFunction,
    LuaHandle,
    Delegate,
    Nullable,
    Sequence,
    IntPtr,
    Managed,
}
