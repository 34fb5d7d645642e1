using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    // The userdata a generated path was last called on, and its object: scripts call one object many times in a
    // row. The userdata's __gc forgets it, so a block reused by a later userdata never finds a stale object.
    private IntPtr lastSelf;
    private object? lastSelfObject;

    /// <summary>The binding object in slot 1, as <see cref="TryGetObject"/> finds it, remembered for the next call.</summary>
    public bool TryGetSelf(IntPtr L, out object? value)
    {
        IntPtr p = lua_touserdata(L, 1);
        if (p != IntPtr.Zero && p == lastSelf && lua_type(L, 1) == LUA_TUSERDATA)
        {
            value = lastSelfObject;
            return true;
        }
        if (!TryGetObject(L, 1, out value))
        {
            return false;
        }
        lastSelf = p;
        lastSelfObject = value;
        return true;
    }

    private void ForgetSelf(IntPtr userdata)
    {
        if (userdata == lastSelf)
        {
            lastSelf = IntPtr.Zero;
            lastSelfObject = null;
        }
    }
}
