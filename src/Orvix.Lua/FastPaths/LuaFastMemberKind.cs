/*
 * Keys registered call paths by kind, so a name's getter and setter coexist.
 */
namespace Orvix.Lua.FastPaths;

public enum LuaFastMemberKind
{
    Method = 0,
    Getter = 1,
    Setter = 2,
}
